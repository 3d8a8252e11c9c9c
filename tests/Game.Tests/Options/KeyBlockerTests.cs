/*
 * Crosses seven blockers with fourteen tries, 98 cases, and checks for each whether a key press
 * gets through. A case first focuses or lifts what the action needs, then raises the blocker,
 * records the state, presses the key and compares the state with the record. Passes holds the
 * expected answer and ActionOf turns a try into the key action to press. A separate test follows
 * the same rule on the map while a room loads.
 */
using TidyRooms.Ads;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;
using static TidyRooms.Game.Tests.Options.KeyBlockerTests.Try;

namespace TidyRooms.Game.Tests.Options;

/// <summary>
/// The keyboard obeys every blocker the pointer obeys. Written over actions, not keys: each is
/// pressed with whatever key is bound to it.
/// </summary>
[Collection(ItemsDataState.Name)]
public class KeyBlockerTests
{
    /// <summary>
    /// None is the control: there each action must work, since otherwise being stopped under a
    /// blocker would prove nothing.
    /// </summary>
    public enum Blocker { None, SceneBlocker, HintShowing, PopUpOpening, PopUpClosing, FirstTwoSeconds, PauseBlock }

    /// <summary>An action and what it is tried on.</summary>
    public enum Try { Pause, Hint, Back, PickUpItem, PickUpTool, PutDown, MoveLeft, MoveRight, MoveUp, MoveDown, FocusNext, FocusPrevious, PressButton, TapThing }

    /// <summary>
    /// Several tries share one action and differ only in what is focused or carried: PickUpItem,
    /// PickUpTool and PutDown press the same key, and so do PressButton and TapThing, which take
    /// the last arm.
    /// </summary>
    private static KeyAction ActionOf(Try t) => t switch
    {
        Pause => KeyAction.Pause,
        Hint => KeyAction.Hint,
        Back => KeyAction.Back,
        PickUpItem or PickUpTool or PutDown => KeyAction.PickUpPutDown,
        MoveLeft => KeyAction.MoveLeft,
        MoveRight => KeyAction.MoveRight,
        MoveUp => KeyAction.MoveUp,
        MoveDown => KeyAction.MoveDown,
        FocusNext => KeyAction.FocusNext,
        FocusPrevious => KeyAction.FocusPrevious,
        _ => KeyAction.Press,
    };

    /// <summary>What goes through each blocker; everything else is stopped.</summary>
    private static bool Passes(Blocker b, Try t) => b switch
    {
        Blocker.None => true,
        // The room starts paused: items take nothing and the pause and hint keys wait, while the
        // tools (as their drags) and the buttons are live.
        Blocker.FirstTwoSeconds => t is PickUpTool or PutDown or MoveLeft or MoveRight or MoveUp or MoveDown or FocusNext or FocusPrevious or PressButton,
        // Inside the pause pop-up's block, Escape and the pause key still resume.
        Blocker.PauseBlock => t is Pause or Back,
        _ => false,
    };

    /// <summary>
    /// Built from the enums, so a new member is tested at once. Until it gets its own arm, a new
    /// try presses the Press action and a new blocker is expected to stop everything.
    /// </summary>
    public static TheoryData<Blocker, Try> Cells()
    {
        var data = new TheoryData<Blocker, Try>();
        foreach (var b in Enum.GetValues<Blocker>())
            foreach (var t in Enum.GetValues<Try>())
                data.Add(b, t);
        return data;
    }

    private static void Press(TestGame g, KeyAction a)
    {
        // Takes the first key bound to the action, so the action must have at least one. The step
        // afterwards lets the game handle the key before the caller looks.
        g.Host.PressKey(KeyBindings.KeysOf(a)[0]);
        g.Host.Step();
    }

