/*
 * Checks that PngStrip.Encode joins RGBA pictures left to right into one PNG, by decoding the
 * result with SkiaSharp and sampling pixels on both sides of the seam.
 */
using SkiaSharp;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public class PngStripTests
{
    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = 255; }
        return p;
    }

    [Fact]
    public void Pictures_go_side_by_side_into_one_png()
    {
        var png = PngStrip.Encode([(4, 3, Solid(4, 3, 255, 0, 0)), (2, 3, Solid(2, 3, 0, 0, 255))]);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(6, bitmap.Width);
        Assert.Equal(3, bitmap.Height);
        // Column 3 is the last of the red picture and column 4 the first of the blue one, so a
        // seam off by one fails.
        Assert.Equal(new SKColor(255, 0, 0), bitmap.GetPixel(3, 2));
        Assert.Equal(new SKColor(0, 0, 255), bitmap.GetPixel(4, 0));
    }

    [Fact]
    public void Pixels_that_do_not_match_their_size_are_refused()
    {
        // A 4 × 3 picture needs 4 · 3 · 4 = 48 bytes.
        Assert.Throws<ArgumentException>(() => PngStrip.Encode([(4, 3, new byte[10])]));
        Assert.Throws<ArgumentException>(() => PngStrip.Encode([]));
    }
}
