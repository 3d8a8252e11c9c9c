/*
 * Covers the steps between a label's text and its pixels. RichText.Parse splits marked-up text
 * into styled TextSpans, TextLayout.Wrap breaks spans into LaidLines made of pieces, and
 * TextRasterizer.Rasterize turns a TextRun into a premultiplied picture. The layout tests pass in
 * their own measuring function, so they need no font and can expect exact lines. The rasterizer
 * tests use real typefaces, so they check sizes by range or against another picture.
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
        // These first drawings do the one-time work before counting starts. ReturnPixels hands the
        // pooled buffer back; without it the next drawing could not reuse it.
        for (int i = 0; i < 5; i++) TextRasterizer.Rasterize(run, 1.5f, TextAlign.Center, pooled: true).ReturnPixels();
        // The counter covers this thread only and never goes down on a collection, so tests
        // running beside this one don't change the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) TextRasterizer.Rasterize(run, 1.5f, TextAlign.Center, pooled: true).ReturnPixels();
        long perDraw = (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        Assert.True(perDraw < 700, $"{perDraw} bytes per drawing");
    }

    /// <summary>
    /// Counts the columns that hold ink, and the inked pixels in all. Only alpha above 128 counts,
    /// so faint edge pixels are left out.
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
            // A fallback font would have glyphs too, so only the family name shows that the wanted
            // one was found.
            Assert.Equal(TextRasterizer.FamilyName, tf.FamilyName);
        }
        Assert.True(TextRasterizer.Typeface(true).FontStyle.Weight > TextRasterizer.Typeface(false).FontStyle.Weight);
    }

    [Fact]
    public void Text_is_white_ink_in_premultiplied_alpha_sized_by_font_and_scale()
    {
        var run = new TextRun("Tidy 42", 28f, false, 0f);
        var img = TextRasterizer.Rasterize(run, 1f, TextAlign.Center);
        // The picture is at least as high as the font size and at most 1.6 times that, 44.8 px,
        // plus padding above and below.
        Assert.InRange(img.Height, 28, 28 * 1.6 + 2 * TextRasterizer.Padding);
        Assert.True(InkColumns(img, out int ink) > img.Width / 2 && ink > 100, "too little ink for seven characters");
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            byte a = img.Pixels[i + 3];
            Assert.True(img.Pixels[i] == a && img.Pixels[i + 1] == a && img.Pixels[i + 2] == a, "white text has r = g = b = a");
        }
        Assert.Equal(0, img.Pixels[3]); // the padding corner is empty

        var big = TextRasterizer.Rasterize(run, 2f, TextAlign.Center);
        // Padding doesn't grow with the scale, so it is taken off both widths before doubling. The
        // 3 px either way allow for rounding.
        Assert.InRange(big.Width - 2 * TextRasterizer.Padding, 2 * (img.Width - 2 * TextRasterizer.Padding) - 3, 2 * (img.Width - 2 * TextRasterizer.Padding) + 3);
        Assert.Equal(2f, big.Scale);
    }

    [Fact]
    public void Wrapping_stacks_lines_inside_the_width()
    {
        // A wrap width of 0 keeps the text on one line, which gives the height to compare with.
        var one = TextRasterizer.Rasterize(new TextRun("one two three four five six", 20f, false, 0f), 1f, TextAlign.Left);
        var wrapped = TextRasterizer.Rasterize(new TextRun("one two three four five six", 20f, false, 120f), 1f, TextAlign.Left);
        Assert.True(wrapped.Width <= 120 + 2 * TextRasterizer.Padding);
        Assert.True(wrapped.Height >= 2 * one.Height - 2 * TextRasterizer.Padding, "at least three lines expected");
    }

    [Fact]
    public void Colour_markup_is_drawn_in_and_the_tags_are_not()
    {
        var plain = TextRasterizer.Rasterize(new TextRun("abc", 30f, false, 0f), 1f, TextAlign.Center);
        var marked = TextRasterizer.Rasterize(new TextRun("<color=red>abc</color>", 30f, false, 0f), 1f, TextAlign.Center);
        // Equal widths show that the tags take no room on the line.
        Assert.Equal(plain.Width, marked.Width);
        bool red = false;
        for (int i = 0; i < marked.Pixels.Length; i += 4)
        {
            // White ink would have green equal to alpha, so zero green in every pixel shows that
            // no letter kept the default colour, not even at its soft edges.
            Assert.Equal(0, marked.Pixels[i + 1]);
            // At least one strong red pixel is needed, since an empty picture would pass the green
            // check too.
            red |= marked.Pixels[i] > 200 && marked.Pixels[i + 3] > 200;
        }
        Assert.True(red);
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// Every character measures one unit, so a width is simply a number of characters. A width of 0
    /// means no wrapping.
    /// </summary>
    private static List<LaidLine> Wrap(string text, float width) =>
        TextLayout.Wrap([new TextSpan(text, null, false, false, null)], (_, t) => t.Length, width);

    private static string[] Lines(string text, float width) =>
        Wrap(text, width).Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    /// <summary>
    /// "hello world" has 11 characters: it fits in 11 but breaks at 10, and the space at the break
    /// is dropped. A word longer than the line is cut, leading spaces stay, and empty text still
    /// gives one empty line.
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
        // The fixed seed makes the same word on every run, so a failure can be repeated.
        var rnd = new Random(seed);
        var word = new string(Enumerable.Range(0, 5000).Select(_ => rnd.Next(3) == 0 ? 'm' : 'i').ToArray());
        // The long word doesn't fit beside "ab", so it moves to a line of its own before it is
        // cut. That is why the expected list starts with "ab" alone.
        var lines = TextLayout.Wrap([new TextSpan("ab " + word + " cd", null, false, false, null)], (_, t) => Measure(t), width)
            .Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToList();

        // The same greedy rule, one letter at a time: a line takes letters while they fit, and at least one.
        var expected = new List<string> { "ab" };
        var cur = new System.Text.StringBuilder();
        foreach (var c in word)
        {
            // At width 7, "mmi" is exactly full and the next letter starts a new line. At width 2
            // an 'm' is too wide by itself; without the length check an empty line would come
            // before it.
            if (cur.Length > 0 && Measure(cur.ToString()) + Measure(c.ToString()) > width) { expected.Add(cur.ToString()); cur.Clear(); }
            cur.Append(c);
        }
        var last = cur.ToString();
        // What is left of the word acts like a short word: " cd" joins it if the space fits as
        // well, otherwise the space is lost at the break.
        if (Measure(last) + Measure(" cd") <= width) expected.Add(last + " cd");
        else { expected.Add(last); expected.Add("cd"); }
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_word_of_two_hundred_thousand_letters_is_laid_out_whole()
    {
        var word = new string('w', 200_000);
        var lines = Wrap(word + " end", 300);
        // 666 full lines take 199,800 letters; the last line holds the other 200 and " end".
        Assert.Equal(667, lines.Count);
        Assert.All(lines, l => Assert.True(l.Width <= 300));
        Assert.Equal(word + " end", string.Concat(lines.SelectMany(l => l.Pieces).Select(p => p.Text)));
        Assert.Equal("w w w", string.Concat(Wrap(string.Join(' ', Enumerable.Repeat("w", 100_000)), 0)[0].Pieces.Select(p => p.Text))[..5]);
    }

    [Fact]
    public void Line_width_leaves_out_trailing_spaces()
    {
        var lines = Wrap("ab   cd", 4);
        // The three spaces fall at the break, so the first line measures 2 and not 5.
        Assert.Equal([2f, 2f], lines.Select(l => l.Width));
    }

    [Fact]
    public void Styles_stay_separate_pieces_on_a_line()
    {
        var lines = TextLayout.Wrap(
            [new TextSpan("red ", Color.White, false, false, null), new TextSpan("bold", null, true, false, null)],
            (_, t) => t.Length, 0);
        Assert.Single(lines);
        // The number in a LaidPiece is the index of its span in the input, which leads back to the
        // style.
        Assert.Equal([new LaidPiece(0, "red "), new LaidPiece(1, "bold")], lines[0].Pieces);
        // The space in "red " counts here because "bold" follows it: 4 + 4 = 8.
        Assert.Equal(8f, lines[0].Width);
    }
}

public class RichTextTests
{
    [Fact]
    public void Tags_become_styles_and_nest()
    {
        // The nested "c" keeps the red of the outer tag and adds bold; once both tags close, "d"
        // starts plain again.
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
    /// Colours may be quoted, short (#0f0 doubles to #00ff00) or named. With an unknown colour the
    /// opening tag stays in the text, while its closing tag is still taken out.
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
        // A null expectation means that no span carries a colour, as FirstOrDefault then finds
        // none.
        Assert.Equal(colour == null ? null : Color.Hex(colour), spans.Select(s => s.Color).FirstOrDefault(c => c != null));
    }

    [Fact]
    public void A_bold_label_is_bold_throughout()
    {
        // The bold argument is the style the parser starts from, so spans inside tags inherit it.
        Assert.All(RichText.Parse("a<color=red>b</color>", bold: true), s => Assert.True(s.Bold));
    }
}
