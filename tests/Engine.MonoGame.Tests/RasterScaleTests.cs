/*
 * Pins down two pieces of drawing arithmetic by comparing numbers only: how many screen pixels a
 * sprite needs per design pixel, and where the quad of a text picture lies. The sprite tests build
 * a DrawItem by hand, pass it with the shared W2S matrix to RasterScale.ForSprite and compare the
 * scale. W2S maps one world unit to 72 pixels, so expected values follow from 72 divided by the
 * sprite's pixels per unit, times the node scale. The text tests call Renderer.TextQuad directly
 * and don't use W2S.
 */
using System.Numerics;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public class RasterScaleTests
{
    // Camera at the origin, size 5: 720 px high shows 10 units, 72 px per unit.
    private static readonly Matrix3x2 W2S = RasterScale.WorldToScreen(new Camera2D(), 1280, 720);

    private static DrawItem SpriteItem(Sprite s, Matrix3x2 transform)
    {
        // The full LocalRect goes with UVs 0 to 1, so the item shows the whole design picture.
        // Tests that show a part of a sprite build their own item.
        var (min, max) = s.LocalRect;
        return new DrawItem { Kind = DrawKind.Sprite, Sprite = s, Transform = transform, Min = min, Max = max, UvMin = Vector2.Zero, UvMax = Vector2.One };
    }

    [Fact]
    public void World_to_screen_puts_the_camera_in_the_middle_with_y_up()
    {
        var cam = new Camera2D { Position = new Vector3(2, 1, -10) };
        var m = RasterScale.WorldToScreen(cam, 1280, 720);
        Assert.Equal(new Vector2(640, 360), Vector2.Transform(new Vector2(2, 1), m));
        // One unit right and two up from the camera give +72 and +144: y grows upwards on this
        // screen.
        Assert.Equal(new Vector2(640 + 72, 360 + 144), Vector2.Transform(new Vector2(3, 3), m));
        Assert.Equal(cam.WorldToScreen(new Vector3(-4, 0.5f, 0), 1280, 720), Vector2.Transform(new Vector2(-4, 0.5f), m));
    }

    [Theory]
    [InlineData(72f, 1f, 0f, 1f)]     // 72 design px per unit: one screen pixel per design pixel
    [InlineData(36f, 1f, 0f, 2f)]
    [InlineData(72f, 1.5f, 0f, 1.5f)] // node scale
    [InlineData(72f, 1f, 37f, 1f)]    // rotation changes nothing
    public void Sprite_scale_is_screen_pixels_per_design_pixel(float ppu, float nodeScale, float degrees, float expected)
    {
        var s = new Sprite("x", new Vector2(100, 60), ppu);
        // Matrix3x2 products apply from left to right: scale, then rotate about the origin, then
        // move.
        var t = Matrix3x2.CreateScale(nodeScale) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(3, -2);
        // At 36 pixels per unit, 100 design px span 100 / 36 units, which is 200 screen px, so the
        // scale is 2.
        Assert.Equal(expected, RasterScale.ForSprite(SpriteItem(s, t), W2S), 3);
    }

    [Fact]
    public void Non_uniform_scale_asks_for_the_larger_axis()
    {
        var s = new Sprite("x", new Vector2(100, 100), 72f);
        // Across the scale is 1 and down it is 3. Taking the smaller would leave the picture short
        // of pixels along y.
        Assert.Equal(3f, RasterScale.ForSprite(SpriteItem(s, Matrix3x2.CreateScale(1f, 3f)), W2S), 3);
    }

    [Fact]
    public void Part_of_a_sprite_counts_only_the_design_pixels_it_shows()
    {
        // A horizontal fill showing 40 % of a 100 px wide sprite over 40 local units at 1 px per unit.
        var s = new Sprite("bar", new Vector2(100, 10));
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite, Sprite = s, Transform = Matrix3x2.CreateScale(1f / 72f),
            Min = new Vector2(0, 0), Max = new Vector2(40, 10), UvMin = Vector2.Zero, UvMax = new Vector2(0.4f, 1f),
        };
        // Both axes give 1: 40 screen px over 0.4 · 100 design px across, and 10 over 10 down.
        Assert.Equal(1f, RasterScale.ForSprite(item, W2S), 3);
    }

    [Fact]
    public void The_stretched_middle_of_a_nine_slice_is_ignored()
    {
        var s = new Sprite("panel", new Vector2(60, 60)) { Border = new Vector4(20, 20, 20, 20) };
        var t = Matrix3x2.CreateScale(1f / 72f); // 1 screen px per local unit
        DrawItem Piece(Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1) =>
            new() { Kind = DrawKind.Sprite, Sprite = s, Transform = t, Min = min, Max = max, UvMin = uv0, UvMax = uv1 };
        float third = 1f / 3f;
        // A 600 px wide panel: the corner is 20 px for 20 design px; the middle stretches 560 px over 20.
        var corner = Piece(new Vector2(0, 0), new Vector2(20, 20), Vector2.Zero, new Vector2(third, third));
        var edge = Piece(new Vector2(20, 0), new Vector2(580, 20), new Vector2(third, 0), new Vector2(2 * third, third));
        var middle = Piece(new Vector2(20, 20), new Vector2(580, 380), new Vector2(third, third), new Vector2(2 * third, 2 * third));
        Assert.Equal(1f, RasterScale.ForSprite(corner, W2S), 3);
        // Across, the edge stretches 28 times (560 over 20) and is left out; down, it still shows
        // 20 px for 20, so 1 remains.
        Assert.Equal(1f, RasterScale.ForSprite(edge, W2S), 3);
        // Both axes of the middle are stretched, so no axis is left to ask for pixels.
        Assert.Equal(0f, RasterScale.ForSprite(middle, W2S));
    }

    [Fact]
    public void Zero_size_items_want_nothing()
    {
        var s = new Sprite("x", new Vector2(100, 100), 72f);
        // The first item covers no screen area and the second has no design pixels to divide by.
        // Both must come out as 0, not as infinity or NaN.
        Assert.Equal(0f, RasterScale.ForSprite(SpriteItem(s, Matrix3x2.CreateScale(0f)), W2S));
        Assert.Equal(0f, RasterScale.ForSprite(SpriteItem(new Sprite("empty", Vector2.Zero), Matrix3x2.Identity), W2S));
    }
}

