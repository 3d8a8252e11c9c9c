using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>How many bitmap pixels a draw item needs per design pixel to look sharp on screen.</summary>
internal static class RasterScale
{
    /// <summary>World to play-area pixels (y up) for the camera and play-area size.</summary>
    public static Matrix3x2 WorldToScreen(Camera2D camera, int width, int height)
    {
        float ppu = height / (camera.OrthographicSize * 2f);
        return Matrix3x2.CreateTranslation(-camera.Position.X, -camera.Position.Y)
             * Matrix3x2.CreateScale(ppu)
             * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
    }

    /// <summary>Screen pixels per local unit along the item's x and y axes.</summary>
    public static Vector2 AxisScale(in DrawItem item, Matrix3x2 worldToScreen)
    {
        var m = item.Transform * worldToScreen;
        return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
    }

    /// <summary>
    /// Screen pixels per design pixel of the item's sprite. The stretched middle of a nine-slice
    /// says nothing about sharpness, so axes that only show the middle band are left out; 0 when
    /// nothing is known (a zero-size item or a middle piece).
    /// </summary>
    public static float ForSprite(in DrawItem item, Matrix3x2 worldToScreen)
    {
        var sprite = item.Sprite;
        if (sprite == null) return 0f;
        var ds = sprite.DesignSize;
        if (ds.X <= 0f || ds.Y <= 0f) return 0f;
        var axis = AxisScale(item, worldToScreen);
        float best = 0f;
        float du = MathF.Abs(item.UvMax.X - item.UvMin.X), dv = MathF.Abs(item.UvMax.Y - item.UvMin.Y);
        var b = sprite.Border;
        if (du > 1e-6f && !InMiddle(item.UvMin.X, item.UvMax.X, b.X / ds.X, b.Z / ds.X))
            best = MathF.Max(best, axis.X * MathF.Abs(item.Max.X - item.Min.X) / (ds.X * du));
        if (dv > 1e-6f && !InMiddle(item.UvMin.Y, item.UvMax.Y, b.Y / ds.Y, b.W / ds.Y))
            best = MathF.Max(best, axis.Y * MathF.Abs(item.Max.Y - item.Min.Y) / (ds.Y * dv));
        return float.IsFinite(best) ? best : 0f;
    }

    private static bool InMiddle(float a, float b, float lowBorder, float highBorder)
    {
        if (lowBorder <= 0f && highBorder <= 0f) return false;
        const float eps = 1e-4f;
        return MathF.Min(a, b) >= lowBorder - eps && MathF.Max(a, b) <= 1f - highBorder + eps;
    }

    /// <summary>Screen pixels per reference pixel of a label (the larger axis, so squashed text stays sharp).</summary>
    public static float ForText(in DrawItem item, Matrix3x2 worldToScreen)
    {
        var axis = AxisScale(item, worldToScreen);
        float s = MathF.Max(axis.X, axis.Y);
        return float.IsFinite(s) ? s : 0f;
    }
}
