using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Room;

/// <summary>What a marked shape of a room drawing is, from the start of its id.</summary>
public enum SurfaceKind
{
    /// <summary>Something to stand or lie on: a polygon is an area (the floor, a table's top plane), a line a top edge.</summary>
    Rest,
    /// <summary>"hang-…": a rail, hook or line a thing hangs from by its top.</summary>
    Hang,
    /// <summary>"wall-…": where wall mess and pictures may sit.</summary>
    Wall,
    /// <summary>"fixture-…": where a fitting of the furniture sits (a drawer, a cupboard door, a curtain).</summary>
    Fixture,
}

/// <summary>One marked shape, in the room drawing's own pixels (y down).</summary>
public sealed record Surface(string Id, SurfaceKind Kind, Vector2[] Points, bool Area);

/// <summary>A drawn box in the room drawing's own pixels (y down).</summary>
public readonly record struct PxBox(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public float CentreX => (Left + Right) * 0.5f;
    public float Area => MathF.Max(0, Width) * MathF.Max(0, Height);

    public float Overlap(PxBox o) =>
        MathF.Max(0, MathF.Min(Right, o.Right) - MathF.Max(Left, o.Left)) *
        MathF.Max(0, MathF.Min(Bottom, o.Bottom) - MathF.Max(Top, o.Top));

    /// <summary>The shortest distance between the two boxes; 0 when they touch or overlap.</summary>
    public float Gap(PxBox o)
    {
        float dx = MathF.Max(0, MathF.Max(o.Left - Right, Left - o.Right));
        float dy = MathF.Max(0, MathF.Max(o.Top - Bottom, Top - o.Bottom));
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>
/// Where things in a room can be: the shapes of the "surfaces" group of its background, which
/// the loader reads and never draws. A thing rests when the middle of its drawn bottom lies in a
/// resting area or within <see cref="Near"/> of a top edge; it hangs when its drawn top is that
/// near a hanging line; it sits on a wall or in a fitting when its whole drawn box is inside one.
/// </summary>
public sealed class RoomSurfaces
{
    /// <summary>"A few pixels" of the room drawing, at 720 lines one screen pixel each.</summary>
    public const float Near = 6f;

    public IReadOnlyList<Surface> All { get; }

    public RoomSurfaces(IEnumerable<Surface> shapes) => All = [.. shapes];

    public static RoomSurfaces From(SvgInfo info) =>
        new(info.Surfaces.Where(s => s.Points.Length >= 2).Select(s => new Surface(s.Id, KindOf(s.Id), s.Points, s.Closed)));

    public static SurfaceKind KindOf(string id) =>
        id.StartsWith("wall-", StringComparison.Ordinal) ? SurfaceKind.Wall
        : id.StartsWith("fixture-", StringComparison.Ordinal) ? SurfaceKind.Fixture
        : id.StartsWith("hang-", StringComparison.Ordinal) ? SurfaceKind.Hang
        : SurfaceKind.Rest;

    /// <summary>Where each kind of thing may start: loose things rest or hang, mess rests or sits on a wall, pictures hang on walls or stand, fittings may be anywhere of the four.</summary>
    public static SurfaceKind[] AllowedFor(ItemActionType action) => action switch
    {
        ItemActionType.move or ItemActionType.moveAndChangeSprite or ItemActionType.dispose => [SurfaceKind.Rest, SurfaceKind.Hang],
        ItemActionType.clean => [SurfaceKind.Rest, SurfaceKind.Wall],
        ItemActionType.rotate => [SurfaceKind.Wall, SurfaceKind.Rest],
        _ => [SurfaceKind.Rest, SurfaceKind.Wall, SurfaceKind.Fixture, SurfaceKind.Hang],
    };

    /// <summary>The first shape of the given kinds that holds the box, or null.</summary>
    public Surface? Holding(PxBox box, ReadOnlySpan<SurfaceKind> kinds)
    {
        foreach (var s in All)
            if (kinds.Contains(s.Kind) && Holds(s, box)) return s;
        return null;
    }

    public Surface? RestingOn(PxBox box) => Holding(box, [SurfaceKind.Rest]);

    public static bool Holds(Surface s, PxBox box)
    {
        switch (s.Kind)
        {
            case SurfaceKind.Rest when s.Area:
                return InsideOrNear(s.Points, new Vector2(box.CentreX, box.Bottom));
            case SurfaceKind.Rest:
                return LineY(s.Points, box.CentreX) is { } y && MathF.Abs(box.Bottom - y) <= Near;
            case SurfaceKind.Hang:
                return !s.Area && LineY(s.Points, box.CentreX) is { } hy && MathF.Abs(box.Top - hy) <= Near;
            default:
                return s.Area
                    && InsideOrNear(s.Points, new Vector2(box.Left, box.Top)) && InsideOrNear(s.Points, new Vector2(box.Right, box.Top))
                    && InsideOrNear(s.Points, new Vector2(box.Left, box.Bottom)) && InsideOrNear(s.Points, new Vector2(box.Right, box.Bottom));
        }
    }

    /// <summary>The height of a line (or chain of lines) at x, or null where it does not reach.</summary>
    public static float? LineY(Vector2[] pts, float x)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var (a, b) = pts[i].X <= pts[i + 1].X ? (pts[i], pts[i + 1]) : (pts[i + 1], pts[i]);
            if (x < a.X - Near || x > b.X + Near) continue;
            if (b.X - a.X < 1e-3f) return MathF.Min(a.Y, b.Y);
            float t = Math.Clamp((x - a.X) / (b.X - a.X), 0f, 1f);
            return a.Y + (b.Y - a.Y) * t;
        }
        return null;
    }

    public static bool InsideOrNear(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (a, b) = (poly[i], poly[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        if (inside) return true;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (DistanceToSegment(p, poly[j], poly[i]) <= Near) return true;
        return false;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // ---- from the scene ----------------------------------------------------------------------

    /// <summary>
    /// The drawn box of a node (its own drawing, or with <paramref name="withChildren"/> its
    /// children's too) in the pixels of the room drawing whose anchors hold <paramref name="room"/>
    /// ("ImageBG/RoomN"); null while no drawing's visible part is known.
    /// </summary>
    public static PxBox? BoxOf(Node node, Node room, Vector2 drawingCentre, bool withChildren)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool any = false;
        void Add(Node n)
        {
            if (n.GetComponent<SpriteRenderer>() is { Sprite.DrawnRect: { } rect } sr)
            {
                var (min, max) = rect;
                if (sr.FlipX) (min, max) = (new Vector2(-max.X, min.Y), new Vector2(-min.X, max.Y));
                var m = n.WorldMatrix;
                foreach (var c in (ReadOnlySpan<Vector2>)[min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y)])
                {
                    var local = room.InverseTransformPoint(Vector2.Transform(c, m));
                    var px = new Vector2(local.X + drawingCentre.X, drawingCentre.Y - local.Y);
                    lo = Vector2.Min(lo, px); hi = Vector2.Max(hi, px);
                }
                any = true;
            }
            if (!withChildren) return;
            foreach (var c in n.Children)
                if (c.ActiveSelf) Add(c);
        }
        Add(node);
        return any ? new PxBox(lo.X, lo.Y, hi.X, hi.Y) : null;
    }
}
