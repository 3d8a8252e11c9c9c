using TidyRooms.Ads;
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Platform;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Window;

/// <summary>Two real launches on one settings file: the room finished in the first is followed by an open one in the second.</summary>
[Collection(ItemsDataState.Name)]
public sealed class ProgressWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-progress-window").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private const int Seed = 3;

    /// <summary>Plays room 1 headless with the window's seed and ads, and keeps the moves that tidied it.</summary>
    private static List<RoomSolver.Move> MovesForRoom1()
    {
        var g = new TestGame(seed: Seed);
        AdsManager.StartInventory = AdInventory.Friendly;
        g.EnterRoom(1);
        var solver = new RoomSolver(g);
        solver.Solve();
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        return solver.Moves;
    }

    [Fact]
    public void Room_1_finished_in_one_launch_leaves_room_2_open_in_the_next()
    {
        var moves = MovesForRoom1();
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        static (int x, int y) Window(System.Numerics.Vector2 p) => ((int)MathF.Round(p.X), 720 - (int)MathF.Round(p.Y));

        using (var first = new XSession(_dir, "--settings", settings, "--seed", Seed.ToString(), "--room", "1"))
        {
            int at = first.WaitFor("Room 1 started", 30);
            Thread.Sleep(300);
            foreach (var m in moves)
            {
                var (x1, y1) = Window(m.From);
                var (x2, y2) = Window(m.To);
                if (m.Drag) first.Drag(x1, y1, x2, y2, 0.5);
                else first.Click(x1, y1);
                at = first.WaitFor($"Tasks done: {m.DoneAfter}/24", 8, at);
                Thread.Sleep(900); // the tool flies home, the sparkles land
            }
            at = first.WaitFor("Menu opened", 5, at); // the level-completed pop-up
            first.Shot(Path.Combine(_dir, "done.png"));
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit(20));
        }
        Assert.Equal(2, SettingsStore.Load(settings).GetInt(GameData.LastLevelKey));

        using var second = new XSession(_dir, "--settings", settings);
        int at2 = second.WaitFor("Scene loaded: Home", 30);
        Thread.Sleep(1200);
        at2 = second.ClickUntil(640, 420, "Scene loaded: Map", at2); // Play
        Thread.Sleep(800);
        // Room 2's card: it opens the room, where a locked card would only shake its padlock.
        at2 = second.ClickUntil(490, 270, "Scene loaded: Room", at2);
        second.WaitFor("Room 2 started", 10, at2);
    }
}
