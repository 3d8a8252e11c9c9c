using System.Buffers.Binary;
using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.MonoGame.Input;

internal enum RawKind : byte { MouseDown, MouseUp, MouseMove, FingerDown, FingerUp, FingerMove, Key, Wheel }

/// <summary>
/// One input event as SDL reported it. Mouse positions are window pixels (y down); finger
/// positions are fractions of the window. A wheel's Y is notches, up positive.
/// </summary>
internal readonly record struct RawInput(RawKind Kind, float X, float Y, Key Key = default, long Finger = 0);

/// <summary>Reads the few SDL2 events the game cares about out of a raw SDL_Event.</summary>
internal static class SdlEvents
{
    public const int EventSize = 56;

    public const uint KeyDown = 0x300;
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
                // Arrows repeat while held, so a focused item glides; other keys do not.
                if (ev[13] != 0 && sym is not (KeyLeft or KeyRight or KeyUp or KeyArrowDown)) return false;
                Key? key = sym switch
                {
                    KeyTab => shift ? Key.BackTab : Key.Tab,
                    KeyLeft => Key.Left,
                    KeyRight => Key.Right,
                    KeyUp => Key.Up,
                    KeyArrowDown => Key.Down,
                    KeyH => Key.Hint,
                    KeyP => Key.Pause,
                    KeyEscape or KeyAcBack => Key.Back,
                    KeyF11 => Key.FullScreen,
                    KeySpace => Key.Space,
                    KeyReturn or KeyPadEnter => Key.Enter,
                    _ => null,
                };
                if (key == null) return false;
                input = new RawInput(RawKind.Key, 0, 0, key.Value);
                return true;
            }
        }
        return false;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static int I32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
    private static float F32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
}
