using SkiaSharp;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a label's text in white (the label's colour tints it when drawn) with the system
/// sans-serif font. Markup colours are drawn in; everything else about colour is the tint.
/// </summary>
internal static class TextRasterizer
{
    /// <summary>Empty pixels around the text so filtering has room.</summary>
    public const int Padding = 2;

    private static readonly object Gate = new();
    private static SKTypeface? _regular, _bold;
    private static bool _fallbackLogged;

    public static SKTypeface Typeface(bool bold)
    {
        lock (Gate)
        {
            if (bold) return _bold ??= Load(SKFontStyle.Bold);
            return _regular ??= Load(SKFontStyle.Normal);
        }
    }

    private static SKTypeface Load(SKFontStyle style)
    {
        var tf = SKTypeface.FromFamilyName("sans-serif", style);
        if (tf != null && tf.GlyphCount > 0) return tf;
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            Log.Line("No sans-serif font found through fontconfig; labels use the default typeface");
        }
        return SKTypeface.Default;
    }

    /// <summary>Rasterises a run at <paramref name="pixelsPerRef"/> bitmap pixels per reference pixel.</summary>
    public static RasterImage Rasterize(TextRun run, float pixelsPerRef, TextAlign align)
    {
        pixelsPerRef = Math.Clamp(pixelsPerRef, 0.05f, 16f);
        var spans = RichText.HasMarkup(run.Text)
            ? RichText.Parse(run.Text, run.Bold)
            : [new TextSpan(run.Text, null, run.Bold, false, null)];

        var fonts = new SKFont[spans.Count];
        try
        {
            for (int i = 0; i < spans.Count; i++)
            {
                var sp = spans[i];
                float size = MathF.Max(1f, (sp.Size ?? run.FontSize) * pixelsPerRef);
                fonts[i] = new SKFont(Typeface(sp.Bold), size)
                {
                    Edging = SKFontEdging.Antialias,
                    Subpixel = true,
                    Hinting = SKFontHinting.Slight,
                    SkewX = sp.Italic ? -0.2f : 0f,
                };
            }
            float wrap = run.WrapWidth > 0f ? run.WrapWidth * pixelsPerRef : 0f;
            var lines = TextLayout.Wrap(spans, (s, t) => fonts[s].MeasureText(t), wrap);

            // Line boxes: the tallest style on the line sets its ascent and height.
            var fallback = new SKFont(Typeface(run.Bold), MathF.Max(1f, run.FontSize * pixelsPerRef));
            fallback.GetFontMetrics(out var fm);
            var ascents = new float[lines.Count];
            var heights = new float[lines.Count];
            float maxWidth = 0f, total = 0f;
            for (int l = 0; l < lines.Count; l++)
            {
                float asc = -fm.Ascent, h = fallback.Spacing;
                foreach (var p in lines[l].Pieces)
                {
                    fonts[p.Span].GetFontMetrics(out var m);
                    asc = MathF.Max(asc, -m.Ascent);
                    h = MathF.Max(h, fonts[p.Span].Spacing);
                }
                ascents[l] = asc; heights[l] = h;
                total += h;
                maxWidth = MathF.Max(maxWidth, lines[l].Width);
            }
            fallback.Dispose();

            int w = Math.Clamp((int)MathF.Ceiling(maxWidth) + 2 * Padding, 1, SvgRasterizer.MaxSide);
            int hgt = Math.Clamp((int)MathF.Ceiling(total) + 2 * Padding, 1, SvgRasterizer.MaxSide);
            var pixels = new byte[w * hgt * 4];
            var info = new SKImageInfo(w, hgt, SKColorType.Rgba8888, SKAlphaType.Premul);
            using (var bitmap = new SKBitmap(info))
            {
                using (var canvas = new SKCanvas(bitmap))
                using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
                {
                    canvas.Clear(SKColors.Transparent);
                    float y = Padding;
                    float alignFactor = align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
                    for (int l = 0; l < lines.Count; l++)
                    {
                        float x = Padding + (maxWidth - lines[l].Width) * alignFactor;
                        float baseline = y + ascents[l];
                        foreach (var p in lines[l].Pieces)
                        {
                            var c = spans[p.Span].Color ?? Color.White;
                            paint.Color = new SKColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                            canvas.DrawText(p.Text, x, baseline, SKTextAlign.Left, fonts[p.Span], paint);
                            x += fonts[p.Span].MeasureText(p.Text);
                        }
                        y += heights[l];
                    }
                    canvas.Flush();
                }
                bitmap.GetPixelSpan().CopyTo(pixels);
            }
            return new RasterImage(w, hgt, pixels, pixelsPerRef);
        }
        finally
        {
            foreach (var f in fonts) f?.Dispose();
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
