/*
 * Tests the command line from parsing to its effect in the game. Most tests call GameOptions.Parse
 * or HelpText in-process; exit codes and console output need a real process, which RunGame starts.
 * PopUpPreviewTests attaches the preview component to the camera of a test game and steps time
 * until the named pop-up opens. HelpRoomsTests adds a room to the catalogue and checks that the
 * help and the room limit follow. Those last two classes share the ItemsDataState collection, so
 * they do not run in parallel with each other.
 */
using System.Diagnostics;
using TidyRooms.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Game.Tests.Window;
using TidyRooms.Platform;
using TidyRooms.Util;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void The_command_line_is_read_with_spaces_or_equals_signs()
    {
        // "-7" must be taken as the seed's value although it starts with a hyphen, and
        // --contact-sheet takes two values, a room and a file.
        var o = GameOptions.Parse(["--room", "3", "--show-hints", "--screenshot", "a.png", "--after", "2.5", "--seed", "-7", "--ads", "never", "--contact-sheet", "4", "s.png", "--verbose"]);
        Assert.Equal(3, o.Room);
        Assert.True(o.ShowHints);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("never", o.Ads);
        Assert.Equal((4, "s.png"), o.ContactSheet);
        Assert.True(o.Verbose);
        // Three values: the folder, the start and the length in seconds.
        Assert.Equal(("frames", 4.5, 1.0), GameOptions.Parse(["--film", "frames", "4.5", "1"]).Film);
        Assert.False(o.FullScreen);
        Assert.False(o.KeepRunning);
        var o2 = GameOptions.Parse(["--ads", "friendly", "--keep-running"]);
        Assert.Equal("friendly", o2.Ads);
        Assert.True(o2.KeepRunning);

        // The same reading with equals signs. The "@" in the settings path must come through
        // untouched.
        var e = GameOptions.Parse(["--room=5", "--after=0.5", "--quit-after=9", "--settings=@odd/path.json", "--show-popup=PopUpPause", "--fullscreen", "--fps", "--tour"]);
        Assert.Equal(5, e.Room);
        Assert.Equal(0.5, e.ScreenshotAfter);
        Assert.Equal(9, e.QuitAfter);
        Assert.Equal("@odd/path.json", e.SettingsPath);
        Assert.Equal("PopUpPause", e.ShowPopUp);
        Assert.True(e.FullScreen && e.ShowFps && e.Tour);

        // With no arguments the screenshot delay still has its default of 3 seconds, while the
        // room stays null, which tells "not given" from a number.
        var none = GameOptions.Parse([]);
        Assert.Equal(3, none.ScreenshotAfter);
        Assert.Null(none.Room);
        Assert.False(none.Help || none.Version || none.Verbose);
    }

    /// <summary>
    /// Each row gives a command line, the complaint expected and the accepted values the message
    /// must name. Attribute arguments must be constants, so the room numbers are placeholders
    /// filled in from the catalogue: with eight rooms, "--room {next}" becomes "--room 9" and the
    /// answer must say "1 to 8".
    /// </summary>
    [Theory]
    [InlineData("--room {next}", "--room: {next} is not a room", "1 to {last}")]
    [InlineData("--room", "--room: missing value", "1 to {last}")]
    [InlineData("--room x", "--room: x is not a room", "1 to {last}")]
    [InlineData("--after -1", "--after: -1 is not a number of seconds", "0 or more")]
    [InlineData("--quit-after NaN", "--quit-after: NaN is not a number of seconds", "0 or more")]
    [InlineData("--ads often", "--ads: often is not a mode", "friendly, always, never, sometimes")]
    [InlineData("--ads", "--ads: missing value", "friendly, always, never, sometimes")]
    [InlineData("--contact-sheet {next} x.png", "--contact-sheet: {next} is not a room", "1 to {last}")]
    [InlineData("--contact-sheet 3", "--contact-sheet: missing value", "N FILE")]
    [InlineData("--film out 2", "--film: missing value", "DIR FROM LENGTH")]
    [InlineData("--film out 2 -1", "--film: -1 is not a number of seconds", "0 or more")]
    [InlineData("--seed 1.5", "--seed: 1.5 is not a whole number", "-2147483648")]
    [InlineData("--show-hints", "--show-hints needs --room", "--room N")]
    [InlineData("--room 2 --show-popup Pause", "--show-popup: Pause is not a pop-up", "PopUpPause")]
    [InlineData("--frobnicate", "--frobnicate", "")]
    [InlineData("--screen Room", "--screen: no screen Room", "Home, Map")]
    [InlineData("--screen Map --room 2", "--screen and --room both", "one of them")]
    public void A_wrong_command_line_names_the_option_and_what_it_takes_in_one_line(string args, string says, string allowed)
    {
        // The rooms are the catalogue's: {last} is its last room, {next} the number after it.
        string Rooms(string s) => s.Replace("{last}", $"{RoomCatalogue.Count}").Replace("{next}", $"{RoomCatalogue.Count + 1}");
        (args, says, allowed) = (Rooms(args), Rooms(says), Rooms(allowed));
        // The row is split at spaces, so no value in the table can contain one.
        var ex = Assert.Throws<UsageException>(() => GameOptions.Parse(args.Split(' ')));
        // Single fails if the message holds a line break, since the split would then give two
        // parts.
        var line = Assert.Single(ex.Message.Split(Environment.NewLine));
        Assert.Contains(says, line);
        Assert.Contains(allowed, line);
    }

    [Fact]
    public void Help_lists_every_option_under_a_usage_line()
    {
        Assert.True(GameOptions.Parse(["--help"]).Help);
        Assert.True(GameOptions.Parse(["--version"]).Version);
        var help = GameOptions.HelpText();
        Assert.Contains("Usage:", help);
        Assert.Contains("TidyRooms [options]", help);
        // A player's options first; the rest under their own heading, each listed once.
        int heading = help.IndexOf("\nFor scripts and development:\n", StringComparison.Ordinal);
        Assert.True(heading > 0, help);
        // Only options named in these two arrays are checked, so a new option has to be added to
        // one of them.
        string[] player = ["--room", "--settings", "--size", "--fullscreen", "--fps", "--ads", "--version", "--help"];
        string[] scripts = ["--show-hints", "--show-popup", "--screen", "--screenshot", "--after", "--quit-after", "--seed", "--tour", "--keep-running", "--contact-sheet", "--film", "--write-icons", "--write-ico", "--write-sounds", "--verbose"];
        foreach (var option in player.Concat(scripts))
        {
            // A row is two spaces, any short forms such as "-x, ", then the option. The space or
            // line end after it keeps "--screen" from also matching the row of "--screenshot".
            var rows = help.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^  (-\S+, )*{option}( |$)")).ToList();
            Assert.True(rows.Count == 1, $"{option} should have one row:\n{help}");
            // The comparison with the heading is worked out first, so this reads: the row stands
            // before the heading exactly when the option is a player's.
            Assert.True(help.IndexOf(rows[0], StringComparison.Ordinal) < heading == player.Contains(option), $"{option} is under the wrong heading:\n{help}");
        }
    }

    [Fact]
    public void The_program_exits_2_on_a_usage_error_and_0_for_help_and_version()
    {
        // Rooms start at 1, so 0 is just below the range.
        var (code, _, err) = RunGame("--room", "0");
        Assert.Equal(2, code);
        Assert.StartsWith("TidyRooms: --room: 0 is not a room", err);

        (code, var help, _) = RunGame("--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage:", help);

        (code, var version, _) = RunGame("--version");
        Assert.Equal(0, code);
        // Trim removes the line end the console output carries.
        Assert.Equal($"TidyRooms {AppInfo.Version}", version.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version);
    }

    /// <summary>
    /// Runs the built game through `dotnet` and returns its exit code and both streams apart, so a
    /// test can tell where a message went. A game still running after 60 seconds fails the test.
    /// </summary>
    internal static (int Code, string Out, string Err) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(WindowRun.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. Otherwise a game that filled one of the pipes would
        // block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>`--show-popup` opens what the screens' builders made, every one of them.</summary>
[Collection(TidyRooms.Game.Tests.Data.ItemsDataState.Name)]
public class PopUpPreviewTests
{
    /// <summary>
    /// Builds a new game on each call, so a pop-up opened in one cannot affect the next. The room
    /// screen is reached by entering room 2.
    /// </summary>
    private static TestGame Screen(string screen) => screen == "Room" ? new TestGame().EnterRoom(2) : new TestGame().Open(screen);

    [Theory]
    [InlineData("Home")]
    [InlineData("Map")]
    [InlineData("Room")]
    public void Every_pop_up_a_screen_builds_opens_with_show_popup(string screen)
    {
        // This game only supplies the names; each pop-up is then opened in a game of its own.
        var names = PopUpPreview.BuiltHere(Screen(screen).Runtime);
        Assert.Contains(names, n => n == "PopUpMessage");
        // The Map screen is left out of the demand for a settings pop-up.
        if (screen != "Map") Assert.Contains("PopUpSettings", names);
        foreach (var name in names)
        {
            Assert.True(PopUpPreview.LooksLikePopUp(name), name);
            var g = Screen(screen);
            // The name is set once the component is already attached, so PopUpPreview has to read
            // it later than that.
            g.Runtime.FindWithTag("MainCamera")!.AddComponent<PopUpPreview>().PopUpName = name;
            // Being found is not enough: the pop-up must also become the active menu within 1.5
            // seconds of game time.
            Assert.True(g.Host.StepUntil(() => g.Find(name) is { } p && MenuManager.activeMenu == name, 1.5), $"{name} did not open on {screen}");
        }
    }

    [Fact]
    public void A_pop_up_the_screen_has_not_says_which_it_has()
    {
        var g = Screen("Map");
        // Declared before the component gets to run, so the warning is expected by the time it is
        // logged. The text stops at "it has " because the list of names is checked separately.
        using var expected = TidyRooms.Engine.Log.ExpectWarning("--show-popup: no pop-up PopUpPause on the Map screen; it has ");
        using var log = TidyRooms.Engine.Log.Capture();
        g.Runtime.FindWithTag("MainCamera")!.AddComponent<PopUpPreview>().PopUpName = "PopUpPause";
        g.Host.StepSeconds(1);
        // PopUpAreYouSure stands for the list: the message must name a pop-up the Map does have.
        Assert.Contains(log.Lines, l => l.Contains("PopUpAreYouSure", StringComparison.Ordinal));
    }
}

/// <summary>The command line counts the catalogue's rooms, however many there are.</summary>
[Collection(TidyRooms.Game.Tests.Data.ItemsDataState.Name)]
public class HelpRoomsTests
{
    [Fact]
    public void Help_and_the_room_option_follow_the_catalogue_when_a_room_is_added()
    {
        // The room's table is left empty, as help and parsing need only the number of rooms. The
        // `using` disposes the added room at the end of the test, so the shared catalogue does not
        // keep it.
        using var ninth = RoomCatalogue.AddForTests(Say.Figure("Attic"), 0, [TidyRooms.Data.ToolType.duster, TidyRooms.Data.ToolType.brush, TidyRooms.Data.ToolType.sponge], _ => { });
        int last = RoomCatalogue.Count;
        var help = GameOptions.HelpText();
        // With eight rooms before the addition, the help must now say "(1-9)".
        Assert.Contains($"(1-{last})", help);
        // A count spelled out in words would not follow the catalogue.
        Assert.DoesNotContain("eight", help);
        Assert.Equal(last, GameOptions.Parse(["--room", $"{last}"]).Room);
    }
}
