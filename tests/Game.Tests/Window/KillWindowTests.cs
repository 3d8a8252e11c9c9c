using System.Globalization;
using System.Text.Json;
using TidyRooms.Engine.Settings;
using TidyRooms.State;
using TidyRooms.Ui;
using Xunit.Abstractions;

namespace TidyRooms.Game.Tests.Window;

/// <summary>
/// The real game, killed outright (SIGKILL) at random moments: while it starts (it saves as the
/// splash shows) and just after a key that changes the music volume on the settings screen, which
/// it saves at once. After every kill the settings file must be the last save the game finished or
/// the one it was writing: whole, every entry readable, nothing set aside.
/// TIDYROOMS_GAME_KILL_ROUNDS sets how many kills (6 here).
/// </summary>
public sealed class KillWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-gamekill").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("TIDYROOMS_GAME_KILL_ROUNDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 6;

    /// <summary>The file as it is on disk, read strictly: every entry an object with a type and a value.</summary>
    private static Dictionary<string, string> ReadWhole(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            Assert.True(p.Value.TryGetProperty("type", out _), $"entry {p.Name} has no type: {p.Value}");
            Assert.True(p.Value.TryGetProperty("value", out var v), $"entry {p.Name} has no value: {p.Value}");
            entries[p.Name] = v.ToString();
        }
        // The game's own reader takes it with nothing dropped (a dropped entry logs a warning, which fails the test).
        SettingsStore.Load(path);
        return entries;
    }

    private static int Volume(Dictionary<string, string> file) =>
        file.TryGetValue(PlayOptions.MusicVolumeKey, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : 100;

    private static int Focus(XSession x, string name, int after, string? enterOn = null) => x.TabTo(name, after, enterOn, 24);

    [Fact]
    public void The_game_killed_at_random_moments_leaves_the_last_save_or_the_one_being_written()
    {
        var path = Path.Combine(_dir, "settings.json");
        // Already rated: no prompt comes up over the home screen however often the game starts.
        var seed = new SettingsStore(path);
        seed.SetInt(Rate.AlreadyRatedKey, 1);
        seed.SetInt(PlayOptions.MusicVolumeKey, 50);
        seed.Save();

        var rnd = new Random(16);
        int startUpKills = 0, keyKills = 0, newSaveFound = 0, tmpLeft = 0, saves = 0;
        int direction = 5;
        for (int round = 0; round < Rounds; round++)
        {
            var before = ReadWhole(path);
            using var x = new XSession(_dir, "--settings", path);
            string what;
            if (round % 2 == 1)
            {
                // Somewhere in the start-up, up to just after the home screen shows.
                int ms = rnd.Next(300, 4000);
                what = $"start-up, {ms} ms";
                Thread.Sleep(ms);
                startUpKills++;
            }
            else
            {
                int at = x.WaitFor("Scene Home drawn", 40);
                at = Focus(x, "MusicSlider", at, enterOn: "btnSettings");
                // A few saves seen through, then a key and a kill a random moment after it.
                int presses = 1 + rnd.Next(4);
                for (int i = 0; ; i++)
                {
                    var current = ReadWhole(path);
                    int v = Volume(current);
                    if (v + direction is < 0 or > 100) direction = -direction;
                    string key = direction > 0 ? "Right" : "Left";
                    if (i == presses)
                    {
                        int ms = rnd.Next(0, 40);
                        x.KeyHeld(key, holdMs: null);
                        Thread.Sleep(ms);
                        what = $"{ms} ms after a key from {v} %";
                        before = current;
                        break;
                    }
                    // Pressed again if a busy game missed it; each press must reach the file.
                    for (int tries = 0; Volume(ReadWhole(path)) == v; tries++)
                    {
                        Assert.True(tries < 3, $"round {round}: the volume {v} % was not saved after a key:\n{x.Log}");
                        x.KeyHeld(key);
                        var end = DateTime.UtcNow.AddSeconds(2);
                        while (Volume(ReadWhole(path)) == v && DateTime.UtcNow < end) Thread.Sleep(10);
                    }
                    saves++;
                }
                keyKills++;
            }
            x.Signal("KILL");
            Assert.NotNull(x.WaitForExit(10));
            if (Directory.GetFiles(_dir, "settings.json.*tmp").Length > 0) tmpLeft++;

            var after = ReadWhole(path);
            Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
            // Only the start count and the volume may change, the volume by one step at most.
            int was = Volume(before), now = Volume(after);
            Assert.True(now == was || now == was + direction, $"round {round} ({what}): the file holds {now} %, the last save was {was} %");
            if (now != was) newSaveFound++;
            foreach (var (key, value) in before)
            {
                Assert.True(after.ContainsKey(key), $"round {round} ({what}): {key} is gone");
                if (key is not (PlayOptions.MusicVolumeKey or Rate.AppStartedKey))
                    Assert.True(after[key] == value, $"round {round} ({what}): {key} went from {value} to {after[key]}");
            }
            output.WriteLine($"round {round}: killed {what}; the file holds {now} %");
        }
        output.WriteLine($"{Rounds} kills ({startUpKills} in the start-up, {keyKills} after a key), {saves} saves seen through, " +
                         $"the save being written found whole {newSaveFound} times, a temporary file left {tmpLeft} times");
    }
}
