using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// A thing put where it belongs never hides a thing still to do, and the tidy room shows every
/// place whole. What draws later covers: at rest every thing in a room draws by its sorting order,
/// then by where its anchor stands in the room drawing's anchor list, and the hint view keeps that
/// order. Every start anchor a thing can be given is checked (which covers every seed), against
/// every place another thing can be tidied to.
/// </summary>
[Collection(ItemsDataState.Name)]
public class HiddenPlaceTests
{
    public static TheoryData<int> Rooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>How much of a drawn box may lie under another's before it counts as hidden.</summary>
    private const float Margin = 0.15f;

    /// <summary>One thing drawn at one anchor: its box and its opaque pixels in the room drawing, and where it falls in the draw order.</summary>
    internal sealed record Drawn(string Key, string Anchor, PxBox Box, int Order, int Seq, HashSet<(int, int)> Pixels)
    {
        public bool Above(Drawn o) => Order != o.Order ? Order > o.Order : Seq > o.Seq;

        /// <summary>The share of this drawing's pixels that the other one paints over.</summary>
        /// <summary>Set on the other one (a vase on its doily, folded clothes on a pile): it covers it by design.</summary>
        public bool StandsOn(Drawn o) =>
            Box.Bottom >= o.Box.Top && Box.Bottom <= o.Box.Bottom + RoomSurfaces.Near && Box.CentreX >= o.Box.Left && Box.CentreX <= o.Box.Right;

        public float HiddenBy(Drawn o) =>
            Box.Overlap(o.Box) <= 0 || Pixels.Count == 0 ? 0 : (float)Pixels.Count(o.Pixels.Contains) / Pixels.Count;
    }

    private static readonly Dictionary<string, RasterImage> Rasters = [];

    /// <summary>The room drawing's pixels (on a 2 px grid) that a node and its children paint.</summary>
    private static HashSet<(int, int)> PixelsOf(Node node, Node room, Vector2 centre)
    {
        var set = new HashSet<(int, int)>();
        void Add(Node n)
        {
            if (n.GetComponent<SpriteRenderer>() is { Sprite: { SourceFile: { } file } sprite } sr)
            {
                if (!Rasters.TryGetValue(file, out var img)) Rasters[file] = img = SvgRasterizer.RasterizeFile(file, sprite.DesignSize, 1f);
                var (min, max) = sprite.LocalRect;
                var m = n.WorldMatrix;
                for (int y = 0; y < img.Height; y++)
                    for (int x = 0; x < img.Width; x++)
                    {
                        if (img.Pixels[(y * img.Width + x) * 4 + 3] <= 128) continue;
                        var local = new Vector2(min.X + (x + 0.5f) / img.Width * (max.X - min.X), max.Y - (y + 0.5f) / img.Height * (max.Y - min.Y));
                        if (sr.FlipX) local.X = -local.X;
                        var r = room.InverseTransformPoint(Vector2.Transform(local, m));
                        set.Add(((int)MathF.Floor((r.X + centre.X) / 2), (int)MathF.Floor((centre.Y - r.Y) / 2)));
                    }
            }
            foreach (var c in n.Children)
                if (c.ActiveSelf) Add(c);
        }
        Add(node);
        return set;
    }

    /// <summary>Every entry's drawing at each of its start anchors, and its tidy drawing at each place it can be tidied to.</summary>
    private static (List<Drawn> Starts, List<Drawn> Tidy) Measure(int room)
    {
        var g = new TestGame(seed: 1).EnterRoom(room);
        DrawnParts.MeasureAll(g.Runtime);
        var roomGroup = g.Find("ImageBG/Room" + room)!;
        // The hint overlay waits hidden, out of the scene's search.
        var hintGroup = roomGroup.Parent!.Parent!.FindChild("HelpImageBG/Room" + room)!;
        var info = g.Runtime.Resources.Info(RoomCatalogue.Get(room)!.Background)!;
        var centre = info.Origin + info.Size * 0.5f;
        var seqOf = roomGroup.Children.Select((a, i) => (a.Name, i)).ToDictionary(x => x.Name, x => x.i);
        int OrderOf(Node n) => n.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

        var starts = new List<Drawn>();
        var tidy = new List<Drawn>();
        var taken = new HashSet<Node>();
        foreach (var (key, d) in ItemsData.TableOf(room)!)
        {
            var name = ItemsData.BaseName(key);
            var startAnchors = d.START_POS_ANCHORS.Split(';');
            var node = roomGroup.Children.SelectMany(a => a.Children)
                .First(c => c.Name == name && c.GetComponent<Item>() != null && startAnchors.Contains(c.Parent!.Name) && taken.Add(c));
            foreach (var anchor in startAnchors)
            {
                node.SetParent(roomGroup.FindChild(anchor)!, keepWorld: true);
                node.LocalPosition = Vector3.Zero;
                MessLook.Dress(node, room, key, d.START_ROT);
                foreach (var s in g.Runtime.Resources.LoadedSprites.ToArray()) DrawnParts.Measure(s);
                if (RoomSurfaces.BoxOf(node, roomGroup, centre, withChildren: true) is { } box)
                    starts.Add(new Drawn(key, anchor, box, OrderOf(node), seqOf[anchor], PixelsOf(node, roomGroup, centre)));
            }

            var kind = ItemAction.Of(d.ACTION);
            if (!kind.WantsHint(d)) continue;
            // The set-up made the tidy drawing as the hint: it turns where it stands, or goes to its end anchor or an alternative.
            string[] places = kind.Hint == HintPlace.StartAnchor ? startAnchors
                : [d.END_POS_ANCHOR, .. Item.SplitDropEmpty(d.END_POS_ANCHOR2)];
            var hintName = "HLP_" + ItemsData.BTemplateName(name);
            var hint = places.Select(p => hintGroup.FindChild(p)).OfType<Node>().SelectMany(a => a.Children)
                .First(c => c.Name == hintName && taken.Add(c));
            foreach (var place in places)
            {
                hint.SetParent(hintGroup.FindChild(place)!, keepWorld: true);
                hint.LocalPosition = Vector3.Zero;
                if (RoomSurfaces.BoxOf(hint, hintGroup, centre, withChildren: true) is { } box)
                    tidy.Add(new Drawn(key, place, box, OrderOf(hint), seqOf[place], PixelsOf(hint, hintGroup, centre)));
            }
        }
        return (starts, tidy);
    }

