using SkiaSharp;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Draws a label's text in white (the label's colour tints it when drawn) with the game's rounded
/// typeface. Markup colours are drawn in; everything else about colour is the tint.
/// </summary>
internal static class TextRasterizer
{
    /// <summary>Empty pixels around the text so filtering has room.</summary>
    public const int Padding = 2;

    /// <summary>The typeface asked of fontconfig by name (Debian: fonts-comfortaa).</summary>
    public const string FamilyName = "Comfortaa";

    /// <summary>Text is never shrunk below this share of its design size to fit its box.</summary>
    public const float MinFitShare = 0.5f;

    private static readonly object Gate = new();
    private static SKTypeface? _regular, _bold;
    private static bool _fallbackLogged;

    public static SKTypeface Typeface(bool bold)
    {
        lock (Gate)
        {
            if (bold) return _bold ??= Load(SKFontStyle.Bold, "Bold");
            return _regular ??= Load(SKFontStyle.Normal, "Regular");
        }
    }

    private static SKTypeface Load(SKFontStyle style, string fileStyle)
    {
        // fontconfig answers every name with its closest match, so check what came back.
        var tf = SKTypeface.FromFamilyName(FamilyName, style);
        if (tf != null && tf.GlyphCount > 0 && string.Equals(tf.FamilyName, FamilyName, StringComparison.OrdinalIgnoreCase)) return tf;
        tf?.Dispose();
        // A release archive carries the font beside the game.
        var file = Path.Combine(AppContext.BaseDirectory, "fonts", $"{FamilyName}-{fileStyle}.ttf");
        if (File.Exists(file) && SKTypeface.FromFile(file) is { GlyphCount: > 0 } bundled) return bundled;
        if (!_fallbackLogged)
        {
            _fallbackLogged = true;
            Log.Warn($"Font {FamilyName} not found; labels use sans-serif");
        }
        tf = SKTypeface.FromFamilyName("sans-serif", style);
        return tf != null && tf.GlyphCount > 0 ? tf : SKTypeface.Default;
    }

    /// <summary>
    /// The font size (reference pixels) at which the run, wrapped at its wrap width, fits its box:
    /// its own size when it fits, else smaller, down to <see cref="MinFitShare"/> of it.
    /// </summary>
    public static float FittedSize(TextRun run)
    {
        if (run.BoxWidth <= 0f && run.BoxHeight <= 0f) return run.FontSize;
        float floor = run.FontSize * MinFitShare;
        for (float size = run.FontSize; ; size *= 0.95f)
        {
            if (size <= floor) return floor;
            var (w, h) = Measure(run, size);
            if ((run.BoxWidth <= 0f || w <= run.BoxWidth + 0.5f) && (run.BoxHeight <= 0f || h <= run.BoxHeight + 0.5f)) return size;
        }
    }

    /// <summary>Width and height (reference pixels) of the laid-out run at a font size.</summary>
    public static (float Width, float Height) Measure(TextRun run, float fontSize)
    {
        var spans = Spans(run);
        float k = fontSize / run.FontSize;
        var fonts = new SKFont[spans.Count];
        try
        {
            for (int i = 0; i < spans.Count; i++)
                fonts[i] = new SKFont(Typeface(spans[i].Bold), MathF.Max(1f, (spans[i].Size ?? run.FontSize) * k));
            var lines = TextLayout.Wrap(spans, (s, t) => fonts[s].MeasureText(t), run.WrapWidth);
            using var fallback = new SKFont(Typeface(run.Bold), MathF.Max(1f, fontSize));
            float width = 0f, height = 0f;
            foreach (var line in lines)
            {
                float h = fallback.Spacing;
                foreach (var p in line.Pieces) h = MathF.Max(h, fonts[p.Span].Spacing);
                height += h;
                width = MathF.Max(width, line.Width);
            }
            return (width, height);
        }
        finally
        {
            foreach (var f in fonts) f?.Dispose();
        }
    }

    private static List<TextSpan> Spans(TextRun run) => RichText.HasMarkup(run.Text)
        ? RichText.Parse(run.Text, run.Bold)
        : [new TextSpan(run.Text, null, run.Bold, false, null)];

    /// <summary>Rasterises a run at <paramref name="pixelsPerRef"/> bitmap pixels per reference pixel.</summary>
    public static RasterImage Rasterize(TextRun run, float pixelsPerRef, TextAlign align) => Rasterize(run, pixelsPerRef, align, pooled: false);

    /// <summary>With <paramref name="pooled"/>, the pixels are drawn straight into a rented buffer (see <see cref="RasterImage.ReturnPixels"/>).</summary>
    public static RasterImage Rasterize(TextRun run, float pixelsPerRef, TextAlign align, bool pooled)
    {
        pixelsPerRef = Math.Clamp(pixelsPerRef, 0.05f, 16f);
        var spans = Spans(run);
        float fitted = FittedSize(run);
        float k = fitted / run.FontSize;

        var fonts = new SKFont[spans.Count];
        try
        {
            for (int i = 0; i < spans.Count; i++)
            {
                var sp = spans[i];
                float size = MathF.Max(1f, (sp.Size ?? run.FontSize) * k * pixelsPerRef);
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
            var fallback = new SKFont(Typeface(run.Bold), MathF.Max(1f, fitted * pixelsPerRef));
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
            var image = pooled ? RasterImage.Rent(w, hgt, pixelsPerRef) : new RasterImage(w, hgt, new byte[w * hgt * 4], pixelsPerRef);
            var info = new SKImageInfo(w, hgt, SKColorType.Rgba8888, SKAlphaType.Premul);
            var pin = System.Runtime.InteropServices.GCHandle.Alloc(image.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
            try
            {
                // Skia draws into the image's own buffer: no second bitmap to copy from.
                using (var bitmap = new SKBitmap())
                {
                    bitmap.InstallPixels(info, pin.AddrOfPinnedObject(), info.RowBytes);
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
                }
            }
            finally { pin.Free(); }
            return image;
        }
        finally
        {
            foreach (var f in fonts) f?.Dispose();
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
