using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using TidyRooms.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a frame's draw list into the play area: first every picture it needs is made ready
/// (rasterised, uploaded, packed), then the quads go out in order, batched by texture.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>How much darker than the camera's background the bars around the play area are.</summary>
    public const float BarShade = 0.55f;

    private readonly GraphicsDevice _device;
    private readonly GpuAtlas _atlas;
    private readonly QuadBatch _batch;
    private float _pictureArea;
    /// <summary>While a region is drawn again: every quad is cut to it.</summary>
    private XnaRect? _limit;

    public Renderer(GraphicsDevice device, DiskRasterCache? disk = null)
    {
        _device = device;
        _atlas = new GpuAtlas(device);
        Cache = new RasterCache(_atlas, disk: disk);
        _batch = new QuadBatch(device);
    }

    public RasterCache Cache { get; }
    public int LastDrawCalls { get; private set; }
    public int LastQuads { get; private set; }
    public int AtlasPages => _atlas.PageCount;

    /// <summary>The host clock of the last frame drawn.</summary>
    public double LastNow { get; private set; }

    /// <param name="newScene">A scene's first frame: the atlas starts over with the new scene's art, all of it waited for.</param>
    /// <param name="waitForArt">Every picture is waited for, whatever the atlas already holds (a picture drawn off screen).</param>
    public void Draw(DrawList list, Camera2D camera, PlayArea area, int windowWidth, int windowHeight, bool newScene, double now, bool waitForArt = false)
    {
        Prepare(list, camera, area, newScene, now, waitForArt);
        Render(list, camera, area, windowWidth, windowHeight);
    }

    /// <summary>True when the last frame rendered showed a picture over half the play area or more (not a flat colour).</summary>
    public bool LastFrameShowsPicture { get; private set; }

    /// <summary>Gets every picture the list draws onto the GPU (drawn, read back or waited for), without drawing.</summary>
    public void Prepare(DrawList list, Camera2D camera, PlayArea area, bool newScene, double now, bool waitForArt = false)
    {
        LastNow = now;
        var w2s = RasterScale.WorldToScreen(camera, area.Width, area.Height);
        var items = list.Items;

        Cache.BeginFrame(now);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            try
            {
                if (item.Kind == DrawKind.Sprite && item.Sprite is { HostData: not Texture2D })
                    Cache.TouchSprite(item.Sprite, RasterScale.ForSprite(item, w2s));
                else if (item.Kind == DrawKind.Text && item.Text != null && item.Text.Text.Length > 0)
                    Cache.TouchText(item.Text, RasterScale.ForText(item, w2s), item.Align);
            }
            catch (Exception ex) { Cache.LogOnce(Describe(item, "could not be prepared", ex)); }
        }
        Cache.Prepare(newScene, waitForArt);
    }

    /// <summary>Draws the list, whose pictures <see cref="Prepare"/> made ready, into the window.</summary>
    public void Render(DrawList list, Camera2D camera, PlayArea area, int windowWidth, int windowHeight)
    {
        var w2s = RasterScale.WorldToScreen(camera, area.Width, area.Height);
        var items = list.Items;
        _pictureArea = area.Width * (float)area.Height * 0.5f;
        LastFrameShowsPicture = false;

        // The camera's background is the clear colour; a full-screen quad under the room's
        // opaque picture would only cost fill rate. Bars, when the window is not 16:9, are quads.
        var bg = camera.BackgroundColor;
        _device.Viewport = new Viewport(0, 0, windowWidth, windowHeight);
        _device.Clear(new XnaColor(Math.Clamp(bg.R, 0f, 1f), Math.Clamp(bg.G, 0f, 1f), Math.Clamp(bg.B, 0f, 1f), 1f));
        if (area.Width < windowWidth || area.Height < windowHeight) DrawBars(area, windowWidth, windowHeight, bg);
        _device.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);

        _batch.Begin(area.Width, area.Height);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            try { Emit(item, w2s, area); }
            catch (Exception ex) { Cache.LogOnce(Describe(item, "could not be drawn", ex)); }
        }
        _batch.End();
        LastDrawCalls = _batch.DrawCalls;
        LastQuads = _batch.Quads;
    }

    /// <summary>
    /// Draws again only what lies in <paramref name="region"/> (window pixels), over what the
    /// target already holds: the region is filled with the background and every quad that
    /// reaches into it is drawn, cut to it, in order; the pixels come out as a whole frame's.
    /// <paramref name="feet"/> are the list's footprints (<see cref="Footprint"/>).
    /// </summary>
    public void RenderRegion(DrawList list, Camera2D camera, PlayArea area, XnaRect region, ReadOnlySpan<Footprint> feet)
    {
        var w2s = RasterScale.WorldToScreen(camera, area.Width, area.Height);
        var items = list.Items;
        var bg = camera.BackgroundColor;
        _device.Viewport = new Viewport(area.X, area.Y, area.Width, area.Height);
        _limit = region;
        // The region in play-area pixels (y up), to pick the quads that reach into it.
        var lo = new Vector2(region.X - area.X, area.Y + area.Height - region.Bottom);
        var hi = new Vector2(region.Right - area.X, area.Y + area.Height - region.Y);
        try
        {
            _batch.Begin(area.Width, area.Height);
            Solid(lo, new Vector2(hi.X, lo.Y), hi, new Vector2(lo.X, hi.Y),
                new XnaColor(Math.Clamp(bg.R, 0f, 1f), Math.Clamp(bg.G, 0f, 1f), Math.Clamp(bg.B, 0f, 1f), 1f), region);
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var f = ref feet[i];
                if (!f.Draws || f.Max.X <= lo.X || f.Min.X >= hi.X || f.Max.Y <= lo.Y || f.Min.Y >= hi.Y) continue;
                ref readonly var item = ref items[i];
                try { Emit(item, w2s, area); }
                catch (Exception ex) { Cache.LogOnce(Describe(item, "could not be drawn", ex)); }
            }
            _batch.End();
        }
        finally { _limit = null; }
    }

    /// <summary>Copies a picture the size of the window onto the whole window, pixel for pixel.</summary>
    public void Copy(Texture2D picture, int windowWidth, int windowHeight)
    {
        _device.Viewport = new Viewport(0, 0, windowWidth, windowHeight);
        _batch.Begin(windowWidth, windowHeight, copy: true);
        float w = windowWidth, h = windowHeight;
        _batch.Add(picture, null, new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0), Vector2.Zero,
            Vector2.Zero, new Vector2(1, 0), Vector2.One, new Vector2(0, 1), XnaColor.White);
        _batch.End();
    }

    /// <summary>What a quad covers when drawn and the picture it draws with, to tell which pixels a change touches.</summary>
    public readonly record struct Footprint(bool Draws, Vector2 Min, Vector2 Max, object? Picture, int Version);

    /// <summary>
    /// The play-area pixels (y up) the quad covers, a pixel wider all round for filtering, and
    /// the picture it is drawn with as it would be drawn now. Call after <see cref="Prepare"/>.
    /// </summary>
    public Footprint FootprintOf(in DrawItem item, Matrix3x2 w2s)
    {
        if (item.Color.A <= 0f) return default;
        var m = item.Transform * w2s;
        Vector2 min = item.Min, max = item.Max;
        object? picture = null;
        int version = 0;
        switch (item.Kind)
        {
            case DrawKind.Sprite:
                if (item.Sprite == null) return default;
                if (item.Sprite.HostData is Texture2D own) { picture = own; break; }
                var pic = Cache.PictureFor(item.Sprite);
                if (pic?.Texture == null) return new Footprint(false, default, default, null, 0);
                picture = pic; version = pic.Version;
                break;
            case DrawKind.Text:
                if (item.Text == null) return default;
                var t = Cache.PictureFor(item.Text);
                if (t?.Texture == null || t.Scale <= 0f) return new Footprint(false, default, default, null, 0);
                (min, max) = TextQuad(item.Min, item.Max, item.Align, t.Rect.Width, t.Rect.Height, t.Scale);
                picture = t; version = t.Version;
                break;
        }
        var (p0, p1, p2, p3) = Corners(m, min, max);
        var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)) - Vector2.One;
        var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)) + Vector2.One;
        return new Footprint(true, lo, hi, picture, version);
    }

    private void DrawBars(PlayArea area, int windowWidth, int windowHeight, Color bg)
    {
        var shade = new XnaColor(bg.R * BarShade, bg.G * BarShade, bg.B * BarShade, 1f);
        _batch.Begin(windowWidth, windowHeight);
        // Window pixels, y up: the two bars either side of the play area.
        float w = windowWidth, h = windowHeight;
        if (area.Width < windowWidth)
        {
            float l = area.X, r = area.X + area.Width;
            Solid(new Vector2(0, h), new Vector2(l, h), new Vector2(l, 0), Vector2.Zero, shade, null);
            Solid(new Vector2(r, h), new Vector2(w, h), new Vector2(w, 0), new Vector2(r, 0), shade, null);
        }
        else
        {
            float top = h - area.Y, bottom = h - area.Y - area.Height;
            Solid(new Vector2(0, h), new Vector2(w, h), new Vector2(w, top), new Vector2(0, top), shade, null);
            Solid(new Vector2(0, bottom), new Vector2(w, bottom), new Vector2(w, 0), Vector2.Zero, shade, null);
        }
        _batch.End();
    }

    private static string Describe(in DrawItem item, string what, Exception ex)
    {
        string name = item.Kind switch
        {
            DrawKind.Sprite => $"Sprite {item.Sprite?.Path}",
            DrawKind.Text => $"Text \"{item.Text?.Text}\"",
            _ => "A solid quad",
        };
        return $"{name} {what}: {ex.GetType().Name}: {ex.Message}";
    }

    public static XnaColor Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>With premultiplied blending a colour of alpha 0 adds the texture's light on top.</summary>
    public static XnaColor AdditiveColor(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, 0f);
    }

    private XnaRect? Scissor(in DrawItem item, Matrix3x2 w2s, PlayArea area, out bool empty)
    {
        empty = false;
        if (!item.Clipped) return _limit;
        var a = Vector2.Transform(item.ClipMin, w2s);
        var b = Vector2.Transform(item.ClipMax, w2s);
        var r = area.ScissorFor(Vector2.Min(a, b), Vector2.Max(a, b));
        var s = new XnaRect(r.X, r.Y, r.Width, r.Height);
        if (_limit is { } limit) s = XnaRect.Intersect(s, limit);
        if (s.Width <= 0 || s.Height <= 0) { empty = true; return null; }
        return s;
    }

    private void Emit(in DrawItem item, Matrix3x2 w2s, PlayArea area)
    {
        if (item.Color.A <= 0f) return;
        var scissor = Scissor(item, w2s, area, out bool empty);
        if (empty) return;
        var m = item.Transform * w2s;
        switch (item.Kind)
        {
            case DrawKind.Solid:
            {
                var (p0, p1, p2, p3) = Corners(m, item.Min, item.Max);
                Solid(p0, p1, p2, p3, Premultiply(item.Color), scissor);
                break;
            }
            case DrawKind.Sprite:
            {
                if (item.Sprite == null) return;
                if (item.Sprite.HostData is Texture2D own)
                {
                    // A picture the host drew itself (a scene capture): its own texture, whole.
                    var (q0, q1, q2, q3) = Corners(m, item.Min, item.Max);
                    _batch.Add(own, scissor, q0, q1, q2, q3, item.UvMin, new Vector2(item.UvMax.X, item.UvMin.Y), item.UvMax,
                        new Vector2(item.UvMin.X, item.UvMax.Y), Premultiply(item.Color));
                    break;
                }
                var pic = Cache.PictureFor(item.Sprite);
                if (pic?.Texture == null) return;
                var (p0, p1, p2, p3) = Corners(m, item.Min, item.Max);
                if (!LastFrameShowsPicture && pic != Cache.PlaceholderPicture && !item.Additive && item.Color.A > 0.5f)
                {
                    var (a, b) = (p1 - p0, p3 - p0);
                    LastFrameShowsPicture = MathF.Abs(a.X * b.Y - a.Y * b.X) >= _pictureArea;
                }
                var tex = pic.Texture;
                float u0 = (pic.Rect.X + item.UvMin.X * pic.Rect.Width) / tex.Width;
                float u1 = (pic.Rect.X + item.UvMax.X * pic.Rect.Width) / tex.Width;
                float v0 = (pic.Rect.Y + item.UvMin.Y * pic.Rect.Height) / tex.Height;
                float v1 = (pic.Rect.Y + item.UvMax.Y * pic.Rect.Height) / tex.Height;
                _batch.Add(tex, scissor, p0, p1, p2, p3,
                    new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1),
                    item.Additive ? AdditiveColor(item.Color) : Premultiply(item.Color));
                break;
            }
            case DrawKind.Text:
            {
                if (item.Text == null) return;
                var pic = Cache.PictureFor(item.Text);
                if (pic?.Texture == null || pic.Scale <= 0f) return;
                var (min, max) = TextQuad(item.Min, item.Max, item.Align, pic.Rect.Width, pic.Rect.Height, pic.Scale);
                var (p0, p1, p2, p3) = Corners(m, min, max);
                if (IsPixelAligned(m, pic.Scale))
                {
                    // Whole-pixel placement keeps text drawn at its own size sharp.
                    var d = new Vector2(MathF.Round(p0.X) - p0.X, MathF.Round(p0.Y) - p0.Y);
                    p0 += d; p1 += d; p2 += d; p3 += d;
                }
                var tex = pic.Texture;
                var r = pic.Rect;
                float u0 = (float)r.X / tex.Width, u1 = (float)r.Right / tex.Width;
                float v0 = (float)r.Y / tex.Height, v1 = (float)r.Bottom / tex.Height;
                _batch.Add(tex, scissor, p0, p1, p2, p3,
                    new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), Premultiply(item.Color));
                break;
            }
        }
    }

    private void Solid(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, XnaColor color, XnaRect? scissor)
    {
        var white = Cache.White;
        var tex = white.Texture!;
        var c = new Vector2((white.Rect.X + white.Rect.Width * 0.5f) / tex.Width, (white.Rect.Y + white.Rect.Height * 0.5f) / tex.Height);
        _batch.Add(tex, scissor, p0, p1, p2, p3, c, c, c, c, color);
    }

    /// <summary>Screen corners of a local rectangle: top left, top right, bottom right, bottom left.</summary>
    public static (Vector2, Vector2, Vector2, Vector2) Corners(Matrix3x2 m, Vector2 min, Vector2 max) => (
        Vector2.Transform(new Vector2(min.X, max.Y), m),
        Vector2.Transform(new Vector2(max.X, max.Y), m),
        Vector2.Transform(new Vector2(max.X, min.Y), m),
        Vector2.Transform(new Vector2(min.X, min.Y), m));

    /// <summary>
    /// Where a text picture goes in the label's local rectangle: aligned horizontally by
    /// <paramref name="align"/> (its padding hanging outside), centred vertically.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) TextQuad(Vector2 min, Vector2 max, TextAlign align, int pixelWidth, int pixelHeight, float pixelsPerRef)
    {
        float w = pixelWidth / pixelsPerRef, h = pixelHeight / pixelsPerRef;
        float pad = TextRasterizer.Padding / pixelsPerRef;
        float x0 = align switch
        {
            TextAlign.Left => min.X - pad,
            TextAlign.Right => max.X - w + pad,
            _ => (min.X + max.X - w) * 0.5f,
        };
        float y0 = (min.Y + max.Y - h) * 0.5f;
        return (new Vector2(x0, y0), new Vector2(x0 + w, y0 + h));
    }

    public static Matrix3x2 WorldToScreen(Camera2D camera, PlayArea area) => RasterScale.WorldToScreen(camera, area.Width, area.Height);

    private static bool IsPixelAligned(Matrix3x2 m, float rasterScale) =>
        MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 > 0f &&
        MathF.Abs(m.M11 / rasterScale - 1f) < 0.02f && MathF.Abs(m.M22 / rasterScale - 1f) < 0.02f;

    public void Dispose()
    {
        Cache.Dispose();
        _batch.Dispose();
    }
}
