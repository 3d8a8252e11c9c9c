using System.Runtime;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Holds garbage collections off while a new scene's pictures arrive: several megabytes of
/// pixels that go to the GPU and are garbage a moment later set off one or two full collections
/// (5 to 8 ms) in the middle of the load. The host collects them in one go the frame after.
/// </summary>
internal static class CollectionHold
{
    /// <summary>Room for a whole room's pictures, read back or drawn, before a collection would be due.</summary>
    internal const long Allowance = 96L << 20, LargeAllowance = 80L << 20;

    /// <summary>Starts a hold; false when none was started (then <see cref="End"/> is not called).</summary>
    public static bool Begin()
    {
        // Another hold (a parallel test) or a runtime that cannot give the room: work as usual.
        try { return GC.TryStartNoGCRegion(Allowance, LargeAllowance, disallowFullBlockingGC: true); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>Ends the hold <see cref="Begin"/> started, if it still stands.</summary>
    public static void End()
    {
        // Allocating past the allowance has ended the hold already, with a collection.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
