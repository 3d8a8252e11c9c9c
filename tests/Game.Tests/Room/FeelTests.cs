/*
 * Plays rooms headlessly to check that the visual flourishes answer the pointer and the player's
 * progress without changing what the game logic does. FrameProbe sits on the main camera node and
 * logs completed tasks; Solve plays a room with RoomFeel.On set or cleared and returns that log,
 * and the theory compares the two logs entry by entry. The other pointer and fade tests drive a
 * Play of room 1, stepping frames between actions and readings. They tell drawing from logic by
 * reading the Visual component against the node or renderer it decorates.
 */
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Input;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Writes down the frame and place of every "TaskCompleted", and which kind of item sent it.</summary>
public sealed class FrameProbe : Component
{
    public readonly List<(long Frame, Vector3 At, ItemActionType Kind)> Reports = [];
    public Dictionary<Vector3, ItemActionType> KindAt = [];

    /// <summary>
    /// Called by name when the message is sent to the camera node, as NamedCalls.Send does in the
    /// hint test, so renaming it would leave Reports empty.
    /// </summary>
    private void TaskCompleted(Vector3 position)
    {
        // The message carries a position and no sender, so the kind is taken from the first
        // finished item standing there. Items to clean match without bTaskCompleted, nodes named
        // HLP_ (the hint's images) are passed over, and with no match the kind stays none.
        var kind = ItemActionType.none;
        foreach (var n in Rt.AllNodes())
            if (n.GetComponent<Item>() is { } i && (i.bTaskCompleted || i.itemActionType == ItemActionType.clean) && !n.Name.StartsWith("HLP_") && Near(n.Position, position)) { kind = i.itemActionType; break; }
        Reports.Add((Rt.FrameCount, position, kind));
    }

    /// <summary>
    /// Z is ignored, so an item matches whatever its depth; X and Y may each differ by less than
    /// 0.001.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;
}

[Collection(ItemsDataState.Name)]
public class FeelTests
{
    /// <summary>
    /// Returns the room's task log for one run, played from the same seed either way. RoomFeel.On
    /// is static, so the finally block puts it back to true even when an assertion throws.
    /// </summary>
    private static List<(long, Vector3, ItemActionType)> Solve(int room, bool flourishes)
    {
        try
        {
            var g = new TestGame(seed: 3);
            RoomFeel.On = flourishes;
            g.EnterRoom(room);
            Assert.Equal(flourishes, RoomFeel.Instance != null);
            // The camera node is there once the room is entered, and the probe must be on it
            // before the first task completes, or the count below falls short.
            var probe = RoomScene.MainCameraNode!.AddComponent<FrameProbe>();
            new RoomSolver(g).Solve();
            Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
            // The tally counted each report once, by the kind of what sent it.
            foreach (var kind in Enum.GetValues<TaskKind>())
                Assert.Equal(probe.Reports.Count(r => TaskTally.KindOf(r.Kind) == kind), TaskTally.Room(kind));
            return probe.Reports;
        }
        finally { RoomFeel.On = true; }
    }

    public static TheoryData<int> AllRooms() => [.. TidyRooms.Data.RoomCatalogue.All.Select(r => r.Number)];

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_task_completes_in_the_same_frame_at_the_same_place_with_flourishes_on_and_off(int room)
    {
        var off = Solve(room, flourishes: false);
        var on = Solve(room, flourishes: true);
        Assert.Equal(off.Count, on.Count);
        // Frame, position and kind are compared with no tolerance, so a task that completes one
        // frame late fails.
        for (int i = 0; i < off.Count; i++)
            Assert.True(off[i] == on[i], $"room {room}, task {i + 1}: {off[i]} without flourishes, {on[i]} with them");
        // Every kind of action in the room's table was among the reports compared.
        var reported = on.Select(r => r.Item3).ToHashSet();
        // ActiveRoom still holds the table of the room solved last, which is this one.
        foreach (var (_, d) in ItemsData.ActiveRoom)
            if (d.ACTION is not (ItemActionType.hide or ItemActionType.none)) Assert.Contains(d.ACTION, reported);
    }

