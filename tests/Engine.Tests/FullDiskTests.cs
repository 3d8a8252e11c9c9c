using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TidyRooms.Engine.Settings;

namespace TidyRooms.Engine.Tests;

/// <summary>
/// A settings file on a disk that really fills up: a tiny tmpfs mounted in a private mount
/// namespace (so nothing outside the test sees it), nearly filled, with the saver of the kill
/// test writing saves of random size until one no longer fits.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-full").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private const string Script = """
        set -e
        mount -t tmpfs -o size=256k tidyrooms-full "$1"
        head -c 160k /dev/zero > "$1/filler"
        set +e
        dotnet "$2" "$1/settings.json"
        echo "saver exit $?"
        echo "--- listing"
        ls -A "$1"
        echo "--- file"
        cat "$1/settings.json"
        """;

    [Fact]
    public async Task A_save_that_does_not_fit_says_disk_full_and_leaves_the_last_save_whole_with_no_temporary_file()
    {
        var mountPoint = Directory.CreateDirectory(Path.Combine(_dir, "disk")).FullName;
        var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c", Script, "sh", mountPoint, Path.Combine(AppContext.BaseDirectory, "TidyRooms.SaveKill.dll") })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception ex) { throw new InvalidOperationException($"a full disk cannot be made here: unshare (util-linux) is missing ({ex.Message})"); }
        using var _ = p;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the saver did not stop");
        var errors = await err;
        // No silent pass where the disk cannot be made: this needs root (CAP_SYS_ADMIN), as CI has.
        if (!output.Contains("--- listing", StringComparison.Ordinal))
            throw new InvalidOperationException($"a full disk cannot be made here: unshare -m and mount of a tmpfs need root (CAP_SYS_ADMIN); exit {p.ExitCode}: {errors}");

        var lines = output.Split('\n');
        var saved = lines.Where(l => l.StartsWith("saved ", StringComparison.Ordinal)).Select(l => int.Parse(l["saved ".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Contains("failed DISK FULL", lines);
        Assert.Contains("saver exit 1", lines);
        Assert.NotEmpty(saved);
        Assert.Contains("Settings could not be saved to", errors);

        int listing = Array.IndexOf(lines, "--- listing"), file = Array.IndexOf(lines, "--- file");
        var names = lines[(listing + 1)..file].Where(l => l.Length > 0).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["filler", "settings.json"], names);

        // The file is the last save that was reported, whole, and the store reads it with nothing dropped.
        var text = string.Join('\n', lines[(file + 1)..]);
        using (var doc = JsonDocument.Parse(text))
        {
            int counter = doc.RootElement.GetProperty("counter").GetProperty("value").GetInt32();
            var pad = doc.RootElement.GetProperty("pad").GetProperty("value").GetString()!;
            Assert.Equal(saved[^1], counter);
            Assert.Equal($"{counter}:{pad.Length}", doc.RootElement.GetProperty("check").GetProperty("value").GetString());
        }
        var copy = Path.Combine(_dir, "settings.json");
        File.WriteAllText(copy, text);
        Assert.Equal(saved[^1], SettingsStore.Load(copy).GetInt("counter"));
    }
}
