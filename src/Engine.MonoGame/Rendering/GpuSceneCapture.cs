using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>Draws the scene into textures of its own, away from the window, and writes them out as PNG.</summary>
internal sealed class GpuSceneCapture(GraphicsDevice device, Renderer renderer, Runtime runtime) : ISceneCapture
{
    // A still picture: a drawing halfway through a pop, squash or lift is taken at rest.
    private readonly SceneWalker _walker = new(runtime) { Still = true };
    private readonly DrawList _all = new(), _kept = new();
    private readonly List<RenderTarget2D> _targets = [];

    public Sprite? Capture(string belowLayer, int width, int height)
    {
        try
        {
            int limit = runtime.SortingLayers.IndexOf(belowLayer);
            _walker.BuildDrawList(_all);
            _kept.Clear();
            foreach (var item in _all.Items)
                if ((int)(item.Key >> 48) < limit) _kept.Add() = item;
            var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            var before = device.GetRenderTargets();
            device.SetRenderTarget(target);
            // Every picture is waited for, and the window's pictures stay where they are.
            try { renderer.Draw(_kept, runtime.Camera, new PlayArea(0, 0, width, height), width, height, newScene: false, renderer.LastNow, waitForArt: true); }
            finally { device.SetRenderTargets(before); }
            _targets.Add(target);
            return new Sprite("capture", new System.Numerics.Vector2(width, height)) { HostData = target };
        }
        catch (Exception ex)
        {
            Log.Line($"The scene could not be captured: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    public string? SaveSideBySide(IReadOnlyList<Sprite> pictures, string path)
    {
        try
        {
            var images = new List<(int W, int H, byte[] Rgba)>();
            foreach (var p in pictures)
            {
                if (p.HostData is not RenderTarget2D t || t.IsDisposed) return null;
                var data = new byte[t.Width * t.Height * 4];
                t.GetData(data);
                images.Add((t.Width, t.Height, data));
            }
            // A half-written file never shows, and no earlier picture is replaced.
            return NewFile.Write(path, PngStrip.Encode(images));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Line($"The pictures could not be saved to {path}: {ex.Message}");
            return null;
        }
    }

    public void Release(Sprite picture)
    {
        if (picture.HostData is not RenderTarget2D t) return;
        _targets.Remove(t);
        t.Dispose();
        picture.HostData = null;
    }
}

/// <summary>Pictures (premultiplied RGBA, rows from the top) side by side in one PNG.</summary>
internal static class PngStrip
{
    public static byte[] Encode(IReadOnlyList<(int W, int H, byte[] Rgba)> images)
    {
        int width = 0, height = 0;
        foreach (var (w, h, rgba) in images)
        {
            if (rgba.Length != w * h * 4) throw new ArgumentException("A picture's pixels do not match its size.");
            width += w;
            height = Math.Max(height, h);
        }
        if (width == 0 || height == 0) throw new ArgumentException("Nothing to save.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var span = bitmap.GetPixelSpan();
        var pixels = new byte[span.Length];
        int x0 = 0;
        foreach (var (w, h, rgba) in images)
        {
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(rgba, y * w * 4, pixels, (y * width + x0) * 4, w * 4);
            x0 += w;
        }
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
