/*
 * Covers the text path: RichText turns markup into styled spans, TextLayout breaks spans into
 * lines, and TextRasterizer draws a TextRun into premultiplied pixels. The layout tests supply
 * their own measuring function, so their widths are exact and need no font. The rasterizer keeps
 * its fonts in a cache per thread, which is why the cache tests do their work on new threads and
 * compare the results with those from an empty cache. Images drawn with pooled set are handed back
 * through ReturnPixels once they have been read.
 */
using System.Numerics;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public class TextRasterizerTests
{
    [Fact]
    public void Drawing_a_label_again_reuses_its_fonts_paint_and_surface()
    {
        // The clock is drawn again every second: a new Skia font, paint, bitmap and canvas each time cost about 1.5 KB.
        var run = new TextRun("4:35", 28, true, 0f);
        // These draws fill the caches and the pixel pool, so first-use costs stay out of the
        // measurement. Each image is returned before the next draw, or the pool would have no
        // array to reuse.
        for (int i = 0; i < 5; i++) TextRasterizer.Rasterize(run, 1.5f, TextAlign.Center, pooled: true).ReturnPixels();
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) TextRasterizer.Rasterize(run, 1.5f, TextAlign.Center, pooled: true).ReturnPixels();
        long perDraw = (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        Assert.True(perDraw < 700, $"{perDraw} bytes per drawing");
    }

    /// <summary>
    /// Counts the columns holding at least one pixel more than half opaque, and such pixels in
    /// total. Scanning column by column lets one flag decide each column; fainter antialiased edges
    /// are left out.
    /// </summary>
    private static int InkColumns(RasterImage img, out int inkPixels)
    {
        int cols = 0; inkPixels = 0;
        for (int x = 0; x < img.Width; x++)
        {
            bool any = false;
            for (int y = 0; y < img.Height; y++)
                if (img.Pixels[(y * img.Width + x) * 4 + 3] > 128) { any = true; inkPixels++; }
            if (any) cols++;
        }
        return cols;
    }

    [Fact]
    public void Labels_use_the_rounded_typeface_from_fontconfig()
    {
        foreach (bool bold in new[] { false, true })
        {
            var tf = TextRasterizer.Typeface(bold);
            Assert.True(tf.GlyphCount > 0);
            // Font matching may answer with a substitute when a family is not installed, so the
            // name is compared as well as the glyph count.
            Assert.Equal(TextRasterizer.FamilyName, tf.FamilyName);
        }
        Assert.True(TextRasterizer.Typeface(true).FontStyle.Weight > TextRasterizer.Typeface(false).FontStyle.Weight);
    }

    [Fact]
    public void Text_is_white_ink_in_premultiplied_alpha_sized_by_font_and_scale()
    {
        var run = new TextRun("Tidy 42", 28f, false, 0f);
        var img = TextRasterizer.Rasterize(run, 1f, TextAlign.Center);
        // The lower bound is the font size itself. The upper one allows a line height of 1.6 times
        // the size, 44.8, plus padding above and below.
        Assert.InRange(img.Height, 28, 28 * 1.6 + 2 * TextRasterizer.Padding);
        Assert.True(InkColumns(img, out int ink) > img.Width / 2 && ink > 100, "too little ink for seven characters");
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            byte a = img.Pixels[i + 3];
            Assert.True(img.Pixels[i] == a && img.Pixels[i + 1] == a && img.Pixels[i + 2] == a, "white text has r = g = b = a");
        }
        Assert.Equal(0, img.Pixels[3]); // the padding corner is empty

        var big = TextRasterizer.Rasterize(run, 2f, TextAlign.Center);
        // Padding does not grow with the scale, so it is taken off before the widths are compared.
        // Text 90 wide at scale 1 may be 177 to 183 wide at scale 2, which leaves room for
        // rounding to whole pixels.
        Assert.InRange(big.Width - 2 * TextRasterizer.Padding, 2 * (img.Width - 2 * TextRasterizer.Padding) - 3, 2 * (img.Width - 2 * TextRasterizer.Padding) + 3);
        Assert.Equal(2f, big.Scale);
    }

    [Fact]
    public void Wrapping_stacks_lines_inside_the_width()
    {
        var one = TextRasterizer.Rasterize(new TextRun("one two three four five six", 20f, false, 0f), 1f, TextAlign.Left);
        var wrapped = TextRasterizer.Rasterize(new TextRun("one two three four five six", 20f, false, 120f), 1f, TextAlign.Left);
        // The wrap width limits the text only; the padding on both sides comes on top of it.
        Assert.True(wrapped.Width <= 120 + 2 * TextRasterizer.Padding);
        Assert.True(wrapped.Height >= 2 * one.Height - 2 * TextRasterizer.Padding, "at least three lines expected");
    }

    [Fact]
    public void Colour_markup_is_drawn_in_and_the_tags_are_not()
    {
        var plain = TextRasterizer.Rasterize(new TextRun("abc", 30f, false, 0f), 1f, TextAlign.Center);
        var marked = TextRasterizer.Rasterize(new TextRun("<color=red>abc</color>", 30f, false, 0f), 1f, TextAlign.Center);
        // Equal widths show that the tags take up no room in the layout.
        Assert.Equal(plain.Width, marked.Width);
        bool red = false;
        for (int i = 0; i < marked.Pixels.Length; i += 4)
        {
            // Red ink has no green at any opacity, so a single white or grey pixel, even a faint
            // edge, fails here.
            Assert.Equal(0, marked.Pixels[i + 1]);
            red |= marked.Pixels[i] > 200 && marked.Pixels[i + 3] > 200;
        }
        Assert.True(red);
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// Measures text as its number of characters, so a width of 10 means ten characters.
    /// </summary>
    private static List<LaidLine> Wrap(string text, float width) =>
        TextLayout.Wrap([new TextSpan(text, null, false, false, null)], (_, t) => t.Length, width);

    /// <summary>
    /// Joins the pieces of each line, so these cases check where lines break and not how styles
    /// divide them.
    /// </summary>
    private static string[] Lines(string text, float width) =>
        Wrap(text, width).Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    /// <summary>
    /// A width of 0 turns wrapping off, leaving only the newlines to break. "hello world" has 11
    /// characters: it fits in 11, and at 10 it breaks and loses the space. A word longer than the
    /// line is cut, ten letters at width 4 giving 4, 4 and 2, and empty text still yields one empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0, new[] { "hello world" })]
    [InlineData("hello world", 11, new[] { "hello world" })]
    [InlineData("hello world", 10, new[] { "hello", "world" })]
    [InlineData("a b c d e f", 3, new[] { "a b", "c d", "e f" })]
    [InlineData("one\ntwo", 0, new[] { "one", "two" })]
    [InlineData("one\n\ntwo", 0, new[] { "one", "", "two" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("  indent", 0, new[] { "  indent" })]
    [InlineData("", 5, new[] { "" })]
    public void Lines_break_at_newlines_and_between_words(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Theory]
    [InlineData(7f, 1)]
    [InlineData(12.5f, 2)]
    [InlineData(2f, 3)]   // narrower than a wide letter: one letter per line
    [InlineData(40f, 4)]
    public void A_long_word_of_uneven_letters_breaks_where_each_line_is_full(float width, int seed)
    {
        // 'm' is three units wide, every other letter one.
        static float Measure(string t) => t.Sum(c => c == 'm' ? 3f : 1f);
        // The seed is fixed for each case, so a failure comes back with the same word.
        var rnd = new Random(seed);
        var word = new string(Enumerable.Range(0, 5000).Select(_ => rnd.Next(3) == 0 ? 'm' : 'i').ToArray());
        var lines = TextLayout.Wrap([new TextSpan("ab " + word + " cd", null, false, false, null)], (_, t) => Measure(t), width)
            .Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToList();

        // The same greedy rule, one letter at a time: a line takes letters while they fit, and at least one.
        var expected = new List<string> { "ab" };
        var cur = new System.Text.StringBuilder();
        foreach (var c in word)
        {
            // The length check lets a letter wider than the line stand alone. At width 2 an 'm' of
            // 3 units gets its own line, while two 'i's still share one.
            if (cur.Length > 0 && Measure(cur.ToString()) + Measure(c.ToString()) > width) { expected.Add(cur.ToString()); cur.Clear(); }
            cur.Append(c);
        }
        var last = cur.ToString();
        // The rest of the long word behaves like any other word at the start of a line: " cd"
        // joins it if its 3 units fit, otherwise the space is dropped and "cd" moves down.
        if (Measure(last) + Measure(" cd") <= width) expected.Add(last + " cd");
        else { expected.Add(last); expected.Add("cd"); }
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_word_of_two_hundred_thousand_letters_is_laid_out_whole()
    {
        var word = new string('w', 200_000);
        var lines = Wrap(word + " end", 300);
        // 666 full lines take 199,800 letters, and the last holds the other 200 plus " end". No
        // break falls at that space, so joining the lines gives back the exact text.
        Assert.Equal(667, lines.Count);
        Assert.All(lines, l => Assert.True(l.Width <= 300));
        Assert.Equal(word + " end", string.Concat(lines.SelectMany(l => l.Pieces).Select(p => p.Text)));
        Assert.Equal("w w w", string.Concat(Wrap(string.Join(' ', Enumerable.Repeat("w", 100_000)), 0)[0].Pieces.Select(p => p.Text))[..5]);
    }

    [Fact]
    public void Line_width_leaves_out_trailing_spaces()
    {
        // The seven characters do not fit in 4, so the line breaks at the three spaces, which
        // count towards neither width.
        var lines = Wrap("ab   cd", 4);
        Assert.Equal([2f, 2f], lines.Select(l => l.Width));
    }

    [Fact]
    public void Styles_stay_separate_pieces_on_a_line()
    {
        var lines = TextLayout.Wrap(
            [new TextSpan("red ", Color.White, false, false, null), new TextSpan("bold", null, true, false, null)],
            (_, t) => t.Length, 0);
        Assert.Single(lines);
        // The number in a LaidPiece is the index of the span it came from, which leads back to its
        // style. The space after "red" is inside the line here, so it counts in the width of 8.
        Assert.Equal([new LaidPiece(0, "red "), new LaidPiece(1, "bold")], lines[0].Pieces);
        Assert.Equal(8f, lines[0].Width);
    }
}

public class RichTextTests
{
    [Fact]
    public void Tags_become_styles_and_nest()
    {
        // An inner tag adds to the style around it, so "c" is both red and bold. Once the tags
        // close, "d" starts again from the plain style.
        var spans = RichText.Parse("a<color=red>b<b>c</b></color><i>d</i><size=40>e</size>", bold: false);
        Assert.Equal(
        [
            new TextSpan("a", null, false, false, null),
            new TextSpan("b", Color.Hex("#ff0000"), false, false, null),
            new TextSpan("c", Color.Hex("#ff0000"), true, false, null),
            new TextSpan("d", null, false, true, null),
            new TextSpan("e", null, false, false, 40f),
        ], spans);
    }

    /// <summary>
    /// A tag that is not understood stays in the text, but the &lt;/color&gt; after an unknown
    /// colour is still swallowed. Quoted values and three-digit hex colours are accepted.
    /// </summary>
    [Theory]
    [InlineData("<color=#00ff00>x</color>", "x", "#00ff00")]
    [InlineData("<color=\"#0f0\">x</color>", "x", "#00ff00")]
    [InlineData("<color=lightblue>x</color>", "x", "#add8e6")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x", null)] // unknown colour: shown as written
    [InlineData("a < b > c", "a < b > c", null)]
    [InlineData("<u>x", "<u>x", null)]
    public void Unknown_markup_is_shown_as_written(string text, string shown, string? colour)
    {
        var spans = RichText.Parse(text, false);
        Assert.Equal(shown, string.Concat(spans.Select(s => s.Text)));
        Assert.Equal(colour == null ? null : Color.Hex(colour), spans.Select(s => s.Color).FirstOrDefault(c => c != null));
    }

    [Fact]
    public void A_bold_label_is_bold_throughout()
    {
        Assert.All(RichText.Parse("a<color=red>b</color>", bold: true), s => Assert.True(s.Bold));
    }
}

public class FontCacheTests
{
    /// <summary>Runs <paramref name="work"/> on a thread of its own, so it starts with an empty font cache.</summary>
    private static T OnFreshThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        // An exception that escapes a thread would end the whole test process, so it is kept and
        // thrown again on the calling thread with the original inside.
        var t = new Thread(() => { try { result = work(); } catch (Exception e) { error = e; } });
        t.Start();
        // Join must come before result and error are read; it also makes the other thread's writes
        // visible here.
        t.Join();
        if (error != null) throw new InvalidOperationException("text thread failed", error);
        return result;
    }

    /// <summary>Measures at distinct sizes until the thread's cache holds <paramref name="count"/> fonts.</summary>
    private static void FillCache(int count)
    {
        // Sizes start at 100, above those of the labels under test, so a label finds none of its
        // own fonts already cached. The loop ends only when the count is reached, so the count
        // must not exceed what the cache can hold.
        for (float size = 100f; TextRasterizer.CachedFontsOnThisThread < count; size += 0.5f)
            TextRasterizer.Measure(new TextRun("x", size, false, 0f), size);
        Assert.Equal(count, TextRasterizer.CachedFontsOnThisThread);
    }

    private static (float Fitted, int Width, int Height, byte[] Pixels) Fit(TextRun run)
    {
        float fitted = TextRasterizer.FittedSize(run);
        var img = TextRasterizer.Rasterize(run, 1.37f, TextAlign.Center);
        return (fitted, img.Width, img.Height, img.Pixels);
    }

    // Labels shrunk to fit (large text makes them common) fetch the most fonts per call; whichever
    // fetch finds the cache full must not take away a font the call already holds.
    [Theory]
    [InlineData("Music volume and sound effects", 48f)]
    [InlineData("<size=60>Large</size> text and <b>bold</b> <i>words</i>", 40f)]
    public void A_full_font_cache_leaves_every_font_of_a_label_that_must_shrink(string text, float size)
    {
        var run = new TextRun(text, size, false, 0f, boxWidth: 180f, boxHeight: 60f);
        var fresh = OnFreshThread(() => Fit(run));
        Assert.True(fresh.Fitted < size, "the label must shrink to fit its box");
        // Varying the starting level changes how many fetches fit before the cache is full, so the
        // moment it fills moves through the label's work.
        for (int fill = 48; fill <= 64; fill++)
        {
            // Filling and fitting must share one thread, because a cache filled on another thread
            // would not affect this one.
            var full = OnFreshThread(() => { FillCache(fill); return Fit(run); });
            Assert.Equal(fresh.Fitted, full.Fitted);
            Assert.Equal((fresh.Width, fresh.Height), (full.Width, full.Height));
            Assert.Equal(fresh.Pixels, full.Pixels);
        }
    }

    [Fact]
    public void A_plain_label_takes_one_font_per_size_for_its_text_and_its_line_height()
    {
        // A second font per size for the line height filled the cache twice as fast as labels shrank.
        var run = new TextRun("Settings", 28f, true, 0f, boxWidth: 70f);
        int measured = OnFreshThread(() =>
        {
            // Forty different sizes, from 14 to 28.43, should leave exactly forty fonts.
            for (int i = 0; i < 40; i++) TextRasterizer.Measure(run, 14f + 0.37f * i);
            return TextRasterizer.CachedFontsOnThisThread;
        });
        Assert.Equal(40, measured);
        int fitting = OnFreshThread(() => { TextRasterizer.FittedSize(run); return TextRasterizer.CachedFontsOnThisThread; });
        int drawing = OnFreshThread(() => { TextRasterizer.Rasterize(run, 1.37f, TextAlign.Center); return TextRasterizer.CachedFontsOnThisThread; });
        // Drawing repeats the fitting and then needs one more font, at the fitted size times the
        // scale of 1.37.
        Assert.Equal(fitting + 1, drawing);
    }

    [Fact]
    public void Labels_drawn_at_changing_sizes_and_window_scales_on_several_threads_stay_the_same()
    {
        // What resizing the window and switching large text does to the art lanes: many sizes come
        // and go, the caches fill and empty over and over, and each label must still come out the same.
        string[] texts =
        [
            "Music", "Sound effects", "Large text", "Reduced motion", "Ads: friendly", "Start over", "Done",
            "<color=red>3</color> hints left", "<size=48>Room</size> <b>4</b>", "Tidy the <i>whole</i> room before the clock runs out",
        ];
        var rnd = new Random(20);
        var labels = Enumerable.Range(0, 24).Select(_ =>
        {
            float size = rnd.Next(16, 40) * (rnd.Next(2) == 0 ? 1f : 1.25f);
            float box = rnd.Next(3) == 0 ? 0f : rnd.Next(60, 260);
            float wrap = rnd.Next(3) == 0 ? rnd.Next(80, 300) : 0f;
            // Window heights 560 to 800 over the 720 lines the layout is made for.
            float scale = rnd.Next(560, 801) / 720f;
            // A box of 0 means no limit, and the height limit is set only along with a width.
            return (Run: new TextRun(texts[rnd.Next(texts.Length)], size, rnd.Next(2) == 0, wrap, box, box > 0f ? size * 2.2f : 0f), Scale: scale);
        }).ToArray();
        // Each reference is drawn on a thread with an empty cache, so no earlier label can have
        // influenced it.
        var expected = labels.Select(l => OnFreshThread(() => TextRasterizer.Rasterize(l.Run, l.Scale, TextAlign.Center).Pixels)).ToArray();

        // The workers record failures here instead of asserting, since an assertion thrown on a
        // plain thread would bring the process down.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var threads = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            var r = new Random(t);
            for (int i = 0; i < 900; i++)
            {
                try
                {
                    // About a third of the rounds redraw a known label and compare it; the others
                    // draw new sizes only to keep the caches changing.
                    if (r.Next(3) == 0)
                    {
                        int n = r.Next(labels.Length);
                        var img = TextRasterizer.Rasterize(labels[n].Run, labels[n].Scale, TextAlign.Center, pooled: true);
                        // A pooled array may be longer than the image, so only width * height * 4
                        // bytes are compared. This has to happen before ReturnPixels, after which
                        // another draw may overwrite them.
                        if (!img.Pixels.AsSpan(0, img.Width * img.Height * 4).SequenceEqual(expected[n])) errors.Enqueue($"label {n} came out different");
                        img.ReturnPixels();
                    }
                    else
                    {
                        // A size animation or a resize in between: a size not seen before.
                        var run = new TextRun(texts[r.Next(texts.Length)], 10f + (float)r.NextDouble() * 50f, r.Next(2) == 0, 0f, r.Next(40, 200), 0f);
                        TextRasterizer.Rasterize(run, 0.6f + (float)r.NextDouble(), TextAlign.Left, pooled: true).ReturnPixels();
                    }
                }
                catch (Exception e) { errors.Enqueue(e.ToString()); }
            }
        })).ToList();
        // All threads are started before the first Join, otherwise they would run one after
        // another.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
    }
}
