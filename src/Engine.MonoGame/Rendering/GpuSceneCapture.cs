/*
 * Turns the layers below a given one into sprites whose HostData holds a GPU texture, and moves
 * such pictures between textures and PNG strips. Capture makes render targets; SaveSideBySide and
 * EncodeSideBySide read pixels back and pass them to PngStrip, which lays them in one row;
 * LoadSideBySide cuts such a row into textures again. The caller owns each sprite it gets and
 * hands it to Release, which disposes the texture. Methods that touch textures do so on the
 * calling thread; only the PNG work of EncodeSideBySide runs on the thread pool.
 */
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
    /// <summary>
    /// Kept as fields so that repeated captures reuse the lists: the first takes the whole scene,
    /// the second just the items under the wanted layer.
    /// </summary>
    private readonly DrawList _all = new(), _kept = new();
    private readonly List<RenderTarget2D> _targets = [];

    public Sprite? Capture(string belowLayer, int width, int height)
    {
        try
        {
            int limit = runtime.SortingLayers.IndexOf(belowLayer);
            _walker.BuildDrawList(_all);
            _kept.Clear();
            // The bits of the key from 48 up are compared as the sorting layer's index, so a limit
            // of 3 keeps items with 0, 1 or 2 there and drops the named layer itself. Items are
            // copied in list order.
            foreach (var item in _all.Items)
                if ((int)(item.Key >> 48) < limit) _kept.Add() = item;
            var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            // The bound targets are remembered and put back in the finally, so a draw that throws
            // does not leave later drawing going into the capture.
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

    /// <summary>
    /// Takes captured pictures only: a sprite from LoadSideBySide holds a plain Texture2D and makes
    /// the whole call return null, as does a disposed target. An empty list also gives null,
    /// through the exception PngStrip throws.
    /// </summary>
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

    /// <summary>
    /// Null means no work was started, because of a bad size, an empty list or a picture without a
    /// live texture; a task that yields null means the encoding failed. Captured and loaded
    /// pictures are both accepted, since a RenderTarget2D is a Texture2D.
    /// </summary>
    public Task<byte[]?>? EncodeSideBySide(IReadOnlyList<Sprite> pictures, int width, int height)
    {
        if (width <= 0 || height <= 0 || pictures.Count == 0) return null;
        var images = new List<(int W, int H, byte[] Rgba)>();
        try
        {
            foreach (var p in pictures)
            {
                if (p.HostData is not Texture2D t || t.IsDisposed) return null;
                var data = new byte[t.Width * t.Height * 4];
                t.GetData(data);
                images.Add((t.Width, t.Height, data));
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Line($"The pictures could not be read: {ex.Message}");
            return null;
        }
        // Scaling and compressing take a while: off the game's thread, so no frame waits.
        return Task.Run(() =>
        {
            try { return (byte[]?)PngStrip.Encode(images, width, height); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return null; }
        });
    }

    /// <summary>
    /// Count must be the number of pictures in the strip, all equally wide: a strip 600 wide with a
    /// count of 3 gives 200 each, while a count of 7 leaves a remainder and returns null.
    /// </summary>
    public IReadOnlyList<Sprite>? LoadSideBySide(byte[] png, int count)
    {
        if (count <= 0) return null;
        try
        {
            using var decoded = SKBitmap.Decode(png);
            if (decoded == null || decoded.Width % count != 0 || decoded.Width == 0 || decoded.Height == 0) return null;
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var rgba = new SKBitmap(info);
            if (!decoded.CopyTo(rgba, SKColorType.Rgba8888)) return null;
            var all = rgba.Bytes;
            int w = decoded.Width / count, h = decoded.Height;
            var list = new List<Sprite>(count);
            var part = new byte[w * h * 4];
            for (int i = 0; i < count; i++)
            {
                // Offsets are in bytes, four to a pixel. With a strip 600 wide and parts of 200,
                // row 2 of part 1 is read from (2 * 600 + 200) * 4 = 5600 and written at 2 * 200 *
                // 4 = 1600.
                for (int y = 0; y < h; y++) Buffer.BlockCopy(all, (y * decoded.Width + i * w) * 4, part, y * w * 4, w * 4);
                var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
                texture.SetData(part);
                _loaded.Add(texture);
                list.Add(new Sprite("picture", new System.Numerics.Vector2(w, h)) { HostData = texture });
            }
            return list;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Line($"A picture could not be read: {ex.Message}");
            return null;
        }
    }

    private readonly List<Texture2D> _loaded = [];

    public void Release(Sprite picture)
    {
        // The render target case comes first because the Texture2D case would match it too.
        switch (picture.HostData)
        {
            case RenderTarget2D t:
                _targets.Remove(t);
                t.Dispose();
                break;
            case Texture2D t:
                _loaded.Remove(t);
                t.Dispose();
                break;
            default:
                return;
        }
        // Clearing this makes a second Release of the same sprite fall to the default case and do
        // nothing.
        picture.HostData = null;
    }
}

/// <summary>Pictures (premultiplied RGBA, rows from the top) side by side in one PNG.</summary>
internal static class PngStrip
{
    /// <summary>The pictures side by side, each scaled to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Encode(IReadOnlyList<(int W, int H, byte[] Rgba)> images, int width, int height)
    {
        var scaled = new List<(int W, int H, byte[] Rgba)>(images.Count);
        var target = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        foreach (var (w, h, rgba) in images)
        {
            if (rgba.Length != w * h * 4) throw new ArgumentException("A picture's pixels do not match its size.");
            // A picture already at the wanted size goes on as the same array, neither resampled
            // nor copied.
            if (w == width && h == height) { scaled.Add((w, h, rgba)); continue; }
            using var source = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            System.Runtime.InteropServices.Marshal.Copy(rgba, 0, source.GetPixels(), rgba.Length);
            using var small = new SKBitmap(target);
            if (!source.ScalePixels(small, new SKSamplingOptions(SKCubicResampler.Mitchell))) throw new InvalidOperationException("A picture could not be scaled.");
            scaled.Add((width, height, small.Bytes));
        }
        return Encode(scaled);
    }

    /// <summary>
    /// The strip is as wide as all pictures together and as high as the tallest; the others sit at
    /// the top.
    /// </summary>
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
        // Starts zeroed, so the space below a shorter picture stays transparent.
        var pixels = new byte[span.Length];
        int x0 = 0;
        foreach (var (w, h, rgba) in images)
        {
            // For 200×100 followed by 100×50, the strip is 300×100 and row 1 of the second picture
            // lands at byte (300 + 200) * 4 = 2000.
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
