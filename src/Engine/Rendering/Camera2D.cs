/*
 * Converts between screen pixels and world units for a view centred on Position. The scale comes
 * from the height alone and serves both axes, so a wider screen shows more world.
 */
using System.Numerics;

namespace TidyRooms.Engine.Rendering;

/// <summary>Orthographic camera: shows <see cref="OrthographicSize"/> × 2 world units from bottom to top.</summary>
public sealed class Camera2D
{
    public Vector3 Position { get; set; } = new(0, 0, -10);
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.16f, 0.13f, 0.12f, 1f);

    /// <summary>
    /// At size 5 and height 720 this is 10 / 720, about 0.014 units.
    /// </summary>
    public float WorldUnitsPerPixel(int screenHeight) => OrthographicSize * 2f / screenHeight;

    public Vector3 ScreenToWorld(Vector3 screen, int width, int height)
    {
        float upp = WorldUnitsPerPixel(height);
        // Screen Z is a depth offset from the camera, not scaled.
        return new Vector3(
            Position.X + (screen.X - width * 0.5f) * upp,
            Position.Y + (screen.Y - height * 0.5f) * upp,
            Position.Z + screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world, int width, int height)
    {
        float ppu = height / (OrthographicSize * 2f);
        return new Vector2(
            (world.X - Position.X) * ppu + width * 0.5f,
            (world.Y - Position.Y) * ppu + height * 0.5f);
    }
}
