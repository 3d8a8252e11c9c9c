using System.Text.Json;
using System.Text.Json.Nodes;

namespace TidyRooms.Engine.Settings;

/// <summary>
/// Integers, floats and texts by key, kept in one JSON file. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, Text }
    private readonly Dictionary<string, (Kind kind, object value)> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string? path) { Path = path; }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? Path { get; }
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Default location: $XDG_CONFIG_HOME/tidyrooms/settings.json, or ~/.config/tidyrooms/settings.json.</summary>
    public static string DefaultPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(baseDir, "tidyrooms", "settings.json");
    }

    /// <summary>Reads the file. A corrupt or unreadable file is set aside as *.corrupt and the store starts empty.</summary>
    public static SettingsStore Load(string? path)
    {
        var store = new SettingsStore(path);
        if (path == null || !File.Exists(path)) return store;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry {key} is not an object");
                var type = (string?)entry["type"];
                var value = entry["value"];
                switch (type)
                {
                    case "int": store._values[key] = (Kind.Int, value!.GetValue<int>()); break;
                    case "float": store._values[key] = (Kind.Float, value!.GetValue<float>()); break;
                    case "text": store._values[key] = (Kind.Text, value!.GetValue<string>()); break;
                    default: throw new JsonException($"entry {key} has unknown type {type}");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            store._values.Clear();
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); } catch (Exception) { aside = "(could not be moved)"; }
            Log.Line($"Settings file {path} could not be read ({ex.Message}); starting from defaults, bad file kept as {aside}");
        }
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Text ? (string)v.value : defaultValue;

    public void SetInt(string key, int value) { _values[key] = (Kind.Int, value); _dirty = true; }
    public void SetFloat(string key, float value) { _values[key] = (Kind.Float, value); _dirty = true; }
    public void SetString(string key, string value) { _values[key] = (Kind.Text, value); _dirty = true; }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    /// <summary>Writes the store to its file atomically. Failures are logged, never thrown.</summary>
    public void Save()
    {
        if (Path == null) { _dirty = false; return; }
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = (int)value },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = (float)value },
                _ => new JsonObject { ["type"] = "text", ["value"] = (string)value },
            };
        }
        var tmp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Settings could not be saved to {Path}: {ex.Message}");
        }
    }

    /// <summary>Saves only when something changed since the last save (used at quit).</summary>
    public void SaveIfChanged() { if (_dirty) Save(); }
}
