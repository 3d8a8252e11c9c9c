namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A rasterised picture: RGBA bytes with premultiplied alpha, rows from the top.</summary>
internal sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, float scale)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Width = width;
        Height = height;
        Pixels = pixels;
        Scale = scale;
    }

    /// <summary>An image in a buffer rented from the shared pool (it may be longer than the image); give it back with <see cref="ReturnPixels"/>.</summary>
    private RasterImage(int width, int height, byte[] pooled, float scale, bool _)
    {
        Width = width;
        Height = height;
        Pixels = pooled;
        Scale = scale;
        _pooled = true;
    }

    private bool _pooled;

    public static RasterImage Rent(int width, int height, float scale) =>
        new(width, height, System.Buffers.ArrayPool<byte>.Shared.Rent(width * height * 4), scale, true);

    /// <summary>Bytes of the image itself: <see cref="Pixels"/> may be longer when it is pooled.</summary>
    public int Length => Width * Height * 4;

    /// <summary>Gives a rented buffer back once the pixels are on the GPU; the image must not be used after.</summary>
    public void ReturnPixels()
    {
        if (!_pooled) return;
        _pooled = false;
        System.Buffers.ArrayPool<byte>.Shared.Return(Pixels);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Pixels per design (or reference) pixel it was drawn at.</summary>
    public float Scale { get; }

    public uint PixelAt(int x, int y) => BitConverter.ToUInt32(Pixels, (y * Width + x) * 4);

    /// <summary>Alpha above which a pixel counts as drawn (a tenth): faint glows and anti-aliasing do not.</summary>
    public const byte DrawnAlpha = 25;

    /// <summary>The smallest pixel rectangle (x0, y0 inclusive; x1, y1 exclusive, rows from the top) holding every drawn pixel; null when none is.</summary>
    public (int X0, int Y0, int X1, int Y1)? DrawnPixels()
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var px = Pixels;
        for (int y = 0; y < Height; y++)
        {
            int row = y * Width * 4 + 3;
            int first = -1, last = -1;
            for (int x = 0; x < Width; x++)
                if (px[row + x * 4] > DrawnAlpha) { first = x; break; }
            if (first < 0) continue;
            for (int x = Width - 1; x >= first; x--)
                if (px[row + x * 4] > DrawnAlpha) { last = x; break; }
            x0 = Math.Min(x0, first); x1 = Math.Max(x1, last);
            y0 = Math.Min(y0, y); y1 = y;
        }
        return x1 < 0 ? null : (x0, y0, x1 + 1, y1 + 1);
    }

    private (int X0, int Y0, int X1, int Y1)? _drawn;
    private bool _measured;

    /// <summary>Finds the drawn pixels now, on the thread that made the picture, so the frame that uploads it need not.</summary>
    public void MeasureDrawn()
    {
        _drawn = DrawnPixels();
        _measured = true;
    }

    /// <summary>
    /// The part of a local rectangle (y up) that this picture of it draws on, or null for an
    /// empty picture: what <see cref="TidyRooms.Engine.Rendering.Sprite.DrawnRect"/> holds.
    /// </summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)? DrawnPart(System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        if ((_measured ? _drawn : DrawnPixels()) is not var (x0, y0, x1, y1)) return null;
        var perPixel = (max - min) / new System.Numerics.Vector2(Width, Height);
        return (new System.Numerics.Vector2(min.X + x0 * perPixel.X, max.Y - y1 * perPixel.Y),
                new System.Numerics.Vector2(min.X + x1 * perPixel.X, max.Y - y0 * perPixel.Y));
    }

    /// <summary>
    /// The image inside a ring of <paramref name="pad"/> pixels that repeat its edges, so linear
    /// filtering at the border of an atlas cell samples the image's own colours.
    /// </summary>
    public byte[] Extruded(int pad)
    {
        var dst = new byte[ExtrudedLength(pad)];
        ExtrudeInto(dst, pad);
        return dst;
    }

    public int ExtrudedLength(int pad) => (Width + 2 * pad) * (Height + 2 * pad) * 4;

    /// <summary>Writes the extruded copy into the start of <paramref name="dst"/> (a reused buffer).</summary>
    public void ExtrudeInto(byte[] dst, int pad)
    {
        int w = Width + 2 * pad, h = Height + 2 * pad;
        if (dst.Length < w * h * 4) throw new ArgumentException("The buffer is too small.", nameof(dst));
        var src = Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - pad, 0, Height - 1);
            int srcRow = sy * Width * 4;
            int dstRow = y * w * 4;
            Buffer.BlockCopy(src, srcRow, dst, dstRow + pad * 4, Width * 4);
            for (int x = 0; x < pad; x++)
            {
                Buffer.BlockCopy(src, srcRow, dst, dstRow + x * 4, 4);
                Buffer.BlockCopy(src, srcRow + (Width - 1) * 4, dst, dstRow + (pad + Width + x) * 4, 4);
            }
        }
    }
}
