namespace TidyRooms;

/// <summary>A path option that cannot be used; the message is one line for the player.</summary>
public sealed class BadPathException(string message) : ArgumentException(message);

/// <summary>
/// Checks every path given on the command line before the window opens, so a bad one ends the
/// program with one clear line instead of failing later in the middle of a run.
/// </summary>
public static class PathChecks
{
    public const string SettingsName = "--settings (or TIDYROOMS_SETTINGS)";

    /// <summary>Throws <see cref="BadPathException"/> for the first path option that cannot be used.</summary>
    public static void Validate(GameOptions o)
    {
        if (o.SettingsPath is { } settings) CheckSettingsFile(settings);
        if (o.ScreenshotFile is { } shot) CheckOutputFile("--screenshot", shot);
        if (o.ContactSheet is { } sheet) CheckOutputFile("--contact-sheet", sheet.File);
        if (o.WriteIco is { } ico) CheckOutputFile("--write-ico", ico);
        if (o.WriteSounds is { } sounds) CheckOutputFolder("--write-sounds", sounds);
    }

    /// <summary>A folder the program writes files into: not a file, and there or creatable.</summary>
    public static void CheckOutputFolder(string option, string path)
    {
        var full = FullPath(option, path);
        if (File.Exists(full)) throw new BadPathException($"{option}: {path} is a file, not a folder");
        CheckWritableFolder(option, path, full);
    }

    /// <summary>The settings file may exist (even read-only: the game then runs on its values), or be creatable.</summary>
    public static void CheckSettingsFile(string path)
    {
        var full = FullPath(SettingsName, path);
        if (Directory.Exists(full)) throw new BadPathException($"{SettingsName}: {path} is a folder, not a file");
        if (File.Exists(full)) return;
        CheckWritableFolder(SettingsName, path, Path.GetDirectoryName(full)!);
    }

    /// <summary>A file the program writes: not a folder, not read-only, in a place it can write.</summary>
    public static void CheckOutputFile(string option, string path)
    {
        var full = FullPath(option, path);
        if (Directory.Exists(full)) throw new BadPathException($"{option}: {path} is a folder, not a file");
        if (File.Exists(full) && File.GetAttributes(full).HasFlag(FileAttributes.ReadOnly))
            throw new BadPathException($"{option}: {path} is read-only");
        CheckWritableFolder(option, path, Path.GetDirectoryName(full)!);
    }

    private static string FullPath(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new BadPathException($"{option}: the file name is empty");
        if (path.Contains('\0')) throw new BadPathException($"{option}: the file name holds a NUL character");
        try { return Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new BadPathException($"{option}: {path} cannot be used ({ex.Message})");
        }
    }

    /// <summary>
    /// The folder may not exist yet (it is created when the file is written): then its nearest
    /// existing parent must take a new file. A trial file proves it, where permission bits cannot
    /// (virtual and read-only file systems, other owners).
    /// </summary>
    private static void CheckWritableFolder(string option, string path, string folder)
    {
        var dir = folder;
        while (!Directory.Exists(dir))
        {
            if (File.Exists(dir)) throw new BadPathException($"{option}: {path} cannot be written, {dir} is a file, not a folder");
            var parent = Path.GetDirectoryName(dir);
            if (string.IsNullOrEmpty(parent)) throw new BadPathException($"{option}: {path} cannot be written, no folder of it exists");
            dir = parent;
        }
        var trial = Path.Combine(dir, $".tidyrooms-trial-{Guid.NewGuid():N}");
        try
        {
            using var _ = new FileStream(trial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BadPathException($"{option}: {path} cannot be written in {dir} ({ex.Message})");
        }
    }
}
