using System.Diagnostics;
using System.Globalization;

namespace TidyRooms.Bench;

/// <summary>
/// `idle`: the real game left alone in the current X display at 1280x720: the whole process's CPU
/// time (every thread, Mesa's included, read from /proc) over 20 s without input, on the home
/// screen and in room 8 waiting for the player. Options: --game PATH, --baseline PATH (run turn
/// about with the game), --runs N (3), --seconds S (20), --only home|room.
/// </summary>
public static class IdleCpu
{
    public static void Run(string[] args)
    {
        int runs = 3;
        double seconds = 20;
        string? only = null;
        string game = StartUp.DefaultGame();
        string? baseline = null;
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--game": game = Path.GetFullPath(args[++i]); break;
                case "--baseline": baseline = Path.GetFullPath(args[++i]); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only": only = args[++i]; break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No DISPLAY: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        string[] builds = baseline == null ? [game] : [game, baseline];
        Console.WriteLine($"game: {game}" + (baseline != null ? $"; baseline: {baseline}, turn about" : ""));
        Console.WriteLine($"whole-process CPU over {seconds:F0} s without input, as % of one core; medians of {runs} runs [each run]");
        var screens = new (string Name, string[] Args, string Ready)[]
        {
            ("home screen", ["--screen", "Home"], "Scene Home drawn"),
            ("room 8 waiting for the player", ["--room", "8", "--seed", "3"], "Scene Room drawn"),
        };
        foreach (var (name, screenArgs, ready) in screens)
        {
            if (only != null && !name.StartsWith(only, StringComparison.Ordinal)) continue;
            var cpu = builds.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Length; b++)
                    cpu[b].Add(Measure(builds[b], screenArgs, ready, seconds));
            for (int b = 0; b < builds.Length; b++)
                Console.WriteLine($"{name + (b == 0 ? "" : " (baseline)"),-44} {RendererVersus.Median(cpu[b]),6:F1} %   " +
                                  $"[{string.Join(", ", cpu[b].Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))}]");
        }
    }

    /// <summary>Starts the game, waits for the screen plus a settling time, then reads its CPU time over the window.</summary>
    private static double Measure(string game, string[] screenArgs, string ready, double seconds)
    {
        var home = Directory.CreateTempSubdirectory("tidyrooms-idle").FullName;
        try
        {
            // Kept running as if focused whatever the display's window manager does with focus.
            var psi = StartUp.StartIn(home, game, Path.Combine(home, "cache"), [.. screenArgs, "--keep-running"]);
            using var p = Process.Start(psi)!;
            var seen = new TaskCompletionSource();
            void Line(object _, DataReceivedEventArgs e) { if (e.Data?.Contains(ready, StringComparison.Ordinal) == true) seen.TrySetResult(); }
            p.OutputDataReceived += Line;
            p.ErrorDataReceived += Line;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!seen.Task.Wait(60_000)) throw new TimeoutException($"{game} never logged \"{ready}\"");
            // Past the first seconds: the scene's art, the collection after its first frame, the music starting.
            Thread.Sleep(4000);
            double t0 = CpuSeconds(p.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double t1 = CpuSeconds(p.Id);
            double wall = sw.Elapsed.TotalSeconds;
            p.Kill(true);
            p.WaitForExit();
            return (t1 - t0) / wall * 100;
        }
        finally { Directory.Delete(home, true); }
    }

    /// <summary>User and system time of every thread of the process so far, from /proc/PID/stat.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; the fields after its closing parenthesis are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0; // USER_HZ
    }
}
