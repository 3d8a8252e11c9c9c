/*
 * Runs the game as separate processes to check that one settings file serves one running game at a
 * time. The first test keeps a game open in an X session, puts another window in front, starts the
 * game again, then kills the first and starts once more. The second test starts a single game
 * whose settings folder is mounted read-only. Both judge by what processes leave behind: exit
 * codes, output, files on disk and the window manager's own listing. The small helpers poll, since
 * windows appear and change focus some time after the command that causes it.
 */
using System.Diagnostics;
using System.Globalization;
using TidyRooms.Engine.Settings;
using TidyRooms.Platform;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Window;

/// <summary>
/// Two starts on one settings file, with real processes: the second touches nothing, brings the
/// first window to the front and ends; a killed game leaves no lock behind.
/// </summary>
public sealed class SingleGameWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the tests share no settings, lock or log
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-single").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static int StartCount(string path) => SettingsStore.Load(path).GetInt(Rate.AppStartedKey);

    /// <summary>The active window's id as wmctrl writes ids (0x0000002a), or "" when none.</summary>
    private static string ActiveWindow(XSession x)
    {
        // The id follows the '#', possibly with more after a comma. Output without a '#' stays
        // whole, fails the 0x check below and gives "".
        var line = x.X("xprop", "-root", "_NET_ACTIVE_WINDOW");
        var hex = line.Split('#').LastOrDefault()?.Trim().Split(',')[0] ?? "";
        // Padding to eight digits matters because ids are compared as strings: 0x2a becomes
        // 0x0000002a.
        return hex.StartsWith("0x", StringComparison.Ordinal) ? "0x" + Convert.ToInt64(hex[2..], 16).ToString("x8", CultureInfo.InvariantCulture) : "";
    }

    private static string GameWindowId(XSession x)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            foreach (var line in x.X("wmctrl", "-lp").Split('\n'))
            {
                // The columns start with window id, desktop and process id; spaces in a title only
                // add columns further right.
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (cols.Length > 2 && cols[2] == x.GamePid.ToString(CultureInfo.InvariantCulture)) return cols[0];
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("wmctrl lists no window of the game:\n" + x.X("wmctrl", "-lp"));
    }

    private static void WaitUntil(Func<bool> condition, double seconds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what);
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_settings_file_touches_nothing_brings_the_first_window_forward_and_ends()
    {
        if (WindowRun.FindOnPath("wmctrl") == null) throw new InvalidOperationException("wmctrl is missing: install it (see the README)");
        var settings = Path.Combine(_dir, "settings.json");
        var seed = new SettingsStore(settings);
        seed.SetInt(Rate.AlreadyRatedKey, 1);
        seed.Save();

        using var x = new XSession(_dir, windowManager: true, ["--settings", settings]);
        // The returned log position is passed to the later wait for "Window raised", so only lines
        // after this point count.
        int at = x.WaitFor("Scene Home drawn", 60);
        var game = GameWindowId(x);
        // Another window in front, as when the player works in another program.
        x.Open("xmessage", "-title", "Another window", "-geometry", "+20+20", "Another window");
        WaitUntil(() => x.X("wmctrl", "-l").Contains("Another window", StringComparison.Ordinal), 20, "xmessage never showed");
        x.X("wmctrl", "-a", "Another window");
        // Until another window is really active, the later check that the game came forward would
        // prove nothing.
        WaitUntil(() => ActiveWindow(x) is var a && a.Length > 0 && a != game, 20, "the other window never came to the front");
        // Taken once the first game is up, so its own start is already counted and only later
        // starts can raise the number.
        int starts = StartCount(settings);
        var file = File.ReadAllBytes(settings);
        var logs = Directory.GetFiles(Path.Combine(_dir, "state", "tidyrooms"));

        var (code, output, errors) = x.RunAnotherGame(60, "--settings", settings);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Equal(SingleGame.AlreadyRunningLine, output.Trim());
        Assert.Equal("", errors);
        Assert.Equal(file, File.ReadAllBytes(settings));
        Assert.Equal(logs, Directory.GetFiles(Path.Combine(_dir, "state", "tidyrooms"))); // no log begun, none turned over
        x.WaitFor("Window raised", 20, at);
        WaitUntil(() => ActiveWindow(x) == game, 20, $"the game's window {game} never came to the front; active: {ActiveWindow(x)}");

        // Killed outright, the game leaves no lock: the next start plays and counts itself.
        x.Signal("KILL");
        // The process must be gone before the next start, which would otherwise still meet a
        // running game.
        Assert.NotNull(x.WaitForExit(10));
        var (next, nextOutput, nextErrors) = x.RunAnotherGame(90, "--settings", settings, "--quit-after", "8");
        Assert.True(next == 0, $"exit {next}\n{nextOutput}\n{nextErrors}");
        Assert.DoesNotContain(SingleGame.AlreadyRunningLine, nextOutput);
        // The refused start adds nothing: if the count was 1 before it, it is 2 now.
        Assert.Equal(starts + 1, StartCount(settings));
    }

    [Fact]
    public async Task A_lock_file_that_cannot_be_made_means_playing_without_it_and_one_line_saying_so()
    {
        // A read-only folder, even for root: bound read-only in a mount namespace of the test's own.
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "ro")).FullName;
        var settings = Path.Combine(folder, "settings.json");
        // The file has to be written before the script makes its folder read-only.
        var seed = new SettingsStore(settings);
        seed.SetInt(Rate.AlreadyRatedKey, 1);
        seed.Save();
        // Binding the folder to itself makes it a mount point, which the read-only remount needs.
        // Exit code 97 marks a failed mount; after shift, "$@" is the game's command alone.
        const string script = """
            mount --bind "$1" "$1" && mount -o remount,bind,ro "$1" "$1" || { echo "no read-only mount"; exit 97; }
            shift
            exec xvfb-run -a -s "-screen 0 1280x720x24" "$@"
            """;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The "sh" after the script fills $0, so the folder arrives as $1. Private propagation
        // keeps the mount out of the rest of the system.
        foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c", script, "sh", folder, "dotnet", WindowRun.GameDll, "--verbose", "--settings", settings, "--quit-after", "3" })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // State and cache go outside the read-only folder, so only the settings folder refuses
        // writes.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once; reading them in turn could stall the game on a full
        // stderr pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        var all = stdout + await stderr;
        // Tells a machine that cannot set up the mount from a game that failed.
        if (p.ExitCode == 97 || all.Contains("unshare: ", StringComparison.Ordinal))
            throw new InvalidOperationException("a read-only folder cannot be made here: unshare -m and a bind mount need root (CAP_SYS_ADMIN):\n" + all);

        Assert.True(p.ExitCode == 0, all);
        Assert.Single(all.Split('\n'), l => l.Contains("Running without the one-game lock", StringComparison.Ordinal));
        Assert.Contains("Scene Home drawn", all);
        Assert.False(File.Exists(settings + ".lock"));
    }
}
