/*
 * Packs the pictures of one room with six codecs and prints, for each, the packed size and the
 * median pack and unpack times. Run rasterises the pictures once, then sends the same images
 * through a table of pack and unpack pairs, so codecs differ only in those two delegates. LZ4
 * works on spans directly, the stream codecs share Bcl and BclRead, and the image formats share
 * SkiaPack and SkiaUnpack. Unpacked pixels are dropped without being compared with the source.
 */
using System.Diagnostics;
using System.IO.Compression;
using K4os.Compression.LZ4;
using SkiaSharp;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Resources;
using TidyRooms.Scenes;

namespace TidyRooms.Bench;

/// <summary>
/// `codecs`: how the disk cache could store room 8's pictures (background and items, drawn at
/// reference size): size, time to pack and time to unpack all of them, medians of five.
/// </summary>
public static class Codecs
{
    private delegate byte[] Pack(RasterImage img);
    private delegate void Unpack(byte[] packed, RasterImage like);

    public static void Run()
    {
        var root = GameSetup.DefaultAssetRoot;
        // The background comes first, then the items sorted by path, because GetFiles promises no
        // order.
        var files = new[] { Path.Combine(root, "BGCompressed", "Room8.svg") }
            .Concat(Directory.GetFiles(Path.Combine(root, "Items", "Room8"), "*.svg").Order()).ToArray();
        var images = files.Select(f => SvgRasterizer.RasterizeFile(f, SvgInfo.Read(f).Size, 1f)).ToArray();
        long raw = images.Sum(i => (long)i.Length);
        Console.WriteLine($"{images.Length} pictures of room 8, {raw / 1024.0 / 1024.0:F1} MB of RGBA; medians of 5 passes over all of them");
        Console.WriteLine($"{"codec",-28} {"size",9} {"pack",9} {"unpack",9}");

        var codecs = new (string Name, Pack Pack, Unpack Unpack)[]
        {
            ("LZ4 fast (K4os)", img =>
            {
                // MaximumOutputSize is the worst case for incompressible input, so Encode cannot
                // run out of room.
                var dst = new byte[LZ4Codec.MaximumOutputSize(img.Length)];
                int n = LZ4Codec.Encode(img.Pixels.AsSpan(0, img.Length), dst, LZ4Level.L00_FAST);
                // The range copies the n bytes used into a new array, so the size sum leaves out
                // the slack; the copy counts as packing time.
                return dst[..n];
            }, (p, like) => LZ4Codec.Decode(p, new byte[like.Length])),
            ("LZ4 high 3 (K4os)", img =>
            {
                var dst = new byte[LZ4Codec.MaximumOutputSize(img.Length)];
                int n = LZ4Codec.Encode(img.Pixels.AsSpan(0, img.Length), dst, LZ4Level.L03_HC);
                return dst[..n];
            }, (p, like) => LZ4Codec.Decode(p, new byte[like.Length])),
            ("Deflate fastest (BCL)", img => Bcl(img, s => new DeflateStream(s, CompressionLevel.Fastest)),
                (p, like) => BclRead(p, like, s => new DeflateStream(s, CompressionMode.Decompress))),
            ("Brotli fastest (BCL)", img => Bcl(img, s => new BrotliStream(s, CompressionLevel.Fastest)),
                (p, like) => BclRead(p, like, s => new BrotliStream(s, CompressionMode.Decompress))),
            ("PNG (Skia)", img => SkiaPack(img, SKEncodedImageFormat.Png, 100), SkiaUnpack),
            ("WebP lossless (Skia)", img => SkiaPack(img, SKEncodedImageFormat.Webp, 100), SkiaUnpack),
        };
        foreach (var (name, pack, unpack) in codecs)
        {
            var packTimes = new List<double>();
            var unpackTimes = new List<double>();
            long size = 0;
            // Six passes run and the first is thrown away, so each median is the third of five
            // sorted times.
            for (int pass = -1; pass < 5; pass++) // pass -1 warms up
            {
                var sw = Stopwatch.StartNew();
                // ToArray makes the lazy Select do its packing here, inside the timed span.
                var packed = images.Select(i => pack(i)).ToArray();
                double p = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                for (int i = 0; i < images.Length; i++) unpack(packed[i], images[i]);
                double u = sw.Elapsed.TotalMilliseconds;
                // Overwritten on each pass, not added up, so the printed size covers one set of
                // pictures.
                size = packed.Sum(b => (long)b.Length);
                if (pass < 0) continue;
                packTimes.Add(p);
                unpackTimes.Add(u);
            }
            Console.WriteLine($"{name,-28} {size / 1024.0,6:F0} KB {RendererVersus.Median(packTimes),6:F1} ms {RendererVersus.Median(unpackTimes),6:F1} ms");
        }
    }

    private static byte[] Bcl(RasterImage img, Func<Stream, Stream> wrap)
    {
        using var ms = new MemoryStream();
        // The inner using closes the compressor before ToArray, which flushes its last block;
        // without that the packed data would be cut short. ToArray still works on the closed
        // MemoryStream.
        using (var z = wrap(ms)) z.Write(img.Pixels, 0, img.Length);
        return ms.ToArray();
    }

    private static void BclRead(byte[] packed, RasterImage like, Func<Stream, Stream> wrap)
    {
        using var z = wrap(new MemoryStream(packed));
        var dst = new byte[like.Length];
        // A decompressing stream may return less than asked for; ReadExactly keeps reading until
        // dst is full and throws if the data ends early.
        z.ReadExactly(dst);
    }

    private static byte[] SkiaPack(RasterImage img, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        // Rgba8888 takes 4 bytes a pixel and the bitmap's rows have no padding, so one flat copy
        // fills it.
        img.Pixels.AsSpan(0, img.Length).CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    private static void SkiaUnpack(byte[] packed, RasterImage like)
    {
        var info = new SKImageInfo(like.Width, like.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = SKBitmap.Decode(packed, info);
    }
}
