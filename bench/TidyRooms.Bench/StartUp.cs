using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TidyRooms.Bench;

/// <summary>
/// `startup`: starts the real game again and again in the current X display, watches the screen
/// (<see cref="ScreenWatch"/>) and reads its log: process start to the first picture on screen
/// and to the home screen on screen; each room's load as the first room of a process, from the
/// load's start to the room's picture on screen (empty and filled art cache); resident memory
/// read from /proc against a plain MonoGame program showing the same room's art; a whole tour.
/// The game's own figures are printed beside the screen's. Every figure is the median of the
/// runs. Options: --game PATH (TidyRooms.dll, a published TidyRooms or the package's launcher),
/// --baseline PATH (another build, run turn about with the game), --runs N (5),
/// --only start|rooms|memory|tour, --rooms 1,2,… (all eight), --trace (each run's screen changes and scene lines).
/// </summary>
public static partial class StartUp
{
    private static string _game = "";
    private static string? _baseline;
    private static int[] _rooms = [1, 2, 3, 4, 5, 6, 7, 8];
    private static bool _trace;
    /// <summary>
    /// Parent of each folder that Fresh makes, so deleting this one at the end of Run clears the
    /// settings, state and caches of all the runs together.
    /// </summary>
    private static readonly string Work = Directory.CreateTempSubdirectory("tidyrooms-bench").FullName;

    public static void Run(string[] args)
    {
        int runs = 5;
        string? only = null;
        _game = DefaultGame();
        for (int i = 0; i < args.Length; i++)
            switch (args[i])
            {
                case "--game": _game = Path.GetFullPath(args[++i]); break;
                case "--baseline": _baseline = Path.GetFullPath(args[++i]); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--only": only = args[++i]; break;
                case "--trace": _trace = true; break;
                case "--rooms": _rooms = args[++i].Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No DISPLAY: run it as xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run ... -- startup");
        Console.WriteLine($"game: {_game}; medians of {runs} runs (each run: [values])");
        if (_baseline != null) Console.WriteLine($"baseline: {_baseline}, run turn about with the game");
        try
        {
            if (only is null or "start") Start(runs);
            if (only is null or "rooms") Rooms(runs);
            if (only is null or "memory") Memory(runs);
            if (only is null or "tour") WholeTour(runs);
        }
        finally { Directory.Delete(Work, true); }
    }

    internal static string DefaultGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TidyRooms.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Pass --game: the repository was not found above the bench");
        var dll = Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "TidyRooms.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"Build the game first: dotnet build -c Release src/Game ({dll} is missing)");
        return dll;
    }

