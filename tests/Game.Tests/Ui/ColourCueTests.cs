using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Platform;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Options;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;
using TidyRooms.Util;
using static TidyRooms.Game.Tests.Ui.ColourVision;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>
/// Colour is never the only cue: every pair of states a player must tell apart is drawn as the
/// window draws it and looked at through protanopia, deuteranopia, tritanopia and greyscale. In
/// each it must still differ by at least 10 in CIEDE2000, or differ in shape: its second cue.
/// Reduced motion is on throughout, so no shake or pulse helps.
/// </summary>
[Collection(ItemsDataState.Name)]
public class ColourCueTests
{
    /// <summary>The two looks of one place of the screen, in screen pixels from the top left.</summary>
    internal sealed record Pair(string Name, SoftwareFrame A, SoftwareFrame B, (int X0, int Y0, int X1, int Y1) Region);

    /// <summary>A state's frame and where the thing is, staged from a fresh game by <paramref name="stage"/>.</summary>
    private static (SoftwareFrame Frame, (int, int, int, int) Region) Shot(Func<TestGame> stage, Func<TestGame, Node> where, float margin = 6)
    {
        var g = stage();
        var n = where(g);
        return (SoftwareFrame.Of(g), ScreenRect(g, n, margin));
    }

    private static (int, int, int, int) ScreenRect(TestGame g, Node n, float margin)
    {
        var (min, max) = n.GetComponent<RectTransform>() is { } r ? r.WorldBounds() : Bounds(n);
        var a = g.Host.ToScreen(min);
        var b = g.Host.ToScreen(max);
        int x0 = Math.Clamp((int)(MathF.Min(a.X, b.X) - margin), 0, SoftwareFrame.Width - 1);
        int x1 = Math.Clamp((int)(MathF.Max(a.X, b.X) + margin), 1, SoftwareFrame.Width);
        int y0 = Math.Clamp((int)(SoftwareFrame.Height - MathF.Max(a.Y, b.Y) - margin), 0, SoftwareFrame.Height - 1);
        int y1 = Math.Clamp((int)(SoftwareFrame.Height - MathF.Min(a.Y, b.Y) + margin), 1, SoftwareFrame.Height);
        return (x0, y0, x1, y1);
    }

