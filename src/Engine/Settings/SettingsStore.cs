using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TidyRooms.Engine.Settings;

/// <summary>
/// Integers, floats and texts by key, kept in one JSON file. Saving writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// A damaged file never stops the game: bad entries are dropped, the file as it was is kept
/// aside, and the good entries are used.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>How many set-aside copies of damaged files are kept beside the settings file.</summary>
    public const int KeptAsideCopies = 5;

    private enum Kind { Int, Float, Text }
    private readonly Dictionary<string, (Kind kind, object value)> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // Set while saves keep failing, so a run of failures is logged once.
    private bool _failing;

    public SettingsStore(string? path) { Path = path; }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? Path { get; }
    public bool HasUnsavedChanges => _dirty;

    /// <summary>The file was read-only when loaded: it is left as it is, and saves are refused.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Why the last save failed, in capitals ("DISK FULL"); null once a save works.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised with the reason every time a save fails.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Default location: $XDG_CONFIG_HOME/tidyrooms/settings.json (~/.config/...), or the platform's application-data folder on Windows and macOS.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(Platform.DataFolders.Current.Config, "settings.json");

    /// <summary>
    /// Reads the file. Entries that cannot be used are dropped one by one with a log line; when
    /// any was dropped the file as it was is copied aside and the cleaned store is saved at the next save.
    /// </summary>
    public static SettingsStore Load(string? path)
    {
        var store = new SettingsStore(path);
        if (path != null) RemoveLeftOverTempFiles(path);
        if (path == null || !File.Exists(path)) return store;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // It cannot be copied either: move it out of the way so it is not lost by the next save.
            string aside;
            try { aside = MoveAside(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Warn($"Settings file {path} could not be read ({ex.Message}); starting from defaults, the file as it was is kept as {aside}");
            return store;
        }
        store.IsReadOnly = IsReadOnlyFile(path);

        var dropped = new List<string>();
        string? wholeFileProblem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) wholeFileProblem = "the top level is not an object";
            else
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    if (store._values.ContainsKey(prop.Name)) { dropped.Add($"entry \"{prop.Name}\" dropped (duplicate key)"); continue; }
                    if (ReadEntry(prop.Value, out var entry) is { } problem) { dropped.Add($"entry \"{prop.Name}\" dropped ({problem})"); continue; }
                    store._values[prop.Name] = entry;
                }
        }
        catch (JsonException ex) { wholeFileProblem = ex.Message; }

        if (wholeFileProblem == null && dropped.Count == 0)
        {
            if (store.IsReadOnly)
            {
                store._failing = true;
                Log.Warn($"Settings file {path} is read-only: the game runs with its values, and changes cannot be saved");
            }
            return store;
        }

        string kept;
        try { kept = CopyAside(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { kept = $"nowhere ({ex.Message})"; }
        if (wholeFileProblem != null)
        {
            store._values.Clear();
            Log.Warn($"Settings file {path} could not be read ({wholeFileProblem}); starting from defaults, the file as it was is kept as {kept}");
        }
        else
        {
            foreach (var line in dropped) Log.Warn($"Settings file {path}: {line}");
            Log.Warn($"Settings file {path}: the good entries are kept, the file as it was is kept as {kept}");
        }
        if (store.IsReadOnly)
        {
            store._failing = true;
            Log.Warn($"Settings file {path} is read-only: the game runs with its values, and changes cannot be saved");
        }
        else store._dirty = true;
        return store;
    }

    /// <summary>One stored entry; null when it is usable, else why not.</summary>
    private static string? ReadEntry(JsonElement e, out (Kind, object) entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "no type";
        if (!e.TryGetProperty("value", out var value) || value.ValueKind == JsonValueKind.Null) return "no value";
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number) return "the value is not a number";
                if (!value.TryGetInt32(out var i)) return "the value is not a whole number from -2147483648 to 2147483647";
                entry = (Kind.Int, i);
                return null;
            case "float":
                if (value.ValueKind != JsonValueKind.Number) return "the value is not a number";
                if (!value.TryGetSingle(out var f) || !float.IsFinite(f)) return "the value is too large for a float";
                entry = (Kind.Float, f);
                return null;
            case "text":
                if (value.ValueKind != JsonValueKind.String) return "the value is not a text";
                entry = (Kind.Text, value.GetString()!);
                return null;
            default:
                return $"unknown type {type.GetString()}";
        }
    }

    private static bool IsReadOnlyFile(string path)
    {
        // Asked first whether it is there: a fresh profile's first save is the normal path, not a failure.
        var info = new FileInfo(path);
        try { return info.Exists && info.Attributes.HasFlag(FileAttributes.ReadOnly); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// A temporary name no other writer uses: two games (or a game and a tool) saving the same file
    /// each write their own, so neither can delete the other's half-written file.
    /// </summary>
    private static string TempName(string path) =>
        $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";

    /// <summary>Temporary files beside <paramref name="path"/> that a writer left behind (it was killed mid-save).</summary>
    public static IEnumerable<string> LeftOverTempFiles(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var prefix = System.IO.Path.GetFileName(path) + ".";
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var name = System.IO.Path.GetFileName(f);
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length <= prefix.Length + ".tmp".Length) continue;
            var middle = name[prefix.Length..^".tmp".Length];
            int dash = middle.IndexOf('-');
            if (dash <= 0 || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            // A live writer renames its file within moments; one that is gone never will.
            bool writerGone = OperatingSystem.IsLinux() && !Directory.Exists($"/proc/{pid}");
            bool old = DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(10);
            if (writerGone || old) yield return f;
        }
    }

    private static void RemoveLeftOverTempFiles(string path)
    {
        try
        {
            foreach (var f in LeftOverTempFiles(path).ToList())
                try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A name for a set-aside copy that no earlier copy has.</summary>
    private static IEnumerable<string> AsideNames(string path)
    {
        var stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        yield return stamp;
        for (int n = 2; n < 1000; n++) yield return $"{stamp}-{n:D3}";
    }

    private static string CopyAside(string path)
    {
        foreach (var name in AsideNames(path))
        {
            if (File.Exists(name) || Directory.Exists(name)) continue;
            try { File.Copy(path, name, overwrite: false); }
            catch (IOException) when (File.Exists(name)) { continue; }
            PruneAside(path, name);
            return name;
        }
        throw new IOException("no free name for the copy");
    }

    private static string MoveAside(string path)
    {
        foreach (var name in AsideNames(path))
        {
            if (File.Exists(name) || Directory.Exists(name)) continue;
            File.Move(path, name, overwrite: false);
            PruneAside(path, name);
            return name;
        }
        throw new IOException("no free name for the copy");
    }

    /// <summary>Keeps the newest copies only; the names sort by the time in them.</summary>
    private static void PruneAside(string path, string justMade)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var prefix = System.IO.Path.GetFileName(path) + ".corrupt-";
        var copies = Directory.GetFiles(dir, prefix + "*")
            .Where(f => System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        foreach (var old in copies.Take(Math.Max(0, copies.Count - KeptAsideCopies)))
        {
            if (old == justMade) continue;
            try { File.Delete(old); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The key's value when it holds a whole number; false when it is missing or of another type.</summary>
    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var v) && v.kind == Kind.Int) { value = (int)v.value; return true; }
        value = 0;
        return false;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Text ? (string)v.value : defaultValue;

    public void SetInt(string key, int value) { _values[key] = (Kind.Int, value); _dirty = true; }

    /// <summary>Infinity and NaN cannot be written to the file, so they are refused and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warn($"Settings: {key} was not changed, {value.ToString(CultureInfo.InvariantCulture)} is not a finite number"); return; }
        _values[key] = (Kind.Float, value);
        _dirty = true;
    }

    public void SetString(string key, string value) { _values[key] = (Kind.Text, value); _dirty = true; }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    /// <summary>Writes the store to its file atomically. Failures are logged and reported by <see cref="SaveFailed"/>, never thrown.</summary>
    public void Save()
    {
        if (Path == null) { _dirty = false; return; }
        if (IsReadOnly || IsReadOnlyFile(Path))
        {
            IsReadOnly = true;
            Fail("READ-ONLY FILE", "the file is read-only");
            return;
        }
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
        var bytes = System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        var tmp = TempName(Path);
        bool created = false;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            // Created by us alone: whatever is already at the name (a planted link) is never followed.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            _dirty = false;
            _failing = false;
            SaveProblem = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (created)
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            // A folder where the file should be is not a question of permission: say what it is.
            if (Directory.Exists(Path)) Fail(FolderInTheWay, $"{Path} is a folder, not a file");
            else Fail(ReasonFor(ex), ex.Message);
        }
    }

    /// <summary>Saves only when something changed since the last save (used at quit).</summary>
    public void SaveIfChanged() { if (_dirty) Save(); }

    /// <summary>The reason when a folder stands where the settings file should be.</summary>
    public const string FolderInTheWay = "A FOLDER IN THE WAY";

    /// <summary>A short reason a player can read.</summary>
    public static string ReasonFor(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "NO PERMISSION",
        // errno values of Linux: ENOSPC, EDQUOT, EROFS
        IOException { HResult: 28 or 122 } => "DISK FULL",
        IOException { HResult: 30 } => "READ-ONLY DISK",
        _ => "WRITE ERROR",
    };

    private void Fail(string reason, string detail)
    {
        SaveProblem = reason;
        if (!_failing) Log.Error($"Settings could not be saved to {Path}: {detail}");
        _failing = true;
        SaveFailed?.Invoke(reason);
    }
}
