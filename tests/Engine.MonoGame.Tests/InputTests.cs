/*
 * Checks the way from raw device data to the input the game reads each frame. Hand-built SDL event
 * bytes go through SdlEvents, which either turns them into a RawInput or refuses them, and a
 * second check asks which events need the picture drawn again. InputCollector queues RawInput
 * values, or makes events from polled state, until Drain moves them into an InputFrame in play
 * pixels with y up. GamePadCursor feeds that same collector, so its tests read their results
 * through Drain too. The collector and the pad cursor remember state between calls, so the order
 * of steps inside a test is part of what it checks.
 */
using System.Buffers.Binary;
using System.Numerics;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.MonoGame.Input;

namespace TidyRooms.Engine.MonoGame.Tests;

/// <summary>
/// The helpers write fields at the byte offsets of SDL's own event structs, so an offset changed
/// here no longer matches what SDL delivers. Bytes that are not written stay zero, which is how an
/// ordinary mouse gets device id 0.
/// </summary>
public class SdlEventTests
{
    /// <summary>
    /// The device id at offset 12 tells a real mouse from one SDL makes up from a touch, for which
    /// the cases pass TouchMouseId. Byte 17 is the pressed state and follows from the type, so the
    /// two cannot disagree.
    /// </summary>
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

    /// <summary>
    /// Position sits at 20 and 24 as in a button event. It is signed, since a pointer may be left
    /// of the window: the cases send x = -3.
    /// </summary>
    private static byte[] Motion(int x, int y, uint which = 0)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, SdlEvents.MouseMotion);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), which);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    /// <summary>
    /// Byte 12 is the pressed state and byte 13 the repeat flag that separates Key from KeyRepeat.
    /// The key code at 20 is the character itself for printable keys, so callers can pass 'h'. The
    /// modifier bits at 24 are two bytes wide, and 0x0001 is left shift.
    /// </summary>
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

    /// <summary>
    /// Only the vertical amount at 20 is set; the horizontal one at 16 stays zero. The direction at
    /// 24 is 1 for a flipped wheel, whose sign has to be turned back: y = 1 flipped is expected as
    /// -1.
    /// </summary>
    private static byte[] Wheel(int y, bool flipped = false, uint which = 0)
    {
        var e = new byte[SdlEvents.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, SdlEvents.MouseWheel);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), which);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), y);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(24), flipped ? 1u : 0u);
        return e;
    }

    /// <summary>
    /// The touch device id at 8 is fixed at 1, and the finger's own id at 16 is the one expected in
    /// RawInput. Positions are fractions of the window from 0 to 1, not points, and translation
    /// passes them on unscaled.
    /// </summary>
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

    /// <summary>
    /// A null result means the event must be refused. Touches made into mouse events are refused
    /// because the finger events already report them; taking both would count one touch twice. A
    /// right press becomes a key, so its release gives nothing. Shift changes Tab to BackTab but
    /// leaves a letter as it is. A buffer too short to hold an event must be refused without
    /// throwing.
    /// </summary>
    public static TheoryData<string, byte[], object?> Cases => new()
    {
        { "left press", Mouse(SdlEvents.MouseButtonDown, 1, 640, 360), new RawInput(RawKind.MouseDown, 640, 360) },
        { "left release", Mouse(SdlEvents.MouseButtonUp, 1, 10, 20), new RawInput(RawKind.MouseUp, 10, 20) },
        { "right press", Mouse(SdlEvents.MouseButtonDown, 3, 640, 360), new RawInput(RawKind.Key, 0, 0, Key.SecondaryClick) },
        { "right release", Mouse(SdlEvents.MouseButtonUp, 3, 640, 360), null },
        { "middle press", Mouse(SdlEvents.MouseButtonDown, 2, 640, 360), null },
        { "tab", KeyDown(SdlEvents.KeyTab), new RawInput(RawKind.Key, 0, 0, Key.Tab) },
        { "shift tab", KeyDown(SdlEvents.KeyTab, shift: true), new RawInput(RawKind.Key, 0, 0, Key.BackTab) },
        { "held arrow repeating", KeyDown(SdlEvents.KeyLeft, repeat: true), new RawInput(RawKind.KeyRepeat, 0, 0, Key.Left) },
        { "h", KeyDown('h'), new RawInput(RawKind.Key, 0, 0, Key.Hint) },
        { "held p repeating", KeyDown('p', repeat: true), new RawInput(RawKind.KeyRepeat, 0, 0, Key.Pause) },
        { "press made up from a touch", Mouse(SdlEvents.MouseButtonDown, 1, 5, 5, SdlEvents.TouchMouseId), null },
        { "motion", Motion(-3, 800), new RawInput(RawKind.MouseMove, -3, 800) },
        { "motion made up from a touch", Motion(1, 1, SdlEvents.TouchMouseId), null },
        { "escape", KeyDown(SdlEvents.KeyEscape), new RawInput(RawKind.Key, 0, 0, Key.Back) },
        { "phone back key", KeyDown(SdlEvents.KeyAcBack), new RawInput(RawKind.Key, 0, 0, Key.Back) },
        { "F11", KeyDown(SdlEvents.KeyF11), new RawInput(RawKind.Key, 0, 0, Key.FullScreen) },
        { "keypad enter", KeyDown(SdlEvents.KeyPadEnter), new RawInput(RawKind.Key, 0, 0, Key.Enter) },
        { "held escape repeating", KeyDown(SdlEvents.KeyEscape, repeat: true), new RawInput(RawKind.KeyRepeat, 0, 0, Key.Back) },
        { "a letter", KeyDown('a'), new RawInput(RawKind.Key, 0, 0, Key.A) },
        { "z", KeyDown('z'), new RawInput(RawKind.Key, 0, 0, Key.Z) },
        { "a letter with shift", KeyDown('w', shift: true), new RawInput(RawKind.Key, 0, 0, Key.W) },
        { "a digit", KeyDown('7'), new RawInput(RawKind.Key, 0, 0, Key.D7) },
        { "keypad 0", KeyDown(SdlEvents.KeyPad0), new RawInput(RawKind.Key, 0, 0, Key.NumPad0) },
        { "keypad 9", KeyDown(SdlEvents.KeyPad1 + 8), new RawInput(RawKind.Key, 0, 0, Key.NumPad9) },
        { "F1", KeyDown(SdlEvents.KeyF1), new RawInput(RawKind.Key, 0, 0, Key.F1) },
        { "F12", KeyDown(SdlEvents.KeyF12), new RawInput(RawKind.Key, 0, 0, Key.F12) },
        { "page down", KeyDown(SdlEvents.KeyPageDown), new RawInput(RawKind.Key, 0, 0, Key.PageDown) },
        { "backslash", KeyDown('\\'), new RawInput(RawKind.Key, 0, 0, Key.Backslash) },
        { "a letter of another alphabet", KeyDown(0x436), null },
        { "caps lock", KeyDown(0x40000039), null },
        { "finger down", Finger(SdlEvents.FingerDown, 9, 0.25f, 0.5f), new RawInput(RawKind.FingerDown, 0.25f, 0.5f, Finger: 9) },
        { "finger up", Finger(SdlEvents.FingerUp, 9, 1f, 0f), new RawInput(RawKind.FingerUp, 1f, 0f, Finger: 9) },
        { "wheel up two notches", Wheel(2), new RawInput(RawKind.Wheel, 0, 2) },
        { "wheel down, natural scrolling", Wheel(1, flipped: true), new RawInput(RawKind.Wheel, 0, -1) },
        { "sideways wheel only", Wheel(0), null },
        { "wheel made up from a touch", Wheel(1, which: SdlEvents.TouchMouseId), null },
        { "window event", [0x00, 0x02, 0, 0, .. new byte[52]], null },
        { "short buffer", new byte[8], null },
    };

    /// <summary>Every key a player may choose comes from a key of SDL's and of MonoGame's (when SDL's events are not read), each from its own.</summary>
    [Fact]
    public void Every_key_the_game_knows_comes_from_one_key_of_the_keyboard()
    {
        // These come from the right mouse button and the game pad, so no keyboard key has to give
        // them.
        var notKeyboard = new[] { Key.SecondaryClick, Key.PadBack, Key.PadStart };
        var sdl = new Dictionary<Key, int>();
        // The first range covers the ASCII key codes. The second covers keys without a character,
        // which SDL numbers as 0x40000000 plus the scan code. Back and Enter may have two sources,
        // such as Escape and the phone's back key; for another key a second source fails the test.
        foreach (int sym in Enumerable.Range(0, 128).Concat(Enumerable.Range(0x40000000, 0x120)))
            if (SdlEvents.TryKey(sym, shift: false, out var k) && !sdl.TryAdd(k, sym))
                Assert.True(k is Key.Back or Key.Enter, $"{k} comes from both {sdl[k]:x} and {sym:x}");
        // No key is excused here: a second MonoGame key giving the same Key fails, even for Back
        // and Enter.
        var xna = new Dictionary<Key, Microsoft.Xna.Framework.Input.Keys>();
        foreach (var x in Enum.GetValues<Microsoft.Xna.Framework.Input.Keys>())
            if (HostGame.FromXna(x, shift: false) is { } k) Assert.True(xna.TryAdd(k, x), $"{k} comes from both {xna[k]} and {x}");
        // A value added to Key fails here until both tables can give it, or it is listed as not
        // coming from the keyboard. BackTab is left out because both scans ran without shift; it
        // is checked below.
        foreach (var key in Enum.GetValues<Key>().Except(notKeyboard).Except([Key.BackTab]))
        {
            Assert.True(sdl.ContainsKey(key), $"no SDL key gives {key}");
            Assert.True(xna.ContainsKey(key), $"no MonoGame key gives {key}");
        }
        Assert.True(SdlEvents.TryKey(SdlEvents.KeyTab, shift: true, out var backTab) && backTab == Key.BackTab);
        Assert.Equal(Key.BackTab, HostGame.FromXna(Microsoft.Xna.Framework.Input.Keys.Tab, shift: true));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Translates_the_events_the_game_uses(string what, byte[] ev, object? expected)
    {
        bool ok = SdlEvents.TryTranslate(ev, out var got);
        // The label is the failure message, as the byte array would say little. On a refusal the
        // out value is not looked at.
        Assert.True(ok == (expected != null), what);
        if (expected != null) Assert.Equal((RawInput)expected, got);
    }
}

