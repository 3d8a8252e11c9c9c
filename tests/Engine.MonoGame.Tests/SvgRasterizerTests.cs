/*
 * Checks SvgRasterizer by drawing small SVG texts and reading single pixels back at points whose
 * colour is known from the geometry. Most cases pass a design size and a scale, then convert
 * design coordinates to pixels by multiplying and truncating, so sample points are kept well
 * inside a shape or well outside it. Colours are compared as premultiplied RGBA bytes. Cases that
 * need a real file write it to a temporary directory owned by the test instance.
 */
using System.Numerics;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public sealed class SvgRasterizerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share this directory and
    /// fixed file names cannot collide. Dispose deletes it with its contents after the case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("svgraster").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, string svg)
    {
        var f = Path.Combine(_dir, name);
        File.WriteAllText(f, svg);
        return f;
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each: in an image 100 wide, (30, 25) is pixel 2530
    /// and starts at byte 10120. There is no check on x, so a value past the width reads from the
    /// next row instead of failing.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Px(RasterImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }

    // Left half: opaque red. Right half: blue at 50 % opacity. A 10 px margin all round stays empty.
    private const string Halves = """
        <svg xmlns="http://www.w3.org/2000/svg" width="100" height="50" viewBox="0 0 100 50">
          <rect x="10" y="10" width="40" height="30" fill="#ff0000"/>
          <rect x="50" y="10" width="40" height="30" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void An_outline_is_a_white_ring_around_the_shape_with_a_dark_soft_edge_and_the_shape_cut_out(float scale)
    {
        var sprite = new TidyRooms.Engine.Rendering.Sprite("Halves", new Vector2(100, 50), 36f).Outline(4f);
        var img = SvgRasterizer.RasterizeSprite(sprite, System.Text.Encoding.UTF8.GetBytes(Halves), scale);
        // Outline enlarges the design size to make room for the ring. Half of the growth lies on
        // each side, so adding pad turns a coordinate of the original drawing into one of the
        // outlined sprite.
        var pad = (sprite.DesignSize - new Vector2(100, 50)) * 0.5f;
        // Taking 0.01 off before rounding up stops a tiny float error from adding a whole row or
        // column.
        Assert.Equal(((int)MathF.Ceiling(sprite.DesignSize.X * scale - 0.01f), (int)MathF.Ceiling(sprite.DesignSize.Y * scale - 0.01f)), (img.Width, img.Height));
        // The drawing's origin stays on the same point: its centre is still the middle.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        (byte R, byte G, byte B, byte A) At(float x, float y) => Px(img, (int)((pad.X + x) * scale), (int)((pad.Y + y) * scale));
        // Inside the shape: nothing, so the ring never covers the drawing.
        Assert.True(At(30, 25).A < 10, $"inside {At(30, 25)}");
        // 2 px outside the left edge (x = 10): the bright core.
        var core = At(8, 25);
        Assert.True(core.A > 200 && core.R > 200 && core.G > 200, $"core {core}");
        // 6 px out: the dark soft edge, seen through.
        var edge = At(4, 25);
        // In premultiplied colour, white at partial opacity has R equal to A. R below A therefore
        // shows a darker colour, not just a fainter white.
        Assert.True(edge.A is > 10 and < 200 && edge.R < edge.A, $"edge {edge}");
        // Far from the shape: nothing.
        Assert.Equal(0, Px(img, 0, 0).A);
        // The margin of the drawing itself, between its edge and its shape, is far enough out to be empty too.
        Assert.True(At(30, -pad.Y + 0.5f).A < 10);
    }

    /// <summary>
    /// Partial pixels round up: at 0.333 the sides are 33.3 and 16.65, giving 34 by 17. The red
    /// sample then lands on pixel (9, 8), still inside the rectangle that starts at 3.33.
    /// </summary>
    [Theory]
    [InlineData(1f, 100, 50)]
    [InlineData(2.5f, 250, 125)]
    [InlineData(0.333f, 34, 17)]
    public void Size_follows_the_scale_with_premultiplied_colour_on_a_transparent_background(float scale, int w, int h)
    {
        var img = SvgRasterizer.RasterizeText(Halves, new Vector2(100, 50), scale);
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.Equal(w * h * 4, img.Pixels.Length);
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Px(img, 0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), Px(img, w - 1, h - 1));
        var red = Px(img, (int)(30 * scale), (int)(25 * scale));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), red);
        var blue = Px(img, (int)(70 * scale), (int)(25 * scale));
        // Half opacity is 127.5 of 255, so the range allows for rounding either way.
        Assert.InRange(blue.A, 126, 129);
        Assert.Equal(blue.A, blue.B); // premultiplied: colour never exceeds alpha
        Assert.Equal(0, blue.R);
    }

    [Fact]
    public void Scale_is_capped_at_4096_pixels_a_side()
    {
        // The longer side sets the limit: 4096 / 1280 = 3.2. The same reduced scale applies to the
        // height, which keeps the proportions, and it is handed back in place of the 10 asked for.
        var (w, h, s) = SvgRasterizer.SizeFor(new Vector2(1280, 840), 10f);
        Assert.Equal(4096, w);
        Assert.Equal((int)MathF.Ceiling(840 * 3.2f - 0.01f), h);
        Assert.Equal(3.2f, s, 3);
    }

    [Fact]
    public void An_offset_viewbox_maps_its_own_origin_to_the_top_left()
    {
        // The room backgrounds start their viewBox above 0; the band at y = -60..-40 must land at the top.
        const string svg = """
            <svg xmlns="http://www.w3.org/2000/svg" width="100" height="200" viewBox="0 -60 100 200">
              <rect x="0" y="-60" width="100" height="20" fill="#00ff00"/>
            </svg>
            """;
        // Subtracting the origin of -60 puts the band on rows 0 to 20, so row 5 is green and row
        // 30 is empty.
        var img = SvgRasterizer.RasterizeText(svg, new Vector2(100, 200), 1f);
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), Px(img, 50, 5));
        Assert.Equal(0, Px(img, 50, 30).A);
    }

    [Fact]
    public void The_anchors_group_is_not_drawn()
    {
        var file = Write("item.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="40" height="40" viewBox="0 0 40 40">
              <rect x="0" y="0" width="10" height="10" fill="#000000"/>
              <g id="anchors"><circle id="A1" cx="30" cy="30" r="8" fill="#ff0000"/></g>
            </svg>
            """);
        // The black square proves that the file was drawn at all. Without it, an empty image would
        // also pass the check at (30, 30), the centre of the anchor circle.
        var img = SvgRasterizer.RasterizeFile(file, new Vector2(40, 40), 1f);
        Assert.Equal(255, Px(img, 5, 5).A);
        Assert.Equal(0, Px(img, 30, 30).A);
        // From the file's bytes (the art cache's way) it is the same picture, with or without anchors.
        Assert.Equal(img.Pixels, SvgRasterizer.RasterizeBytes(File.ReadAllBytes(file), new Vector2(40, 40), 1f).Pixels);
        // The leading byte order mark makes this case also prove that RasterizeBytes accepts one.
        // The text to remove must match the markup above exactly, because Replace changes nothing
        // when it finds no match.
        var plain = Write("plain.svg", "\uFEFF" + File.ReadAllText(file).Replace("<g id=\"anchors\"><circle id=\"A1\" cx=\"30\" cy=\"30\" r=\"8\" fill=\"#ff0000\"/></g>", ""));
        Assert.Equal(img.Pixels, SvgRasterizer.RasterizeBytes(File.ReadAllBytes(plain), new Vector2(40, 40), 1f).Pixels);
    }

    [Fact]
    public void Parallel_rasterisation_gives_the_same_pixels_as_one_at_a_time()
    {
        // Each file gets its own green value, from 00 for the first to dc (11 * 20 = 220) for the
        // last, so a picture mixed up between threads would differ from its expected bytes.
        var files = Enumerable.Range(0, 12).Select(i => Write($"s{i}.svg", Halves.Replace("#ff0000", $"#ff{i * 20:x2}00"))).ToArray();
        var one = files.Select(f => SvgRasterizer.RasterizeFile(f, new Vector2(100, 50), 3f).Pixels).ToArray();
        var many = new byte[files.Length][];
        // Each iteration writes only its own slot of the array, so no lock is needed and the order
        // of completion does not matter.
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => many[i] = SvgRasterizer.RasterizeFile(files[i], new Vector2(100, 50), 3f).Pixels);
        for (int i = 0; i < files.Length; i++) Assert.Equal(one[i], many[i]);
    }

    [Fact]
    public void Placeholder_is_a_magenta_and_white_checker_with_a_dark_cross()
    {
        var img = SvgRasterizer.Placeholder(64);
        var colours = new HashSet<(byte, byte, byte, byte)>();
        // Collecting the colours of the whole image keeps the test independent of the size and
        // starting colour of the checker squares.
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) colours.Add(Px(img, x, y));
        Assert.Contains(((byte)255, (byte)0, (byte)255, (byte)255), colours);
        Assert.Contains(((byte)255, (byte)255, (byte)255, (byte)255), colours);
        var centre = Px(img, 32, 32);
        Assert.True(centre.R < 80 && centre.G < 80 && centre.A == 255, $"centre {centre} is not on the dark cross");
    }
}
