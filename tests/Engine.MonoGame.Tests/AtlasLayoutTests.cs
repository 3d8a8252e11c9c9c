/*
 * Checks how AtlasLayout packs padded images onto square pages, when an image gets a texture of
 * its own, and how pages are refused, forced, freed and cleared. The layout only computes
 * rectangles, so no graphics device is involved. The last test covers the pixel side of the same
 * padding: edge pixels repeated outwards around the image.
 */
using TidyRooms.Engine.MonoGame.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public class AtlasLayoutTests
{
    /// <summary>
    /// Grows a placed rectangle to the space it really occupies: a 10 by 10 image at (2, 2) with
    /// padding 2 has the cell (0, 0, 14, 14).
    /// </summary>
    private static PixelRect Cell(PixelRect image, int pad) => new(image.X - pad, image.Y - pad, image.Width + 2 * pad, image.Height + 2 * pad);

    [Fact]
    public void Many_images_fill_pages_without_overlap_and_keep_their_padding_inside_the_page()
    {
        const int pad = 2, size = 256;
        var layout = new AtlasLayout(size, pad, ownTextureAbove: 128, maxPages: 40);
        var rng = new Random(7);
        var placed = new List<AtlasLayout.Placement>();
        for (int i = 0; i < 300; i++)
        {
            // The upper bound of Next is exclusive, so sides run from 1 to 99. That is below the
            // own-texture limit of 128, so the images belong on pages.
            var p = layout.TryPlace(rng.Next(1, 100), rng.Next(1, 100));
            Assert.NotNull(p);
            placed.Add(p.Value);
        }
        Assert.True(layout.PageCount > 1, "300 images of up to 100² cannot share one 256² page");
        foreach (var p in placed)
        {
            var c = Cell(p.Rect, pad);
            Assert.InRange(c.X, 0, size); Assert.InRange(c.Y, 0, size);
            Assert.True(c.Right <= size && c.Bottom <= size, $"{c} leaves the page");
        }
        // Cells are compared rather than bare images, because overlapping padding would already
        // let neighbours bleed into each other. Different pages may reuse the same coordinates.
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
            if (placed[i].Page == placed[j].Page)
                Assert.False(Cell(placed[i].Rect, pad).Overlaps(Cell(placed[j].Rect, pad)), $"{placed[i]} overlaps {placed[j]}");
    }

    [Theory]
    [InlineData(2045, 10)]   // wider than a page with its padding
    [InlineData(10, 2048)]
    [InlineData(1500, 1500)] // more than half a page
    public void Large_images_get_a_texture_of_their_own(int w, int h)
    {
        // With the default settings a width of 2045 is refused a page while 2044, tested below,
        // still gets one. An own texture has no padding offset and adds no page.
        var layout = new AtlasLayout();
        var p = layout.TryPlace(w, h);
        Assert.True(p!.Value.OwnTexture);
        Assert.Equal(new PixelRect(0, 0, w, h), p.Value.Rect);
        Assert.Equal(0, layout.PageCount);
    }

    [Theory]
    [InlineData(1280, 840)]  // a room's background at 720 lines
    [InlineData(2044, 10)]
    [InlineData(1024, 1024)]
    public void Images_over_the_limit_that_fit_in_half_a_page_share_one(int w, int h)
    {
        var layout = new AtlasLayout();
        var p = layout.TryPlace(w, h);
        Assert.False(p!.Value.OwnTexture);
        Assert.Equal((w, h), (p.Value.Rect.Width, p.Value.Rect.Height));
        Assert.Equal(1, layout.PageCount);
    }

    [Fact]
    public void Full_pages_refuse_until_a_page_is_forced_and_an_emptied_page_is_reused()
    {
        // An image of 60 plus 2 pixels of padding on both sides is exactly 64, so one image fills
        // a page and two fill the layout.
        var layout = new AtlasLayout(pageSize: 64, padding: 2, ownTextureAbove: 60, maxPages: 2);
        var a = layout.TryPlace(60, 60)!.Value;
        var b = layout.TryPlace(60, 60)!.Value;
        Assert.NotEqual(a.Page, b.Page);
        Assert.Null(layout.TryPlace(60, 60));

        // Forcing goes past maxPages: pages 0 and 1 are full, so the image lands on page 2.
        var forced = layout.TryPlace(60, 60, forceNewPage: true);
        Assert.Equal(2, forced!.Value.Page);

        layout.Free(a);
        Assert.Equal(0, layout.LiveOn(a.Page));
        // Freeing the only image empties its page, so the same size fits again without forcing.
        var again = layout.TryPlace(60, 60)!.Value;
        Assert.Equal(a.Page, again.Page);
        Assert.Equal(a.Rect, again.Rect);
    }

    [Fact]
    public void Clear_starts_every_page_empty()
    {
        var layout = new AtlasLayout(pageSize: 64, padding: 2, ownTextureAbove: 60, maxPages: 1);
        layout.TryPlace(60, 60);
        Assert.Null(layout.TryPlace(10, 10));
        layout.Clear();
        Assert.Equal(new PixelRect(2, 2, 10, 10), layout.TryPlace(10, 10)!.Value.Rect);
    }

    [Fact]
    public void Extruded_copy_repeats_the_edge_pixels_into_the_padding()
    {
        // 2×1 image: red, blue.
        var img = new RasterImage(2, 1, [255, 0, 0, 255, 0, 0, 255, 255], 1f);
        // Padding of 2 turns 2×1 into 6×5 pixels. In each row columns 0 to 2 are red and 3 to 5
        // are blue, as the padding copies the nearest image pixel.
        var e = img.Extruded(2);
        const int w = 6;
        uint At(int x, int y) => BitConverter.ToUInt32(e, (y * w + x) * 4);
        uint red = img.PixelAt(0, 0), blue = img.PixelAt(1, 0);
        for (int y = 0; y < 5; y++)
        {
            Assert.Equal(red, At(0, y)); Assert.Equal(red, At(1, y)); Assert.Equal(red, At(2, y));
            Assert.Equal(blue, At(3, y)); Assert.Equal(blue, At(5, y));
        }
    }
}
