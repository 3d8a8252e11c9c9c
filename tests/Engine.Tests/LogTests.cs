/*
 * Checks what the static Log sends to the terminal and to its file, and how old files are kept.
 * Log's state is shared by the whole process, so the constructor swaps its terminal for a
 * StringWriter and Dispose puts back the terminal, the verbosity and the closed file. Each test
 * opens a log in a fresh temporary folder, writes through Log, then reads the file or the captured
 * terminal text.
 */
using System.Text.RegularExpressions;

namespace TidyRooms.Engine.Tests;

[ExpectsWarningLines]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-log").FullName;
    private readonly TextWriter _terminal = Log.Terminal;
    private readonly StringWriter _seen = new();

    public LogTests() => Log.Terminal = _seen;

    public void Dispose()
    {
        // The file is closed before its folder is deleted, also when a test stopped halfway with
        // the log open.
        Log.CloseFile();
        Log.Terminal = _terminal;
        Log.Verbose = false;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The pattern takes in the space after the milliseconds, so replacing a match with nothing
    /// leaves the bare message.
    /// </summary>
    private static readonly Regex Stamped = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_gets_warnings_and_errors_and_the_file_gets_every_line_stamped(bool verbose)
    {
        // The folder "sub" does not exist yet: OpenFile has to create it.
        var path = Path.Combine(_dir, "sub", "game.log");
        Log.Verbose = verbose;
        Log.OpenFile(path);
        Log.Line("GOTOV VIDEO");
        Log.Warn("Missing resource: Items/Room1/Nope");
        Log.Error("Routine X failed");
        Log.CloseFile();

        var terminal = _seen.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Verbosity decides only whether the plain line reaches the terminal; the file holds three
        // lines either way.
        Assert.Equal(verbose ? ["GOTOV VIDEO", "Missing resource: Items/Room1/Nope", "Routine X failed"] : ["Missing resource: Items/Room1/Nope", "Routine X failed"], terminal);

        var file = File.ReadAllLines(path);
        Assert.Equal(3, file.Length);
        Assert.All(file, l => Assert.Matches(Stamped, l));
        // The diagnostic line's text is kept exactly, after the stamp.
        Assert.Equal("GOTOV VIDEO", Stamped.Replace(file[0], ""));
        Assert.Equal("warning: Missing resource: Items/Room1/Nope", Stamped.Replace(file[1], ""));
        Assert.Equal("error: Routine X failed", Stamped.Replace(file[2], ""));
    }

    [Fact]
    public void A_crash_is_written_to_the_file_and_the_next_start_keeps_it_as_dot_1()
    {
        var path = Path.Combine(_dir, "game.log");
        Log.OpenFile(path);
        Log.Line("first run");
        Log.Crash(new InvalidOperationException("boom"));
        // Crash ends the file's record, so this line must not show up in it.
        Log.Line("after the crash");

        Log.OpenFile(path);
        Log.Line("second run");
        var crashed = File.ReadAllText(path + ".1");
        Assert.Contains("first run", crashed);
        Assert.Contains("error: Unhandled exception, the game stops: System.InvalidOperationException: boom", crashed);
        Assert.DoesNotContain("after the crash", crashed);

        // The second run's file now takes the .1 name and replaces the first run's; no .2 is made.
        Log.OpenFile(path);
        Log.Line("third run");
        Log.CloseFile();
        Assert.EndsWith("third run", Assert.Single(File.ReadAllLines(path)));
        Assert.EndsWith("second run", Assert.Single(File.ReadAllLines(path + ".1")));
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_leaves_the_terminal()
    {
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        // The parent is an ordinary file, so no folder or log can be made under it.
        Log.OpenFile(Path.Combine(blocker, "game.log"));
        Log.Warn("still here");
        Assert.Null(Log.FilePath);
        Assert.Contains("could not be opened", _seen.ToString());
        Assert.Contains("still here", _seen.ToString());
    }
}
