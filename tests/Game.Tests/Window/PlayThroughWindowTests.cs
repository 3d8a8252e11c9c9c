using SkiaSharp;

namespace TidyRooms.Game.Tests.Window;

/// <summary>A person at the mouse: from the start to the map, into room 1, one item put away, back to the map.</summary>
public sealed class PlayThroughWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-play").FullName;
    // Set TIDYROOMS_SHOTS to a folder to keep the screenshots for a look.
    private readonly string _shots = Environment.GetEnvironmentVariable("TIDYROOMS_SHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName : Directory.CreateTempSubdirectory("tidyrooms-play").FullName;
    public void Dispose()
    {
        Directory.Delete(_dir, true);
        if (Environment.GetEnvironmentVariable("TIDYROOMS_SHOTS") is not { Length: > 0 }) Directory.Delete(_shots, true);
    }

    private static void AssertDrawn(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        Assert.NotNull(bmp);
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 9)
            for (int x = 0; x < bmp.Width; x += 9)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"{png} has only {colours.Count} colours");
    }

    [Fact]
    public void Start_to_map_into_room_1_tidy_the_candle_and_back_to_the_map()
    {
        // The tutorial is done, so the room plays freely.
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        using var x = new XSession(_dir, "--settings", settings, "--seed", "3");

        int at = x.WaitFor("Scene loaded: Home", 30);
        Thread.Sleep(1200);
        x.Shot(Path.Combine(_shots, "home.png"));
        at = x.ClickUntil(640, 420, "Scene loaded: Map", at); // Play
        Thread.Sleep(800);
        x.Shot(Path.Combine(_shots, "map.png"));
        at = x.ClickUntil(190, 270, "Scene loaded: Room", at); // room 1
        at = x.WaitFor("Room 1 started", 10, at); // the room opens after two seconds
        Thread.Sleep(300);
        x.Shot(Path.Combine(_shots, "room.png"));

        // The candle, onto the shelf; a drop that misses sends it back, so the player tries again.
        for (int tries = 0; ; tries++)
        {
            x.Drag(840, 318, 895, 212);
            try { at = x.WaitFor("Tasks done: 1/24", 3, at); break; }
            catch (TimeoutException) when (tries < 2) { }
        }
        at = x.ClickUntil(1110, 86, "Menu opened", at); // pause, once the task's sparkles have landed
        Thread.Sleep(3200); // the pause pop-up takes input after three seconds
        x.Shot(Path.Combine(_shots, "pause.png"));
        x.ClickUntil(710, 510, "Scene loaded: Map", at); // the pause pop-up's map button
        Thread.Sleep(800);
        x.Shot(Path.Combine(_shots, "map-again.png"));

        foreach (var shot in new[] { "home", "map", "room", "pause", "map-again" })
            AssertDrawn(Path.Combine(_shots, shot + ".png"));
        Assert.DoesNotContain("Missing resource", x.Log);
    }
}
