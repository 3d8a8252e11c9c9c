using System.Text.RegularExpressions;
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

    [Fact]
    public void Each_scene_says_once_when_its_first_frame_was_on_screen_and_the_first_picture_is_marked()
    {
        // The intro loads the splash in its own first frame, so that frame is presented after the splash is built.
        var settings = Path.Combine(_dir, "settings.json");
        var (code, output) = WindowRun.Run(_dir, "--settings", settings, "--quit-after", "2.5");
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var lines = Regex.Matches(output, @"Scene (\w+) drawn \d+ ms after the process started( \(first frame with art\))?")
            .Select(m => m.Groups[1].Value + (m.Groups[2].Success ? " with art" : "")).ToArray();
        Assert.Equal(["Intro", "Splash with art", "Home"], lines);
    }

    [Fact]
    public void Frames_that_draw_only_what_changed_match_the_whole_frame_across_scene_loads()
    {
        // Under the software renderer a frame that changes a little redraws only that part of a
        // kept picture; the check draws each such frame whole as well and compares. The splash's
        // bar and the home screen after it (a scene's first frame skips the kept picture) are covered.
        var settings = Path.Combine(_dir, "settings.json");
        var (code, output) = WindowRun.Run(_dir, verbose: true, ["--settings", settings, "--quit-after", "4"],
            new Dictionary<string, string?> { ["TIDYROOMS_CHECK_REDRAWS"] = "1", ["TIDYROOMS_REDRAW"] = "parts" });
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var m = Regex.Match(output, @"Partly drawn frames checked against whole frames: (\d+), (\d+) differed");
        Assert.True(m.Success, output);
        Assert.True(int.Parse(m.Groups[1].Value) > 5, m.Value);
        Assert.True(m.Groups[2].Value == "0", output);
    }
}
