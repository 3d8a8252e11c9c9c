using SkiaSharp;

namespace TidyRooms.Game.Tests.Window;

/// <summary>The real game in a real window: it opens, draws and can be captured.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-window").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_game_opens_a_window_draws_a_room_and_captures_it()
    {
        var shot = Path.Combine(_dir, "room1.png");
        var (code, output) = WindowRun.Run(_dir, "--room", "1", "--seed", "3", "--screenshot", shot, "--after", "3");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), output);

        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1280, bmp.Width);
        Assert.Equal(720, bmp.Height);
        // A drawn room has many colours everywhere; a blank or black capture has one or two.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
                colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the capture");
        Assert.DoesNotContain("Missing resource", output);
    }
}
