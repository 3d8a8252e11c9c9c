/*
 * Tests how SettingsStore loads, repairs and saves a JSON settings file, and how it reports a save
 * that fails. A test usually prepares the disk with Write, a link, a folder or a file attribute,
 * runs Load or Save while Log.Capture collects lines, then checks the values, the files left
 * behind and the number of lines. AsideCopies and TempFiles find the two kinds of extra file the
 * store can leave next to the settings: damaged originals and temporary files of saves. FilePath
 * lies in a subfolder that does not exist at first, so a save in a fresh folder also has to create
 * it.
 */
using TidyRooms.Engine.Settings;

namespace TidyRooms.Engine.Tests;

[ExpectsWarningLines]
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-settings").FullName;
    private string FilePath => Path.Combine(_dir, "sub", "settings.json");
    public void Dispose()
    {
        // A read-only file can make the recursive delete fail on Windows, so attributes are reset
        // first; one test sets that attribute on purpose.
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The copies come back sorted by name, and the test of the newest five relies on that order
    /// also being the order they were made in. The settings folder must exist, or GetFiles throws.
    /// </summary>
    private string[] AsideCopies() =>
        Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Temporary files of saves beside <paramref name="path"/>, whatever writer made them.</summary>
    private static string[] TempFiles(string path)
    {
        // The pattern matches both "settings.json.tmp" and names with a process number in the
        // middle. A missing folder, or a plain file where the folder should be, gives an empty
        // list instead of an exception, which the unsaveable places below need. Folders with a
        // matching name are not listed.
        var dir = Path.GetDirectoryName(path)!;
        return Directory.Exists(dir) ? Directory.GetFiles(dir, Path.GetFileName(path) + ".*tmp") : [];
    }

    /// <summary>
    /// Puts raw text on disk without going through the store, which is how damaged content gets
    /// there.
    /// </summary>
    private void Write(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
    }

    [Fact]
    public void Values_round_trip_through_an_atomic_save()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("LastLevel", 4);
        s.SetFloat("Volume", 0.25f);
        s.SetString("VremeQuit", "2026-12-23 10:00");
        s.SetInt("gone", 1);
        // Deleting before the save checks that a removed key does not reach the file.
        s.DeleteKey("gone");
        s.Save();
        Assert.Empty(TempFiles(FilePath));
        Assert.False(s.HasUnsavedChanges);

        var t = SettingsStore.Load(FilePath);
        Assert.Equal(4, t.GetInt("LastLevel"));
        Assert.Equal(0.25f, t.GetFloat("Volume"));
        Assert.Equal("2026-12-23 10:00", t.GetString("VremeQuit"));
        Assert.False(t.HasKey("gone"));
        Assert.Equal(7, t.GetInt("absent", 7));
        Assert.Equal(3, t.GetInt("VremeQuit", 3)); // a text is not an integer: the default answers
    }

    /// <summary>
    /// Two sound entries without the outer braces, to be joined after a damaged "A" inside one
    /// object; they show that the damage does not spread to later entries.
    /// </summary>
    private const string Good = "\"B\": {\"type\": \"int\", \"value\": 2}, \"T\": {\"type\": \"text\", \"value\": \"ok\"}";

    /// <summary>A damaged entry beside good ones: what is left of "A" after loading, or null when it is dropped.</summary>
    public static TheoryData<string, string, object?> BadEntries => new()
    {
        { "no value", $"{{\"A\": {{\"type\": \"int\"}}, {Good}}}", null },
        { "null value", $"{{\"A\": {{\"type\": \"int\", \"value\": null}}, {Good}}}", null },
        { "null text", $"{{\"A\": {{\"type\": \"text\", \"value\": null}}, {Good}}}", null },
        { "duplicate key keeps the first", $"{{\"A\": {{\"type\": \"int\", \"value\": 1}}, \"A\": {{\"type\": \"int\", \"value\": 3}}, {Good}}}", 1 },
        { "wrong kind", $"{{\"A\": {{\"type\": \"int\", \"value\": \"high\"}}, {Good}}}", null },
        { "fraction as int", $"{{\"A\": {{\"type\": \"int\", \"value\": 1.5}}, {Good}}}", null },
        { "int out of range", $"{{\"A\": {{\"type\": \"int\", \"value\": 3000000000}}, {Good}}}", null },
        { "float beyond float range", $"{{\"A\": {{\"type\": \"float\", \"value\": 1e39}}, {Good}}}", null },
        { "unknown type", $"{{\"A\": {{\"type\": \"date\", \"value\": 1}}, {Good}}}", null },
        { "entry not an object", $"{{\"A\": 5, {Good}}}", null },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_dropped_with_one_line_the_file_is_kept_aside_and_the_good_entries_stay(string _, string content, object? a)
    {
        Write(content);
        using var log = Log.Capture();
        var s = SettingsStore.Load(FilePath);

        Assert.Equal(2, s.GetInt("B"));
        Assert.Equal("ok", s.GetString("T"));
        // Only the duplicate case passes a number: the first "A", 1, stays and the second, 3, is
        // the entry dropped. In the other cases no "A" may remain, not even as a default.
        if (a is int v) Assert.Equal(v, s.GetInt("A")); else Assert.False(s.HasKey("A"));
        Assert.Single(log.Lines, l => l.Contains("entry \"A\" dropped"));
        Assert.Equal(2, log.Lines.Count); // the dropped entry, and where the file went
        var aside = Assert.Single(AsideCopies());
        Assert.Equal(content, File.ReadAllText(aside));

        // The next save writes the cleaned store, and a save after it stays quiet.
        Assert.True(s.HasUnsavedChanges);
        s.SaveIfChanged();
        // The log is still being captured, so this load of the cleaned file must add no line and
        // no second aside copy; the counts below stay at 2 and 1.
        var again = SettingsStore.Load(FilePath);
        Assert.Equal(2, again.GetInt("B"));
        Assert.Equal(a is int, again.HasKey("A"));
        Assert.Single(AsideCopies());
        Assert.Equal(2, log.Lines.Count);
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"A\": {\"type\": \"int\", \"value\": 1}")]
    public void A_file_that_is_not_a_settings_object_is_kept_aside_and_the_store_starts_from_defaults(string content)
    {
        Write(content);
        using var log = Log.Capture();
        var s = SettingsStore.Load(FilePath);
        // The last case holds a complete "A" entry but lacks the closing brace; nothing is
        // salvaged from a file that does not parse as a whole.
        Assert.False(s.HasKey("A"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(AsideCopies())));
        Assert.Single(log.Lines, l => l.Contains("could not be read"));
        s.SetInt("LastLevel", 2);
        s.Save();
        Assert.Equal(2, SettingsStore.Load(FilePath).GetInt("LastLevel"));
    }

    [Fact]
    public void Damaged_files_never_overwrite_an_earlier_copy_and_only_the_newest_five_are_kept()
    {
        // Seven damaged files with five copies kept means the two oldest go, leaving 3 to 7. The
        // loads follow each other quickly, so the copies need distinct names that still sort by
        // age.
        for (int i = 1; i <= 7; i++)
        {
            Write($"{{ damaged {i}");
            using var log = Log.Capture();
            SettingsStore.Load(FilePath);
        }
        var copies = AsideCopies();
        Assert.Equal(SettingsStore.KeptAsideCopies, copies.Length);
        Assert.Equal(["{ damaged 3", "{ damaged 4", "{ damaged 5", "{ damaged 6", "{ damaged 7"], copies.Select(File.ReadAllText));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_float_that_json_cannot_hold_is_refused_and_saving_still_works(float bad)
    {
        var s = new SettingsStore(FilePath);
        s.SetFloat("Volume", 0.5f);
        using var log = Log.Capture();
        // JSON has no number for infinity or NaN. The refusal must come when the value is set,
        // leaving the earlier 0.5 in place, so that the later save has nothing it cannot write.
        s.SetFloat("Volume", bad);
        Assert.Single(log.Lines, l => l.Contains("Volume was not changed"));
        Assert.Equal(0.5f, s.GetFloat("Volume"));
        s.Save();
        Assert.Equal(0.5f, SettingsStore.Load(FilePath).GetFloat("Volume"));
        Assert.Empty(TempFiles(FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_planted_at_the_temporary_name_is_never_followed(bool targetExists)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var target = Path.Combine(_dir, "precious.txt");
        if (targetExists) File.WriteAllText(target, "precious");
        // With a target present, following the link would overwrite it; with the target missing,
        // it would create it. The two cases therefore check the content and the absence of the
        // target.
        File.CreateSymbolicLink(FilePath + ".tmp", target);

        var s = new SettingsStore(FilePath);
        s.SetInt("LastLevel", 5);
        using var log = Log.Capture();
        s.Save();

        Assert.Empty(log.Lines);
        Assert.Equal(targetExists, File.Exists(target));
        if (targetExists) Assert.Equal("precious", File.ReadAllText(target));
        // The link must still be there afterwards: the save neither writes through it nor clears
        // it away.
        Assert.Equal(target, new FileInfo(FilePath + ".tmp").LinkTarget);
        Assert.Equal(5, SettingsStore.Load(FilePath).GetInt("LastLevel"));
    }

    [Fact]
    public void The_first_save_of_a_fresh_profile_throws_nothing_on_its_way()
    {
        var thrown = new List<string>();
        int me = Environment.CurrentManagedThreadId;
        void Seen(object? _, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // FirstChanceException fires for exceptions that are caught later too, so it reveals
            // ones the store would swallow. It covers the whole process, and tests may run side by
            // side, so throws on other threads are left out.
            if (Environment.CurrentManagedThreadId == me) lock (thrown) thrown.Add(e.Exception.GetType().Name + ": " + e.Exception.Message);
        }
        AppDomain.CurrentDomain.FirstChanceException += Seen;
        try
        {
            var s = SettingsStore.Load(FilePath);
            s.SetInt("appStartedNumber", 1);
            // The first save finds neither folder nor file, the second replaces an existing file;
            // both ways must run without a throw.
            s.Save();
            s.SetInt("appStartedNumber", 2);
            s.Save();
        }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Seen; }
        Assert.Empty(thrown);
        Assert.Equal(2, SettingsStore.Load(FilePath).GetInt("appStartedNumber"));
    }

    [Fact]
    public void A_folder_at_the_old_temporary_name_is_no_longer_in_the_way_and_one_at_the_file_is_named()
    {
        Directory.CreateDirectory(FilePath + ".tmp");
        var s = new SettingsStore(FilePath);
        s.SetInt("LastLevel", 2);
        s.Save();
        Assert.Null(s.SaveProblem);
        Assert.Equal(2, SettingsStore.Load(FilePath).GetInt("LastLevel"));

        // A folder made where the file is, while the game runs.
        File.Delete(FilePath);
        // The store has already saved here once, so this checks that the obstacle is noticed at
        // save time and not only when loading.
        Directory.CreateDirectory(FilePath);
        using var log = Log.Capture();
        s.SetInt("LastLevel", 3);
        s.Save();
        Assert.Equal(SettingsStore.FolderInTheWay, s.SaveProblem);
        Assert.Single(log.Lines, l => l.Contains("is a folder, not a file"));
        Assert.Empty(TempFiles(FilePath));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_writer_goes_and_a_live_writers_stays()
    {
        Write("{}");
        // The name carries the writer's process number before the dash, and Load uses it to tell a
        // leftover from a save in progress. "settings.json.notes.tmp" has no such number, so it
        // must stay although it ends the same way.
        var dir = Path.GetDirectoryName(FilePath)!;
        // No process has a number this high; the test's own process is alive.
        var dead = Path.Combine(dir, $"settings.json.{int.MaxValue - 1}-0000abcd.tmp");
        var live = Path.Combine(dir, $"settings.json.{Environment.ProcessId}-0000abcd.tmp");
        var other = Path.Combine(dir, "settings.json.notes.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "{");
        SettingsStore.Load(FilePath);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_read_only_file_is_left_as_it_is_and_the_game_runs_on_its_values()
    {
        var content = "{\"LastLevel\": {\"type\": \"int\", \"value\": 6}}";
        Write(content);
        // The attribute is set after Write, since writing to a read-only file would fail.
        File.SetAttributes(FilePath, FileAttributes.ReadOnly);
        var failures = new List<string>();
        using var log = Log.Capture();

        var s = SettingsStore.Load(FilePath);
        // The handler is added after Load, so the list holds only failures raised by the two
        // saves. The log works differently: its single line comes from Load, and the saves add
        // none.
        s.SaveFailed += failures.Add;
        Assert.True(s.IsReadOnly);
        Assert.Equal(6, s.GetInt("LastLevel"));
        Assert.Single(log.Lines, l => l.Contains("read-only") && l.Contains("cannot be saved"));

        s.SetInt("LastLevel", 7);
        s.Save();
        s.Save();
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Equal(7, s.GetInt("LastLevel"));
        Assert.Equal(["READ-ONLY FILE", "READ-ONLY FILE"], failures);
        Assert.Single(log.Lines); // said once
        Assert.Empty(TempFiles(FilePath));
    }

    /// <summary>Places a save cannot go; the failure is logged once, reported each time, and leaves no temporary file.</summary>
    public static TheoryData<string, string> Unsaveable => new()
    {
        { "the path is a folder", "folder" },
        { "its folder is a file", "file-as-folder" },
        { "a virtual file system", "proc" },
    };

    [Theory]
    [MemberData(nameof(Unsaveable))]
    public void A_save_that_cannot_be_written_is_reported_and_leaves_no_temporary_file(string _, string where)
    {
        string path;
        switch (where)
        {
            case "folder":
                path = Path.Combine(_dir, "settings.json");
                // The inner folder keeps the obstacle from being empty, so a plain non-recursive
                // delete could not clear the way for the file.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "file-as-folder":
                File.WriteAllText(Path.Combine(_dir, "plain"), "x");
                path = Path.Combine(_dir, "plain", "settings.json");
                break;
            default:
                // On Linux, /proc is provided by the kernel and ordinary folders cannot be created
                // in it, so the save already fails at making its folder.
                path = "/proc/tidyrooms-test/settings.json";
                break;
        }
        var s = new SettingsStore(path);
        var failures = new List<string>();
        s.SaveFailed += failures.Add;
        s.SetInt("LastLevel", 3);
        using var log = Log.Capture();
        s.Save();
        s.Save();

        // Two failed saves raise the event twice but log once, so a caller can keep showing the
        // problem without the log filling up. The change stays marked as unsaved for a later
        // attempt.
        Assert.Equal(2, failures.Count);
        Assert.Equal(s.SaveProblem, failures[0]);
        Assert.Single(log.Lines, l => l.Contains("could not be saved"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Empty(TempFiles(path));
    }

    [Fact]
    public void Save_failures_have_a_reason_a_player_can_read()
    {
        // The second argument becomes the exception's HResult, where .NET on Unix keeps the system
        // error number. Full disk and read-only disk are told apart by it, missing permission by
        // the exception type, and an error without its own wording, such as 21, falls back to
        // "WRITE ERROR".
        Assert.Equal("DISK FULL", SettingsStore.ReasonFor(new IOException("No space left on device", 28)));
        Assert.Equal("READ-ONLY DISK", SettingsStore.ReasonFor(new IOException("Read-only file system", 30)));
        Assert.Equal("NO PERMISSION", SettingsStore.ReasonFor(new UnauthorizedAccessException()));
        Assert.Equal("WRITE ERROR", SettingsStore.ReasonFor(new IOException("Is a directory", 21)));
    }

    [Fact]
    public void A_later_save_that_works_clears_the_problem_and_a_new_failure_is_logged_again()
    {
        var blocker = Path.Combine(_dir, "sub");
        // A plain file where the settings folder belongs makes the save fail; deleting it lets the
        // folder be created.
        File.WriteAllText(blocker, "in the way");
        var s = new SettingsStore(FilePath);
        s.SetInt("A", 1);
        using var log = Log.Capture();
        s.Save();
        Assert.NotNull(s.SaveProblem);
        File.Delete(blocker);
        // No value is set between the two saves, so the 1 read back below proves that the failed
        // save kept the change.
        s.Save();
        Assert.Null(s.SaveProblem);
        Assert.Equal(1, SettingsStore.Load(FilePath).GetInt("A"));
        Directory.Delete(Path.GetDirectoryName(FilePath)!, true);
        File.WriteAllText(blocker, "in the way");
        s.SetInt("A", 2);
        s.Save();
        // The success in between resets the once-only logging, so the two failures give two lines;
        // without that reset the second would be silent.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("could not be saved")));
    }
}
