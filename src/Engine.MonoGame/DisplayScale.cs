using System.Globalization;
using System.Runtime.InteropServices;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// How much larger than at 96 dpi the desktop draws: the X resources' Xft.dpi, which desktops
/// set from their scale setting (192 for 200 %). Used for the first window size and the pointer.
/// </summary>
public static class DisplayScale
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XResourceManagerString(IntPtr display);

    private static (float Scale, string Source)? _read;

    /// <summary>The scale (1 to 4) and where it came from, read once per run.</summary>
    public static (float Scale, string Source) Current => _read ??= Read();

    private static (float, string) Read()
    {
        if (FromResources(XResources()) is { } dpi) return (Math.Clamp(dpi / 96f, 1f, 4f), $"Xft.dpi {dpi.ToString(CultureInfo.InvariantCulture)}");
        return (1f, "no Xft.dpi");
    }

    /// <summary>The Xft.dpi value in an X resources text (as xrdb -query prints it), or null.</summary>
    public static float? FromResources(string? resources)
    {
        if (resources == null) return null;
        foreach (var raw in resources.Split('\n'))
        {
            var line = raw.Trim();
            int colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi is >= 24 and <= 1536)
                return dpi;
        }
        return null;
    }

    private static string? XResources()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null or "") return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(XResourceManagerString(display)); }
            finally { XCloseDisplay(display); }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
