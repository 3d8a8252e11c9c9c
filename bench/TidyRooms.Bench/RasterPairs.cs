using System.Diagnostics;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Bench;

/// <summary>
/// `raster [--scales 1,1.5] [--runs 7] before.svg after.svg ...`: for each pair of drawings of the
/// same picture, the pixel differences at each scale and the rasterising time of both, the two
/// runs interleaved so both see the same machine load.
/// </summary>
public static class RasterPairs
{
    public static void Run(string[] args)
    {
        float[] scales = [1f];
        int runs = 7;
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--scales") scales = args[++i].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--runs") runs = int.Parse(args[++i]);
            else files.Add(args[i]);
        }
        if (files.Count == 0 || files.Count % 2 != 0) throw new ArgumentException("Give the drawings as before/after pairs.");
        SvgRasterizer.WarmUp().Wait();
        int worst = 0, worstFlat = 0;
        for (int p = 0; p < files.Count; p += 2)
        {
            string before = files[p], after = files[p + 1];
            var size = SvgInfo.Read(after).Size;
            var diffs = new List<string>();
            foreach (float s in scales)
            {
                var a = SvgRasterizer.RasterizeFile(before, size, s);
                var b = SvgRasterizer.RasterizeFile(after, size, s);
                var (max, count, flat, flatMax) = Compare(a, b);
                worst = Math.Max(worst, max);
                worstFlat = Math.Max(worstFlat, flatMax);
                diffs.Add($"x{s:0.##} {a.Width}x{a.Height}: max {max}, {count} px; in flat patches max {flatMax}, {flat} px");
            }
            string timing = "";
            if (runs > 0)
            {
                var ta = new List<double>();
                var tb = new List<double>();
                for (int r = 0; r < runs; r++)
                {
                    ta.Add(Time(before, size, scales[0]));
                    tb.Add(Time(after, size, scales[0]));
                }
                timing = $"; x{scales[0]:0.##} before {RendererVersus.Median(ta):F1} ms [{string.Join(' ', ta.Select(t => t.ToString("F0")))}], " +
                         $"after {RendererVersus.Median(tb):F1} ms [{string.Join(' ', tb.Select(t => t.ToString("F0")))}]";
            }
            Console.WriteLine($"{after}: {string.Join("; ", diffs)}{timing}");
        }
        Console.WriteLine($"largest per-channel difference over all pairs: {worst}, in flat patches {worstFlat}");
    }

    private static double Time(string file, System.Numerics.Vector2 size, float scale)
    {
        var sw = Stopwatch.StartNew();
        SvgRasterizer.RasterizeFile(file, size, scale);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The largest per-channel difference and the pixels that differ, over all and in the flat
    /// patches of the first picture (3 × 3 of one colour): anti-aliasing only moves edge pixels,
    /// so a flat pixel that changed by more than rounding means the drawing itself changed.
    /// </summary>
    private static (int Max, int Count, int Flat, int FlatMax) Compare(RasterImage a, RasterImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (255, a.Width * a.Height, a.Width * a.Height, 255);
        int max = 0, count = 0, flat = 0, flatMax = 0;
        var pa = a.Pixels;
        var pb = b.Pixels;
        for (int i = 0; i < pa.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
            if (d > 0) { count++; if (Flat(a, i / 4)) { flat++; flatMax = Math.Max(flatMax, d); } }
            max = Math.Max(max, d);
        }
        return (max, count, flat, flatMax);
    }

    private static bool Flat(RasterImage img, int pixel)
    {
        int x = pixel % img.Width, y = pixel / img.Width;
        var p = img.Pixels;
        uint centre = BitConverter.ToUInt32(p, pixel * 4);
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int nx = x + dx, ny = y + dy;
            if (nx < 0 || ny < 0 || nx >= img.Width || ny >= img.Height) return false;
            if (BitConverter.ToUInt32(p, (ny * img.Width + nx) * 4) != centre) return false;
        }
        return true;
    }
}
