/*
 * Checks that the countdown, the options menu's timer, a drag and the room's keys stand still
 * under an interstitial, a rewarded clip or a pause of the app, and that the ad inventory decides
 * what may be shown. The room tests start from Playing, which enters room 2 and waits until play
 * is under way. They read static state such as GameData.TimeLeft and RoomScene.bPause, step the
 * host's clock by hand and read it again. Ads are asked for through AdsManager, while LocalAds
 * tells what is on the screen and closes it.
 */
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Engine.Input;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>The room's clock stands still while an ad or another window covers the game.</summary>
[Collection(ItemsDataState.Name)]
public class CoveredClockTests
{
    private static LocalAds Package => LocalAds.Instance;

    /// <summary>
    /// The inventory is set before the room is entered, and defaults to Always so that a test
    /// asking for an ad gets one. The opening pause must end within 3 s; the further 1.5 s put the
    /// test well inside running play.
    /// </summary>
    private static TestGame Playing(AdInventory ads = AdInventory.Always)
    {
        var g = new TestGame();
        AdsManager.StartInventory = ads;
        g.EnterRoom(2);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        g.Host.StepSeconds(1.5);
        return g;
    }

    [Fact]
    public void A_five_second_interstitial_takes_nothing_from_the_countdown_or_the_options_menu()
    {
        var g = Playing();
        g.Room.btnMenuClick(); // the options menu hides itself after 5 s of play
        g.Host.StepSeconds(2);
        // Read only after the menu has used 2 s of its 5, so both timers are part way through when
        // the ad opens.
        int left = GameData.TimeLeft;

        AdsManager.instance!.ShowInterstitial();
        Assert.True(Package.InterstitialShowing);
        g.Host.StepSeconds(5);
        Assert.Equal(left, GameData.TimeLeft);
        Assert.True(RoomScene.bMoreOptionsMenu);
        Package.CloseInterstitial();

        // The menu has now had 2 + 2.6 = 4.6 s of play, so it must still be open; one more second
        // makes 5.6 s and it must be gone. Had the ad's 5 s counted, it would have closed under
        // the ad. The countdown may lose 2 or 3, depending on where in a second the ad caught it.
        g.Host.StepSeconds(2.6);
        Assert.InRange(GameData.TimeLeft, left - 3, left - 2);
        Assert.True(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(1);
        Assert.False(RoomScene.bMoreOptionsMenu);
    }

    [Fact]
    public void A_five_second_rewarded_clip_for_a_hint_takes_nothing_from_the_countdown()
    {
        var g = Playing();
        // With no hints left, ShowHint opens a rewarded clip instead of showing a hint.
        GameData.HintsLeft = 0;
        int left = GameData.TimeLeft;
        g.Room.ShowHint();
        Assert.True(Package.RewardedShowing);
        // Stops 0.1 s before the clip's end, when it must still be showing; the 0.3 s below then
        // carry the clock 0.2 s past the end. The clip closes by itself there and the reward
        // arrives as one bonus hint.
        g.Host.StepSeconds(LocalAds.RewardedLength - 0.1);
        Assert.True(Package.RewardedShowing);
        Assert.Equal(left, GameData.TimeLeft);
        g.Host.StepSeconds(0.3);
        Assert.False(Package.RewardedShowing);
        Assert.Equal(left, GameData.TimeLeft);
        Assert.Equal(1, g.Room.videoBonusHints);
    }

    [Fact]
    public void The_back_key_under_an_ad_never_reaches_the_room()
    {
        var g = Playing();
        AdsManager.instance!.ShowInterstitial();
        // The key is pressed before InterstitialCloseDelay has passed, so it must be swallowed:
        // neither the ad closes nor the room pauses.
        g.Host.PressKey(Key.Back); g.Host.Step();
        Assert.True(Package.InterstitialShowing); // its close button is not live yet
        Assert.False(g.Find("PopUpPause") is { ActiveSelf: true });
        Assert.False(RoomScene.bPause);
        // Nor do the room's own keys reach behind it.
        foreach (var key in new[] { Key.Pause, Key.Space, Key.Hint })
        {
            g.Host.PressKey(key); g.Host.Step();
            Assert.False(RoomScene.bPause, $"{key} paused the room under the ad");
            Assert.False(g.Room.bHintActivated, $"{key} showed a hint under the ad");
        }

        // Past the delay the same key closes the ad. That one press must not also act on the room,
        // so no pause pop-up may be open and the stack must still hold its single entry, neither
        // popped nor added to.
        g.Host.StepSeconds(LocalAds.InterstitialCloseDelay + 0.1);
        g.Host.PressKey(Key.Back); g.Host.Step();
        Assert.False(Package.InterstitialShowing);
        Assert.False(g.Find("PopUpPause") is { ActiveSelf: true });
        Assert.Equal(["btnPauseClick"], Screens.Stack);

        // A rewarded clip: the back key closes it, and the reward is lost.
        GameData.HintsLeft = 0;
        // Needs HintsLeft at 0, as set above, or a hint would be shown and there would be no clip
        // to break off.
        g.Room.ShowHint();
        g.Host.StepSeconds(1);
        g.Host.PressKey(Key.Back); g.Host.Step();
        Assert.False(Package.RewardedShowing);
        Assert.False(AdsManager.instance.rewardGet);
        Assert.False(g.Find("PopUpPause") is { ActiveSelf: true });

        // With the ad and the room's "not available" message gone, the key is the room's again.
        g.Host.StepSeconds(4.5);
        g.Host.PressKey(Key.Back); g.Host.Step();
        Assert.True(g.Find("PopUpPause") is { ActiveSelf: true });
    }

    [Fact]
    public void An_ad_that_opens_mid_drag_ends_the_drag_and_the_pointer_then_moves_nothing_behind_it()
    {
        var g = Playing();
        // An item's middle can lie under something else, so the item chosen must also be what the
        // pointer finds there. Otherwise the press would land on a different node and no drag
        // would begin.
        var item = g.Items().First(i => i.itemActionType == TidyRooms.Data.ItemActionType.move
            && g.Runtime.Pointer.TargetAt(g.Host.ToScreen(g.World(i.Node))) == i.Node);
        var from = g.World(item.Node);
        g.Host.PressWorld(from); g.Host.Step();
        g.Host.MoveWorld(from + new System.Numerics.Vector2(0.5f, 0.5f)); g.Host.Step();
        g.Host.MoveWorld(from + new System.Numerics.Vector2(1f, 1f)); g.Host.Step();
        Assert.True(item.bDrag);

        // No frame is stepped between this call and the check below, so opening the ad must end
        // the drag at once and not wait for the next update.
        AdsManager.instance!.ShowInterstitial();
        Assert.False(item.bDrag);
        var held = item.Node.Position;
        // The move and the release each get a frame of their own, so either one would show if it
        // still reached the item.
        g.Host.MoveWorld(from + new System.Numerics.Vector2(3f, 2f)); g.Host.Step();
        g.Host.ReleaseWorld(from + new System.Numerics.Vector2(3f, 2f)); g.Host.Step();
        // It did not follow the pointer; with the room's time held it waits (a first step at most) to fly home.
        Assert.True(System.Numerics.Vector3.Distance(held, item.Node.Position) < 0.2f, $"moved from {held} to {item.Node.Position}");
        Assert.False(item.bDrag);
    }

    [Fact]
    public void Thirty_seconds_in_the_background_take_nothing_and_silence_the_game()
    {
        var g = Playing();
        var sm = SoundManager.Instance!;
        int left = GameData.TimeLeft;
        // Sends the runtime the notice that the app has gone to the background. The 30 s stepped
        // afterwards must not be charged to the countdown, neither now nor as a lump on return.
        g.Runtime.NotifyPause(true);
        g.Host.StepSeconds(30);
        Assert.Equal(left, GameData.TimeLeft);
        Assert.True(sm.gameplayMusic!.Mute);
        Assert.True(sm.buttonClick!.Mute);

        g.Runtime.NotifyPause(false);
        Assert.False(sm.gameplayMusic.Mute);
        // Just over one second of play costs exactly one count, so the countdown resumes at its
        // usual pace with nothing owed from the background.
        g.Host.StepSeconds(1.05);
        Assert.Equal(left - 1, GameData.TimeLeft);

        // Sound switched off stays off after coming back.
        sm.SetSound(false);
        // Coming back must restore the player's own setting and not simply unmute, so a full pause
        // and return is run with the sound off.
        g.Runtime.NotifyPause(true);
        g.Runtime.NotifyPause(false);
        Assert.True(sm.gameplayMusic.Mute);
    }
}

public class FriendlyAdsTests
{
    [Fact]
    public void By_default_the_package_shows_the_banner_and_videos_but_no_interstitials()
    {
        Assert.Equal(AdInventory.Friendly, LocalAds.ParseInventory(null));
        Assert.Equal(AdInventory.Friendly, LocalAds.ParseInventory("friendly"));

        // The home screen is enough here, as these tests talk to the ads directly and need no
        // room.
        new TestGame().Open("Home");
        var ads = LocalAds.Instance;
        ads.Inventory = AdInventory.Friendly;
        AdsManager.instance!.showEveryTask = 5;
        // With an ad due every 5 tasks, ten calls bring the counter to 5 twice and it returns to 0
        // each time. A counter left at 10 would mean that no ad had been asked for.
        for (int i = 0; i < 10; i++) AdsManager.instance.ShowInterstitialEveryTask();
        AdsManager.instance.ShowInterstitial();
        Assert.Equal(0, ads.InterstitialsShown);
        Assert.Equal(0, AdsManager.instance.TaskCount); // the facade still asked twice
        Assert.True(ads.IsBannerAvailable);
        Assert.True(AdsManager.instance.isRewardReady);
        Assert.True(AdsManager.instance.ShowReward());
        Assert.True(AdsManager.instance.rewardInShow);
    }

    [Fact]
    public void With_sometimes_a_video_found_for_an_offer_is_there_when_the_player_accepts()
    {
        new TestGame().Open("Home");
        var ads = LocalAds.Instance;
        ads.Inventory = AdInventory.Sometimes;
        int offered = 0, refused = 0;
        // Forty rounds let both outcomes of the Sometimes inventory turn up, which the last check
        // demands; without it, an inventory that gave the same answer each time would pass.
        for (int i = 0; i < 40; i++)
        {
            bool ready = AdsManager.instance!.isRewardReady;
            // The offer is looked at again (as the pop-up would) and stays the same.
            Assert.Equal(ready, AdsManager.instance.isRewardReady);
            // Called even when no video is ready, since a refused offer must not open anything:
            // rewardInShow has to match the answer given before.
            AdsManager.instance.ShowReward();
            Assert.Equal(ready, AdsManager.instance.rewardInShow);
            // A clip that opened is closed here so that the next round starts with none in show.
            if (ready) { offered++; ads.CloseRewarded(); } else refused++;
        }
        Assert.True(offered > 0 && refused > 0, $"{offered} offered, {refused} without a video");
    }
}
