namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A pixel rectangle (x, y from the top left).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool Overlaps(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}

/// <summary>
/// Packs rectangles into one square page in rows (shelves). Every image gets a ring of
/// <see cref="Padding"/> pixels around it so filtering never reaches a neighbour. Space is not
/// reused piece by piece: a page is reset when all of its images are gone.
/// </summary>
internal sealed class ShelfPacker(int size, int padding)
{
    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y;
        public readonly int Height = height;
        public int X;
    }

    private readonly List<Shelf> _shelves = [];
    private int _nextY;

    public int Size { get; } = size;
    public int Padding { get; } = padding;

    /// <summary>Finds room for a w × h image; the rectangle returned is the image's, inside its padding.</summary>
    public bool TryPack(int w, int h, out PixelRect image)
    {
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        image = default;
        if (w <= 0 || h <= 0 || cw > Size || ch > Size) return false;

        // The lowest shelf that fits, so short images don't waste tall rows.
        Shelf? best = null;
        foreach (var s in _shelves)
        {
            if (s.Height < ch || Size - s.X < cw) continue;
            if (best == null || s.Height < best.Height) best = s;
        }
        bool tooTall = best != null && best.Height > ch * 2 && best.Height - ch > 16;
        if ((best == null || tooTall) && Size - _nextY >= ch)
        {
            best = new Shelf(_nextY, ch);
            _shelves.Add(best);
            _nextY += ch;
        }
        if (best == null) return false;
        image = new PixelRect(best.X + Padding, best.Y + Padding, w, h);
        best.X += cw;
        return true;
    }

    public void Reset()
    {
        _shelves.Clear();
        _nextY = 0;
    }
}

/// <summary>
/// Decides where images go: small ones share a few atlas pages, large ones get a texture of their
/// own. An image with a side over <c>ownTextureAbove</c> still goes on a page when it fits one and
/// covers at most half of it (a room's background at 720 lines): a software GL driver compiles
/// its texture sampling afresh for each new texture shape, about 60 ms the first time. Pure
/// bookkeeping; the GPU side uploads what this decides.
/// </summary>
internal sealed class AtlasLayout(int pageSize = 2048, int padding = 2, int ownTextureAbove = 1024, int maxPages = 4)
{
    /// <summary>Where an image went: a page index and its rectangle there, or <see cref="OwnTexture"/>.</summary>
    public readonly record struct Placement(int Page, PixelRect Rect)
    {
        public bool OwnTexture => Page < 0;
    }

    private readonly List<ShelfPacker> _pages = [];
    private readonly List<int> _live = [];

    public int PageSize { get; } = pageSize;
    public int Padding { get; } = padding;
    public int OwnTextureAbove { get; } = ownTextureAbove;
    public int MaxPages { get; } = maxPages;
    public int PageCount => _pages.Count;
    public int LiveOn(int page) => _live[page];

    /// <summary>
    /// Places a w × h image. Null when every page is full and no new page may be opened: the
    /// caller repacks (<see cref="Clear"/>, then places the live images again) or forces a page.
    /// </summary>
    public Placement? TryPlace(int w, int h, bool forceNewPage = false)
    {
        if (OwnsTexture(w, h)) return new Placement(-1, new PixelRect(0, 0, w, h));
        for (int i = 0; i < _pages.Count; i++)
            if (_pages[i].TryPack(w, h, out var r)) { _live[i]++; return new Placement(i, r); }
        if (_pages.Count >= MaxPages && !forceNewPage) return null;
        var page = new ShelfPacker(PageSize, Padding);
        _pages.Add(page);
        _live.Add(0);
        if (!page.TryPack(w, h, out var rect)) return null;
        _live[^1]++;
        return new Placement(_pages.Count - 1, rect);
    }

    private bool OwnsTexture(int w, int h)
    {
        if (w <= OwnTextureAbove && h <= OwnTextureAbove) return false;
        int cw = w + 2 * Padding, ch = h + 2 * Padding;
        return cw > PageSize || ch > PageSize || (long)cw * ch * 2 > (long)PageSize * PageSize;
    }

    /// <summary>Gives a placement back; a page left with no images starts empty again.</summary>
    public void Free(Placement p)
    {
        if (p.OwnTexture || p.Page >= _pages.Count) return;
        if (--_live[p.Page] <= 0)
        {
            _live[p.Page] = 0;
            _pages[p.Page].Reset();
        }
    }

    /// <summary>Pages holding at least one image, counted up to the last such page.</summary>
    public int UsedPages()
    {
        for (int i = _pages.Count - 1; i >= 0; i--)
            if (_live[i] > 0) return i + 1;
        return 0;
    }

    /// <summary>Forgets pages from <paramref name="count"/> on; they must be empty.</summary>
    public void TrimPages(int count)
    {
        if (count >= _pages.Count) return;
        if (UsedPages() > count) throw new InvalidOperationException("Only empty pages can be dropped.");
        _pages.RemoveRange(count, _pages.Count - count);
        _live.RemoveRange(count, _live.Count - count);
    }

    /// <summary>Empties every page (the pages themselves stay).</summary>
    public void Clear()
    {
        for (int i = 0; i < _pages.Count; i++) { _pages[i].Reset(); _live[i] = 0; }
    }
}
