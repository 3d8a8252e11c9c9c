using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// Nothing starts floating, piled up or beside its twin: every start anchor a thing can be given
/// lies on a surface its kind may use, and since each thing draws its start on its own, every
/// pair of start anchors two things can hold is checked, not a sample of seeds.
/// </summary>
[Collection(ItemsDataState.Name)]
public class SurfaceTests
{
    public static TheoryData<int> Rooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>One entry of a room at one of its start anchors.</summary>
    internal sealed record Start(string Key, string Anchor, ItemActionType Action, string? File, PxBox? Own, PxBox? All);

    /// <summary>Every entry of the room at each of its start anchors, placed as the set-up places it.</summary>
    internal static (List<List<Start>> Entries, RoomSurfaces Surfaces) StartsOf(int room)
    {
        var g = new TestGame(seed: 1).EnterRoom(room);
        DrawnParts.MeasureAll(g.Runtime);
        var group = g.Find("ImageBG/Room" + room)!;
        var info = g.Runtime.Resources.Info(RoomCatalogue.Get(room)!.Background)!;
        var centre = info.Origin + info.Size * 0.5f;
        var entries = new List<List<Start>>();
        foreach (var (key, d) in ItemsData.TableOf(room)!)
        {
            var name = ItemsData.BaseName(key);
            var node = group.Children.SelectMany(a => a.Children)
                .First(c => c.Name == name && c.GetComponent<Item>() is { } it && Placed(it, d));
            var starts = new List<Start>();
            foreach (var anchor in d.START_POS_ANCHORS.Split(';'))
            {
                node.SetParent(group.FindChild(anchor)!, keepWorld: true);
                node.LocalPosition = Vector3.Zero;
                MessLook.Dress(node, room, key, d.START_ROT);
                foreach (var s in g.Runtime.Resources.LoadedSprites.ToArray()) DrawnParts.Measure(s);
                var sr = node.GetComponent<SpriteRenderer>();
                starts.Add(new Start(key, anchor, d.ACTION, sr?.Sprite?.SourceFile,
                    RoomSurfaces.BoxOf(node, group, centre, withChildren: false),
                    RoomSurfaces.BoxOf(node, group, centre, withChildren: true)));
            }
            entries.Add(starts);
        }
        return (entries, RoomSurfaces.From(info));
    }

