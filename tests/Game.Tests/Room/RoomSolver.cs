using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Counts "TaskCompleted" reports on the main camera node.</summary>
public sealed class TaskProbe : Component
{
    public readonly List<Vector3> Reports = [];
    private void TaskCompleted(Vector3 position) => Reports.Add(position);
}

/// <summary>
/// Tidies a room through the pointer only, the way a player would: press, move, release at
/// screen points. Like a player it takes whatever lies on top first, and a holder only once its
/// contents are in. Fails when something cannot be reached or a task does not complete.
/// </summary>
public sealed class RoomSolver(TestGame game, bool clicks = false)
{
    private TidyRooms.Engine.Hosting.HeadlessHost Host => game.Host;

    /// <summary>One move of the player, in screen pixels (origin bottom left), and the tasks done after it.</summary>
    public sealed record Move(bool Drag, Vector2 From, Vector2 To, int DoneAfter);
    /// <summary>Every move made, so a real window can be played the same way.</summary>
    public List<Move> Moves { get; } = [];
    private string _pressed = "";

    public TaskProbe AttachProbe() => RoomScene.MainCameraNode!.AddComponent<TaskProbe>();

    private Vector2 Screen(Vector2 world) => Host.ToScreen(world);
    private Vector2 Screen(Node n) => Screen(game.World(n));

    /// <summary>Where a player grabs an item: the middle of what they see, its hit area.</summary>
    private static Vector2 GrabPoint(Item item)
    {
        var col = item.Node.GetComponent<Collider2D>();
        return item.Node.TransformPoint(col?.Offset ?? Vector2.Zero);
    }

    private bool OnTop(Item item) => game.Runtime.Pointer.TargetAt(Screen(GrabPoint(item))) == item.Node;

    private void Settle()
    {
        // An interstitial holds the room's time, so it is closed before the room can settle.
        bool Settled() => !Item.bCleaning && !CleaningTool.bCleaning && CleaningTool.activeToolNo == 0
            && !game.Items().Any(i => i.bMovingBack || i.bDrag || i.bLifted);
        for (int ads = 0; ; ads++)
        {
            Assert.True(Host.StepUntil(() => Settled() || LocalAds.Instance.InterstitialShowing, 10), "the room did not settle");
            if (!LocalAds.Instance.InterstitialShowing || ads > 3) break;
            DismissAds();
        }
        Assert.True(Settled(), "the room did not settle");
        Host.Step(2);
        DismissAds();
    }

    /// <summary>
    /// A full-screen ad holds the room's time: watch a rewarded clip to its end; an interstitial
    /// covers the screen now and then: wait for its close button and close it.
    /// </summary>
    public void DismissAds()
    {
        var ads = LocalAds.Instance;
        if (ads.RewardedShowing)
            Assert.True(Host.StepUntil(() => !ads.RewardedShowing, LocalAds.RewardedLength + 1), "the rewarded clip never ended");
        if (!ads.InterstitialShowing) return;
        var close = game.Find("AdLayer/Interstitial")!.FindChild("Card/Close")!;
        var button = close.GetComponent<UIButton>()!;
        Assert.True(Host.StepUntil(() => button.Interactable, 5), "the ad never let itself be closed");
        Host.TapScreen(Screen(close));
        Assert.False(ads.InterstitialShowing, "tapping Close did not close the ad");
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        Moves.Add(new Move(true, from, to, -1));
        _pressed = game.Runtime.Pointer.TargetAt(from)?.Path ?? "nothing";
        if (!clicks)
        {
            Host.DragScreen(from, to, 14);
            return;
        }
        // Click to pick up, carry it with no button held, click to drop.
        Host.TapScreen(from);
        for (int i = 1; i <= 10; i++)
        {
            Host.MoveScreen(Vector2.Lerp(from, to, i / 10f));
            Host.Step();
        }
        Host.TapScreen(to);
    }

