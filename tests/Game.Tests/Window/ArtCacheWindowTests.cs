/*
 * Launches the game twice under a virtual X server on one private cache folder. The first run
 * fills the cache, the test then replaces each file it finds there, and the second run has to cope
 * with the replacements. Shot starts the process, gathers both output streams and times the end of
 * the run; Colours judges the picture. Both runs share _dir, so filling, swapping and running
 * again must happen in that order.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using SkiaSharp;

namespace TidyRooms.Game.Tests.Window;

/// <summary>
/// The real game on an art cache where every entry was swapped for something hostile: links to
/// /dev/zero, pipes nobody writes to, entries far longer than their header allows, headers that
/// claim 100,000 × 100,000 pixels. It must draw the room, use no unbounded memory, and quit at once.
/// </summary>
public sealed class ArtCacheWindowTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-poison").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Must agree with the XDG_CACHE_HOME that Shot sets; otherwise the test finds no entries to
    /// swap.
    /// </summary>
    private string CacheDir => Path.Combine(_dir, "cache", "tidyrooms");

    /// <summary>A screenshot run; the seconds from the screenshot's log line to the end of the process.</summary>
    private (int Code, string Output, double QuitSeconds) Shot(string file)
    {
        var psi = new ProcessStartInfo(WindowRun.FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is missing: install Debian's xvfb (see the README)"))
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -a, xvfb-run picks a free display number, so runs side by side do not collide.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", WindowRun.GameDll, "--verbose", "--size", "1280x720",
                                  "--room", "1", "--seed", "3", "--screenshot", file, "--after", "2" })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // The game's folders all sit under _dir: the user's own files stay out of it, and a second
        // Shot meets the cache the first one left.
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_dir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var shotAt = new Stopwatch();
        // Runs on the callbacks of both streams, hence the lock. A null marks the end of a stream.
        // Starting a running stopwatch does nothing, so the first matching line sets the time.
        void Line(string? l)
        {
            if (l == null) return;
            lock (output) output.AppendLine(l);
            if (l.Contains("Screenshot saved", StringComparison.Ordinal)) shotAt.Start();
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(150_000))
        {
            // The child is only the xvfb-run wrapper; the X server and the game run beneath it and
            // have to go too.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 150 s:\n" + output);
        }
        // The wait with a timeout can return before the redirected output is drained. This one
        // also waits for the end of both streams, so the last lines are in.
        p.WaitForExit();
        // NaN when no screenshot line came: a comparison such as quit < 15 is then false, so the
        // caller's check fails instead of passing.
        lock (output) return (p.ExitCode, output.ToString(), shotAt.IsRunning ? shotAt.Elapsed.TotalSeconds : double.NaN);
    }

    private static int Colours(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        var seen = new HashSet<uint>();
        // Every fourth pixel each way: 320 × 180 = 57,600 samples of a 1280x720 picture.
        for (int y = 0; y < bmp.Height; y += 4)
            for (int x = 0; x < bmp.Width; x += 4)
                seen.Add((uint)bmp.GetPixel(x, y));
        return seen.Count;
    }

    [Fact]
    public void A_poisoned_art_cache_is_drawn_past_and_quitting_waits_for_none_of_it()
    {
        var first = Path.Combine(_dir, "first.png");
        var (code, output, _) = Shot(first);
        Assert.True(code == 0, output);
        var entries = Directory.GetFiles(CacheDir, "*.px").Order(StringComparer.Ordinal).ToArray();
        // Four kinds of damage take turns, so eight entries give each kind at least two.
        Assert.True(entries.Length >= 8, $"only {entries.Length} pictures in the cache");

        for (int i = 0; i < entries.Length; i++)
        {
            var f = entries[i];
            var good = File.ReadAllBytes(f);
            // The name must be free first: the link, mkfifo and CreateNew all fail on an existing
            // file.
            File.Delete(f);
            switch (i % 4)
            {
                case 0:
                    File.CreateSymbolicLink(f, "/dev/zero");
                    break;
                case 1:
                    using (var mk = Process.Start("mkfifo", [f])) mk.WaitForExit();
                    break;
                case 2:
                    // The entry, then a gigabyte more (sparse).
                    using (var s = new FileStream(f, FileMode.CreateNew)) { s.Write(good); s.SetLength(good.Length + (1L << 30)); }
                    break;
                default:
                    using (var s = new FileStream(f, FileMode.CreateNew))
                    {
                        // The range copies the first 32 bytes into a new array; only the two
                        // integers at offsets 8 and 12 are then changed.
                        var header = good[..32];
                        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), 100_000);
                        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), 100_000);
                        s.Write(header);
                        // The L matters: 2 << 30 as an int overflows to a negative length.
                        s.SetLength(2L << 30);
                    }
                    break;
            }
        }

        var second = Path.Combine(_dir, "second.png");
        (code, output, double quit) = Shot(second);
        Assert.True(code == 0, output);
        Assert.True(Colours(second) > 200, "the room was not drawn");
        log.WriteLine($"{entries.Length} entries poisoned; the game quit {quit:0.00} s after its screenshot");
        Assert.True(quit < 15, $"quitting took {quit:0.0} s after the screenshot:\n{output}");
        Assert.DoesNotContain("could not be drawn", output);
        // The pictures drawn again took their names back as plain files.
        Assert.All(Directory.GetFiles(CacheDir, "*.px"), f => Assert.Null(new FileInfo(f).LinkTarget));
    }
}
