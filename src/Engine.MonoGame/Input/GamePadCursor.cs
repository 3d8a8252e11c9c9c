using System.Numerics;
using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.MonoGame.Input;

/// <summary>One frame of a game pad, as the cursor needs it. The stick's y is up.</summary>
internal readonly record struct PadState(bool Connected, Vector2 Stick, bool A, bool B, bool Start);

/// <summary>
/// A game pad as a mouse: the left stick moves a cursor, A presses and releases at it (so holding
/// A drags and a quick press clicks), B is the back key and Start pauses. Everything goes into the
/// input collector as mouse events, the same path the mouse takes.
/// </summary>
internal sealed class GamePadCursor
{
    public const float DeadZone = 0.2f;
    /// <summary>A full stick crosses this many window heights a second.</summary>
    public const float Speed = 1.1f;

    private PadState _last;
    private Vector2 _pos = new(float.NaN);

    /// <summary>The cursor in window pixels (y down).</summary>
    public Vector2 Position => _pos;

    /// <summary>The stick moved the cursor this frame (the host then moves the system pointer there too).</summary>
    public bool MovedThisFrame { get; private set; }

    /// <param name="mouse">Where the mouse is, in window pixels: the cursor starts there and follows it while the stick rests.</param>
    public void Update(PadState s, float dt, Vector2 window, Vector2 mouse, InputCollector sink)
    {
        MovedThisFrame = false;
        if (!s.Connected)
        {
            if (_last.A) sink.Push(new RawInput(RawKind.MouseUp, _pos.X, _pos.Y));
            _last = default;
            return;
        }
        var stick = s.Stick;
        float len = stick.Length();
        // Past the dead zone the speed starts from nothing, so a light touch is fine control; a
        // stick that reads as no number is at rest.
        stick = !(len >= DeadZone) ? Vector2.Zero : stick / len * MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        if (stick == Vector2.Zero && !float.IsNaN(mouse.X)) _pos = mouse;
        if (float.IsNaN(_pos.X)) _pos = window / 2;

        if (stick != Vector2.Zero)
        {
            var next = _pos + new Vector2(stick.X, -stick.Y) * Speed * window.Y * dt;
            next = Vector2.Clamp(next, Vector2.Zero, Vector2.Max(Vector2.Zero, window - Vector2.One));
            if (next != _pos)
            {
                _pos = next;
                MovedThisFrame = true;
                sink.Push(new RawInput(RawKind.MouseMove, _pos.X, _pos.Y));
            }
        }
        if (s.A && !_last.A) sink.Push(new RawInput(RawKind.MouseDown, _pos.X, _pos.Y));
        if (!s.A && _last.A) sink.Push(new RawInput(RawKind.MouseUp, _pos.X, _pos.Y));
        if (s.B && !_last.B) sink.PushKey(Key.PadBack);
        if (s.Start && !_last.Start) sink.PushKey(Key.PadStart);
        _last = s;
    }
}
