/*
 * Checks that a collection hold, opened by Begin and closed by End, leaves the runtime out of its
 * no-GC region whatever was allocated in between. That mode belongs to the whole process, so the
 * tests sit in a collection that runs in parallel with no other.
 */
using System.Runtime;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CollectionHoldState
{
    public const string Name = "The process's collection mode";
}

[Collection(CollectionHoldState.Name)]
public class CollectionHoldTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1 << 20)]
    // Past the allowance: the runtime ends the hold itself, and ending it again must not throw.
    [InlineData(3 * 48 << 20)]
    public void A_hold_never_outlives_its_load_whatever_the_load_allocates(int bytes)
    {
        Assert.True(CollectionHold.Begin());
        var kept = new List<byte[]>();
        // Takes the bytes in arrays of at most 48 MiB: 3 * 48 << 20 groups as (3 * 48) << 20, so
        // three full arrays, and 0 makes none.
        for (int left = bytes; left > 0; left -= 48 << 20) kept.Add(new byte[Math.Min(left, 48 << 20)]);
        CollectionHold.End();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_second_hold_while_one_stands_is_refused_and_the_first_still_ends()
    {
        Assert.True(CollectionHold.Begin());
        Assert.False(CollectionHold.Begin());
        CollectionHold.End();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.True(CollectionHold.Begin());
        CollectionHold.End();
    }
}
