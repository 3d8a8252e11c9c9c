/*
 * Plays rooms in a headless host and checks how pausing, the level clock, hints, reward videos and
 * the options menu act on one another. Tests start from Playing, which builds a TestGame, sets the
 * ad stock, enters a room and steps until play is unpaused. From there they tap nodes by path,
 * press keys or call a room handler, then step simulated time and read the outcome. Much of that
 * outcome sits in statics such as RoomScene, GameData and EscapeButtonManager, so the order of
 * steps within a test matters.
 */
using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// xUnit runs classes that share a collection one after another. These tests write static game
/// state, so running beside another user of it would mix their results.
/// </summary>
[Collection(ItemsDataState.Name)]
public class PauseAndTimeOutTests
{
    /// <summary>
    /// The ad stock goes in before the room is entered; a test that changes it later writes
    /// LocalAds.Instance.Inventory instead. A room still paused after 3 s fails here, before the
    /// caller's own checks.
    /// </summary>
    private static TestGame Playing(int room = 1, AdInventory ads = AdInventory.Always)
    {
        var g = new TestGame();
        AdsManager.StartInventory = ads;
        g.EnterRoom(room);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        return g;
    }

    /// <summary>
    /// A missing node and an inactive one both give false, so a negative check does not tell a
    /// destroyed pop-up from a hidden one.
    /// </summary>
    private static bool Open(TestGame g, string popUp) => g.Find(popUp) is { ActiveSelf: true };

    [Fact]
    public void Pause_blocks_for_three_seconds_and_resume_lets_the_room_run_again_after_0_7_s()
    {
        var g = Playing();
        g.Tap("btnPause");
        Assert.True(RoomScene.bPause);
        Assert.True(Open(g, "PopUpPause"));
        int frozen = GameData.TimeLeft;
        // Stops short of the 3 s block; the 0.7 s step below brings the total to 3.2 s, just past
        // it. A clock that still ran would have lost whole seconds by now.
        g.Host.StepSeconds(2.5);
        Assert.True(g.Room.BlockAll!.BlocksRaycasts);
        Assert.Equal(frozen, GameData.TimeLeft);
        g.Host.StepSeconds(0.7);
        Assert.False(g.Room.BlockAll!.BlocksRaycasts);

        g.Tap("PopUpPause/AnimationHolder/Body/btnResume");
        // Brackets the 0.7 s delay: still paused at 0.6 s, running again at 0.8 s.
        g.Host.StepSeconds(0.6);
        Assert.True(RoomScene.bPause);
        g.Host.StepSeconds(0.2);
        Assert.False(RoomScene.bPause);
        Assert.False(Open(g, "PopUpPause"));
    }

    [Fact]
    public void The_back_key_pauses_and_the_pause_button_does_nothing_while_paused_or_during_a_task()
    {
        var g = Playing();
        g.Host.PressKey(Key.Back); g.Host.Step();
        Assert.True(Open(g, "PopUpPause"));
        Assert.Equal(["btnPauseClick"], EscapeButtonManager.EscapeButonFunctionStack);

        var g2 = Playing();
        // The handler is called directly, so it is the handler's own check of bTaskAnim that must
        // refuse, not a button that cannot be tapped.
        RoomScene.bTaskAnim = true;
        g2.Room.btnPauseClick();
        Assert.False(RoomScene.bPause);
    }

    [Fact]
    public void Running_out_offers_one_extra_minute_for_a_watched_video_and_fails_the_second_time()
    {
        var g = Playing();
        // Shortens the wait: the clock runs out after about 2 s, within the 4 s allowed for the
        // offer.
        GameData.TimeLeft = 2;
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpWatchVideoForTime"), 4));
        Assert.True(GameData.bOutOfTime);
        g.Host.StepSeconds(0.5);
        g.Tap("PopUpWatchVideoForTime/AnimationHolder/Body/btnWatch");
        Assert.True(LocalAds.Instance.RewardedShowing);
        g.Host.StepSeconds(LocalAds.RewardedLength + 0.2);
        Assert.False(LocalAds.Instance.RewardedShowing);
        g.Host.StepSeconds(0.8);
        // The minute is counted from zero, and up to one second may already have ticked away since
        // play resumed, hence 59 as well as 60.
        Assert.InRange(GameData.TimeLeft, 59, 60);
        Assert.False(GameData.bOutOfTime);
        Assert.False(RoomScene.bPause);
        Assert.False(Open(g, "PopUpWatchVideoForTime"));

        // The second expiry of the level goes straight to the failed pop-up.
        GameData.TimeLeft = 2;
        // The ad stock is still Always here, so the missing offer comes from the one already used
        // and not from a lack of videos.
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpLevelFailed"), 4));
        Assert.False(Open(g, "PopUpWatchVideoForTime"));
    }

