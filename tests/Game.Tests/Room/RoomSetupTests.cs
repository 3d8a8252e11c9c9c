/*
 * Checks what a room looks like right after it is entered: its items, tools, hint images,
 * background, countdown and drag limits. Most tests build a TestGame, enter one room and compare
 * the nodes and static fields with figures known from that room's table. No test plays the room;
 * only the first one steps time, to see the opening pause end. Start anchors are drawn at random,
 * so tests either compare with the anchor that was really used or pass a seed.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Game.Tests.Data;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class RoomSetupTests
{
    [Fact]
    public void Room1_sets_up_24_items_three_tools_and_a_paused_full_countdown()
    {
        var g = new TestGame().EnterRoom(1);
        var items = g.Items().ToList();
        Assert.Equal(24, items.Count);
        Assert.Equal("24", g.Room.txtAllTasks!.Text);
        Assert.Equal("0", g.Room.txtCompletedTasks!.Text);
        Assert.Equal(24, GameData.TotalTasks);

        // Named by base name, created from the base template.
        Assert.Equal(2, items.Count(i => i.Name == "Cobweb"));
        Assert.Contains(items, i => i.Name == "Pillow_A");

        // Tools sit in their slots, numbered in slot order.
        for (int slot = 1; slot <= 3; slot++)
        {
            var holder = g.Find($"Tool0{slot}Mask")!;
            // Assert.Single also fails if a slot holds more than one tool.
            var tool = Assert.Single(holder.Children).GetComponent<CleaningTool>()!;
            Assert.Equal(slot, tool.ToolNo);
            Assert.Equal(Vector3.One, tool.Node.LocalScale);
        }
        Assert.Equal(ToolType.duster, g.Find("Tool01Mask")!.GetChild(0).GetComponent<CleaningTool>()!.toolType);

        // Paused for the first two seconds, the clock does not move.
        Assert.True(RoomScene.bPause);
        Assert.Equal(285, GameData.TimeLeft);
        // Stops just short of the two seconds; the step of 0.2 s below goes past them to 2.1 s.
        g.Host.StepSeconds(1.9);
        Assert.True(RoomScene.bPause);
        Assert.Equal(285, GameData.TimeLeft);
        g.Host.StepSeconds(0.2);
        Assert.False(RoomScene.bPause);
    }

    [Fact]
    public void Clean_items_go_on_their_tool_layer_and_count_for_their_slot()
    {
        var g = new TestGame().EnterRoom(5);
        // One count for each slot in slot order: cobwebs for 1, dirt for 2 and stains for 3.
        Assert.Equal([3, 3, 3], RoomScene.ToolActionsLeft);
        var items = g.Items().ToList();
        // The digit in the layer name is the tool's slot. RoomSolver reads it from there to choose
        // a tool, so these names must keep their form.
        Assert.All(items.Where(i => i.Name == "Cobweb"), i => Assert.Equal("Tool1Interact", i.Node.Layer));
        Assert.All(items.Where(i => i.Name == "Dirt"), i => Assert.Equal("Tool2Interact", i.Node.Layer));
        Assert.All(items.Where(i => i.Name == "Stain"), i => Assert.Equal("Tool3Interact", i.Node.Layer));
        Assert.All(items.Where(i => i.itemActionType != ItemActionType.clean), i => Assert.Equal("Default", i.Node.Layer));
    }

    [Fact]
    public void Hint_images_are_the_tidy_versions_at_their_end_anchors_and_skip_items_that_go_into_holders()
    {
        var g = new TestGame().EnterRoom(1);
        var room = g.Room;
        var hints = g.Runtime.AllNodes().Where(n => n.Name.StartsWith("HLP_", StringComparison.Ordinal)).ToList();
        // Room 1: 3 rotate + 2 changeSprite + 2 moveAndChangeSprite + 5 move items without a holder.
        Assert.Equal(12, hints.Count);
        Assert.Equal(12, room.HintSprites.Count);
        // The item starts as Pillow_A, but its hint shows the tidy Pillow_B at the end anchor.
        var pillow = Assert.Single(hints, h => h.Name == "HLP_Pillow_B");
        Assert.Equal("E2", pillow.Parent!.Name);
        // Only the path from HelpImageBG down is compared, so nodes above it may change. It shows
        // that the hint hangs under the overlay's own E2, not under the room's anchor of the same
        // name.
        Assert.Equal("HelpImageBG/Room1/E2", pillow.Parent.Path[(pillow.Parent.Path.IndexOf("HelpImageBG", StringComparison.Ordinal))..]);
        Assert.Contains(hints, h => h.Name == "HLP_Candle");
        // Socks belong in the drawer, so no hint is made for them.
        Assert.DoesNotContain(hints, h => h.Name.Contains("Sock", StringComparison.Ordinal));
        // A rotate item's hint sits at the start anchor drawn for the item.
        var picture = g.Items().Single(i => i.Name == "Picture1");
        var hint = hints.Single(h => h.Name == "HLP_Picture1");
        // The anchor is drawn at random, so the name is read from the item instead of being fixed
        // here.
        Assert.Equal(picture.Node.Parent!.Name, hint.Parent!.Name);
        Assert.Equal(0.01f, hint.LocalRotation, 4);
        // Hints never take input, are drawn on the hint layer, and start invisible with the overlay hidden.
        Assert.All(hints, h => Assert.False(h.GetComponent<Item>()!.Enabled));
        Assert.All(room.HintSprites, sr => Assert.Equal("HINT", sr.SortingLayer));
        Assert.All(room.HintSprites, sr => Assert.Equal(0f, sr.Color.A));
        Assert.False(room.HintBg!.Node.ActiveSelf);
    }

    [Fact]
    public void Fields_come_from_the_table_entry()
    {
        var g = new TestGame().EnterRoom(1);
        var items = g.Items().ToList();
        var drawer = items.Single(i => i.Name == "Drawer");
        Assert.Equal(ItemActionType.eraseSprite, drawer.itemActionType);
        // The drawer lists what belongs in it, and the sweater below names the drawer as its
        // holder, so the table must keep both ends of the link in step.
        Assert.Equal("Benkica;Sweater;Sock2;Sock1;Shorts", drawer.DepnedentItemsList);
        Assert.Equal(90f, drawer.Node.LocalRotation);
        var sweater = items.Single(i => i.Name == "Sweater");
        Assert.Equal("Drawer", sweater.itemHolder);
        Assert.True(sweater.destroyWithItemHolder);
        Assert.Equal(0.6f, sweater.endScaleFactor);
        Assert.Equal("E1", sweater.EndPosition!.Name);
        Assert.Equal(new Vector3(35, 35, 1), sweater.Node.LocalScale);
        // Room 1 has two cobwebs; Single fails unless exactly one of them is turned.
        var cobweb = items.Single(i => i.Name == "Cobweb" && i.startRotation != 0);
        Assert.Equal(-45f, cobweb.startRotation);
        Assert.Equal(-45f, cobweb.endRotation); // no end rotation in the table: it keeps the start one
        // A cobweb is cleaned where it hangs, so it has no end anchor and the field is null.
        Assert.Null(cobweb.EndPosition);
        // StartPosition is where it was placed.
        Assert.All(items, i => Assert.Equal(i.Node.Position.X, i.StartPosition.X, 4));

        var g3 = new TestGame().EnterRoom(3);
        // The end anchor is part of the search because the name alone need not pick out one
        // cactus.
        var cactus = g3.Items().First(i => i.Name == "Cactus" && i.EndPosition!.Name == "E2");
        // The first end anchor goes to EndPosition and the others come here. RoomSolver turns to
        // these when the first is taken.
        Assert.Equal(["E3"], cactus.alternativeEndPositions.Select(a => a!.Name));
        Assert.Equal("Cactus", cactus.alternativePrefabsName);
    }

    [Fact]
    public void Start_anchors_are_drawn_at_random_from_the_entry_in_table_order()
    {
        // "Sock1" has three candidates; over many runs each is taken about a third of the time.
        var counts = new Dictionary<string, int>();
        // The seeds are fixed, so the counts come out the same on each run and the test does not
        // fail by chance.
        for (int seed = 0; seed < 60; seed++)
        {
            var g = new TestGame(seed: seed).EnterRoom(1);
            var sock = g.Items().Single(i => i.Name == "Sock1");
            var anchor = sock.Node.Parent!.Name;
            counts[anchor] = counts.GetValueOrDefault(anchor) + 1;
        }
        Assert.Equal(["A27", "A28", "A33"], counts.Keys.Order());
        // 60 rooms over three anchors average 20 each; 10 to 32 allows for an uneven draw but
        // catches an anchor that is strongly favoured.
        Assert.All(counts.Values, c => Assert.InRange(c, 10, 32));

        // The draws follow table order: the same seed gives the same room.
        string Layout(int seed) => string.Join(",", new TestGame(seed: seed).EnterRoom(1).Items().Select(i => i.Node.Parent!.Name));
        // Two separate games are built from seed 5. Adding, removing or moving a draw changes the
        // layouts of later items, but both games still agree.
        Assert.Equal(Layout(5), Layout(5));
    }

    [Theory]
    [InlineData(1, -50f)]
    [InlineData(5, 0f)]
    [InlineData(8, 58f)]
    public void The_background_takes_its_room_offset_and_other_rooms_anchors_are_cleared(int room, float offset)
    {
        var g = new TestGame().EnterRoom(room);
        Assert.Equal(offset, g.Room.LevelBg!.Rect.AnchoredPosition.Y, 3);
        Assert.Equal("BGCompressed/Room" + room, g.Room.LevelBg.Sprite!.Path);
        var bgParent = g.Room.LevelBg.Node.Parent!;
        // Only the background and the anchors of the entered room may be left, here and under the
        // hint overlay below. Anchor names such as E2 repeat between groups, so leftovers could be
        // mistaken for the right ones.
        Assert.Equal(["BG", "Room" + room], bgParent.Children.Select(c => c.Name));
        Assert.Equal(["BG", "Room" + room], g.Room.HintBg!.Node.Children.Select(c => c.Name));
    }

    [Fact]
    public void The_item_drag_limits_come_from_the_top_left_border()
    {
        var g = new TestGame().EnterRoom(2);
        var border = g.Find("TopLeftBorder")!;
        // The limits are static on Item and shared by all items, and entering a room sets them
        // from this node's world position.
        Assert.Equal(border.Position.Y, Item.TopBorder);
        Assert.Equal(border.Position.X, Item.LeftBorder);
        // The border lies left of and above the world origin, which fixes the signs.
        Assert.True(Item.LeftBorder < 0 && Item.TopBorder > 0);
    }
}
