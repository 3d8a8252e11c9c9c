/*
 * Sets up one headless run of the game for the tests and gives them ways to enter a room and look
 * things up in it. The constructor resets the statics, installs the settings store and the seeded
 * random source, then builds the runtime and the host that steps it. Since that state is static, a
 * new instance takes it over from any earlier one, so a test should be done with the first before
 * it creates a second.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Platform;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Settings;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests;

/// <summary>A headless run of the game from a clean start: fresh statics, an in-memory store, no devices.</summary>
public sealed class TestGame
{
    public static readonly string AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets");

    public TestGame(SettingsStore? store = null, int seed = 1, string? assetRoot = null)
    {
        // Must come first: the store and the random source set below are statics too, and a later
        // reset could undo them.
        ResetStatics();
        Prefs.Store = store ?? new SettingsStore(null);
        // A fixed seed, like the manual clock below, keeps a run repeatable.
        RoomScene.Random = new Random(seed);
        Platform = new NullPlatform { Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0)) };
        Audio = new NullAudioOutput();
        Runtime = GameSetup.CreateRuntime(Platform, Audio, assetRoot ?? AssetRoot);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public NullPlatform Platform { get; }
    public NullAudioOutput Audio { get; }

    public static void ResetStatics()
    {
        // Every class that keeps run state registers its own reset when first used.
        RunStatics.ResetAll();
        // Set after the general reset so that it holds for the run being built.
        AdsManager.StartInventory = AdInventory.Always;
    }

    /// <summary>Enters a room through the intro, as `--room N` does, and runs its first frame.</summary>
    public TestGame EnterRoom(int room, bool tutorialDone = true)
    {
        // Passing false leaves the store as it is; it does not clear a tutorial already marked as
        // done.
        if (tutorialDone) Prefs.SetInt(GameData.TutorialKey, 1);
        RoomScene.selectedRoom = room;
        IntroLoading.NextScene = RoomScene.SceneName;
        Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        // The intro loads the room by itself, so selectedRoom and NextScene have to be set before
        // the intro is loaded.
        Assert.True(Host.StepUntil(() => Runtime.ActiveSceneName == RoomScene.SceneName, 2));
        Host.Step(1);
        Assert.Equal(RoomScene.SceneName, Runtime.ActiveSceneName);
        return this;
    }

    public RoomScene Room => Runtime.FindComponent<RoomScene>()!;
    public Node? Find(string path) => Runtime.Find(path);

    /// <summary>
    /// Yields enabled items on active nodes, leaving out those whose name starts with "HLP_". The
    /// query is lazy, so it sees the scene as it is when enumerated.
    /// </summary>
    public IEnumerable<Item> Items() =>
        Runtime.AllNodes().Where(n => n.ActiveInHierarchy && !n.Name.StartsWith("HLP_", StringComparison.Ordinal))
            .Select(n => n.GetComponent<Item>()).Where(i => i is { Enabled: true }).Cast<Item>();

    public Vector2 World(Node n) => new(n.Position.X, n.Position.Y);
}
