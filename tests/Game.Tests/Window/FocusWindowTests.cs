/*
 * Takes the keyboard focus from the running game with a second window, then gives it back, and
 * judges the countdown by its pixels. Clock cuts the same rectangle out of each screenshot, so
 * equal arrays mean a standing clock and different ones a running clock. The log lines for lost
 * and regained focus set the order of the steps.
 */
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

    [Fact]
    public void Another_window_in_front_stops_the_countdown_and_coming_back_runs_it_again()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        using var x = new XSession(_dir, windowManager: true, ["--settings", settings, "--seed", "3", "--room", "2"], "1400x900x24");
        int at = x.WaitFor("Room 2 started", 30);
        var w = x.GameWindow() ?? throw new InvalidOperationException("the game has no window");
        string Shot(string name) { var f = Path.Combine(_dir, name + ".png"); x.Shot(f); return f; }

        // Placed low on the screen, since a window over the label would spoil the whole-screen
        // shots.
        var other = x.Open("xmessage", "-geometry", "+20+700", "Another window");
        at = x.WaitFor("Window lost focus", 10, at);
        Thread.Sleep(600);
        var away1 = Clock(Shot("away1"), w);
        // Longer than two seconds, so a countdown still running would show another number.
        Thread.Sleep(2600);
        var away2 = Clock(Shot("away2"), w);
        Assert.Equal(away1, away2); // not a second went by

        // Ending the process closes its window, which lets the focus go back to the game.
        other.Kill(true);
        other.WaitForExit(5000);
        at = x.WaitFor("Window focused", 10, at);
        Thread.Sleep(2600);
        var back = Clock(Shot("back"), w);
        Assert.NotEqual(away2, back);
        Assert.DoesNotContain("Missing resource", x.Log);
    }
}
