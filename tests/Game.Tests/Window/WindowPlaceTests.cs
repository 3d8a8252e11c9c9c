using TidyRooms.Engine.MonoGame;
using TidyRooms.Platform;
using TidyRooms.State;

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

    private static readonly (int X, int Y, int Width, int Height)[] Desk = [(0, 0, 1920, 1050), (1920, 0, 2560, 1440)];

    [Theory]
    [InlineData(100, 100, 1280, 720)]
    [InlineData(2000, 100, 1280, 720)]   // on the second display
    [InlineData(1000, 100, 1280, 720)]   // across both
    [InlineData(0, 0, 1920, 1050)]
    [InlineData(-1200, 300, 1280, 720)]  // mostly off the left, its title bar's right end still there
    public void A_remembered_place_the_displays_take_is_used_as_it_is(int x, int y, int w, int h)
    {
        var p = new WindowPlacement(x, y, w, h, false);
        Assert.Equal(p, SdlWindow.Clamp(p, Desk));
    }

    public static TheoryData<int?, int?, int?, int?> Hostile()
    {
        const int Max = int.MaxValue, Min = int.MinValue;
        var rows = new TheoryData<int?, int?, int?, int?>();
        foreach (var v in new[] { Max, Min })
        {
            rows.Add(v, 100, 1280, 720);
            rows.Add(100, v, 1280, 720);
            rows.Add(100, 100, v, 720);
            rows.Add(100, 100, 1280, v);
            rows.Add(v, v, v, v);
        }
        rows.Add(Max - 100, 100, 1280, 720);     // x + width overflows
        rows.Add(100, Max - 10, 1280, 720);      // y + height overflows
        rows.Add(Max - 5, Max - 5, Max - 5, Max - 5);
        rows.Add(Min + 5, Min + 5, Max, Max);    // the overlap's width overflows
        rows.Add(100, 100, 0, 0);
        rows.Add(100, 100, -1280, 720);
        rows.Add(100, 100, 1280, -1);
        rows.Add(5000, 5000, 1280, 720);         // on a display that is gone
        rows.Add(3000, -2000, 1280, 720);        // above the second display
        rows.Add(100, 100, 100, 50);             // below the minimum size
        rows.Add(null, 100, 1280, 720);          // keys missing
        rows.Add(100, 100, null, 720);
        return rows;
    }

    /// <summary>
    /// What the settings file holds goes through the same reading the window does: the stored
    /// client-area place, made to fit. Whatever it holds, the window gets a size within the
    /// largest display, not below the minimum, and the top of its client area on a display with
    /// a title bar's grip of it across; or it opens as on a first start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_stored_geometry_becomes_one_the_displays_can_show(int? x, int? y, int? w, int? h)
    {
        var store = new TidyRooms.Engine.Settings.SettingsStore(null);
        foreach (var (key, v) in new[] { (WindowSettings.XKey, x), (WindowSettings.YKey, y), (WindowSettings.WidthKey, w), (WindowSettings.HeightKey, h) })
            if (v is { } value) store.SetInt(key, value);
        var before = Prefs.Store;
        Prefs.Store = store;
        WindowPlacement? stored;
        try { stored = WindowSettings.Read(); }
        finally { Prefs.Store = before; }
        if (stored is not { } s)
        {
            Assert.True(w == null || h == null, "a stored size was not read");
            return;
        }
        if (SdlWindow.Clamp(s, Desk) is not { } p)
        {
            Assert.True(s.Width <= 0 || s.Height <= 0, $"{s} was dropped");
            return;
        }
        Assert.InRange(p.Width, SdlWindow.MinWidth, 2560);
        Assert.InRange(p.Height, SdlWindow.MinHeight, 1440);
        Assert.Contains(Desk, d => p.Y >= d.Y && p.Y <= d.Y + d.Height - SdlWindow.Grip
            && Math.Min((long)p.X + p.Width, d.X + d.Width) - Math.Max(p.X, d.X) >= SdlWindow.Grip);
        // Whatever was made of it is itself kept as it is: the next start asks for the same.
        Assert.Equal(p, SdlWindow.Clamp(p, Desk));
        if (s.Width is >= SdlWindow.MinWidth and <= 1920 && s.Height is >= SdlWindow.MinHeight and <= 1050) Assert.Equal((s.Width, s.Height), (p.Width, p.Height));
    }

    [Fact]
    public void With_no_display_known_nothing_remembered_is_used() =>
        Assert.Null(SdlWindow.Clamp(new WindowPlacement(0, 0, 1280, 720, false), []));

    [Fact]
    public void The_icon_is_drawn_at_every_theme_size_with_clear_corners()
    {
        var svg = Path.Combine(TestGame.AssetRoot, "Icon", "TidyRooms.svg");
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var rgba = AppIcon.Render(svg, size);
            Assert.Equal(size * size * 4, rgba.Length);
            byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            var colours = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(colours.Count > (size < 32 ? 20 : 60), $"{size} px: only {colours.Count} colours");
        }
        // The Windows icon file: every size, each a PNG of the size its entry says (0 is 256).
        var ico = Path.Combine(Path.GetTempPath(), $"tidyrooms-icon-{Guid.NewGuid():N}.ico");
        try
        {
            AppIcon.WriteIco(svg, ico);
            var bytes = File.ReadAllBytes(ico);
            Assert.Equal([0, 0, 1, 0], bytes[..4]);
            int count = BitConverter.ToUInt16(bytes, 4);
            Assert.Equal(AppIcon.IcoSizes, Enumerable.Range(0, count).Select(i => bytes[6 + 16 * i] is 0 ? 256 : (int)bytes[6 + 16 * i]));
            for (int i = 0; i < count; i++)
            {
                int length = BitConverter.ToInt32(bytes, 6 + 16 * i + 8), offset = BitConverter.ToInt32(bytes, 6 + 16 * i + 12);
                using var image = SkiaSharp.SKBitmap.Decode(bytes[offset..(offset + length)]);
                Assert.Equal(AppIcon.IcoSizes[i], image.Width);
                Assert.Equal(255, image.GetPixel(image.Width / 2, image.Height / 2).Alpha);
            }
        }
        finally { File.Delete(ico); }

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
