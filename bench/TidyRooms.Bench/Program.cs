using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace TidyRooms.Bench;

/// <summary>
/// `dotnet run -c Release --project bench/TidyRooms.Bench` measures frames of room 8 with
/// BenchmarkDotNet; `-- quick` prints a fast stopwatch and allocation count instead; `-- versus`
/// races the renderer against SpriteBatch; `-- startup` times starts, room loads and memory.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "quick") { Quick(); return; }
        if (args.Length > 0 && args[0] == "headless") { Headless.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "pertype") { PerType.Run(args.Length > 1 ? int.Parse(args[1]) : 8); return; }
        if (args.Length > 0 && args[0] == "breakdown") { Probe.Run(); return; }
        if (args.Length > 0 && args[0] == "text") { TextWrap.Run(); return; }
        if (args.Length > 0 && args[0] == "codecs") { Codecs.Run(); return; }
        if (args.Length > 0 && args[0] == "startup") { StartUp.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "plain")
        {
            PlainRoom.Run(args.Length > 1 ? int.Parse(args[1]) : 8, args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2);
            return;
        }
        if (args.Length > 0 && args[0] == "versus") { RendererVersus.Run(args.Length > 1 ? int.Parse(args[1]) : 120); return; }
        if (args.Length > 0 && args[0] == "raster") { RasterPairs.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "feel") { Feel(); return; }
        if (args.Length > 0 && args[0] == "still") { Still.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "idle") { IdleCpu.Run(args[1..]); return; }
        QuadsColumn.Clear(); // the column must show this run's frames, not an earlier run's
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>`feel`: room 8 with the flourishes on and off, side by side in this one process.</summary>
    private static void Feel()
    {
        foreach (var (name, frame) in new (string, Action<RoomPlay>)[] { ("idle", p => p.IdleFrame()), ("drag", p => p.DragFrame()) })
        {
            TidyRooms.Room.Feel.RoomFeel.On = false;
            var off = new RoomPlay();
            TidyRooms.Room.Feel.RoomFeel.On = true;
            var on = new RoomPlay();
            // Warmed up as `quick` is: long enough for tiered compilation's optimised code.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 600 || warm.Elapsed < WarmUp; i++) { frame(off); frame(on); }
            off.ResetQuads();
            on.ResetQuads();
            double tOff = 0, tOn = 0;
            long bOff = 0, bOn = 0;
            const int rounds = 10, frames = 300;
            // Alternate short runs so both see the same machine load.
            for (int r = 0; r < rounds; r++)
            {
                (double t, long b) Run(RoomPlay p)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < frames; i++) frame(p);
                    return (sw.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                }
                var a = Run(off); tOff += a.t; bOff += a.b;
                var c = Run(on); tOn += c.t; bOn += c.b;
            }
            int n = rounds * frames;
            Console.WriteLine($"room 8 {name}: flourishes off {tOff / n:F4} ms, on {tOn / n:F4} ms per frame (x{tOn / tOff:F2}); " +
                              $"{(double)bOff / n:F1} and {(double)bOn / n:F1} bytes allocated per frame; {off.Quads} and {on.Quads}");
        }
    }

    /// <summary>How long the benches play before they measure: tiered compilation has its optimised code in by then.</summary>
    public static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    private static void Quick()
    {
        foreach (var (name, frame) in new (string, Action<RoomPlay>)[] { ("idle", p => p.IdleFrame()), ("drag", p => p.DragFrame()) })
        {
            var play = new RoomPlay();
            // Long enough for tiered compilation to replace the first, quick code with optimised code.
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < 600 || warm.Elapsed < WarmUp; i++) frame(play);
            play.ResetQuads();
            const int frames = 3000;
            var ms = new List<double>();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 5; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) frame(play);
                ms.Add(sw.Elapsed.TotalMilliseconds / frames);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"room 8 {name}: {RendererVersus.Median(ms):F4} ms per frame (update + draw list, median of 5 × {frames}), " +
                              $"{(double)bytes / (5 * frames):F1} bytes allocated per frame, {play.Quads}");
        }
    }
}

[MemoryDiagnoser]
[Config(typeof(QuadsConfig))]
public class RoomFrameBenchmarks
{
    private RoomPlay _idle = null!, _drag = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = new RoomPlay();
        _drag = new RoomPlay();
        for (int i = 0; i < 300; i++) { _idle.IdleFrame(); _drag.DragFrame(); }
        _idle.ResetQuads();
        _drag.ResetQuads();
    }

    [Benchmark(Description = "room 8, nothing moving")]
    public void Idle() => _idle.IdleFrame();

    [Benchmark(Description = "room 8, dragging an item")]
    public void Drag() => _drag.DragFrame();

    /// <summary>The frames' quads go to the summary's Quads column (the benchmark runs in a process of its own).</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        // Each benchmark runs in a process of its own: only the one that played writes.
        if (_idle.MostQuads > 0) QuadsColumn.Write(nameof(Idle), _idle.Quads);
        if (_drag.MostQuads > 0) QuadsColumn.Write(nameof(Drag), _drag.Quads);
    }
}

public sealed class QuadsConfig : ManualConfig
{
    public QuadsConfig() => AddColumn(new QuadsColumn());
}

/// <summary>The summary's Quads column: what the benchmark's frames drew, as its process wrote it down.</summary>
public sealed class QuadsColumn : IColumn
{
    private static string FileFor(string method) => Path.Combine(Path.GetTempPath(), $"tidyrooms-bench-quads-{method}.txt");
    public static void Write(string method, string quads) => File.WriteAllText(FileFor(method), quads);
    public static void Clear()
    {
        foreach (var method in new[] { nameof(RoomFrameBenchmarks.Idle), nameof(RoomFrameBenchmarks.Drag) }) File.Delete(FileFor(method));
    }

    public string Id => nameof(QuadsColumn);
    public string ColumnName => "Quads";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "Quads drawn by the measured frames (fewest-most)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var file = FileFor(benchmarkCase.Descriptor.WorkloadMethod.Name);
        return File.Exists(file) ? File.ReadAllText(file) : "?";
    }
}
