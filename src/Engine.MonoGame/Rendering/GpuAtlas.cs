using Microsoft.Xna.Framework.Graphics;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>Something with a picture in the atlas: its bitmap (kept for repacking) and where it sits.</summary>
internal abstract class AtlasSlot
{
    public RasterImage? Image;
    public Texture2D? Texture;
    public PixelRect Rect;
    internal AtlasLayout.Placement Placement;
    internal bool Placed;
    /// <summary>Seconds (host clock) when it was last drawn.</summary>
    public double LastUsed;
    public bool HasPicture => Placed && Texture != null;
}

/// <summary>
/// Atlas pages on the GPU. Placing an image uploads it with extruded edges; when the pages are
/// full, stale slots are dropped and the rest are packed again from their bitmaps. Placing
/// may move other slots, so the renderer places everything before it builds any vertices.
/// </summary>
internal sealed class GpuAtlas(GraphicsDevice device, int pageSize = 2048, int padding = 2, int ownTextureAbove = 1024, int maxPages = 4) : IDisposable
{
    private readonly AtlasLayout _layout = new(pageSize, padding, ownTextureAbove, maxPages);
    private readonly List<Texture2D> _pages = [];
    private readonly HashSet<AtlasSlot> _onPages = [];

    public int PageCount => _pages.Count;
    public int Repacks { get; private set; }
    /// <summary>Asked during a repack whether a slot may be dropped (it is then released and forgotten).</summary>
    public Func<AtlasSlot, bool>? MayDrop { get; set; }

    public void Place(AtlasSlot slot, RasterImage image)
    {
        Release(slot);
        var p = _layout.TryPlace(image.Width, image.Height);
        if (p == null)
        {
            Repack();
            p = _layout.TryPlace(image.Width, image.Height) ?? _layout.TryPlace(image.Width, image.Height, forceNewPage: true);
        }
        if (p == null) throw new InvalidOperationException($"An image of {image.Width}×{image.Height} does not fit a page.");
        Put(slot, image, p.Value);
    }

    private void Put(AtlasSlot slot, RasterImage image, AtlasLayout.Placement p)
    {
        slot.Placement = p;
        slot.Placed = true;
        slot.Rect = p.Rect;
        if (p.OwnTexture)
        {
            var tex = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
            tex.SetData(image.Pixels);
            slot.Texture = tex;
            slot.Image = null; // big pictures are not repacked, so their bitmap can go
            return;
        }
        while (_pages.Count <= p.Page) _pages.Add(NewPage());
        var page = _pages[p.Page];
        var data = image.Extruded(padding);
        page.SetData(0, new XnaRect(p.Rect.X - padding, p.Rect.Y - padding, image.Width + 2 * padding, image.Height + 2 * padding), data, 0, data.Length);
        slot.Texture = page;
        slot.Image = image;
        _onPages.Add(slot);
    }

    private Texture2D NewPage()
    {
        var tex = new Texture2D(device, pageSize, pageSize, false, SurfaceFormat.Color);
        tex.SetData(new byte[pageSize * pageSize * 4]);
        return tex;
    }

    public void Release(AtlasSlot slot)
    {
        if (!slot.Placed) return;
        if (slot.Placement.OwnTexture) slot.Texture?.Dispose();
        else _layout.Free(slot.Placement);
        _onPages.Remove(slot);
        slot.Placed = false;
        slot.Texture = null;
    }

    private void Repack()
    {
        Repacks++;
        var keep = new List<AtlasSlot>();
        foreach (var s in _onPages)
        {
            if (s.Image != null && (MayDrop == null || !MayDrop(s))) keep.Add(s);
            else { s.Placed = false; s.Texture = null; }
        }
        _onPages.Clear();
        _layout.Clear();
        // Tall images first pack into fewer shelves.
        keep.Sort((a, b) => b.Image!.Height.CompareTo(a.Image!.Height));
        foreach (var s in keep)
        {
            var p = _layout.TryPlace(s.Image!.Width, s.Image.Height) ?? _layout.TryPlace(s.Image.Width, s.Image.Height, forceNewPage: true);
            if (p != null) Put(s, s.Image, p.Value);
        }
    }

    public void Dispose()
    {
        foreach (var s in _onPages.ToArray()) Release(s);
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
    }
}
