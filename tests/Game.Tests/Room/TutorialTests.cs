/*
 * Plays the guided tutorial of room 1 through the headless host, with simulated taps, drags and
 * keys, and checks what the player sees and what is refused on the way. Progress is read from the
 * static Tutorial.TutorialPhase: a test waits for a phase, makes the move that phase asks for,
 * then waits for the next. The phases met here are 1 and 2 for the duster, 4 and 5 for the
 * blanket, 7 and 8 for the candle, 9 for the hint button and 100 for the end. Input sent before a
 * tool is home or a cleaning has finished may be refused, so waits on those flags come before the
 * drags.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// Phase, cleaning flags and game data are static, and xUnit runs the classes of one collection one
/// after another. Without the shared collection name, another class could change that state in the
/// middle of a run.
/// </summary>
[Collection(ItemsDataState.Name)]
public class TutorialTests
{
    /// <summary>
    /// The screen point of the node's own origin, which is enough for tools, buttons and drop
    /// places.
    /// </summary>
    private static Vector2 Screen(TestGame g, Node n) => g.Host.ToScreen(g.World(n));

    /// <summary>
    /// Items are pressed at the middle of their collider, which its Offset may place away from the
    /// node's origin. A press at the origin could then miss the item.
    /// </summary>
    private static Vector2 Grab(TestGame g, Item i) =>
        g.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<Collider2D>()!.Offset));

    /// <summary>
    /// The step counts from 0 and is an index into CaptionKeys, not a phase: phase 2 shows caption
    /// 0, phase 4 caption 1, phase 7 caption 2 and phase 9 caption 3.
    /// </summary>
    private static string Caption(int step) => TidyRooms.Ui.Texts.Get(Tutorial.CaptionKeys[step]);

    /// <summary>
    /// The phase must be met at exactly this number, so waiting for one that has already passed
    /// fails after the given seconds. The message tells where the tutorial stood instead.
    /// </summary>
    private static void WaitPhase(TestGame g, int phase, double seconds = 15) =>
        Assert.True(g.Host.StepUntil(() => Tutorial.TutorialPhase == phase, seconds), $"phase {phase} never came (at {Tutorial.TutorialPhase})");

    [Fact]
    public void The_caption_stays_up_with_its_steps_words_and_the_hand_never_covers_it_nor_leaves_the_screen()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        var tutorial = g.Runtime.FindComponent<Tutorial>()!;
        var caption = tutorial.caption!;
        var panel = caption.Node.Parent!.GetComponent<TidyRooms.Engine.UI.RectTransform>()!;
        var hand = tutorial.animPointer!.Node.FindChild("Hand")!.GetComponent<TidyRooms.Engine.UI.UIImage>()!;
        var blanket = g.Find("ImageBG/Room1/A23")!.GetChild(0).GetComponent<Item>()!;
        var duster = g.Find("Tool01Mask")!.GetChild(0);
        var cobweb = g.Find("ImageBG/Room1/A2")!.GetChild(0);
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        var shelf = g.Find("ImageBG/Room1/E8")!;
        // Counts the frames that Watch has really checked. A condition that is true at once would
        // check none, and the test would pass without having looked.
        int frames = 0;
        // Two boxes overlap when they do so on both axes. The comparisons are strict, so boxes
        // that only touch do not count: with a from 0 to 2 and b from 2 to 4 on X, b.min.X <
        // a.max.X is 2 < 2, which is false.
        bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
            a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

        // Every frame from the first demonstration to the hint: the words of the step, and the hand
        // (where it shows) drawn beneath them, clear of the line in its resting places.
        void Watch(Func<bool> until, double seconds)
        {
            // The limit is in game time, so a slow machine does not make the test fail.
            var end = g.Runtime.Time + seconds;
            while (!until())
            {
                // Read before the step, so the phase, the caption and the failure messages belong
                // to the same frame.
                int phase = Tutorial.TutorialPhase;
                Assert.True(caption.Node.Parent!.ActiveSelf, $"no caption in phase {phase}");
                Assert.Equal(Tutorial.CaptionFor(phase), caption.Text);
                Assert.NotEqual("", caption.Text);
                // Lying over each other is allowed only while the caption is drawn on top. A hand
                // with zero alpha counts as hidden and is not checked.
                if (hand.Color.A > 0 && Overlap(hand.Rect.WorldBounds(), panel.WorldBounds()))
                    Assert.True(DrawnOver(g, caption.Node, hand.Node), $"the hand covers the caption in phase {phase}");
                if (hand.Color.A > 0)
                {
                    var (lo, hi) = hand.Rect.WorldBounds();
                    // The screen's corners are turned into world units, because WorldBounds gives
                    // the hand's box in those.
                    var screenLo = g.Runtime.ScreenToWorld(Vector3.Zero);
                    var screenHi = g.Runtime.ScreenToWorld(new Vector3(g.Runtime.ScreenWidth, g.Runtime.ScreenHeight, 0));
                    const float edge = 0.15f; // a few pixels of its edge may touch the frame
                    Assert.True(lo.X >= screenLo.X - edge && lo.Y >= screenLo.Y - edge && hi.X <= screenHi.X + edge && hi.Y <= screenHi.Y + edge,
                        $"the hand {lo}..{hi} leaves the screen in phase {phase}");
                }
                g.Host.Step();
                frames++;
                Assert.True(g.Runtime.Time < end, $"stuck in phase {Tutorial.TutorialPhase}");
            }
        }
        // Phase 2 begins while the duster is still on its way back. A drag works only once it has
        // landed and hangs under its slot again, so both are waited for.
        Watch(() => Tutorial.TutorialPhase == 2 && !duster.GetComponent<CleaningTool>()!.bMovingBack && duster.Parent!.Name == "Tool01Mask", 10);
        Assert.Equal(Caption(0), caption.Text);
        g.Host.DragScreen(Screen(g, duster), Screen(g, cobweb));
        Watch(() => Tutorial.TutorialPhase == 4, 10);
        Assert.Equal(Caption(1), caption.Text);
        g.Host.TapScreen(Grab(g, blanket));
        Watch(() => Tutorial.TutorialPhase == 7 && !Item.bCleaning && !CleaningTool.bCleaning, 15);
        Assert.Equal(Caption(2), caption.Text);
        // The drop point is moved by the distance between the grab point and the candle's origin.
        // If the candle is held 10 pixels right of its origin, it is released 10 pixels right of
        // the shelf's, so that the origins meet.
        g.Host.DragScreen(Grab(g, candle), Screen(g, shelf) + (Grab(g, candle) - Screen(g, candle.Node)));
        Watch(() => Tutorial.TutorialPhase == 9, 10);
        // Pointing at the bulb, the hand rests clear of the words.
        g.Host.StepSeconds(0.5);
        Assert.Equal(Caption(3), caption.Text);
        // Stricter than in Watch: at rest the hand may not even lie beneath the caption.
        Assert.False(Overlap(hand.Rect.WorldBounds(), panel.WorldBounds()), $"the hand at the bulb {hand.Rect.WorldBounds()} lies on the caption {panel.WorldBounds()}");
        g.Host.TapScreen(Screen(g, g.Room.btnHintsLeft!.Node));
        g.Host.Step();
        Assert.False(caption.Node.Parent!.ActiveSelf);
        Assert.True(frames > 600);
    }

    // Whether a is drawn over b: UI graphics take their layer and order from the nearest sort group above them.
    private static bool DrawnOver(TestGame g, Node a, Node b)
    {
        (int, int) Key(Node n)
        {
            // The search starts at the node itself and goes up to the root. A disabled sort group
            // is passed over, and a node with none above it gets (0, 0).
            for (var p = n; p != null; p = p.Parent)
                if (p.GetComponent<TidyRooms.Engine.UI.SortGroup>() is { Enabled: true } sg)
                    return (g.Runtime.SortingLayers.IndexOf(sg.SortingLayer), sg.SortingOrder);
            return (0, 0);
        }
        // Tuples compare the layer first and the order only on a tie, so (2, 0) is over (1, 50).
        // Equal keys give false, so the caption needs a truly higher place.
        return Key(a).CompareTo(Key(b)) > 0;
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
        // Press, move and release get a frame of their own, so that the game handles them one by
        // one as a real drag.
        g.Host.PressScreen(Screen(g, duster)); g.Host.Step();
        g.Host.MoveScreen(Screen(g, duster) + new Vector2(30, 0)); g.Host.Step();
        Assert.False(ct.bDrag);
        g.Host.ReleaseScreen(Screen(g, duster)); g.Host.Step();
        Assert.True(g.Host.StepUntil(() => !ct.bMovingBack && duster.Parent!.Name == "Tool01Mask", 3));
        // Only the duster may be dragged now; an item drag is refused.
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        // A refused drag must leave no trace: the item is neither marked as dragged nor moved from
        // its start.
        g.Host.DragScreen(Grab(g, candle), Grab(g, candle) + new Vector2(80, -80));
        Assert.False(candle.bDrag);
        Assert.Equal(candle.StartPosition, candle.Node.Position);
        // Looked up before the drag, while the duster is still in its slot, and used only in the
        // failure message.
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
        // Phase 7 alone is not enough: a cleaning by an item or a tool may still be under way, so
        // both flags must be down before the candle is dragged.
        Assert.True(g.Host.StepUntil(() => !Item.bCleaning && !CleaningTool.bCleaning, 5));
        var shelf = g.Find("ImageBG/Room1/E8")!;
        var offset = Grab(g, candle) - Screen(g, candle.Node);
        g.Host.DragScreen(Grab(g, candle), Screen(g, shelf) + offset);
        WaitPhase(g, 8, 2);

        // Step D: the hint button opens, a free hint ends the tutorial.
        WaitPhase(g, 9, 10);
        Assert.True(g.Room.btnHintsLeft.Interactable);
        // 285 seconds are the 4:45 that room 1 starts with, so not one tick was taken off.
        Assert.Equal(285, GameData.TimeLeft); // the clock stood still all along
        g.Host.TapScreen(Screen(g, g.Room.btnHintsLeft.Node));
        WaitPhase(g, 100, 8);
        Assert.False(Tutorial.bTutorial);
        Assert.Equal(1, Prefs.GetInt(GameData.TutorialKey));
        // Three hints are still left after one was shown, so the tutorial's hint cost nothing. The
        // three tasks are the cobweb, the blanket and the candle.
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
        // Phase 1 after phase 2 is a step back: with no input the demonstration starts over, then
        // gives the turn to the player again.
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
        // The handlers are called directly, past the buttons, so the refusal has to come from the
        // handlers themselves.
        g.Room.btnPauseClick();
        g.Room.btnMoreAppsClick();
        Assert.Null(g.Find("PopUpPause"));
        Assert.Null(g.Find("PopUpCrossPromotion"));

        var picture = g.Items().First(i => i.itemActionType == TidyRooms.Data.ItemActionType.rotate);
        float before = picture.Node.Rotation;
        g.Host.TapScreen(Grab(g, picture));
        // Half a second gives a turn time to show; comparing at once could pass before the picture
        // had begun to move.
        g.Host.StepSeconds(0.5);
        Assert.Equal(before, picture.Node.Rotation);

        var brush = g.Find("Tool02Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var dirt = g.Items().First(i => i.Name == "Dirt");
        g.Host.DragScreen(Screen(g, brush.Node), Screen(g, dirt.Node));
        // Number 0 means that no tool is active. The brush must also still hang under its own
        // slot.
        Assert.Equal(0, CleaningTool.activeToolNo);
        Assert.Equal("Tool02Mask", brush.Node.Parent!.Name);
    }

    [Fact]
    public void A_click_in_the_tutorial_lifts_nothing_and_the_drag_the_caption_asks_for_works_right_after()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        var duster = g.Find("Tool01Mask")!.GetChild(0);
        var ct = duster.GetComponent<CleaningTool>()!;
        var cobweb = g.Find("ImageBG/Room1/A2")!.GetChild(0);
        WaitPhase(g, 2);
        Assert.True(g.Host.StepUntil(() => !ct.bMovingBack && duster.Parent!.Name == "Tool01Mask", 3));
        g.Host.TapScreen(Screen(g, duster));
        g.Host.Step();
        // Neither the tool's own flag nor the shared PickUp.Lifted may be set, or the drag that
        // follows would begin with something already in hand.
        Assert.False(ct.bLifted);
        Assert.Null(PickUp.Lifted);
        g.Host.DragScreen(Screen(g, duster), Screen(g, cobweb));
        Assert.True(g.Host.StepUntil(() => Tutorial.TutorialPhase == 3, 2), "the drag after a click did not clean");

        WaitPhase(g, 4, 10);
        g.Host.TapScreen(Grab(g, g.Find("ImageBG/Room1/A23")!.GetChild(0).GetComponent<Item>()!));
        WaitPhase(g, 7, 15);
        Assert.True(g.Host.StepUntil(() => !Item.bCleaning && !CleaningTool.bCleaning, 5));
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        g.Host.TapScreen(Grab(g, candle));
        g.Host.Step();
        Assert.False(candle.bLifted);
        var shelf = g.Find("ImageBG/Room1/E8")!;
        g.Host.DragScreen(Grab(g, candle), Screen(g, shelf) + (Grab(g, candle) - Screen(g, candle.Node)));
        WaitPhase(g, 8, 2);
        Assert.All(Tutorial.CaptionKeys, k => Assert.DoesNotContain("click", TidyRooms.Ui.Texts.Get(k), StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Enter_lifts_the_candle_only_in_the_drag_step_and_not_while_it_flies_home()
    {
        var g = new TestGame().EnterRoom(1, tutorialDone: false);
        WaitPhase(g, 2);
        var candle = g.Find("ImageBG/Room1/A24")!.GetChild(0).GetComponent<Item>()!;
        var keys = new Options.KeyboardSolver(g);
        keys.FocusOn(candle.Node);
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.False(candle.bLifted);

        // Set by hand to skip the earlier steps; only the rule that ties Enter to the phase is
        // tried here.
        Tutorial.TutorialPhase = 7; // as the hand hands the candle over
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.True(candle.bLifted);
        // Moves the lifted candle off its place, so that Back has a way to send it home and the
        // flight lasts long enough for the next Enter.
        g.Host.PressKey(Key.Right);
        g.Host.Step();
        g.Host.PressKey(Key.Back);
        g.Host.Step();
        Assert.True(candle.bMovingBack);

        // Enter while it flies home.
        keys.FocusOn(candle.Node);
        // Makes sure the candle is still in the air after the focus has moved; otherwise the Enter
        // below would prove nothing about the flight.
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
            // Must be set before the room is entered. EnterRoom is called with the tutorial
            // counted as done, and the switch has to win over that.
            GameData.TestTutorial = true;
            g.EnterRoom(1);
            Assert.True(Tutorial.bTutorial);
            Assert.Equal(0, GameData.TutorialShown);
            WaitPhase(g, 2);
        }
        finally { GameData.TestTutorial = false; }
    }
}
