using System.Diagnostics;
using SkiaSharp;
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Bench;

/// <summary>`-- text`: wrapping one very long word with the real font measure, at a few lengths.</summary>
internal static class TextWrap
{
    public static void Run()
    {
        using var font = new SKFont(SKTypeface.Default, 28f);
        foreach (int length in new[] { 2_000, 40_000, 200_000 })
        {
            var spans = new[] { new TextSpan(new string('w', length), null, false, false, null) };
            TextLayout.Wrap(spans, (_, t) => font.MeasureText(t), 600f); // warm up
            var sw = Stopwatch.StartNew();
            var lines = TextLayout.Wrap(spans, (_, t) => font.MeasureText(t), 600f);
            sw.Stop();
            Console.WriteLine($"one word of {length,7} characters: {lines.Count,5} lines in {sw.Elapsed.TotalMilliseconds,8:F2} ms");
        }
    }
}
