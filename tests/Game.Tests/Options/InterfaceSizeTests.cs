/*
 * Measures the drawn interface at 125 and 150 percent against the same scenes at 100. A size is
 * stored before the game is built, Pieces opens each UiScale node in turn, and Drawn collects the
 * canvas rectangles of its visible graphics. The comparisons then check growth, screen limits and
 * overlap. The other tests compare the room's layout at two sizes, change the size through the
 * settings row of a running game, and feed in stored values that must be refused.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>The interface size: buttons, pop-ups and the room's bar grow, stay on the screen and keep clear of each other; the room does not move.</summary>
[Collection(ItemsDataState.Name)]
public class InterfaceSizeTests
{
    /// <summary>
    /// The size is written before any game exists, so a game built on this store starts with it
    /// instead of changing to it.
    /// </summary>
    private static SettingsStore Sized(int size)
    {
        var store = new SettingsStore(null);
        store.SetInt(PlayOptions.InterfaceSizeKey, size);
        store.SetInt(GameData.LastLevelKey, 3);
        return store;
    }

    /// <summary>
    /// "Room" and "Tutorial" are labels for this test that choose a room and its tutorial state;
    /// other names are opened as scenes.
    /// </summary>
    private static TestGame At(string scene, int size)
    {
        var g = new TestGame(Sized(size));
        return scene switch
        {
            "Room" => g.EnterRoom(2),
            // Room 1 with its tutorial: the line of words under the HUD.
            "Tutorial" => g.EnterRoom(1, tutorialDone: false),
            _ => g.Open(scene),
        };
    }

    /// <summary>
    /// What a piece draws, in canvas pixels: the rectangle of every image and label under it (cut
    /// to the masks over it), but the full-screen dim of a pop-up.
    /// </summary>
    private static List<(Vector2 Min, Vector2 Max)> Drawn(Node piece, Node canvas)
    {
        var rects = new List<(Vector2, Vector2)>();
        foreach (var n in piece.SelfAndDescendants())
        {
            // Inactive nodes, disabled graphics and nodes without a RectTransform show nothing to
            // measure.
            if (!n.ActiveInHierarchy || n.GetComponent<Graphic>() is not { Enabled: true } || n.GetComponent<RectTransform>() is not { } rect) continue;
            // Only the piece's own root is exempt as the dim. A graphic further down that also has
            // an InputBlocker still counts.
            if (n == piece && n.GetComponent<InputBlocker>() != null) continue;
            var (min, max) = InCanvas(rect, canvas);
            // Climbs to the very top, past the piece itself, and intersects with each enabled mask
            // on the way: an image spanning 0 to 100 under a mask spanning 20 to 60 counts as 20
            // to 60.
            for (var p = n.Parent; p != null; p = p.Parent)
                if (p.GetComponent<UIMask>() is { Enabled: true } && p.GetComponent<RectTransform>() is { } m)
                {
                    var (mmin, mmax) = InCanvas(m, canvas);
                    min = Vector2.Max(min, mmin);
                    max = Vector2.Min(max, mmax);
                }
            // An image wholly outside a mask ends up with max below min, and is dropped because
            // nothing of it shows.
            if (max.X > min.X && max.Y > min.Y) rects.Add((min, max));
        }
        return rects;
    }

    /// <summary>
    /// Canvas space makes rectangles from different games comparable. The corners are sorted again
    /// after the transform, so Min stays the lower one on both axes.
    /// </summary>
    private static (Vector2, Vector2) InCanvas(RectTransform rect, Node canvas)
    {
        var (a, b) = rect.WorldBounds();
        var ca = canvas.InverseTransformPoint(a);
        var cb = canvas.InverseTransformPoint(b);
        return (Vector2.Min(ca, cb), Vector2.Max(ca, cb));
    }

    /// <summary>
    /// Aggregate without a seed throws on an empty list, so a piece must draw at least one
    /// rectangle to be measured.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Union(List<(Vector2 Min, Vector2 Max)> rects) =>
        (rects.Select(r => r.Min).Aggregate(Vector2.Min), rects.Select(r => r.Max).Aggregate(Vector2.Max));

    /// <summary>Every piece that grows, opened as a player would see it (a pop-up's card at rest).</summary>
    private static List<(UiScale Piece, Vector2 Min, Vector2 Max, List<(Vector2 Min, Vector2 Max)> Rects)> Pieces(TestGame g)
    {
        var canvas = g.Node(RoomSceneBuilder.CanvasName);
        var list = new List<(UiScale, Vector2, Vector2, List<(Vector2, Vector2)>)>();
        // Works on a copy of the node list, since opening pieces and stepping the game may change
        // the tree during the loop.
        foreach (var node in g.Runtime.AllNodes().ToList())
        {
            if (node.GetComponent<UiScale>() is not { } piece || !IsUnder(node, canvas)) continue;
            bool was = node.ActiveSelf;
            node.SetActive(true);
            g.Host.Step();
            // After a single step a pop-up's card may still be growing into view, so it is set to
            // full scale by hand before it is measured.
            if (node.FindChild("AnimationHolder") is { } holder) { holder.LocalScale = Vector3.One; holder.SetActive(true); }
            var rects = Drawn(node, canvas);
            var (min, max) = Union(rects);
            list.Add((piece, min, max, rects));
            // Each piece goes back to its former state, so that a pop-up opened for measuring does
            // not stay up while the next piece is measured.
            node.SetActive(was);
        }
        return list;
    }

    private static bool IsUnder(Node n, Node root)
    {
        // The walk starts at the node itself, so the root counts as being under itself.
        for (var p = n; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// 100 is left out because it is the baseline of the comparison: four scenes at two sizes give
    /// eight cases.
    /// </summary>
    public static TheoryData<string, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { "Home", "Map", "Room", "Tutorial" })
            foreach (var size in new[] { 125, 150 })
                data.Add(scene, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_piece_grows_as_far_as_the_screen_lets_it_stays_on_it_and_clear_of_the_others(string scene, int size)
    {
        float factor = size / 100f;
        var big = Pieces(At(scene, size));
        // Pieces are matched by node path, so paths must be unique (ToDictionary throws on a
        // duplicate) and each enlarged piece must also exist at 100.
        var normal = Pieces(At(scene, 100)).ToDictionary(p => p.Piece.Node.Path);
        // Guards against an empty pass: with no pieces found, the loops below would check nothing
        // and succeed.
        Assert.True(big.Count >= 4, $"only {big.Count} pieces on {scene}");
        const float slack = 1.5f;
        foreach (var (piece, min, max, _) in big)
        {
            var name = piece.Node.Path;
            // The allowed area is the piece's own, widened by the slack of 1.5 canvas pixels on
            // each side to absorb rounding.
            var lo = piece.AreaLow - new Vector2(slack);
            var hi = piece.AreaHigh + new Vector2(slack);
            Assert.True(min.X >= lo.X && min.Y >= lo.Y && max.X <= hi.X && max.Y <= hi.Y, $"{name} reaches {min}..{max}, off {lo}..{hi}");
            var (nmin, nmax) = (normal[name].Min, normal[name].Max);
            // Growth is the ratio of drawn widths, so a piece 200 wide that becomes 300 wide has
            // grown by 1.5.
            float grown = (max - min).X / (nmax - nmin).X;
            if (piece.Wanted != null)
            {
                // The map's board keeps its size and only makes room.
                Assert.Equal(1f, grown, 2);
                continue;
            }
            // Ties the scale that UiScale reports to what is really drawn, to two decimals.
            Assert.Equal(piece.Applied, grown, 2);
            // It takes the whole size, or stops where its edge meets the screen's.
            bool atEdge = min.X <= lo.X + 2 * slack || min.Y <= lo.Y + 2 * slack || max.X >= hi.X - 2 * slack || max.Y >= hi.Y - 2 * slack;
            // Within 0.01 of the wanted factor counts as the whole size. Anything smaller needs
            // atEdge: lo lies 1.5 outside the area and 2 * slack adds 3, so an edge no more than
            // 1.5 pixels inside the area's border counts as touching it. Growth beyond the factor
            // fails either way.
            Assert.True(MathF.Abs(piece.Applied - factor) < 0.01f || (piece.Applied < factor && atEdge), $"{name} grew to {piece.Applied} of {factor} without meeting an edge");
        }
        // Pieces on the screen itself (not pop-ups, which cover it) never overlap one another.
        var fixedOnes = big.Where(p => p.Piece.Node.GetComponent<Menu>() == null && p.Piece.Node.Name != TidyRooms.Util.DailyRewards.PanelName).ToList();
        // Each pair is compared once. Single rectangles are compared, not the pieces' outer
        // bounds, so one piece may sit in a gap of another.
        for (int i = 0; i < fixedOnes.Count; i++)
            for (int j = i + 1; j < fixedOnes.Count; j++)
                foreach (var a in fixedOnes[i].Rects)
                    foreach (var b in fixedOnes[j].Rects)
                    {
                        // Two rectangles are apart if they clear each other on one axis. The slack
                        // forgives a sliver: one ending at 101 beside one starting at 100 passes,
                        // as 101 is not above 101.5.
                        bool apart = a.Max.X <= b.Min.X + slack || b.Max.X <= a.Min.X + slack || a.Max.Y <= b.Min.Y + slack || b.Max.Y <= a.Min.Y + slack;
                        Assert.True(apart, $"{fixedOnes[i].Piece.Node.Name} {a.Min}..{a.Max} overlaps {fixedOnes[j].Piece.Node.Name} {b.Min}..{b.Max}");
                    }
    }

    [Fact]
    public void The_room_keeps_its_layout_and_a_grown_button_takes_a_tap_where_it_shows()
    {
        (Vector3, string)[] Layout(TestGame g) =>
        [
            .. g.Items().Select(i => (i.Node.Position, i.Node.Name)),
            .. g.Room.ToolSlots.Select(s => (s.Position, s.Name)),
            (g.Node("Trash").Position, "Trash"),
        ];
        // Both games get seed 5, so that a difference in the layout can come only from the
        // interface size.
        var normal = Layout(new TestGame(seed: 5).EnterRoom(3));
        var g = new TestGame(Sized(150), seed: 5).EnterRoom(3);
        Assert.Equal(normal, Layout(g));

        // A room starts paused, so the tap waits until play is running.
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var pause = g.Room.btnPause!.Node;
        var (min, max) = pause.GetComponent<RectTransform>()!.WorldBounds();
        // 70 reference pixels at 1.5, in a 1280 × 720 play area.
        Assert.Equal(105f, (max.X - min.X) / RoomSceneBuilder.CanvasScale, 1);
        g.Tap("btnPause");
        Assert.True(g.Host.StepUntil(() => g.Find("PopUpPause") != null, 1));
    }

    [Fact]
    public void The_settings_row_steps_the_size_which_applies_at_once_is_kept_and_sizes_the_pointer()
    {
        var store = new SettingsStore(null);
        var g = new TestGame(store).EnterRoom(2);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var corner = g.Node("HUD/TopRight").GetComponent<UiScale>()!;
        // The empty store gives the normal size, which is the starting point for the steps below.
        Assert.Equal(1f, corner.Applied);
        Assert.Equal(1f, g.Runtime.CursorScale);
        g.Room.btnPauseClick();
        // The pop-up exists before it can be used; the tap waits until BlockAll stops blocking, or
        // it would not reach the button.
        Assert.True(g.Host.StepUntil(() => g.Find("PopUpPause") != null && !g.Room.BlockAll!.BlocksRaycasts, 4));
        g.Tap("PopUpPause/AnimationHolder/Body/btnSettings");
        g.WaitOpen(SettingsScreen.PopUpName);

        // One tap per entry. Starting from 100, the third tap must wrap round from 150, and the
        // fourth shows that stepping goes on after the wrap.
        foreach (var (want, shown) in new[] { (125, "125 %"), (150, "150 %"), (100, "100 %"), (125, "125 %") })
        {
            g.Tap(SettingsScreenTests.At(g, "btnInterfaceSize"));
            Assert.Equal(want, store.GetInt(PlayOptions.InterfaceSizeKey));
            // The new size must already be saved at the tap, not left for a later save.
            Assert.False(store.HasUnsavedChanges);
            Assert.Equal(want / 100f, corner.Applied, 3);
            Assert.Equal(want / 100f, g.Runtime.CursorScale, 3);
            Assert.Equal(shown, g.Node(SettingsScreenTests.At(g, "btnInterfaceSize") + "/Text").GetComponent<UILabel>()!.Text);
            // The settings card itself follows at once and stays on the screen.
            var card = g.Node(SettingsScreen.PopUpName).GetComponent<UiScale>()!;
            Assert.Equal(want / 100f, card.Applied, 2);
            Assert.Equal(SettingsPopUp.HeightAt(want / 100f), g.Node(SettingsScreen.PopUpName + "/AnimationHolder").GetComponent<RectTransform>()!.SizeDelta.Y);
        }
        // Its list still reaches its last row.
        var lastRow = SettingsScreen.Rows[^1];
        // Tapped at 125 percent, where the loop ends, so the list is tried while the card is
        // enlarged.
        g.Tap(SettingsScreenTests.At(g, lastRow.Button));
    }

    [Theory]
    [InlineData(null, "is not a whole number")]
    [InlineData(110, "110 is not one of 100, 125, 150")]
    [InlineData(0, "0 is not one of")]
    [ExpectsWarningLines]
    public void A_stored_size_that_is_not_one_of_the_three_is_dropped_with_a_warning(int? stored, string warning)
    {
        var store = new SettingsStore(null);
        // The null case stands for a value of the wrong type: a text is stored where a number
        // belongs.
        if (stored is { } n) store.SetInt(PlayOptions.InterfaceSizeKey, n);
        else store.SetString(PlayOptions.InterfaceSizeKey, "big");
        var lines = new List<string>();
        void Seen(LogLevel level, string line) { if (level == LogLevel.Warning) lines.Add(line); }
        // Subscribed before the game is built, because the stored size is read and judged from
        // then on. The event is static, so the finally block must unsubscribe, or the handler
        // would go on collecting lines from later tests.
        Log.Written += Seen;
        try
        {
            var g = new TestGame(store).Open("Home");
            Assert.Equal(100, PlayOptions.InterfaceSize);
            // The bad value is removed as well as ignored, so the next start does not find it
            // again.
            Assert.False(store.HasKey(PlayOptions.InterfaceSizeKey));
            Assert.Equal(1f, g.Runtime.CursorScale);
        }
        finally { Log.Written -= Seen; }
        // Single fails on none and on two, so the warning must be given exactly once.
        Assert.Single(lines, l => l.Contains(warning, StringComparison.Ordinal));
    }
}
