using System.Runtime.InteropServices;
using TidyRooms.Engine.MonoGame.Input;

namespace TidyRooms.Engine.MonoGame;

/// <summary>Where and how big the window is when it is not full screen, and whether it is.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>The window's place on the desktop: first size, displays, minimum size and icon, through SDL.</summary>
internal static unsafe class SdlWindow
{
    public const int MinWidth = 960;
    public const int MinHeight = 540;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int X, Y, W, H; }

    /// <summary>The bounds of every display, or none when SDL cannot say.</summary>
    public static IReadOnlyList<(int X, int Y, int Width, int Height)> Displays()
    {
        var count = (delegate* unmanaged[Cdecl]<int>)SdlBridge.ExportOf("SDL_GetNumVideoDisplays");
        var bounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)SdlBridge.ExportOf("SDL_GetDisplayBounds");
        var list = new List<(int, int, int, int)>();
        if (count == null || bounds == null) return list;
        int n = count();
        for (int i = 0; i < n; i++)
        {
            Rect r;
            if (bounds(i, &r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>
    /// About two thirds of the display, in 16:9, never below the minimum at the desktop's scale
    /// (unless the display is smaller): at 200 % the first window is 1920 wide where the display
    /// leaves room for it, else five sixths of the display.
    /// </summary>
    public static (int Width, int Height) FirstSize(int displayWidth, int displayHeight, float scale = 1f)
    {
        double fit = Math.Min(displayWidth, displayHeight * 16.0 / 9.0);
        int w = (int)Math.Round(fit * 2.0 / 3.0);
        int least = (int)Math.Max(MinWidth, Math.Min(Math.Round(MinWidth * scale), Math.Round(fit * 5.0 / 6.0)));
        w = Math.Max(w, Math.Min(least, Math.Min(displayWidth, (int)Math.Round(fit))));
        int h = (int)Math.Round(w * 9.0 / 16.0);
        return (w, h);
    }

    /// <summary>The part of every display that windows may use (without panels and docks), or none when SDL cannot say.</summary>
    public static IReadOnlyList<(int X, int Y, int Width, int Height)> UsableDisplays()
    {
        var count = (delegate* unmanaged[Cdecl]<int>)SdlBridge.ExportOf("SDL_GetNumVideoDisplays");
        var bounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)SdlBridge.ExportOf("SDL_GetDisplayUsableBounds");
        if (count == null || bounds == null) return Displays();
        var list = new List<(int, int, int, int)>();
        int n = count();
        for (int i = 0; i < n; i++)
        {
            Rect r;
            if (bounds(i, &r) == 0 && r.W > 0 && r.H > 0) list.Add((r.X, r.Y, r.W, r.H));
        }
        return list.Count > 0 ? list : Displays();
    }

    /// <summary>How much of the window's top edge stays on a display, so its title bar can still be grabbed.</summary>
    public const int Grip = 64;

    /// <summary>
    /// A remembered place made to fit the displays there are now: the size at most the largest
    /// display's usable area (and not below the minimum unless that display is smaller), the
    /// client area's top edge on the display it overlaps most (or the first one), with at least
    /// <see cref="Grip"/> pixels of it across. Null when nothing usable is remembered (no size,
    /// or no display known): the window then opens as on a first start. Sums are done in 64 bits,
    /// so no stored value can overflow them.
    /// </summary>
    public static WindowPlacement? Clamp(WindowPlacement p, IReadOnlyList<(int X, int Y, int Width, int Height)> usable)
    {
        if (usable.Count == 0 || p.Width <= 0 || p.Height <= 0) return null;
        long maxW = usable.Max(d => (long)d.Width), maxH = usable.Max(d => (long)d.Height);
        int w = (int)Math.Clamp(p.Width, Math.Min(MinWidth, maxW), maxW);
        int h = (int)Math.Clamp(p.Height, Math.Min(MinHeight, maxH), maxH);
        long Overlap((int X, int Y, int Width, int Height) d)
        {
            long ox = Math.Min((long)p.X + w, (long)d.X + d.Width) - Math.Max(p.X, d.X);
            long oy = Math.Min((long)p.Y + h, (long)d.Y + d.Height) - Math.Max(p.Y, d.Y);
            return ox > 0 && oy > 0 ? ox * oy : 0;
        }
        var on = usable.OrderByDescending(Overlap).First();
        if (Overlap(on) == 0) on = usable[0];
        int grip = (int)Math.Min(Grip, Math.Min(w, (long)on.Width));
        long x = Math.Clamp(p.X, (long)on.X - w + grip, (long)on.X + on.Width - grip);
        long y = Math.Clamp(p.Y, on.Y, (long)on.Y + on.Height - Math.Min(Grip, (long)on.Height));
        return new WindowPlacement((int)x, (int)y, w, h, p.FullScreen);
    }

    /// <summary>Brings the window to the front with the focus, out of the task bar if it was minimised.</summary>
    public static void Raise(IntPtr window)
    {
        var flags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)SdlBridge.ExportOf("SDL_GetWindowFlags");
        var restore = (delegate* unmanaged[Cdecl]<IntPtr, void>)SdlBridge.ExportOf("SDL_RestoreWindow");
        var raise = (delegate* unmanaged[Cdecl]<IntPtr, void>)SdlBridge.ExportOf("SDL_RaiseWindow");
        if (window == IntPtr.Zero || raise == null) return;
        const uint minimised = 0x40;
        if (flags != null && restore != null && (flags(window) & minimised) != 0) restore(window);
        raise(window);
    }

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        var f = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)SdlBridge.ExportOf("SDL_SetWindowMinimumSize");
        if (f != null && window != IntPtr.Zero) f(window, width, height);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WmInfo
    {
        public byte Major, Minor, Patch;
        public int Subsystem;
        public IntPtr Display;
        public nuint Window;
        public fixed byte Rest[48];
    }

    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, nint[] data, int elements);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    /// <summary>
    /// Gives an X11 window all its icon sizes at once in _NET_WM_ICON (SDL sets only one); each
    /// as straight RGBA pixels. False where the window is not an X11 one.
    /// </summary>
    public static bool SetX11Icons(IntPtr window, (int Size, byte[] Rgba)[] icons)
    {
        var getInfo = (delegate* unmanaged[Cdecl]<IntPtr, WmInfo*, int>)SdlBridge.ExportOf("SDL_GetWindowWMInfo");
        var getVersion = (delegate* unmanaged[Cdecl]<byte*, void>)SdlBridge.ExportOf("SDL_GetVersion");
        if (getInfo == null || getVersion == null || window == IntPtr.Zero || !OperatingSystem.IsLinux()) return false;
        WmInfo info = default;
        getVersion(&info.Major);
        const int X11 = 2;
        if (getInfo(window, &info) == 0 || info.Subsystem != X11 || info.Display == IntPtr.Zero || info.Window == 0) return false;
        // Width, height, then one 0xAARRGGBB value per pixel, row by row; format 32 takes C longs.
        var data = new List<nint>();
        foreach (var (size, rgba) in icons)
        {
            data.Add(size);
            data.Add(size);
            for (int i = 0; i + 3 < rgba.Length; i += 4)
                data.Add((nint)((uint)rgba[i + 3] << 24 | (uint)rgba[i] << 16 | (uint)rgba[i + 1] << 8 | rgba[i + 2]));
        }
        try
        {
            var property = XInternAtom(info.Display, "_NET_WM_ICON", false);
            var cardinal = XInternAtom(info.Display, "CARDINAL", false);
            const int PropModeReplace = 0;
            XChangeProperty(info.Display, info.Window, property, cardinal, 32, PropModeReplace, data.ToArray(), data.Count);
            XFlush(info.Display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Sets the window's icon from straight (not premultiplied) RGBA pixels.</summary>
    public static bool SetIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)SdlBridge.ExportOf("SDL_CreateRGBSurfaceFrom");
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)SdlBridge.ExportOf("SDL_SetWindowIcon");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)SdlBridge.ExportOf("SDL_FreeSurface");
        if (create == null || set == null || free == null || window == IntPtr.Zero) return false;
        fixed (byte* p = rgba)
        {
            // Bytes R, G, B, A in memory: on a little-endian machine red is the lowest byte.
            var surface = BitConverter.IsLittleEndian
                ? create(p, width, height, 32, width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000)
                : create(p, width, height, 32, width * 4, 0xFF000000, 0x00FF0000, 0x0000FF00, 0x000000FF);
            if (surface == IntPtr.Zero) return false;
            set(window, surface); // SDL copies the pixels
            free(surface);
        }
        return true;
    }
}

/// <summary>Whether an X11 window manager runs: without one nobody grants a full-screen request.</summary>
internal static class X11WindowManager
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr prop);

    /// <summary>
    /// True when a window manager has announced itself on the root window, or when this is not
    /// X11 (Wayland compositors and other systems always manage windows).
    /// </summary>
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null or "") return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return true;
            try
            {
                var atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", true);
                if (atom == 0) return false;
                const nuint AnyPropertyType = 0;
                if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, false, AnyPropertyType,
                        out _, out _, out var items, out _, out var prop) != 0) return false;
                if (prop != IntPtr.Zero) XFree(prop);
                return items > 0;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }
}