    [Fact]
    public void The_rooms_cover_every_kind_of_action_that_completes_a_task()
    {
        var kinds = new HashSet<ItemActionType>();
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
        {
            ItemsData.Init(room);
            foreach (var (_, d) in ItemsData.ActiveRoom) kinds.Add(d.ACTION);
        }
        foreach (var k in new[] { ItemActionType.rotate, ItemActionType.move, ItemActionType.moveAndChangeSprite, ItemActionType.dispose,
                     ItemActionType.clean, ItemActionType.changeSprite, ItemActionType.eraseSprite })
            Assert.Contains(k, kinds);
    }

    [Fact]
    public void The_pointer_says_what_a_thing_is_and_brightens_what_can_be_handled()
    {
        var p = new Play(1);
        var rt = p.G.Runtime;
        var candle = p.Item("Candle");
        var lamp = p.Item("LampShade_A");
        float Light(Item i) => i.Node.GetComponent<Visual>()?.Highlight ?? 0f;

        p.Move(p.GrabPoint(candle));
        p.Step(10);
        Assert.Equal(CursorKind.OpenHand, rt.Cursor);
        Assert.InRange(Light(candle), 0.1f, PointerFeel.HoverLight);

        p.Move(p.GrabPoint(lamp));
        // Twenty frames cover both changes: the lamp brightens past 0.1 and the candle left behind
        // falls back to exactly 0.
        p.Step(20);
        Assert.Equal(CursorKind.PointingFinger, rt.Cursor);
        Assert.InRange(Light(lamp), 0.1f, PointerFeel.HoverLight);
        Assert.Equal(0f, Light(candle));

        // A button clicks; the bare wall is scenery.
        p.Move(p.Screen(p.G.Find("btnPause")!.Position));
        p.Step();
        Assert.Equal(CursorKind.PointingFinger, rt.Cursor);
        p.Move(new Vector2(1000, 690));
        p.Step();
        Assert.Null(PointerFeel.Classify(rt.Pointer.Hovered).Target);
        Assert.Equal(CursorKind.Arrow, rt.Cursor);

        // A tool is picked up; while it is carried the hand stays, even over other things.
        var duster = p.Tool(1);
        p.Move(p.Screen(duster.Node.Position));
        p.Step();
        Assert.Equal(CursorKind.OpenHand, rt.Cursor);
        p.Pick(duster);
        p.Carry(duster.Node, lamp.Node.Position);
        Assert.Equal(CursorKind.OpenHand, rt.Cursor);
        p.Release();
        p.Settle();

        // Items that would ignore the pointer (a pop-up is open) do not invite it.
        RoomScene.bPause = true;
        p.Move(p.GrabPoint(candle));
        p.Step();
        Assert.Equal(CursorKind.Arrow, rt.Cursor);
    }

    [Fact]
    public void A_dragged_tap_item_wiggles_with_a_tap_mark_and_an_early_container_tap_lights_what_is_missing()
    {
        var p = new Play(1);
        var lamp = p.Item("LampShade_A");
        p.Pick(lamp);
        p.Step(5);
        Assert.NotEqual(0f, lamp.Node.GetComponent<Visual>()!.Rotation);
        // The wiggle lives in the Visual alone; the node's own rotation stays at startRotation.
        Assert.Equal(0f, lamp.Node.Rotation - lamp.startRotation);
        var mark = p.G.Find("TapMark")!;
        Assert.True(mark.GetComponent<Visual>()!.Alpha > 0.5f);
        p.Release();
        p.Seconds(1.5);
        Assert.Equal(0f, lamp.Node.GetComponent<Visual>()!.Rotation, 3);
        Assert.Equal(0f, mark.GetComponent<Visual>()!.Alpha, 3);

        // The drawer closes once five things are in it; tapped now it refuses with the error sound.
        var drawer = p.Item("Drawer");
        // Counted before the tap, so that the check is on the difference and not on the total.
        int errors = p.Heard(SoundSynth.Keys.Error);
        p.Tap(p.GrabPoint(drawer));
        Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
        p.Step(20);
        foreach (var name in new[] { "Benkica", "Sweater", "Sock2", "Sock1", "Shorts" })
            Assert.True(p.Item(name).Node.GetComponent<Visual>()!.Brightness > 0.3f, name + " did not light up");
        Assert.Equal(0f, p.Item("Candle").Node.GetComponent<Visual>()?.Brightness ?? 0f);
        p.Seconds(1.5);
        Assert.Equal(0f, p.Item("Sock1").Node.GetComponent<Visual>()!.Brightness, 3);
    }

