using System.Numerics;

namespace TidyRooms.Engine.Input;

/// <summary>What a pointer event carries: positions in screen pixels (origin bottom left of the play area).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Node? PressNode { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The mouse wheel over the node: <paramref name="notches"/> up (away from the player) positive.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, float notches); }

/// <summary>
/// Keys the game knows. The first are named by their default use: <see cref="Back"/> is Escape,
/// <see cref="FullScreen"/> F11, <see cref="Hint"/> the H key and <see cref="Pause"/> the P key.
/// <see cref="SecondaryClick"/> is the right mouse button, which the game treats as a key;
/// <see cref="PadBack"/> and <see cref="PadStart"/> are a game pad's B and Start. The rest are the
/// other keys a player may choose for an action (<see cref="KeyNames"/> names them).
/// </summary>
public enum Key
{
    Back, FullScreen, Space, Enter, SecondaryClick, Tab, BackTab, Left, Right, Up, Down, Hint, Pause,
    PadBack, PadStart,
    A, B, C, D, E, F, G, I, J, K, L, M, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
}

public enum PointerEventKind : byte { Down, Move, Up }

public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);

/// <summary>Input gathered by the host since the previous frame, in the order it happened.</summary>
public sealed class InputFrame
{
    public List<PointerInput> Pointer { get; } = [];
    public List<Key> KeysPressed { get; } = [];
    /// <summary>Keys held down long enough that the system repeats them, once per repeat.</summary>
    public List<Key> KeysRepeated { get; } = [];
    /// <summary>Wheel notches turned since the previous frame, up positive.</summary>
    public float Wheel { get; set; }

    public void Clear() { Pointer.Clear(); KeysPressed.Clear(); KeysRepeated.Clear(); Wheel = 0; }

    public bool Any => Pointer.Count > 0 || KeysPressed.Count > 0 || KeysRepeated.Count > 0 || Wheel != 0;
}
