/*
 * Puts damaged values under the album's settings keys and checks that reading one gives the
 * default, logs a warning and removes the key. BadValues holds the cases as key, bad value, reader
 * and expected result, and feeds both tests. The first takes one row at a time on a fresh store;
 * the second puts them all into one store and then opens the album and plays a room.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.State;

/// <summary>The keys of the stickers, secrets, statistics and scrapbook: a bad value costs only itself.</summary>
[Collection(ItemsDataState.Name)]
public sealed class AlbumKeysTests
{
    /// <summary>Each new key, a value it cannot hold, and what reads it (giving back what the game then uses).</summary>
    public static TheoryData<string, object, Func<object?>, object?> BadValues() => new()
    {
        { "StatTidied3", -1, () => Statistics.TimesTidied(3), 0 },
        { "StatTidied3", "twice", () => Statistics.TimesTidied(3), 0 },
        { "StatBestTime3", 0, () => Statistics.BestTime(3), null },
        { "StatBestTime3", Statistics.MaxSeconds + 1, () => Statistics.BestTime(3), null },
        { "StatBestTime3", 12.5f, () => Statistics.BestTime(3), null },
        { "StatBestStars3", 4, () => Statistics.BestStarsOf(3), 0 },
        { "StatBestStars3", -1, () => Statistics.BestStarsOf(3), 0 },
        { "StatTasksCleaned", -5, () => Statistics.TasksDone(TaskKind.Cleaned), 0L },
        { "StatTasksPlaced", "many", () => Statistics.TasksDone(TaskKind.Placed), 0L },
        { "StatHintsUsed", -1, () => Statistics.HintsUsed, 0L },
        { "StatSecondsTidying", -60, () => Statistics.SecondsTidying, 0L },
        { "StatStreak", -2, () => Statistics.Streak, 0 },
        { "StatLongestStreak", "a week", () => Statistics.LongestStreak, 0 },
        { "SecretsFound3", -1, () => SecretsFound.Mask(3), 0 },
        { "SecretsFound3", 1 << 20, () => SecretsFound.Mask(3), 0 },
        { "SecretsFound3", 8, () => SecretsFound.Mask(3), 0 },
        { "StickerPerfect", 2, () => Stickers.Has(Stickers.ById("Perfect")!), false },
        { "StickerPerfect", "yes", () => Stickers.Has(Stickers.ById("Perfect")!), false },
        { "ScrapbookStars3", 4, () => Scrapbook.Kept(3), null },
        { "ScrapbookTime3", 0, () => Scrapbook.Kept(3), null },
    };

    /// <summary>
    /// Stores the value under its own type, since a wrong type is one of the kinds of damage tried.
    /// Whatever is neither int nor float is cast to string, so a row with a long or a bool would
    /// throw here.
    /// </summary>
    private static void Put(SettingsStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_dropped_with_a_log_line_and_the_default_is_used(string key, object bad, Func<object?> read, object? expected)
    {
        var store = new SettingsStore(null);
        new TestGame(store);
        if (key.StartsWith("Scrapbook", StringComparison.Ordinal))
        {
            // The other half of the pair's figures is good; only the bad one goes.
            store.SetInt(key == "ScrapbookStars3" ? "ScrapbookTime3" : "ScrapbookStars3", key == "ScrapbookStars3" ? 90 : 2);
        }
        Put(store, key, bad);
        object? got;
        // The value is checked when it is read, not when the game starts, so the read itself must
        // run inside the expected warning.
        using (Log.ExpectWarning("Settings: " + key))
            got = read();
        Assert.Equal(expected, got);
        Assert.False(store.HasKey(key), $"{key} was kept");
        // Dropped once: reading again is quiet.
        Assert.Equal(expected, read());
    }

    [Fact]
    [ExpectsWarningLines]
    public void A_profile_with_every_new_key_damaged_still_starts_opens_the_album_and_plays_a_room()
    {
        var store = new SettingsStore(null);
        // Several rows share a key and the later one replaces the earlier: StatTidied3 is put as
        // -1 and then as "twice", so the game meets the text.
        foreach (var row in BadValues()) Put(store, (string)row[0], row[1]);
        var g = new TestGame(store).Open("Home");
        g.Host.StepSeconds(1);
        var album = g.Runtime.FindComponent<HomeScene>()!.albumScreen!;
        // Shows the pages one after another, so that the album reads its figures from the damaged
        // store.
        foreach (var page in Enum.GetValues<AlbumScreen.Page>()) album.ShowPage(page);
        Assert.Equal("0", album.figures["RoomsTidied"].Text);
        g.EnterRoom(3);
        Assert.True(g.Host.StepUntil(() => !TidyRooms.Room.RoomScene.bPause, 3));
        // Each bad value is gone (a few keys are written anew, with good values, as the run goes).
        foreach (var row in BadValues())
        {
            string key = (string)row[0];
            // A bad int remains only if that same number is still stored. A bad text or fraction
            // remains if the key exists but does not read as an int. So StatTidied3 may be gone or
            // hold a new 1, but not "twice".
            bool stillBad = row[1] is int bad ? store.TryGetInt(key, out int v) && v == bad : store.HasKey(key) && !store.TryGetInt(key, out _);
            Assert.False(stillBad, $"{key} kept its bad value");
        }
    }
}
