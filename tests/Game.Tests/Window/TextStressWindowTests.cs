using System.Globalization;
using TidyRooms.Engine.Settings;
using TidyRooms.Ui;
using Xunit.Abstractions;

namespace TidyRooms.Game.Tests.Window;

/// <summary>
/// The real game on its settings pop-up while the window keeps changing size and large text goes
/// on and off: every label is drawn again at new sizes, over and over, as a player who resizes
/// and fiddles does. The process must live through it with nothing logged as failed.
/// </summary>
public sealed class TextStressWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-textstress").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static int Focus(XSession x, string name, int after, string? enterOn = null) => x.TabTo(name, after, enterOn, 30);

    [Fact]
    public void Resizing_the_window_and_switching_large_text_on_the_settings_pop_up_keeps_the_game_alive()
    {
        var settings = Path.Combine(_dir, "settings.json");
        var seed = new SettingsStore(settings);
        seed.SetInt(Rate.AlreadyRatedKey, 1);
        seed.SetInt("LargeText", 1);
        seed.Save();
        using var x = new XSession(_dir, windowManager: false, ["--settings", settings, "--keep-running"], "1600x900x24");
        int at = x.WaitFor("Scene Home drawn", 60);
        at = Focus(x, "btnLargeText", at, enterOn: "btnSettings");
        var window = x.X("xdotool", "search", "--pid", x.GamePid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();

        var rnd = new Random(20);
        int resizes = 0, toggles = 0;
        var end = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < end)
        {
            int w = rnd.Next(960, 1401), h = rnd.Next(560, 801);
            x.X("xdotool", "windowsize", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            resizes++;
            Thread.Sleep(rnd.Next(50, 250));
            x.KeyHeld("Return"); // large text on or off
            toggles++;
            Thread.Sleep(rnd.Next(50, 250));
            Assert.True(x.WaitForExit(0) == null, $"the game ended after {resizes} resizes:\n{x.Log}");
        }
        Thread.Sleep(500);
        Assert.True(x.WaitForExit(0) == null, $"the game ended:\n{x.Log}");
        Assert.DoesNotContain("could not be drawn", x.Log);
        Assert.DoesNotContain("ERROR", x.Log);
        output.WriteLine($"{resizes} resizes, {toggles} text-size switches");
    }
}
