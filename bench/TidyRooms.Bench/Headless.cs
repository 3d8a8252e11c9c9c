/*
 * Times simulated play without drawing, by whole frame and by component type. Both classes open
 * rooms through RoomPlay.Open and step the returned host by hand. Headless walks a random pointer
 * through each room in turn and divides wall time by frames. PerType settles one room, then calls
 * the update methods of its components directly, outside the normal frame, to rank their cost.
 */
using System.Diagnostics;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.Settings;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Room;
using TidyRooms.Ui;

namespace TidyRooms.Bench;

/// <summary>
/// `headless [seconds]`: each room run as the tests run it (no draw list, fixed frame time), the
/// pointer wandering every frame, for a number of simulated seconds; wall time per frame.
/// `headless S tab` also presses Tab once in each room first, as a keyboard player (or random
/// play) does.
/// </summary>
public static class Headless
{
    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0]) : 30;
        bool tab = args.Length > 1 && args[1] == "tab";
        Log.ToStandardError = false;
        double total = 0; long frames = 0;
        for (int pass = 0; pass < 2; pass++) // the first pass warms the code
        {
            var line = new List<string>();
            // Cleared on each pass, so the totals printed after the second hold nothing from the
            // warm-up.
            total = 0; frames = 0;
            for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
            {
                // The room number seeds both the room and the pointer walk below, so the two
                // passes play the same input.
                var (runtime, host) = RoomPlay.Open(room, seed: room);
                host.Step();
                if (tab) { host.PressKey(TidyRooms.Engine.Input.Key.Tab); host.Step(); }
                var rng = new Random(room);
                var p = new Vector2(runtime.ScreenWidth / 2f, runtime.ScreenHeight / 2f);
                // The cast drops any part of a frame left over.
                int n = (int)(seconds / HeadlessHost.FrameTime);
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < n; i++)
                {
                    // Each axis moves by -10 to +10 pixels a frame; the clamp then keeps the
                    // pointer on the screen.
                    p += new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 20f;
                    p = Vector2.Clamp(p, Vector2.Zero, new Vector2(runtime.ScreenWidth, runtime.ScreenHeight));
                    host.MoveScreen(p);
                    host.Step();
                }
                double ms = sw.Elapsed.TotalMilliseconds;
                total += ms; frames += n;
                line.Add($"{ms / n:F3}");
            }
            // Wall seconds divided by simulated seconds, times 3600: 6000 ms spent on 300
            // simulated seconds prints 72.0 s.
            if (pass == 1) Console.WriteLine($"ms per frame, rooms 1-{TidyRooms.Data.RoomCatalogue.Count}: {string.Join(" ", line)}; all: {total / frames:F3} ms, " +
                                             $"{total / 1000 * 3600 / (frames * HeadlessHost.FrameTime):F1} s per simulated hour");
        }
    }
}

/// <summary>`pertype`: wall time of each component type's Update and LateUpdate in a settled room.</summary>
public static class PerType
{
    public static void Run(int room)
    {
        var (rt, host) = RoomPlay.Open(room, seed: 1);
        host.Step(600);
        // Returns the mean milliseconds of one call over 2000 calls, after 200 untimed ones to
        // warm the code.
        double T(Action a) { for (int i = 0; i < 200; i++) a(); var sw = Stopwatch.StartNew(); for (int i = 0; i < 2000; i++) a(); return sw.Elapsed.TotalMilliseconds / 2000; }
        var rows = new List<(double, string)>();
        rows.Add((T(() => host.Step()), "whole frame"));
        var p = new Vector2(600, 300);
        rows.Add((T(() => { host.MoveScreen(p); host.Step(); }), "whole frame with a pointer move"));
        // The list is a snapshot taken after the whole-frame timings, which themselves advance the
        // room by thousands of frames.
        var comps = rt.AllNodes().SelectMany(n => n.Components).ToList();
        Console.WriteLine($"{comps.Count} components on {rt.AllNodes().Count()} nodes");
        // The methods are not public, so they are looked up by name; renaming either on Component
        // would break this at run time, not at compile time.
        var upd = typeof(Component).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var late = typeof(Component).GetMethod("LateUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        foreach (var g in comps.Where(c => c.IsActiveAndEnabled).GroupBy(c => c.GetType()))
        {
            // Binding the delegates beforehand keeps reflection out of the timed loop. Each
            // component gives two, Update then LateUpdate.
            var ds = g.SelectMany(c => new[] { (Action)Delegate.CreateDelegate(typeof(Action), c, upd), (Action)Delegate.CreateDelegate(typeof(Action), c, late) }).ToList();
            rows.Add((T(() => { foreach (var d in ds) d(); }), $"{g.Key.Name} x{g.Count()}"));
        }
        // Rows hold milliseconds, so 0.25 prints as 250.0 us; the 15 slowest are shown.
        foreach (var (ms, what) in rows.OrderByDescending(r => r.Item1).Take(15)) Console.WriteLine($"{ms * 1000,8:F1} us  {what}");
    }
}