    [Fact]
    public void A_cleaned_stain_fades_a_little_every_frame_and_is_gone_in_the_frame_the_logic_ends_it()
    {
        var p = new Play(1);
        var stain = p.G.Items().First(i => i.Name == "Stain");
        var r = stain.Node.GetComponent<SpriteRenderer>()!;
        p.Drop(p.Tool(3), stain.Node.Position);
        // What reaches the screen is the renderer's alpha times the Visual's, for example 0.9 ×
        // 0.5 = 0.45. The logic lowers its alpha in coarse steps, so the Visual has to supply the
        // decrease in the frames between.
        float Drawn() => r.Color.A * (stain.Node.GetComponent<Visual>()?.Alpha ?? 1f);
        Assert.True(p.G.Host.StepUntil(() => r.Color.A < 1f, 2));
        float last = Drawn();
        int frames = 0;
        while (r.Color.A > 0f)
        {
            p.Step();
            // Counting starts when the first logic step has already shown. The other 19 steps of
            // 0.05 s make 0.95 s, about 57 frames at 60 a second.
            frames++;
            float now = Drawn();
            if (r.Color.A > 0f) Assert.True(now < last, $"frame {frames}: the drawn alpha stayed at {now}");
            last = now;
        }
        // The logic's 20 steps of 0.05 s take about a second; the drawing ended with them.
        Assert.InRange(frames, 50, 62);
        Assert.Equal(0f, r.Color.A, 5);
    }

    [Fact]
    public void The_hint_fades_in_and_out_inside_its_showing_time_and_the_counter_rolls_within_a_quarter_second()
    {
        var p = new Play(1);
        var room = p.G.Room;
        room.ShowHint();
        // Two alphas are at work: HintBg.Alpha shows and hides the overlay, while this Visual's
        // alpha carries the fades.
        var v = room.HintBg!.Node.GetComponent<Visual>()!;
        Assert.True(v.Alpha < 0.2f);
        p.Seconds(0.22);
        Assert.Equal(1f, v.Alpha, 3);
        // The overlay is shown (alpha 1) for 2.02 s; the fade out is over by the time it is hidden.
        Assert.True(p.G.Host.StepUntil(() => room.HintBg.Alpha == 0f, 3));
        Assert.True(v.Alpha < 0.1f, $"still {v.Alpha} when the overlay went");
        p.Seconds(1);

        var label = room.txtCompletedTasks!;
        // Sent straight to the camera node with no item behind it, so the counter alone is under
        // test. The text is 1 at once, before a frame has run; the roll is a Visual offset that
        // starts below and returns to 0.
        NamedCalls.Send(RoomScene.MainCameraNode, "TaskCompleted", Vector3.Zero);
        Assert.Equal("1", label.Text);
        p.Step();
        var lv = label.Node.GetComponent<Visual>()!;
        Assert.True(lv.Offset.Y < -0.1f);
        p.Seconds(RoomFeel.CounterRollTime);
        Assert.Equal(0f, lv.Offset.Y, 4);
        Assert.Equal(1f, lv.Alpha, 4);
    }
}
