using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests;

[Collection(ItemsDataState.Name)]
public class FullRunTests
{
    // The eight rooms' task counts as their tables were drawn up; a room added later counts its own table.
    private static readonly int[] Tasks = [0, 24, 27, 30, 35, 35, 39, 38, 39];
    private static int TasksOf(int room) => room < Tasks.Length ? Tasks[room] : TidyRooms.Data.ItemsData.ActiveRoom.Count;

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void A_player_tidies_every_room_from_the_start_screen_to_the_final_pop_up(int seed)
    {
        var g = new TestGame(seed: seed);
        Prefs.SetInt(GameData.TutorialKey, 1); // a returning player: no tutorial in the first room
        g.Launch();
        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 1));
        g.Host.Step();
        g.Tap("ButtonPlayRoom1");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Room", 1));
        g.Host.Step();

        var solver = new RoomSolver(g);
        int last = TidyRooms.Data.RoomCatalogue.Count, tasks = 0;
        for (int room = 1; room <= last; room++)
        {
            Assert.Equal(room, RoomScene.selectedRoom);
            Assert.Equal(room, GameData.CurrentLevel);
            Assert.Equal(TasksOf(room), GameData.TotalTasks);
            tasks += GameData.TotalTasks;
            solver.DismissAds(); // the next-room button shows one as the room opens
            solver.Solve();
            Assert.Equal(TasksOf(room), GameData.CompletedTasks);
            Assert.False(GameData.bOutOfTime, $"room {room} ran out of time");

            string popUp = room < last ? "PopUpLevelCompleted" : "PopUpWIN";
            solver.DismissAds();
            g.WaitOpen(popUp);
            Assert.Equal(popUp, MenuManager.activeMenu);
            Assert.Equal(Math.Min(room + 1, last), GameData.LastLevel);
            if (room == last) break;
            g.Tap($"{popUp}/AnimationHolder/Body/btnNextLevel");
            Assert.Equal("Room", g.Runtime.ActiveSceneName);
            g.Host.Step();
        }

        Assert.True(g.Room.PopUpWIN!.ActiveSelf);
        Assert.False(g.Room.PopUpLevelCompleted!.ActiveSelf);
        // One interstitial every fifth of the run's tasks (267 in the eight rooms) and one for each next-room button.
        Assert.Equal(tasks / 5 + last - 1, LocalAds.Instance.InterstitialsShown);
    }
}
