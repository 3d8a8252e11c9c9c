using System.Numerics;

namespace TidyRooms.Engine.Rendering;

/// <summary>
/// A picture by resource path. <see cref="DesignSize"/> is the drawing's own size in pixels;
/// a sprite renderer draws it <see cref="DesignSize"/> / <see cref="PixelsPerUnit"/> local units
/// large, a UI image stretches it to its rectangle. The host attaches its texture in <see cref="HostData"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, Vector2 designSize, float pixelsPerUnit = 1f, Vector2? pivot = null)
    {
        Path = path;
        DesignSize = designSize;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Path { get; }
    /// <summary>The SVG file behind the sprite, when it has one.</summary>
    public string? SourceFile { get; init; }
    public Vector2 DesignSize { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Pivot as fractions of width and height from the top left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice borders in design pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; init; }
    /// <summary>True for the stand-in shown when the file is missing.</summary>
    public bool IsPlaceholder { get; init; }
    /// <summary>Sorting order the drawing asks for (data-order), applied by templates.</summary>
    public int DefaultOrder { get; init; }

    public Vector2 LocalSize => DesignSize / PixelsPerUnit;

    /// <summary>For a ring drawn around another picture's shape: that picture.</summary>
    public Sprite? OutlineOf { get; private init; }
    /// <summary>Width of a ring's bright core, in the source's design pixels; a soft darker edge as wide again lies beyond it.</summary>
    public float OutlineWidth { get; private init; }
    private Dictionary<int, Sprite>? _outlines;

    /// <summary>
    /// A ring around this picture's shape, <paramref name="width"/> design pixels wide (to the
    /// nearest half), white with a soft dark edge, so a tint gives it its colour. The same
    /// origin sits on the same point as this picture's, so it is drawn with the same transform.
    /// </summary>
    public Sprite Outline(float width)
    {
        int key = Math.Max(1, (int)MathF.Round(width * 2f));
        _outlines ??= [];
        if (_outlines.TryGetValue(key, out var ring)) return ring;
        float w = key / 2f;
        float pad = MathF.Ceiling(w * 2.5f) + 2f;
        var size = DesignSize + new Vector2(pad * 2f);
        var pivot = (Pivot * DesignSize + new Vector2(pad)) / size;
        ring = new Sprite($"{Path}#outline{key}", size, PixelsPerUnit, pivot)
        {
            SourceFile = SourceFile, IsPlaceholder = IsPlaceholder, OutlineOf = this, OutlineWidth = w,
        };
        _outlines[key] = ring;
        return ring;
    }

    /// <summary>Local rectangle (y up) around the pivot.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var s = LocalSize;
            var min = new Vector2(-Pivot.X * s.X, (Pivot.Y - 1f) * s.Y);
            return (min, min + s);
        }
    }

    /// <summary>
    /// The part of <see cref="LocalRect"/> that has visible pixels, once the host has drawn the
    /// picture (or a test measured it); null until then.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? DrawnRect { get; set; }

    /// <summary>The host's texture data; never touched by the engine.</summary>
    public object? HostData { get; set; }
    /// <summary>Largest on-screen pixels per design pixel this sprite was drawn at; the host rasterises to fit.</summary>
    public float WantedRasterScale { get; set; }

    public override string ToString() => Path;
}

/// <summary>Text to rasterise. Immutable, so the host can cache a texture on it.</summary>
public sealed class TextRun(string text, float fontSize, bool bold, float wrapWidth, float boxWidth = 0f, float boxHeight = 0f)
{
    public string Text { get; } = text;
    public float FontSize { get; } = fontSize;
    public bool Bold { get; } = bold;
    /// <summary>Wrap width in reference pixels; 0 for a single line.</summary>
    public float WrapWidth { get; } = wrapWidth;
    /// <summary>The box the text must fit; the host shrinks the text until it does. 0 for no limit.</summary>
    public float BoxWidth { get; } = boxWidth;
    public float BoxHeight { get; } = boxHeight;
    public object? HostData { get; set; }
    public float WantedRasterScale { get; set; }

    public bool SameAs(string text, float size, bool bold, float wrap, float boxWidth = 0f, float boxHeight = 0f) =>
        Text == text && FontSize == size && Bold == bold && WrapWidth == wrap && BoxWidth == boxWidth && BoxHeight == boxHeight;
}

/// <summary>Rasterises sprites ahead of use so the first frame that shows them does not stall.</summary>
public interface ISpriteWarmer
{
    /// <summary>Queues the sprites; returns at once. <see cref="Pending"/> counts what is left.</summary>
    void Warm(IEnumerable<Sprite> sprites, float rasterScale);
    int Pending { get; }
}
