using System.Buffers;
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
    public static float FittedSize(TextRun run) => FittedSize(run, Spans(run));

    private static float FittedSize(TextRun run, List<TextSpan> spans)
    {
        if (run.BoxWidth <= 0f && run.BoxHeight <= 0f) return run.FontSize;
        float floor = run.FontSize * MinFitShare;
        for (float size = run.FontSize; ; size *= 0.95f)
        {
            if (size <= floor) return floor;
            var (w, h) = Measure(run, spans, size);
            if ((run.BoxWidth <= 0f || w <= run.BoxWidth + 0.5f) && (run.BoxHeight <= 0f || h <= run.BoxHeight + 0.5f)) return size;
        }
    }

    /// <summary>Width and height (reference pixels) of the laid-out run at a font size.</summary>
    public static (float Width, float Height) Measure(TextRun run, float fontSize) => Measure(run, Spans(run), fontSize);

    private static (float Width, float Height) Measure(TextRun run, List<TextSpan> spans, float fontSize)
    {
        var kit = Kit.ForThread;
        kit.BeginCall();
        float k = run.FontSize > 0f ? fontSize / run.FontSize : 1f;
        var fonts = ArrayPool<SKFont>.Shared.Rent(spans.Count);
        try
        {
            for (int i = 0; i < spans.Count; i++)
                fonts[i] = kit.MeasureFont(spans[i].Bold, MathF.Max(1f, (spans[i].Size ?? run.FontSize) * k));
            var fallback = kit.MeasureFont(run.Bold, MathF.Max(1f, run.FontSize * k));
            var lines = TextLayout.Wrap(spans, kit.MeasureWith(fonts), run.WrapWidth);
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
        finally { ArrayPool<SKFont>.Shared.Return(fonts, clearArray: true); }
    }

    /// <summary>The run's styled pieces; plain text (most labels) reuses one list per thread, valid until the next call.</summary>
    private static List<TextSpan> Spans(TextRun run) => RichText.HasMarkup(run.Text)
        ? RichText.Parse(run.Text, run.Bold)
        : Kit.ForThread.Plain(new TextSpan(run.Text, null, run.Bold, false, null));

    /// <summary>Rasterises a run at <paramref name="pixelsPerRef"/> bitmap pixels per reference pixel.</summary>
    public static RasterImage Rasterize(TextRun run, float pixelsPerRef, TextAlign align) => Rasterize(run, pixelsPerRef, align, pooled: false);

    /// <summary>With <paramref name="pooled"/>, the pixels go into a rented buffer (see <see cref="RasterImage.ReturnPixels"/>).</summary>
    public static RasterImage Rasterize(TextRun run, float pixelsPerRef, TextAlign align, bool pooled)
    {
        pixelsPerRef = Math.Clamp(pixelsPerRef, 0.05f, 16f);
        var kit = Kit.ForThread;
        var spans = Spans(run);
        float fitted = FittedSize(run, spans);
        float k = run.FontSize > 0f ? fitted / run.FontSize : 1f;

        kit.BeginCall();
        var fonts = ArrayPool<SKFont>.Shared.Rent(spans.Count);
        var lineMetrics = ArrayPool<float>.Shared.Rent(0);
        try
        {
            for (int i = 0; i < spans.Count; i++)
            {
                var sp = spans[i];
                fonts[i] = kit.DrawFont(sp.Bold, MathF.Max(1f, (sp.Size ?? run.FontSize) * k * pixelsPerRef), sp.Italic);
            }
            // Sized by the spans' own formula, so a plain label finds its one font again.
            var fallback = kit.DrawFont(run.Bold, MathF.Max(1f, run.FontSize * k * pixelsPerRef), false);
            float wrap = run.WrapWidth > 0f ? run.WrapWidth * pixelsPerRef : 0f;
            var lines = TextLayout.Wrap(spans, kit.MeasureWith(fonts), wrap);

            // Line boxes: the tallest style on the line sets its ascent and height.
            fallback.GetFontMetrics(out var fm);
            ArrayPool<float>.Shared.Return(lineMetrics);
            lineMetrics = ArrayPool<float>.Shared.Rent(2 * lines.Count);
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
                lineMetrics[2 * l] = asc; lineMetrics[2 * l + 1] = h;
                total += h;
                maxWidth = MathF.Max(maxWidth, lines[l].Width);
            }

            int w = Math.Clamp((int)MathF.Ceiling(maxWidth) + 2 * Padding, 1, SvgRasterizer.MaxSide);
            int hgt = Math.Clamp((int)MathF.Ceiling(total) + 2 * Padding, 1, SvgRasterizer.MaxSide);
            var image = pooled ? RasterImage.Rent(w, hgt, pixelsPerRef) : new RasterImage(w, hgt, new byte[w * hgt * 4], pixelsPerRef);
            var canvas = kit.CanvasFor(w, hgt);
            var paint = kit.Paint;
            canvas.Save();
            try
            {
                canvas.ClipRect(new SKRect(0, 0, w, hgt));
                canvas.Clear(SKColors.Transparent);
                float y = Padding;
                float alignFactor = align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
                for (int l = 0; l < lines.Count; l++)
                {
                    float x = Padding + (maxWidth - lines[l].Width) * alignFactor;
                    float baseline = y + lineMetrics[2 * l];
                    foreach (var p in lines[l].Pieces)
                    {
                        var c = spans[p.Span].Color ?? Color.White;
                        paint.Color = new SKColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                        canvas.DrawText(p.Text, x, baseline, SKTextAlign.Left, fonts[p.Span], paint);
                        x += fonts[p.Span].MeasureText(p.Text);
                    }
                    y += lineMetrics[2 * l + 1];
                }
                canvas.Flush();
            }
            finally { canvas.Restore(); }
            kit.CopyOut(image, w, hgt);
            return image;
        }
        finally
        {
            ArrayPool<SKFont>.Shared.Return(fonts, clearArray: true);
            ArrayPool<float>.Shared.Return(lineMetrics);
        }
    }

    /// <summary>
    /// Fonts, a paint and a drawing surface kept by each thread that draws text, so a label drawn
    /// again (the clock, every second) makes no new Skia objects. The surface grows to the largest
    /// label drawn; fonts are dropped between calls when many sizes have come and gone (a size animation).
    /// </summary>
    private sealed class Kit
    {
        private const int MaxFonts = 64;
        [ThreadStatic] private static Kit? _forThread;
        public static Kit ForThread => _forThread ??= new Kit();

        private readonly Dictionary<(bool Bold, float Size, bool Italic, bool Draw), SKFont> _fonts = [];

        /// <summary>Fonts this thread keeps now (for tests that bring the cache to its limit).</summary>
        public int CachedFonts => _fonts.Count;
        private SKFont[] _measuring = [];
        private readonly Func<int, string, float> _measure;
        private SKBitmap? _bitmap;
        private SKCanvas? _canvas;
        public readonly SKPaint Paint = new() { IsAntialias = true, Color = SKColors.White };

        private Kit() => _measure = (span, text) => _measuring[span].MeasureText(text);

        private readonly List<TextSpan> _plain = [default];

        public List<TextSpan> Plain(TextSpan span)
        {
            _plain[0] = span;
            return _plain;
        }

        /// <summary>Measures with the given fonts by span; the delegate is made once per thread.</summary>
        public Func<int, string, float> MeasureWith(SKFont[] fonts)
        {
            _measuring = fonts;
            return _measure;
        }

        public SKFont MeasureFont(bool bold, float size) => Font((bold, size, false, false));

        public SKFont DrawFont(bool bold, float size, bool italic) => Font((bold, size, italic, true));

        /// <summary>
        /// Called before a call fetches its fonts, and never in the middle of one: the fonts a call
        /// has fetched stay alive until it ends (a font disposed under it crashes in native code).
        /// </summary>
        public void BeginCall()
        {
            if (_fonts.Count < MaxFonts) return;
            foreach (var old in _fonts.Values) old.Dispose();
            _fonts.Clear();
        }

        private SKFont Font((bool Bold, float Size, bool Italic, bool Draw) key)
        {
            if (_fonts.TryGetValue(key, out var f)) return f;
            f = new SKFont(Typeface(key.Bold), key.Size);
            if (key.Draw)
            {
                f.Edging = SKFontEdging.Antialias;
                f.Subpixel = true;
                f.Hinting = SKFontHinting.Slight;
                f.SkewX = key.Italic ? -0.2f : 0f;
            }
            _fonts[key] = f;
            return f;
        }

        public SKCanvas CanvasFor(int w, int h)
        {
            if (_bitmap == null || _bitmap.Width < w || _bitmap.Height < h)
            {
                int bw = Math.Max(w, _bitmap?.Width ?? 0), bh = Math.Max(h, _bitmap?.Height ?? 0);
                _canvas?.Dispose();
                _bitmap?.Dispose();
                _bitmap = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Premul));
                _canvas = new SKCanvas(_bitmap);
            }
            return _canvas!;
        }

        /// <summary>The top-left w × h of the surface into the image's pixels.</summary>
        public void CopyOut(RasterImage image, int w, int h)
        {
            var src = _bitmap!.GetPixelSpan();
            int stride = _bitmap.RowBytes;
            for (int y = 0; y < h; y++)
                src.Slice(y * stride, w * 4).CopyTo(image.Pixels.AsSpan(y * w * 4, w * 4));
        }
    }

    /// <summary>How many fonts the calling thread's cache holds.</summary>
    internal static int CachedFontsOnThisThread => Kit.ForThread.CachedFonts;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
