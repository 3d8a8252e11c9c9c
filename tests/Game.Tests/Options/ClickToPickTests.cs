/*
 * Plays rooms through a test host to check that things can be picked up with clicks instead of
 * drags: one click lifts an item or tool, pointer moves carry it, and the next click puts it down.
 * The tests find a target the pointer can really reach, tap its screen point, and step the host so
 * that the game acts on the input before anything is asserted. What is lifted is read from the
 * thing's own bLifted and from the static PickUp.Lifted. Further tests cover the ways a carry is
 * cut short and the paused start of a room.
 */
using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Platform;
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine.Input;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;
using TidyRooms.State;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Options;

/// <summary>
/// The tests read and write static game state (GameData, RoomScene, CleaningTool, PickUp). xUnit
/// does not run classes of one collection in parallel, so those sharing this name cannot disturb
/// each other's state.
/// </summary>
[Collection(ItemsDataState.Name)]
public class ClickToPickTests
{
    /// <summary>
    /// The cases come from the catalogue, so a room added there is tested with no change here.
    /// </summary>
    public static TheoryData<int> Rooms() => [.. TidyRooms.Data.RoomCatalogue.All.Select(r => r.Number)];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_can_be_tidied_by_clicks_alone(int room)
    {
        var g = new TestGame(seed: 7).EnterRoom(room);
        var solver = new RoomSolver(g, clicks: true);
        // The probe has to be attached before Solve, or tasks finished early would be missing from
        // its reports.
        var probe = solver.AttachProbe();
        solver.Solve();
        // Equality also catches a task that is reported twice, which a check for "at least" would
        // let through.
        Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        Assert.Empty(g.Items());
    }

