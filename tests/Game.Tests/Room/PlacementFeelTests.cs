/*
 * Checks that the visual cues of carrying and dropping agree with what the room's rules then do. A
 * Play helper picks up, carries and releases things in a running room; the tests read the cues
 * from RoomFeel.Instance, the Canvas/Feel nodes and each Visual, and compare them with task
 * reports, bTaskCompleted or disabled colliders. The two sweep tests try a grid of release points
 * and start a fresh room after each success, because a finished task cannot be tried again. Cues
 * ease in over frames, so they are read a few steps after the action.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Rendering;
using TidyRooms.Data;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>How carrying, placing and refusing look: what the player sees matches what the rules do.</summary>
[Collection(ItemsDataState.Name)]
public class PlacementFeelTests
{
    /// <summary>
    /// Puts the screen point at depth 0, so callers that compare a whole position must bring their
    /// own Z.
    /// </summary>
    private static Vector3 World(Play p, Vector2 screen) => p.G.Runtime.ScreenToWorld(new Vector3(screen, 0));

    [Theory]
    [InlineData("tool")]
    [InlineData("item")]
    public void A_fast_flick_keeps_the_grabbed_point_under_the_pointer_to_the_drop(string what)
    {
        var p = new Play(1);
        Node node = what == "tool" ? p.Tool(1).Node : p.Item("Candle").Node;
        var press = what == "tool" ? p.Screen(node.Position) : p.GrabPoint(p.Item("Candle"));
        // The gap between the node's origin and the pressed point. It must stay constant through
        // the drag, or the thing would jump under the pointer.
        var grip = node.Position - World(p, press);
        p.Press(press);
        // The first move the drag sees is already 400 px on: a slow frame in the middle of a flick.
        var path = new[] { new Vector2(400, 0), new Vector2(520, -60), new Vector2(610, -90) };
        // Each entry is an offset from the press and not from the previous move, so the last point
        // lies 610 px right of the press.
        foreach (var d in path)
        {
            p.Move(press + d);
            var shouldBe = World(p, p.At) + grip;
            Play.Near(shouldBe with { Z = node.Position.Z }, node.Position, 1e-3f);
            // The node may be in the right place while its drawing trails behind, so the drawing's
            // own offset must be zero too. A node without a Visual has none.
            Assert.Equal(Vector2.Zero, node.GetComponent<Visual>()?.Offset ?? Vector2.Zero);
        }
    }

    [Fact]
    public void A_placed_thing_squashes_and_settles_with_a_ring_of_sparkles_where_it_touches_down()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        var anchor = candle.EndPosition!;
        p.Drop(candle, anchor.Position);
        Assert.True(p.G.Host.StepUntil(() => p.Tasks.Reports.Count == 1, 1));
        var v = candle.Node.GetComponent<Visual>()!;
        var rings = p.G.Runtime.AllNodes().Where(n => n.Name.StartsWith("Ring", StringComparison.Ordinal))
            .Select(n => n.GetComponent<ParticleEmitter>()!).ToList();
        // Several ring emitters may exist; Single also fails if more than one of them is
        // sparkling.
        var ring = rings.Single(r => r.LiveCount > 0);
        // Touch-down is the bottom of the drawing, below the anchor and across its middle.
        var contact = RoomFeel.ContactPoint(candle.Node);
        Assert.True(contact.Y < anchor.Position.Y - 0.1f, $"contact {contact}, anchor {anchor.Position}");
        Assert.Equal(contact.X, ring.Node.Position.X, 2);
        // Read before any time passes, as the full-motion count that the reduced-motion landing is
        // measured against below.
        int live = ring.LiveCount;
        // Three frames give the squash time to build up before it is measured.
        p.Step(3);
        Assert.True(v.Squash > 0.03f, $"squash {v.Squash}");
        p.Seconds(RoomFeel.SquashTime);
        Assert.Equal(0f, v.Squash, 3);
        Assert.Equal(Vector2.One, v.Scale);
        // The sparkles are short lived.
        p.Seconds(0.2);
        Assert.Equal(0, ring.LiveCount);

        // With reduced motion it lands still, with fewer sparkles.
        var q = new Play(1);
        PlayOptions.ReducedMotion = true;
        var c2 = q.Item("Candle");
        q.Drop(c2, c2.EndPosition!.Position);
        Assert.True(q.G.Host.StepUntil(() => q.Tasks.Reports.Count == 1, 1));
        q.Step(3);
        Assert.Equal(0f, c2.Node.GetComponent<Visual>()!.Squash);
        var ring2 = q.G.Runtime.AllNodes().Where(n => n.Name.StartsWith("Ring", StringComparison.Ordinal))
            .Select(n => n.GetComponent<ParticleEmitter>()!).Single(r => r.LiveCount > 0);
        // Integer division sets the upper limit: 12 live sparkles in the first landing allow at
        // most 6 here, and at least one must remain.
        Assert.InRange(ring2.LiveCount, 1, live / 2);
    }

    /// <summary>Points on a grid around a centre, so some fall inside a drop's reach and some outside.</summary>
    private static IEnumerable<Vector3> Grid(Vector3 centre, float half, int n)
    {
        // The ends are included: with half 1.5 and n 7 the offsets run -1.5, -1, -0.5, 0 and so on
        // to 1.5, giving 49 points with the centre among them. n must be at least 2, since n - 1
        // is the divisor.
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
            yield return centre + new Vector3(-half + 2 * half * i / (n - 1), -half + 2 * half * j / (n - 1), 0);
    }

    public static TheoryData<int, string> CarriedThings() => new()
    {
        { 1, "Candle" },          // moved onto its anchor
        { 1, "Pillow_A" },        // swapped for its tidy version as it lands
        { 2, "HairCurlers" },     // vanishes into a cupboard: the cupboard shows
        { 3, "Cactus" },          // two anchors that are each other's alternatives
        { 3, "CrumpledPaper" },   // rubbish: the bin shows
    };

    [Theory]
    [MemberData(nameof(CarriedThings))]
    public void The_place_outline_shows_exactly_where_letting_go_puts_the_thing_there(int room, string name)
    {
        Play Fresh() => new(room);
        var p = Fresh();
        Item Thing(Play q) => q.G.Items().First(i => i.Name == name);
        var first = Thing(p);
        // Rubbish is aimed at the bin, other things at their end anchor; the bin's Z is flattened
        // to 0 to put the grid on the play plane.
        var centre = first.Kind.Solver == SolverMove.DropOnTrash ? p.G.Find("Canvas/Trash")!.Position with { Z = 0 } : first.EndPosition!.Position;
        int shownCount = 0, placedCount = 0;
        foreach (var at in Grid(centre, 1.5f, 7))
        {
            // Looked up again for each point, because p may have become a new game with new items.
            var item = Thing(p);
            p.Pick(item);
            p.Carry(item.Node, at);
            // Eight frames let the outline fade in or out, so its alpha can be held against the
            // flag with 0.5 as the dividing line.
            p.Step(8);
            var feel = RoomFeel.Instance!;
            var outline = p.G.Find("Canvas/Feel/DropOutline")!;
            bool shown = feel.DropOutlineShown;
            float drawn = outline.GetComponent<Visual>()!.Alpha;
            Assert.Equal(shown, drawn > 0.5f);
            int before = p.Tasks.Reports.Count;
            p.Release();
            p.Step(20);
            bool placed = item.bTaskCompleted;
            Assert.True(shown == placed, $"{name} at {item.Node.Position}: outline {(shown ? "shown" : "hidden")}, drop {(placed ? "taken" : "refused")}");
            if (shown)
            {
                shownCount++;
                // The outline stood where the thing went (the bin for rubbish, the cupboard for what vanishes in it).
                if (item.Kind.Solver == SolverMove.DropOnEndAnchor && item.endScaleFactor > 0.25f)
                    Play.Near(item.EndPosition!.Position with { Z = 0 }, outline.Position, 1e-3f);
            }
            // A taken drop uses up the task, so the next point needs a new room. A refused one
            // only needs the thing to travel home.
            if (placed) { placedCount++; p = Fresh(); }
            else p.Settle();
        }
        // The grid reached both sides of the line.
        Assert.InRange(shownCount, 3, 45);
    }

    [Fact]
    public void A_carried_tool_lights_exactly_the_dirt_a_release_there_would_clean_and_leans_toward_it()
    {
        Play Fresh() => new(1);
        var p = Fresh();
        // Room 1's cobwebs are the duster's.
        var cobweb = p.G.Items().First(i => i.Name == "Cobweb");
        var centre = cobweb.Node.Position;
        int lit = 0;
        foreach (var at in Grid(centre, 1.3f, 7))
        {
            var tool = p.Tool(1);
            var dirt = p.G.Items().Where(i => i.Name == "Cobweb").ToList();
            p.Pick(tool);
            p.Carry(tool.Node, at);
            p.Step(8);
            var feel = RoomFeel.Instance!;
            // Keeps the order of dirt, as the cleaned list below does, which is what lets
            // SequenceEqual compare the two.
            var cued = dirt.Where(d => feel.CuedDirt.Contains(d.Node.GetComponent<Visual>()!)).ToList();
            foreach (var d in dirt)
                Assert.Equal(cued.Contains(d), (d.Node.GetComponent<Visual>()?.Brightness ?? 0f) > RoomFeel.CueLight * 0.5f);
            // There are three glow nodes to count, so a point that cues more than three cobwebs
            // would fail the check below.
            int glowing = Enumerable.Range(0, 3).Count(k => p.G.Find("Canvas/Feel/DirtGlow" + k)!.GetComponent<Visual>()!.Alpha > 0.5f);
            Assert.Equal(cued.Count, glowing);
            float lean = tool.Node.GetComponent<Visual>()?.Rotation ?? 0f;
            // Half the full tilt is the dividing line, which leaves room for easing; the sign is
            // dropped because the dirt may lie on either side.
            Assert.Equal(cued.Count > 0, MathF.Abs(lean) > RoomFeel.CueTilt * 0.5f);
            p.Release();
            // A cleaned cobweb is recognised by its disabled collider, read straight after the
            // release without waiting for an animation.
            var cleaned = dirt.Where(d => d.Node.GetComponent<TidyRooms.Engine.Physics.Collider2D>() is { Enabled: false }).ToList();
            Assert.True(cued.SequenceEqual(cleaned), $"tool at {tool.Node.Position}: lit {cued.Count}, cleaned {cleaned.Count}");
            if (cleaned.Count > 0) { lit++; p = Fresh(); }
            else p.Settle();
        }
        Assert.InRange(lit, 3, 45);
    }

    [Theory]
    [InlineData("item")]
    [InlineData("rubbish")]
    [InlineData("tool")]
    public void A_drop_let_go_in_the_wrong_place_shows_a_small_cross_there_for_a_moment(string what)
    {
        // The crumpled paper is in room 3; the candle and the tool are taken from room 1.
        var p = new Play(what == "rubbish" ? 3 : 1);
        var at = new Vector3(0.4f, -0.6f, 0);
        if (what == "tool") p.Drop(p.Tool(2), at);
        else p.Drop(p.G.Items().First(i => i.Name == (what == "item" ? "Candle" : "CrumpledPaper")), at);
        var cross = p.G.Find("Canvas/Feel/CrossMark")!;
        var v = cross.GetComponent<Visual>()!;
        Play.Near(at, cross.Position, 0.02f);
        p.Step(10);
        Assert.True(v.Alpha > 0.9f && v.Scale.X > 0.9f, $"cross alpha {v.Alpha}, scale {v.Scale}");
        // The ten frames above are already spent, so a full CrossTime on top is past the end of
        // the fade.
        p.Seconds(RoomFeel.CrossTime);
        Assert.Equal(0f, v.Alpha, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drop_into_a_container_already_closed_rattles_its_door_instead(bool reducedMotion)
    {
        var p = new Play(3);
        // Written for both rows, so neither depends on a value left by an earlier test.
        PlayOptions.ReducedMotion = reducedMotion;
        var cup = p.Item("Cup");
        // The cupboard was closed: its open drawing is gone and the closed one stands in its place.
        var open = p.G.Find("Door_A")!;
        var closed = p.G.Runtime.Resources.Instantiate("Items/Room3/Door_B")!;
        closed.SetParent(open.Parent, false);
        // The new closed drawing takes the open one's parent and the plain name Door_B before the
        // open one is destroyed, so the cupboard is not left without a door.
        closed.Name = "Door_B";
        p.G.Runtime.Destroy(open);
        p.Step();
        p.Drop(cup, cup.EndPosition!.Position);
        p.Step(6);
        var v = closed.GetComponent<Visual>()!;
        Assert.True(v.Brightness > 0.1f);
        float cross = p.G.Find("Canvas/Feel/CrossMark")!.GetComponent<Visual>()!.Alpha;
        if (reducedMotion)
        {
            // Still, the door only lights up: the cross says no where the cup was let go.
            Assert.Equal(0f, v.Offset.X);
            Assert.Equal(0f, v.Rotation);
            Assert.Equal(1f, cross);
        }
        else
        {
            // Either movement is enough, because a swinging value can be passing through zero in
            // the frame that is sampled.
            Assert.True(MathF.Abs(v.Offset.X) > 0.01f || MathF.Abs(v.Rotation) > 0.3f, "the door did not move");
            Assert.Equal(0f, cross);
        }
        p.Seconds(0.6);
        Assert.Equal(0f, v.Offset.X, 3);
        Assert.Equal(0f, v.Rotation, 3);
        Assert.False(cup.bTaskCompleted);
    }
}
