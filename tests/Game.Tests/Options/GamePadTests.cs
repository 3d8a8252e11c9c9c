/*
 * Drives the game with simulated pad input instead of mouse calls. Pad turns stick and button
 * states into input frames through the window's cursor and collector, then runs each frame on the
 * headless game. The tests use it to steer to an item, carry it to its place by either holding or
 * pressing A, and to pause and go back.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.MonoGame;
using TidyRooms.Engine.MonoGame.Input;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>A game pad fed to the window's input collector, whose frames run the game headless.</summary>
internal sealed class Pad(TestGame g)
{
    private readonly GamePadCursor _cursor = new();
    private readonly InputCollector _collector = new();
    private readonly InputFrame _frame = new();
    private Vector2 Window => new(g.Runtime.ScreenWidth, g.Runtime.ScreenHeight);
    /// <summary>
    /// Stays as set until the caller changes it, so SteerTo moves with the button held or free.
    /// </summary>
    public bool A;

    /// <summary>
    /// Runs one frame. The cursor must be updated before the collector is drained, so that this
    /// frame's input reaches the game now. B and Start count as down for this frame only, unless
    /// passed again.
    /// </summary>
    public void Frame(Vector2 stick, bool b = false, bool start = false)
    {
        _cursor.Update(new PadState(true, stick, A, b, start), TidyRooms.Engine.Hosting.HeadlessHost.FrameTime, Window, new Vector2(float.NaN), _collector);
        _frame.Clear();
        _collector.Drain(_frame, PlayArea.Fit((int)Window.X, (int)Window.Y), Vector2.One, Window);
        g.Runtime.RunFrame(TidyRooms.Engine.Hosting.HeadlessHost.FrameTime, _frame);
    }

    /// <summary>The cursor in the game's screen pixels (y up).</summary>
    public Vector2 Cursor => new(_cursor.Position.X, Window.Y - _cursor.Position.Y);

    /// <summary>Steers with the stick, as a player does, until the cursor is on <paramref name="screen"/>.</summary>
    public void SteerTo(Vector2 screen)
    {
        // The cursor has no position until a frame has run, and NaN would spoil the distance
        // below, so a neutral frame comes first.
        if (float.IsNaN(Cursor.X)) Frame(Vector2.Zero);
        // The distance in pixels that a full push covers in one frame.
        float perFrame = GamePadCursor.Speed * Window.Y * TidyRooms.Engine.Hosting.HeadlessHost.FrameTime;
        for (int i = 0; i < 600; i++)
        {
            var d = screen - Cursor;
            if (d.Length() < 1f) { Frame(Vector2.Zero); return; }
            // Screen y is up, like the stick's; ease off near the goal past the dead zone.
            float want = MathF.Min(1f, d.Length() / perFrame);
            // Maps the wanted share of a frame's travel onto the range past the dead zone. With a
            // dead zone of 0.2, a share of 0.5 gives 0.2 + 0.5 × 0.8 = 0.6.
            float push = GamePadCursor.DeadZone + want * (1f - GamePadCursor.DeadZone);
            Frame(Vector2.Normalize(d) * push);
        }
        Assert.Fail($"the cursor never reached {screen}, it is at {Cursor}");
    }
}

[Collection(ItemsDataState.Name)]
public class GamePadTests
{
    /// <summary>
    /// The item must be the pointer's target at its collider's centre, or A would act on whatever
    /// covers it.
    /// </summary>
    private static Item Movable(Play p) =>
        p.G.Items().First(i => i.itemActionType == ItemActionType.move
            && p.G.Runtime.Pointer.TargetAt(p.G.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<TidyRooms.Engine.Physics.Collider2D>()!.Offset))) == i.Node);

    [Theory]
    [InlineData(true)]   // hold A to drag
    [InlineData(false)]  // press A to pick up, press again to drop
    public void The_cursor_carries_an_item_to_its_place(bool hold)
    {
        var p = new Play(1);
        var pad = new Pad(p.G);
        var item = Movable(p);
        var grab = p.GrabPoint(item);
        // Shifts the grab point by the item's own way to its place, so the cursor keeps its offset
        // from the item.
        var place = grab + p.Screen(item.EndPosition!.Position) - p.Screen(item.Node.Position);

        pad.SteerTo(grab);
        Assert.Equal(item.Node, p.G.Runtime.Pointer.TargetAt(pad.Cursor));
        pad.A = true; pad.Frame(Vector2.Zero);
        // Letting go of A before steering turns the press into a pick-up, and the item must stay
        // lifted with the button free.
        if (!hold) { pad.A = false; pad.Frame(Vector2.Zero); Assert.True(item.bLifted); }
        pad.SteerTo(place);
        if (hold) Assert.True(item.bDrag);
        // A drag ends when A is released; a picked-up item needs a second press and release.
        if (hold) { pad.A = false; pad.Frame(Vector2.Zero); }
        else { pad.A = true; pad.Frame(Vector2.Zero); pad.A = false; pad.Frame(Vector2.Zero); }

        Assert.True(item.bTaskCompleted, $"{item.Name} was let go at {item.Node.Position}, its place is {item.EndPosition.Position}");
        Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count == 1, 2));
    }

    [Fact]
    public void Start_pauses_and_b_is_back()
    {
        var p = new Play(2);
        var pad = new Pad(p.G);
        pad.Frame(Vector2.Zero, start: true);
        Assert.True(RoomScene.bPause);
        Assert.True(p.G.Host.StepUntil(() => MenuManager.activeMenu == "PopUpPause", 1));
        p.Seconds(2.1);
        pad.Frame(Vector2.Zero, b: true);
        Assert.True(p.G.Host.StepUntil(() => !RoomScene.bPause, 2));
    }
}
