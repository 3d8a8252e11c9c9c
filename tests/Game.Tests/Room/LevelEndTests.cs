/*
 * Plays a room to its end in a hosted game and checks what follows: the stopped clock, the pop-up
 * about a second later, the saved progress and where the pop-up's buttons lead. PlayRoom does the
 * setup for the tests and returns the game with a probe on the main camera node, which records the
 * game time of each StopTimer call. Tests then step the host clock and read static state such as
 * RoomScene, GameData and MenuManager, so the order of steps and checks matters.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Notes when the countdown is told to stop.</summary>
public sealed class StopTimerProbe : Component
{
    /// <summary>
    /// Game times in seconds, one per call, so a test can both count the stops and measure the
    /// delay from one.
    /// </summary>
    public readonly List<double> Calls = [];
    public void StopTimer() => Calls.Add(Rt.Time);
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which matters here
/// because the tests read and change static game state.
/// </summary>
[Collection(ItemsDataState.Name)]
public class LevelEndTests
{
    private static void ReportTask() => NamedCalls.Send(RoomScene.MainCameraNode, "TaskCompleted", Vector3.Zero);

    /// <summary>Enters a room, lets it start and reports all but <paramref name="left"/> of its tasks.</summary>
    private static (TestGame g, StopTimerProbe probe) PlayRoom(int room, int lastLevel = 1, int left = 0)
    {
        // The saved last level is written before the room is entered, and the probe can only be
        // added afterwards, when the room's camera node exists.
        var g = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, lastLevel);
        g.EnterRoom(room);
        // Task interstitials are counted elsewhere; here they would only cover the pop-ups.
        AdsManager.instance!.showEveryTask = int.MaxValue;
        var probe = RoomScene.MainCameraNode!.AddComponent<StopTimerProbe>();
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        // With 24 tasks and left at 1 this sends 23 reports; with left at 0 it sends all 24, so
        // the level has already ended when the method returns.
        for (int i = GameData.TotalTasks - left; i > 0; i--) ReportTask();
        return (g, probe);
    }

    [Fact]
    public void The_last_task_stops_the_clock_and_a_second_later_opens_the_completed_pop_up()
    {
        var (g, probe) = PlayRoom(1, left: 1);
        var room = g.Room;
        Assert.Equal("23", room.txtCompletedTasks!.Text);
        g.Host.Step();
        Assert.Equal("TaskCompleted", room.animTasks!.CurrentState);
        Assert.False(RoomScene.bPause);
        Assert.Empty(probe.Calls);

        ReportTask();
        Assert.Equal("24", room.txtCompletedTasks.Text);
        // Checked before any step: the pause and the StopTimer call happen within the last report
        // itself, while the animation state is read only after a step.
        Assert.True(RoomScene.bPause);
        double stopped = Assert.Single(probe.Calls);
        g.Host.Step();
        Assert.Equal("AllTasksCompleted", room.animTasks.CurrentState);

        // Subtracts the time already stepped since the stop, so the clock lands 0.95 s after it;
        // the next 0.1 s brings it to about 1.05 s, which brackets the one-second delay from both
        // sides.
        g.Host.StepSeconds(0.95 - (g.Runtime.Time - stopped));
        Assert.False(room.PopUpLevelCompleted!.ActiveSelf);
        Assert.Equal(1, GameData.LastLevel);
        g.Host.StepSeconds(0.1);
        Assert.True(room.PopUpLevelCompleted.ActiveSelf);
        Assert.Equal("PopUpLevelCompleted", MenuManager.activeMenu);
        Assert.Equal(2, GameData.LastLevel);
        Assert.Equal(2, Prefs.GetInt(GameData.LastLevelKey));
        Assert.Equal(["btnPauseClick"], Screens.Stack);

        // A late report keeps the counter at the total.
        ReportTask();
        Assert.Equal("24", room.txtCompletedTasks.Text);
        Assert.Equal(24, GameData.CompletedTasks);
    }

    // The room before the catalogue's last and the last one.
    public static TheoryData<int, int, string, int> LastRooms()
    {
        // Finishing the room before the last raises the last level by one to the catalogue's
        // count; finishing the last room leaves it at that count and opens the other pop-up.
        int last = TidyRooms.Data.RoomCatalogue.Count;
        return new() { { last - 1, last - 1, "PopUpLevelCompleted", last }, { last, last, "PopUpWIN", last } };
    }

    [Theory]
    [MemberData(nameof(LastRooms))]
    public void The_last_rooms_end(int roomNo, int lastLevel, string popUp, int lastLevelAfter)
    {
        var (g, _) = PlayRoom(roomNo, lastLevel);
        g.Host.StepSeconds(1.1);
        var room = g.Room;
        Assert.Equal(popUp, MenuManager.activeMenu);
        Assert.Equal(popUp == "PopUpWIN", room.PopUpWIN!.ActiveSelf);
        Assert.Equal(popUp == "PopUpLevelCompleted", room.PopUpLevelCompleted!.ActiveSelf);
        Assert.Equal(lastLevelAfter, GameData.LastLevel);
    }

    public static TheoryData<int, string, string, string, int, bool> Buttons() => new()
    {
        // room, pop-up, button, scene then, room then, interstitial
        { 3, "PopUpLevelCompleted", "btnNextLevel", "Room", 4, true },
        { 3, "PopUpLevelCompleted", "btnReplay", "Room", 3, false },
        { 3, "PopUpLevelCompleted", "btnHome", "Map", 3, true },
        { TidyRooms.Data.RoomCatalogue.Count, "PopUpWIN", "btnReplay", "Room", TidyRooms.Data.RoomCatalogue.Count, false },
        { TidyRooms.Data.RoomCatalogue.Count, "PopUpWIN", "btnHome", "Map", TidyRooms.Data.RoomCatalogue.Count, true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_end_pop_up_buttons_leave_the_level(int roomNo, string popUp, string button, string scene, int roomThen, bool interstitial)
    {
        var (g, probe) = PlayRoom(roomNo, lastLevel: roomNo, left: 1);
        // Uses up some time first, so that the full TimeLeft checked after a reload proves a
        // reset.
        g.Host.StepSeconds(5); // the clock runs meanwhile
        Assert.True(GameData.TimeLeft < GameData.LevelTime(roomNo));
        ReportTask();
        g.WaitOpen(popUp);
        var package = LocalAds.Instance;
        // Both counts are taken just before the tap, so the checks measure only what the button
        // adds.
        int shown = package.InterstitialsShown;
        int stops = probe.Calls.Count;

        g.Tap($"{popUp}/AnimationHolder/Body/{button}");
        Assert.Equal(interstitial ? shown + 1 : shown, package.InterstitialsShown);
        Assert.Equal(interstitial, package.InterstitialShowing);
        Assert.Equal(scene, g.Runtime.ActiveSceneName);
        Assert.Equal(roomThen, RoomScene.selectedRoom);
        Assert.Equal(roomThen, GameData.CurrentLevel);
        // Replay and home each add one more StopTimer call; the next-level button is left out of
        // this check.
        if (button != "btnNextLevel") Assert.Equal(stops + 1, probe.Calls.Count);

        if (scene == "Room")
        {
            g.Host.Step();
            // The old probe must no longer be on the current camera; finding no probe there passes
            // as well.
            Assert.NotSame(probe, RoomScene.MainCameraNode!.GetComponent<StopTimerProbe>());
            Assert.Equal(GameData.LevelTime(roomThen), GameData.TimeLeft);
            Assert.Equal(0, GameData.CompletedTasks);
            Assert.Equal("0", g.Room.txtCompletedTasks!.Text);
            Assert.Equal(["btnPauseClick"], Screens.Stack);
        }
    }
}
