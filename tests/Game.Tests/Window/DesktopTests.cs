using TidyRooms.Platform;

namespace TidyRooms.Game.Tests.Window;

/// <summary>The game as a desktop program: what reaches the terminal and the log file.</summary>
public sealed class DesktopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-desktop").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_terminal_stays_quiet_the_log_file_has_every_line_and_the_run_before_is_kept()
    {
        var (code, terminal) = WindowRun.Run(_dir, verbose: false, ["--room", "1", "--seed", "3", "--screenshot", Path.Combine(_dir, "a.png"), "--after", "2"]);
        Assert.True(code == 0, $"exit code {code}:\n{terminal}");
        var log = Path.Combine(_dir, "state", "tidyrooms", "tidyrooms.log");
        var lines = File.ReadAllLines(log);
        Assert.Contains($"TidyRooms {AppInfo.Version}", lines[0]);
        // The room's diagnostic lines (item names, the start) go to the file, stamped, and not to the terminal.
        foreach (var diagnostic in new[] { "Scene loaded: Room", "Pillow_A", "Cobweb" })
        {
            Assert.Contains(lines, l => l.EndsWith(" " + diagnostic, StringComparison.Ordinal));
            Assert.DoesNotContain(diagnostic, terminal);
        }
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));

        // The next start moves this run's file aside.
        (code, terminal) = WindowRun.Run(_dir, verbose: false, ["--contact-sheet", "1", Path.Combine(_dir, "sheet.png")]);
        Assert.True(code == 0, $"exit code {code}:\n{terminal}");
        Assert.Equal(lines, File.ReadAllLines(log + ".1"));
        Assert.DoesNotContain("Pillow_A", File.ReadAllText(log));
    }
}
