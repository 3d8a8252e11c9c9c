using SkiaSharp;

namespace TidyRooms.Game.Tests.Window;

/// <summary>The pointer's hand, made the first time it hovers a button, leaves the home screen's drawing as it was.</summary>
public sealed class PointerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-pointer").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Hovering_the_gear_on_the_home_screen_keeps_the_screen_drawn_as_before()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        using var x = new XSession(_dir, "--settings", settings, "--seed", "3");
        x.WaitFor("Scene loaded: Home", 30);
        Thread.Sleep(1200);
        var before = Path.Combine(_dir, "before.png");
        var after = Path.Combine(_dir, "after.png");
        x.Shot(before);
        x.Move(100, 650, 1110, 110); // onto the gear: the hand pointer
        Thread.Sleep(500);
        x.Move(1110, 110, 100, 650);
        Thread.Sleep(500);
        x.Shot(after);

        using var a = SKBitmap.Decode(before);
        using var b = SKBitmap.Decode(after);
        int samples = 0, changed = 0;
        // Below the banner, whose tips change; the logo's sparkles twinkle, a few samples at most.
        for (int y = 60; y < a.Height; y += 9)
            for (int px = 0; px < a.Width; px += 9)
            {
                samples++;
                SKColor p = a.GetPixel(px, y), q = b.GetPixel(px, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) changed++;
            }
        Assert.True(changed * 20 < samples, $"{changed} of {samples} samples changed after the pointer hovered the gear");
        Assert.DoesNotContain(" warning: ", x.Log);
        Assert.DoesNotContain(" error: ", x.Log);
    }
}
