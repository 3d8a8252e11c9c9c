using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TidyRooms.Engine.Settings;

namespace TidyRooms.Engine.Tests;

/// <summary>
/// A program that saves its settings over and over is killed outright (SIGKILL) at random moments,
/// many times; after every kill the file must be the last save it finished or the one it was
/// writing, never empty, partial or damaged. TIDYROOMS_KILL_ROUNDS sets how many kills (30 here).
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-kill").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("TIDYROOMS_KILL_ROUNDS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 30;

    private static string Saver => Path.Combine(AppContext.BaseDirectory, "TidyRooms.SaveKill.dll");

    [Fact]
    public void A_settings_file_killed_in_mid_save_is_always_the_last_save_or_the_one_being_written()
    {
        var path = Path.Combine(_dir, "settings.json");
        var rnd = new Random(16);
        int lastSaved = 0, writtenAfterReport = 0, midSave = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Saver);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            var first = p.StandardOutput.ReadLine();
            Assert.Equal($"loaded {lastSaved}", first); // the previous round's file loaded whole, with no entry dropped
            // The kill's moment counts from the first finished save, so a busy disk cannot leave a round with none.
            var firstSave = p.StandardOutput.ReadLine() ?? "";
            Assert.StartsWith("saved ", firstSave);
            Thread.Sleep(rnd.Next(5, 120));
            p.Kill();
            p.WaitForExit();
            var rest = firstSave + "\n" + p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            Assert.True(err.Length == 0, $"round {round}: the saver wrote: {err}");
            var saved = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("saved ", StringComparison.Ordinal))
                .Select(l => int.Parse(l["saved ".Length..], CultureInfo.InvariantCulture)).ToList();
            int reported = saved.Count > 0 ? saved[^1] : lastSaved;

            // Read the file as it is on disk, strictly.
            if (!File.Exists(path))
            {
                // Killed before its first save was done: nothing was lost.
                Assert.True(reported == 0, $"round {round}: no settings file after save {reported}");
                continue;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            int counter = doc.RootElement.GetProperty("counter").GetProperty("value").GetInt32();
            var pad = doc.RootElement.GetProperty("pad").GetProperty("value").GetString()!;
            Assert.Equal($"{counter}:{pad.Length}", doc.RootElement.GetProperty("check").GetProperty("value").GetString());
            Assert.True(counter == reported || counter == reported + 1,
                $"round {round}: the file holds save {counter}, the last finished save was {reported}");
            if (counter == reported + 1) writtenAfterReport++;
            if (Directory.GetFiles(_dir, "settings.json.*tmp").Length > 0) midSave++;
            lastSaved = counter;
        }
        Assert.Empty(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        // Each round saved something, and the kills did land in the middle of saves.
        Assert.True(lastSaved >= Rounds, $"only {lastSaved} saves in {Rounds} rounds");
        Console.WriteLine($"{Rounds} kills, {lastSaved} saves, killed with a temporary file left {midSave} times, after an unreported rename {writtenAfterReport} times");
    }

    [Fact]
    public void Two_programs_saving_one_file_never_spoil_each_others_saves()
    {
        // Each writer's temporary file is its own: with one shared name each deleted the other's.
        var path = Path.Combine(_dir, "settings.json");
        var savers = Enumerable.Range(0, 2).Select(_ =>
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Saver);
            psi.ArgumentList.Add(path);
            return Process.Start(psi)!;
        }).ToList();
        var lines = savers.Select(p => { var q = new System.Collections.Concurrent.ConcurrentQueue<string>(); p.OutputDataReceived += (_, e) => { if (e.Data != null) q.Enqueue(e.Data); }; p.BeginOutputReadLine(); return q; }).ToList();
        var errors = savers.Select(p => { var q = new System.Collections.Concurrent.ConcurrentQueue<string>(); p.ErrorDataReceived += (_, e) => { if (e.Data != null) q.Enqueue(e.Data); }; p.BeginErrorReadLine(); return q; }).ToList();
        try
        {
            // Both at it together for a good while, however slow the machine is to start them.
            var end = DateTime.UtcNow.AddSeconds(60);
            while (lines.Any(q => q.Count(l => l.StartsWith("saved ", StringComparison.Ordinal)) < 300) && savers.All(p => !p.HasExited) && DateTime.UtcNow < end)
                Thread.Sleep(50);
        }
        finally
        {
            foreach (var p in savers) { if (!p.HasExited) p.Kill(); p.WaitForExit(); }
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.DoesNotContain(lines[i], l => l.StartsWith("failed", StringComparison.Ordinal));
            Assert.True(errors[i].IsEmpty, $"saver {i} wrote: {string.Join('\n', errors[i])}");
            Assert.True(lines[i].Count(l => l.StartsWith("saved ", StringComparison.Ordinal)) >= 300, $"saver {i} saved only {lines[i].Count} times");
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var pad = doc.RootElement.GetProperty("pad").GetProperty("value").GetString()!;
        Assert.EndsWith(":" + pad.Length, doc.RootElement.GetProperty("check").GetProperty("value").GetString());
    }
}
