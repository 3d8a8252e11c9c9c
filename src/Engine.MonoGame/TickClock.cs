using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// When the loop's next tick starts: one period after the last one's beat, on a fixed grid so
/// the rate holds at exactly 60 a second; a loop that fell behind starts again from now instead
/// of rushing to catch up. The loop sleeps until then: MonoGame's fixed time step would wait by
/// spinning on the clock, which costs a core's worth of CPU on a still screen.
/// </summary>
internal struct TickClock(long period)
{
    private long _next = long.MinValue;

    public long Period { get; } = period;

    /// <summary>The next tick starts at <paramref name="now"/>, wherever the beat was (a new scene's first frame is late already).</summary>
    public void StartAt(long now) => _next = now;

    /// <summary>Called as a tick ends, at <paramref name="now"/>: how long to wait before the next one (0 for none).</summary>
    public long Wait(long now)
    {
        if (_next == long.MinValue || now - _next > Period) _next = now;
        else _next += Period;
        return Math.Max(0, _next - now);
    }

    /// <summary>Sleeps for <paramref name="ticks"/> of the <see cref="Stopwatch"/> clock, to the tenth of a millisecond.</summary>
    public static void Sleep(long ticks)
    {
        if (ticks <= 0) return;
        long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var ts = new Timespec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
            try
            {
                // Interrupted by a signal, it says what is left; a few tries are enough.
                for (int i = 0; i < 4 && nanosleep(ref ts, out var left) != 0; i++) ts = left;
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, ns / 100)));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public nint Seconds; public nint Nanoseconds; }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref Timespec request, out Timespec remaining);
}
