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

/// <summary>Keys the game uses. <see cref="SecondaryClick"/> is the right mouse button, which the game treats as a key.</summary>
public enum Key { Back, FullScreen, Space, Enter, SecondaryClick, Tab, BackTab, Left, Right, Up, Down, Hint, Pause }

public enum PointerEventKind : byte { Down, Move, Up }

public readonly record struct PointerInput(PointerEventKind Kind, Vector2 Position);

/// <summary>Input gathered by the host since the previous frame, in the order it happened.</summary>
public sealed class InputFrame
{
    public List<PointerInput> Pointer { get; } = [];
    public List<Key> KeysPressed { get; } = [];
    /// <summary>Wheel notches turned since the previous frame, up positive.</summary>
    public float Wheel { get; set; }

    public void Clear() { Pointer.Clear(); KeysPressed.Clear(); Wheel = 0; }
}