    private void Tap(Vector2 at)
    {
        Moves.Add(new Move(false, at, at, -1));
        _pressed = game.Runtime.Pointer.TargetAt(at)?.Path ?? "nothing";
        Host.TapScreen(at);
    }

    private int Done => GameData.CompletedTasks;

    private void Expect(int before, string what)
    {
        Settle();
        Moves[^1] = Moves[^1] with { DoneAfter = Done };
        Assert.True(Done > before || (before + 1 == GameData.TotalTasks && Done == GameData.TotalTasks),
            $"{what}: completed tasks went from {before} to {Done} (room {RoomScene.selectedRoom}, the pointer pressed {_pressed})");
    }

    private static bool IsHolderWaiting(Item holder, List<Item> open) =>
        open.Any(i => i != holder && i.itemHolder == holder.Name);

    private static int Rank(Item i) => i.Kind.SolverOrder;
    // Kinds tidied last may hold others: wait until nothing open still belongs in them.
    private static bool IsHolder(Item i) => i.Kind.SolverOrder == ItemAction.All.Max(a => a.SolverOrder);

    /// <summary>Plays every task of the room; returns when the last one is done, or after the first move that makes <paramref name="until"/> true.</summary>
    public void Solve(Func<bool>? until = null)
    {
        Assert.True(Host.StepUntil(() => !RoomScene.bPause, 5), "the room never started");
        var open = game.Items().OrderBy(Rank).ToList();
        while (open.Count > 0)
        {
            var next = open.FirstOrDefault(i => OnTop(i) && !(IsHolder(i) && IsHolderWaiting(i, open)));
            if (next == null)
            {
                var stuck = string.Join("; ", open.Select(i =>
                    $"{i.Name} at {i.Node.Parent?.Name} under {game.Runtime.Pointer.TargetAt(Screen(GrabPoint(i)))?.Path ?? "nothing"}"));
                Assert.Fail($"room {RoomScene.selectedRoom}: nothing left that a player can reach: {stuck}");
            }
            Play(next!);
            open.RemoveAll(i => i.IsDestroyed || !i.Enabled || i.Node.IsDestroyed || i.Node.GetComponent<Collider2D>() is not { Enabled: true });
            if (until?.Invoke() == true) return;
        }
        Host.StepSeconds(1.5);
    }

    private void Play(Item item)
    {
        int before = Done;
        var grab = GrabPoint(item);
        var offset = grab - game.World(item.Node);
        switch (item.Kind.Solver)
        {
            case SolverMove.UseTool:
                int slot = int.Parse(item.Node.Layer["Tool".Length..^"Interact".Length]);
                var tool = game.Find($"Tool0{slot}Mask")!.GetChild(0);
                Drag(Screen(tool), Screen(item.Node));
                var dropped = tool.Position;
                Settle();
                Moves[^1] = Moves[^1] with { DoneAfter = Done };
                Assert.True(Done > before, $"cleaning {item.Name} at {item.Node.Parent?.Name} with tool {slot} did nothing (room {RoomScene.selectedRoom}, pressed {_pressed}, dropped at {dropped})");
                return;
            case SolverMove.Tap:
                Tap(Screen(grab));
                Expect(before, $"tapping {item.Name} at {item.Node.Parent?.Name}");
                return;
            case SolverMove.DropOnTrash:
                Drag(Screen(grab), Screen(game.World(game.Find("Trash")!) + offset));
                Expect(before, $"throwing away {item.Name} from {item.Node.Parent?.Name}");
                return;
            case SolverMove.DropOnEndAnchor:
                var target = item.EndPosition!;
                if (target.ChildCount > 0) target = item.alternativeEndPositions.First(a => a is { ChildCount: 0 })!;
                var from = item.Node.Parent?.Name;
                Drag(Screen(grab), Screen(game.World(target) + offset));
                Expect(before, $"putting {item.Name} from {from} on {target.Name}");
                return;
            default:
                Assert.Fail($"{item.Name} is of a kind nothing finishes ({item.itemActionType})");
                return;
        }
    }
}
