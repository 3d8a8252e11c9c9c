using TidyRooms.Engine.Settings;

namespace TidyRooms.State;

/// <summary>The game's settings store, set up once at start (tests give each run a store of its own).</summary>
public static class Prefs
{
    private static SettingsStore _store = new(null);

    public static SettingsStore Store
    {
        get => _store;
        set
        {
            // The failure report moves along with the store, so a replaced one no longer reports.
            // Assigning the same store again still leaves a single subscription.
            _store.SaveFailed -= Ui.SaveNotice.Report;
            _store = value;
            _store.SaveFailed += Ui.SaveNotice.Report;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();

    /// <summary>
    /// A whole number kept under <paramref name="key"/> from <paramref name="min"/> to
    /// <paramref name="max"/>; null when there is none. A value of another type or out of range
    /// is dropped with a warning, so a damaged entry costs only itself and never stops the game.
    /// </summary>
    public static int? ReadInt(string key, int min, int max)
    {
        if (!Store.HasKey(key)) return null;
        if (!Store.TryGetInt(key, out int value))
        {
            Engine.Log.Warn($"Settings: {key} is not a whole number; it is dropped");
            Store.DeleteKey(key);
            return null;
        }
        if (value < min || value > max)
        {
            Engine.Log.Warn($"Settings: {key} {value} is out of range ({min} to {max}); it is dropped");
            Store.DeleteKey(key);
            return null;
        }
        return value;
    }
}