    /// <summary>
    /// Starts on the dressing room's vanity and side table that lie under other things' places
    /// there and have no free top to move to yet; each goes when its start is moved, and the list
    /// must shrink with it.
    /// </summary>
    private static readonly HashSet<string> StillToMove =
    [
        "8 Bracelete A37 Perfume2 E14", "8 CandlePink A25 Brush2_A E10", "8 EyeShadow_A A19 Perfume_A E2",
        "8 GreenBook_A A14 Shoe_A E6", "8 HairDryer A31 CandlePink E11", "8 Perfume2 A28 PinkBook_A E5",
        "8 Perfume2 A28 GreenBook_A E4", "8 Powder A27 Brush_A E7", "8 Stain*3 A6 Poster_A E3", "8 Wig1 A34 CandleWhite E12",
    ];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void No_thing_put_in_its_place_hides_a_thing_still_to_do(int room)
    {
        var (starts, tidy) = Measure(room);
        var table = ItemsData.TableOf(room)!;
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        var known = StillToMove.Where(k => k.StartsWith(room + " ", StringComparison.Ordinal)).ToHashSet();
        foreach (var s in starts)
            foreach (var t in tidy)
            {
                if (t.Key == s.Key || !t.Above(s)) continue;
                // A container is closed only once everything it holds is in it.
                if (Item.SplitDropEmpty(table[t.Key].ITEMS_LIST).Contains(ItemsData.BaseName(s.Key))) continue;
                if (s.HiddenBy(t) is var share && share > Margin && !known.Remove($"{room} {s.Key} {s.Anchor} {t.Key} {t.Anchor}"))
                    bad.Add($"{s.Key} at {s.Anchor} lies {share:P0} under {t.Key} tidied at {t.Anchor}");
            }
        foreach (var k in known) bad.Add($"{k} is clear now: take it off the list");
        Assert.True(bad.Count == 0, $"room {room}:\n" + string.Join("\n", bad));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void The_tidy_room_shows_every_place_whole(int room)
    {
        var (_, tidy) = Measure(room);
        var ends = ItemsData.TableOf(room)!.Values.SelectMany(d => Item.SplitDropEmpty(d.END_POS_ANCHOR + ";" + d.END_POS_ANCHOR2)).ToHashSet();
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var a in tidy)
            foreach (var b in tidy)
                if (a.Key != b.Key && a.Anchor != b.Anchor && b.Above(a) && !b.StandsOn(a) && a.HiddenBy(b) is var share && share > Margin
                    // Two end places heaped so that either order hides one (pens crossed in a pot) are the table's arrangement.
                    && !(ends.Contains(a.Anchor) && ends.Contains(b.Anchor) && b.HiddenBy(a) > Margin))
                    bad.Add($"{a.Key} at {a.Anchor} lies {share:P0} behind {b.Key} tidied at {b.Anchor}");
        Assert.True(bad.Count == 0, $"room {room}:\n" + string.Join("\n", bad));
    }

    /// <summary>The order the checks assume is the one the room draws: every two things at rest, as the draw list has them.</summary>
    [Fact]
    public void Things_at_rest_draw_in_sorting_order_then_anchor_order()
    {
        var g = new TestGame(seed: 3).EnterRoom(6);
        var roomGroup = g.Find("ImageBG/Room6")!;
        var list = new DrawList();
        new SceneWalker(g.Runtime).BuildDrawList(list);
        var drawn = list.Items.ToArray();
        var things = roomGroup.Children.Select((a, i) => (Anchor: a, Seq: i))
            .SelectMany(x => x.Anchor.Children.Select(c => (Node: c, x.Seq)))
            .Where(x => x.Node.GetComponent<Item>() != null && x.Node.GetComponent<SpriteRenderer>() is { Sprite: { } s } && drawn.Count(d => d.Sprite == s) == 1)
            .Select(x => (x.Node.Name, Model: new Drawn(x.Node.Name, x.Node.Parent!.Name, default, x.Node.GetComponent<SpriteRenderer>()!.SortingOrder, x.Seq, []),
                At: Array.FindIndex(drawn, d => d.Sprite == x.Node.GetComponent<SpriteRenderer>()!.Sprite)))
            .ToList();
        Assert.True(things.Count > 20);
        foreach (var a in things)
            foreach (var b in things)
                if (a.Name != b.Name) Assert.True(a.Model.Above(b.Model) == a.At > b.At, $"{a.Name} and {b.Name}");
    }
}
