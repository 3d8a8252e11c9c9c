/*
 * Checks when ads appear and what the game learns from them, through the AdsManager facade and the
 * LocalAds package behind it. The first class covers the interstitial counter, a duplicate facade
 * and the rewarded video, reading the facade's flags, the package's state and the log. The second
 * plays through rooms to see that the task count survives a scene change. Both ads objects are
 * reached through static instances, so a test has to open a scene before it uses them.
 * StartInventory has to be set before that too, since it is handed to the package at the start.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Ads;

public class AdsTests
{
    /// <summary>
    /// Looked up anew at each use, so it follows the current game. It is null-forgiving: open a
    /// scene first.
    /// </summary>
    private static AdsManager Ads => AdsManager.instance!;
    private static LocalAds Package => LocalAds.Instance;

    /// <summary>Reports tasks to the facade one by one, closing each interstitial; returns the calls that showed one.</summary>
    private static List<int> Report(int calls)
    {
        var shown = new List<int>();
        for (int i = 1; i <= calls; i++)
        {
            // The call itself does not say whether an ad came, so the package's counter is
            // compared before and after. The numbers returned count from 1 within this run, not
            // from the facade's own TaskCount.
            int before = Package.InterstitialsShown;
            Ads.ShowInterstitialEveryTask();
            if (Package.InterstitialsShown > before) shown.Add(i);
            Package.CloseInterstitial();
        }
        return shown;
    }

    /// <summary>
    /// An interval of 3 gives tasks 3, 6, 9 and so on. An interval of 0 behaves like 1: an ad with
    /// every task.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, 10, 15 })]
    [InlineData(3, new[] { 3, 6, 9, 12, 15 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    public void An_interstitial_comes_with_every_showEveryTask_th_task(int every, int[] expected)
    {
        new TestGame().Open("Home");
        Assert.Equal(5, Ads.showEveryTask);
        Ads.showEveryTask = every;
        Assert.Equal(expected, Report(15));
    }

    [Fact]
    public void An_interstitial_asked_for_directly_leaves_the_task_count_alone()
    {
        new TestGame().Open("Home");
        Assert.Empty(Report(3));
        Ads.ShowInterstitial();
        Assert.True(Package.InterstitialShowing);
        Package.CloseInterstitial();
        Assert.Equal(3, Ads.TaskCount);
        // Three tasks were counted before the direct ad, so with the default interval of 5 the
        // second of these two is the fifth. Showing it sets the count back to 0.
        Assert.Equal([2], Report(2));
        Assert.Equal(0, Ads.TaskCount);
    }

    [Fact]
    public void A_second_facade_destroys_its_own_node_and_the_first_stays()
    {
        var g = new TestGame().Open("Map");
        var first = Ads;
        // Serves as a marker: a second start would overwrite it with the start inventory, which
        // the check further down would notice.
        Package.Inventory = AdInventory.Never;

        var second = new Node("AdsManager");
        second.AddComponent<AdsManager>();
        g.Runtime.AddToScene(second);
        // The duplicate gets one frame to notice the first facade and destroy its node.
        g.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AdsManager.instance);
        Assert.Single(g.Runtime.AllNodes(), n => n.GetComponent<AdsManager>() != null);
        // Not started again: the package keeps what it was told after the first start.
        Assert.Equal(AdInventory.Never, Package.Inventory);

        g.Open("Home");
        Assert.Same(first, AdsManager.instance);
        Assert.True(Package.Initialized && Package.ConsentGiven && Package.BannerShown);
    }

    /// <summary>
    /// What the viewer does with a rewarded video. NoVideo is played by an empty inventory, so no
    /// clip ever opens.
    /// </summary>
    public enum Viewer { WatchesToTheEnd, ClosesEarly, NoVideo }

    [Theory]
    [InlineData(Viewer.WatchesToTheEnd, true, "->CompletedTrue")]
    [InlineData(Viewer.ClosesEarly, false, "->CompletedFalse")]
    [InlineData(Viewer.NoVideo, false, null)]
    public void A_rewarded_video_is_in_show_until_closed_and_then_tells_whether_it_was_watched(Viewer viewer, bool rewarded, string? logEnd)
    {
        var g = new TestGame();
        // Must come before the scene opens, because the package receives its inventory when the
        // facade starts.
        if (viewer == Viewer.NoVideo) AdsManager.StartInventory = AdInventory.Never;
        g.Open("Home");
        // An earlier video's reward must not carry over to this one.
        Ads.rewardGet = true;
        using var log = Log.Capture();

        // ShowReward returns true even when there is no video, so callers have to read
        // rewardInShow to know whether a clip is on.
        Assert.True(Ads.ShowReward());
        Assert.Equal(viewer != Viewer.NoVideo, Ads.rewardInShow);
        Assert.False(Ads.rewardGet);
        g.Host.StepSeconds(2);
        Assert.Equal(viewer != Viewer.NoVideo, Ads.rewardInShow);

        if (viewer == Viewer.ClosesEarly) g.Tap("AdLayer/Rewarded/Close");
        // Together with the 2 s above this passes the clip's full length, so a clip left alone has
        // ended by now. One closed early must stay unrewarded.
        g.Host.StepSeconds(LocalAds.RewardedLength);
        Assert.False(Ads.rewardInShow);
        Assert.Equal(rewarded, Ads.rewardGet);
        var closed = log.Lines.Where(l => l.StartsWith("Closed rewarded from: ", StringComparison.Ordinal)).ToList();
        if (logEnd == null) Assert.Empty(closed);
        else Assert.Equal("Closed rewarded from: " + LocalAds.Advertiser + logEnd, Assert.Single(closed));
    }

    [Theory]
    [InlineData(Viewer.WatchesToTheEnd, true)]
    [InlineData(Viewer.ClosesEarly, false)]
    public void A_second_request_while_a_clip_shows_leaves_that_clip_in_show(Viewer viewer, bool rewarded)
    {
        var g = new TestGame().Open("Home");
        using var log = Log.Capture();
        Assert.True(Ads.ShowReward());
        g.Host.StepSeconds(1);

        // The repeated request also returns true but opens no second clip. The single closing line
        // checked at the end proves it.
        Assert.True(Ads.ShowReward());
        Assert.True(Package.RewardedShowing);
        Assert.True(Ads.rewardInShow);
        g.Host.StepSeconds(1);
        Assert.True(Ads.rewardInShow);

        if (viewer == Viewer.ClosesEarly) g.Tap("AdLayer/Rewarded/Close");
        g.Host.StepSeconds(LocalAds.RewardedLength);
        Assert.False(Package.RewardedShowing);
        Assert.False(Ads.rewardInShow);
        Assert.Equal(rewarded, Ads.rewardGet);
        Assert.Single(log.Lines, l => l.StartsWith("Closed rewarded from: ", StringComparison.Ordinal));
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the room
/// state is static.
/// </summary>
[Collection(ItemsDataState.Name)]
public class AdsAcrossRoomsTests
{
    /// <summary>
    /// Reports a finished task by name to the room's camera node, so the message takes the room's
    /// own route to the ads and not a direct call to the facade.
    /// </summary>
    private static void ReportTask() => NamedCalls.Send(RoomScene.MainCameraNode, "TaskCompleted", Vector3.Zero);

    [Fact]
    public void With_the_friendly_ads_a_clip_is_there_every_time_the_player_asks()
    {
        // The default of a player's game (the tests' own default is "always").
        var g = new TestGame();
        AdsManager.StartInventory = AdInventory.Friendly;
        g.Open("Home");
        Assert.Equal(AdInventory.Friendly, LocalAds.Instance.Inventory);
        // Each clip is closed at once without being watched, so neither many asks nor unfinished
        // clips may use up the supply.
        for (int ask = 1; ask <= 40; ask++)
        {
            Assert.True(AdsManager.instance!.isRewardReady, $"no clip at ask {ask}");
            AdsManager.instance!.ShowReward();
            Assert.True(AdsManager.instance!.rewardInShow && LocalAds.Instance.RewardedShowing, $"no clip shown at ask {ask}");
            LocalAds.Instance.CloseRewarded();
        }
        // And no full-screen ad comes uninvited.
        Assert.False(AdsManager.instance!.isInterstitialReady);
        AdsManager.instance!.ShowInterstitial();
        Assert.False(LocalAds.Instance.InterstitialShowing);
    }

    [Fact]
    public void The_task_count_runs_on_from_room_to_room()
    {
        var g = new TestGame().EnterRoom(1);
        var package = LocalAds.Instance;
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var shownAt = new List<int>();
        // Task 5 brings the ad, and tasks 6 and 7 leave a count of 2 to carry into the next room.
        for (int task = 1; task <= 7; task++)
        {
            int before = package.InterstitialsShown;
            ReportTask();
            if (package.InterstitialsShown > before) shownAt.Add(task);
            package.CloseInterstitial();
        }
        Assert.Equal([5], shownAt);

        // On to the next room; its own interstitial is not a task.
        g.Room.btnNextLevelClick();
        Assert.True(package.InterstitialShowing);
        package.CloseInterstitial();
        g.Host.Step(2);
        Assert.Equal(2, RoomScene.selectedRoom);
        Assert.Equal(27, GameData.TotalTasks);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        // The 2 carried over plus these 3 make 5, so the ad falls on task 10. Had the count
        // restarted with the room, none would show. This loop closes nothing, so the ad is still
        // open for the last check.
        for (int task = 8; task <= 10; task++)
        {
            int before = package.InterstitialsShown;
            ReportTask();
            if (package.InterstitialsShown > before) shownAt.Add(task);
        }
        Assert.Equal([5, 10], shownAt);
        Assert.True(package.InterstitialShowing);
    }
}
