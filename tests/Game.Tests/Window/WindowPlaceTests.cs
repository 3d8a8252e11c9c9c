/*
 * Checks the first window size from SdlWindow, its verdict on remembered placements, and the icon
 * that AppIcon renders. The placement theories pass in display sizes and rectangles as plain
 * numbers. The icon test reads raw pixels at seven sizes, then decodes one written PNG to check
 * its dimensions.
 */
using TidyRooms.Engine.MonoGame;

namespace TidyRooms.Game.Tests.Window;

public class WindowPlaceTests
{
    /// <summary>
    /// At 2560x1440, two thirds is 1706.67 by 960, rounded to 1707. Portrait 1080x1920 is limited
    /// by its width: 720x405 falls below the minimum, so 960x540 is expected.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1707, 960)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 960, 540)]   // never below the minimum…
    [InlineData(800, 600, 800, 450)]    // …unless the screen is smaller
    [InlineData(3440, 1440, 1707, 960)] // ultra-wide: two thirds of its height
    [InlineData(1080, 1920, 960, 540)]  // portrait
    public void The_first_window_is_two_thirds_of_the_display_in_16_9(int dw, int dh, int w, int h) =>
        Assert.Equal((w, h), SdlWindow.FirstSize(dw, dh));

    [Theory]
    [InlineData(100, 100, 1280, 720, true)]
    [InlineData(2000, 100, 1280, 720, true)]    // on the second display
    [InlineData(1000, 100, 1280, 720, false)]   // across both
    [InlineData(-50, 100, 1280, 720, false)]    // partly off the left
    [InlineData(100, 100, 800, 450, false)]     // below the minimum size
    [InlineData(0, 0, 1920, 1080, true)]
    [InlineData(5000, 0, 1280, 720, false)]     // a display that is gone
    public void A_remembered_place_is_used_only_on_a_display_it_fits(int x, int y, int w, int h, bool fits)
    {
        // The displays meet at x = 1920 and the second ends at 4480: 2000 + 1280 = 3280 fits,
        // while 1000 + 1280 = 2280 crosses the seam.
        var displays = new[] { (0, 0, 1920, 1080), (1920, 0, 2560, 1440) };
        Assert.Equal(fits, SdlWindow.Fits(new WindowPlacement(x, y, w, h, false), displays));
    }

    [Fact]
    public void The_icon_is_drawn_at_every_theme_size_with_clear_corners()
    {
        var svg = Path.Combine(TestGame.AssetRoot, "Icon", "TidyRooms.svg");
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var rgba = AppIcon.Render(svg, size);
            Assert.Equal(size * size * 4, rgba.Length);
            // Four bytes per pixel, row by row, alpha last: at size 16 the corner (15, 15) reads
            // byte 1023.
            byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            // A 16 px icon has only 256 pixels, so it gets the lower floor.
            Assert.True(colours.Count > (size < 32 ? 20 : 60), $"{size} px: only {colours.Count} colours");
        }
        var png = Path.Combine(Path.GetTempPath(), $"tidyrooms-icon-{Guid.NewGuid():N}.png");
        try
        {
            AppIcon.WritePng(svg, 48, png);
            using var bmp = SkiaSharp.SKBitmap.Decode(png);
            Assert.Equal((48, 48), (bmp.Width, bmp.Height));
        }
        finally { File.Delete(png); }
    }
}
