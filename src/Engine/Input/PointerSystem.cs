using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Input;

/// <summary>
/// Routes the pointer to the topmost target under it. Events bubble up to the first node that
/// handles them. A click needs press and release on the same handler with no drag in between;
/// a drag begins once the pointer has moved <see cref="DragThreshold"/> reference pixels.
/// </summary>
public sealed class PointerSystem
{
    private readonly Runtime _rt;
    private readonly SceneWalker _walker;
    private readonly PointerEventData _data = new();
    private readonly HashSet<Key> _keysThisFrame = [];
    private readonly HashSet<Key> _repeatsThisFrame = [];
    private Node? _downHandler, _clickHandler, _dragHandler, _hover;
    private bool _pressed, _dragging;

    internal PointerSystem(Runtime rt) { _rt = rt; _walker = new SceneWalker(rt); }

    /// <summary>Pointer position in screen pixels, as of the event being handled.</summary>
    public Vector2 Position { get; private set; }
    public bool IsPressed => _pressed;
    public bool IsDragging => _dragging;
    /// <summary>The topmost target under the pointer as of its last move (none when nothing is there).</summary>
    public Node? Hovered => _hover is { IsDestroyed: false } h ? h : null;
    /// <summary>The node a press went down on, while the pointer is pressed.</summary>
    public Node? PressedOn => _pressed ? _data.PressNode : null;
    /// <summary>Movement before a press becomes a drag, in reference pixels of a 720-high play area.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Presses of the pointer's button since the start (a press and release in one frame counts too).</summary>
    public long PressCount { get; private set; }

    public bool WasPressed(Key key) => _keysThisFrame.Contains(key);

    /// <summary>Whether a held <paramref name="key"/> repeated in this frame (a press is not a repeat).</summary>
    public bool WasRepeated(Key key) => _repeatsThisFrame.Contains(key);

    /// <summary>Whether any key was pressed or repeated in this frame.</summary>
    public bool AnyKey => _keysThisFrame.Count > 0 || _repeatsThisFrame.Count > 0;

    /// <summary>The node under a screen point that would get a pointer event.</summary>
    public Node? TargetAt(Vector2 screen)
    {
        var w = _rt.ScreenToWorld(new Vector3(screen, 0));
        return _walker.Pick(new Vector2(w.X, w.Y));
    }

    /// <summary>
    /// The topmost target at a world point among the nodes <paramref name="among"/> accepts: whether
    /// one thing would get the pointer there past another, whatever else lies between.
    /// </summary>
    public Node? TargetAmong(Vector2 world, Func<Node, bool> among) => _walker.Pick(world, among);

    internal void Process(InputFrame input)
    {
        _keysThisFrame.Clear();
        foreach (var k in input.KeysPressed) _keysThisFrame.Add(k);
        _repeatsThisFrame.Clear();
        foreach (var k in input.KeysRepeated) _repeatsThisFrame.Add(k);
        foreach (var e in input.Pointer)
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(e.Position); break;
                case PointerEventKind.Move: Move(e.Position); break;
                case PointerEventKind.Up: Up(e.Position); break;
            }
        }
        if (input.Wheel != 0f) Scroll(input.Wheel);
    }

    /// <summary>The wheel goes to whatever scrolls under the pointer.</summary>
    private void Scroll(float notches)
    {
        var handler = HandlerUp<IScrollHandler>(TargetAt(Position));
        if (handler == null) return;
        _data.Position = Position;
        _data.Delta = Vector2.Zero;
        Send<IScrollHandler>(handler, (h, d) => h.OnScroll(d, notches));
    }

    private static Node? HandlerUp<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
            if (!n.IsDestroyed && n.GetComponent<T>() != null) return n;
        return null;
    }

    private void Send<T>(Node? node, Action<T, PointerEventData> call) where T : class
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].Enabled && !comps[i].Destroyed)
            {
                try { call(h, _data); }
                catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} pointer event on {node.Path} failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
    }

    private void Down(Vector2 p)
    {
        if (_pressed) Up(Position);
        PressCount++;
        Position = p;
        UpdateHover(p);
        var target = TargetAt(p);
        _pressed = true; _dragging = false;
        _data.Position = p; _data.PressPosition = p; _data.Delta = Vector2.Zero; _data.Dragging = false;
        _data.PressNode = target;
        _downHandler = HandlerUp<IPointerDownHandler>(target);
        _clickHandler = HandlerUp<IPointerClickHandler>(target);
        _dragHandler = HandlerUp<IBeginDragHandler>(target) ?? HandlerUp<IDragHandler>(target);
        Send<IPointerDownHandler>(_downHandler, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(Vector2 p)
    {
        var delta = p - Position;
        Position = p;
        UpdateHover(p);
        if (!_pressed) return;
        _data.Position = p; _data.Delta = delta;
        if (!_dragging)
        {
            float threshold = DragThreshold * _rt.ScreenHeight / 720f;
            if (Vector2.Distance(p, _data.PressPosition) < threshold || _dragHandler == null) return;
            _dragging = true; _data.Dragging = true;
            Send<IBeginDragHandler>(_dragHandler, static (h, d) => h.OnBeginDrag(d));
        }
        Send<IDragHandler>(_dragHandler, static (h, d) => h.OnDrag(d));
    }

    private void Up(Vector2 p)
    {
        if (!_pressed) return;
        if (p != Position) Move(p);
        Position = p;
        _data.Position = p; _data.Delta = Vector2.Zero;
        if (_dragging) Send<IEndDragHandler>(_dragHandler, static (h, d) => h.OnEndDrag(d));
        Send<IPointerUpHandler>(_downHandler, static (h, d) => h.OnPointerUp(d));
        if (!_dragging && _clickHandler != null && HandlerUp<IPointerClickHandler>(TargetAt(p)) == _clickHandler)
            Send<IPointerClickHandler>(_clickHandler, static (h, d) => h.OnPointerClick(d));
        _pressed = false; _dragging = false; _data.Dragging = false;
        _downHandler = _clickHandler = _dragHandler = null;
    }

    /// <summary>
    /// Ends the press under way as a phone ends a touch that something covered: its drag ends and
    /// its handler sees the pointer go up where it is, with no click; the rest of it is ignored.
    /// </summary>
    public void CancelPress()
    {
        if (!_pressed) return;
        _data.Position = Position; _data.Delta = Vector2.Zero;
        if (_dragging) Send<IEndDragHandler>(_dragHandler, static (h, d) => h.OnEndDrag(d));
        Send<IPointerUpHandler>(_downHandler, static (h, d) => h.OnPointerUp(d));
        _pressed = false; _dragging = false; _data.Dragging = false;
        _downHandler = _clickHandler = _dragHandler = null;
    }

    private void UpdateHover(Vector2 p)
    {
        var target = TargetAt(p);
        if (target == _hover) return;
        var old = _hover;
        _hover = target;
        // Exit every node of the old chain that is not in the new one.
        for (var n = old; n != null; n = n.Parent)
        {
            if (IsAncestorOrSelf(n, target)) break;
            if (n.GetComponent<IPointerExitHandler>() != null) Send<IPointerExitHandler>(n, static (h, d) => h.OnPointerExit(d));
        }
        for (var n = target; n != null; n = n.Parent)
        {
            if (IsAncestorOrSelf(n, old)) break;
            if (n.GetComponent<IPointerEnterHandler>() != null) Send<IPointerEnterHandler>(n, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private static bool IsAncestorOrSelf(Node a, Node? of)
    {
        for (var n = of; n != null; n = n.Parent)
            if (n == a) return true;
        return false;
    }
}
