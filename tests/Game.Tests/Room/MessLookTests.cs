using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Scenes;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class MessLookTests
{
    /// <summary>
    /// The word before the asterisk gives the kind and the number gives the variant, with variant 1
    /// adding no digit: "Stain*1" gives Stain and "Stain*2" gives Stain2. Rooms 1 and 7 turn Dirt
    /// into DirtDark, while room 8 keeps the plain Dirt3. A key that is no mess gives null.
    /// </summary>
    [Theory]
    [InlineData(2, "Stain*1", "Items/Common/Stain")]
    [InlineData(2, "Stain*2", "Items/Common/Stain2")]
    [InlineData(3, "Stain*3", "Items/Common/Stain3")]
    [InlineData(2, "Cobweb*2", "Items/Common/Cobweb2")]
    [InlineData(8, "Dirt*3", "Items/Common/Dirt3")]
    [InlineData(1, "Dirt*1", "Items/Common/DirtDark")]
    [InlineData(7, "Dirt*2", "Items/Common/DirtDark2")]
    [InlineData(1, "Pillow_A", null)]
    public void The_drawing_follows_from_the_key_and_wooden_floors_get_dark_dirt(int room, string key, string? path) =>
        Assert.Equal(path, MessLook.PathFor(room, key));

    [Fact]
    public void In_every_room_each_kind_of_mess_shows_different_drawings_that_exist()
    {
        var r = GameSetup.CreateResources(TestGame.AssetRoot);
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
        {
            ItemsData.Init(room);
            var keys = ItemsData.TableOf(room)!.Keys.Where(k => MessLook.PathFor(room, k) != null).ToList();
            Assert.Equal(keys.Count, keys.Select(k => MessLook.PathFor(room, k)).Distinct().Count());
            foreach (var name in new[] { "Cobweb", "Stain", "Dirt" })
                Assert.All(MessLook.AllPaths(room, name), p => Assert.True(r.Exists(p), p));
        }
    }

    /// <summary>
    /// The side alone does not decide: x = 300 is mirrored when upright but kept at -45 degrees.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0f, false)]   // left corner, upright: as drawn
    [InlineData(300f, 0f, true)]     // right corner, upright: mirrored
    [InlineData(300f, -45f, false)]  // turned to hang from the ceiling: either way, kept
    [InlineData(-300f, 90f, true)]   // a quarter turn left puts the corner low on the left; mirrored it points up
    public void A_cobweb_is_mirrored_when_that_turns_its_corner_toward_its_own_corner(float x, float rotation, bool mirrored) =>
        Assert.Equal(mirrored, MessLook.MirrorCobweb(x, rotation));

    [Fact]
    public void A_room_dresses_its_mess_in_the_chosen_drawings()
    {
        var g = new TestGame().EnterRoom(2);
        var stains = g.Items().Where(i => i.Node.Name == "Stain").Select(i => i.Node.GetComponent<SpriteRenderer>()!.Sprite!.Path).ToList();
        Assert.Equal(["Items/Common/Stain", "Items/Common/Stain2"], stains.Order().ToList());
        // The web in the top right of room 2 hangs from that corner.
        var webs = g.Items().Where(i => i.Node.Name == "Cobweb").ToList();
        Assert.Contains(webs, w => w.Node.Parent!.LocalPosition.X > 0 && w.Node.GetComponent<SpriteRenderer>()!.FlipX);
    }

    [Theory]
    [InlineData(3, "Cactus*2", "Items/Room3/Cactus2")]            // the room's own or the shared second look
    [InlineData(3, "CrumpledPaper*2", "Items/Room3/CrumpledPaper2")]
    [InlineData(3, "Cactus*1", null)]                             // the first keeps its template's
    [InlineData(3, "Vinegar", null)]
    [InlineData(3, "Stain*2", null)]                              // mess has its own drawings
    [InlineData(6, "Apple*2", null)]                              // no "Apple2" for room 6 (room 2's is its own)
    [InlineData(6, "CrumpledPaper*2", "Items/Room6/CrumpledPaper2")] // a crayon drawing, not a second ball
    [InlineData(7, "CrumpledPaper*2", "Items/Room7/CrumpledPaper2")] // three papers, three looks
    [InlineData(7, "CrumpledPaper*3", "Items/Room7/CrumpledPaper3")]
    public void A_second_thing_of_a_name_wears_its_rooms_second_drawing_where_there_is_one(int room, string key, string? path) =>
        Assert.Equal(path, MessLook.TwinPath(room, key, GameSetup.CreateResources(TestGame.AssetRoot).Exists));

    [Fact]
    public void Two_pot_plants_of_a_room_look_different_at_their_start_and_in_the_tidy_picture()
    {
        var g = new TestGame().EnterRoom(3);
        var pots = g.Items().Where(i => i.Node.Name == "Cactus").Select(i => i.Node.GetComponent<SpriteRenderer>()!.Sprite!.Path).Order().ToList();
        Assert.Equal(["Items/Room3/Cactus", "Items/Room3/Cactus2"], pots);
        // The hint at the second pot's place shows the second pot.
        var end = ItemsData.TableOf(3)!["Cactus*2"].END_POS_ANCHOR;
        var hints = g.Runtime.AllNodes().Where(n => n.Name == "HLP_Cactus").ToDictionary(n => n.Parent!.Name, n => n.GetComponent<SpriteRenderer>()!.Sprite!.Path);
        Assert.Equal(2, hints.Count);
        Assert.Equal("Items/Room3/Cactus2", hints[end]);
    }

    [Fact]
    public void The_salt_spill_stays_out_of_the_shakers_flight()
    {
        var g = new TestGame().EnterRoom(3);
        var salt = g.Items().Single(i => i.Node.Name == "Salt_A");
        var spill = salt.Node.FindChild("Spill")!;
        var shaker = salt.Node.GetComponent<SpriteRenderer>()!;
        Assert.True(spill.ActiveSelf);
        Assert.True(spill.GetComponent<SpriteRenderer>()!.SortingOrder < shaker.SortingOrder); // drawn under the shaker
        // The room starts paused for about two seconds, so time must pass before the shaker can be
        // dragged.
        g.Host.StepSeconds(2.1);
        g.Host.Step(5);
        Assert.True(spill.ActiveSelf); // lying still, the spill shows
        // The press aims at the centre of the collider, which need not be the node's own position.
        var grab = g.Host.ToScreen(salt.Node.TransformPoint(salt.Node.GetComponent<Collider2D>()!.Offset));
        g.Host.PressScreen(grab); g.Host.Step();
        g.Host.MoveScreen(grab + new Vector2(60, -40)); g.Host.Step(2);
        Assert.True(salt.bDrag || salt.bLifted);
        Assert.False(spill.ActiveSelf);
        g.Host.ReleaseScreen(grab + new Vector2(60, -40)); g.Host.Step(30);
        Assert.False(spill.ActiveSelf); // back at its start or not, the spill is gone
    }
}
