using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Writes down the frame and place of every "TaskCompleted", and which kind of item sent it.</summary>
public sealed class FrameProbe : Component
{
    public readonly List<(long Frame, Vector3 At, ItemActionType Kind)> Reports = [];
    public Dictionary<Vector3, ItemActionType> KindAt = [];

    private void TaskCompleted(Vector3 position)
    {
        var kind = ItemActionType.none;
        foreach (var n in Rt.AllNodes())
            if (n.GetComponent<Item>() is { } i && (i.bTaskCompleted || i.itemActionType == ItemActionType.clean) && !n.Name.StartsWith("HLP_") && Near(n.Position, position)) { kind = i.itemActionType; break; }
        Reports.Add((Rt.FrameCount, position, kind));
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;
}

[Collection(ItemsDataState.Name)]
public class FeelTests
{
    private static List<(long, Vector3, ItemActionType)> Solve(int room, bool flourishes)
    {
        try
        {
            var g = new TestGame(seed: 3);
            RoomFeel.On = flourishes;
            g.EnterRoom(room);
            Assert.Equal(flourishes, RoomFeel.Instance != null);
            var probe = RoomScene.MainCameraNode!.AddComponent<FrameProbe>();
            new RoomSolver(g).Solve();
            Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
            return probe.Reports;
        }
        finally { RoomFeel.On = true; }
    }

    public static TheoryData<int> AllRooms() => new(1, 2, 3, 4, 5, 6, 7, 8);

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_task_completes_in_the_same_frame_at_the_same_place_with_flourishes_on_and_off(int room)
    {
        var off = Solve(room, flourishes: false);
        var on = Solve(room, flourishes: true);
        Assert.Equal(off.Count, on.Count);
        for (int i = 0; i < off.Count; i++)
            Assert.True(off[i] == on[i], $"room {room}, task {i + 1}: {off[i]} without flourishes, {on[i]} with them");
        // Every kind of action in the room's table was among the reports compared.
        var reported = on.Select(r => r.Item3).ToHashSet();
        foreach (var (_, d) in ItemsData.ActiveRoom)
            if (d.ACTION is not (ItemActionType.hide or ItemActionType.none)) Assert.Contains(d.ACTION, reported);
    }

    [Fact]
    public void The_rooms_cover_every_kind_of_action_that_completes_a_task()
    {
        var kinds = new HashSet<ItemActionType>();
        for (int room = 1; room <= 8; room++)
        {
            ItemsData.Init(room);
            foreach (var (_, d) in ItemsData.ActiveRoom) kinds.Add(d.ACTION);
        }
        foreach (var k in new[] { ItemActionType.rotate, ItemActionType.move, ItemActionType.moveAndChangeSprite, ItemActionType.dispose,
                     ItemActionType.clean, ItemActionType.changeSprite, ItemActionType.eraseSprite })
            Assert.Contains(k, kinds);
    }
}
