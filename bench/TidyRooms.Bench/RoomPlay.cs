using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.Settings;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Bench;

/// <summary>Room 8, the busiest room, running headless with its draw list built every frame.</summary>
public sealed class RoomPlay
{
    public HeadlessHost Host { get; }
    public Runtime Runtime { get; }
    private readonly Item _item;
    private readonly Vector2 _home, _away;
    private int _frame;

    public RoomPlay(int room = 8)
    {
        Log.ToStandardError = false;
        Prefs.Store = new SettingsStore(null);
        Prefs.SetInt(GameData.TutorialKey, 1);
        RoomScene.selectedRoom = room;
        RoomScene.Random = new Random(1);
        IntroLoading.NextScene = RoomScene.SceneName;
        Runtime = GameSetup.CreateRuntime(assetRoot: GameSetup.DefaultAssetRoot);
        Host = new HeadlessHost(Runtime, buildDrawList: true);
        Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Host.StepUntil(() => Runtime.ActiveSceneName == RoomScene.SceneName && !RoomScene.bPause, 10);
        Host.StepSeconds(1);
        // Something to wave around: the first item that can be dragged.
        _item = Runtime.AllNodes().Select(n => n.GetComponent<Item>())
            .First(i => i is { Enabled: true, itemActionType: TidyRooms.Data.ItemActionType.move } && !i.Node.Name.StartsWith("HLP_"))!;
        _home = Host.ToScreen(new Vector2(_item.Node.Position.X, _item.Node.Position.Y));
        _away = _home + new Vector2(-60, 40);
    }

    /// <summary>A frame with nothing happening on screen (the clock ticks once a second).</summary>
    public void IdleFrame() => Host.Step();

    /// <summary>A frame of a player dragging an item in small circles (pressed once, never dropped).</summary>
    public void DragFrame()
    {
        if (_frame == 0) { Host.PressScreen(_home); Host.Step(); }
        _frame++;
        float a = _frame * 0.15f;
        Host.MoveScreen(Vector2.Lerp(_home, _away, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f);
        Host.Step();
    }

    public int DrawItems => Host.DrawList.Count;
}
