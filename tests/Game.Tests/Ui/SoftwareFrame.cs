using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>
/// Draws a headless game's frame on the CPU the way the window's renderer draws it on the GPU:
/// the same draw list, the same rasterised art and text, each quad tinted by its colour (added
/// light for additive ones), clipped where the list says. Pictures are drawn once per size.
/// </summary>
internal sealed class SoftwareFrame
{
    public const int Width = 1280, Height = 720;
    private static readonly Dictionary<(string, int), SKImage> Art = [];
    private static readonly Dictionary<TextRun, SKImage> Words = new(ReferenceEqualityComparer.Instance);

    /// <summary>The frame as RGBA bytes (all opaque), rows from the top.</summary>
    public byte[] Pixels { get; }

    private SoftwareFrame(byte[] pixels) => Pixels = pixels;

    public static SoftwareFrame Of(TestGame g)
    {
        var list = new DrawList();
        g.Host.Walker.BuildDrawList(list);
        var rt = g.Runtime;
        var w2s = RasterScale.WorldToScreen(rt.Camera, Width, Height);
        // The play area's pixels are y up; the bitmap's rows run down.
        var flip = new Matrix3x2(1, 0, 0, -1, 0, Height);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        var bg = rt.Camera.BackgroundColor;
        canvas.Clear(new SKColor(Byte(bg.R), Byte(bg.G), Byte(bg.B)));
        foreach (ref readonly var item in list.Items)
        {
            if (item.Color.A <= 0f) continue;
            var m = item.Transform * w2s * flip;
            canvas.Save();
            if (item.Clipped)
            {
                var a = Vector2.Transform(item.ClipMin, w2s * flip);
                var b = Vector2.Transform(item.ClipMax, w2s * flip);
                canvas.ClipRect(SKRect.Create(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
            }
            switch (item.Kind)
            {
                case DrawKind.Solid:
                    using (var paint = new SKPaint { Color = Sk(item.Color), IsAntialias = true })
                    {
                        canvas.SetMatrix(Sk(m));
                        canvas.DrawRect(SKRect.Create(item.Min.X, item.Min.Y, item.Max.X - item.Min.X, item.Max.Y - item.Min.Y), paint);
                    }
                    break;
                case DrawKind.Sprite when item.Sprite is { SourceFile: not null, HostData: null } sprite:
                {
                    var image = Picture(sprite, RasterScale.ForSprite(item, w2s));
                    // The part of the picture (uv from its top left) onto the local rectangle (y up).
                    var src = SKRect.Create(item.UvMin.X * image.Width, item.UvMin.Y * image.Height,
                        (item.UvMax.X - item.UvMin.X) * image.Width, (item.UvMax.Y - item.UvMin.Y) * image.Height);
                    Draw(canvas, image, src, item.Min, item.Max, m, item.Color, item.Additive);
                    break;
                }
                case DrawKind.Text when item.Text is { Text.Length: > 0 } run:
                {
                    float scale = RasterScale.ForText(item, w2s);
                    if (scale <= 0f) break;
                    var image = Text(run, scale, item.Align);
                    var (min, max) = Renderer.TextQuad(item.Min, item.Max, item.Align, image.Width, image.Height, scale);
                    Draw(canvas, image, SKRect.Create(0, 0, image.Width, image.Height), min, max, m, item.Color, additive: false);
                    break;
                }
            }
            canvas.Restore();
        }
        canvas.Flush();
        // The background is opaque, so every pixel is: premultiplied and straight are the same.
        var pixels = new byte[Width * Height * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return new SoftwareFrame(pixels);
    }

    /// <summary>Maps <paramref name="src"/> of the picture onto the local rectangle <paramref name="min"/>..<paramref name="max"/> (its top row at max.Y), then through <paramref name="m"/>.</summary>
    private static void Draw(SKCanvas canvas, SKImage image, SKRect src, Vector2 min, Vector2 max, Matrix3x2 m, Color tint, bool additive)
    {
        if (src.Width <= 0 || src.Height <= 0) return;
        // Picture pixels to local units: x grows right, rows grow down from max.Y.
        var toLocal = new Matrix3x2((max.X - min.X) / src.Width, 0, 0, -(max.Y - min.Y) / src.Height,
            min.X - src.Left * (max.X - min.X) / src.Width, max.Y + src.Top * (max.Y - min.Y) / src.Height);
        canvas.SetMatrix(Sk(toLocal * m));
        float a = Math.Clamp(tint.A, 0f, 1f);
        // Straight colours: each channel times the tint; added light carries its strength in the colour.
        var matrix = additive
            ? new[] { tint.R * a, 0, 0, 0, 0, 0, tint.G * a, 0, 0, 0, 0, 0, tint.B * a, 0, 0, 0, 0, 0, 1, 0 }
            : new[] { tint.R, 0, 0, 0, 0, 0, tint.G, 0, 0, 0, 0, 0, tint.B, 0, 0, 0, 0, 0, a, 0 };
        using var filter = SKColorFilter.CreateColorMatrix(matrix);
        using var paint = new SKPaint { ColorFilter = filter, BlendMode = additive ? SKBlendMode.Plus : SKBlendMode.SrcOver, IsAntialias = true };
        canvas.DrawImage(image, src, SKRect.Create(src.Left, src.Top, src.Width, src.Height), new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    private static SKImage Picture(Sprite sprite, float scale)
    {
        // Sizes kept to a few steps, as the window's cache keeps them.
        int step = Math.Max(1, (int)MathF.Ceiling(MathF.Max(scale, 0.05f) * 8f));
        lock (Art)
        {
            if (Art.TryGetValue((sprite.Path, step), out var made)) return made;
            var raster = sprite.OutlineOf == null
                ? SvgRasterizer.RasterizeFile(sprite.SourceFile!, sprite.DesignSize, step / 8f)
                : SvgRasterizer.RasterizeSprite(sprite, File.ReadAllBytes(sprite.SourceFile!), step / 8f);
            return Art[(sprite.Path, step)] = Image(raster);
        }
    }

    private static SKImage Text(TextRun run, float scale, TextAlign align)
    {
        lock (Words)
        {
            if (Words.TryGetValue(run, out var made) && made.Width > 0) return made;
            return Words[run] = Image(TextRasterizer.Rasterize(run, scale, align));
        }
    }

    private static SKImage Image(RasterImage raster)
    {
        var info = new SKImageInfo(Math.Max(1, raster.Width), Math.Max(1, raster.Height), SKColorType.Rgba8888, SKAlphaType.Premul);
        var data = raster.Width == 0 ? new byte[4] : raster.Pixels.AsSpan(0, raster.Length).ToArray();
        using var skData = SKData.CreateCopy(data);
        return SKImage.FromPixels(info, skData, info.RowBytes);
    }

    private static SKMatrix Sk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    private static SKColor Sk(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Straight RGB (0..1) of a pixel, x from the left, y from the top.</summary>
    public Vector3 Rgb(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector3(Pixels[i], Pixels[i + 1], Pixels[i + 2]) / 255f;
    }

    /// <summary>Saves the frame as a PNG (to look at while writing a test).</summary>
    public void Save(string path)
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var image = SKImage.FromPixelCopy(info, Pixels);
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using var f = File.Create(path);
        png.SaveTo(f);
    }
}
