using System.Buffers;
using Microsoft.Xna.Framework.Graphics;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>Something with a picture in the atlas, and where it sits.</summary>
internal abstract class AtlasSlot
{
    /// <summary>The picture's pixels, kept only by slots that say so (<see cref="KeepsPixels"/>).</summary>
    public RasterImage? Image;
    public Texture2D? Texture;
    public PixelRect Rect;
    internal AtlasLayout.Placement Placement;
    internal bool Placed;
    /// <summary>Seconds (host clock) when it was last drawn.</summary>
    public double LastUsed;
    public bool HasPicture => Placed && Texture != null;
    /// <summary>Counts the pictures put in this slot (a new drawing, a move in the atlas).</summary>
    public int Version;
    /// <summary>Tiny built-in pictures keep their pixels; everything else is read again when it has to move.</summary>
    public virtual bool KeepsPixels => false;
}

/// <summary>
/// Atlas pages on the GPU. Placing an image uploads it with extruded edges; no pixels stay on
/// the CPU side. When the pages are full, stale slots are dropped and the rest are packed again
/// with pixels that <see cref="Reload"/> fetches. Placing may move other slots, so the renderer
/// places everything before it builds any vertices.
/// </summary>
internal sealed class GpuAtlas(GraphicsDevice device, int pageSize = 2048, int padding = 2, int ownTextureAbove = 1024, int maxPages = 4) : IDisposable
{
    private readonly AtlasLayout _layout = new(pageSize, padding, ownTextureAbove, maxPages);
    private readonly List<Texture2D> _pages = [];
    private readonly HashSet<AtlasSlot> _onPages = [];
    private readonly HashSet<AtlasSlot> _own = [];

    public int PageCount => _pages.Count;
    public int Repacks { get; private set; }
    /// <summary>Bytes uploaded to the GPU so far (pictures with their padding).</summary>
    public long UploadedBytes { get; private set; }
    /// <summary>Asked during a repack whether a slot may be dropped (it is then released and forgotten).</summary>
    public Func<AtlasSlot, bool>? MayDrop { get; set; }
    /// <summary>The pixels of a slot that has to move; null drops it (it is drawn again when next wanted).</summary>
    public Func<AtlasSlot, RasterImage?>? Reload { get; set; }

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
        slot.Version++;
        slot.Placement = p;
        slot.Placed = true;
        slot.Rect = p.Rect;
        slot.Image = slot.KeepsPixels ? image : null;
        if (p.OwnTexture)
        {
            var tex = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
            tex.SetData(image.Pixels, 0, image.Length);
            UploadedBytes += image.Length;
            slot.Texture = tex;
            _own.Add(slot);
            return;
        }
        // A new page starts undefined, not zeroed: every cell is written with its padding before it is sampled.
        while (_pages.Count <= p.Page) _pages.Add(new Texture2D(device, pageSize, pageSize, false, SurfaceFormat.Color));
        var page = _pages[p.Page];
        int length = image.ExtrudedLength(padding);
        var data = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            image.ExtrudeInto(data, padding);
            page.SetData(0, new XnaRect(p.Rect.X - padding, p.Rect.Y - padding, image.Width + 2 * padding, image.Height + 2 * padding), data, 0, length);
        }
        finally { ArrayPool<byte>.Shared.Return(data); }
        UploadedBytes += length;
        slot.Texture = page;
        _onPages.Add(slot);
    }

    public void Release(AtlasSlot slot)
    {
        if (!slot.Placed) return;
        if (slot.Placement.OwnTexture) slot.Texture?.Dispose();
        else _layout.Free(slot.Placement);
        _onPages.Remove(slot);
        _own.Remove(slot);
        slot.Placed = false;
        slot.Texture = null;
    }

    /// <summary>
    /// Lets go of every picture except those that keep their pixels, which are packed again from
    /// the start; pages beyond what they need are freed. A new scene then packs as in a fresh start.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var s in _own.ToArray()) Release(s);
        var keep = new List<AtlasSlot>();
        foreach (var s in _onPages)
        {
            if (s.KeepsPixels && s.Image != null) keep.Add(s);
            s.Placed = false;
            s.Texture = null;
        }
        _onPages.Clear();
        _layout.Clear();
        PackAgain(keep.Select(s => (s, s.Image!)).ToList());
        int used = _layout.UsedPages();
        for (int i = _pages.Count - 1; i >= Math.Max(used, 1); i--)
        {
            _pages[i].Dispose();
            _pages.RemoveAt(i);
        }
        _layout.TrimPages(_pages.Count);
    }

    private void Repack()
    {
        Repacks++;
        var keep = new List<(AtlasSlot, RasterImage)>();
        foreach (var s in _onPages)
        {
            var img = MayDrop != null && MayDrop(s) ? null : s.Image ?? Reload?.Invoke(s);
            if (img != null) keep.Add((s, img));
            s.Placed = false;
            s.Texture = null;
        }
        _onPages.Clear();
        _layout.Clear();
        PackAgain(keep);
    }

    private void PackAgain(List<(AtlasSlot Slot, RasterImage Image)> keep)
    {
        // Tall images first pack into fewer shelves.
        keep.Sort((a, b) => b.Image.Height.CompareTo(a.Image.Height));
        foreach (var (s, img) in keep)
        {
            var p = _layout.TryPlace(img.Width, img.Height) ?? _layout.TryPlace(img.Width, img.Height, forceNewPage: true);
            if (p != null) Put(s, img, p.Value);
        }
    }

    public void Dispose()
    {
        foreach (var s in _onPages.ToArray()) Release(s);
        foreach (var s in _own.ToArray()) Release(s);
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
    }
}
