using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>
/// The builders hand their nodes over by reference, so nothing looks them up; these tests hold
/// the names the nodes must still carry, which the rest of the game and its players know them by.
/// </summary>
[Collection(ItemsDataState.Name)]
public class HandedOverNodesTests
{
    [Fact]
    public void The_room_hands_over_the_nodes_it_names()
    {
        var g = new TestGame().EnterRoom(1);
        var room = g.Room;
        Assert.Same(g.Node("GLOW"), room.glow!.Node);
        Assert.Same(g.Node("TopLeftBorder"), room.TopLeftBorder);
        Assert.Same(g.Node("ActiveTool"), room.ActiveTool);
        Assert.Same(g.Node("ForegroundBlockAll"), room.BlockAll!.Node);
        Assert.Equal(["Tool01Mask", "Tool02Mask", "Tool03Mask"], room.ToolSlots.Select(s => s.Name));
        var tools = room.ToolSlots.Select(s => s.GetChild(0).GetComponent<CleaningTool>()!).ToList();
        Assert.All(tools, t => Assert.Same(room.ActiveTool, t.ActiveToolParent));
        Assert.All(g.Items(), i => Assert.Same(room.glow, i.glow));
        Assert.Equal("btnSound", room.BtnSoundIcon!.Node.Parent!.Name); // the name every screen's sound button has
        MenusShare(g, g.Node("Canvas/BlockAll"));
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Map")]
    public void A_menu_screen_hands_its_pop_ups_the_blocker_at_Canvas_BlockAll(string scene)
    {
        var g = new TestGame().Open(scene);
        var blocker = g.Node("Canvas/BlockAll");
        Assert.Same(blocker, g.Runtime.FindComponent<MenuScreen>()!.BlockAll!.Node);
        MenusShare(g, blocker);
    }

    private static void MenusShare(TestGame g, TidyRooms.Engine.Node blocker)
    {
        var menus = g.Runtime.AllNodes().Select(n => n.GetComponent<Menu>()).OfType<Menu>().ToList();
        Assert.NotEmpty(menus);
        Assert.All(menus, m => Assert.Same(blocker.GetComponent<UIGroup>(), m.BlockAll));
    }
}