/// <summary>
/// The factors multiply, so 32 × 2 × 1.5 gives 96. The result is held to limits: 0.5 × 0.5 would
/// give 8 but stays at 32, and 8 × 3 would give 768 but stops at 256.
/// </summary>
public class CursorSizeTests
{
    /// <summary>A usual pointer is 32 pixels; the desktop's scale and the interface size both grow it, within reason.</summary>
    [Theory]
    [InlineData(1f, 1f, 32)]
    [InlineData(2f, 1f, 64)]
    [InlineData(1f, 1.25f, 40)]
    [InlineData(1f, 1.5f, 48)]
    [InlineData(2f, 1.5f, 96)]
    [InlineData(0.5f, 0.5f, 32)]
    [InlineData(8f, 3f, 256)]
    public void The_pointer_is_the_usual_size_times_the_desktops_scale_times_the_interface_size(float display, float ui, int side) =>
        Assert.Equal(side, Cursors.Side(display, ui));
}

public class WindowEventTests
{
    /// <summary>
    /// The window event's number goes at offset 12, and it has a meaning only when the type is
    /// WindowEvent; other types leave it zero.
    /// </summary>
    private static byte[] Event(uint type, byte windowEvent = 0)
    {
        var ev = new byte[SdlEvents.EventSize];
        BitConverter.GetBytes(type).CopyTo(ev, 0);
        ev[12] = windowEvent;
        return ev;
    }

