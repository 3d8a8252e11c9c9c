using System.Numerics;
using SkiaSharp;
using Svg.Skia;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>Draws SVG art into premultiplied RGBA bitmaps. Safe to call from several threads at once.</summary>
internal static class SvgRasterizer
{
    public const int MaxSide = 4096;

    /// <summary>Pixel size for a design size at a scale, at least 1 and at most <see cref="MaxSide"/> a side.</summary>
    public static (int Width, int Height, float Scale) SizeFor(Vector2 designSize, float scale)
    {
        float side = MathF.Max(designSize.X, designSize.Y);
        if (side <= 0f) return (1, 1, scale);
        if (side * scale > MaxSide) scale = MaxSide / side;
        int w = Math.Clamp((int)MathF.Ceiling(designSize.X * scale - 0.01f), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(designSize.Y * scale - 0.01f), 1, MaxSide);
        return (w, h, scale);
    }

    /// <summary>Rasterises an SVG file (without its anchors) at <paramref name="scale"/> pixels per design pixel.</summary>
    public static RasterImage RasterizeFile(string file, Vector2 designSize, float scale) =>
        RasterizeText(SvgInfo.DrawableText(file), designSize, scale);

    /// <summary>Rasterises SVG file bytes (without its anchors); waits for the warm-up first.</summary>
    public static RasterImage RasterizeBytes(byte[] svg, Vector2 designSize, float scale)
    {
        WarmUp().Wait();
        using var stream = new MemoryStream(svg, writable: false);
        // Only room backgrounds carry anchors and surfaces; the rest need no extra pass through an XML document.
        if (svg.AsSpan().IndexOf("anchors"u8) < 0 && svg.AsSpan().IndexOf("surfaces"u8) < 0)
        {
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return RasterizeText(reader.ReadToEnd(), designSize, scale);
        }
        return RasterizeText(SvgInfo.DrawableText(stream), designSize, scale);
    }

