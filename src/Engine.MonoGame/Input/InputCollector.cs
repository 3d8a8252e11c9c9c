using System.Numerics;
using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.MonoGame.Input;

/// <summary>
/// Gathers input between frames, in order, from SDL's event stream (or, without it, from a
/// once-a-frame poll), and hands it to the runtime as an <see cref="InputFrame"/>. Every press
/// and release arrives with its own position even when both fall between two frames; runs of
/// moves shrink to their last one. Touch drives the pointer with its first finger only.
/// </summary>
internal sealed class InputCollector
{
    private readonly object _gate = new();
    private readonly List<RawInput> _queue = [];
    private long? _finger;
    private bool _polledDown;
    private Vector2 _polledPos = new(float.NaN);
    private int? _polledWheel;

    /// <summary>Called from SDL's event watch (the thread that pumps events).</summary>
    public void Push(RawInput e)
    {
        lock (_gate)
        {
            switch (e.Kind)
            {
                case RawKind.FingerDown:
                    if (_finger != null) return;
                    _finger = e.Finger;
                    break;
                case RawKind.FingerMove:
                    if (_finger != e.Finger) return;
                    break;
                case RawKind.FingerUp:
                    if (_finger != e.Finger) return;
                    _finger = null;
                    break;
            }
            _queue.Add(e);
        }
    }

    /// <summary>For when there is no event stream: turns this frame's mouse state into events.</summary>
    public void Poll(bool leftDown, Vector2 windowPosition)
    {
        if (windowPosition != _polledPos)
        {
            _polledPos = windowPosition;
            Push(new RawInput(RawKind.MouseMove, windowPosition.X, windowPosition.Y));
        }
        if (leftDown != _polledDown)
        {
            _polledDown = leftDown;
            Push(new RawInput(leftDown ? RawKind.MouseDown : RawKind.MouseUp, windowPosition.X, windowPosition.Y));
        }
    }

    /// <summary>For when there is no event stream: the wheel's running total (120 a notch) since the last poll.</summary>
    public void PollWheel(int total)
    {
        if (_polledWheel is { } before && total != before) Push(new RawInput(RawKind.Wheel, 0, (total - before) / 120f));
        _polledWheel = total;
    }

    private volatile bool _pictureLost;

    /// <summary>The window was exposed, resized, refocused or moved to another display: its picture must be drawn again.</summary>
    public void PictureLost() => _pictureLost = true;

    /// <summary>True once after <see cref="PictureLost"/>.</summary>
    public bool TakePictureLost()
    {
        if (!_pictureLost) return false;
        _pictureLost = false;
        return true;
    }

    public void PushKey(Key key) => Push(new RawInput(RawKind.Key, 0, 0, key));

    /// <summary>
    /// Moves everything gathered so far into <paramref name="frame"/>, in play-area pixels.
    /// <paramref name="pointScale"/> turns SDL's window coordinates into back-buffer pixels;
    /// <paramref name="windowPixels"/> is the back buffer's size, for finger fractions.
    /// </summary>
    public void Drain(InputFrame frame, PlayArea area, Vector2 pointScale, Vector2 windowPixels)
    {
        lock (_gate)
        {
            foreach (var e in _queue)
            {
                if (e.Kind == RawKind.Key)
                {
                    frame.KeysPressed.Add(e.Key);
                    continue;
                }
                if (e.Kind == RawKind.KeyRepeat)
                {
                    frame.KeysRepeated.Add(e.Key);
                    continue;
                }
                if (e.Kind == RawKind.Wheel)
                {
                    frame.Wheel += e.Y;
                    continue;
                }
                bool finger = e.Kind is RawKind.FingerDown or RawKind.FingerMove or RawKind.FingerUp;
                var window = finger ? new Vector2(e.X * windowPixels.X, e.Y * windowPixels.Y) : new Vector2(e.X, e.Y) * pointScale;
                var p = area.WindowToPlay(window);
                var kind = e.Kind switch
                {
                    RawKind.MouseDown or RawKind.FingerDown => PointerEventKind.Down,
                    RawKind.MouseUp or RawKind.FingerUp => PointerEventKind.Up,
                    _ => PointerEventKind.Move,
                };
                var list = frame.Pointer;
                if (kind == PointerEventKind.Move && list.Count > 0 && list[^1].Kind == PointerEventKind.Move)
                    list[^1] = new PointerInput(kind, p);
                else list.Add(new PointerInput(kind, p));
            }
            _queue.Clear();
        }
    }
}
