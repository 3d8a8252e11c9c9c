using SkiaSharp;

namespace TidyRooms.Game.Tests.Window;

/// <summary>Switching to another window pauses the real game: its clock stands still until the player is back.</summary>
public sealed class FocusWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-focus").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The pixels of the countdown label, from a screenshot of the whole screen.</summary>
    private static uint[] Clock(string png, (int X, int Y, int Width, int Height) w)
    {
        using var bmp = SKBitmap.Decode(png);
        // Fractions of the window, cut to whole pixels: 1280x720 at 0,0 gives columns 576 to 715
        // and rows 57 to 103.
        int x0 = w.X + (int)(w.Width * 0.45f), x1 = w.X + (int)(w.Width * 0.56f);
        int y0 = w.Y + (int)(w.Height * 0.08f), y1 = w.Y + (int)(w.Height * 0.145f);
        var px = new List<uint>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                px.Add((uint)bmp.GetPixel(x, y));
        return px.ToArray();
    }

    /// <summary>Mean brightness (0-255) of a part of the window given in fractions of its size.</summary>
    private static double Brightness(string png, (int X, int Y, int Width, int Height) w, float left, float top, float right, float bottom)
    {
        using var bmp = SKBitmap.Decode(png);
        double sum = 0;
        int n = 0;
        for (int y = w.Y + (int)(w.Height * top); y < w.Y + (int)(w.Height * bottom); y += 2)
            for (int x = w.X + (int)(w.Width * left); x < w.X + (int)(w.Width * right); x += 2)
            {
                var c = bmp.GetPixel(x, y);
                sum += (c.Red + c.Green + c.Blue) / 3.0;
                n++;
            }
        return sum / n;
    }

    [Fact]
    public void Another_window_in_front_stops_the_countdown_and_coming_back_runs_it_again()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        using var x = new XSession(_dir, windowManager: true, ["--settings", settings, "--seed", "3", "--room", "2"], "1400x900x24");
        int at = x.WaitFor("Room 2 started", 30);
        var w = x.GameWindow() ?? throw new InvalidOperationException("the game has no window");
        string Shot(string name) { var f = Path.Combine(_dir, name + ".png"); x.Shot(f); return f; }

        var other = x.Open("xmessage", "-geometry", "+20+700", "Another window");
        at = x.WaitFor("Window lost focus", 10, at);
        Thread.Sleep(600);
        var away1Shot = Shot("away1");
        var away1 = Clock(away1Shot, w);
        Thread.Sleep(2600);
        var away2 = Clock(Shot("away2"), w);
        Assert.Equal(away1, away2); // not a second went by

        other.Kill(true);
        other.WaitForExit(5000);
        at = x.WaitFor("Window focused", 10, at);
        Thread.Sleep(2600);
        var backShot = Shot("back");
        var back = Clock(backShot, w);
        Assert.NotEqual(away2, back);
        // Away, the room is dimmed with a light sign in its middle; back, the dim is gone.
        double roomAway = Brightness(away1Shot, w, 0.2f, 0.7f, 0.4f, 0.8f), roomBack = Brightness(backShot, w, 0.2f, 0.7f, 0.4f, 0.8f);
        Assert.True(roomAway < 0.8 * roomBack, $"the room should be dimmed while away: {roomAway:F0} against {roomBack:F0}");
        double sign = Brightness(away1Shot, w, 0.4f, 0.46f, 0.6f, 0.54f);
        Assert.True(sign > roomAway + 40, $"no light sign over the dimmed room: {sign:F0} against {roomAway:F0}");
        Assert.DoesNotContain("Missing resource", x.Log);
    }
}
