using System.Buffers.Binary;
using System.Numerics;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.MonoGame.Input;

namespace TidyRooms.Engine.MonoGame.Tests;

public class SdlEventTests
{
    private static byte[] Mouse(uint type, byte button, int x, int y, uint which = 0)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), which);
        e[16] = button;
        e[17] = type == SdlEvents.MouseButtonDown ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    private static byte[] Motion(int x, int y, uint which = 0)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, SdlEvents.MouseMotion);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), which);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    private static byte[] KeyDown(int sym, bool repeat = false, bool shift = false)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, SdlEvents.KeyDown);
        e[12] = 1;
        e[13] = repeat ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), sym);
        if (shift) BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(24), 0x0001);
        return e;
    }

    private static byte[] Finger(uint type, long id, float x, float y)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(8), 1);
        BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(16), id);
        BinaryPrimitives.WriteSingleLittleEndian(e.AsSpan(24), x);
        BinaryPrimitives.WriteSingleLittleEndian(e.AsSpan(28), y);
        return e;
    }

    public static TheoryData<string, byte[], object?> Cases => new()
    {
        { "left press", Mouse(SdlEvents.MouseButtonDown, 1, 640, 360), new RawInput(RawKind.MouseDown, 640, 360) },
        { "left release", Mouse(SdlEvents.MouseButtonUp, 1, 10, 20), new RawInput(RawKind.MouseUp, 10, 20) },
        { "right press", Mouse(SdlEvents.MouseButtonDown, 3, 640, 360), new RawInput(RawKind.Key, 0, 0, Key.SecondaryClick) },
        { "right release", Mouse(SdlEvents.MouseButtonUp, 3, 640, 360), null },
        { "middle press", Mouse(SdlEvents.MouseButtonDown, 2, 640, 360), null },
        { "tab", KeyDown(SdlEvents.KeyTab), new RawInput(RawKind.Key, 0, 0, Key.Tab) },
        { "shift tab", KeyDown(SdlEvents.KeyTab, shift: true), new RawInput(RawKind.Key, 0, 0, Key.BackTab) },
        { "held arrow repeating", KeyDown(SdlEvents.KeyLeft, repeat: true), new RawInput(RawKind.Key, 0, 0, Key.Left) },
        { "h", KeyDown('h'), new RawInput(RawKind.Key, 0, 0, Key.Hint) },
        { "held p repeating", KeyDown('p', repeat: true), null },
        { "press made up from a touch", Mouse(SdlEvents.MouseButtonDown, 1, 5, 5, SdlEvents.TouchMouseId), null },
        { "motion", Motion(-3, 800), new RawInput(RawKind.MouseMove, -3, 800) },
        { "motion made up from a touch", Motion(1, 1, SdlEvents.TouchMouseId), null },
        { "escape", KeyDown(SdlEvents.KeyEscape), new RawInput(RawKind.Key, 0, 0, Key.Back) },
        { "phone back key", KeyDown(SdlEvents.KeyAcBack), new RawInput(RawKind.Key, 0, 0, Key.Back) },
        { "F11", KeyDown(SdlEvents.KeyF11), new RawInput(RawKind.Key, 0, 0, Key.FullScreen) },
        { "keypad enter", KeyDown(SdlEvents.KeyPadEnter), new RawInput(RawKind.Key, 0, 0, Key.Enter) },
        { "held escape repeating", KeyDown(SdlEvents.KeyEscape, repeat: true), null },
        { "a letter", KeyDown('a'), null },
        { "finger down", Finger(SdlEvents.FingerDown, 9, 0.25f, 0.5f), new RawInput(RawKind.FingerDown, 0.25f, 0.5f, Finger: 9) },
        { "finger up", Finger(SdlEvents.FingerUp, 9, 1f, 0f), new RawInput(RawKind.FingerUp, 1f, 0f, Finger: 9) },
        { "window event", [0x00, 0x02, 0, 0, .. new byte[52]], null },
        { "short buffer", new byte[8], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Translates_the_events_the_game_uses(string what, byte[] ev, object? expected)
    {
        bool ok = SdlEvents.TryTranslate(ev, out var got);
        Assert.True(ok == (expected != null), what);
        if (expected != null) Assert.Equal((RawInput)expected, got);
    }
}

public class InputCollectorTests
{
    private static readonly PlayArea Area = PlayArea.Fit(1600, 720); // bars of 160 px left and right

    private static InputFrame Drain(InputCollector c, float pointScale = 1f)
    {
        var f = new InputFrame();
        c.Drain(f, Area, new Vector2(pointScale), new Vector2(1600, 720));
        return f;
    }

    [Fact]
    public void A_click_between_two_frames_arrives_whole_in_order_with_its_own_positions()
    {
        var c = new InputCollector();
        c.Push(new RawInput(RawKind.MouseMove, 200, 100));
        c.Push(new RawInput(RawKind.MouseMove, 210, 100));
        c.Push(new RawInput(RawKind.MouseDown, 210, 100));
        c.Push(new RawInput(RawKind.MouseUp, 212, 101));
        c.Push(new RawInput(RawKind.MouseDown, 400, 700));
        c.Push(new RawInput(RawKind.MouseMove, 401, 700));
        c.Push(new RawInput(RawKind.MouseMove, 402, 700));
        c.Push(new RawInput(RawKind.MouseUp, 402, 700));
        var f = Drain(c);
        Assert.Equal(
        [
            new(PointerEventKind.Move, new Vector2(50, 620)),
            new(PointerEventKind.Down, new Vector2(50, 620)),
            new(PointerEventKind.Up, new Vector2(52, 619)),
            new(PointerEventKind.Down, new Vector2(240, 20)),
            new(PointerEventKind.Move, new Vector2(242, 20)),
            new(PointerEventKind.Up, new Vector2(242, 20)),
        ], f.Pointer);
        Assert.Empty(Drain(c).Pointer); // drained
    }

    [Fact]
    public void Only_the_first_finger_drives_the_pointer()
    {
        var c = new InputCollector();
        c.Push(new RawInput(RawKind.FingerDown, 0.5f, 0.5f, Finger: 1));
        c.Push(new RawInput(RawKind.FingerDown, 0.9f, 0.9f, Finger: 2));
        c.Push(new RawInput(RawKind.FingerMove, 0.8f, 0.8f, Finger: 2));
        c.Push(new RawInput(RawKind.FingerUp, 0.5f, 0.25f, Finger: 1));
        c.Push(new RawInput(RawKind.FingerUp, 0.9f, 0.9f, Finger: 2));
        c.Push(new RawInput(RawKind.FingerDown, 0.1f, 0f, Finger: 3));
        var f = Drain(c);
        Assert.Equal(
        [
            new(PointerEventKind.Down, new Vector2(640, 360)),
            new(PointerEventKind.Up, new Vector2(640, 540)),
            new(PointerEventKind.Down, new Vector2(0, 720)),
        ], f.Pointer);
    }

    [Fact]
    public void Window_points_are_scaled_to_back_buffer_pixels_and_keys_pass_through()
    {
        var c = new InputCollector();
        c.Push(new RawInput(RawKind.MouseDown, 100, 100)); // a 2× display: window points are half pixels
        c.PushKey(Key.Back);
        var f = Drain(c, pointScale: 2f);
        Assert.Equal(new PointerInput(PointerEventKind.Down, new Vector2(40, 520)), Assert.Single(f.Pointer));
        Assert.Equal([Key.Back], f.KeysPressed);
    }

    [Fact]
    public void Polling_turns_state_changes_into_events()
    {
        var c = new InputCollector();
        c.Poll(false, new Vector2(300, 300));
        c.Poll(true, new Vector2(300, 300));
        c.Poll(true, new Vector2(300, 300));
        c.Poll(false, new Vector2(310, 300));
        Assert.Equal(
            [PointerEventKind.Move, PointerEventKind.Down, PointerEventKind.Move, PointerEventKind.Up],
            Drain(c).Pointer.Select(p => p.Kind));
    }
}
