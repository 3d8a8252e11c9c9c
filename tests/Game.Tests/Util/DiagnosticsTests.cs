/*
 * Checks the frame rate label, the markup helpers for log messages and the option that puts the
 * label on the game's screens. The label tests run a bare Runtime with chosen frame times, so each
 * expected rate can be worked out by hand. Tests that switch the thread's culture restore it in a
 * finally block. The option's test launches the whole game and notes which scenes hold the label
 * as they load.
 */
using System.Globalization;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Util;
using TidyRooms.Game.Tests.Ui;

namespace TidyRooms.Game.Tests.Util;

public sealed class DiagnosticsTests
{
    /// <summary>
    /// Builds the smallest scene that holds a counter. The label sits on the same node, and the
    /// time scale is set before the node joins the scene, so it holds from the first frame.
    /// </summary>
    private static (Runtime rt, FPS_Counter fps, UILabel label) Counter(float timeScale = 1f)
    {
        var rt = new Runtime();
        var node = new Node("FPS");
        var label = node.AddComponent<UILabel>();
        var fps = node.AddComponent<FPS_Counter>();
        fps.timeScale = timeScale;
        rt.AddToScene(node);
        return (rt, fps, label);
    }

    private static void Frames(Runtime rt, int count, float dt)
    {
        for (int i = 0; i < count; i++) rt.RunFrame(dt);
    }

    /// <summary>
    /// The expected rate is the time scale divided by the frame time: 0.5 / (1/60) gives 30, and a
    /// scale of 0 gives 0 and the slow colour.
    /// </summary>
    public static TheoryData<float, float, string, string> Rates => new()
    {
        { 1f / 60f, 1f, "60.00 FPS", "green" },
        { 1f / 20f, 1f, "20.00 FPS", "yellow" },
        { 1f / 10f, 1f, "10.00 FPS", "red" },
        { 1f / 60f, 0f, "0.00 FPS", "red" },
        { 1f / 60f, 0.5f, "30.00 FPS", "green" },
    };

    [Theory, MemberData(nameof(Rates))]
    public void A_steady_rate_shows_with_two_decimals_in_its_colour(float dt, float timeScale, string text, string colour)
    {
        var (rt, _, label) = Counter(timeScale);
        // Enough frames for half a second and one more, because a sum of float frame times can end
        // just below 0.5. At 1/60 that is 31 frames.
        Frames(rt, (int)MathF.Round(0.5f / dt) + 1, dt);
        Assert.Equal(text, label.Text);
        Assert.Equal(colour switch { "green" => FPS_Counter.Fast, "yellow" => FPS_Counter.Middling, _ => FPS_Counter.Slow }, label.Color);
    }

    [Fact]
    public void The_label_refreshes_every_half_second_with_the_mean_of_that_interval_only()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak in
            var (rt, _, label) = Counter();
            // Frame times that add up to exactly half a second, so each interval ends on a known frame.
            Frames(rt, 3, 0.125f);
            Assert.Equal("", label.Text);
            rt.RunFrame(0.125f);
            Assert.Equal("8.00 FPS", label.Text);
            Assert.Equal(FPS_Counter.Slow, label.Color);

            // One long frame and eight quick ones: the mean of the per-frame rates, not frames per second.
            rt.RunFrame(0.25f);
            // The interval is 0.25 + 8 × 0.03125 = 0.5 s. Counting frames over time would give 9 /
            // 0.5 = 18 and the middling colour, so both text and colour tell the two ways apart.
            Frames(rt, 8, 0.03125f);
            Assert.Equal("28.89 FPS", label.Text); // (4 + 8 × 32) / 9
            Assert.Equal(FPS_Counter.Fast, label.Color);

