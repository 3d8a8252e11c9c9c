using System.Numerics;

namespace TidyRooms.Engine.UI;

/// <summary>
/// A UI rectangle in reference pixels (y up). Its size comes from the parent rectangle and
/// its anchors; its anchored position is the pivot's offset from the anchor point and is
/// stored in the node's local position, so moving the node moves the rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; }

    internal override bool WantsUpdate => false;

    private RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the node's local space: min corner and size.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var s = Size;
            var min = -Pivot * s;
            return (min, min + s);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return Vector2.Zero;
            var (pmin, pmax) = parent.LocalRect;
            var ps = pmax - pmin;
            var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pmin + ps * anchor;
        }
    }

    public Vector2 AnchoredPosition
    {
        get { var lp = Node.LocalPosition; return new Vector2(lp.X, lp.Y) - AnchorReference; }
        set
        {
            var r = AnchorReference + value;
            Node.LocalPosition = new Vector3(r, Node.LocalPosition.Z);
        }
    }

    /// <summary>Sets the edges' distances from the anchors (min: left/bottom, max: right/top), as the editor's offsets.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var parent = ParentRect;
        var ps = parent?.Size ?? Vector2.Zero;
        var anchorSpan = ps * (AnchorMax - AnchorMin);
        SizeDelta = offsetMax - offsetMin;
        var size = anchorSpan + SizeDelta;
        // Anchored position of the pivot given the bottom-left edge offset.
        var minCornerFromAnchorMin = offsetMin;
        AnchoredPosition = minCornerFromAnchorMin + Pivot * size - (AnchorMax - AnchorMin) * Pivot * ps;
    }

    /// <summary>Fills the parent completely.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Is the world point inside the rectangle?</summary>
    public bool Contains(Vector2 world)
    {
        var p = Node.InverseTransformPoint(world);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>Axis-aligned world bounds of the rectangle.</summary>
    public (Vector2 min, Vector2 max) WorldBounds()
    {
        var (min, max) = LocalRect;
        var m = Node.WorldMatrix;
        var a = Vector2.Transform(min, m); var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m); var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
