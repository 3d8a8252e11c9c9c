/*
 * Plays a real room through simulated pointer, keys and clock, and checks how items react when
 * they are placed, swapped, erased, turned, refused or interrupted. Each test builds its own Play,
 * which enters a room and waits until it takes input, then looks items up by name and often moves
 * anchors or rewrites item lists to set up one exact case. Gestures go through Play, whose Press,
 * Move and Release step one frame apiece, so their effect can be checked on the next line. Results
 * that need a flight home or an animation need Settle or Seconds first. Outcomes are read from
 * parents, flags, node positions, the probe's task reports and the count of sounds played.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Options;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// A room after its opening pause, with a pointer that remembers where it is, so a drag can be
/// stopped half way, the room changed under it, and then released on the spot.
/// </summary>
internal sealed class Play
{
    public TestGame G { get; }
    /// <summary>
    /// Sits on the room's main camera node and gathers the reports of completed tasks. Tests count
    /// its Reports, or compare an entry with the world position of the anchor the item landed on.
    /// </summary>
    public TaskProbe Tasks { get; }
    /// <summary>
    /// Last pointer position in screen pixels, set by Press and Move. Release lets go here and
    /// Carry moves relative to it, so input sent straight to the host leaves it out of date.
    /// </summary>
    public Vector2 At { get; private set; }

    public Play(int room, int seed = 1)
    {
        G = new TestGame(seed: seed);
        // No interstitial on every fifth task: it would cover the room.
        AdsManager.StartInventory = AdInventory.Never;
        G.EnterRoom(room);
        // Has to follow EnterRoom, since the camera node it is attached to is taken to exist by
        // then.
        Tasks = RoomScene.MainCameraNode!.AddComponent<TaskProbe>();
        // Sounds are made in the background at launch; the tests listen to them.
        SoundManager.ClipSource!.Wait();
        // Waits for two things at once: the error sound has its clip, so that Heard can count it,
        // and the opening pause is over, since a paused room ignores taps. If either is still
        // missing at the limit, the failure shows up here and not as a puzzling one in the test.
        Assert.True(G.Host.StepUntil(() => SoundManager.Instance?.error?.Clip != null && !RoomScene.bPause, 5));
    }

    public void Step(int frames = 1) => G.Host.Step(frames);
    public void Seconds(double s) => G.Host.StepSeconds(s);
    /// <summary>
    /// Counts from the start of the game, so a test takes the number before its action and compares
    /// the difference.
    /// </summary>
    public int Heard(string clip) => G.Audio.Played.Count(p => p == clip);

    /// <summary>
    /// Single throws on none and on several, so a name the room uses twice needs the extra
    /// condition. The two Cactus items of room 3 are told apart by their end anchors.
    /// </summary>
    public Item Item(string name, Func<Item, bool>? which = null) =>
        G.Items().Single(i => i.Name == name && (which == null || which(i)));

    public CleaningTool Tool(int slot) => G.Find($"Tool0{slot}Mask")!.GetChild(0).GetComponent<CleaningTool>()!;

    public Vector2 Screen(Vector3 world) => G.Host.ToScreen(new Vector2(world.X, world.Y));

    /// <summary>The middle of the item's hit area, which must be what the pointer finds there.</summary>
    public Vector2 GrabPoint(Item item)
    {
        // The collider's offset is local to the node, so it goes through the node's transform to
        // follow its position, turn and scale. The check on the pointer's target makes a covered
        // or disabled item fail here, before any gesture is made.
        var col = item.Node.GetComponent<Collider2D>()!;
        var p = G.Host.ToScreen(item.Node.TransformPoint(col.Offset));
        Assert.Same(item.Node, G.Runtime.Pointer.TargetAt(p));
        return p;
    }

    /// <summary>
    /// The frame stepped after the press lets the game handle it before a following move or release
    /// arrives. Input that must fall within a single frame has to go to the host directly.
    /// </summary>
    public void Press(Vector2 screen) { At = screen; G.Host.PressScreen(screen); Step(); }
    public void Move(Vector2 screen) { At = screen; G.Host.MoveScreen(screen); Step(); }
    public void Release() { G.Host.ReleaseScreen(At); Step(); }
    public void Tap(Vector2 screen) { Press(screen); Release(); }

    /// <summary>Presses on a node and moves just past the drag threshold, so its drag begins.</summary>
    public void Pick(Vector2 screen) { Press(screen); Move(screen + new Vector2(12, 0)); }
    public void Pick(Item item) => Pick(GrabPoint(item));
    /// <summary>
    /// A tool is gripped at its node's position, without the check of the pointer's target that
    /// items get.
    /// </summary>
    public void Pick(CleaningTool tool) => Pick(Screen(tool.Node.Position));

    /// <summary>Moves the pointer so that the dragged node lands on a world point.</summary>
    public void Carry(Node dragged, Vector3 world) => Move(At + Screen(world) - Screen(dragged.Position));

    /// <summary>A whole drag of the item onto a world point and the release there.</summary>
    public void Drop(Item item, Vector3 world)
    {
        Pick(item);
        // The node's position is read only now, after Pick, so the 12 pixel start of the drag and
        // any off-centre grip are already in it. Carry then moves the pointer by just the gap
        // between node and target.
        Carry(item.Node, world);
        Release();
    }

    public void Drop(CleaningTool tool, Vector3 world)
    {
        Pick(tool);
        Carry(tool.Node, world);
        Release();
    }

    /// <summary>Steps until nothing is moving, fading or cleaning any more.</summary>
    public void Settle() => Assert.True(G.Host.StepUntil(() => !TidyRooms.Room.Item.bCleaning && !CleaningTool.bCleaning
        && CleaningTool.activeToolNo == 0 && !G.Items().Any(i => i.bMovingBack || i.bDrag), 5), "the room did not settle");

    /// <summary>Positions set through a scaled parent come back with float rounding.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}

/// <summary>
/// xUnit does not run tests of one collection side by side. These tests read and write static state
/// such as GameData, AdsManager.StartInventory, CleaningTool.activeToolNo and RoomScene.bPause,
/// which parallel tests in the collection would change under each other.
/// </summary>
[Collection(ItemsDataState.Name)]
public class ItemBehaviourTests
{
    /// <summary>
    /// Suits items that stay themselves when they land, such as the candle. An item swapped for a
    /// tidy version is checked through the anchor's children instead.
    /// </summary>
    private static bool Placed(Item item, Node anchor) => item.Node.Parent == anchor && item.bTaskCompleted;

    /// <summary>Puts the anchor exactly <paramref name="distance"/> to the right of a point (x only, so no rounding on the other axes).</summary>
    private static void PutAtDistance(Node anchor, Vector3 from, float distance)
    {
        // With no parent, the position set below is the world position itself, free of the
        // rounding a scaled parent brings.
        anchor.SetParent(null);
        float x = from.X + distance;
        // Adding the distance to X rounds, so the distance measured back can be off by a tiny
        // amount. The loop moves X by one float at a time, down when the result is too far and up
        // when too near, until it matches exactly. It gives up after 64 steps, and the assertion
        // at the end then fails.
        for (int i = 0; i < 64; i++)
        {
            float d = Vector3.Distance(from, new Vector3(x, from.Y, from.Z));
            if (d == distance) break;
            x = d > distance ? MathF.BitDecrement(x) : MathF.BitIncrement(x);
        }
        anchor.Position = new Vector3(x, from.Y, from.Z);
        Assert.Equal(distance, Vector3.Distance(from, anchor.Position));
    }

    [Fact]
    public void A_tapped_items_tidy_version_lands_with_its_end_rotation()
    {
        var p = new Play(1);
        var shade = p.Item("LampShade_A");
        var anchor = shade.EndPosition!;
        // Were both rotations equal, the last check would pass even if the tidy version never got
        // its end rotation.
        Assert.NotEqual(shade.startRotation, shade.endRotation);
        p.Tap(p.GrabPoint(shade));
        var tidy = Assert.Single(anchor.Children);
        Assert.Equal("LampShade_B", tidy.Name.Replace("(Clone)", ""));
        Assert.Equal(shade.endRotation, tidy.Rotation, 3);
    }

    /// <summary>
    /// Pins the limit as strictly less than: a gap equal to SnapItemOffset is refused with an error
    /// sound and a flight home, while the next smaller float is accepted.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_snaps_only_closer_than_the_snap_offset(bool oneStepCloser)
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        var anchor = candle.EndPosition!;
        p.Pick(candle);
        p.Carry(candle.Node, new Vector3(-2f, 0.5f, 0));
        float d = oneStepCloser ? MathF.BitDecrement(candle.SnapItemOffset) : candle.SnapItemOffset;
        // The anchor is brought to the candle and not the other way round, because a pointer
        // position goes through the conversion to screen pixels and could not hit a distance to
        // the last bit.
        PutAtDistance(anchor, candle.Node.Position, d);
        int errors = p.Heard(SoundSynth.Keys.Error);
        p.Release();
        p.Settle();

        if (oneStepCloser)
        {
            Assert.True(Placed(candle, anchor));
            Assert.Equal(anchor.Position, candle.Node.Position);
            Assert.Equal([anchor.Position], p.Tasks.Reports);
            Assert.Equal(errors, p.Heard(SoundSynth.Keys.Error));
        }
        else
        {
            Assert.Equal(0, anchor.ChildCount);
            Assert.False(candle.bTaskCompleted);
            Play.Near(candle.StartPosition, candle.Node.Position);
            Assert.Empty(p.Tasks.Reports);
            Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_into_a_holder_fails_once_the_holder_is_gone_and_no_alternative_is_tried(bool holderThere)
    {
        var p = new Play(1);
        var sweater = p.Item("Sweater");
        var drawer = p.Item("Drawer");
        var e1 = sweater.EndPosition!;
        // An alternative anchor at the very spot the sweater is dropped on.
        var alt = p.G.Find("ImageBG/Room1/E4")!;
        alt.SetParent(null);
        alt.Position = e1.Position;
        // The alternative is free and at zero distance from the drop, so it would take the sweater
        // if it were tried. The refusal when the drawer is gone therefore shows that a missing
        // holder ends the attempt.
        sweater.alternativeEndPositions = [alt];
        if (!holderThere) { p.G.Runtime.Destroy(drawer.Node); p.Step(); }

        int errors = p.Heard(SoundSynth.Keys.Error);
        p.Drop(sweater, e1.Position);
        p.Settle();

        if (holderThere)
        {
            // It goes in, and with it the holder learns what it holds.
            Assert.Equal(drawer.Node, sweater.Node.Parent);
            // A placed item adds its name and a closing semicolon to the holder's list. That
            // ending matters to the checks that later look for names in it.
            Assert.Equal("Sweater;", drawer.ContainingItemsList);
            Assert.Single(p.Tasks.Reports);
        }
        else
        {
            Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
            Play.Near(sweater.StartPosition, sweater.Node.Position);
            Assert.Equal(0, alt.ChildCount);
            Assert.Equal(0, e1.ChildCount);
            Assert.False(sweater.bTaskCompleted);
            Assert.Empty(p.Tasks.Reports);
        }
    }

    [Fact]
    public void A_placed_pillow_is_swapped_for_its_tidy_version_as_scenery_and_goes_itself()
    {
        var p = new Play(1);
        var pillow = p.Item("Pillow_A");
        var end = pillow.EndPosition!;
        // Read before the drop, because the pillow's node is destroyed by the time the tidy
        // version is compared with it.
        var scale = pillow.Node.LocalScale;

        p.Drop(pillow, end.Position);
        p.Settle();

        Assert.Single(p.Tasks.Reports);
        var b = Assert.Single(end.Children);
        Assert.Equal("Pillow_B", b.Name);
        Assert.Equal(scale * pillow.endScaleFactor, b.LocalScale);
        Assert.False(b.GetComponent<Collider2D>()!.Enabled);
        Assert.False(b.GetComponent<Item>()!.Enabled);
        Assert.True(pillow.Node.IsDestroyed);
    }

    [Fact]
    public void Two_like_items_share_their_anchors_whichever_is_placed_first()
    {
        var p = new Play(3);
        // Both lookups come before any drop, since landing changes EndPosition. Once the first
        // cactus sits on E3, its EndPosition is E3 too, and a search by that name would find both
        // and throw. The anchors are kept in variables for the same reason.
        var first = p.Item("Cactus", i => i.EndPosition!.Name == "E2");
        var second = p.Item("Cactus", i => i.EndPosition!.Name == "E3");
        var e2 = first.EndPosition!;
        var e3 = second.EndPosition!;

        // The first one goes on the other's anchor, its alternative.
        p.Drop(first, e3.Position);
        p.Settle();
        Assert.True(Placed(first, e3));
        Assert.Same(e3, first.EndPosition);
        Assert.Equal("Cactus", first.selectedAltPrefabName);

        // Its own anchor is taken now: the second is refused there...
        int errors = p.Heard(SoundSynth.Keys.Error);
        p.Drop(second, e3.Position);
        p.Settle();
        Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
        Assert.False(second.bTaskCompleted);
        Play.Near(second.StartPosition, second.Node.Position);

        // ...and accepted at the one left.
        p.Drop(second, e2.Position);
        p.Settle();
        Assert.True(Placed(second, e2));
        Assert.Equal(2, p.Tasks.Reports.Count);
    }

    /// <summary>
    /// The three anchors share one spot, so distance cannot decide between them, only list order
    /// and whether an anchor has a child. The first is given a child and counts as taken, so the
    /// second must win over the equally free third.
    /// </summary>
    [Fact]
    public void Alternatives_are_tried_in_order_skipping_taken_ones_and_name_their_template_by_index()
    {
        var p = new Play(3);
        var vinegar = p.Item("Vinegar");
        var taken = p.G.Find("ImageBG/Room3/E2")!;
        var free = p.G.Find("ImageBG/Room3/E3")!;
        var alsoFree = p.G.Find("ImageBG/Room3/E5")!;
        var spot = new Vector3(-1f, 0.5f, 0);
        foreach (var a in new[] { taken, free, alsoFree }) { a.SetParent(null); a.Position = spot; }
        _ = new Node("AlreadyHere", taken);
        vinegar.alternativeEndPositions = [taken, free, alsoFree];
        // Empty names are dropped before the index is used: "First;;Second;Third" becomes First,
        // Second, Third. The free anchor has index 1 in its list and so gets "Second"; with the
        // gap kept, index 1 would be empty.
        vinegar.alternativePrefabsName = "First;;Second;Third";

        p.Drop(vinegar, spot);
        p.Settle();

        Assert.True(Placed(vinegar, free));
        Assert.Same(free, vinegar.EndPosition);
        Assert.Equal("Second", vinegar.selectedAltPrefabName);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("Cup;Cup2_B;", false)]
    [InlineData("Cup;Cup2_B;Plate_B", false)]   // the last name lacks its ";"
    [InlineData("Cups;Cup2_B;Plate_B;", false)]   // "Cups;" does not hold "Cup;"
    [InlineData("Plate_B;Cup;Cup2_B;", true)]    // any order
    [InlineData("TeaCup;Cup2_B;Plate_B;", true)] // a longer name ending in "Cup" counts too
    public void A_swap_waits_for_every_listed_item_to_be_inside(string containing, bool swaps)
    {
        var p = new Play(1);
        var blanket = p.Item("Blanket_A");
        var end = blanket.EndPosition!;
        // Each of these names is looked for with a semicolon added, as plain text within the
        // containing list: "Cup;", "Cup2_B;" and "Plate_B;". Order does not matter, and "Cup;" is
        // also found inside "TeaCup;".
        blanket.DepnedentItemsList = "Cup;Cup2_B;Plate_B";
        blanket.ContainingItemsList = containing;
        int errors = p.Heard(SoundSynth.Keys.Error);

        p.Tap(p.GrabPoint(blanket));

        if (!swaps)
        {
            Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
            Assert.False(blanket.bTaskCompleted);
            Assert.Equal(0, end.ChildCount);
            Assert.Empty(p.Tasks.Reports);
            // Nothing changed, so it can be tapped again once the last one is in.
            blanket.ContainingItemsList = "Cup;Cup2_B;Plate_B;";
            p.Tap(p.GrabPoint(blanket));
        }
        // The swap reports at once and leaves the tidy version, as scenery, at the anchor.
        Assert.Single(p.Tasks.Reports);
        var b = Assert.Single(end.Children);
        Assert.Equal("Blanket_B", b.Name);
        Assert.False(b.GetComponent<Collider2D>()!.Enabled);
        Assert.False(b.GetComponent<Item>()!.Enabled);
        Assert.False(blanket.Node.GetComponent<SpriteRenderer>()!.Enabled);
        // The old blanket stops being drawn at once, but its node lives on for a moment while the
        // swap finishes. The wait lets that run out before the node is expected to be gone.
        p.Seconds(0.6);
        Assert.True(blanket.Node.IsDestroyed);
    }

    /// <summary>
    /// Ways the drawer's contents can stand when it is tapped: all as direct children, one moved
    /// down to be a grandchild, or one listed as contained but lying outside the drawer's node.
    /// </summary>
    public enum Inside { AllPlaced, OneNestedDeeper, OnePlacedWithoutHolder }

    [Theory]
    [InlineData(Inside.AllPlaced, true)]
    [InlineData(Inside.OneNestedDeeper, false)]
    [InlineData(Inside.OnePlacedWithoutHolder, false)]
    public void Erasing_needs_every_listed_item_as_a_direct_child(Inside how, bool erases)
    {
        var p = new Play(1);
        var drawer = p.Item("Drawer");
        var names = Item.SplitDropEmpty(drawer.DepnedentItemsList);
        // Has to be set before the sweater is dropped, because the landing decides its parent.
        // With the flag off, it is still added to the drawer's list but does not become the
        // drawer's child.
        if (how == Inside.OnePlacedWithoutHolder) p.Item("Sweater").destroyWithItemHolder = false;
        foreach (var name in names)
        {
            var it = p.Item(name);
            p.Drop(it, it.EndPosition!.Position);
            p.Settle();
        }
        Assert.Equal(names.Length, p.Tasks.Reports.Count);
        // Only the parent changes: Shorts stays under the drawer, one level too deep, and the
        // containing list is untouched. The refusal thus comes from the missing direct child.
        if (how == Inside.OneNestedDeeper) p.G.Find("Drawer/Shorts")!.SetParent(p.G.Find("Drawer/Sock1"));
        if (how == Inside.OnePlacedWithoutHolder)
        {
            // Placed and counted in the holder's list, but not its child.
            Assert.Contains("Sweater;", drawer.ContainingItemsList);
            Assert.NotSame(drawer.Node, p.G.Find("Sweater")!.Parent);
        }
        int errors = p.Heard(SoundSynth.Keys.Error);

        p.Tap(p.GrabPoint(drawer));

        if (!erases)
        {
            Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
            Assert.False(drawer.bTaskCompleted);
            Assert.Equal(names.Length, p.Tasks.Reports.Count);
            // Longer than a whole successful erase, which the steps below follow for 1.7 seconds,
            // so an erase that had started by mistake would show by now.
            p.Seconds(2);
            Assert.False(drawer.Node.IsDestroyed);
            return;
        }

        // It fades with what it holds, reports after a second and goes with its children.
        var renderer = drawer.Node.GetComponent<SpriteRenderer>()!;
        var child = p.G.Find("Drawer/Sweater")!;
        p.Seconds(0.5);
        // Half a second in, the alpha should be near the middle of its way from 1 to 0. The wide
        // range leaves room for the frames already spent on the tap.
        Assert.InRange(renderer.Color.A, 0.3f, 0.7f);
        Assert.Equal(renderer.Color, child.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(names.Length, p.Tasks.Reports.Count);
        p.Seconds(0.6);
        Assert.Equal(names.Length + 1, p.Tasks.Reports.Count);
        p.Seconds(0.6);
        Assert.True(drawer.Node.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_dragged_item_is_held_below_and_right_of_the_border_at_depth_zero()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        p.Pick(candle);

        // Just inside the border it follows the pointer.
        var inside = new Vector3(Item.LeftBorder + 0.25f, Item.TopBorder - 0.25f, 0);
        p.Carry(candle.Node, inside);
        Play.Near(inside, candle.Node.Position);

        // Far past the top left: it stops at the border.
        p.Move(new Vector2(0, 720));
        // Both coordinates are held at once, so the item rests in the corner instead of keeping
        // the last point inside the border.
        Play.Near(new Vector3(Item.LeftBorder, Item.TopBorder, 0), candle.Node.Position);

        // Right and bottom are open: it can leave the room.
        p.Move(new Vector2(1400, -100));
        // Screen Y grows upwards, so the pointer at (1400, -100) is beyond the right and bottom
        // edges. The item has to follow it there, since only left and top are limited.
        Assert.True(candle.Node.Position.X > 9.5f && candle.Node.Position.Y < -5.5f, $"at {candle.Node.Position}");
        Assert.Equal(0f, candle.Node.Position.Z);
        p.Release();
        p.Settle();
        Play.Near(candle.StartPosition, candle.Node.Position);
    }

    [Fact]
    public void When_time_runs_out_mid_drag_the_item_goes_home_and_its_drop_is_ignored()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        p.Pick(candle);
        p.Carry(candle.Node, new Vector3(0, 0, 0));
        GameData.TimeLeft = 1;
        Assert.True(p.G.Host.StepUntil(() => GameData.bOutOfTime, 1.1));
        // StepUntil stops in the very frame the clock runs out, so the drag is still on. The next
        // frame is the one under test.
        Assert.True(candle.bDrag);

        // In the very next frame, before the item itself has noticed, it is carried onto its
        // anchor and let go there: the drop is ignored and the item turns home.
        int errors = p.Heard(SoundSynth.Keys.Error);
        var there = candle.Node.Position;
        // Sent to the host directly, because Play's Move and Release would each step a frame. Here
        // the move, the release and the item's discovery that time is up must all fall in one
        // frame.
        p.G.Host.MoveScreen(p.Screen(candle.EndPosition!.Position));
        p.G.Host.ReleaseScreen(p.Screen(candle.EndPosition.Position));
        p.Step();
        Assert.False(candle.bDrag);
        Assert.True(candle.bMovingBack);
        // Already on its way home, not on the anchor.
        Assert.True(Vector3.Distance(candle.Node.Position, candle.StartPosition) < Vector3.Distance(there, candle.StartPosition));
        p.Seconds(0.5);
        Play.Near(candle.StartPosition, candle.Node.Position);
        Assert.False(candle.bTaskCompleted);
        Assert.Equal(0, candle.EndPosition.ChildCount);
        // Unlike an ordinary refused drop, one made after time has run out gives no error sound.
        Assert.Equal(errors, p.Heard(SoundSynth.Keys.Error));
        Assert.Empty(p.Tasks.Reports);
    }

    [Theory]
    [InlineData("Picture1")]     // rotate
    [InlineData("Cobweb")]       // clean
    [InlineData("Blanket_A")]    // changeSprite
    [InlineData("Drawer")]       // eraseSprite
    public void Dragging_an_item_that_is_not_carried_only_clicks(string name)
    {
        var p = new Play(1);
        var item = p.G.Items().First(i => i.Name == name);
        var glow = p.G.Find("GLOW")!.GetComponent<Glow>()!;
        var start = item.Node.Position;
        int clicks = p.Heard(SoundSynth.Keys.ToolClick);

        p.Pick(item);
        p.Move(p.At + new Vector2(80, -60));
        p.Release();
        p.Seconds(1);

        // The press alone gives the one click. The release after a drag does not count as a tap,
        // so the item neither starts its action nor refuses it.
        Assert.Equal(clicks + 1, p.Heard(SoundSynth.Keys.ToolClick));
        Play.Near(start, item.Node.Position);
        Assert.False(item.bDrag);
        Assert.False(item.bTaskCompleted);
        Assert.Null(glow.ActiveItem);
        Assert.Empty(p.Tasks.Reports);
    }

    public enum Last { Turn, Put, Swap }

    [Theory]
    [InlineData(Last.Turn)]
    [InlineData(Last.Put)]
    [InlineData(Last.Swap)]
    public void The_last_task_pauses_the_room_as_its_completion_starts(Last how)
    {
        var p = new Play(1);
        // One short of the total, so whichever task is done next is the last one.
        GameData.CompletedTasks = GameData.TotalTasks - 1;
        var other = p.Item("Picture2");
        switch (how)
        {
            case Last.Turn: p.Tap(p.GrabPoint(p.Item("Picture1"))); break;
            case Last.Put:
                var candle = p.Item("Candle");
                p.Drop(candle, candle.EndPosition!.Position);
                break;
            case Last.Swap: p.Tap(p.GrabPoint(p.Item("Blanket_A"))); break;
        }
        Assert.True(RoomScene.bPause);
        // A swap reports as soon as it is tapped, while a turn and a put report when their
        // movement ends. For those two, the pause is shown to come before the report.
        if (how != Last.Swap) Assert.Empty(p.Tasks.Reports);
        // Nothing else takes input while it completes.
        p.Tap(p.GrabPoint(other));
        Assert.False(other.bTaskCompleted);
        p.Seconds(1);
        Assert.Single(p.Tasks.Reports);
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        Assert.False(other.bRotated);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_carried_item_is_on_top_of_what_it_passes_and_takes_its_own_place_again_when_it_lands(bool placed, bool byClick)
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        var under = p.Item("Picture1");
        var glow = p.G.Find("GLOW")!.GetComponent<Glow>()!;
        var sr = candle.Node.GetComponent<SpriteRenderer>()!;
        var (layer, order) = (sr.SortingLayer, sr.SortingOrder);
        // Drawn late in the room's own layer: a carried item still goes over it.
        under.Node.GetComponent<SpriteRenderer>()!.SortingOrder = 50;

        // Taken a little off its middle: it keeps that offset to the pointer instead of jumping.
        var grab = p.GrabPoint(candle) + new Vector2(6, -4);
        Assert.Same(candle.Node, p.G.Runtime.Pointer.TargetAt(grab));
        // A tap lifts the item to follow the pointer with no button held, while Pick keeps the
        // button down. The same path is then run for both, and a second tap or a release ends it.
        if (byClick) { p.Tap(grab); Assert.True(candle.bLifted); }
        else p.Pick(grab);
        var offset = p.At - p.Screen(candle.Node.Position);
        p.Carry(candle.Node, under.Node.Position);
        Assert.True(Vector2.Distance(offset, p.At - p.Screen(candle.Node.Position)) < 0.5f, $"the pointer's offset went from {offset} to {p.At - p.Screen(candle.Node.Position)}");
        Assert.Same(candle.Node, glow.ActiveItem);
        var layers = p.G.Runtime.SortingLayers;
        var top = under.Node.GetComponent<SpriteRenderer>()!;
        // The pairs compare by the layer's index first and by the order within the layer only on a
        // tie. A higher layer therefore wins even over the picture's order of 50.
        Assert.True((layers.IndexOf(sr.SortingLayer), sr.SortingOrder).CompareTo((layers.IndexOf(top.SortingLayer), top.SortingOrder)) > 0,
            "the carried candle is drawn under the picture");

        // Three units to the right of its start nothing takes the candle, so it flies home. Its
        // layer and order must return on that way too, not only on a successful landing.
        p.Carry(candle.Node, placed ? candle.EndPosition!.Position : candle.StartPosition + new Vector3(3f, 0, 0));
        if (byClick) p.Tap(p.At);
        else p.Release();
        p.Settle();
        Assert.Equal(placed, candle.bTaskCompleted);
        Assert.Equal((layer, order), (sr.SortingLayer, sr.SortingOrder));
    }

    private static void Press(Play p, Key k) { p.G.Host.PressKey(k); p.Step(); }

    /// <summary>Tab to the item and Enter: it is carried by the arrow keys.</summary>
    private static void KeyLift(Play p, Item item)
    {
        new KeyboardSolver(p.G).FocusOn(item.Node);
        Press(p, Key.Enter);
        Assert.Same(item, KeyboardFocus.Carried);
    }

    public enum Place { EndAnchor, FreeAlternative, TakenAlternative, Trash }

    /// <summary>
    /// The second value is how far right of the target the item starts; one press of Left follows.
    /// At 1.3 the step ends within reach and the item jumps onto the target. At 1.5 it still ends
    /// short, and at -0.5 it moves away, so being in reach alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(Place.EndAnchor, 1.3f, true)]          // a step brings it within reach: onto it
    [InlineData(Place.EndAnchor, 1.5f, false)]         // closer, still out of reach
    [InlineData(Place.EndAnchor, -0.5f, false)]        // within reach, but stepping away
    [InlineData(Place.FreeAlternative, 1.3f, true)]
    [InlineData(Place.TakenAlternative, 1.3f, false)]
    [InlineData(Place.Trash, 1.3f, true)]              // rubbish goes to the bin
    public void A_key_carried_item_snaps_onto_a_free_place_when_a_step_brings_it_within_reach(Place place, float right, bool snaps)
    {
        var p = new Play(3);
        var item = p.Item(place == Place.Trash ? "BrokenPlate" : "Vinegar");
        Node target;
        if (place == Place.Trash) target = p.G.Find("Trash")!;
        else if (place == Place.EndAnchor) { target = item.EndPosition!; item.alternativeEndPositions = []; }
        else
        {
            // An alternative well away from its own anchor.
            target = p.G.Find("ImageBG/Room3/E5")!;
            target.SetParent(null);
            target.Position = item.EndPosition!.Position + new Vector3(0, -3f, 0);
            if (place == Place.TakenAlternative) _ = new Node("AlreadyHere", target);
            item.alternativeEndPositions = [target];
        }
        KeyLift(p, item);
        // A carried item is held at depth zero whatever the depth of its target, so the comparison
        // uses the target's X and Y only.
        var goal = target.Position with { Z = 0 };
        var start = goal + new Vector3(right, 0, 0);
        item.Node.Position = start;

        // Left, towards it from the right; or, from its left, further left and away.
        Press(p, Key.Left);

        // Without a snap the item must have moved exactly one plain step. From 1.5 to the right it
        // ends at the target's X plus 1.5 minus CarryStep.
        Play.Near(snaps ? goal : start - new Vector3(KeyboardFocus.CarryStep, 0, 0), item.Node.Position);
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.Up)]
    public void A_key_carried_item_stops_at_the_left_and_top_borders(Key key)
    {
        var p = new Play(3);
        var plate = p.Item("BrokenPlate");
        KeyLift(p, plate);
        var start = key == Key.Left ? new Vector3(Item.LeftBorder + 0.1f, Item.TopBorder - 2f, 0) : new Vector3(Item.LeftBorder + 2f, Item.TopBorder - 0.1f, 0);
        plate.Node.Position = start;

        // The item starts 0.1 inside the border. The first press brings it there and the second
        // shows that it stays. The whole position is compared, so it may not slide along the other
        // axis either.
        Press(p, key);
        Press(p, key);

        Play.Near(key == Key.Left ? start with { X = Item.LeftBorder } : start with { Y = Item.TopBorder }, plate.Node.Position);
    }

    [Theory]
    [InlineData(Key.Enter)] // dropped where nothing takes it
    [InlineData(Key.Back)]  // put back
    public void After_a_keyboard_carry_a_click_lifts_the_item_to_follow_the_pointer_again(Key end)
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        KeyLift(p, candle);
        Press(p, Key.Down);
        Press(p, end);
        p.Settle();
        Play.Near(candle.StartPosition, candle.Node.Position);

        p.Tap(p.GrabPoint(candle));
        Assert.True(candle.bLifted);
        // The pointer then moves by (40, -30) with no button held, and the candle must shift on
        // screen by the same amount, to within half a pixel. That shows the keyboard carry has
        // left nothing behind that keeps it from following.
        var before = p.Screen(candle.Node.Position);
        p.Move(p.At + new Vector2(40, -30));
        Assert.True(Vector2.Distance(before + new Vector2(40, -30), p.Screen(candle.Node.Position)) < 0.5f, $"at {p.Screen(candle.Node.Position)}, from {before}");
    }

    [Fact]
    public void An_item_flying_home_cannot_be_picked_up_until_it_is_back()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        p.Drop(candle, candle.StartPosition + new Vector3(3f, -1f, 0));
        Assert.True(candle.bMovingBack);

        // Aimed at where the candle is in this frame of its flight. GrabPoint is not used, since
        // it would insist that the pointer finds the candle there.
        p.Pick(p.Screen(candle.Node.Position));
        Assert.False(candle.bDrag);
        p.Release();
        p.Settle();
        Play.Near(candle.StartPosition, candle.Node.Position);

        // Home again, it can be carried.
        p.Pick(candle);
        Assert.True(candle.bDrag);
    }

    [Fact]
    public void While_a_tool_is_out_and_until_it_is_home_items_ignore_taps_and_drags()
    {
        var p = new Play(1);
        // Found by its layer, which ties it to the tool in slot 1 that is dropped on it next.
        var cobweb = p.G.Items().First(i => i.Node.Layer == "Tool1Interact");
        var picture = p.Item("Picture1");
        var candle = p.Item("Candle");
        p.Drop(p.Tool(1), cobweb.Node.Position);
        Assert.Equal(1, CleaningTool.activeToolNo);

        p.Tap(p.GrabPoint(picture));
        p.Pick(candle);
        Assert.False(candle.bDrag);
        p.Release();
        Assert.False(picture.bRotated);

        // The number falls back to 0 only when the tool is home again. The same tap that was
        // ignored before must work from then on.
        Assert.True(p.G.Host.StepUntil(() => CleaningTool.activeToolNo == 0, 5));
        p.Tap(p.GrabPoint(picture));
        Assert.True(picture.bRotated);
    }

    [Theory]
    [InlineData(ItemActionType.rotate)]
    [InlineData(ItemActionType.move)]
    [InlineData(ItemActionType.moveAndChangeSprite)]
    [InlineData(ItemActionType.changeSprite)]
    [InlineData(ItemActionType.eraseSprite)]
    public void While_a_task_completes_the_pause_button_does_nothing(ItemActionType kind)
    {
        var p = new Play(1);
        switch (kind)
        {
            case ItemActionType.rotate: p.Tap(p.GrabPoint(p.Item("Picture1"))); break;
            case ItemActionType.changeSprite: p.Tap(p.GrabPoint(p.Item("Blanket_A"))); break;
            case ItemActionType.eraseSprite:
                var drawer = p.Item("Drawer");
                // With nothing listed as needed, the drawer can be erased at once, without first
                // being filled.
                drawer.DepnedentItemsList = "";
                p.Tap(p.GrabPoint(drawer));
                break;
            default:
                var item = p.Item(kind == ItemActionType.move ? "Candle" : "Pillow_A");
                p.Drop(item, item.EndPosition!.Position);
                break;
        }
        // Shows that the task is still under way when the button is pressed. The swap has already
        // reported by then, so its report alone does not make the pause button work again.
        Assert.Equal(kind == ItemActionType.changeSprite ? 1 : 0, p.Tasks.Reports.Count);

        p.G.Room.btnPauseClick();
        p.Step();
        Assert.False(RoomScene.bPause);
        // Passes both when the popup does not exist and when it exists but is inactive.
        Assert.False(p.G.Find("PopUpPause") is { ActiveSelf: true });
    }

    [Fact]
    public void A_turned_picture_ignores_further_taps_even_mid_turn()
    {
        var p = new Play(1);
        var picture = p.Item("Picture1");
        // Taken once and reused for all three taps, because the picture's collider ends up
        // disabled and GrabPoint would then fail its own check.
        var grab = p.GrabPoint(picture);
        int clicks = p.Heard(SoundSynth.Keys.ToolClick);

        p.Tap(grab);
        Assert.True(picture.bRotated);
        p.Seconds(0.15); // the click has died away; the turn is still under way
        p.Tap(grab);
        p.Seconds(1);
        p.Tap(grab);
        p.Seconds(0.5);

        Assert.Equal(clicks + 1, p.Heard(SoundSynth.Keys.ToolClick));
        Assert.Single(p.Tasks.Reports);
        Assert.Equal(picture.endRotation, picture.Node.Rotation, 3);
        Assert.False(picture.Enabled);
        Assert.False(picture.Node.GetComponent<Collider2D>()!.Enabled);
    }
}
