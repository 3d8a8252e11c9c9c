using System.Numerics;
using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.UI;

/// <summary>
/// Sits on a viewport and scrolls its <see cref="Content"/> (a child rectangle) by pointer drags
/// that start on the viewport or on any child without drag handlers of its own. The content is
/// kept inside the viewport: it never scrolls past its ends. After a drag it keeps gliding at
/// <see cref="Velocity"/> while <see cref="Inertia"/> is on, slowing down as it goes. A press on
/// the view stops the glide. Put a <see cref="UIMask"/> beside it to clip the content.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IScrollHandler
{
    /// <summary>Below this speed (reference pixels per second) a glide is over.</summary>
    private const float RestSpeed = 1f;

    private bool _dragging;
    private Vector2 _lastPosition;
    private bool _hasLast;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    /// <summary>Reference pixels per second the content moves at; set it to zero to stop a glide.</summary>
    public Vector2 Velocity { get; set; }
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool IsDragging => _dragging;

    /// <summary>Reference pixels one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 68f;

    private RectTransform? _rect;
    private RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public void OnPointerDown(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        _lastPosition = ContentPosition;
        _hasLast = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content?.Node.Parent is not { } space) return;
        // Both ends of the move in the content's parent space: reference pixels whatever the window size.
        var now = PointerIn(space, e.Position);
        var before = PointerIn(space, e.Position - e.Delta);
        var move = now - before;
        if (!Horizontal) move.X = 0;
        if (!Vertical) move.Y = 0;
        if (move == Vector2.Zero) return;
        ContentPosition += move;
        Clamp(zeroVelocity: false);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>A notch up shows what is above (or, scrolling only sideways, what is to the left).</summary>
    public void OnScroll(PointerEventData e, float notches)
    {
        if (Content == null || _dragging) return;
        ScrollBy(Vertical ? new Vector2(0, -notches * WheelStep) : Horizontal ? new Vector2(notches * WheelStep, 0) : Vector2.Zero);
    }

    /// <summary>Moves the content by <paramref name="move"/> (its own space), no further than its ends, and stops a glide.</summary>
    public void ScrollBy(Vector2 move)
    {
        if (Content == null) return;
        Velocity = Vector2.Zero;
        ContentPosition += move;
        Clamp(zeroVelocity: true);
    }

    /// <summary>Scrolls as little as it takes for <paramref name="child"/> (under the content) to show whole.</summary>
    public void Reveal(Node child)
    {
        if (Content?.Node.Parent is not { } space || child.GetComponent<RectTransform>() is not { } rect) return;
        var (vmin, vmax) = ViewportIn(space);
        var (cmin, cmax) = rect.WorldBounds();
        var a = space.InverseTransformPoint(cmin);
        var b = space.InverseTransformPoint(cmax);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var move = Vector2.Zero;
        if (Vertical)
        {
            if (hi.Y > vmax.Y) move.Y = vmax.Y - hi.Y;
            else if (lo.Y < vmin.Y) move.Y = vmin.Y - lo.Y;
        }
        if (Horizontal)
        {
            if (lo.X < vmin.X) move.X = vmin.X - lo.X;
            else if (hi.X > vmax.X) move.X = vmax.X - hi.X;
        }
        if (move != Vector2.Zero) ScrollBy(move);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
        _hasLast = false;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Rt.DeltaTime;
        if (_dragging)
        {
            // The speed of the hand, smoothed over a few frames so one jittery frame does not fling the list.
            if (_hasLast && dt > 0f)
            {
                var measured = (ContentPosition - _lastPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }
        else if (Inertia && Velocity != Vector2.Zero && dt > 0f)
        {
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            if (!Horizontal) v.X = 0;
            if (!Vertical) v.Y = 0;
            if (MathF.Abs(v.X) < RestSpeed) v.X = 0;
            if (MathF.Abs(v.Y) < RestSpeed) v.Y = 0;
            Velocity = v;
            if (v != Vector2.Zero) ContentPosition += v * dt;
        }
        else if (!Inertia) Velocity = Vector2.Zero;

        Clamp(zeroVelocity: true);
        _lastPosition = ContentPosition;
        _hasLast = true;
    }

    private Vector2 ContentPosition
    {
        get { var p = Content!.Node.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var n = Content!.Node; n.LocalPosition = new Vector3(value, n.LocalPosition.Z); }
    }

    private Vector2 PointerIn(Node space, Vector2 screen)
    {
        var w = Rt.ScreenToWorld(new Vector3(screen, 0));
        return space.InverseTransformPoint(new Vector2(w.X, w.Y));
    }

    /// <summary>How far the content must move, per axis, to sit inside the viewport again.</summary>
    public Vector2 Overshoot()
    {
        if (Content?.Node.Parent is not { } space) return Vector2.Zero;
        var (vmin, vmax) = ViewportIn(space);
        var (cmin, cmax) = Content.LocalRect;
        var s = Content.Node.LocalScale;
        var p = ContentPosition;
        cmin = p + cmin * new Vector2(s.X, s.Y);
        cmax = p + cmax * new Vector2(s.X, s.Y);
        // A content narrower than the view rests at its start: left edge, top edge.
        float dx = Horizontal ? Fix(cmin.X, cmax.X, vmin.X, vmax.X, startAtMin: true) : 0f;
        float dy = Vertical ? Fix(cmin.Y, cmax.Y, vmin.Y, vmax.Y, startAtMin: false) : 0f;
        return new Vector2(dx, dy);
    }

    private static float Fix(float cmin, float cmax, float vmin, float vmax, bool startAtMin)
    {
        float lo = MathF.Min(cmin, cmax), hi = MathF.Max(cmin, cmax);
        if (hi - lo < vmax - vmin) return startAtMin ? vmin - lo : vmax - hi;
        if (lo > vmin) return vmin - lo;
        if (hi < vmax) return vmax - hi;
        return 0f;
    }

    private (Vector2 min, Vector2 max) ViewportIn(Node space)
    {
        var (min, max) = Rect.LocalRect;
        if (space == Node) return (min, max);
        var a = space.InverseTransformPoint(Node.TransformPoint(min));
        var b = space.InverseTransformPoint(Node.TransformPoint(max));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private void Clamp(bool zeroVelocity)
    {
        var fix = Overshoot();
        if (fix == Vector2.Zero) return;
        ContentPosition += fix;
        if (!zeroVelocity) return;
        var v = Velocity;
        if (fix.X != 0) v.X = 0;
        if (fix.Y != 0) v.Y = 0;
        Velocity = v;
    }
}
