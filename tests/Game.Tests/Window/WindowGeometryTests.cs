using System.Text.Json;

namespace TidyRooms.Game.Tests.Window;

/// <summary>The window's remembered place, through the real game under a real window manager.</summary>
public sealed class WindowGeometryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-geometry").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly string[] Keys = ["WindowX", "WindowY", "WindowWidth", "WindowHeight"];

    private static int[] Stored(string settings)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        return Keys.Select(k => doc.RootElement.GetProperty(k).GetProperty("value").GetInt32()).ToArray();
    }

    /// <summary>Starts the game under openbox, waits for the home screen and its place, closes it through the window manager.</summary>
    private (int X, int Y, int Width, int Height) Launch(string settings, string name)
    {
        using var x = new XSession(_dir, windowManager: true, ["--settings", settings], fixedSize: false);
        x.WaitFor("Scene loaded: Home", 60);
        // The window settles once the window manager has framed it and the game has put it in place.
        (int, int, int, int)? last = null;
        int same = 0;
        for (var end = DateTime.UtcNow.AddSeconds(15); DateTime.UtcNow < end && same < 10; Thread.Sleep(100))
        {
            var now = x.GameWindow();
            same = now != null && now == last ? same + 1 : 0;
            last = now;
        }
        Assert.True(last != null, $"{name}: no window\n{x.Log}");
        x.CloseThroughWindowManager();
        var code = x.WaitForExit(30);
        Assert.True(code == 0, $"{name}: exit code {code?.ToString() ?? "none (still running)"}\n{x.Log}");
        return last!.Value;
    }

    [Fact]
    public void Three_launches_in_a_row_under_a_window_manager_keep_the_same_geometry()
    {
        var settings = Path.Combine(_dir, "settings.json");
        var first = Launch(settings, "first start");
        var stored = Stored(settings);
        Assert.Equal([first.X, first.Y, first.Width, first.Height], stored);
        Assert.Equal(first, Launch(settings, "second start"));
        Assert.Equal(first, Launch(settings, "third start"));
        Assert.Equal(stored, Stored(settings));
    }

    [Fact]
    public void A_window_size_of_int_max_in_every_key_opens_a_window_on_the_screen_and_keeps_what_was_shown()
    {
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, "{" + string.Join(",", Keys.Select(k => $"\"{k}\":{{\"type\":\"int\",\"value\":{int.MaxValue}}}")) + "}");
        var shown = Launch(settings, "hostile start");
        Assert.InRange(shown.Width, 320, 1280);
        Assert.InRange(shown.Height, 180, 720);
        Assert.InRange(shown.X, -shown.Width + 64, 1280 - 64);
        Assert.InRange(shown.Y, 0, 720 - 64);
        Assert.Equal([shown.X, shown.Y, shown.Width, shown.Height], Stored(settings));
    }

    /// <summary>The icon sizes xprop lists in a window's _NET_WM_ICON.</summary>
    private static List<string> IconSizes(XSession x, int windowId) =>
        System.Text.RegularExpressions.Regex.Matches(x.X("xprop", "-id", windowId.ToString(System.Globalization.CultureInfo.InvariantCulture), "_NET_WM_ICON"), @"Icon \((\d+) x (\d+)\)")
            .Select(m => $"{m.Groups[1].Value}x{m.Groups[2].Value}").ToList();

    [Theory]
    [InlineData(null, 1706, "32x32")]   // 96 dpi: two thirds of 2560x1440, the usual pointer
    [InlineData(192, 1920, "64x64")]    // 200 %: the first window and the pointer at twice the size
    public void The_desktop_s_scale_sets_the_first_window_s_size_and_the_pointer_s(int? dpi, int width, string pointer)
    {
        using var x = new XSession(_dir, windowManager: true, ["--settings", Path.Combine(_dir, $"settings-{dpi}.json")], "2560x1440x24",
            fixedSize: false, xResources: dpi is { } d ? $"Xft.dpi: {d}" : null);
        int at = x.WaitFor("Scene loaded: Home", 60);
        x.WaitFor(dpi is { } v ? $"Display scale {v / 96} (Xft.dpi {v})" : "Display scale 1 (no Xft.dpi)", 5);
        (int X, int Y, int Width, int Height)? w = null;
        for (var end = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < end && w is not { Width: > 0 }; Thread.Sleep(100)) w = x.GameWindow();
        Assert.True(w is { } ww && Math.Abs(ww.Width - width) <= 1 && Math.Abs(ww.Height * 16 - ww.Width * 9) <= 16, $"window {w}, wanted {width} wide in 16:9\n{x.Log}");
        // Over the home screen's Play button the pointer turns into the hand, drawn at the desktop's scale.
        var p = w!.Value;
        x.X("xdotool", "mousemove", (p.X + p.Width / 2).ToString(), (p.Y + p.Height * 56 / 100).ToString());
        x.X("xdotool", "mousemove_relative", "3", "3");
        x.WaitFor($"drawn at {pointer}", 10, at);

        // The window's icon comes in both sizes a desktop asks for.
        var id = int.Parse(x.X("xdotool", "search", "--name", "^TidyRooms").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        List<string> sizes = [];
        for (var end = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < end && sizes.Count < 2; Thread.Sleep(200)) sizes = IconSizes(x, id);
        Assert.Equal(["64x64", "128x128"], sizes);
    }
}
