using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TidyRooms.Bench;

/// <summary>
/// `startup`: starts the real game again and again in the current X display and reads its log:
/// process start to the first frame with art and to the home screen, each room's load as the
/// first room of a process (with an empty art cache and with a filled one), resident memory
/// against a plain MonoGame program showing the same room's art, and a whole tour. Every figure
/// is the median of the runs. Options: --game PATH (TidyRooms.dll or a published TidyRooms),
/// --baseline PATH (another build, run turn about with the game for the start and room rows),
/// --runs N (5), --only start|rooms|memory|tour.
/// </summary>
public static partial class StartUp
{
    private static string _game = "";
    private static string? _baseline;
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

    private static string Fresh(string name) => Directory.CreateDirectory(Path.Combine(Work, name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>Runs the game to its end with its own settings, state and the given cache folder; returns its log.</summary>
    private static string Game(string cache, params string[] args) => Run(_game, cache, args);

    /// <summary>The builds to compare, the game's own first: one turn runs each once.</summary>
    private static string[] Builds => _baseline == null ? [_game] : [_game, _baseline];

    private static string Label(string build) => build == _game ? "" : " (baseline)";

    private static string Run(string game, string cache, params string[] args)
    {
        var home = Fresh("run");
        var settings = Path.Combine(home, "settings.json");
        File.WriteAllText(settings, """{ "TUTORIAL": { "type": "int", "value": 1 } }""");
        bool dll = game.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(settings);
        // Every log line on the terminal, and the same window size whatever the display.
        psi.ArgumentList.Add("--verbose");
        psi.ArgumentList.Add("--size");
        psi.ArgumentList.Add("1280x720");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CACHE_HOME"] = cache;
        return RunToEnd(psi);
    }

    private static string RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return output + err.Result;
    }

    private static double Find(string log, Regex pattern, int group = 1)
    {
        var m = pattern.Match(log);
        if (!m.Success) throw new InvalidOperationException($"no line matching {pattern} in:\n{log}");
        return double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
    }

    private static string Row(string what, List<double> v, string unit) =>
        $"{what,-58} {RendererVersus.Median(v),8:F0} {unit}   [{string.Join(", ", v.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}]";

    [GeneratedRegex(@"Scene Intro drawn (\d+) ms")] private static partial Regex IntroDrawn();
    [GeneratedRegex(@"Scene Home drawn (\d+) ms")] private static partial Regex HomeDrawn();

    private static void Start(int runs)
    {
        Console.WriteLine("-- start: process start to the intro's first frame with art, and to the home screen");
        var builds = Builds;
        var warmCache = builds.Select(_ => Fresh("cache")).ToArray();
        for (int b = 0; b < builds.Length; b++) Run(builds[b], warmCache[b], "--quit-after", "3.5"); // fills the cache
        foreach (var (name, cold) in new[] { ("empty art cache", true), ("filled art cache", false) })
        {
            var first = builds.Select(_ => new List<double>()).ToArray();
            var home = builds.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Length; b++)
                {
                    var log = Run(builds[b], cold ? Fresh("cache") : warmCache[b], "--quit-after", "3.5");
                    first[b].Add(Find(log, IntroDrawn()));
                    home[b].Add(Find(log, HomeDrawn()));
                }
            for (int b = 0; b < builds.Length; b++)
            {
                Console.WriteLine(Row($"first frame with art, {name}{Label(builds[b])}", first[b], "ms"));
                Console.WriteLine(Row($"home screen interactive, {name}{Label(builds[b])}", home[b], "ms"));
            }
        }
    }

    [GeneratedRegex(@"Tour room (\d+): loaded in (\d+) ms, (\d+) draw calls, \d+ quads, (\d+) MB resident")] private static partial Regex TourRoom();

    private static void Rooms(int runs)
    {
        Console.WriteLine("-- room load as the first room of a process (all art rasterised or read back)");
        var builds = Builds;
        var warmCache = builds.Select(_ => Fresh("cache")).ToArray();
        for (int room = 1; room <= 8; room++)
        {
            string n = room.ToString(CultureInfo.InvariantCulture);
            for (int b = 0; b < builds.Length; b++) Run(builds[b], warmCache[b], "--room", n, "--tour", "--seed", "3");
            var cold = builds.Select(_ => new List<double>()).ToArray();
            var warm = builds.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < runs; r++)
                for (int b = 0; b < builds.Length; b++)
                {
                    cold[b].Add(Find(Run(builds[b], Fresh("cache"), "--room", n, "--tour", "--seed", "3"), TourRoom(), 2));
                    warm[b].Add(Find(Run(builds[b], warmCache[b], "--room", n, "--tour", "--seed", "3"), TourRoom(), 2));
                }
            for (int b = 0; b < builds.Length; b++)
            {
                Console.WriteLine(Row($"room {room} load, empty art cache{Label(builds[b])}", cold[b], "ms"));
                Console.WriteLine(Row($"room {room} load, filled art cache{Label(builds[b])}", warm[b], "ms"));
            }
        }
    }

    [GeneratedRegex(@"Plain room \d+: (\d+) MB resident")] private static partial Regex Plain();

    private static void Memory(int runs)
    {
        Console.WriteLine("-- resident memory, one room: the game against a plain MonoGame program drawing the same art with SpriteBatch");
        var cache = Fresh("cache");
        Game(cache, "--room", "8", "--tour", "--seed", "3");
        var bench = typeof(StartUp).Assembly.Location;
        var game = new List<double>();
        var plain = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            // Side by side: one of each per turn.
            game.Add(Find(Game(cache, "--room", "8", "--tour", "--seed", "3"), TourRoom(), 4));
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(bench);
            psi.ArgumentList.Add("plain");
            psi.ArgumentList.Add("8");
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            plain.Add(Find(RunToEnd(psi), Plain()));
        }
        Console.WriteLine(Row("room 8, the game", game, "MB"));
        Console.WriteLine(Row("room 8, plain MonoGame + SpriteBatch", plain, "MB"));
        Console.WriteLine($"{"ratio",-58} {RendererVersus.Median(game) / RendererVersus.Median(plain),8:F2} x");
    }

    private static void WholeTour(int runs)
    {
        Console.WriteLine("-- a tour of all eight rooms in one process (filled art cache)");
        var cache = Fresh("cache");
        Game(cache, "--tour", "--seed", "3");
        var byRoom = Enumerable.Range(0, 9).Select(_ => (Mb: new List<double>(), Calls: new List<double>(), Load: new List<double>())).ToArray();
        var steady = new List<double>();
        var fresh = new List<double>();
        var freshMb = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var log = Game(cache, "--tour", "--seed", "3");
            foreach (Match m in TourRoom().Matches(log))
            {
                int room = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                byRoom[room].Load.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                byRoom[room].Calls.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                byRoom[room].Mb.Add(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
            }
            steady.Add(Find(log, SteadyBytes()));
            var one = Game(cache, "--room", "8", "--tour", "--seed", "3");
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
