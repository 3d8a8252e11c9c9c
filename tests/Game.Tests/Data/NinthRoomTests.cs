using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.State;
using static TidyRooms.Data.ItemActionType;
using static TidyRooms.Data.ToolType;

namespace TidyRooms.Game.Tests.Data;

/// <summary>A room added to the catalogue, with a table and a drawing of its own and nothing else, is a room like the others.</summary>
[Collection(ItemsDataState.Name)]
public sealed class NinthRoomTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tidyrooms-room9-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _room;
    // The room after the last of the catalogue: the ninth while there are eight.
    private readonly int _n = RoomCatalogue.Count + 1;

    public NinthRoomTests()
    {
        CopyDir(TestGame.AssetRoot, _assets);
        // Its drawing: a plain wall and floor with the anchors its table names. Its items use the shared drawings.
        File.WriteAllText(Path.Combine(_assets, "BGCompressed", $"Room{_n}.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" width="1280" height="840" viewBox="0 -60 1280 840">
              <rect x="0" y="-60" width="1280" height="840" fill="#f3ead8"/>
              <rect x="0" y="470" width="1280" height="310" fill="#c9a77c"/>
              <g id="anchors" fill="none">
                <circle id="A1" cx="300" cy="220" r="6"/>
                <circle id="A2" cx="520" cy="560" r="6"/>
                <circle id="A3" cx="760" cy="600" r="6"/>
                <circle id="A4" cx="420" cy="400" r="6"/>
                <circle id="A5" cx="640" cy="380" r="6"/>
                <circle id="A6" cx="900" cy="540" r="6"/>
                <circle id="E1" cx="1000" cy="300" r="6"/>
              </g>
            </svg>
            """);
        _room = RoomCatalogue.AddForTests(TidyRooms.Ui.Say.Figure("Attic"), 0, [duster, brush, sponge], t =>
        {
            t.Add("Cobweb", clean, 40, 40, "A1", tool: duster);
            t.Add("Dirt", clean, 40, 30, "A2", tool: brush);
            t.Add("Stain", clean, 35, 35, "A3", tool: sponge);
            t.Add("TeddyBear", rotate, 40, 40, "A4", startRot: 30, endRot: 0.01f);
            t.Add("Sweater", move, 35, 35, "A5", end: "E1", endRot: 0.01f);
            t.Add("CrumpledPaper", dispose, 30, 30, "A6");
        });
    }

    public void Dispose()
    {
        _room.Dispose();
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void The_map_shows_it_on_screen_and_the_room_before_unlocks_it()
    {
        var g = new TestGame(assetRoot: _assets);
        Prefs.SetInt(GameData.LastLevelKey, _n - 1); // read back as the run starts
        g.Open("Map");
        var card = g.Node($"ButtonPlayRoom{_n}");
        var at = g.ScreenOf(card);
        Assert.InRange(at.X, 0, g.Runtime.ScreenWidth);
        Assert.InRange(at.Y, 0, g.Runtime.ScreenHeight);
        var hit = g.Runtime.Pointer.TargetAt(at);
        while (hit != null && hit != card) hit = hit.Parent;
        Assert.Equal(card, hit);
        Assert.True(g.Node($"Canvas/UI/Board/Lock{_n}").ActiveSelf);
        Assert.False(card.GetComponent<TidyRooms.Engine.UI.UIButton>()!.Interactable);
        // Every card stays clear of its neighbours.
        var before = g.ScreenOf(g.Node($"ButtonPlayRoom{_n - 1}"));
        Assert.True(Vector2.Distance(at, before) > 100, $"the last two cards overlap at {before} and {at}");

        // The room before is no longer the last: finishing it opens the ordinary pop-up and unlocks this one.
        g.EnterRoom(_n - 1);
        // An interstitial would hold the room's time and cover the pop-up.
        TidyRooms.Ads.AdsManager.instance!.showEveryTask = int.MaxValue;
        g.Host.StepSeconds(2.1);
        var camera = RoomScene.MainCameraNode!;
        for (int i = 0; i < GameData.TotalTasks; i++) TidyRooms.Engine.NamedCalls.Send(camera, "TaskCompleted", Vector3.Zero);
        g.Host.StepSeconds(1.5);
        Assert.True(g.Find("PopUpLevelCompleted") is { ActiveSelf: true });
        Assert.Equal(_n, GameData.LastLevel);
    }

    [Fact]
    public void The_splash_counts_it()
    {
        var g = new TestGame(assetRoot: _assets);
        g.Open("Splash");
        string count = _n switch { 9 => "nine", 10 => "ten", _ => $"{_n}" };
        Assert.Equal($"Tidy up {count} rooms against the clock", g.Node("Tagline").GetComponent<TidyRooms.Engine.UI.UILabel>()!.Text);
    }

    [Fact]
    public void It_is_set_up_from_its_row_and_can_be_tidied_to_the_final_pop_up()
    {
        var g = new TestGame(assetRoot: _assets).EnterRoom(_n);
        Assert.Equal(6, GameData.TotalTasks);
        Assert.Equal(RoomCatalogue.LevelTime(_n), GameData.TimeLeft);
        Assert.Equal([1, 1, 1], RoomScene.ToolActionsLeft);

        var solver = new RoomSolver(g);
        solver.Solve();
        Assert.Equal(6, GameData.CompletedTasks);
        g.Host.StepSeconds(1);
        // The last room of the catalogue ends the game.
        Assert.True(g.Find("PopUpWIN") is { ActiveSelf: true });
        Assert.Equal(1, GameData.LastLevel);
    }
}