    private static (Vector2, Vector2) Bounds(Node n)
    {
        var box = n.GetComponent<BoxCollider2D>()!;
        var h = box.Size * 0.5f;
        var pts = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y), new Vector2(h.X, -h.Y) }.Select(c => n.TransformPoint(c + box.Offset)).ToArray();
        return (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
    }

    /// <summary>The pair, where the thing shows in its second state <paramref name="b"/> (which may add what the first lacks).</summary>
    private static Pair Make(string name, Func<TestGame> a, Func<TestGame> b, Func<TestGame, Node> where, float margin = 6)
    {
        var fa = SoftwareFrame.Of(a());
        var (fb, region) = Shot(b, where, margin);
        return new Pair(name, fa, fb, region);
    }

    private static SettingsStore Calm(int lastLevel = 3)
    {
        var s = new SettingsStore(null);
        s.SetInt(PlayOptions.ReducedMotionKey, 1);
        s.SetInt(GameData.LastLevelKey, lastLevel);
        s.SetInt(GameData.TutorialKey, 1);
        return s;
    }

    private static TestGame Room(int room, SettingsStore? store = null)
    {
        AdsManager.StartInventory = AdInventory.Never;
        var g = new TestGame(store ?? Calm(), seed: 7).EnterRoom(room);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        return g;
    }

    private static TestGame Screen(string scene, SettingsStore store)
    {
        var g = new TestGame(store).Open(scene);
        g.Host.StepSeconds(1);
        return g;
    }

    private static TestGame WithoutDaily(TestGame g)
    {
        if (MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } open)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(open);
            g.WaitClosed(open.Name);
        }
        return g;
    }

    /// <summary>Every state the player must tell apart, each beside its other state, and whether its second cue is a shape.</summary>
    private static IEnumerable<(Func<Pair> Make, bool Shape)> States()
    {
        // A room that is open, and the same room still locked.
        yield return (() => Make("locked and open rooms", () => Screen("Map", Calm(lastLevel: 2)), () => Screen("Map", Calm(lastLevel: 1)), g => g.Node("ButtonPlayRoom2")), true);

        // The clock in the last ten seconds (half a second into its blink, when its colour is back
        // to ink). Its figures differ anyway, so only the clock beside them is looked at.
        TestGame Clock(int secondsLeft)
        {
            var g = Room(2);
            GameData.TimeLeft = secondsLeft + 1;
            g.Host.StepSeconds(1.05);
            g.Host.StepSeconds(0.5);
            return g;
        }
        yield return (() => Make("the timer's last seconds", () => Clock(60), () => Clock(5), g => g.Node("HUD/Top/Time/Icon")), true);

        // A tool still to use, and the same tool used up.
        TestGame Tool(bool usedUp)
        {
            var g = Room(1);
            if (usedUp)
            {
                var keys = new KeyboardSolver(g);
                foreach (var cobweb in g.Items().Where(i => i.Node.Layer == "Tool1Interact").ToList()) keys.Do(cobweb);
                Assert.True(g.Host.StepUntil(() => g.Find("ToolBar/Slot1/toolInactive")!.GetComponent<UIImage>()!.Enabled, 5));
            }
            return g;
        }
        yield return (() => Make("used-up tools", () => Tool(false), () => Tool(true), g => g.Node("ToolBar/Slot1")), true);

        // Where a drop was refused, and the same spot untouched.
        var dropAt = new Vector2(640, 400);
        TestGame Drop(bool refused)
        {
            var g = Room(2);
            if (refused)
            {
                g.Host.DragScreen(Middle(g, Movable(g)), dropAt);
                g.Host.StepSeconds(0.4);
            }
            return g;
        }
        yield return (() => new Pair("a wrong drop", SoftwareFrame.Of(Drop(false)), SoftwareFrame.Of(Drop(true)),
            ((int)dropAt.X - 40, SoftwareFrame.Height - (int)dropAt.Y - 40, (int)dropAt.X + 40, SoftwareFrame.Height - (int)dropAt.Y + 40)), true);

        // The daily reward's day reached, and the same day not reached.
        TestGame Daily(int streakBefore)
        {
            var s = Calm();
            s.SetInt(DailyRewards.LevelRewardKey, streakBefore);
            s.SetString(DailyRewards.QuitTimeKey, DailyRewards.FormatQuitTime(new DateTime(2026, 12, 22, 10, 0, 0)));
            var g = new TestGame(s).Open("Home");
            g.Host.StepSeconds(1.2);
            return g;
        }
        // Day 3 reached (from day 2), still to come (from day 1), and already collected (from day 3).
        yield return (() => Make("the daily reward's day reached and a day to come", () => Daily(2), () => Daily(1), g => g.Node("Day3")), true);
        yield return (() => Make("the daily reward's day collected and a day to come", () => Daily(3), () => Daily(1), g => g.Node("Day3")), true);
        yield return (() => Make("the daily reward's day reached and a day collected", () => Daily(2), () => Daily(3), g => g.Node("Day3")), true);

        // A switch on and off.
        TestGame Switch(bool on)
        {
            var s = Calm();
            s.SetInt(PlayOptions.RelaxedKey, on ? 1 : 0);
            var g = SettingsScreenTests.HomeWithSettings(s);
            g.Host.StepSeconds(0.3);
            return g;
        }
        yield return (() => Make("switches on and off", () => Switch(false), () => Switch(true), g => g.Node(SettingsScreenTests.At(g, "btnRelaxed"))), false);

        // The speaker on and off.
        TestGame Speaker(bool on)
        {
            var g = WithoutDaily(Screen("Home", Calm()));
            if (!on) g.Tap("btnSound");
            g.Host.StepSeconds(0.3);
            return g;
        }
        yield return (() => Make("the sound switch", () => Speaker(true), () => Speaker(false), g => g.Node("btnSound")), true);

        // A task's place while the hint shows, and without it.
        TestGame Hint(bool shown)
        {
            var g = Room(3);
            if (shown)
            {
                g.Room.ShowHint();
                g.Host.StepSeconds(0.6);
            }
            return g;
        }
        yield return (() => Make("hint highlights", () => Hint(false), () => Hint(true), g => g.Node("HLP_" + FirstPlaced(g)), margin: 14), true);

        // A thing in the player's hand glows (and lifts), and the same thing at rest.
        TestGame Handled(bool lifted)
        {
            var g = Room(2);
            if (lifted)
            {
                g.Host.TapScreen(Middle(g, Movable(g)));
                g.Host.StepSeconds(0.4);
            }
            return g;
        }
        yield return (() => Make("glow on the thing in use", () => Handled(false), () => Handled(true),
            g => (g.Items().FirstOrDefault(i => i.bLifted) ?? Movable(g)).Node, margin: 30), true);

        // Stars earned on the map, and none.
        TestGame Stars(int best)
        {
            var s = Calm();
            if (best > 0) s.SetInt(StarRating.Key(1), best);
            return Screen("Map", s);
        }
        yield return (() => Make("stars earned", () => Stars(0), () => Stars(3), g => g.Node("ButtonPlayRoom1/Stars")), false);
    }

    /// <summary>The first thing to carry that the pointer reaches at its middle.</summary>
    private static Item Movable(TestGame g) =>
        g.Items().First(i => i.itemActionType == ItemActionType.move && g.Runtime.Pointer.TargetAt(Middle(g, i)) == i.Node);

    private static Vector2 Middle(TestGame g, Item i) => g.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<Collider2D>()!.Offset));

    private static string FirstPlaced(TestGame g) =>
        g.Items().First(i => i.itemActionType == ItemActionType.move && g.Find("HLP_" + i.Node.Name) is { ActiveInHierarchy: true }).Node.Name;

    /// <summary>How two looks of a region compare through one view.</summary>
    internal readonly record struct Seen(double Colour, int ShapePixels)
    {
        public bool Apart => Colour >= MinDeltaE || ShapePixels >= MinShapePixels;
    }

    public const double MinDeltaE = 10;
    /// <summary>Edge pixels that one look has and the other has not nearby: a shape about 12 px long on a 720-line screen.</summary>
    public const int MinShapePixels = 24;

    /// <summary>
    /// The colour difference is the CIEDE2000 distance of the two looks' mean colours over the
    /// pixels that change; the shape difference counts the lightness edges (a step of 8 L* a
    /// pixel) that one look has and the other has not within a pixel.
    /// </summary>
    internal static Seen Compare(SoftwareFrame a, SoftwareFrame b, (int X0, int Y0, int X1, int Y1) r, View view)
    {
        int w = r.X1 - r.X0, h = r.Y1 - r.Y0;
        var la = new Vector3[w * h];
        var lb = new Vector3[w * h];
        var changed = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var ca = a.Rgb(r.X0 + x, r.Y0 + y);
                var cb = b.Rgb(r.X0 + x, r.Y0 + y);
                int i = y * w + x;
                la[i] = Lab(SeenLinear(ca, view));
                lb[i] = Lab(SeenLinear(cb, view));
                changed[i] = DeltaE2000(Lab(SeenLinear(ca, View.Normal)), Lab(SeenLinear(cb, View.Normal))) >= 2;
            }
        Vector3 ma = Vector3.Zero, mb = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < changed.Length; i++)
            if (changed[i]) { ma += la[i]; mb += lb[i]; n++; }
        double colour = n == 0 ? 0 : DeltaE2000(ma / n, mb / n);
        var ea = Edges(la, w, h);
        var eb = Edges(lb, w, h);
        int shape = Unmatched(ea, eb, w, h) + Unmatched(eb, ea, w, h);
        return new Seen(colour, shape);
    }

    private static bool[] Edges(Vector3[] lab, int w, int h)
    {
        var e = new bool[w * h];
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                float gx = lab[y * w + x + 1].X - lab[y * w + x - 1].X;
                float gy = lab[(y + 1) * w + x].X - lab[(y - 1) * w + x].X;
                e[y * w + x] = gx * gx + gy * gy >= 16f * 16f;
            }
        return e;
    }

    private static int Unmatched(bool[] e, bool[] other, int w, int h)
    {
        int count = 0;
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                if (!e[y * w + x]) continue;
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                    for (int dx = -1; dx <= 1 && !near; dx++)
                        near = other[(y + dy) * w + x + dx];
                if (!near) count++;
            }
        return count;
    }

    public static TheoryData<int> StateIndexes() => [.. Enumerable.Range(0, States().Count())];

    [Theory]
    [MemberData(nameof(StateIndexes))]
    public void Each_pair_of_states_is_told_apart_through_every_colour_vision_and_greyscale(int index)
    {
        var (make, shape) = States().ElementAt(index);
        var pair = make();
        var report = new List<string>();
        bool ok = true;
        foreach (var view in Simulated.Prepend(View.Normal))
        {
            var seen = Compare(pair.A, pair.B, pair.Region, view);
            report.Add($"{view}: ΔE00 {seen.Colour:0.0}, shape {seen.ShapePixels} px");
            ok &= seen.Apart;
            if (shape) ok &= seen.ShapePixels >= MinShapePixels;
        }
        if (Environment.GetEnvironmentVariable("TIDYROOMS_CUE_SHOTS") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            pair.A.Save(Path.Combine(dir, $"{index}-a.png"));
            pair.B.Save(Path.Combine(dir, $"{index}-b.png"));
            File.WriteAllText(Path.Combine(dir, $"{index}.txt"), $"{pair.Name} {pair.Region}\n" + string.Join("\n", report));
        }
        Assert.True(ok, $"{pair.Name}{(shape ? " (its second cue a shape)" : "")}:\n" + string.Join("\n", report));
    }

    public static TheoryData<double, double, double, double, double, double, double> SharmaPairs => new()
    {
        // From the CIEDE2000 test data of Sharma, Wu and Dalal (2005).
        { 50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425 },
        { 50, 0, 0, 50, -1, 2, 2.3669 },
        { 50, 2.5, 0, 73, 25, -18, 27.1492 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void The_colour_difference_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000(new Vector3((float)l1, (float)a1, (float)b1), new Vector3((float)l2, (float)a2, (float)b2)), 3);

    [Fact]
    public void Red_and_green_of_one_lightness_are_told_apart_by_eye_but_not_without_red_or_green_cones()
    {
        var red = new Vector3(0.80f, 0.45f, 0.30f);
        var green = new Vector3(0.58f, 0.55f, 0.30f);
        double D(View v) => DeltaE2000(Lab(SeenLinear(red, v)), Lab(SeenLinear(green, v)));
        Assert.True(D(View.Normal) > 12, $"normal {D(View.Normal)}");
        Assert.True(D(View.Protanopia) < 6 && D(View.Deuteranopia) < 6 && D(View.Greyscale) < 6,
            $"protanopia {D(View.Protanopia)}, deuteranopia {D(View.Deuteranopia)}, greyscale {D(View.Greyscale)}");
    }
}
