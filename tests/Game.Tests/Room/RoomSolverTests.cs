/*
 * Plays each room of the catalogue to its end with RoomSolver under three seeds, so a start layout
 * that leaves a room unfinishable shows up as a failing room and seed.
 */
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class RoomSolverTests
{
    public static TheoryData<int, int> Rooms()
    {
        var data = new TheoryData<int, int>();
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
            foreach (var seed in new[] { 1, 7, 42 }) data.Add(room, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_can_be_tidied_by_pointer_alone(int room, int seed)
    {
        var g = new TestGame(seed: seed).EnterRoom(room);
        var solver = new RoomSolver(g);
        // The probe is attached before solving so that it hears the first report too.
        var probe = solver.AttachProbe();
        solver.Solve();
        Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        Assert.Empty(g.Items());
        Assert.False(GameData.bOutOfTime);
    }
}
