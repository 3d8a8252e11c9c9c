using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class TutorialTests
{
    private static Vector2 Screen(TestGame g, Node n) => g.Host.ToScreen(g.World(n));

    private static Vector2 Grab(TestGame g, Item i) =>
        g.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<Collider2D>()!.Offset));

    private static void WaitPhase(TestGame g, int phase, double seconds = 15) =>
        Assert.True(g.Host.StepUntil(() => Tutorial.TutorialPhase == phase, seconds), $"phase {phase} never came (at {Tutorial.TutorialPhase})");

    [Fact]
    public void The_caption_shows_only_while_the_input_it_asks_for_is_taken()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        var caption = g.Runtime.FindComponent<Tutorial>()!.caption!;
        bool Shown() => caption.Node.Parent!.ActiveSelf;

        // Through the tool demonstration the hand speaks for itself.
        while (Tutorial.TutorialPhase != 2)
        {
            Assert.False(Shown(), $"caption up in phase {Tutorial.TutorialPhase}");
            g.Host.Step();
            Assert.True(g.Runtime.Time < 10, "phase 2 never came");
        }
        Assert.True(Shown());
        Assert.Equal("Drag or click the duster onto the cobweb", caption.Text);

        Tutorial.TutorialPhase = 3; // as a clean with the duster does
        g.Host.Step();
        Assert.False(Shown());
        // The hand points at the blanket for two seconds before the tap is taken: no caption yet.
        while (Tutorial.TutorialPhase != 4)
        {
            Assert.False(Shown(), $"caption up in phase {Tutorial.TutorialPhase}");
            g.Host.Step();
            Assert.True(g.Runtime.Time < 20, "phase 4 never came");
        }
        Assert.True(Shown());
        Assert.Equal("Tap the blanket to make the bed", caption.Text);
        // A tap in the very next frame is taken.
        var blanket = g.Find("ImageBG/Room1/A23")!.GetChild(0).GetComponent<Item>()!;
        g.Host.TapScreen(Grab(g, blanket));
        Assert.Equal(5, Tutorial.TutorialPhase);
        Assert.False(Shown());
    }

    [Fact]
    public void A_first_time_player_follows_the_hand_through_all_four_steps_and_the_clock_then_runs()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        Assert.True(Tutorial.bTutorial);
        Assert.False(g.Room.btnHintsLeft!.Interactable);
        var duster = g.Find("Tool01Mask")!.GetChild(0);
        var cobweb = g.Find("ImageBG/Room1/A2")!.GetChild(0);

        // Step A: the hand carries the real duster to the cobweb, then it flies home.
        g.Host.StepSeconds(1.8);
        Assert.Equal("Pointer", duster.Parent!.Name);
        WaitPhase(g, 2);
        var ct = duster.GetComponent<CleaningTool>()!;
        // Grabbing it while it flies home does nothing.
        Assert.True(g.Host.StepUntil(() => ct.bMovingBack, 2));
        g.Host.PressScreen(Screen(g, duster)); g.Host.Step();
        g.Host.MoveScreen(Screen(g, duster) + new Vector2(30, 0)); g.Host.Step();
        Assert.False(ct.bDrag);
        g.Host.ReleaseScreen(Screen(g, duster)); g.Host.Step();
        Assert.True(g.Host.StepUntil(() => !ct.bMovingBack && duster.Parent!.Name == "Tool01Mask", 3));
        // Only the duster may be dragged now; an item drag is refused.
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        g.Host.DragScreen(Grab(g, candle), Grab(g, candle) + new Vector2(80, -80));
        Assert.False(candle.bDrag);
        Assert.Equal(candle.StartPosition, candle.Node.Position);
        var target = g.Runtime.Pointer.TargetAt(Screen(g, duster));
        g.Host.DragScreen(Screen(g, duster), Screen(g, cobweb));
        Assert.True(g.Host.StepUntil(() => Tutorial.TutorialPhase == 3, 2),
            $"pressed {target?.Path}; duster at {duster.Position} parent {duster.Parent?.Name}, cobweb at {cobweb.Position}, active {CleaningTool.activeToolNo}, phase {Tutorial.TutorialPhase}");

        // Step B: tap the blanket once the hand shows it.
        WaitPhase(g, 4, 10);
        var blanket = g.Find("ImageBG/Room1/A23")!.GetChild(0).GetComponent<Item>()!;
        g.Host.TapScreen(Grab(g, blanket));
        Assert.Equal(5, Tutorial.TutorialPhase);

        // Step C: the hand drags the candle to the shelf and back; then it is the player's turn.
        WaitPhase(g, 7, 15);
        Assert.True(g.Host.StepUntil(() => !Item.bCleaning && !CleaningTool.bCleaning, 5));
        var shelf = g.Find("ImageBG/Room1/E8")!;
        var offset = Grab(g, candle) - Screen(g, candle.Node);
        g.Host.DragScreen(Grab(g, candle), Screen(g, shelf) + offset);
        WaitPhase(g, 8, 2);

        // Step D: the hint button opens, a free hint ends the tutorial.
        WaitPhase(g, 9, 10);
        Assert.True(g.Room.btnHintsLeft.Interactable);
        Assert.Equal(285, GameData.TimeLeft); // the clock stood still all along
        g.Host.TapScreen(Screen(g, g.Room.btnHintsLeft.Node));
        WaitPhase(g, 100, 8);
        Assert.False(Tutorial.bTutorial);
        Assert.Equal(1, Prefs.GetInt(GameData.TutorialKey));
        Assert.Equal(3, GameData.HintsLeft);
        Assert.Equal(3, GameData.CompletedTasks);
        g.Host.StepSeconds(3.1);
        Assert.True(GameData.TimeLeft < 285);
    }

    [Fact]
    public void An_idle_player_sees_the_tool_demonstration_again()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        WaitPhase(g, 2);
        WaitPhase(g, 1, 7);
        WaitPhase(g, 2, 5);
    }

    [Fact]
    public void With_the_tutorial_done_it_removes_itself()
    {
        var g = new TestGame().EnterRoom(1);
        Assert.False(Tutorial.bTutorial);
        Assert.Null(g.Find("TutorialOverlay"));
        Assert.True(g.Room.btnHintsLeft!.Interactable);
    }

    [Fact]
    public void In_tutorial_mode_pause_more_apps_rotate_taps_and_other_tools_do_nothing()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        WaitPhase(g, 2);
        g.Host.StepSeconds(1);
        g.Room.btnPauseClick();
        g.Room.btnMoreAppsClick();
        Assert.Null(g.Find("PopUpPause"));
        Assert.Null(g.Find("PopUpCrossPromotion"));

        var picture = g.Items().First(i => i.itemActionType == TidyRooms.Data.ItemActionType.rotate);
        float before = picture.Node.Rotation;
        g.Host.TapScreen(Grab(g, picture));
        g.Host.StepSeconds(0.5);
        Assert.Equal(before, picture.Node.Rotation);

        var brush = g.Find("Tool02Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var dirt = g.Items().First(i => i.Name == "Dirt");
        g.Host.DragScreen(Screen(g, brush.Node), Screen(g, dirt.Node));
        Assert.Equal(0, CleaningTool.activeToolNo);
        Assert.Equal("Tool02Mask", brush.Node.Parent!.Name);
    }

    [Fact]
    public void Only_in_the_drag_step_does_a_click_lift_the_candle_and_not_while_it_flies_home()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        WaitPhase(g, 2);
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        g.Host.TapScreen(Grab(g, candle));
        Assert.False(candle.bLifted);

        Tutorial.TutorialPhase = 7; // as the hand hands the candle over
        g.Host.TapScreen(Grab(g, candle));
        Assert.True(candle.bLifted);
        g.Host.MoveScreen(Grab(g, candle) + new Vector2(120, 40));
        g.Host.Step();
        g.Host.PressKey(Key.Back);
        g.Host.Step();
        Assert.True(candle.bMovingBack);

        // A click while it flies (Enter on it: a moving target slips from under the mouse).
        new Options.KeyboardSolver(g).FocusOn(candle.Node);
        Assert.True(candle.bMovingBack);
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.False(candle.bLifted);
        Assert.True(g.Host.StepUntil(() => !candle.bMovingBack, 1));
        Play.Near(candle.StartPosition, candle.Node.Position);
    }

    [Fact]
    public void The_test_switch_runs_the_tutorial_again_after_it_was_completed()
    {
        GameData.ResetForTests();
        try
        {
            var g = new TestGame();
            GameData.TestTutorial = true;
            g.EnterRoom(1);
            Assert.True(Tutorial.bTutorial);
            Assert.Equal(0, GameData.TutorialShown);
            WaitPhase(g, 2);
        }
        finally { GameData.TestTutorial = false; }
    }
}
