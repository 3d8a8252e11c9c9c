using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>How carrying, placing and refusing look: what the player sees matches what the rules do.</summary>
[Collection(ItemsDataState.Name)]
public class PlacementFeelTests
{
    private static Vector3 World(Play p, Vector2 screen) => p.G.Runtime.ScreenToWorld(new Vector3(screen, 0));

    [Theory]
    [InlineData("tool")]
    [InlineData("item")]
    public void A_fast_flick_keeps_the_grabbed_point_under_the_pointer_to_the_drop(string what)
    {
        var p = new Play(1);
        Node node = what == "tool" ? p.Tool(1).Node : p.Item("Candle").Node;
        var press = what == "tool" ? p.Screen(node.Position) : p.GrabPoint(p.Item("Candle"));
        var grip = node.Position - World(p, press);
        p.Press(press);
        // The first move the drag sees is already 400 px on: a slow frame in the middle of a flick.
        var path = new[] { new Vector2(400, 0), new Vector2(520, -60), new Vector2(610, -90) };
        foreach (var d in path)
        {
            p.Move(press + d);
            var shouldBe = World(p, p.At) + grip;
            Play.Near(shouldBe with { Z = node.Position.Z }, node.Position, 1e-3f);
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
        var ring = rings.Single(r => r.LiveCount > 0);
        // Touch-down is the bottom of the drawing, below the anchor and across its middle.
        var contact = RoomFeel.ContactPoint(candle.Node);
        Assert.True(contact.Y < anchor.Position.Y - 0.1f, $"contact {contact}, anchor {anchor.Position}");
        Assert.Equal(contact.X, ring.Node.Position.X, 2);
        int live = ring.LiveCount;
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
        Assert.InRange(ring2.LiveCount, 1, live / 2);
    }
}
