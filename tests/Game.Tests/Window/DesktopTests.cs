/*
 * Checks the game from outside its process, in a folder of its own for each test case. Two tests
 * run it to its end through WindowRun.Run, then compare the terminal text with the log under _dir.
 * The full-screen test keeps a live XSession instead, sends it F11 and follows the window's place
 * with WaitForWindow, since the window changes some time after the key.
 */
using SkiaSharp;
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
        // Read before the second run, which moves this file; the copy is what the moved file is
        // compared with.
        var lines = File.ReadAllLines(log);
        Assert.Contains($"TidyRooms {AppInfo.Version}", lines[0]);
        // The room's diagnostic lines (item names, the start) go to the file, stamped, and not to the terminal.
        foreach (var diagnostic in new[] { "Scene loaded: Room", "Pillow_A", "Cobweb" })
        {
            // The leading space and EndsWith make the name the end of the line, so a line that
            // only mentions it midway does not count.
            Assert.Contains(lines, l => l.EndsWith(" " + diagnostic, StringComparison.Ordinal));
            Assert.DoesNotContain(diagnostic, terminal);
        }
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));

        // The next start moves this run's file aside.
        (code, terminal) = WindowRun.Run(_dir, verbose: false, ["--contact-sheet", "1", Path.Combine(_dir, "sheet.png")]);
        Assert.True(code == 0, $"exit code {code}:\n{terminal}");
        Assert.Equal(lines, File.ReadAllLines(log + ".1"));
        // The contact-sheet run logs no Pillow_A, so finding it here would mean the new run had
        // added to the old file.
        Assert.DoesNotContain("Pillow_A", File.ReadAllText(log));
    }

    [Fact]
    public void Looking_for_a_sound_device_prints_no_alsa_lines_and_one_line_when_there_is_none()
    {
        // The real device search, as on a player's machine: no null driver asked for.
        var (code, terminal) = WindowRun.Run(_dir, verbose: false, ["--room", "1", "--screenshot", Path.Combine(_dir, "a.png"), "--after", "1"],
            new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = null });
        Assert.True(code == 0, $"exit code {code}:\n{terminal}");
        Assert.DoesNotContain("ALSA lib", terminal);
        var log = File.ReadAllText(Path.Combine(_dir, "state", "tidyrooms", "tidyrooms.log"));
        var lines = terminal.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Whether a device exists depends on the machine, so the log decides which outcome to
        // expect. The slice compares only the end of the single terminal line, which leaves room
        // for a prefix before the message.
        if (log.Contains("the game runs silent", StringComparison.Ordinal))
            Assert.Equal("the game runs silent", Assert.Single(lines)[^"the game runs silent".Length..]);
        else
            Assert.Empty(lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F11_covers_the_whole_screen_and_twice_leaves_the_window_where_it_was(bool windowManager)
    {
        var settings = Path.Combine(_dir, $"settings-{windowManager}.json");
        using var x = new XSession(_dir, windowManager, ["--settings", settings, "--size", "960x540", "--keep-running"]);
        int at = x.WaitFor("Scene loaded: Home", 30);
        var before = WaitForWindow(x, w => w.Width == 960 && w.Height == 540, "a 960x540 window");
        // A window already at 0,0 would hide a lost position, because coming back to the corner
        // would look right.
        Assert.True(before.X > 0 && before.Y > 0, $"the window should sit inside the screen, not at its corner: {before}");

        // The point lies inside the 960x540 window. With no window manager to give focus, X by
        // default sends keys to the window under the pointer.
        x.X("xdotool", "mousemove", (before.X + 400).ToString(), (before.Y + 300).ToString());
        x.Key("F11");
        at = x.WaitFor("Full screen", 10, at);
        WaitForWindow(x, w => w == (0, 0, 1280, 720), "the window over the whole screen");
        // The new size can be reported before the picture has been redrawn, so the screenshot
        // waits a little.
        Thread.Sleep(500);
        var shot = Path.Combine(_dir, $"full-{windowManager}.png");
        x.Shot(shot);
        using (var bmp = SKBitmap.Decode(shot))
        {
            // No strip of the bare screen (black) or of a title bar along any edge.
            foreach (var (x0, y0, dx, dy) in new[] { (0, 0, 1, 0), (0, 719, 1, 0), (0, 0, 0, 1), (1279, 0, 0, 1) })
            {
                int black = 0, n = dx == 1 ? 1280 : 720;
                for (int i = 0; i < n; i++)
                    if (bmp.GetPixel(x0 + i * dx, y0 + i * dy) is var c && c.Red < 30 && c.Green < 30 && c.Blue < 30) black++;
                // Dark art may touch an edge, so some black is allowed: fewer than 320 of 1280
                // pixels along a row, fewer than 180 of 720 down a column.
                Assert.True(black < n / 4, $"the edge at {x0},{y0} is {black} of {n} pixels black");
            }
        }

        x.Key("F11");
        x.WaitFor("Windowed at", 10, at);
        // Tuple equality covers position and size together, so the right size in another place
        // still fails.
        WaitForWindow(x, w => w == before, $"the window back at {before}");
    }

    /// <summary>
    /// Asks for the window every 100 ms for up to 10 seconds and returns the first geometry that
    /// passes ok. A missing window counts as not yet there; the last answer is kept so that the
    /// failure can say where the window was.
    /// </summary>
    private static (int X, int Y, int Width, int Height) WaitForWindow(XSession x, Func<(int X, int Y, int Width, int Height), bool> ok, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        (int, int, int, int)? last = null;
        while (DateTime.UtcNow < end)
        {
            last = x.GameWindow();
            if (last is { } w && ok(w)) return w;
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"expected {what}, the window is at {last?.ToString() ?? "nowhere"}\n{x.Log}");
    }
}
