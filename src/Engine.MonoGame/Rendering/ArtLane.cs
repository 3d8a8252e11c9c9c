using System.Collections.Concurrent;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// A piece of art work that can run on the background lane or, when a frame needs it before
/// the lane got to it, at once on the thread pool. Whoever claims it first runs it.
/// </summary>
internal sealed class ArtWork(Action run)
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _claimed;

    public Task Done => _done.Task;
    public bool Started => Volatile.Read(ref _claimed) != 0;

    /// <summary>Runs it here unless someone already has; true when this call ran it.</summary>
    public bool TryRun()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
        try
        {
            run();
            _done.SetResult();
        }
        catch (Exception ex) { _done.SetException(ex); }
        return true;
    }

    /// <summary>Makes sure it never runs (when it has not started); its task completes.</summary>
    public void Cancel()
    {
        if (Interlocked.Exchange(ref _claimed, 1) == 0) _done.SetResult();
    }

    /// <summary>A frame waits for it: if the lane has not started it, the thread pool does, now.</summary>
    public void Hurry()
    {
        if (!Started) Task.Run(() => TryRun());
    }
}

/// <summary>
/// Art drawn ahead of need (warming the disk cache, the first scenes' pictures while the window
/// opens) runs here, on two threads of its own, so it never queues in front of the pictures a
/// frame is waiting for on the thread pool. Work is taken largest first.
/// </summary>
internal static class ArtLane
{
    private const int Threads = 2;
    private static readonly object Gate = new();
    private static readonly PriorityQueue<ArtWork, long> Queue = new();
    private static readonly ConcurrentDictionary<string, ArtWork> ByKey = new(StringComparer.Ordinal);
    private static int _started;

    /// <summary>Queues work; <paramref name="size"/> orders it (larger first).</summary>
    public static void Add(ArtWork work, long size)
    {
        lock (Gate)
        {
            Queue.Enqueue(work, -size);
            Monitor.Pulse(Gate);
        }
        if (Interlocked.Exchange(ref _started, 1) == 0)
            for (int i = 0; i < Threads; i++)
                new Thread(Loop) { IsBackground = true, Name = "Art lane " + (i + 1) }.Start();
    }

    /// <summary>Queues work that stores the picture under a disk cache key; <see cref="Join"/> waits for it.</summary>
    public static bool AddForKey(string key, ArtWork work, long size)
    {
        if (!ByKey.TryAdd(key, work)) return false;
        work.Done.ContinueWith(_ => ByKey.TryRemove(new KeyValuePair<string, ArtWork>(key, work)), TaskScheduler.Default);
        Add(work, size);
        return true;
    }

    /// <summary>Waits for queued or running work on this key (running it here if it has not started).</summary>
    public static void Join(string key)
    {
        if (!ByKey.TryGetValue(key, out var work)) return;
        work.TryRun();
        try { work.Done.Wait(); }
        catch (AggregateException) { } // the work logged its own failure; the caller draws the picture itself
    }

    private static void Loop()
    {
        while (true)
        {
            ArtWork? work;
            lock (Gate)
            {
                while (!Queue.TryDequeue(out work, out _)) Monitor.Wait(Gate);
            }
            work.TryRun();
        }
    }
}
