/*
 * Checks by simulation that things do not start piled up or crowded along the bottom.
 * BoxesAtEveryStart enters a room once, measures each thing's visible pixels through DrawnBox and
 * VisibleRect, and shifts the box to its other start anchors. Picks then repeats the set-up's
 * random draw for seeds 1 to 50, so no room has to be entered again for each seed. This holds only
 * while Picks draws exactly as the set-up does, which a test of its own checks.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Room;

/// <summary>A room does not open with its things piled on one another, whatever start places the dice pick.</summary>
[Collection(ItemsDataState.Name)]
public class StartPlaceTests
{
    public static TheoryData<int> AllRooms() => [.. TidyRooms.Data.RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>An axis-aligned box in world units.</summary>
    internal readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public float Area => MathF.Max(0, Max.X - Min.X) * MathF.Max(0, Max.Y - Min.Y);
        public Box Offset(Vector2 d) => new(Min + d, Max + d);
        /// <summary>
        /// Shared width times shared height, each held at 0 or more. Without that, boxes apart by 1
        /// in x and 2 in y would give -1 * -2 = 2, an overlap that is not there.
        /// </summary>
        public float Overlap(Box o) =>
            MathF.Max(0, MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X)) *
            MathF.Max(0, MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y));
    }

    /// <summary>
    /// Keeps one result per source file, because rasterizing is slow work to repeat. Null is stored
    /// too, so a drawing with no visible pixel is not rasterized again.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max)?> Trimmed = [];

    /// <summary>The part of a sprite's rectangle (local units, y up) that has visible pixels.</summary>
    internal static (Vector2 Min, Vector2 Max)? VisibleRect(Sprite sprite)
    {
        if (sprite.SourceFile is not { } file) return null;
        if (Trimmed.TryGetValue(file, out var known)) return known;
        var img = SvgRasterizer.RasterizeFile(file, sprite.DesignSize, 1f);
        // The limits start inside out, so the first visible pixel sets all four; x1 still at -1
        // afterwards means that none was found.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.Pixels[(y * img.Width + x) * 4 + 3] > 25)
                { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        (Vector2, Vector2)? rect = null;
        if (x1 >= 0)
        {
            var (min, max) = sprite.LocalRect;
            var perPixel = (max - min) / new Vector2(img.Width, img.Height);
            // Image rows run down while local y runs up, so the lowest visible row gives the
            // minimum y. The + 1 takes in the far edge of the last pixel: with 100 rows over y 0
            // to 1 and rows 20 to 79 visible, y runs from 0.2 to 0.8.
            rect = (new Vector2(min.X + x0 * perPixel.X, max.Y - (y1 + 1) * perPixel.Y),
                    new Vector2(min.X + (x1 + 1) * perPixel.X, max.Y - y0 * perPixel.Y));
        }
        Trimmed[file] = rect;
        return rect;
    }

    /// <summary>The world box of a node's visible drawing and its children's.</summary>
    internal static Box? DrawnBox(Node node)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool any = false;
        void Add(Node n)
        {
            // A null rectangle does not match the pattern, so a node that draws nothing adds no
            // corners, but its children are still visited.
            if (n.GetComponent<SpriteRenderer>() is { Sprite: { } s } sr && VisibleRect(s) is var (min, max))
            {
                // Mirrors about x = 0 and swaps the ends to keep min below max: -1..3 becomes
                // -3..1.
                if (sr.FlipX) (min, max) = (new Vector2(-max.X, min.Y), new Vector2(-min.X, max.Y));
                // All four corners are needed because the node may be turned. For a square at 45
                // degrees, min and max alone would give a box with no width.
                foreach (var c in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
                {
                    var w = n.TransformPoint(c);
                    lo = Vector2.Min(lo, w); hi = Vector2.Max(hi, w);
                }
                any = true;
            }
            foreach (var c in n.Children) Add(c);
        }
        Add(node);
        return any ? new Box(lo, hi) : null;
    }

    /// <summary>
    /// For every entry of the room, its drawn box at each of its start anchors, measured on the items
    /// the set-up made (seed 1) and moved to the other anchors.
    /// </summary>
    private static List<(string Key, string[] Anchors, Box?[] Boxes)> BoxesAtEveryStart(int room)
    {
        // The seed must match the one given to Picks below, or picks[i] would name an anchor where
        // the item does not lie.
        var g = new TestGame(seed: 1).EnterRoom(room);
        var roomNode = g.Find("ImageBG/Room" + room)!;
        var picks = Picks(room, 1);
        var result = new List<(string, string[], Box?[])>();
        int i = 0;
        foreach (var (key, d) in ItemsData.TableOf(room)!)
        {
            var starts = d.START_POS_ANCHORS.Split(';');
            var at = roomNode.FindChild(starts[picks[i]])!;
            // Single throws unless exactly one child fits, so a wrong pick fails here instead of
            // measuring another thing.
            var node = at.Children.Single(c => c.Name == ItemsData.BaseName(key) && !c.Name.StartsWith("HLP_", StringComparison.Ordinal));
            var box = DrawnBox(node);
            // Shifts the measured box by the distance between the two anchors: a box at x 1..2
            // under an anchor at 3 lies at 3..4 for an anchor at 5. An undrawn thing stays null at
            // each anchor.
            var boxes = starts.Select(s => box?.Offset(World(roomNode.FindChild(s)!) - World(at))).ToArray();
            result.Add((key, starts, boxes));
            i++;
        }
        return result;
    }

    private static Vector2 World(Node n) => new(n.Position.X, n.Position.Y);

    /// <summary>The start anchor index the set-up draws for each entry, in table order, for a seed.</summary>
    private static List<int> Picks(int room, int seed)
    {
        // Draws one number per entry in table order, even where there is a single anchor; another
        // order or count would shift the later picks. The room must have been entered first, since
        // that fills its table.
        var random = new Random(seed);
        return ItemsData.TableOf(room)!.Values.Select(d => random.Next(0, d.START_POS_ANCHORS.Split(';').Length)).ToList();
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void No_two_things_start_piled_up_for_seeds_1_to_50(int room)
    {
        var entries = BoxesAtEveryStart(room);
        // A set, so a pair that meets at the same anchors under several seeds is reported once.
        var bad = new SortedSet<string>(StringComparer.Ordinal);
        for (int seed = 1; seed <= 50; seed++)
        {
            var picks = Picks(room, seed);
            for (int a = 0; a < entries.Count; a++)
                for (int b = a + 1; b < entries.Count; b++)
                {
                    if (entries[a].Boxes[picks[a]] is not { } ba || entries[b].Boxes[picks[b]] is not { } bb) continue;
                    // Measured against the smaller box, so a small thing wholly covered by a large
                    // one gives 1, however little of the large one it hides.
                    float share = ba.Overlap(bb) / MathF.Min(ba.Area, bb.Area);
                    if (share > 1f / 3f)
                        bad.Add($"{entries[a].Key} at {entries[a].Anchors[picks[a]]} and {entries[b].Key} at {entries[b].Anchors[picks[b]]}: {share:P0}");
                }
        }
        Assert.True(bad.Count == 0, $"room {room}:\n" + string.Join("\n", bad));
    }

    /// <summary>
    /// Whatever the dice pick, the things to pick up do not all lie along the bottom of the picture: at
    /// most five in six of them start with their middle in its lowest 160 reference pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Loose_things_do_not_all_start_along_the_bottom_for_seeds_1_to_50(int room)
    {
        const float bandTop = (360f - 560f) / 72f; // screen y 560 of 720, in world units (y up, 72 to a unit)
        var entries = BoxesAtEveryStart(room); // enters the room, which fills its table
        var actions = ItemsData.TableOf(room)!.Values.Select(d => d.ACTION).ToList();
        // Keeps the table index with each entry, because picks go by table position and filtering
        // changes the positions in the list.
        var loose = entries.Select((e, i) => (Entry: e, Index: i))
            .Where(x => actions[x.Index] is ItemActionType.move or ItemActionType.moveAndChangeSprite or ItemActionType.dispose)
            .ToList();
        var worst = (Share: 0f, Seed: 0);
        for (int seed = 1; seed <= 50; seed++)
        {
            var picks = Picks(room, seed);
            // bandTop is -200 / 72, about -2.78. An undrawn thing is not counted as low but still
            // counts in the total.
            int low = loose.Count(x => x.Entry.Boxes[picks[x.Index]] is { } b && (b.Min.Y + b.Max.Y) / 2 < bandTop);
            float share = (float)low / loose.Count;
            if (share > worst.Share) worst = (share, seed);
        }
        Assert.True(worst.Share <= 5f / 6f, $"room {room}, seed {worst.Seed}: {worst.Share:P0} of the loose things start along the bottom");
    }

    [Fact]
    public void The_simulated_draw_is_the_set_ups_own()
    {
        // Ties Picks to the real set-up: if the set-up's draw changes, this fails and the seed
        // tests above can no longer be relied on.
        foreach (int seed in new[] { 1, 17 })
        {
            var g = new TestGame(seed: seed).EnterRoom(5);
            var picks = Picks(5, seed);
            int i = 0;
            foreach (var (key, d) in ItemsData.TableOf(5)!)
            {
                var anchor = g.Find("ImageBG/Room5/" + d.START_POS_ANCHORS.Split(';')[picks[i++]])!;
                Assert.Contains(anchor.Children, c => c.Name == ItemsData.BaseName(key));
            }
        }
    }

    [Fact]
    public void Boxes_are_trimmed_to_what_is_drawn()
    {
        var g = new TestGame().EnterRoom(1);
        var pillow = g.Items().First(i => i.Node.Name == "Pillow_A").Node;
        var box = DrawnBox(pillow)!.Value;
        var (min, max) = pillow.GetComponent<SpriteRenderer>()!.Sprite!.LocalRect;
        var (lo, hi) = (pillow.TransformPoint(min), pillow.TransformPoint(max));
        float full = MathF.Abs((hi - lo).X * (hi - lo).Y);
        // The upper limit shows that empty margins were cut off, the lower one that most of the
        // drawing was not lost with them.
        Assert.InRange(box.Area, full * 0.3f, full * 0.98f);
        var a = new Box(Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(25, a.Overlap(a.Offset(new Vector2(5, 5))));
        Assert.Equal(0, a.Overlap(a.Offset(new Vector2(11, 0))));
    }
}