    /// <summary>
    /// Walks the focus with the key itself, so it works only while nothing blocks the keyboard. The
    /// limit of 60 presses ends the walk when the target cannot be reached, and the assertion then
    /// fails.
    /// </summary>
    private static void FocusOn(TestGame g, Node target)
    {
        for (int i = 0; i < 60 && KeyboardFocus.Focused != target; i++) Press(g, KeyAction.FocusNext);
        Assert.Same(target, KeyboardFocus.Focused);
    }

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_key_action_goes_only_where_the_pointer_could(Blocker blocker, Try act)
    {
        AdsManager.StartInventory = AdInventory.Never;
        var g = new TestGame(seed: 3).EnterRoom(1);
        // The other blockers are tried on a running room, so that the opening pause is not what
        // stops the key.
        if (blocker != Blocker.FirstTwoSeconds) Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var room = g.Room;
        var tool = g.Find("Tool01Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var item = g.Items().First(i => i.Kind.CanDrag);
        var picture = g.Items().First(i => i.itemActionType == ItemActionType.rotate);
        var options = g.Node("btnOptions");

        // What the action needs is made before the blocker goes up.
        switch (act)
        {
            case PickUpItem: FocusOn(g, item.Node); break;
            case PickUpTool: FocusOn(g, tool.Node); break;
            case PutDown or MoveLeft or MoveRight or MoveUp or MoveDown:
                FocusOn(g, tool.Node);
                Press(g, KeyAction.PickUpPutDown);
                // The tool has to be in hand before the blocker goes up, as the moves and the
                // putting down act only on something carried.
                Assert.Same(tool, KeyboardFocus.Carried);
                break;
            case FocusNext or FocusPrevious:
                // Gives the focus a known place first, so that a later change can be told from a
                // focus that was never set.
                Press(g, KeyAction.FocusNext);
                Assert.NotNull(KeyboardFocus.Focused);
                break;
            case PressButton: FocusOn(g, options); break;
            case TapThing: FocusOn(g, picture.Node); break;
        }

        switch (blocker)
        {
            case Blocker.SceneBlocker: g.Blocker().BlocksRaycasts = true; break;
            case Blocker.HintShowing: room.ShowHint(); g.Host.Step(3); Assert.True(room.bHintActivated); break;
            case Blocker.PopUpOpening:
                room.menuManager!.ShowPopUpMenu(room.PopUpCrossPromotion!);
                // Two steps bring the blocker up while the pop-up is still on its way in.
                g.Host.Step(2);
                Assert.True(g.Blocker().BlocksRaycasts);
                break;
            case Blocker.PopUpClosing:
                room.menuManager!.ShowPopUpMenu(room.PopUpCrossPromotion!);
                // It has to be fully open before it is closed, or this would test the opening a
                // second time.
                g.WaitOpen(room.PopUpCrossPromotion!.Name);
                room.menuManager.ClosePopUpMenu(room.PopUpCrossPromotion!);
                g.Host.Step(2);
                Assert.True(g.Blocker().BlocksRaycasts);
                break;
            case Blocker.FirstTwoSeconds: Assert.True(RoomScene.bPause, "the first two seconds are over"); break;
            case Blocker.PauseBlock:
                room.btnPauseClick();
                // Waits for the opening to finish, so that what is tested is the open pause
                // pop-up's own block.
                g.WaitOpen(room.PopUpPause!.Name);
                Assert.True(room.BlockAll!.BlocksRaycasts);
                break;
        }

        // The state is recorded after the blocker is up, so that its own effects are not taken for
        // the key's. Under PauseBlock paused is already true, and Pause or Back counts as happened
        // when it turns false.
        bool paused = MenuManager.activeMenu == room.PopUpPause!.Name;
        int hints = GameData.HintsLeft;
        // toolLifted matters for PutDown: if the blocker itself has already taken the tool out of
        // hand, the key gets no credit for it.
        bool hinting = room.bHintActivated, menu = RoomScene.bMoreOptionsMenu, toolLifted = tool.bLifted;
        var focused = KeyboardFocus.Focused;
        var toolAt = tool.Node.Position;

        Press(g, ActionOf(act));

        // Hint counts as happened when a hint is spent or one begins to show. With HintShowing up,
        // hinting is already true, so only a changed count would tell.
        bool happened = act switch
        {
            Pause or Back => paused != (MenuManager.activeMenu == room.PopUpPause.Name),
            Hint => GameData.HintsLeft != hints || (!hinting && room.bHintActivated),
            PickUpItem => item.bLifted,
            PickUpTool => tool.bLifted,
            PutDown => toolLifted && !tool.bLifted,
            MoveLeft or MoveRight or MoveUp or MoveDown => KeyboardFocus.Carried == tool && tool.Node.Position != toolAt,
            FocusNext or FocusPrevious => KeyboardFocus.Focused != null && KeyboardFocus.Focused != focused,
            PressButton => RoomScene.bMoreOptionsMenu != menu,
            _ => picture.bRotated,
        };
        // Compares both ways: a key that slips through a blocker fails, and so does one that is
        // stopped where it should work.
        Assert.True(Passes(blocker, act) == happened,
            $"{act} ({ActionOf(act)}) under {blocker}: {(happened ? "went through" : "was stopped")}");
    }

    [Fact]
    public void On_the_map_a_pressed_room_card_keeps_the_keys_from_another_room_and_the_back_question()
    {
        var g = new TestGame();
        // Set after the game is built and before the map opens, so the map is built with this
        // progress.
        Prefs.SetInt(GameData.LastLevelKey, 3);
        g.Open("Map");
        var card1 = g.Node("ButtonPlayRoom1");
        FocusOn(g, card1);
        Press(g, KeyAction.Press);
        // The blocker goes up at the press, before the room scene is there; the keys below fall
        // into that gap.
        Assert.True(g.Blocker().BlocksRaycasts);

        // Another card, and the back key, while the room loads.
        Press(g, KeyAction.FocusNext);
        // The focus must not have moved, or the next press would be aimed at another card.
        Assert.Same(card1, KeyboardFocus.Focused);
        Press(g, KeyAction.Press);
        Press(g, KeyAction.Back);
        Assert.Null(g.Find("PopUpAreYouSure"));
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == RoomScene.SceneName, 1));
        // Checked after loading, so a second press that had changed the choice late would show
        // here.
        Assert.Equal(1, RoomScene.selectedRoom);
    }
}
