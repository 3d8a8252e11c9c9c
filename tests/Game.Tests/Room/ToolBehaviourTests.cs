/*
 * Drives the three cleaning tools with the pointer through the Play helper and checks what a drop
 * does: which dirt is cleaned, how long the tool works, and when it is home again. A drop spends
 * tool actions at once, while the scrubbing, the task reports and the flight home follow over
 * later frames, so the tests step the game between their checks. The tools share static state,
 * namely activeToolNo, bCleaning and RoomScene.ToolActionsLeft, and activeToolNo returns to 0 only
 * when the tool's run is over.
 */
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class ToolBehaviourTests
{
    /// <summary>
    /// Tool numbers count from 1, but ToolActionsLeft counts from 0, hence the "- 1" wherever a
    /// tool's count is read.
    /// </summary>
    private const int Duster = 1, Brush = 2, Sponge = 3;

    /// <summary>
    /// Home needs both the old parent and the old place, because a tool is moved under another
    /// parent while it is out.
    /// </summary>
    private static bool Home(CleaningTool tool) =>
        tool.Node.Parent == tool.StartParent && Vector3.Distance(tool.Node.Position, tool.StartPosition) < 1e-4f;

    private static UIImage Greyed(CleaningTool tool) => tool.StartParent!.Parent!.FindChild("toolInactive")!.GetComponent<UIImage>()!;

    [Fact]
    public void One_drop_over_two_dirt_items_cleans_both_and_the_tool_works_at_the_last()
    {
        var p = new Play(1);
        var brush = p.Tool(Brush);
        // Sorted by the parent's place among its siblings, so dirt[1] is the one later in the
        // scene, where the brush is expected to end up.
        var dirt = p.G.Items().Where(i => i.Name == "Dirt").OrderBy(i => i.Node.Parent!.SiblingIndex).ToList();
        Assert.Equal(2, RoomScene.ToolActionsLeft[Brush - 1]);
        // The later one in the scene lies a little to the right of the earlier one.
        var spot = dirt[0].Node.Position;
        dirt[1].Node.Position = spot + new Vector3(0.3f, 0, 0);

        p.Drop(brush, spot);

        // Both actions are spent by the drop itself, 2 to 0, before any scrubbing, and the
        // colliders go off with them so the same dirt cannot be hit twice.
        Assert.Equal(0, RoomScene.ToolActionsLeft[Brush - 1]);
        Assert.True(brush.bIskoriscen);
        Assert.All(dirt, d => Assert.False(d.Node.GetComponent<Collider2D>()!.Enabled));
        // The brush scrubs 0.3 above the last dirt in the hit list.
        p.Seconds(0.4);
        Play.Near(dirt[1].Node.Position + new Vector3(0, 0.3f, 0), brush.Node.Position);
        Assert.False(Greyed(brush).Enabled);

        // Used up, it still finishes: both report, it flies home, and only then greys out.
        while (CleaningTool.activeToolNo != 0)
        {
            Assert.False(Greyed(brush).Enabled);
            // The limit counts all frames since the game started and keeps a stuck tool from
            // looping forever.
            Assert.True(p.G.Runtime.FrameCount < 600, "the brush never came home");
            p.Step();
        }
        Assert.True(Home(brush));
        Assert.True(Greyed(brush).Enabled);
        p.Settle();
        Assert.Equal(2, p.Tasks.Reports.Count);
        Assert.All(dirt, d => Assert.True(d.Node.IsDestroyed));

        // It takes no more drags.
        int clicks = p.Heard(SoundSynth.Keys.ToolClick);
        p.Pick(brush);
        p.Move(p.At + new Vector2(100, 0));
        Assert.Equal(0, CleaningTool.activeToolNo);
        Assert.True(Home(brush));
        Assert.Equal(clicks, p.Heard(SoundSynth.Keys.ToolClick));
        p.Release();
    }

    [Theory]
    [InlineData(Duster, 0.9, -0.2f, 0f)]
    [InlineData(Brush, 0.8, 0f, 0.3f)]
    [InlineData(Sponge, 0.8, 0f, 0f)]
    public void A_tool_works_at_the_dirt_for_its_own_motion_before_it_flies_home(int slot, double motion, float dx, float dy)
    {
        // Each case gives the tool's motion in seconds and its working place relative to the dirt.
        // The duster works 0.2 to the left for 0.9 s, so it must leave between 1.0 and 1.1 s after
        // it arrives.
        var p = new Play(1);
        var tool = p.Tool(slot);
        var dirt = p.G.Items().First(i => i.Node.Layer == $"Tool{slot}Interact");
        var spot = dirt.Node.Position + new Vector3(dx, dy, 0);
        p.Drop(tool, dirt.Node.Position);

        Assert.True(p.G.Host.StepUntil(() => Vector3.Distance(spot, tool.Node.Position) < 1e-4f, 1), $"at {tool.Node.Position}, works at {spot}");
        double arrived = p.G.Runtime.Time;
        // Leaving needs ten times the distance that counts as arriving, so rounding at the spot is
        // not taken for departure.
        Assert.True(p.G.Host.StepUntil(() => Vector3.Distance(spot, tool.Node.Position) > 1e-3f, 3));
        // Its motion, the short pause before it and a frame or two of hand-over; then home.
        Assert.InRange(p.G.Runtime.Time - arrived, motion + 0.1, motion + 0.2);
    }

    [Fact]
    public void A_tool_over_dirt_of_another_tool_only_errs_and_flies_home()
    {
        var p = new Play(1);
        var sponge = p.Tool(Sponge);
        var dirt = p.G.Items().First(i => i.Name == "Dirt");
        int errors = p.Heard(SoundSynth.Keys.Error);

        p.Drop(sponge, dirt.Node.Position);
        p.Settle();

        Assert.Equal(errors + 1, p.Heard(SoundSynth.Keys.Error));
        Assert.True(Home(sponge));
        Assert.True(dirt.Node.GetComponent<Collider2D>()!.Enabled);
        // A miss costs nothing: all three tools keep their two actions.
        Assert.Equal([2, 2, 2], RoomScene.ToolActionsLeft);
        Assert.Empty(p.Tasks.Reports);
    }

    [Fact]
    public void When_time_runs_out_mid_drag_the_tool_goes_home_and_its_drop_cleans_nothing()
    {
        var p = new Play(1);
        var duster = p.Tool(Duster);
        var cobweb = p.G.Items().First(i => i.Name == "Cobweb");
        p.Pick(duster);
        p.Carry(duster.Node, new Vector3(0, 0, 0));
        GameData.TimeLeft = 1;
        Assert.True(p.G.Host.StepUntil(() => GameData.bOutOfTime, 1.1));
        // The drag outlives the end of the clock at this point, which is the state the drop below
        // has to meet.
        Assert.True(duster.bDrag);

        // Dropped on a cobweb in the next frame, before the tool itself has noticed: it only goes home.
        var onCobweb = p.At + p.Screen(cobweb.Node.Position) - p.Screen(duster.Node.Position);
        // Move and release are both sent before one step. The target keeps the pointer's offset
        // from the tool: pointer at 110, tool at 100 and cobweb at 300 give 310, so the tool
        // itself lands on the cobweb.
        p.G.Host.MoveScreen(onCobweb);
        p.G.Host.ReleaseScreen(onCobweb);
        p.Step();
        Assert.False(duster.bDrag);
        // The parent is back at once, while the place is only reached after the flight, hence the
        // wait before Home is checked.
        Assert.Same(duster.StartParent, duster.Node.Parent);
        p.Seconds(0.5);
        Assert.True(Home(duster));
        Assert.Equal(0, CleaningTool.activeToolNo);
        Assert.False(duster.bMovingBack);
        Assert.True(cobweb.Node.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(2, RoomScene.ToolActionsLeft[Duster - 1]);
        Assert.Empty(p.Tasks.Reports);
    }

    [Theory]
    [InlineData(true, "", false, true)]
    [InlineData(false, "PopUpPause", false, true)]
    [InlineData(false, "", true, false)]
    public void Tool_drags_are_refused_only_when_time_is_out(bool paused, string menu, bool outOfTime, bool taken)
    {
        var p = new Play(1);
        var sponge = p.Tool(Sponge);
        RoomScene.bPause = paused;
        MenuManager.activeMenu = menu;
        GameData.bOutOfTime = outOfTime;
        // Set beforehand so that the last check can tell a drag that clears the flag from one that
        // leaves it.
        CleaningTool.bCleaning = true;
        int clicks = p.Heard(SoundSynth.Keys.ToolClick);

        p.Pick(sponge);

        // A pause or an open menu does not stop a tool; of the three conditions only bOutOfTime
        // does.
        Assert.Equal(taken ? Sponge : 0, CleaningTool.activeToolNo);
        Assert.Equal(taken, sponge.bDrag);
        Assert.Equal(taken ? clicks + 1 : clicks, p.Heard(SoundSynth.Keys.ToolClick));
        Assert.Equal(taken, sponge.Node.Parent == sponge.ActiveToolParent);
        // A refused drag on out-of-time leaves the cleaning flag alone; a taken one clears it.
        Assert.Equal(!taken, CleaningTool.bCleaning);
    }

    [Fact]
    public void A_second_tool_is_refused_while_the_first_is_out_but_clears_the_cleaning_flag()
    {
        var p = new Play(1);
        var duster = p.Tool(Duster);
        var sponge = p.Tool(Sponge);
        p.Drop(duster, p.G.Items().First(i => i.Name == "Cobweb").Node.Position);
        // Long enough for the duster to reach the cobweb and start, and well short of the end of
        // its 0.9 s motion.
        p.Seconds(0.3);
        Assert.True(CleaningTool.bCleaning);
        Assert.Equal(Duster, CleaningTool.activeToolNo);
        int clicks = p.Heard(SoundSynth.Keys.ToolClick);

        p.Pick(sponge);

        // The flag is cleared even though the sponge is refused, so bCleaning being false does not
        // mean that no tool is out; activeToolNo tells that.
        Assert.False(CleaningTool.bCleaning);
        Assert.Equal(Duster, CleaningTool.activeToolNo);
        Assert.False(sponge.bDrag);
        Assert.True(Home(sponge));
        Assert.Equal(clicks, p.Heard(SoundSynth.Keys.ToolClick));
        p.Release();
        // The duster's sequence is not disturbed.
        p.Settle();
        Assert.True(Home(duster));
        // One report shows that the duster finished its cobweb although the flag was cleared
        // halfway.
        Assert.Single(p.Tasks.Reports);
    }
}
