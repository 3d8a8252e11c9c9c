/*
 * Measures managed allocation in a settled room by repeating one phase, or one component type's
 * updates, a thousand times on its own. The phases are called straight on the runtime, so no full
 * frame runs between them.
 */
using System.Reflection;
namespace TidyRooms.Bench;

/// <summary>`breakdown`: bytes allocated per frame by each phase and component type of a settled room 8.</summary>
public static class Probe
{
    public static void Run()
    {
        var play = new RoomPlay();
        for (int i = 0; i < 600; i++) play.IdleFrame();
        var rt = play.Runtime;
        // Counts this thread only, and whole-number division rounds down: 2500 bytes over 1000
        // calls gives 2, and 900 gives 0.
        long M(Action a) { long b = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 1000; i++) a(); return (GC.GetAllocatedBytesForCurrentThread() - b) / 1000; }
        Console.WriteLine("routines " + M(() => rt.Routines.RunTimed()));
        Console.WriteLine("eof routines " + M(() => rt.Routines.RunEndOfFrame()));
        Console.WriteLine("invokes " + M(() => rt.Invokes.RunDue()));
        Console.WriteLine("animators " + M(() => TidyRooms.Engine.Animation.Animator.UpdateAll(rt, 1/60f)));
        var comps = rt.AllNodes().SelectMany(n => n.Components).ToList();
        foreach (var g in comps.GroupBy(c => c.GetType()))
        {
            var list = g.ToList();
            var upd = typeof(TidyRooms.Engine.Component).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
            var late = typeof(TidyRooms.Engine.Component).GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
            // Separate lists let all the Updates of a type run before its LateUpdates.
            var ud = list.Select(c => (Action)Delegate.CreateDelegate(typeof(Action), c, upd)).ToList();
            var ld = list.Select(c => (Action)Delegate.CreateDelegate(typeof(Action), c, late)).ToList();
            long u = M(() => { foreach (var d in ud) d(); foreach (var d in ld) d(); });
            // Types averaging under one byte a call are left out.
            if (u > 0) Console.WriteLine($"{g.Key.Name} x{list.Count}: {u}");
        }
    }
}