    private static readonly Lazy<Task> Warming = new(() => Task.Run(WarmUpNow), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Draws one small picture that uses what the art uses, once per process, so the code that
    /// parses and draws SVG is compiled by one thread before many threads need it at once.
    /// Started from Main while the window opens; the first rasterisation otherwise starts it.
    /// </summary>
    public static Task WarmUp() => Warming.Value;

    private static void WarmUpNow()
    {
        try { RasterizeText(WarmUpSvg, new Vector2(64, 64), 1f); }
        catch (Exception ex) { Log.Line($"Warming up the SVG drawing failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private const string WarmUpSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64" viewBox="0 0 64 64">
          <defs>
            <linearGradient id="l" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#ffc9a8"/><stop offset="1" stop-color="#eea985"/></linearGradient>
            <radialGradient id="r" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff" stop-opacity="0.35"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient>
            <clipPath id="c"><rect x="4" y="4" width="56" height="56" rx="8"/></clipPath>
          </defs>
          <g clip-path="url(#c)" transform="translate(2 2) rotate(3 30 30)" opacity="0.9">
            <path d="M8 40 C 8 20, 30 8, 48 16 S 60 48, 32 56 Q 12 58 8 40 Z" fill="url(#l)" stroke="#5b4033" stroke-width="3" stroke-linejoin="round" stroke-linecap="round"/>
            <circle cx="30" cy="30" r="12" fill="url(#r)"/>
            <ellipse cx="20" cy="44" rx="6" ry="3" fill="#a88a5c" fill-opacity="0.8"/>
            <polygon points="40,40 50,44 44,52" fill="#bfe6c8"/>
            <polyline points="10,10 20,14 30,10" fill="none" stroke="#9a9ca3" stroke-width="1.5"/>
            <line x1="4" y1="60" x2="60" y2="4" stroke="#5b4033"/>
          </g>
        </svg>
        """;

    /// <summary>A sprite's picture from its file's bytes: the drawing itself, or the ring around it for an outline.</summary>
    public static RasterImage RasterizeSprite(Sprite sprite, byte[] svg, float scale)
    {
        if (sprite.OutlineOf is not { } source) return RasterizeBytes(svg, sprite.DesignSize, scale);
        WarmUp().Wait();
        var text = svg.AsSpan().IndexOf("anchors"u8) < 0
            ? System.Text.Encoding.UTF8.GetString(svg)
            : SvgInfo.DrawableText(new MemoryStream(svg, writable: false));
        return RasterizeOutline(text, source.DesignSize, sprite.DesignSize, sprite.OutlineWidth, scale);
    }

    /// <summary>
    /// A white ring around the drawing's shape, <paramref name="width"/> design pixels wide, with
    /// a soft dark edge beyond it, on a canvas of <paramref name="outlineSize"/> design pixels that
    /// has the drawing in its middle. The drawing itself is cut out, so the ring never covers it.
    /// </summary>
    public static RasterImage RasterizeOutline(string svgText, Vector2 designSize, Vector2 outlineSize, float width, float scale)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new FormatException("The SVG has nothing to draw.");
        var (w, h, s) = SizeFor(outlineSize, scale);
        float sx = w / outlineSize.X, sy = h / outlineSize.Y;
        var pad = (outlineSize - designSize) * 0.5f;
        var cull = picture.CullRect;
        float pw = designSize.X > 0 ? designSize.X : MathF.Max(1f, cull.Width);
        float ph = designSize.Y > 0 ? designSize.Y : MathF.Max(1f, cull.Height);
        float core = MathF.Max(1f, width * sx);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        using (var bitmap = new SKBitmap(info))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                void Shape()
                {
                    canvas.Save();
                    canvas.Translate(pad.X * sx, pad.Y * sy);
                    canvas.Scale(designSize.X * sx / pw, designSize.Y * sy / ph);
                    canvas.DrawPicture(picture);
                    canvas.Restore();
                }
                // Layers are made at the identity matrix, so the filters' radii are in pixels. The
                // shape is grown by blurring it and keeping what the blur reaches past a threshold,
                // which rounds the corners as a pen would.
                void Grown(float radius, SKColor colour)
                {
                    const float threshold = 0.06f, gain = 10f;
                    // Opaque out to about the radius, fading out by half as far again.
                    float sigma = radius;
                    var keep = SKColorFilter.CreateColorMatrix(
                    [
                        0, 0, 0, 0, 1,
                        0, 0, 0, 0, 1,
                        0, 0, 0, 0, 1,
                        0, 0, 0, gain, -gain * threshold,
                    ]);
                    using var paint = new SKPaint
                    {
                        ImageFilter = SKImageFilter.CreateBlur(sigma, sigma),
                        ColorFilter = SKColorFilter.CreateCompose(SKColorFilter.CreateBlendMode(colour, SKBlendMode.SrcIn), keep),
                    };
                    canvas.SaveLayer(paint);
                    Shape();
                    canvas.Restore();
                }
                Grown(core * 1.8f, new SKColor(0x5b, 0x40, 0x33, 0xa0));
                Grown(core, SKColors.White);
                using (var cut = new SKPaint { BlendMode = SKBlendMode.DstOut })
                {
                    canvas.SaveLayer(cut);
                    Shape();
                    canvas.Restore();
                }
                canvas.Flush();
            }
            bitmap.GetPixelSpan().CopyTo(pixels);
        }
        return new RasterImage(w, h, pixels, s);
    }

    public static RasterImage RasterizeText(string svgText, Vector2 designSize, float scale)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new FormatException("The SVG has nothing to draw.");
        var (w, h, s) = SizeFor(designSize, scale);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        using (var bitmap = new SKBitmap(info))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // The picture is laid out in the file's width × height; stretch it to the pixels.
                var cull = picture.CullRect;
                float pw = designSize.X > 0 ? designSize.X : MathF.Max(1f, cull.Width);
                float ph = designSize.Y > 0 ? designSize.Y : MathF.Max(1f, cull.Height);
                canvas.Scale(w / pw, h / ph);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            bitmap.GetPixelSpan().CopyTo(pixels);
        }
        return new RasterImage(w, h, pixels, s);
    }

    /// <summary>The stand-in for missing art: a magenta and white checker with a dark cross.</summary>
    public static RasterImage Placeholder(int size = 64)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[size * size * 4];
        using (var bitmap = new SKBitmap(info))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                int cell = Math.Max(1, size / 8);
                using var magenta = new SKPaint { Color = new SKColor(255, 0, 255) };
                using var white = new SKPaint { Color = SKColors.White };
                for (int y = 0; y < size; y += cell)
                for (int x = 0; x < size; x += cell)
                    canvas.DrawRect(x, y, cell, cell, ((x / cell + y / cell) & 1) == 0 ? magenta : white);
                using var cross = new SKPaint
                {
                    Color = new SKColor(40, 20, 40), StrokeWidth = MathF.Max(2f, size / 16f),
                    IsAntialias = true, Style = SKPaintStyle.Stroke,
                };
                canvas.DrawLine(0, 0, size, size, cross);
                canvas.DrawLine(size, 0, 0, size, cross);
                canvas.Flush();
            }
            bitmap.GetPixelSpan().CopyTo(pixels);
        }
        return new RasterImage(size, size, pixels, 1f);
    }

    /// <summary>A small block of opaque white, the texel that solid quads sample.</summary>
    public static RasterImage White(int size = 4)
    {
        var pixels = new byte[size * size * 4];
        Array.Fill(pixels, (byte)255);
        return new RasterImage(size, size, pixels, 1f);
    }
}
