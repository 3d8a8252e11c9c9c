using SkiaSharp;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine.MonoGame;

/// <summary>The game's icon, drawn from its SVG at any size: for the window and for the desktop's icon theme.</summary>
public static class AppIcon
{
    /// <summary>Straight-alpha RGBA pixels of the icon drawn <paramref name="size"/> pixels square.</summary>
    public static byte[] Render(string svgFile, int size)
    {
        var info = SvgInfo.Read(svgFile);
        float side = Math.Max(info.Size.X, info.Size.Y);
        var img = SvgRasterizer.RasterizeFile(svgFile, info.Size, size / side);
        var rgba = new byte[size * size * 4];
        int w = Math.Min(size, img.Width), h = Math.Min(size, img.Height);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int s = (y * img.Width + x) * 4, d = (y * size + x) * 4;
                byte a = img.Pixels[s + 3];
                rgba[d + 3] = a;
                if (a == 0) continue;
                // The rasteriser premultiplies; icons want straight colour.
                for (int c = 0; c < 3; c++) rgba[d + c] = (byte)Math.Min(255, (img.Pixels[s + c] * 255 + a / 2) / a);
            }
        return rgba;
    }

    /// <summary>Writes the icon as a PNG file of <paramref name="size"/> pixels square.</summary>
    public static void WritePng(string svgFile, int size, string pngFile)
    {
        var rgba = Render(svgFile, size);
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pngFile))!);
        using var f = File.Create(pngFile);
        data.SaveTo(f);
    }

    /// <summary>The sizes of a Windows icon file: Explorer, the task bar and the title bar pick among them.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>Writes a Windows .ico file holding the icon at <see cref="IcoSizes"/>, each image a PNG (as Windows reads them since Vista).</summary>
    public static void WriteIco(string svgFile, string icoFile)
    {
        var images = IcoSizes.Select(size => (size, Png(Render(svgFile, size), size))).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(icoFile))!);
        using var f = new BinaryWriter(File.Create(icoFile));
        f.Write((ushort)0); // reserved
        f.Write((ushort)1); // an icon
        f.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            f.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            f.Write((byte)(size >= 256 ? 0 : size));
            f.Write((byte)0); // no palette
            f.Write((byte)0);
            f.Write((ushort)1); // planes
            f.Write((ushort)32); // bits per pixel
            f.Write(png.Length);
            f.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) f.Write(png);
    }

    private static byte[] Png(byte[] rgba, int size)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The window's icon sizes: 64 for title bars and task lists, 128 for switchers and docks.</summary>
    internal static readonly int[] WindowSizes = [64, 128];

    /// <summary>
    /// Sets the window's icon from pixels drawn by <see cref="Render"/> at <see cref="WindowSizes"/>
    /// (on another thread): through SDL (one size), then on X11 every size in _NET_WM_ICON. False
    /// (and a warning) when it cannot be drawn or set.
    /// </summary>
    internal static bool SetOnWindow(IntPtr window, string svgFile, Task<byte[][]> pixels)
    {
        try
        {
            var icons = pixels.GetAwaiter().GetResult();
            bool set = SdlWindow.SetIcon(window, WindowSizes[0], WindowSizes[0], icons[0]);
            if (set && !SdlWindow.SetX11Icons(window, WindowSizes.Zip(icons).ToArray()))
                Log.Line("The window's icon is set at one size only (no X11 window to give the others to)");
            return set;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or System.Xml.XmlException)
        {
            Log.Warn($"Window icon {svgFile} could not be drawn: {ex.Message}");
            return false;
        }
    }
}
