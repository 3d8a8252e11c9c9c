using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Input;

/// <summary>
/// Shows the runtime's pointer look. SDL has no open hand among its system cursors, so every look
/// but the arrow is drawn from the game's own art, once per size: a usual cursor's times the
/// desktop's scale times the game's interface size. Above 100 % the arrow is the game's too.
/// </summary>
internal sealed class Cursors(GraphicsDevice device, float displayScale = 1f) : IDisposable
{
    /// <summary>A usual pointer is 32 pixels at 96 dpi; on a scaled desktop it grows with the desktop, and with the game's interface size.</summary>
    internal static int Side(float displayScale, float cursorScale) =>
        (int)Math.Round(32 * Math.Clamp(displayScale, 1f, 4f) * Math.Clamp(cursorScale, 1f, 2f));

    private readonly Dictionary<CursorKind, MouseCursor?> _made = [];
    private readonly List<Texture2D> _textures = [];
    private CursorKind _shown;
    private float _scale = 1f;
    private bool _shownOnce;

    public void Show(Runtime rt)
    {
        var want = rt.Cursor;
        float scale = rt.CursorScale;
        if (want == _shown && scale == _scale && _shownOnce) return;
        if (scale != _scale) Forget();
        _shown = want;
        _scale = scale;
        _shownOnce = true;
        try { Mouse.SetCursor(Make(rt, want) ?? MouseCursor.Arrow); }
        catch (Exception ex) { Log.Line($"The pointer's look could not be set: {ex.Message}"); }
    }

    private MouseCursor? Make(Runtime rt, CursorKind kind)
    {
        // At the desktop's own size its arrow is the one the player knows.
        if (kind == CursorKind.Arrow && _scale <= 1f) return MouseCursor.Arrow;
        if (_made.TryGetValue(kind, out var made)) return made;
        MouseCursor? cursor = null;
        int side = Side(displayScale, _scale);
        if (rt.CursorArt.TryGetValue(kind, out var path) && rt.Resources.LoadSprite(path) is { SourceFile: { } file } sprite)
        {
            float scale = side / MathF.Max(sprite.DesignSize.X, sprite.DesignSize.Y);
            var image = SvgRasterizer.RasterizeFile(file, sprite.DesignSize, scale);
            var tex = new Texture2D(device, image.Width, image.Height);
            tex.SetData(Straight(image.Pixels));
            _textures.Add(tex);
            int hx = Math.Clamp((int)(sprite.Pivot.X * image.Width), 0, image.Width - 1);
            int hy = Math.Clamp((int)(sprite.Pivot.Y * image.Height), 0, image.Height - 1);
            cursor = MouseCursor.FromTexture2D(tex, hx, hy);
            Log.Line($"Pointer {kind} drawn at {image.Width}x{image.Height}");
        }
        else if (kind != CursorKind.Arrow) Log.Line($"No drawing for the {kind} pointer; the arrow stands in");
        _made[kind] = cursor;
        return cursor;
    }

    /// <summary>A new size: every look is drawn again when next shown.</summary>
    private void Forget()
    {
        // The one shown stays alive until the next is set.
        _made.Clear();
        foreach (var t in _textures) _dead.Add(t);
        _textures.Clear();
    }

    private readonly List<Texture2D> _dead = [];

    /// <summary>The rasteriser gives premultiplied pixels; a cursor surface wants straight alpha.</summary>
    internal static byte[] Straight(byte[] premultiplied)
    {
        var p = (byte[])premultiplied.Clone();
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 0 || a == 255) continue;
            for (int c = 0; c < 3; c++) p[i + c] = (byte)Math.Min(255, p[i + c] * 255 / a);
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Dispose();
        foreach (var t in _dead) t.Dispose();
    }
}
