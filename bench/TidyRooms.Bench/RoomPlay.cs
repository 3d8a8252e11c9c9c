using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.Settings;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Bench;

/// <summary>
/// Room 8, the busiest room, running headless with its draw list built every frame. Its clock is
/// wound back before it runs low, so however long a bench plays it measures a room being
/// played, never the pop-up of a room whose time ran out.
/// </summary>
public sealed class RoomPlay
{
    public HeadlessHost Host { get; }
    public Runtime Runtime { get; }
    private readonly Item _item;
    private readonly Vector2 _home, _away;
    private int _frame;
    private readonly int _fullTime;
    /// <summary>Below this many seconds left the clock is wound back (well before its last ten seconds blink).</summary>
    private const int WindBackBelow = 30;

    public RoomPlay(int room = 8)
    {
        (Runtime, Host) = Open(room, seed: 1, buildDrawList: true);
        Host.StepUntil(() => !RoomScene.bPause, 10);
        Host.StepSeconds(1);
        // Something to wave around: the first item that can be dragged.
        _item = Runtime.AllNodes().Select(n => n.GetComponent<Item>())
            .First(i => i is { Enabled: true, itemActionType: TidyRooms.Data.ItemActionType.move } && !i.Node.Name.StartsWith("HLP_"))!;
        _home = Host.ToScreen(new Vector2(_item.Node.Position.X, _item.Node.Position.Y));
        _away = _home + new Vector2(-60, 40);
        _fullTime = GameData.TimeLeft;
    }

    /// <summary>Keeps the room in play: the clock never runs out.</summary>
    private void KeepPlaying()
    {
        if (GameData.TimeLeft < WindBackBelow) GameData.TimeLeft = _fullTime;
    }

    /// <summary>Fewest and most quads of the frames played so far.</summary>
    public int FewestQuads { get; private set; } = int.MaxValue;
    public int MostQuads { get; private set; }

    private void Count()
    {
        int n = Host.DrawList.Count;
        if (n < FewestQuads) FewestQuads = n;
        if (n > MostQuads) MostQuads = n;
    }

    /// <summary>The quads of the frames played, as a bench prints them beside its figures.</summary>
    public string Quads => FewestQuads == MostQuads ? $"{MostQuads} quads" : $"{FewestQuads}-{MostQuads} quads";

    /// <summary>Forgets the quads counted so far (after a warm-up).</summary>
    public void ResetQuads() { FewestQuads = int.MaxValue; MostQuads = 0; }

    /// <summary>
    /// A room opened the way the game opens it, with fresh settings and the tutorial done, up to the
    /// room's first frame; every bench mode that plays a room starts here.
    /// </summary>
    public static (Runtime Runtime, HeadlessHost Host) Open(int room, int seed, bool buildDrawList = false, bool tutorialDone = true) =>
        OpenScene(RoomScene.SceneName, buildDrawList, tutorialDone, () =>
        {
            RoomScene.selectedRoom = room;
            RoomScene.Random = new Random(seed);
        });

    /// <summary>
    /// A scene reached the way the game reaches it, through the intro, with fresh settings;
    /// <paramref name="setUp"/> runs once the settings are fresh, before the game starts.
    /// </summary>
    public static (Runtime Runtime, HeadlessHost Host) OpenScene(string scene, bool buildDrawList = false, bool tutorialDone = true, Action? setUp = null)
    {
        Log.ToStandardError = false;
        Prefs.Store = new SettingsStore(null);
        Prefs.SetInt(GameData.TutorialKey, tutorialDone ? 1 : 0);
        setUp?.Invoke();
        IntroLoading.NextScene = scene;
        var runtime = GameSetup.CreateRuntime(assetRoot: GameSetup.DefaultAssetRoot);
        var host = new HeadlessHost(runtime, buildDrawList: buildDrawList);
        runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        host.StepUntil(() => runtime.ActiveSceneName == scene, 10);
        return (runtime, host);
    }

    /// <summary>A frame with nothing happening on screen (the clock ticks once a second).</summary>
    public void IdleFrame()
    {
        KeepPlaying();
        Host.Step();
        Count();
    }

    /// <summary>A frame of a player dragging an item in small circles (pressed once, never dropped).</summary>
    public void DragFrame()
    {
        KeepPlaying();
        if (_frame == 0) { Host.PressScreen(_home); Host.Step(); }
        _frame++;
        float a = _frame * 0.15f;
        Host.MoveScreen(Vector2.Lerp(_home, _away, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f);
        Host.Step();
        Count();
    }
}
