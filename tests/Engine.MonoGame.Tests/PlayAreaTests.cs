using System.Numerics;

namespace TidyRooms.Engine.MonoGame.Tests;

public class PlayAreaTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]     // exactly 16:9
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 720, 160, 0, 1280, 720)]   // wide: bars left and right
    [InlineData(1280, 1024, 0, 152, 1280, 720)]  // tall: bars above and below
    [InlineData(1281, 720, 0, 0, 1280, 720)]
    [InlineData(0, 0, 0, 0, 1, 1)]               // minimised window
    public void Fit_centres_the_largest_16_by_9_area(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new PlayArea(x, y, w, h), PlayArea.Fit(ww, wh));
    }

    [Fact]
    public void Window_points_map_to_play_pixels_with_y_up_and_back()
    {
        var area = PlayArea.Fit(1600, 720); // 160 px bars at the sides
        Assert.Equal(new Vector2(0, 720), area.WindowToPlay(new Vector2(160, 0)));   // top left
        Assert.Equal(new Vector2(1280, 0), area.WindowToPlay(new Vector2(1440, 720))); // bottom right
        Assert.Equal(new Vector2(-60, 700), area.WindowToPlay(new Vector2(100, 20))); // in the bar: outside stays outside
        var p = new Vector2(333.5f, 71.25f);
        Assert.Equal(p, area.WindowToPlay(area.PlayToWindow(p)));
    }

    [Fact]
    public void Scissor_flips_to_window_rows_covers_partial_pixels_and_cuts_to_the_area()
    {
        var area = new PlayArea(0, 152, 1280, 720);
        // A play rectangle 100..200 × 10.5..50.2 (y up).
        Assert.Equal((100, 152 + 720 - 51, 100, 41), area.ScissorFor(new Vector2(100, 10.5f), new Vector2(200, 50.2f)));
        Assert.Equal((1200, 152, 80, 720), area.ScissorFor(new Vector2(1200, -50), new Vector2(1500, 900)));
        Assert.Equal(0, area.ScissorFor(new Vector2(1300, 0), new Vector2(1400, 10)).Width);
    }
}
