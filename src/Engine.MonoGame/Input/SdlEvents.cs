using System.Buffers.Binary;
using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.MonoGame.Input;

internal enum RawKind : byte { MouseDown, MouseUp, MouseMove, FingerDown, FingerUp, FingerMove, Key, Wheel, KeyRepeat }

/// <summary>
/// One input event as SDL reported it. Mouse positions are window pixels (y down); finger
/// positions are fractions of the window. A wheel's Y is notches, up positive.
/// </summary>
internal readonly record struct RawInput(RawKind Kind, float X, float Y, Key Key = default, long Finger = 0);

/// <summary>Reads the few SDL2 events the game cares about out of a raw SDL_Event.</summary>
internal static class SdlEvents
{
    public const int EventSize = 56;

    public const uint DisplayEvent = 0x150;
    public const uint WindowEvent = 0x200;
    public const uint KeyDown = 0x300;
    public const uint RenderTargetsReset = 0x2000;
    public const uint RenderDeviceReset = 0x2001;
    private const byte WindowEnter = 10, WindowLeave = 11, WindowClose = 14, WindowHitTest = 16;
    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint MouseWheel = 0x403;
    /// <summary>SDL_MOUSEWHEEL_FLIPPED: the system turns the wheel's sense round ("natural" scrolling).</summary>
    private const uint WheelFlipped = 1;
    public const uint FingerDown = 0x700;
    public const uint FingerUp = 0x701;
    public const uint FingerMotion = 0x702;

    public const byte ButtonLeft = 1;
    public const byte ButtonRight = 3;
    /// <summary>The mouse id SDL gives the mouse events it makes up from touches.</summary>
    public const uint TouchMouseId = 0xFFFFFFFF;

    public const int KeyEscape = 27;
    public const int KeyReturn = 13;
    public const int KeySpace = 32;
    public const int KeyF11 = 0x40000044;
    public const int KeyPadEnter = 0x40000058;
    public const int KeyAcBack = 0x4000010E;
    public const int KeyTab = 9;
    public const int KeyRight = 0x4000004F;
    public const int KeyLeft = 0x40000050;
    public const int KeyArrowDown = 0x40000051;
    public const int KeyUp = 0x40000052;
    public const int KeyH = 'h';
    public const int KeyP = 'p';
    private const ushort ShiftMask = 0x0003;
    public const int KeyF1 = 0x4000003A;
    public const int KeyF12 = 0x40000045;
    public const int KeyBackspace = 8;
    public const int KeyDelete = 127;
    public const int KeyInsert = 0x40000049;
    public const int KeyHome = 0x4000004A;
    public const int KeyPageUp = 0x4000004B;
    public const int KeyEnd = 0x4000004D;
    public const int KeyPageDown = 0x4000004E;
    /// <summary>Keypad 1 to 9 follow one another; keypad 0 comes after 9.</summary>
    public const int KeyPad1 = 0x40000059;
    public const int KeyPad0 = 0x40000062;

    private static readonly Dictionary<int, Key> Keys = KeyTable();

    private static Dictionary<int, Key> KeyTable()
    {
        var t = new Dictionary<int, Key>
        {
            [KeyLeft] = Key.Left, [KeyRight] = Key.Right, [KeyUp] = Key.Up, [KeyArrowDown] = Key.Down,
            [KeyEscape] = Key.Back, [KeyAcBack] = Key.Back, [KeyF11] = Key.FullScreen, [KeySpace] = Key.Space,
            [KeyReturn] = Key.Enter, [KeyPadEnter] = Key.Enter, [KeyH] = Key.Hint, [KeyP] = Key.Pause,
            [KeyBackspace] = Key.Backspace, [KeyDelete] = Key.Delete, [KeyInsert] = Key.Insert, [KeyHome] = Key.Home,
            [KeyEnd] = Key.End, [KeyPageUp] = Key.PageUp, [KeyPageDown] = Key.PageDown, [KeyPad0] = Key.NumPad0,
            ['-'] = Key.Minus, ['='] = Key.Equals, ['['] = Key.LeftBracket, [']'] = Key.RightBracket, [';'] = Key.Semicolon,
            ['\''] = Key.Apostrophe, [','] = Key.Comma, ['.'] = Key.Period, ['/'] = Key.Slash, ['\\'] = Key.Backslash, ['`'] = Key.Grave,
        };
        // SDL names a letter by its lower case; H and P are the hint and pause keys above.
        for (char c = 'a'; c <= 'z'; c++)
            if (c is not ('h' or 'p')) t[c] = Enum.Parse<Key>(char.ToUpperInvariant(c).ToString());
        for (int d = 0; d <= 9; d++) t['0' + d] = Key.D0 + d;
        for (int d = 1; d <= 9; d++) t[KeyPad1 + d - 1] = Key.NumPad0 + d;
        for (int f = 1; f <= 12; f++)
            if (f != 11) t[KeyF1 + f - 1] = f < 11 ? Key.F1 + f - 1 : Key.F12;
        return t;
    }

