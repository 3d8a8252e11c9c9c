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

    internal const int WindowSize = 64;

    /// <summary>Sets the window's icon from pixels drawn by <see cref="Render"/> (on another thread); false (and a warning) when it cannot be drawn or set.</summary>
    internal static bool SetOnWindow(IntPtr window, string svgFile, Task<byte[]> pixels)
    {
        try
        {
            return SdlWindow.SetIcon(window, WindowSize, WindowSize, pixels.GetAwaiter().GetResult());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or System.Xml.XmlException)
        {
            Log.Warn($"Window icon {svgFile} could not be drawn: {ex.Message}");
            return false;
        }
    }
}