            // Seven frames make 0.4375 s, so the old text has to stay; the eighth completes the
            // interval. A plain 16.00 shows that nothing is carried over from the faster frames
            // before.
            Frames(rt, 7, 0.0625f);
            Assert.Equal("28.89 FPS", label.Text);
            rt.RunFrame(0.0625f);
            Assert.Equal("16.00 FPS", label.Text);
            Assert.Equal(FPS_Counter.Middling, label.Color);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Each limit belongs to the faster band: 15 is already yellow and 25 already green.
    /// </summary>
    [Theory]
    [InlineData(14.99f, "red")]
    [InlineData(15f, "yellow")]
    [InlineData(24.99f, "yellow")]
    [InlineData(25f, "green")]
    public void The_colour_changes_at_15_and_25(float rate, string colour) =>
        Assert.Equal(colour switch { "green" => FPS_Counter.Fast, "yellow" => FPS_Counter.Middling, _ => FPS_Counter.Slow }, FPS_Counter.ColorFor(rate));

    [Fact]
    public void The_helpers_wrap_messages_in_markup()
    {
        Assert.Equal("<color=red>abc</color>", "abc".Colored(Colors.red));
        Assert.Equal("<color=lightblue>abc</color>", "abc".Colored(Colors.lightblue));
        Assert.Equal("<color=#ff8800>abc</color>", "abc".Colored("#ff8800"));
        Assert.Equal("<size=32>abc</size>", "abc".Sized(32));
        Assert.Equal("<b>abc</b>", "abc".Bold());
        Assert.Equal("<i>abc</i>", "abc".Italics());
        // Each call wraps what it is given, so the last one called is outermost. The braces must
        // come through untouched, as the text is not treated as a format.
        Assert.Equal("<size=18><color=teal><b>a {0} b</b></color></size>", "a {0} b".Bold().Colored(Colors.teal).Sized(18));

        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // writes its minus sign differently
            Assert.Equal("<size=-4>x</size>", "x".Sized(-4));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Every_colour_keeps_its_number_and_name()
    {
        string[] names =
        [
            "aqua", "black", "blue", "brown", "cyan", "darkblue", "fuchsia", "green", "grey", "lightblue", "lime",
            "magenta", "maroon", "navy", "olive", "purple", "red", "silver", "teal", "white", "yellow",
        ];
        Assert.Equal(names, Enumerable.Range(0, names.Length).Select(i => ((Colors)i).ToString()));
        // The list above checks only as many numbers as it has names; this catches a colour added
        // to the enum without one.
        Assert.Equal(names.Length, Enum.GetValues<Colors>().Length);
        Assert.All(Enum.GetValues<Colors>(), c => Assert.Equal($"<color={names[(int)c]}>m</color>", "m".Colored(c)));
    }
}

/// <summary>
/// Shares its collection with the other tests that name it, and xUnit does not run tests of one
/// collection in parallel.
/// </summary>
[Collection(TidyRooms.Game.Tests.Data.ItemsDataState.Name)]
public sealed class FpsOptionTests
{
    [Fact]
    public void With_fps_every_screen_after_the_intro_shows_the_rate_in_its_corner()
    {
        var g = new TestGame();
        // Set up before Launch, as is the handler below, so the scenes loaded during the launch
        // are covered too.
        FPS_Counter.ShowInEveryScene(g.Runtime);
        var seen = new List<string>();
        g.Runtime.SceneLoaded += name =>
        {
            if (name != TidyRooms.Scenes.IntroSceneBuilder.SceneName && g.Find("Canvas/FPS")?.GetComponent<FPS_Counter>() != null) seen.Add(name);
        };
        g.Launch();
        g.Runtime.LoadSceneNow("Map");
        g.EnterRoom(2);
        // Distinct keeps the order of first appearance, so a scene loaded twice does no harm but a
        // wrong order fails.
        Assert.Equal(["Splash", "Home", "Map", "Room"], seen.Distinct());
        // Longer than the half-second interval, so the label has been filled at least once in the
        // room.
        g.Host.StepSeconds(0.6);
        Assert.EndsWith(" FPS", g.Node("Canvas/FPS").GetComponent<UILabel>()!.Text);
    }
}
