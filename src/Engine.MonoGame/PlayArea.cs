using System.Numerics;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// The 16:9 part of the window the game draws in, in window pixels (origin top left). The rest
/// of the window is bars. Play-area pixels have their origin at the bottom left, y up, as the
/// engine's screen coordinates do.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height)
{
    public const float Aspect = 16f / 9f;

    /// <summary>The largest 16:9 rectangle centred in the window.</summary>
    public static PlayArea Fit(int windowWidth, int windowHeight, float aspect = Aspect)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if ((float)windowWidth / windowHeight > aspect)
        {
            int w = Math.Clamp((int)MathF.Round(windowHeight * aspect), 1, windowWidth);
            return new PlayArea((windowWidth - w) / 2, 0, w, windowHeight);
        }
        int h = Math.Clamp((int)MathF.Round(windowWidth / aspect), 1, windowHeight);
        return new PlayArea(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>Window pixel (y down) to play-area pixel (y up). Points outside the area stay outside.</summary>
    public Vector2 WindowToPlay(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    public Vector2 PlayToWindow(Vector2 play) => new(play.X + X, Y + Height - play.Y);

    /// <summary>
    /// A play-area rectangle (y up) as a window scissor rectangle (y down), whole pixels that cover
    /// it, cut to the play area. Empty when nothing of it is inside.
    /// </summary>
    public (int X, int Y, int Width, int Height) ScissorFor(Vector2 playMin, Vector2 playMax)
    {
        int left = (int)MathF.Floor(MathF.Max(playMin.X, 0f));
        int right = (int)MathF.Ceiling(MathF.Min(playMax.X, Width));
        int bottom = (int)MathF.Floor(MathF.Max(playMin.Y, 0f));
        int top = (int)MathF.Ceiling(MathF.Min(playMax.Y, Height));
        if (right <= left || top <= bottom) return (X, Y, 0, 0);
        return (X + left, Y + Height - top, right - left, top - bottom);
    }
}
