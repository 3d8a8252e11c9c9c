using System.Numerics;

namespace TidyRooms.Engine.Rendering;

/// <summary>
/// Decides whether a frame needs drawing. A frame whose quads, camera and screen size are
/// exactly those of the last frame drawn, with no input and nothing asking for a fresh picture,
/// would put the same picture on screen again: it is skipped, and the last picture stays. Every
/// motion (a tween, a particle, an animation, a pop-up sliding, a label's new text) changes a
/// quad, so it is drawn without anyone having to say so.
/// </summary>
public sealed class StillScreen
{
    private DrawItem[] _shown = new DrawItem[256];
    private int _shownCount = -1;
    private Vector3 _cameraAt;
    private float _cameraSize;
    private Color _background;
    private int _width, _height;
    private bool _invalid = true;
    private readonly List<Change> _changes = [];

    /// <summary>A run of quads that differs: [OldStart, OldEnd) of the picture shown became [NewStart, NewEnd) of this frame's list.</summary>
    public readonly record struct Change(int OldStart, int OldEnd, int NewStart, int NewEnd);

    /// <summary>The frame just decided must be drawn whole (the first, asked for, a new size or camera).</summary>
    public bool Full { get; private set; } = true;

    /// <summary>When not <see cref="Full"/>: the runs of quads that differ from the picture shown, in order.</summary>
    public IReadOnlyList<Change> Changes => _changes;

    /// <summary>Frames drawn and frames skipped since this was made.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <summary>Why the last frame was drawn, for logs and tests ("" when it was skipped).</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>Say in <see cref="LastReason"/> which quad changed (allocates: for finding what keeps a screen drawing).</summary>
    public bool Explain { get; set; }

    /// <summary>The next frame is drawn whatever it shows (the window was exposed, resized, refocused, captured …).</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>
    /// True when this frame must be drawn; the list is then remembered as what the screen shows.
    /// <paramref name="input"/>: the frame had input, which is always answered with a frame.
    /// </summary>
    public bool Decide(DrawList list, Camera2D camera, int width, int height, bool input)
    {
        string full =
            _invalid ? "asked" :
            width != _width || height != _height ? "size" :
            camera.Position != _cameraAt || camera.OrthographicSize != _cameraSize || camera.BackgroundColor != _background ? "camera" : "";
        _changes.Clear();
        Full = full.Length > 0;
        if (!Full) Diff(list.Items);
        string reason = Full ? full : _changes.Count > 0 ? "picture" : input ? "input" : "";
        if (reason.Length == 0)
        {
            Skipped++;
            LastReason = "";
            return false;
        }
        if (Explain && reason == "picture") reason = "picture: " + Difference(list);
        _invalid = false;
        _width = width; _height = height;
        _cameraAt = camera.Position; _cameraSize = camera.OrthographicSize; _background = camera.BackgroundColor;
        Remember(list.Items);
        Drawn++;
        LastReason = reason;
        return true;
    }

    /// <summary>The first quad that differs from the screen's, described (for finding what keeps a still screen drawing).</summary>
    public string Difference(DrawList list)
    {
        var items = list.Items;
        if (_shownCount != items.Length) return $"{_shownCount} quads shown, {items.Length} now";
        for (int i = 0; i < items.Length; i++)
            if (!Same(_shown[i], items[i])) return Describe(items[i]);
        return "";
    }

    private static string Describe(in DrawItem item) => item.Kind switch
    {
        DrawKind.Sprite => $"sprite {item.Sprite?.Path}",
        DrawKind.Text => $"text \"{item.Text?.Text}\"",
        _ => $"solid {item.Min}-{item.Max}",
    };

    /// <summary>
    /// The runs that differ. Lists of one length are compared quad by quad; otherwise what lies
    /// between the common start and the common end is one run (a particle born or gone).
    /// </summary>
    private void Diff(ReadOnlySpan<DrawItem> items)
    {
        int n = _shownCount;
        if (items.Length == n)
        {
            int start = -1;
            for (int i = 0; i < n; i++)
            {
                bool same = Same(_shown[i], items[i]);
                if (!same && start < 0) start = i;
                else if (same && start >= 0) { _changes.Add(new Change(start, i, start, i)); start = -1; }
            }
            if (start >= 0) _changes.Add(new Change(start, n, start, n));
            return;
        }
        int head = 0, shorter = Math.Min(n, items.Length);
        while (head < shorter && Same(_shown[head], items[head])) head++;
        int tail = 0;
        while (tail < shorter - head && Same(_shown[n - 1 - tail], items[items.Length - 1 - tail])) tail++;
        _changes.Add(new Change(head, n - tail, head, items.Length - tail));
    }

    private void Remember(ReadOnlySpan<DrawItem> items)
    {
        if (_shown.Length < items.Length) _shown = new DrawItem[Math.Max(items.Length, _shown.Length * 2)];
        items.CopyTo(_shown);
        // What is no longer drawn is not kept alive by this copy.
        Array.Clear(_shown, items.Length, Math.Max(0, _shownCount - items.Length));
        _shownCount = items.Length;
    }

    /// <summary>Everything the renderer reads from a quad; the sort key only orders, and the order is compared as it is.</summary>
    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.Text, b.Text)
        && a.Transform == b.Transform && a.Min == b.Min && a.Max == b.Max && a.UvMin == b.UvMin && a.UvMax == b.UvMax
        && a.Color == b.Color && a.Align == b.Align && a.Additive == b.Additive && a.Clipped == b.Clipped
        && (!a.Clipped || (a.ClipMin == b.ClipMin && a.ClipMax == b.ClipMax));
}
