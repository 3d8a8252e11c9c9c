/*
 * Checks which folders are chosen for each system and how an old profile is copied into a new
 * location. The folder choice takes the system, the environment lookup and the base paths as
 * arguments, so all cases run on any machine. The copy tests work on real files below a temporary
 * home, where Old and New give two layouts of that same home. xUnit makes a new instance per test,
 * so each test has a folder of its own, deleted by Dispose.
 */
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.Tests;

/// <summary>Where progress, the log and drawn art live on each system, and the profile's move on Windows and macOS.</summary>
public sealed class DataFoldersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-folders").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // Linux: the XDG variables, a relative or empty one ignored.
    [InlineData(DataFolders.Os.Unix, "", "/h/.config/tidyrooms", "/h/.local/state/tidyrooms", "/h/.cache/tidyrooms")]
    [InlineData(DataFolders.Os.Unix, "/x", "/x/c/tidyrooms", "/x/s/tidyrooms", "/x/k/tidyrooms")]
    [InlineData(DataFolders.Os.Unix, "rel", "/h/.config/tidyrooms", "/h/.local/state/tidyrooms", "/h/.cache/tidyrooms")]
    // Windows and macOS: the platform's folders, whatever XDG says.
    [InlineData(DataFolders.Os.Windows, "/x", "/roam/TidyRooms", "/local/TidyRooms/Logs", "/local/TidyRooms/Cache")]
    [InlineData(DataFolders.Os.MacOS, "/x", "/h/Library/Application Support/TidyRooms", "/h/Library/Logs/TidyRooms", "/h/Library/Caches/TidyRooms")]
    public void Each_system_keeps_its_files_where_its_programs_do(DataFolders.Os os, string xdg, string config, string state, string cache)
    {
        // Stands in for the environment. The empty case leaves all variables unset, "rel" gives a
        // relative path for any name, and "/x" gives a different folder per variable, so mixed-up
        // variables would show.
        string? Env(string name) => xdg switch
        {
            "" => null,
            "rel" => "relative/dir",
            _ => name switch { "XDG_CONFIG_HOME" => xdg + "/c", "XDG_STATE_HOME" => xdg + "/s", "XDG_CACHE_HOME" => xdg + "/k", _ => null },
        };
        Assert.Equal(new DataFolders(config, state, cache), DataFolders.For(os, Env, "/h", "/roam", "/local"));
    }

    /// <summary>
    /// Both are computed from paths alone and make nothing on disk. Old ends in .config/tidyrooms
    /// and New in Library/Application Support/TidyRooms.
    /// </summary>
    private DataFolders Old => DataFolders.Unix(_ => null, Path.Combine(_dir, "home"));
    private DataFolders New => DataFolders.For(DataFolders.Os.MacOS, _ => null, Path.Combine(_dir, "home"));

    [Fact]
    public void The_first_start_copies_the_old_profile_into_the_new_folder_and_later_starts_leave_it()
    {
        // Also creates the parent folders, so the profile folder exists for the next line.
        Directory.CreateDirectory(Path.Combine(Old.Config, "backup"));
        File.WriteAllText(Path.Combine(Old.Config, "settings.json"), "{\"LastLevel\":{\"type\":\"int\",\"value\":5}}");
        File.WriteAllText(Path.Combine(Old.Config, "backup", "settings.json.bad"), "x");

        // The result is the folder copied from, or null when nothing was copied.
        Assert.Equal(Old.Config, DataFolders.CarryOver(Old, New));
        Assert.Equal(File.ReadAllText(Path.Combine(Old.Config, "settings.json")), File.ReadAllText(Path.Combine(New.Config, "settings.json")));
        Assert.True(File.Exists(Path.Combine(New.Config, "backup", "settings.json.bad")));
        Assert.True(File.Exists(Path.Combine(Old.Config, "settings.json")), "the old profile stays where it was");
        // No working folder of the copy may stay behind next to the new profile.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(New.Config)!, ".TidyRooms-carry-*"));

        // The new profile moves on; the old one never overwrites it again.
        File.WriteAllText(Path.Combine(New.Config, "settings.json"), "newer");
        // The new folder now exists, and that alone makes the second call leave everything as it
        // is.
        Assert.Null(DataFolders.CarryOver(Old, New));
        Assert.Equal("newer", File.ReadAllText(Path.Combine(New.Config, "settings.json")));
    }

    [Fact]
    public void With_no_old_profile_nothing_is_made()
    {
        Assert.Null(DataFolders.CarryOver(Old, New));
        // An empty folder left here would look like an existing profile to a later start.
        Assert.False(Directory.Exists(New.Config));
    }
}