    /// <summary>
    /// Gives a new empty folder on each call. The random suffix keeps repeated names apart, so a
    /// cache made here holds no art from an earlier run.
    /// </summary>
    private static string Fresh(string name) => Directory.CreateDirectory(Path.Combine(Work, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>The builds to compare, the game's own first: one turn runs each once.</summary>
    private static string[] Builds => _baseline == null ? [_game] : [_game, _baseline];

    /// <summary>
    /// Compares paths, so the game's own rows stay unmarked and only the other build's rows get the
    /// suffix.
    /// </summary>
    private static string Label(string build) => build == _game ? "" : " (baseline)";

    /// <summary>How to start a build with its own settings, state and the given cache folder.</summary>
    private static ProcessStartInfo Start(string game, string cache, IEnumerable<string> args, bool verbose = true) =>
        StartIn(Fresh("run"), game, cache, args, verbose);

    /// <summary>How to start a build with its settings and state in <paramref name="home"/> and the given cache folder.</summary>
    internal static ProcessStartInfo StartIn(string home, string game, string cache, IEnumerable<string> args, bool verbose = true)
    {
        var settings = Path.Combine(home, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        bool dll = game.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(settings);
        // Every log line on the terminal, and the same window size whatever the display.
        if (verbose) psi.ArgumentList.Add("--verbose");
        psi.ArgumentList.Add("--size");
        psi.ArgumentList.Add("1280x720");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CACHE_HOME"] = cache;
        return psi;
    }

    /// <summary>Runs the game to its end; returns its log.</summary>
    private static string Run(string game, string cache, params string[] args) => RunToEnd(Start(game, cache, args));

    /// <summary>A run of the game: its log, when it was started and every picture the screen showed meanwhile.</summary>
    private sealed record GameRun(string Log, long StartedAt, IReadOnlyList<ScreenWatch.Seen> Seen);

    private static GameRun Watched(string game, string cache, params string[] args)
    {
        var psi = Start(game, cache, args);
        using var screen = new ScreenWatch();
        Thread.Sleep(20); // its first picture is the screen before the game
        long t0 = Stopwatch.GetTimestamp();
        var log = RunToEnd(psi);
        var run = new GameRun(log, t0, screen.Pictures);
        if (_trace) Trace(run);
        return run;
    }

    private static string RunToEnd(ProcessStartInfo psi, Action<Process>? whileRunning = null)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return output.Result + err.Result;
    }

    /// <summary>`--trace`: every change the screen showed in a run, and the game's scene lines, on one time line.</summary>
    private static void Trace(GameRun run)
    {
        var last = run.Seen[^1].Pixels;
        foreach (var s in run.Seen)
            Console.WriteLine($"  screen {Ms(run.StartedAt, s.At),7:F0} ms  picture {(ScreenWatch.ShowsPicture(s.Pixels) ? "yes" : "no ")}  differs from the last by {ScreenWatch.Differ(s.Pixels, last):P0}");
        foreach (Match m in SceneLine().Matches(run.Log)) Console.WriteLine("  game   " + m.Value);
    }

    [GeneratedRegex(@"Scene \w+ drawn \d+ ms after the process started.*")] private static partial Regex SceneLine();

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The last picture the screen showed before <paramref name="before"/>: the scene as it settled.</summary>
    private static uint[] Settled(IReadOnlyList<ScreenWatch.Seen> seen, long before) =>
        (seen.LastOrDefault(s => s.At <= before && ScreenWatch.ShowsPicture(s.Pixels))
         ?? throw new InvalidOperationException("the screen never showed a picture")).Pixels;

    /// <summary>Milliseconds after <paramref name="from"/> until the screen showed <paramref name="settled"/> (all but <paramref name="share"/> of its pixels).</summary>
    private static double OnScreen(GameRun run, long from, uint[] settled, double share) =>
        ScreenWatch.First(run.Seen, from, p => ScreenWatch.Differ(p, settled) < share) is { } at
            ? Ms(from, at) : throw new InvalidOperationException("the settled picture never showed");

    /// <summary>
    /// Reads the first match only, so a log with several matching lines needs Matches instead, as
    /// in WholeTour. The exception carries the whole log, because the run's folders are gone by the
    /// time it is read.
    /// </summary>
    private static double Find(string log, Regex pattern, int group = 1)
    {
        var m = pattern.Match(log);
        if (!m.Success) throw new InvalidOperationException($"no line matching {pattern} in:\n{log}");
        return double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Prints the median and then each run's value in the order of the runs, so an outlier stays
    /// visible. Values 412, 398, 430, 405 and 401 show 405 as the figure.
    /// </summary>
    private static string Row(string what, List<double> v, string unit) =>
        $"{what,-58} {RendererVersus.Median(v),8:F0} {unit}   [{string.Join(", ", v.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}]";

    // Older builds wrote "(first frame with art)" for the intro's flat frame; the figure is the screen's either way.
    [GeneratedRegex(@"drawn (\d+) ms after the process started \(first frame with art\)")] private static partial Regex FirstArtDrawn();
    [GeneratedRegex(@"Scene Home drawn (\d+) ms")] private static partial Regex HomeDrawn();

    private static void Start(int runs)
    {
        Console.WriteLine("-- start: process start to the first picture on screen, and to the home screen on screen (the game's own lines beside)");
        var builds = Builds;
        var warmCache = builds.Select(_ => Fresh("cache")).ToArray();
        for (int b = 0; b < builds.Length; b++) Run(builds[b], warmCache[b], "--quit-after", "3.5"); // fills the cache
        foreach (var (name, cold) in new[] { ("empty art cache", true), ("filled art cache", false) })
        {
            var first = builds.Select(_ => (Screen: new List<double>(), Own: new List<double>())).ToArray();
            var home = builds.Select(_ => (Screen: new List<double>(), Own: new List<double>())).ToArray();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Length; b++)
                {
                    string cache = cold ? Fresh("cache") : warmCache[b];
                    var run = Watched(builds[b], cache, "--quit-after", "3.5");
                    if (cold) Directory.Delete(cache, true); // tens of MB each
                    long t0 = run.StartedAt;
                    first[b].Screen.Add(ScreenWatch.First(run.Seen, t0, ScreenWatch.ShowsPicture) is { } art ? Ms(t0, art) : double.NaN);
                    // The home screen, once up, is what the screen shows until the game quits.
                    home[b].Screen.Add(OnScreen(run, t0, Settled(run.Seen, t0 + (long)(3.2 * Stopwatch.Frequency)), 0.03));
                    first[b].Own.Add(Find(run.Log, FirstArtDrawn()));
                    home[b].Own.Add(Find(run.Log, HomeDrawn()));
                }
            for (int b = 0; b < builds.Length; b++)
            {
                Console.WriteLine(Row($"first picture on screen, {name}{Label(builds[b])}", first[b].Screen, "ms") + $"   game's line {RendererVersus.Median(first[b].Own):F0} ms");
                Console.WriteLine(Row($"home screen on screen, {name}{Label(builds[b])}", home[b].Screen, "ms") + $"   game's line {RendererVersus.Median(home[b].Own):F0} ms");
            }
        }
    }

    [GeneratedRegex(@"Tour room (\d+): loaded in (\d+) ms, (\d+) draw calls, \d+ quads, (\d+) MB resident")] private static partial Regex TourRoom();
    [GeneratedRegex(@"the load began at (\d+) on the monotonic clock")] private static partial Regex LoadBegan();

    /// <summary>
    /// A room's load seen on the screen: from the moment the game began it (the end of the old
    /// scene's last frame, as its log gives it on the monotonic clock that this process reads too)
    /// to the room's picture on screen. A build that does not say when gives its own figure only.
    /// </summary>
    private static (double Screen, double Own) RoomLoad(string build, string cache, string room)
    {
        var run = Watched(build, cache, "--room", room, "--tour", "--seed", "3");
        double own = Find(run.Log, TourRoom(), 2);
        if (LoadBegan().Match(run.Log) is not { Success: true } began) return (double.NaN, own);
        long from = (long)(long.Parse(began.Groups[1].Value, CultureInfo.InvariantCulture) * (Stopwatch.Frequency / 1e9));
        return (OnScreen(run, from, Settled(run.Seen, long.MaxValue), 0.10), own);
    }

    private static void Rooms(int runs)
    {
        Console.WriteLine("-- room load as the first room of a process: from the load's start to the room's picture on screen (the game's own figure beside)");
        var builds = Builds;
        var warmCache = builds.Select(_ => Fresh("cache")).ToArray();
        foreach (int room in _rooms)
        {
            string n = room.ToString(CultureInfo.InvariantCulture);
            for (int b = 0; b < builds.Length; b++) Run(builds[b], warmCache[b], "--room", n, "--tour", "--seed", "3");
            var cold = builds.Select(_ => (Screen: new List<double>(), Own: new List<double>())).ToArray();
            var warm = builds.Select(_ => (Screen: new List<double>(), Own: new List<double>())).ToArray();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Length; b++)
                {
                    string empty = Fresh("cache");
                    var c = RoomLoad(builds[b], empty, n);
                    Directory.Delete(empty, true);
                    cold[b].Screen.Add(c.Screen); cold[b].Own.Add(c.Own);
                    var w = RoomLoad(builds[b], warmCache[b], n);
                    warm[b].Screen.Add(w.Screen); warm[b].Own.Add(w.Own);
                }
            for (int b = 0; b < builds.Length; b++)
            {
                Console.WriteLine(Row($"room {room} load, empty art cache{Label(builds[b])}", cold[b].Screen, "ms") + $"   game's own {RendererVersus.Median(cold[b].Own):F0} ms");
                Console.WriteLine(Row($"room {room} load, filled art cache{Label(builds[b])}", warm[b].Screen, "ms") + $"   game's own {RendererVersus.Median(warm[b].Own):F0} ms");
            }
        }
    }

    /// <summary>Resident memory of a running process, read from /proc (VmRSS), in MB.</summary>
    private static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException($"no VmRSS for {pid}");
    }

