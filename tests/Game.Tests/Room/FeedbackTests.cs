/*
 * Checks the room's visual feedback: the glow behind a dragged item, the particle flights from a
 * finished task to the counter, and the flag that stays up while a task's animation runs. Each
 * test builds a Play, acts through its pointer or sends "TaskCompleted" to the main camera's node
 * by name, and then steps frames, because most of the rules are about the exact frame in which
 * something changes. The flags on RoomScene, CleaningTool and Item are static, so the tests set
 * them directly.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class FeedbackTests
{
    /// <summary>
    /// Sets the depth of both points to 0 before comparing, so the glow may lie at a different
    /// depth from the item it follows.
    /// </summary>
    private static void SameXY(Vector3 expected, Vector3 actual) =>
        Play.Near(new Vector3(expected.X, expected.Y, 0), new Vector3(actual.X, actual.Y, 0));

    [Fact]
    public void The_glow_follows_a_dragged_item_in_the_same_frame_and_goes_when_released()
    {
        var p = new Play(1);
        var glow = p.G.Find("GLOW")!.GetComponent<Glow>()!;
        var image = glow.Node.GetComponent<UIImage>()!;
        var candle = p.Item("Candle");
        Assert.False(image.Enabled);

        p.Pick(candle);
        Assert.True(image.Enabled);
        SameXY(candle.Node.Position, glow.Node.Position);
        // Carry moves the pointer and steps one frame, so a glow that lagged a frame behind would
        // still be at the previous target when compared. The last target is the candle's own
        // anchor, which makes the release below a valid drop.
        foreach (var target in new[] { new Vector3(-3, 0, 0), new Vector3(0, 1, 0), candle.EndPosition!.Position })
        {
            p.Carry(candle.Node, target);
            SameXY(target, candle.Node.Position);
            SameXY(candle.Node.Position, glow.Node.Position);
        }

        // It snaps; the frame in which it lets go of the glow already shows none.
        p.Release();
        // Checks the image on every frame of the snap: it must be lit while the glow still has an
        // item and dark in the first frame without one. The limit of 200 is on the runtime's whole
        // frame count, setup included, and keeps a glow that is not released from looping forever.
        while (glow.ActiveItem != null)
        {
            Assert.True(image.Enabled);
            Assert.True(p.G.Runtime.FrameCount < 200, "the glow was never released");
            p.Step();
        }
        Assert.False(image.Enabled);
        Assert.Single(p.Tasks.Reports);
    }

    [Fact]
    public void Four_tasks_in_one_frame_take_the_three_emitters_and_the_fourth_shows_none()
    {
        var p = new Play(1);
        var pc = p.G.Room.psController!;
        var counter = p.G.Room.animTasks!.Node.Position;
        // The depths differ on purpose (3, 0.5, 0 and -7), so an emitter that kept its task's
        // depth would fail the check for -1.
        var starts = new[] { new Vector3(-4, 1, 3), new Vector3(-2, 1, 0.5f), new Vector3(0, 1, 0), new Vector3(2, 1, -7) };
        // All four are sent without a step between them, so no flight can land and free its
        // emitter for the fourth. The counter must still count four.
        foreach (var s in starts) NamedCalls.Send(RoomScene.MainCameraNode, "TaskCompleted", s);

        Assert.Equal(4, GameData.CompletedTasks);
        Assert.Equal("4", p.G.Room.txtCompletedTasks!.Text);
        Assert.True(pc.bPS1Active && pc.bPS2Active && pc.bPS3Active);
        var emitters = new[] { pc.PS1!, pc.PS2!, pc.PS3! };
        // Each flies from its task at depth -1, whatever the depth it came from.
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Vector3(starts[i].X, starts[i].Y, -1), emitters[i].Node.Position);

        p.Step();
        Assert.All(emitters, e => Assert.True(e.IsEmitting));
        // No emitter may be within 0.5 of the fourth start, which shows that it was dropped and
        // did not take over a flight already under way.
        Assert.DoesNotContain(emitters, e => Vector3.Distance(e.Node.Position, starts[3] with { Z = -1 }) < 0.5f);

        // Half a second later all three have landed on the counter and stopped.
        p.Seconds(0.55);
        Assert.False(pc.bPS1Active || pc.bPS2Active || pc.bPS3Active);
        Assert.All(emitters, e =>
        {
            Assert.False(e.IsEmitting);
            Assert.Equal(new Vector3(counter.X, counter.Y, -1), e.Node.Position);
        });
    }

    /// <summary>
    /// What else is still busy when the flight lands, which decides how long the flag stays up.
    /// </summary>
    public enum Running { Nothing, ToolUntilLanding, ItemThroughout }

    /// <summary>
    /// The number is the expected wait in seconds from the landing to the fall of the flag; -1
    /// stands for a flag that must not fall during the test.
    /// </summary>
    [Theory]
    [InlineData(Running.Nothing, 0.3)]
    [InlineData(Running.ToolUntilLanding, 0.7)]
    [InlineData(Running.ItemThroughout, -1)]
    public void The_task_animation_flag_falls_a_while_after_the_last_flight_lands(Running running, double after)
    {
        var p = new Play(1);
        var pc = p.G.Room.psController!;
        RoomScene.bTaskAnim = true;
        CleaningTool.bCleaning = running == Running.ToolUntilLanding;
        TidyRooms.Room.Item.bCleaning = running == Running.ItemThroughout;
        NamedCalls.Send(RoomScene.MainCameraNode, "TaskCompleted", new Vector3(1, 1, 0));

        Assert.True(p.G.Host.StepUntil(() => !pc.bPS1Active, 1));
        // Waiting is counted from this frame, the first in which the emitter is no longer active.
        long landed = p.G.Runtime.FrameCount;
        // The tool finishes right after the landing: the flight still takes the long wait.
        CleaningTool.bCleaning = false;
        Assert.True(RoomScene.bTaskAnim);

        if (after < 0)
        {
            // Something was still running when the flag was recomputed: it stays up until another flight ends.
            p.Seconds(1);
            TidyRooms.Room.Item.bCleaning = false;
            p.Seconds(1);
            Assert.True(RoomScene.bTaskAnim);
            return;
        }
        Assert.True(p.G.Host.StepUntil(() => !RoomScene.bTaskAnim, 1.5));
        // Frames are turned into seconds at 60 a second. A wait of 0.3 s is 18 frames, and up to
        // 20 are accepted; 0.7 s is 42, and up to 44 pass.
        double waited = (p.G.Runtime.FrameCount - landed) / 60.0;
        Assert.InRange(waited, after, after + 2 / 60.0);
    }
}
