using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace TidyRooms.Engine.MonoGame;

/// <summary>Saves what the back buffer holds as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>False (logged) when the file could not be written.</summary>
    public static bool Save(GraphicsDevice device, string file)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new byte[w * h * 4];
        device.GetBackBufferData(pixels);
        // The window is opaque whatever alpha blending left in the buffer.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        try
        {
            WritePng(file, w, h, pixels);
            Log.Line($"Screenshot saved to {file}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Screenshot could not be saved to {file}: {ex.Message}");
            return false;
        }
    }

    /// <summary>RGBA rows from the top to a PNG file (its folder is created).</summary>
    internal static void WritePng(string file, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        rgba.AsSpan().CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("PNG encoding failed.");
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