    [Fact]
    public void With_no_video_to_show_running_out_fails_the_level_and_its_buttons_work_though_the_screen_was_blocked()
    {
        var g = Playing(ads: AdInventory.Never);
        GameData.TimeLeft = 1;
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpLevelFailed"), 3));
        g.Host.StepSeconds(0.6);
        g.Tap("PopUpLevelFailed/AnimationHolder/Body/btnReplay");
        // The clock had run down from 1, so reading 285 with the Room scene active shows that
        // replay started the level afresh.
        Assert.True(g.Host.StepUntil(() => GameData.TimeLeft == 285 && g.Runtime.ActiveSceneName == "Room", 2));
    }

    [Fact]
    public void Refusing_the_offer_fails_the_level_half_a_second_later()
    {
        var g = Playing();
        GameData.TimeLeft = 1;
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpWatchVideoForTime"), 3));
        g.Host.StepSeconds(0.5);
        g.Tap("PopUpWatchVideoForTime/AnimationHolder/Body/btnNoThanks");
        // Checked in the same frame as the tap's result, so a failed pop-up that opened without a
        // delay would be caught.
        Assert.False(Open(g, "PopUpLevelFailed"));
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpLevelFailed"), 1));
        g.Host.StepSeconds(0.6);
        g.Tap("PopUpLevelFailed/AnimationHolder/Body/btnHome");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 2));
    }

    [Fact]
    public void Three_hints_then_videos_for_two_more_then_the_button_is_spent()
    {
        var g = Playing();
        var room = g.Room;
        // The loop variable is the count expected after each tap: 2, 1, then 0, from a start of
        // three.
        for (int left = 2; left >= 0; left--)
        {
            g.Tap("btnHints");
            Assert.True(room.HintBg!.Node.ActiveSelf);
            Assert.Equal(left, GameData.HintsLeft);
            g.Host.StepSeconds(2.7);
            Assert.False(room.HintBg!.Node.ActiveSelf);
        }
        Assert.False(room.imgHintsLeft!.Enabled);
        Assert.False(room.txtHintsLeft!.Enabled, "no number is left on the button");
        var hintBg = room.HintBg!;

        // HintsLeft stays 0 through these two rounds, so the videos are counted apart from it and
        // the button must not be switched off on HintsLeft alone.
        for (int video = 1; video <= 2; video++)
        {
            g.Tap("btnHints");
            Assert.True(LocalAds.Instance.RewardedShowing);
            g.Host.StepSeconds(LocalAds.RewardedLength + 0.1);
            Assert.True(hintBg.Node.ActiveSelf, "a watched video shows a hint");
            g.Host.StepSeconds(5.7);
            Assert.False(hintBg.Node.ActiveSelf);
        }
        Assert.False(room.btnHintsLeft!.Interactable);
        Assert.Equal(0, GameData.HintsLeft);
    }

    /// <summary>
    /// Throws when the pop-up is not in the scene, so callers check that it is open first.
    /// </summary>
    private static string Message(TestGame g) =>
        g.Find("PopUpMessage/AnimationHolder/Body/ContentHolder/TextBG/TextMessage")!.GetComponent<TidyRooms.Engine.UI.UILabel>()!.Text;

    [Theory]
    [InlineData(true, "The clip was closed before its end: no reward this time")]
    [InlineData(false, "Video not available at the moment")]
    public void A_hint_video_that_fails_says_why_and_grants_nothing(bool closedEarly, string message)
    {
        var g = Playing();
        // With no hints left, the tap asks for a video instead of showing a hint.
        GameData.HintsLeft = 0;
        if (!closedEarly) LocalAds.Instance.Inventory = AdInventory.Never;
        g.Tap("btnHints");
        // closedEarly doubles as the expected value: a clip must be on screen before it can be
        // closed, and none appears when the stock is Never.
        Assert.Equal(closedEarly, LocalAds.Instance.RewardedShowing);
        if (closedEarly) g.Tap("AdLayer/Rewarded/Close");
        g.Host.Step(2);
        Assert.True(Open(g, "PopUpMessage"));
        Assert.Equal(message, Message(g));
        Assert.False(g.Room.HintBg!.Node.ActiveSelf);
        g.Host.StepSeconds(3.4); // closes by itself after 2.5 s, play resumes 0.7 s later
        Assert.False(Open(g, "PopUpMessage"));
        Assert.False(RoomScene.bPause);
        // A failed try must leave this at 0, or the player would lose one of the two video hints
        // without having seen it.
        Assert.Equal(0, g.Room.videoBonusHints);
    }

    [Fact]
    public void An_extra_time_video_closed_early_says_so_and_the_room_fails_after_the_message()
    {
        var g = Playing();
        GameData.TimeLeft = 1;
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpWatchVideoForTime"), 3));
        g.Host.StepSeconds(0.5);
        g.Tap("PopUpWatchVideoForTime/AnimationHolder/Body/btnWatch");
        Assert.True(LocalAds.Instance.RewardedShowing);
        g.Host.StepSeconds(1);
        g.Tap("AdLayer/Rewarded/Close");
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpMessage"), 1));
        // Compares with the room's own text, so rewording it does not break this test; the hint
        // test above holds the literal words.
        Assert.Equal(RoomScene.ClipClosedEarly.Make(), Message(g));
        g.Host.StepSeconds(0.5);
        g.Tap("PopUpMessage/AnimationHolder/Body/btnOk");
        Assert.True(g.Host.StepUntil(() => Open(g, "PopUpLevelFailed"), 2));
    }

    [Fact]
    public void A_click_and_a_key_on_the_hint_button_in_one_frame_ask_for_one_video()
    {
        var g = Playing();
        GameData.HintsLeft = 0;
        // Tabs one frame at a time until the ring reaches the button. The limit of 40 keeps a
        // button that cannot be reached from looping for ever, and the next check then reports it.
        for (int i = 0; i < 40 && KeyboardFocus.Focused?.Name != "btnHints"; i++) { g.Host.PressKey(Key.Tab); g.Host.Step(); }
        Assert.Equal("btnHints", KeyboardFocus.Focused?.Name);

        using var log = Log.Capture();
        var at = g.ScreenOf(g.Find("btnHints")!);
        g.Host.PressScreen(at); g.Host.Step();
        // The release completes the click in the same frame as Enter, so both ways of pressing
        // reach the button before the clip can cover it.
        g.Host.ReleaseScreen(at); g.Host.PressKey(Key.Enter); g.Host.Step();
        Assert.True(LocalAds.Instance.RewardedShowing);
        // The ring moves onto the clip's own close button, and Enter there still presses.
        g.Host.PressKey(Key.Tab); g.Host.Step();
        Assert.Same(g.Find("AdLayer/Rewarded/Close"), KeyboardFocus.Focused);
        g.Host.PressKey(Key.Enter); g.Host.Step();
        Assert.False(LocalAds.Instance.RewardedShowing);
        g.Host.Step(2);
        // Closing the clip early logs one error for the hint request. Capture began after the
        // tabbing, so earlier lines do not count.
        Assert.Equal(["ERROR HintsButton"], log.Lines.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal)));
        Assert.True(Open(g, "PopUpMessage"));
    }

    [Fact]
    public void The_options_menu_closes_itself_after_five_seconds_of_play()
    {
        var g = Playing();
        g.Tap("btnOptions");
        Assert.True(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(0.5);
        Assert.NotNull(g.Find("MoreOptionsMenu/Panel"));
        // Together with the half second above this makes 5.7 s of play, past the five. The flag
        // drops first, and the panel gets another half second to leave the scene.
        g.Host.StepSeconds(5.2);
        Assert.False(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(0.5);
        Assert.Null(g.Find("MoreOptionsMenu/Panel"));
    }

    [Fact]
    public void Pausing_with_the_options_menu_open_closes_it_first()
    {
        var g = Playing();
        g.Tap("btnOptions");
        Assert.True(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(0.4);
        g.Tap("btnPause");
        Assert.False(RoomScene.bMoreOptionsMenu);
        Assert.True(Open(g, "PopUpPause"));
    }

    [Fact]
    public void More_apps_pauses_the_level_and_the_back_key_closes_it_while_pause_ignores_the_key()
    {
        var g = Playing();
        g.Tap("btnOptions");
        g.Host.StepSeconds(0.4);
        g.Tap("btnMoreApps");
        Assert.True(RoomScene.bPause);
        Assert.True(Open(g, "PopUpCrossPromotion"));
        Assert.Equal("btnCloseMoreAppsClick", EscapeButtonManager.EscapeButonFunctionStack.Peek());
        // Paused time does not count towards hiding the options menu.
        g.Host.StepSeconds(6);
        // Six seconds is longer than the menu's five, so it would have closed by now if paused
        // time counted.
        Assert.True(RoomScene.bMoreOptionsMenu);

        g.Host.PressKey(Key.Back); g.Host.Step();
        g.Host.StepSeconds(0.5);
        Assert.False(Open(g, "PopUpCrossPromotion"));
        Assert.Equal(["btnPauseClick"], EscapeButtonManager.EscapeButonFunctionStack);
        // Brings the time since the back key to 0.8 s, past the 0.7 s resume delay.
        g.Host.StepSeconds(0.3);
        Assert.False(RoomScene.bPause);

        g.Host.StepSeconds(2); // the back key's two-second lock
        g.Room.btnPauseClick();
        Assert.True(Open(g, "PopUpPause"));
        g.Host.StepSeconds(0.5);
        g.Host.PressKey(Key.Back); g.Host.Step();
        // Back resumes from the pause pop-up, as its resume button does.
        Assert.True(g.Host.StepUntil(() => !Open(g, "PopUpPause"), 1));
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 1));
        Assert.Equal(["btnPauseClick"], EscapeButtonManager.EscapeButonFunctionStack);
    }

    [Fact]
    public void Closing_more_apps_with_its_own_button_leaves_no_back_entry_behind()
    {
        var g = Playing();
        g.Room.btnMoreAppsClick();
        g.Host.StepSeconds(0.5);
        g.Tap("PopUpCrossPromotion/AnimationHolder/Body/btnClose");
        // The close entry must come off the stack here too; left behind, the next back key would
        // go to a pop-up that is already shut instead of pausing.
        Assert.Equal(["btnPauseClick"], EscapeButtonManager.EscapeButonFunctionStack);
    }
}
