using System.Numerics;

namespace TidyRooms.Engine.Physics;

/// <summary>A 2D hit area on a node, in the node's local units.</summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset { get; set; }
    internal override bool WantsUpdate => false;

    /// <summary>Is the world point inside?</summary>
    public abstract bool Contains(Vector2 world);

    /// <summary>Distance from a world point to the shape (0 inside).</summary>
    public abstract float Distance(Vector2 world);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool Contains(Vector2 world)
    {
        var p = Node.InverseTransformPoint(world) - Offset;
        var h = Size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y;
    }

    public override float Distance(Vector2 world)
    {
        // Closest point in local space, measured back in world space, so scale and rotation count.
        var p = Node.InverseTransformPoint(world) - Offset;
        var h = Size * 0.5f;
        var clamped = Vector2.Clamp(p, -h, h);
        if (clamped == p) return 0f;
        var closest = Node.TransformPoint(clamped + Offset);
        return Vector2.Distance(closest, world);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    private float WorldRadius
    {
        get { var s = Node.LossyScale; return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    private Vector2 WorldCentre => Node.TransformPoint(Offset);

    public override bool Contains(Vector2 world) => Vector2.Distance(world, WorldCentre) <= WorldRadius;

    public override float Distance(Vector2 world) => MathF.Max(0f, Vector2.Distance(world, WorldCentre) - WorldRadius);
}

public static class Physics2D
{
    /// <summary>
    /// Every enabled collider on an active node of <paramref name="layer"/> that overlaps the circle,
    /// in scene order (depth first, children in order).
    /// </summary>
    public static List<Collider2D> OverlapCircleAll(Vector2 centre, float radius, string layer) =>
        OverlapCircle(centre, radius, layer, []);

    /// <summary>The same into a list of the caller's (cleared first), so a test every frame allocates nothing.</summary>
    public static List<Collider2D> OverlapCircle(Vector2 centre, float radius, string layer, List<Collider2D> hits)
    {
        hits.Clear();
        foreach (var root in Runtime.Current.Roots)
            Collect(root, centre, radius, layer, hits);
        return hits;
    }

    private static void Collect(Node n, Vector2 centre, float radius, string layer, List<Collider2D> hits)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.Layer == layer)
        {
            foreach (var c in n.Components)
                if (c is Collider2D col && col.Enabled && !col.Destroyed && col.Distance(centre) < radius)
                    hits.Add(col);
        }
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i), centre, radius, layer, hits);
    }
}