    // Two entries of one name (Cobweb*1, Cobweb*2) are told apart by the anchors their keys may start at.
    private static readonly HashSet<Item> Taken = [];
    private static bool Placed(Item it, ItemData d)
    {
        if (Taken.Contains(it) || !d.START_POS_ANCHORS.Split(';').Contains(it.Node.Parent!.Name)) return false;
        Taken.Add(it);
        return true;
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_start_anchor_a_thing_can_be_given_lies_on_a_surface_its_kind_may_use(int room)
    {
        Taken.Clear();
        var (entries, surfaces) = StartsOf(room);
        Assert.NotEmpty(surfaces.All);
        var bad = new List<string>();
        foreach (var s in entries.SelectMany(e => e))
        {
            if (s.Own is not { } own || s.All is not { } all) { bad.Add($"{s.Key} at {s.Anchor}: draws nothing"); continue; }
            var kinds = RoomSurfaces.AllowedFor(s.Action);
            // Resting and hanging go by the thing's own drawing; a wall or a fitting must hold all of it.
            bool ok = surfaces.Holding(own, kinds.Where(k => k is SurfaceKind.Rest or SurfaceKind.Hang).ToArray()) != null
                || surfaces.Holding(all, kinds.Where(k => k is SurfaceKind.Wall or SurfaceKind.Fixture).ToArray()) != null;
            if (!ok) bad.Add($"{s.Key} ({s.Action}) at {s.Anchor}: drawn x {own.Left:F0}..{own.Right:F0}, y {own.Top:F0}..{own.Bottom:F0} is on no {string.Join("/", kinds)} surface");
        }
        Assert.True(bad.Count == 0, $"room {room}:\n" + string.Join("\n", bad));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void No_two_things_can_start_overlapping_by_more_than_a_quarter_or_twins_side_by_side(int room)
    {
        Taken.Clear();
        var (entries, _) = StartsOf(room);
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        for (int a = 0; a < entries.Count; a++)
            for (int b = a + 1; b < entries.Count; b++)
                foreach (var sa in entries[a])
                    foreach (var sb in entries[b])
                    {
                        if (sa.Anchor == sb.Anchor) { bad.Add($"{sa.Key} and {sb.Key} can both start at {sa.Anchor}"); continue; }
                        if (sa.All is not { } ba || sb.All is not { } bb) continue;
                        float share = ba.Overlap(bb) / MathF.Min(ba.Area, bb.Area);
                        if (share > 0.25f) bad.Add($"{sa.Key} at {sa.Anchor} and {sb.Key} at {sb.Anchor}: {share:P0}");
                        if (sa.File != null && sa.File == sb.File && sa.Own is { } oa && sb.Own is { } ob
                            && oa.Gap(ob) < MathF.Max(oa.Width, ob.Width))
                            bad.Add($"{sa.Key} at {sa.Anchor} and {sb.Key} at {sb.Anchor} look the same and lie {oa.Gap(ob):F0} px apart");
                    }
        Assert.True(bad.Count == 0, $"room {room}:\n" + string.Join("\n", bad));
    }

    private static Surface Shape(string id, params float[] xy) =>
        new(id, RoomSurfaces.KindOf(id), [.. Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1]))],
            xy.Length > 4);

    /// <summary>A floor, a table top, a rail, a drawer slot and a wall, and boxes (left, top, right, bottom) against them.</summary>
    [Theory]
    [InlineData(ItemActionType.move, 100, 520, 160, 600, "floor")]          // bottom middle on the floor
    [InlineData(ItemActionType.move, 100, 420, 160, 503, "floor")]          // a few px above the floor's back edge still stands on it
    [InlineData(ItemActionType.move, 100, 400, 160, 490, "")]               // higher floats
    [InlineData(ItemActionType.move, 420, 300, 480, 352, "top-table")]      // on the table's top edge
    [InlineData(ItemActionType.move, 420, 300, 480, 357, "top-table")]      // sunk 5 px into it
    [InlineData(ItemActionType.move, 420, 300, 480, 362, "")]               // 10 px below it hangs in front of the table
    [InlineData(ItemActionType.move, 620, 300, 680, 352, "")]               // beyond the table's end
    [InlineData(ItemActionType.dispose, 700, 250, 740, 300, "hang-rail")]   // top at the rail: hangs
    [InlineData(ItemActionType.dispose, 700, 240, 740, 300, "")]            // top 10 px above the rail
    [InlineData(ItemActionType.move, 50, 50, 120, 120, "")]                 // a loose thing cannot stick to the wall
    [InlineData(ItemActionType.clean, 50, 50, 120, 120, "wall-back")]       // mess can
    [InlineData(ItemActionType.clean, 50, 50, 120, 510, "floor")]           // reaching the floor, it lies on it
    [InlineData(ItemActionType.clean, 50, 420, 120, 480, "")]               // half on the wall, above the floor
    [InlineData(ItemActionType.rotate, 300, 100, 380, 200, "wall-back")]    // a picture on the wall
    [InlineData(ItemActionType.changeSprite, 810, 320, 990, 372, "fixture-drawer")] // a fitting in its slot
    [InlineData(ItemActionType.clean, 810, 320, 990, 372, "wall-back")]     // only fittings go by the slot
    public void What_holds_a_box(ItemActionType action, float left, float top, float right, float bottom, string expected)
    {
        var surfaces = new RoomSurfaces([
            Shape("floor", 0, 500, 1280, 500, 1280, 780, 0, 780),
            Shape("top-table", 400, 352, 600, 352),
            Shape("hang-rail", 680, 250, 780, 250),
            Shape("fixture-drawer", 800, 316, 1000, 316, 1000, 376, 800, 376),
            Shape("wall-back", 0, -60, 1280, -60, 1280, 460, 0, 460),
        ]);
        Assert.Equal(expected, surfaces.Holding(new PxBox(left, top, right, bottom), RoomSurfaces.AllowedFor(action))?.Id ?? "");
    }

    [Fact]
    public void A_room_drawing_marks_its_surfaces_apart_from_its_anchors_and_never_draws_them()
    {
        var info = new TestGame().Runtime.Resources.Info(RoomCatalogue.All[0].Background)!;
        var surfaces = RoomSurfaces.From(info);
        Assert.Contains(surfaces.All, s => s.Id == "floor" && s.Area && s.Kind == SurfaceKind.Rest);
        Assert.Equal(surfaces.All.Count, surfaces.All.Select(s => s.Id).Distinct().Count());
        Assert.DoesNotContain(info.Anchors, a => surfaces.All.Any(s => s.Id == a.Id));
    }
}
