namespace TidyRooms.Engine.Platform;

/// <summary>
/// Where the game keeps progress (config), its log and crash reports (state) and drawn art
/// (cache), each in a folder of its own named for the game. On Linux and other Unix systems the
/// XDG base folders ($XDG_CONFIG_HOME, $XDG_STATE_HOME, $XDG_CACHE_HOME; a relative value is
/// ignored); on Windows the application-data folders; on macOS the Library folders.
/// </summary>
public sealed record DataFolders(string Config, string State, string Cache)
{
    public enum Os { Unix, Windows, MacOS }

    public static Os ThisSystem =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix;

    /// <summary>This machine's folders.</summary>
    public static DataFolders Current => For(ThisSystem, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="home">The user's home folder.</param>
    /// <param name="roaming">Windows' roaming application data (%APPDATA%).</param>
    /// <param name="local">Windows' local application data (%LOCALAPPDATA%).</param>
    public static DataFolders For(Os system, Func<string, string?> env, string home, string roaming = "", string local = "")
    {
        switch (system)
        {
            case Os.Windows:
                if (roaming.Length == 0) roaming = Path.Combine(home, "AppData", "Roaming");
                if (local.Length == 0) local = Path.Combine(home, "AppData", "Local");
                return new DataFolders(Path.Combine(roaming, "TidyRooms"), Path.Combine(local, "TidyRooms", "Logs"), Path.Combine(local, "TidyRooms", "Cache"));
            case Os.MacOS:
                var library = Path.Combine(home, "Library");
                return new DataFolders(Path.Combine(library, "Application Support", "TidyRooms"), Path.Combine(library, "Logs", "TidyRooms"), Path.Combine(library, "Caches", "TidyRooms"));
            default:
                return Unix(env, home);
        }
    }

    /// <summary>The XDG folders, which every system used before it had folders of its own.</summary>
    public static DataFolders Unix(Func<string, string?> env, string home)
    {
        string Base(string variable, params string[] fallback) =>
            env(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine([home, .. fallback]);
        return new DataFolders(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), "tidyrooms"),
            Path.Combine(Base("XDG_STATE_HOME", ".local", "state"), "tidyrooms"),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), "tidyrooms"));
    }

    /// <summary>
    /// On Windows and macOS, the first start after the move to the platform's folders copies the
    /// profile (settings and anything beside it) from the old dot folder into the new one. Nothing
    /// happens when the new folder already exists or there is no old one. Returns the folder copied
    /// from, or null.
    /// </summary>
    public static string? CarryOver(DataFolders from, DataFolders to)
    {
        if (from.Config == to.Config || Directory.Exists(to.Config) || !Directory.Exists(from.Config)) return null;
        // Copied into a fresh folder beside the new one and renamed into place, so a start that
        // dies half-way leaves no half profile that would stop the next one from copying.
        var parent = Path.GetDirectoryName(to.Config)!;
        Directory.CreateDirectory(parent);
        var part = Path.Combine(parent, $".TidyRooms-carry-{Environment.ProcessId}");
        if (Directory.Exists(part)) Directory.Delete(part, recursive: true);
        Copy(from.Config, part);
        Directory.Move(part, to.Config);
        return from.Config;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            if (!new FileInfo(file).Attributes.HasFlag(FileAttributes.ReparsePoint)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from))
            if (!new DirectoryInfo(dir).Attributes.HasFlag(FileAttributes.ReparsePoint)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