public class TextQuadTests
{
    [Theory]
    [InlineData(TextAlign.Left, -2f, 52f)]     // the padding hangs outside the edge the text sits on
    [InlineData(TextAlign.Center, 23f, 77f)]
    [InlineData(TextAlign.Right, 48f, 102f)]
    public void Text_aligns_inside_the_rectangle_and_centres_vertically(TextAlign align, float x0, float x1)
    {
        // A 54 × 40 px picture (50 px of text) at 1 px per reference px in a 100 × 100 rectangle.
        var (min, max) = Renderer.TextQuad(Vector2.Zero, new Vector2(100, 100), align, 54, 40, 1f);
        // Center gives 50 ± 27, so 23 to 77; Right ends the text at 100 and its 2 px of padding at
        // 102. Vertically it is 50 ± 20 for each alignment.
        Assert.Equal(new Vector2(x0, 30f), min);
        Assert.Equal(new Vector2(x1, 70f), max);
    }

    [Fact]
    public void A_denser_picture_keeps_its_size_in_reference_pixels()
    {
        var (min, max) = Renderer.TextQuad(new Vector2(-50, -10), new Vector2(50, 10), TextAlign.Center, 208, 80, 2f);
        // 208 × 80 px at 2 px per reference px is 104 × 40. That is larger than the 100 × 20
        // rectangle: the quad is centred on it, not shrunk to fit.
        Assert.Equal(new Vector2(104, 40), max - min);
        Assert.Equal(Vector2.Zero, (min + max) / 2);
    }
}