    /// <summary>
    /// The collider may sit off its node's origin, so its local offset is taken to world space and
    /// then to the screen. The item must have a Collider2D, or this throws.
    /// </summary>
    private static Vector2 Grab(Play p, Item i) =>
        p.G.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<TidyRooms.Engine.Physics.Collider2D>()!.Offset));

    /// <summary>
    /// An item qualifies only if the pointer's hit test at its own grab point returns that item;
    /// one covered by something else would pass the click to its cover. First throws when the room
    /// has no such item.
    /// </summary>
    private static Item Movable(Play p) =>
        p.G.Items().First(i => i.itemActionType == ItemActionType.move && p.G.Runtime.Pointer.TargetAt(Grab(p, i)) == i.Node);

    [Fact]
    public void A_click_lifts_an_item_that_follows_the_pointer_with_no_button_and_a_click_drops_it_in_place()
    {
        var p = new Play(1);
        var item = Movable(p);
        var start = item.Node.Position;
        var grab = p.GrabPoint(item);
        p.G.Host.TapScreen(grab);
        Assert.True(item.bLifted);
        // bLifted and bDrag are separate states: a click must set the first without starting the
        // second.
        Assert.False(item.bDrag);
        Assert.Equal(1, p.Heard(Keys.ToolClick));

        // No button held: moving the mouse carries it.
        p.G.Host.MoveScreen(grab + new Vector2(40, -30));
        // The position is read only after a step, so that the game has had a frame to carry the
        // item to the moved pointer.
        p.Step();
        Assert.NotEqual(start, item.Node.Position);
        Assert.False(p.G.Runtime.Pointer.IsPressed);

        // Over its place, the next click drops it there, as a drag's release would.
        var end = grab + p.Screen(item.EndPosition!.Position) - p.Screen(start);
        // The item is held at the grab point, not at its origin, so the target keeps that offset:
        // if the grab point is 5 pixels right of the origin, end is 5 pixels right of the place's
        // origin.
        p.G.Host.MoveScreen(end);
        p.Step();
        p.G.Host.TapScreen(end);
        Assert.False(item.bLifted);
        Assert.True(item.bTaskCompleted);
        // bTaskCompleted is already set at the click, while the task's report may come some steps
        // later and is waited for.
        Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count == 1, 2));
    }

    public static TheoryData<string> WaysBack() => ["escape", "right click", "pause"];

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Escape_a_right_click_or_a_pause_puts_a_lifted_item_back(string how)
    {
        var p = new Play(1);
        var item = Movable(p);
        // The item's own StartPosition is the home it must return to, and it is taken before
        // anything moves.
        var start = item.StartPosition;
        var grab = p.GrabPoint(item);
        p.G.Host.TapScreen(grab);
        p.G.Host.MoveScreen(grab + new Vector2(200, 50));
        p.Step();
        switch (how)
        {
            case "escape": p.G.Host.PressKey(Key.Back); break;
            case "right click": p.G.Host.PressKey(Key.SecondaryClick); break;
            default: p.G.Room.btnPauseClick(); break;
        }
        p.Step();
        Assert.False(item.bLifted);
        // bLifted drops first and the way home takes further steps, so the position is compared
        // only once bMovingBack is false.
        Assert.True(p.G.Host.StepUntil(() => !item.bMovingBack, 1));
        // A small distance is allowed in place of exact equality, because a movement in floats
        // need not end on the very same bits.
        Assert.True(Vector3.Distance(start, item.Node.Position) < 1e-4f, $"{start} {item.Node.Position}");
        Assert.Null(PickUp.Lifted);
        Assert.Empty(p.Tasks.Reports);
        // Escape only put it back: the room did not pause.
        if (how != "pause") Assert.False(RoomScene.bPause);
    }

    [Fact]
    public void A_clicked_tool_cleans_where_the_next_click_lands_and_taps_stay_taps()
    {
        var p = new Play(1);
        // The dirt's layer has to match the tool that is lifted below: tool 1 goes with
        // Tool1Interact.
        var dirt = p.G.Items().First(i => i.itemActionType == ItemActionType.clean && i.Node.Layer == "Tool1Interact");
        var tool = p.Tool(1);
        p.G.Host.TapScreen(p.Screen(tool.Node.Position));
        Assert.True(tool.bLifted);
        Assert.Equal(1, CleaningTool.activeToolNo);
        var at = p.Screen(dirt.Node.Position);
        p.G.Host.MoveScreen(at);
        p.Step();
        p.G.Host.TapScreen(at);
        Assert.False(tool.bLifted);
        Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count == 1, 3));

        // A rotate item still turns at a tap; nothing is lifted.
        Assert.True(p.G.Host.StepUntil(() => CleaningTool.activeToolNo == 0 && !CleaningTool.bCleaning && !Item.bCleaning && !RoomScene.bTaskAnim, 4),
            $"tool {CleaningTool.activeToolNo} cleaning {CleaningTool.bCleaning} item {Item.bCleaning} anim {RoomScene.bTaskAnim}");
        // The hit test must return the picture itself, or the tap would turn or lift whatever lies
        // over it.
        var picture = p.G.Items().First(i => i.itemActionType == ItemActionType.rotate && p.G.Runtime.Pointer.TargetAt(Grab(p, i)) == i.Node);
        p.G.Host.TapScreen(p.GrabPoint(picture));
        Assert.Null(PickUp.Lifted);
        Assert.True(picture.bTaskCompleted);
    }

    [Fact]
    public void In_the_rooms_first_two_seconds_a_click_does_what_a_drag_does()
    {
        // Set before the game is built, so that the room is entered with it already in place.
        AdsManager.StartInventory = AdInventory.Never;
        var g = new TestGame(seed: 2).EnterRoom(1);
        // The whole test has to fit into this opening pause. The same flag is asserted again
        // further down, so a run that outlasts the pause fails with a clear message instead of
        // testing the wrong state.
        Assert.True(RoomScene.bPause);
        var tool = g.Find("Tool01Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var dirt = g.Items().First(i => i.itemActionType == ItemActionType.clean && i.Node.Layer == "Tool1Interact");
        Vector2 At(Node n) => g.Host.ToScreen(g.World(n));

        // A tool goes with the pointer, as its drag may while the room is paused, and cleans at the next click.
        g.Host.TapScreen(At(tool.Node));
        g.Host.StepSeconds(0.3);
        Assert.True(tool.bLifted);
        Assert.Same(tool, PickUp.Lifted);
        g.Host.MoveScreen(At(dirt.Node));
        g.Host.Step();
        g.Host.TapScreen(At(dirt.Node));
        Assert.True(RoomScene.bPause, "the first two seconds are over");
        Assert.False(tool.bLifted);
        // Cleaning is recognised by the dirt's collider: the pattern holds both when the collider
        // is gone and when it is only disabled.
        Assert.True(g.Host.StepUntil(() => dirt.Node.GetComponent<TidyRooms.Engine.Physics.Collider2D>() is not { Enabled: true }, 1), "the clicked tool did not clean");

        // A thing takes neither the click nor the drag until the room starts.
        var item = g.Items().First(i => i.Kind.CanDrag && g.Runtime.Pointer.TargetAt(At(i.Node)) == i.Node);
        g.Host.TapScreen(At(item.Node));
        Assert.False(item.bLifted);
        g.Host.DragScreen(At(item.Node), At(item.Node) + new Vector2(60, 60));
        // Compared exactly: a refused drag of 60 by 60 pixels must not shift the item at all.
        Assert.Equal(item.StartPosition, item.Node.Position);
        Assert.True(RoomScene.bPause, "the first two seconds are over");
    }

    [Fact]
    public void Running_out_of_time_sends_a_lifted_item_home()
    {
        var p = new Play(1);
        var item = Movable(p);
        p.G.Host.TapScreen(p.GrabPoint(item));
        // Shortens the clock so that it runs out within the wait below, while the item is still
        // held.
        GameData.TimeLeft = 1;
        Assert.True(p.G.Host.StepUntil(() => GameData.bOutOfTime, 2));
        p.Step();
        Assert.False(item.bLifted);
        Assert.Null(PickUp.Lifted);
        Assert.True(p.G.Host.StepUntil(() => !item.bMovingBack, 1));
        Assert.True(Vector3.Distance(item.StartPosition, item.Node.Position) < 1e-4f);
    }
}