    /// <summary>The game's key for an SDL key code (Tab with Shift is Shift+Tab); false for keys the game does not know.</summary>
    public static bool TryKey(int sym, bool shift, out Key key)
    {
        if (sym == KeyTab) { key = shift ? Key.BackTab : Key.Tab; return true; }
        return Keys.TryGetValue(sym, out key);
    }

    /// <summary>
    /// Translates an SDL_Event (SDL 2 layout). False for anything else: other buttons, key
    /// repeats, keys the game does not use, mouse events made up from touches (the fingers
    /// themselves arrive too).
    /// </summary>
    public static bool TryTranslate(ReadOnlySpan<byte> ev, out RawInput input)
    {
        input = default;
        if (ev.Length < EventSize) return false;
        uint type = U32(ev, 0);
        switch (type)
        {
            case MouseButtonDown:
            case MouseButtonUp:
            {
                if (U32(ev, 12) == TouchMouseId) return false;
                // The right button is a key to the game: it puts a lifted thing back.
                if (ev[16] == ButtonRight && type == MouseButtonDown)
                {
                    input = new RawInput(RawKind.Key, 0, 0, Key.SecondaryClick);
                    return true;
                }
                if (ev[16] != ButtonLeft) return false;
                input = new RawInput(type == MouseButtonDown ? RawKind.MouseDown : RawKind.MouseUp, I32(ev, 20), I32(ev, 24));
                return true;
            }
            case MouseMotion:
            {
                if (U32(ev, 12) == TouchMouseId) return false;
                input = new RawInput(RawKind.MouseMove, I32(ev, 20), I32(ev, 24));
                return true;
            }
            case MouseWheel:
            {
                if (U32(ev, 12) == TouchMouseId) return false;
                int y = I32(ev, 20);
                if (y == 0) return false;
                if (U32(ev, 24) == WheelFlipped) y = -y;
                input = new RawInput(RawKind.Wheel, 0, y);
                return true;
            }
            case FingerDown:
            case FingerUp:
            case FingerMotion:
            {
                var kind = type == FingerDown ? RawKind.FingerDown : type == FingerUp ? RawKind.FingerUp : RawKind.FingerMove;
                input = new RawInput(kind, F32(ev, 24), F32(ev, 28), Finger: BinaryPrimitives.ReadInt64LittleEndian(ev[16..]));
                return true;
            }
            case KeyDown:
            {
                bool shift = (BinaryPrimitives.ReadUInt16LittleEndian(ev[24..]) & ShiftMask) != 0;
                int sym = I32(ev, 20);
                if (!TryKey(sym, shift, out var key)) return false;
                // A held key repeats; the game decides which actions take repeats (the moves).
                input = new RawInput(ev[13] != 0 ? RawKind.KeyRepeat : RawKind.Key, 0, 0, key);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True for an event after which the window's picture may be gone or out of date: shown,
    /// exposed, moved, resized, minimised and back, focus, another display, a lost device.
    /// The pointer entering or leaving, a close request and hit tests change no picture.
    /// </summary>
    public static bool ChangesPicture(ReadOnlySpan<byte> ev)
    {
        if (ev.Length < EventSize) return false;
        uint type = U32(ev, 0);
        if (type == WindowEvent) return ev[12] is not (WindowEnter or WindowLeave or WindowClose or WindowHitTest);
        return type is DisplayEvent or RenderTargetsReset or RenderDeviceReset;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static int I32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
    private static float F32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
}
