using TidyRooms.Engine.Settings;
using TidyRooms.Util;

namespace TidyRooms.Game.Tests.Window;

/// <summary>A logout, Ctrl+C or a closed terminal ends the real game cleanly, with everything saved.</summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-signal").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_termination_signal_saves_and_exits_0(string signal)
    {
        var settings = Path.Combine(_dir, "settings.json");
        using var x = new XSession(_dir, "--settings", settings);
        x.WaitFor("Scene loaded: Home", 30);
        Thread.Sleep(500);
        x.Signal(signal);
        var code = x.WaitForExit(20);
        Assert.True(code == 0, $"exit code {code?.ToString() ?? "(still running)"}:\n{x.Log}");
        Assert.Contains("Quit on SIG" + signal, x.Log);

        var stored = SettingsStore.Load(settings);
        Assert.Equal(1, stored.GetInt("appStartedNumber"));
        // The leave time is written on the way out only.
        Assert.True(DailyRewards.TryParseQuitTime(stored.GetString(DailyRewards.QuitTimeKey), out _), File.ReadAllText(settings));
    }
}