    /// <summary>Starts the process and reads its resident memory from outside <paramref name="at"/> seconds later; it quits by itself after that.</summary>
    private static double ResidentAt(ProcessStartInfo psi, double at)
    {
        double mb = double.NaN;
        RunToEnd(psi, p =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(at));
            mb = ResidentMb(p.Id);
        });
        return mb;
    }

    [GeneratedRegex(@"Plain room \d+: (\d+) MB resident")] private static partial Regex Plain();

    private static void Memory(int runs)
    {
        Console.WriteLine("-- resident memory of room 8, read from /proc 5 s after the start: the game against a plain MonoGame program drawing the same art with SpriteBatch");
        var builds = Builds;
        var caches = builds.Select(_ => Fresh("cache")).ToArray();
        for (int b = 0; b < builds.Length; b++) Run(builds[b], caches[b], "--room", "8", "--tour", "--seed", "3");
        var bench = typeof(StartUp).Assembly.Location;
        var game = builds.Select(_ => (Outside: new List<double>(), Own: new List<double>())).ToArray();
        var plain = (Outside: new List<double>(), Own: new List<double>());
        for (int r = 0; r < runs; r++)
        {
            // Side by side: one of each per turn.
            for (int b = 0; b < builds.Length; b++)
            {
                game[b].Outside.Add(ResidentAt(Start(builds[b], caches[b], ["--room", "8", "--seed", "3", "--quit-after", "6"], verbose: false), 5));
                game[b].Own.Add(Find(Run(builds[b], caches[b], "--room", "8", "--tour", "--seed", "3"), TourRoom(), 4));
            }
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(bench);
            psi.ArgumentList.Add("plain");
            psi.ArgumentList.Add("8");
            psi.ArgumentList.Add("6");
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            string log = "";
            double outside = double.NaN;
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEndAsync();
                Thread.Sleep(5000);
                outside = ResidentMb(p.Id);
                if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("plain did not quit"); }
                log = output.Result + err.Result;
            }
            plain.Outside.Add(outside);
            plain.Own.Add(Find(log, Plain()));
        }
        for (int b = 0; b < builds.Length; b++)
        {
            Console.WriteLine(Row($"room 8, the game{Label(builds[b])}", game[b].Outside, "MB") + $"   the tour's own line {RendererVersus.Median(game[b].Own):F0} MB");
            Console.WriteLine($"{"ratio to plain" + Label(builds[b]),-58} {RendererVersus.Median(game[b].Outside) / RendererVersus.Median(plain.Outside),8:F2} x");
        }
        Console.WriteLine(Row("room 8, plain MonoGame + SpriteBatch", plain.Outside, "MB") + $"   its own line {RendererVersus.Median(plain.Own):F0} MB");
    }

    private static void WholeTour(int runs)
    {
        Console.WriteLine("-- a tour of all eight rooms in one process (filled art cache)");
        var cache = Fresh("cache");
        Run(_game, cache, "--tour", "--seed", "3");
        var byRoom = Enumerable.Range(0, 9).Select(_ => (Mb: new List<double>(), Calls: new List<double>(), Load: new List<double>())).ToArray();
        var steady = new List<double>();
        var fresh = new List<double>();
        var freshMb = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var log = Run(_game, cache, "--tour", "--seed", "3");
            foreach (Match m in TourRoom().Matches(log))
            {
                int room = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                byRoom[room].Load.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                byRoom[room].Calls.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                byRoom[room].Mb.Add(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
            steady.Add(Find(log, SteadyBytes()));
            var one = Run(_game, cache, "--room", "8", "--tour", "--seed", "3");
            fresh.Add(Find(one, TourRoom(), 3));
            freshMb.Add(Find(one, TourRoom(), 4));
        }
        for (int room = 1; room <= 8; room++)
            Console.WriteLine(Row($"after room {room}: resident", byRoom[room].Mb, "MB") +
                              $"   load {RendererVersus.Median(byRoom[room].Load):F0} ms, {RendererVersus.Median(byRoom[room].Calls):F0} draw calls");
        Console.WriteLine(Row("room 8 draw calls after rooms 1 to 7", byRoom[8].Calls, ""));
        Console.WriteLine(Row("room 8 draw calls in a fresh process", fresh, ""));
        Console.WriteLine(Row("room 8 alone in a fresh process: resident", freshMb, "MB"));
        Console.WriteLine($"{"resident after eight rooms / after room 1 of the tour",-58} {RendererVersus.Median(byRoom[8].Mb) / RendererVersus.Median(byRoom[1].Mb),8:F2} x");
        Console.WriteLine($"{"resident after eight rooms / room 8 alone",-58} {RendererVersus.Median(byRoom[8].Mb) / RendererVersus.Median(freshMb),8:F2} x");
        Console.WriteLine(Row("bytes allocated in 600 steady frames (no new pictures)", steady, "B"));
    }

    [GeneratedRegex(@"Tour steady frames: \d+ in room \d+, (\d+) bytes allocated")] private static partial Regex SteadyBytes();
}
