/*
 * Plays a room through key presses alone, so that tests can show a room needs no pointer. Solve
 * picks an item, Play does its task by moving the focus, lifting, carrying and dropping, and
 * Settle waits for the room to come to rest and closes ads on the way. Do runs Play and Settle for
 * a single item. Each key goes through Press, which steps the game before anything reads the focus
 * or a position again.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>
/// Tidies a room with the keyboard alone: Tab until the ring is on the tool or item, Enter, the
/// arrow keys towards where it goes (it snaps when near), Enter. Ads are closed the same way.
/// </summary>
public sealed class KeyboardSolver(TestGame game)
{
    private TidyRooms.Engine.Hosting.HeadlessHost Host => game.Host;
    public int KeyPresses { get; private set; }

    private void Press(Key k)
    {
        Host.PressKey(k);
        Host.Step();
        KeyPresses++;
    }

    /// <summary>Tabs until the ring is on <paramref name="target"/>.</summary>
    public void FocusOn(Node target)
    {
        // With 5 stops up to 6 Tabs are sent: a full round plus one, in case the ring starts on
        // nothing. No key is sent if the target already has the focus.
        int stops = KeyboardFocus.Instance!.Candidates().Count;
        for (int i = 0; i <= stops && KeyboardFocus.Focused != target; i++) Press(Key.Tab);
        Assert.True(KeyboardFocus.Focused == target, $"Tab never reached {target.Path} (on {KeyboardFocus.Focused?.Path ?? "nothing"})");
    }

    /// <summary>Arrow keys until the carried node is on <paramref name="goal"/>, or within half a step of it.</summary>
    private void CarryTo(Node carried, Vector2 goal)
    {
        // The cap turns a carry that is stuck into a failed test instead of an endless loop.
        for (int i = 0; i < 400; i++)
        {
            var d = goal - new Vector2(carried.Position.X, carried.Position.Y);
            // Half a step is the tightest range that cannot overshoot for ever: 0.6 of a step
            // away, one more press leaves 0.4 on the other side, which counts as there.
            float half = KeyboardFocus.CarryStep / 2;
            if (MathF.Abs(d.X) <= half && MathF.Abs(d.Y) <= half) return;
            if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) Press(d.X > 0 ? Key.Right : Key.Left);
            else Press(d.Y > 0 ? Key.Up : Key.Down);
        }
        Assert.Fail($"{carried.Name} never reached {goal}");
    }

    private void Settle()
    {
        // An ad can interrupt the wait, so the wait starts again after each closed ad, for at most
        // four rounds.
        for (int ads = 0; ads < 4; ads++)
        {
            Assert.True(Host.StepUntil(() => Settled() || LocalAds.Instance.InterstitialShowing, 10), "the room did not settle");
            if (!LocalAds.Instance.InterstitialShowing) break;
            CloseAd();
        }
        Assert.True(Settled(), "the room did not settle");
        Host.Step(2);
    }

    /// <summary>
    /// An item flying back or still held counts as unsettled, as does a tool in use.
    /// </summary>
    private bool Settled() => !Item.bCleaning && !CleaningTool.bCleaning && CleaningTool.activeToolNo == 0
        && !game.Items().Any(i => i.bMovingBack || i.bLifted);

    private void CloseAd()
    {
        var close = game.Find("AdLayer/Interstitial")!.FindChild("Card/Close")!;
        // Close may not be pressable at first, so Enter has to wait for it.
        Assert.True(Host.StepUntil(() => close.GetComponent<UIButton>()!.Interactable, 5));
        FocusOn(close);
        Press(Key.Enter);
        Assert.False(LocalAds.Instance.InterstitialShowing, "Enter on Close did not close the ad");
    }

    public void Solve()
    {
        Assert.True(Host.StepUntil(() => !RoomScene.bPause, 5), "the room never started");
        int top = ItemAction.All.Max(a => a.SolverOrder);
        var open = game.Items().OrderBy(i => i.Kind.SolverOrder).ToList();
        while (open.Count > 0)
        {
            // An item of the highest order waits while another open item names it as its holder.
            // First throws if nothing is left to choose.
            var next = open.First(i => !(i.Kind.SolverOrder == top && open.Any(o => o != i && o.itemHolder == i.Name)));
            int before = GameData.CompletedTasks;
            Play(next);
            Settle();
            Assert.True(GameData.CompletedTasks > before, $"{next.Name} ({next.itemActionType}) was not done by the keyboard in room {RoomScene.selectedRoom}");
            // Goes by the items' state instead of removing just the one played, so items finished
            // along with it leave too. A missing collider counts as done.
            open.RemoveAll(i => i.IsDestroyed || !i.Enabled || i.Node.IsDestroyed || i.Node.GetComponent<Collider2D>() is not { Enabled: true });
        }
        Host.StepSeconds(1.5);
    }

    /// <summary>Does one item's task with the keys and waits for the room to settle.</summary>
    public void Do(Item item)
    {
        Play(item);
        Settle();
    }

    private void Play(Item item)
    {
        switch (item.Kind.Solver)
        {
            case SolverMove.UseTool:
                // Cuts the number out of the layer name: "Tool1Interact" gives 1, and so
                // "Tool01Mask".
                int slot = int.Parse(item.Node.Layer["Tool".Length..^"Interact".Length]);
                var tool = game.Find($"Tool0{slot}Mask")!.GetChild(0);
                FocusOn(tool);
                Press(Key.Enter);
                Assert.Same(tool.GetComponent<CleaningTool>(), KeyboardFocus.Carried);
                CarryTo(tool, new Vector2(item.Node.Position.X, item.Node.Position.Y));
                Press(Key.Enter);
                return;
            case SolverMove.Tap:
                FocusOn(item.Node);
                Press(Key.Enter);
                return;
            default:
                // A place with a child is taken, so the first empty alternative is used; First
                // throws if all are full.
                var goal = item.Kind.Solver == SolverMove.DropOnTrash ? game.Find("Trash")!
                    : item.EndPosition is { ChildCount: 0 } e ? e : item.alternativeEndPositions.First(a => a is { ChildCount: 0 })!;
                FocusOn(item.Node);
                Press(Key.Enter);
                Assert.Same(item, KeyboardFocus.Carried);
                CarryTo(item.Node, new Vector2(goal.Position.X, goal.Position.Y));
                Press(Key.Enter);
                return;
        }
    }
}
