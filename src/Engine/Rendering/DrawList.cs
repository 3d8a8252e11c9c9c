using System.Numerics;

namespace TidyRooms.Engine.Rendering;

public enum DrawKind : byte { Sprite, Solid, Text }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>One textured or solid quad, in world space, ready for the host.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public TextRun? Text;
    /// <summary>Maps the local rectangle to world space.</summary>
    public Matrix3x2 Transform;
    public Vector2 Min, Max;
    /// <summary>Part of the sprite to draw, as fractions from its top left.</summary>
    public Vector2 UvMin, UvMax;
    public Color Color;
    public TextAlign Align;
    public bool Clipped;
    /// <summary>Adds light instead of covering: its alpha is the strength.</summary>
    public bool Additive;
    /// <summary>World-space clip rectangle when <see cref="Clipped"/>.</summary>
    public Vector2 ClipMin, ClipMax;
    public long Key;
}

/// <summary>The frame's quads in draw order. Reused from frame to frame: building it allocates nothing once warm.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private DrawItem[] _sorted = new DrawItem[256];
    private SortEntry[] _order = new SortEntry[256];

    // Key, then position: items with equal keys (a label and its shadow, nine-slice pieces) keep the order they were added in.
    private readonly record struct SortEntry(long Key, int Index) : IComparable<SortEntry>
    {
        public int CompareTo(SortEntry other) => Key != other.Key ? Key.CompareTo(other.Key) : Index.CompareTo(other.Index);
    }

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);
    public ref DrawItem this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public ref DrawItem Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
        }
        _items[Count] = default;
        return ref _items[Count++];
    }

    public void Sort()
    {
        if (_order.Length < Count || _sorted.Length < Count) { _order = new SortEntry[_items.Length]; _sorted = new DrawItem[_items.Length]; }
        for (int i = 0; i < Count; i++) _order[i] = new SortEntry(_items[i].Key, i);
        Array.Sort(_order, 0, Count);
        for (int i = 0; i < Count; i++) _sorted[i] = _items[_order[i].Index];
        (_items, _sorted) = (_sorted, _items);
    }
}
