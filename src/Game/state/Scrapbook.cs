using TidyRooms.Engine;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Settings;

namespace TidyRooms.State;

/// <summary>
/// Every room's best before and after, kept as one small PNG per room (the two side by side) in
/// "scrapbook" beside the settings file. A new pair replaces the kept one when it earned more
/// stars, or as many in less time. Files are written like the settings: to a temporary name only
/// this writer makes, then renamed into place; a link is never followed, neither the folder nor a
/// file. Starting over keeps them.
/// </summary>
public static class Scrapbook
{
    public const string StarsKey = "ScrapbookStars";
    public const string SecondsKey = "ScrapbookTime";
    public const string FolderName = "scrapbook";
    public const int PictureWidth = 480, PictureHeight = 270;
    /// <summary>No kept pair is larger than this; a bigger file is not read.</summary>
    public const long MaxFileBytes = 8 << 20;

    public static string StarsOf(int room) => StarsKey + room;
    public static string SecondsOf(int room) => SecondsKey + room;
    public static string FileName(int room) => $"room{room}.png";

    /// <summary>Where the pairs are kept (null: nowhere, as for a store in memory); tests point it elsewhere.</summary>
    public static Func<string?> Folder = DefaultFolder;

    private static string? DefaultFolder() =>
        Prefs.Store.Path is { } p ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(p))!, FolderName) : null;

    private sealed record Write(int Room, int? OldStars, int? OldSeconds, Task<string?> Done);
    private static readonly List<Write> Writes = [];

    static Scrapbook() => RunStatics.Register(ResetForTests);

    public static void ResetForTests()
    {
        lock (Writes) Writes.Clear();
        Folder = DefaultFolder;
    }

    /// <summary>The kept pair's stars and seconds; null when none is kept.</summary>
    public static (int Stars, int Seconds)? Kept(int room)
    {
        var stars = Prefs.ReadInt(StarsOf(room), 0, 3);
        var seconds = Prefs.ReadInt(SecondsOf(room), 1, Statistics.MaxSeconds);
        return stars is { } s && seconds is { } t ? (s, t) : null;
    }

    /// <summary>Whether a pair with these stars and seconds takes the place of the kept one.</summary>
    public static bool Beats(int room, int stars, int seconds) =>
        Kept(room) is not { } kept || stars > kept.Stars || (stars == kept.Stars && seconds < kept.Seconds);

    /// <summary>
    /// A room was tidied with this pair: when it beats the kept one, it is written in the
    /// background and takes its place; the figures say so at once.
    /// </summary>
    public static bool Offer(int room, int stars, int seconds, Sprite? before, Sprite? after, ISceneCapture? capture)
    {
        if (before == null || after == null || capture == null || !Beats(room, stars, seconds)) return false;
        if (Folder() is not { } folder) return false;
        var encoding = capture.EncodeSideBySide([before, after], PictureWidth, PictureHeight);
        if (encoding == null) return false;
        var old = Kept(room);
        Prefs.SetInt(StarsOf(room), stars);
        Prefs.SetInt(SecondsOf(room), seconds);
        var path = Path.Combine(folder, FileName(room));
        var done = encoding.ContinueWith(t => t.IsCompletedSuccessfully && t.Result is { } png ? WriteFile(folder, path, png) : "the pictures could not be encoded",
            TaskScheduler.Default);
        lock (Writes) Writes.Add(new Write(room, old?.Stars, old?.Seconds, done));
        return true;
    }

    /// <summary>Writes a pair in place; null when it worked, else why not.</summary>
    internal static string? WriteFile(string folder, string path, byte[] png)
    {
        string? tmp = null;
        try
        {
            if (IsLink(folder)) return $"{folder} is a link; nothing is written through it";
            Directory.CreateDirectory(folder);
            if (IsLink(folder)) return $"{folder} is a link; nothing is written through it";
            tmp = $"{path}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
            // Made by this call alone: whatever stands at the name, a planted link too, makes it fail.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(png);
                fs.Flush(flushToDisk: true);
            }
            // A rename replaces the name itself; a link at the kept name is replaced, not followed.
            File.Move(tmp, path, overwrite: true);
            tmp = null;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
        finally
        {
            if (tmp != null)
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsLink(string path)
    {
        var info = new DirectoryInfo(path);
        return info.Exists ? info.LinkTarget != null : new FileInfo(path).LinkTarget != null;
    }

    /// <summary>Writes that have ended are told in the log; a failed one gives the kept figures back.</summary>
    public static void Pump()
    {
        List<Write> ended;
        lock (Writes)
        {
            if (Writes.Count == 0) return;
            ended = Writes.Where(w => w.Done.IsCompleted).ToList();
            foreach (var w in ended) Writes.Remove(w);
        }
        foreach (var w in ended)
        {
            string? problem = w.Done.IsCompletedSuccessfully ? w.Done.Result : w.Done.Exception?.GetBaseException().Message;
            if (problem == null) { Log.Line($"Scrapbook: room {w.Room} kept"); continue; }
            Log.Line($"Scrapbook: room {w.Room} could not be kept: {problem}");
            Restore(StarsOf(w.Room), w.OldStars);
            Restore(SecondsOf(w.Room), w.OldSeconds);
        }
    }

    private static void Restore(string key, int? value)
    {
        if (value is { } v) Prefs.SetInt(key, v);
        else Prefs.DeleteKey(key);
    }

    /// <summary>Waits a little for writes under way (at quit), so a pair is not lost with the process.</summary>
    public static void WaitForWrites(TimeSpan most)
    {
        Task[] all;
        lock (Writes) all = [.. Writes.Select(w => w.Done)];
        if (all.Length > 0) Task.WaitAll(all, most);
        Pump();
    }

    /// <summary>The rooms with a pair kept, in order.</summary>
    public static IEnumerable<int> Rooms() =>
        Data.RoomCatalogue.All.Select(r => r.Number).Where(r => Kept(r) != null && File.Exists(PathOf(r) ?? ""));

    public static string? PathOf(int room) => Folder() is { } folder ? Path.Combine(folder, FileName(room)) : null;

    /// <summary>The kept PNG of a room, read only from a regular file that is no link; null when there is none.</summary>
    public static byte[]? Read(int room)
    {
        if (PathOf(room) is not { } path || Folder() is not { } folder || IsLink(folder)) return null;
        try
        {
            if (UnixFile.Available)
            {
                using var handle = UnixFile.OpenRegular(path, out long length, out _);
                if (handle == null || length > MaxFileBytes) return null;
                using var fs = new FileStream(handle, FileAccess.Read);
                var bytes = new byte[length];
                fs.ReadExactly(bytes);
                return bytes;
            }
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || info.Length > MaxFileBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Scrapbook: room {room} could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Temporary files a killed writer left behind are swept at start.</summary>
    public static void SweepLeftOvers()
    {
        if (Folder() is not { } folder || !Directory.Exists(folder) || IsLink(folder)) return;
        foreach (var r in Data.RoomCatalogue.All)
            try
            {
                foreach (var f in SettingsStore.LeftOverTempFiles(Path.Combine(folder, FileName(r.Number))).ToList())
                    try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes the kept pair of a room to the pictures folder under a name of its own, never over another file.</summary>
    public static (Ui.Say Text, string? Path) SaveToPictures(int room, DateTime now, Func<string> picturesFolder)
    {
        var png = Read(room);
        if (png == null) return (Ui.Say.Text("BeforeAfter.CouldNotSave"), null);
        try
        {
            var folder = picturesFolder();
            Directory.CreateDirectory(folder);
            var saved = NewFile.Write(Path.Combine(folder, Room.Feel.BeforeAfter.FileName(room, now)), png);
            Log.Line("Before and after saved to " + saved);
            return (Room.Feel.BeforeAfter.SavedText(saved), saved);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Line($"Before and after could not be saved: {ex.Message}");
            return (Ui.Say.Text("BeforeAfter.CouldNotSaveBecause", ("reason", ex.Message)), null);
        }
    }
}
