using TidyRooms.Data;

namespace TidyRooms.State;

/// <summary>The kinds of task a player does, as the game tells them apart to the player.</summary>
public enum TaskKind { Placed, Tapped, Cleaned, ThrownAway }

/// <summary>
/// Tasks done by kind: in the room being played, and over the whole run. Every task counts once,
/// when its item reports it; whatever shows or keeps figures of tasks by kind reads this one
/// counter.
/// </summary>
public static class TaskTally
{
    public static readonly int Kinds = Enum.GetValues<TaskKind>().Length;

    private static readonly int[] InRoom = new int[Kinds];
    private static readonly long[] InRun = new long[Kinds];

    static TaskTally() => RunStatics.Register(ResetForTests);

    public static void ResetForTests()
    {
        Array.Clear(InRoom);
        Array.Clear(InRun);
    }

    /// <summary>The kind of task an item of this action is; null for actions that are no task.</summary>
    public static TaskKind? KindOf(ItemActionType action) => action switch
    {
        ItemActionType.move or ItemActionType.moveAndChangeSprite => TaskKind.Placed,
        ItemActionType.rotate or ItemActionType.changeSprite or ItemActionType.eraseSprite => TaskKind.Tapped,
        ItemActionType.clean => TaskKind.Cleaned,
        ItemActionType.dispose => TaskKind.ThrownAway,
        _ => null,
    };

    /// <summary>A new room begins: its own counts start again.</summary>
    public static void BeginRoom() => Array.Clear(InRoom);

    /// <summary>A task of this action was done (its report went out).</summary>
    public static void Count(ItemActionType action)
    {
        if (KindOf(action) is not { } kind) return;
        InRoom[(int)kind]++;
        InRun[(int)kind]++;
        Statistics.TaskDone(kind);
    }

    /// <summary>Every task of the room so far.</summary>
    public static int RoomTotal => InRoom.Sum();

    public static int Room(TaskKind kind) => InRoom[(int)kind];
    public static long Run(TaskKind kind) => InRun[(int)kind];
}
