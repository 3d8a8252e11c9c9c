using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TidyRooms.Bench;

/// <summary>
/// Watches the X display as a player sees it: a handful of pixel rows across the whole screen,
/// read from the X server about once a millisecond on a thread of its own, and every change kept
/// with the moment it was seen (<see cref="Stopwatch"/> time, the clock the game's own log uses).
/// The figures it gives are pictures on screen, not what the game says it drew.
/// </summary>
internal sealed unsafe class ScreenWatch : IDisposable
{
    /// <summary>One picture seen: when, and its sampled pixels (0xRRGGBB).</summary>
    public sealed record Seen(long At, uint[] Pixels);

    private readonly IntPtr _display;
    private readonly nuint _root;
    private readonly int _width, _height;
    private readonly int[] _rows;
    private readonly Thread _thread;
    private readonly List<Seen> _seen = [];
    private volatile bool _stop;

    public ScreenWatch(int rows = 12)
    {
        // A busy X server now and then refuses a connection for a moment.
        for (int i = 0; i < 40 && (_display = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero; i++) Thread.Sleep(50);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened: is DISPLAY set?");
        int screen = XDefaultScreen(_display);
        _root = XRootWindow(_display, screen);
        _width = XDisplayWidth(_display, screen);
        _height = XDisplayHeight(_display, screen);
        // From just under the top banner to the bottom: where a scene's picture is.
        _rows = Enumerable.Range(0, rows).Select(i => (int)(_height * (0.1 + 0.88 * i / (rows - 1)))).ToArray();
        _thread = new Thread(Watch) { IsBackground = true, Name = "ScreenWatch", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public int Width => _width;

    /// <summary>Everything seen so far, in order.</summary>
    public IReadOnlyList<Seen> Pictures
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    private void Watch()
    {
        uint[]? last = null;
        while (!_stop)
        {
            long at = Stopwatch.GetTimestamp();
            var pixels = Grab();
            if (last == null || !pixels.AsSpan().SequenceEqual(last))
            {
                lock (_seen) _seen.Add(new Seen(at, pixels));
                last = pixels;
            }
            Thread.Sleep(1);
        }
    }

    private uint[] Grab()
    {
        var pixels = new uint[_rows.Length * _width];
        for (int r = 0; r < _rows.Length; r++)
        {
            var image = XGetImage(_display, _root, 0, _rows[r], (uint)_width, 1, ~0UL, ZPixmap);
            if (image == null) continue;
            try
            {
                // XImage: width, height, xoffset, format (ints), then the data pointer; bits per pixel at 48.
                byte* data = *(byte**)((byte*)image + 16);
                int bpp = *(int*)((byte*)image + 48);
                if (bpp != 32 || data == null) continue;
                for (int x = 0; x < _width; x++) pixels[r * _width + x] = ((uint*)data)[x] & 0xFFFFFF;
            }
            finally { XDestroyImage(image); }
        }
        return pixels;
    }

    /// <summary>The share of sampled pixels that differ by more than a few levels in any channel.</summary>
    public static double Differ(uint[] a, uint[] b, int tolerance = 12)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            uint p = a[i], q = b[i];
            if (Math.Abs((int)(p >> 16 & 255) - (int)(q >> 16 & 255)) > tolerance
                || Math.Abs((int)(p >> 8 & 255) - (int)(q >> 8 & 255)) > tolerance
                || Math.Abs((int)(p & 255) - (int)(q & 255)) > tolerance) n++;
        }
        return (double)n / a.Length;
    }

    /// <summary>
    /// True when the screen shows a picture rather than flat colours: its four commonest colours
    /// cover under two thirds of the sampled pixels. A window of one colour half over the black
    /// root is two colours; drawn art has hundreds.
    /// </summary>
    public static bool ShowsPicture(uint[] pixels)
    {
        int flat = pixels.GroupBy(p => p).Select(g => g.Count()).OrderDescending().Take(4).Sum();
        return flat < pixels.Length * 2 / 3;
    }

    /// <summary>When the first picture after <paramref name="from"/> satisfying the test was seen; null when none.</summary>
    public static long? First(IReadOnlyList<Seen> seen, long from, Func<uint[], bool> test)
    {
        foreach (var s in seen)
            if (s.At >= from && test(s.Pixels)) return s.At;
        return null;
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        XCloseDisplay(_display);
    }

    private const int ZPixmap = 2;
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XRootWindow(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern void* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(void* image);
}
