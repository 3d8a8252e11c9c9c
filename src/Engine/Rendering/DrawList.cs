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
    /// <summary>World-space clip rectangle when <see cref="Clipped"/>.</summary>
    public Vector2 ClipMin, ClipMax;
    public long Key;
}

/// <summary>The frame's quads in draw order. Reused from frame to frame: building it allocates nothing once warm.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private long[] _keys = new long[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);
    public ref DrawItem this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public ref DrawItem Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }
        _items[Count] = default;
        return ref _items[Count++];
    }

    public void Sort()
    {
        for (int i = 0; i < Count; i++) _keys[i] = _items[i].Key;
        Array.Sort(_keys, _items, 0, Count);
    }
}
