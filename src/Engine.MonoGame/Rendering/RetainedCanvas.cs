using Microsoft.Xna.Framework.Graphics;
using TidyRooms.Engine.Rendering;
using Vector2 = System.Numerics.Vector2;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// The window's picture, kept in a texture of its own, so a frame that changes a little draws
/// only the pixels it changes: a thing swaying or the clock's new second costs its own corner
/// instead of the whole window, which matters most to a renderer without a GPU. Each frame
/// the picture is then copied onto the window, whose own buffer holds nothing between frames.
/// </summary>
internal sealed class RetainedCanvas(GraphicsDevice device, Renderer renderer) : IDisposable
{
    /// <summary>A change over more of the play area than this is drawn whole.</summary>
    private const float WholeAbove = 0.6f;

    private RenderTarget2D? _target;
    private Renderer.Footprint[] _shown = new Renderer.Footprint[256], _now = new Renderer.Footprint[256];
    private int _shownCount = -1;

    /// <summary>The last frame drew the whole play area (else only the part that changed, or nothing).</summary>
    public bool LastWhole { get; private set; }
    /// <summary>Window pixels drawn again by the last frame.</summary>
    public long LastPixels { get; private set; }

    /// <summary>Draws the frame (whole, or the part <paramref name="still"/> and the pictures say changed) and copies it onto the window.</summary>
    public void Render(DrawList list, Camera2D camera, PlayArea area, int windowWidth, int windowHeight, StillScreen still)
    {
        var items = list.Items;
        if (_now.Length < items.Length) _now = new Renderer.Footprint[Math.Max(items.Length, _now.Length * 2)];
        var w2s = Renderer.WorldToScreen(camera, area);
        for (int i = 0; i < items.Length; i++) _now[i] = renderer.FootprintOf(items[i], w2s);

        bool whole = still.Full || _shownCount < 0 || _target == null || _target.IsDisposed
            || _target.Width != windowWidth || _target.Height != windowHeight;
        var dirty = whole ? default : Dirty(still.Changes, items.Length);
        if (!whole && dirty.Area > WholeAbove * area.Width * (float)area.Height) whole = true;

        if (_target == null || _target.IsDisposed || _target.Width != windowWidth || _target.Height != windowHeight)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, windowWidth, windowHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _shownCount = -1; // a frame that fails half way is drawn whole next time
        device.SetRenderTarget(_target);
        try
        {
            if (whole)
            {
                renderer.Render(list, camera, area, windowWidth, windowHeight);
                LastPixels = (long)windowWidth * windowHeight;
            }
            else if (!dirty.Empty)
            {
                var (x, y, w, h) = area.ScissorFor(dirty.Min, dirty.Max);
                if (w > 0 && h > 0) renderer.RenderRegion(list, camera, area, new XnaRect(x, y, w, h), _now.AsSpan(0, items.Length));
                LastPixels = (long)w * h;
            }
            else LastPixels = 0;
        }
        finally { device.SetRenderTarget(null); }
        if (Check && !whole) CheckAgainstWhole(list, camera, area, windowWidth, windowHeight, dirty);
        renderer.Copy(_target, windowWidth, windowHeight);
        LastWhole = whole;
        (_shown, _now) = (_now, _shown);
        _shownCount = items.Length;
    }

    /// <summary>The window was drawn without the kept picture: the next frame is drawn whole.</summary>
    public void Forget() => _shownCount = -1;

    /// <summary>
    /// The play-area pixels the frame changes: where every quad of a changed run was and is now,
    /// and where a quad that stayed has a new picture (it arrived, or was drawn sharper).
    /// </summary>
    private Box Dirty(IReadOnlyList<StillScreen.Change> changes, int count)
    {
        var box = Box.None;
        int oldAt = 0, newAt = 0;
        for (int c = 0; c <= changes.Count; c++)
        {
            // The quads before this run are the same quads in both lists, one for one.
            int newEnd = c < changes.Count ? changes[c].NewStart : count;
            for (; newAt < newEnd; newAt++, oldAt++)
            {
                ref readonly var was = ref _shown[oldAt];
                ref readonly var now = ref _now[newAt];
                if (was.Draws != now.Draws || !ReferenceEquals(was.Picture, now.Picture) || was.Version != now.Version || was.Min != now.Min || was.Max != now.Max)
                {
                    box = box.With(was);
                    box = box.With(now);
                }
            }
            if (c == changes.Count) break;
            var ch = changes[c];
            for (int i = ch.OldStart; i < ch.OldEnd; i++) box = box.With(_shown[i]);
            for (int i = ch.NewStart; i < ch.NewEnd; i++) box = box.With(_now[i]);
            oldAt = ch.OldEnd;
            newAt = ch.NewEnd;
        }
        return box;
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public static readonly Box None = new(new Vector2(float.MaxValue), new Vector2(float.MinValue));
        public bool Empty => Max.X <= Min.X || Max.Y <= Min.Y;
        public float Area => Empty ? 0f : (Max.X - Min.X) * (Max.Y - Min.Y);
        public Box With(in Renderer.Footprint f) => f.Draws ? new Box(Vector2.Min(Min, f.Min), Vector2.Max(Max, f.Max)) : this;
    }

    /// <summary>Every partly drawn frame is compared with the same frame drawn whole, and a difference logged (slow: for tests).</summary>
    public static bool Check { get; set; } = Environment.GetEnvironmentVariable("TIDYROOMS_CHECK_REDRAWS") == "1";
    /// <summary>Partly drawn frames checked, and those that differed from the whole frame.</summary>
    public static int Checked, Mismatched;

    private void CheckAgainstWhole(DrawList list, Camera2D camera, PlayArea area, int width, int height, Box dirty)
    {
        using var whole = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(whole);
        try { renderer.Render(list, camera, area, width, height); }
        finally { device.SetRenderTarget(null); }
        var a = new byte[width * height * 4];
        var b = new byte[a.Length];
        _target!.GetData(a);
        whole.GetData(b);
        int differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Length; i += 4)
        {
            if (Math.Abs(a[i] - b[i]) <= 1 && Math.Abs(a[i + 1] - b[i + 1]) <= 1 && Math.Abs(a[i + 2] - b[i + 2]) <= 1) continue;
            differ++;
            int x = i / 4 % width, y = i / 4 / width;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        Checked++;
        if (differ == 0) return;
        Mismatched++;
        Log.Warn($"A partly drawn frame differs from the whole frame in {differ} pixels within {x0},{y0}-{x1},{y1} (drawn again: {dirty.Min}-{dirty.Max}, play-area pixels)");
    }

    public void Dispose()
    {
        if (Check) Log.Line($"Partly drawn frames checked against whole frames: {Checked}, {Mismatched} differed");
        _target?.Dispose();
    }
}