    /// <summary>
    /// The numbers are SDL's window event ids. Pointer enter and leave, 10 and 11, lie between ids
    /// that do need a frame, so a plain range test on the id would not do.
    /// </summary>
    public static TheoryData<string, byte[], bool> Cases => new()
    {
        { "shown", Event(SdlEvents.WindowEvent, 1), true },
        { "exposed", Event(SdlEvents.WindowEvent, 3), true },
        { "resized", Event(SdlEvents.WindowEvent, 5), true },
        { "minimised", Event(SdlEvents.WindowEvent, 7), true },
        { "restored", Event(SdlEvents.WindowEvent, 9), true },
        { "focus gained", Event(SdlEvents.WindowEvent, 12), true },
        { "moved to another display", Event(SdlEvents.WindowEvent, 18), true },
        { "a display plugged in", Event(SdlEvents.DisplayEvent), true },
        { "render targets lost", Event(SdlEvents.RenderTargetsReset), true },
        { "the pointer entering", Event(SdlEvents.WindowEvent, 10), false },
        { "the pointer leaving", Event(SdlEvents.WindowEvent, 11), false },
        { "a close request", Event(SdlEvents.WindowEvent, 14), false },
        { "a key", Event(SdlEvents.KeyDown), false },
        { "short buffer", new byte[8], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_events_that_may_lose_the_picture_ask_for_a_frame(string what, byte[] ev, bool draws)
    {
        Assert.True(SdlEvents.ChangesPicture(ev) == draws, what);
    }
}

public class InputCollectorTests
{
    private static readonly PlayArea Area = PlayArea.Fit(1600, 720); // bars of 160 px left and right

    /// <summary>
    /// Each call fills a new frame, so what it returns is only what arrived since the last Drain.
    /// The scale turns window points into back buffer pixels; the last vector is the size that
    /// finger fractions are multiplied by.
    /// </summary>
    private static InputFrame Drain(InputCollector c, float pointScale = 1f)
    {
        var f = new InputFrame();
        c.Drain(f, Area, new Vector2(pointScale), new Vector2(1600, 720));
        return f;
    }

    [Fact]
    public void Wheel_notches_between_two_frames_add_up_and_a_poll_counts_from_its_first_reading()
    {
        var c = new InputCollector();
        c.Push(new RawInput(RawKind.Wheel, 0, 1));
        c.Push(new RawInput(RawKind.Wheel, 0, 2));
        var f = Drain(c);
        Assert.Equal(3f, f.Wheel);
        Assert.Empty(f.Pointer);
        // The first reading only sets the base, otherwise 480 would count as four notches. The
        // next is 240 lower, and at 120 units a notch that gives -2.
        c.PollWheel(480);
        Assert.Equal(0f, Drain(c).Wheel);
        c.PollWheel(240);
        Assert.Equal(-2f, Drain(c).Wheel);
    }

    /// <summary>
    /// Moves in a row collapse into the last one, so 200 and 401 leave no trace, but a press or
    /// release between moves keeps them apart. Window (210, 100) becomes (210 - 160, 720 - 100) =
    /// (50, 620).
    /// </summary>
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

    /// <summary>
    /// Finger 2 lands while finger 1 is down, so its move and its later release are ignored, even
    /// though finger 1 has lifted by then. Finger 3 then drives the pointer again. Its 0.1 × 1600 =
    /// 160 is the left edge of the play area, hence x = 0.
    /// </summary>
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
        c.Push(new RawInput(RawKind.KeyRepeat, 0, 0, Key.W));
        var f = Drain(c, pointScale: 2f);
        // Scaling comes before the bar is taken off and y is flipped: (100, 100) × 2 = (200, 200),
        // then (200 - 160, 720 - 200) = (40, 520).
        Assert.Equal(new PointerInput(PointerEventKind.Down, new Vector2(40, 520)), Assert.Single(f.Pointer));
        Assert.Equal([Key.Back], f.KeysPressed);
        Assert.Equal([Key.W], f.KeysRepeated);
    }

    /// <summary>
    /// The unchanged third poll must not give a second Down. The last poll both moves and releases,
    /// and the Move has to come before the Up so that the release happens at the new place.
    /// </summary>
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

public class GamePadCursorTests
{
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>
    /// Runs one frame of 1/60 s and returns its events in window points. The play area fills this
    /// window, so flipping y back is enough to compare them with pad.Position. A caller without a
    /// mouse position passes NaN, and the cursor then carries on from where it was. Keys are added
    /// after pointer events, so their order relative to each other is not kept.
    /// </summary>
    private static List<RawInput> Frame(GamePadCursor pad, InputCollector c, PadState s, Vector2? mouse = null)
    {
        pad.Update(s, 1f / 60f, Window, mouse ?? new Vector2(float.NaN), c);
        var f = new InputFrame();
        c.Drain(f, PlayArea.Fit(1280, 720), Vector2.One, Window);
        return f.Pointer.Select(p => new RawInput(p.Kind switch
        {
            PointerEventKind.Down => RawKind.MouseDown,
            PointerEventKind.Up => RawKind.MouseUp,
            _ => RawKind.MouseMove,
        }, p.Position.X, 720 - p.Position.Y)).Concat(f.KeysPressed.Select(k => new RawInput(RawKind.Key, 0, 0, k))).ToList();
    }

    [Fact]
    public void The_stick_moves_a_cursor_and_a_is_a_mouse_button_at_it()
    {
        var pad = new GamePadCursor();
        var c = new InputCollector();
        // It starts where the mouse is, and a stick inside the dead zone leaves it there.
        Assert.Empty(Frame(pad, c, new PadState(true, new Vector2(0.1f, 0.1f), false, false, false), new Vector2(100, 200)));
        Assert.Equal(new Vector2(100, 200), pad.Position);

        // Full right for a second: 1.1 window heights; up on the stick is up on the screen.
        for (int i = 0; i < 60; i++) Frame(pad, c, new PadState(true, new Vector2(1, 0), false, false, false));
        // Sixty steps add up rounding errors, so both sides are compared to the whole pixel. The
        // end point is still short of the window's right edge, so the limit there plays no part.
        Assert.Equal(100 + GamePadCursor.Speed * 720, pad.Position.X, 0);
        Frame(pad, c, new PadState(true, new Vector2(0, 1), false, false, false));
        Assert.True(pad.Position.Y < 200);

        var at = pad.Position;
        var down = Frame(pad, c, new PadState(true, Vector2.Zero, true, false, false));
        var press = Assert.Single(down);
        Assert.Equal(RawKind.MouseDown, press.Kind);
        // The press went to play pixels and back, so a small difference is allowed.
        Assert.True(Vector2.Distance(at, new Vector2(press.X, press.Y)) < 0.01f);
        // With the button still down, moving gives a Move alone and no second Down.
        var held = Frame(pad, c, new PadState(true, new Vector2(-1, 0), true, false, false));
        Assert.Equal(RawKind.MouseMove, Assert.Single(held).Kind);
        var up = Frame(pad, c, new PadState(true, Vector2.Zero, false, false, false));
        Assert.Equal(RawKind.MouseUp, Assert.Single(up).Kind);

        // It never leaves the window.
        for (int i = 0; i < 200; i++) Frame(pad, c, new PadState(true, new Vector2(-1, -1), false, false, false));
        // Two hundred frames are more than enough to reach the corner. The lowest row is 719, not
        // 720, so the cursor stays on a pixel of the window.
        Assert.Equal(new Vector2(0, 719), pad.Position);
    }

    [Fact]
    public void B_is_back_start_pauses_and_a_pad_pulled_out_while_a_is_held_lets_go()
    {
        var pad = new GamePadCursor();
        var c = new InputCollector();
        Assert.Equal([new RawInput(RawKind.Key, 0, 0, Key.PadBack)], Frame(pad, c, new PadState(true, Vector2.Zero, false, true, false)));
        Assert.Empty(Frame(pad, c, new PadState(true, Vector2.Zero, false, true, false))); // held: once
        Assert.Equal([new RawInput(RawKind.Key, 0, 0, Key.PadStart)], Frame(pad, c, new PadState(true, Vector2.Zero, false, false, true)));

        Frame(pad, c, new PadState(true, Vector2.Zero, true, false, false));
        // The default state has the connected flag off. The cursor must remember that the button
        // was down and release it, or a drag would never end; the next empty state has nothing
        // left to release.
        Assert.Equal(RawKind.MouseUp, Assert.Single(Frame(pad, c, default)).Kind);
        Assert.Empty(Frame(pad, c, default));
    }
}
