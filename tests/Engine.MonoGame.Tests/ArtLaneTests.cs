/*
 * Checks that one piece of art work runs at most once, that its outcome shows on its Done task,
 * and how the shared lane orders and joins queued work. The first two tests drive ArtWork
 * directly; the third goes through the static ArtLane, whose threads it must block before the
 * order can be observed.
 */
using System.Collections.Concurrent;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public sealed class ArtLaneTests
{
    /// <summary>
    /// Upper bound on each wait, so work that never finishes fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Work_runs_once_whoever_claims_it_and_cancelled_work_never_runs()
    {
        int runs = 0;
        var work = new ArtWork(() => Interlocked.Increment(ref runs));
        Assert.True(work.TryRun());
        Assert.False(work.TryRun());
        // Hurrying or cancelling work that has already run must change nothing: the count stays 1
        // and Done still completes.
        work.Hurry();
        work.Cancel();
        await work.Done.WaitAsync(Patience);
        Assert.Equal(1, runs);

        var cancelled = new ArtWork(() => Interlocked.Increment(ref runs));
        cancelled.Cancel();
        Assert.False(cancelled.TryRun());
        Assert.True(cancelled.Done.IsCompletedSuccessfully);
        Assert.Equal(1, runs);
    }

    [Fact]
    public async Task A_frame_in_a_hurry_runs_queued_work_on_the_pool_and_a_failure_shows_on_its_task()
    {
        var work = new ArtWork(() => throw new FormatException("bad art"));
        work.Hurry();
        await Assert.ThrowsAsync<FormatException>(() => work.Done.WaitAsync(Patience));
    }

    [Fact]
    public async Task The_lane_takes_the_largest_work_first_and_a_join_runs_keyed_work_at_once()
    {
        // Both lane threads are held, so what is queued behind them waits its turn; only one is let go
        // later, so the order the queue hands out work is the order it finishes in.
        using var hold = new ManualResetEventSlim();
        using var holdSecond = new ManualResetEventSlim();
        var holds = new[] { hold, holdSecond };
        var holders = Enumerable.Range(0, 2).Select(i => new ArtWork(() => holds[i].Wait(Patience))).ToArray();
        // The highest size puts the holders ahead of other queued work; the wait below ensures
        // both threads are occupied before the order matters.
        foreach (var h in holders) ArtLane.Add(h, long.MaxValue);
        Assert.True(SpinWait.SpinUntil(() => holders.All(h => h.Started), Patience));

        var order = new ConcurrentQueue<string>();
        var small = new ArtWork(() => order.Enqueue("small"));
        var large = new ArtWork(() => order.Enqueue("large"));
        var middle = new ArtWork(() => order.Enqueue("middle"));
        ArtLane.Add(small, 10);
        ArtLane.Add(large, 1000);
        ArtLane.Add(middle, 100);

        string key = Guid.NewGuid().ToString("N");
        int keyedThread = -1;
        var keyed = new ArtWork(() => keyedThread = Environment.CurrentManagedThreadId);
        Assert.True(ArtLane.AddForKey(key, keyed, 1));
        Assert.False(ArtLane.AddForKey(key, new ArtWork(() => { }), 1)); // one piece of work per key
        // With the lane threads blocked, only the joining thread can run the keyed work, which the
        // matching thread id proves.
        ArtLane.Join(key);
        Assert.Equal(Environment.CurrentManagedThreadId, keyedThread);

        hold.Set();
        try
        {
            // The second holder is released even if the order is wrong, so it does not occupy its
            // lane thread until Patience runs out.
            await Task.WhenAll(small.Done, large.Done, middle.Done).WaitAsync(Patience);
            Assert.Equal(["large", "middle", "small"], order.ToArray());
        }
        finally { holdSecond.Set(); }
    }
}
