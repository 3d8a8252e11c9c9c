using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Measures drawings' visible parts as the window does when it uploads them, for headless runs.</summary>
internal static class DrawnParts
{
    private static readonly Dictionary<string, (System.Numerics.Vector2, System.Numerics.Vector2)?> ByFile = [];

    public static void Measure(Sprite sprite)
    {
        if (sprite.DrawnRect != null || sprite.SourceFile is not { } file) return;
        (System.Numerics.Vector2, System.Numerics.Vector2)? part;
        lock (ByFile)
            if (!ByFile.TryGetValue(file, out part))
            {
                var (min, max) = sprite.LocalRect;
                ByFile[file] = part = SvgRasterizer.RasterizeFile(file, sprite.DesignSize, 1f).DrawnPart(min, max);
            }
        sprite.DrawnRect = part;
    }

    /// <summary>Every sprite of the subtree (and every sprite loaded so far) gets its visible part.</summary>
    public static void MeasureAll(Runtime rt)
    {
        foreach (var s in rt.Resources.LoadedSprites.ToArray()) Measure(s);
    }
}
