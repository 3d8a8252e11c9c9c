/*
 * Runs the built game as a child process and judges it from outside, by exit code, the two output
 * streams and the files it leaves. The tests go through RunGame, which starts the program inside a
 * temporary folder, puts that folder's path in place of "{dir}" in the arguments, and keeps the
 * game's config and state below it. xUnit builds a new instance for each test case, so no case
 * sees another's folder, and Dispose removes it afterwards.
 */
using System.Diagnostics;
using TidyRooms.Game.Tests.Window;

namespace TidyRooms.Game.Tests;

/// <summary>Path options that cannot be used end the real program with one line and exit code 2, before any window.</summary>
public sealed class PathOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-paths").FullName;
    public void Dispose()
    {
        // Some tests mark files read-only, and on Windows the recursive delete below would fail on
        // them, so the attributes are cleared first.
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A null settingsEnv leaves TIDYROOMS_SETTINGS unset; any other string, "" included, is put
    /// into the child's environment.
    /// </summary>
    private (int code, string stdout, string stderr) RunGame(string[] args, string? settingsEnv = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(WindowRun.GameDll);
        // The theory rows are static and cannot know the instance's folder, hence "{dir}".
        // ArgumentList passes each entry as its own argument, so "" and "  " arrive without
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a.Replace("{dir}", _dir));
        // The child inherits the test process's environment, so a value set on the machine would
        // otherwise reach the game.
        psi.Environment.Remove("TIDYROOMS_SETTINGS");
        if (settingsEnv != null) psi.Environment["TIDYROOMS_SETTINGS"] = settingsEnv;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        psi.Environment.Remove("DISPLAY"); // nothing here may need a window
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and would
        // then run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Disposing the Process does not end the program, so it is killed, with its children,
        // before the throw.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Arguments, TIDYROOMS_SETTINGS (null: unset), and a piece of the one line expected.</summary>
    public static TheoryData<string[], string?, string> Refused => new()
    {
        { ["--settings", ""], null, "--settings (or TIDYROOMS_SETTINGS): the file name is empty" },
        { ["--settings", "  "], null, "the file name is empty" },
        { ["--settings", "{dir}"], null, "is a folder, not a file" },
        { ["--settings", "{dir}/plain/settings.json"], null, "plain is a file, not a folder" },
        { ["--settings", "/proc/tidyrooms/settings.json"], null, "cannot be written" },
        { ["--screenshot", ""], null, "--screenshot: the file name is empty" },
        { ["--screenshot", "{dir}"], null, "--screenshot: " },
        { ["--screenshot", "/proc/shot.png"], null, "cannot be written" },
        { ["--screenshot", "{dir}/readonly.png"], null, "is read-only" },
        { ["--contact-sheet", "3", ""], null, "--contact-sheet: the file name is empty" },
        { ["--contact-sheet", "3", "/proc/sheet.png"], null, "cannot be written" },
        { ["--contact-sheet", "3", "/sys/sheet.png"], null, "cannot be written" },
        { ["--write-sounds", "{dir}/plain"], null, "--write-sounds: " },
        { ["--write-sounds", "/proc/sounds"], null, "cannot be written" },
        { ["--write-sounds", ""], null, "--write-sounds: the file name is empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_that_cannot_be_used_ends_the_program_with_one_line_and_code_2(string[] args, string? env, string message)
    {
        // "plain" is a file where some rows need a folder; it and readonly.png must exist before
        // the game starts.
        File.WriteAllText(Path.Combine(_dir, "plain"), "");
        File.WriteAllText(Path.Combine(_dir, "readonly.png"), "");
        File.SetAttributes(Path.Combine(_dir, "readonly.png"), FileAttributes.ReadOnly);

        var (code, stdout, stderr) = RunGame(args, env);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline: "message\n" counts as
        // one line. Single fails on none as well as on two.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.DoesNotContain("Exception", stderr);
        Assert.False(Directory.Exists(Path.Combine(_dir, "state")), "nothing is started before the check");
    }

    [Fact]
    public void Write_sounds_puts_every_clip_and_take_into_wav_files_without_a_window()
    {
        var (code, stdout, stderr) = RunGame(["--write-sounds", "{dir}/sounds"]);
        Assert.True(code == 0, stderr);
        var dir = Path.Combine(_dir, "sounds");
        // The set merges repeated names, so two clips listed under one name would make the count
        // below fall short.
        var listed = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Path.GetFileName(l.Trim())).ToHashSet();
        var clips = TidyRooms.Audio.SoundSynth.CreateAll();
        Assert.Equal(clips.Count, listed.Count);
        Assert.Equal(listed, Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).ToHashSet());
        foreach (var name in new[] { "place-wood-1.wav", "place-glass-4.wav", "clean-sponge-2.wav", "task-chord-7.wav", "button-click.wav", "ambience-room7.wav" })
            Assert.Contains(name, listed);

        // a take as it is held, and a round of the room's music, each a plain 16-bit PCM file
        (short Format, short Channels, int Rate, short Bits, int Bytes) Header(string file)
        {
            // The reads follow the byte order of the header, so none can be moved or dropped; the
            // two unassigned ones only step over byte rate and block alignment.
            using var r = new BinaryReader(File.OpenRead(Path.Combine(dir, file)));
            Assert.Equal("RIFF", new string(r.ReadChars(4)));
            int riff = r.ReadInt32();
            Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
            Assert.Equal(16, r.ReadInt32());
            var h = (r.ReadInt16(), r.ReadInt16(), r.ReadInt32(), (short)0, 0);
            r.ReadInt32();
            r.ReadInt16();
            h.Item4 = r.ReadInt16();
            Assert.Equal("data", new string(r.ReadChars(4)));
            h.Item5 = r.ReadInt32();
            // 36 is "WAVE" (4), the format chunk (8 + 16) and the data chunk's head (8).
            Assert.Equal(36 + h.Item5, riff);
            Assert.Equal(r.BaseStream.Length, r.BaseStream.Position + h.Item5);
            return h;
        }
        var wood = clips[TidyRooms.Audio.SoundSynth.PlaceKey(TidyRooms.Data.Material.Wood, 1)];
        Assert.Equal(((short)1, (short)1, 44100, (short)16, wood.Pcm16.Length), Header("place-wood-1.wav"));
        var music = clips[TidyRooms.Audio.SoundSynth.Keys.MusicGameplay];
        // A stereo 16-bit frame takes 4 bytes. Rounding comes first to keep whole frames: 10
        // seconds give 441000 frames, 1764000 bytes.
        Assert.Equal(((short)1, (short)2, 44100, (short)16, (int)Math.Round(music.Length * 44100) * 4), Header("music-gameplay.wav"));
    }

    [Fact]
    public void An_empty_TIDYROOMS_SETTINGS_counts_as_unset()
    {
        // Passes "" rather than null; taken as a file name, it would be refused with code 2.
        var (code, stdout, stderr) = RunGame(["--contact-sheet", "1", "{dir}/sheet.png"], "");
        Assert.True(code == 0, stderr);
        Assert.Contains("saved to", stdout);
    }

    [Fact]
    public void A_read_only_settings_file_is_used_and_left_as_it_is()
    {
        var settings = Path.Combine(_dir, "settings.json");
        const string content = "{\"LastLevel\": {\"type\": \"int\", \"value\": 4}}";
        File.WriteAllText(settings, content);
        // Set only after the write, which a read-only file would reject.
        File.SetAttributes(settings, FileAttributes.ReadOnly);

        var (code, stdout, stderr) = RunGame(["--contact-sheet", "1", "{dir}/out/sheet.png"], settings);

        Assert.True(code == 0, stderr);
        Assert.Contains("saved to", stdout);
        Assert.True(File.Exists(Path.Combine(_dir, "out", "sheet.png")));
        Assert.Equal(content, File.ReadAllText(settings));
        Assert.Contains("is read-only: the game runs with its values", stderr);
    }
}
