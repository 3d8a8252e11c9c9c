using System.Numerics;
using SkiaSharp;
using Svg.Skia;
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
