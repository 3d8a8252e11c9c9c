/*
 * Holds the helpers with which the tests reach a screen and press its buttons, and the tests of
 * the way from splash to home, map and room. Open and Launch both start at the intro and step the
 * host until the wanted scene is active; Tap, WaitOpen and WaitClosed then act on that scene
 * through the same pointer and blocker a player meets. The tests measure delays in the runtime's
 * own time and check what is kept in GameData, Prefs and the settings file. Stored values have to
 * be set before Open or Launch, because scenes read them as they start.
 */
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Getting to a screen and pressing its buttons the way a player does.</summary>
internal static class Screens
{
    /// <summary>Starts the run at the intro and lets it go straight on to <paramref name="scene"/>.</summary>
    public static TestGame Open(this TestGame g, string scene)
    {
        // The intro goes on to whatever this static names, so it has to be set before the intro is
        // loaded.
        IntroLoading.NextScene = scene;
        g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == scene, 2), $"{scene} never loaded");
        g.Host.Step(1);
        return g;
    }

    /// <summary>Starts the run as the program does: intro, splash, then the home screen.</summary>
    public static TestGame Launch(this TestGame g)
    {
        // Unlike Open, this passes through the splash, which takes about a second by itself; hence
        // the longer limit of three seconds.
        IntroLoading.NextScene = "Splash";
        g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 3), "the home screen never loaded");
        g.Host.Step(1);
        return g;
    }

    public static Vector2 ScreenOf(this TestGame g, Node n) => g.Host.ToScreen(g.World(n));

    /// <summary>
    /// Finds active nodes only, so a closed pop-up counts as missing. To reach an inactive node,
    /// start from an active parent and use FindChild.
    /// </summary>
    public static Node Node(this TestGame g, string path) => g.Find(path) ?? throw new Xunit.Sdk.XunitException($"no active node {path}");

    /// <summary>Taps the middle of what the player sees; fails when something else would take the tap.</summary>
    public static void Tap(this TestGame g, string path)
    {
        var node = g.Node(path);
        var at = g.ScreenOf(node);
        // Asks the pointer beforehand what lies at that point, so a covered button fails with the
        // name of what covers it instead of a tap that silently does nothing.
        var hit = g.Runtime.Pointer.TargetAt(at);
        Assert.True(IsWithin(hit, node), $"a tap on {path} lands on {hit?.Path ?? "nothing"}");
        g.Host.TapScreen(at);
    }

    /// <summary>
    /// The node hit is often a child, such as a button's label, so the walk goes up through the
    /// parents until it meets the wanted node. A tap that hits nothing gives false.
    /// </summary>
    private static bool IsWithin(Node? n, Node of)
    {
        for (; n != null; n = n.Parent)
            if (n == of) return true;
        return false;
    }

    /// <summary>
    /// Looked up on each call, as the canvas and its blocker change with the scene.
    /// </summary>
    public static UIGroup Blocker(this TestGame g) => g.Node("Canvas/BlockAll").GetComponent<UIGroup>()!;

    /// <summary>Waits until a pop-up has finished opening and the screen takes input again.</summary>
    public static void WaitOpen(this TestGame g, string popUp)
    {
        // Both conditions are needed: the node is active from the start of the opening animation,
        // but the blocker lets go only at its end.
        Assert.True(g.Host.StepUntil(() => g.Find(popUp) != null && !g.Blocker().BlocksRaycasts, 2), $"{popUp} did not finish opening");
    }

    /// <summary>Waits until a pop-up has closed (its node goes inactive).</summary>
    public static void WaitClosed(this TestGame g, string popUp)
    {
        Assert.True(g.Host.StepUntil(() => g.Find(popUp) == null, 2), $"{popUp} did not close");
    }

    /// <summary>
    /// The back-key entries as a new array, oldest first, so the last element is what the back key
    /// acts on next.
    /// </summary>
    public static string[] Stack => EscapeButtonManager.EscapeButonFunctionStack.Reverse().ToArray();
}

public sealed class SceneFlowTests : IDisposable
{
    /// <summary>
    /// Takes the place of the real warmer and notes which drawings are asked for and at what scale.
    /// It reports nothing pending, since it does no work.
    /// </summary>
    private sealed class WarmRecorder : TidyRooms.Engine.Rendering.ISpriteWarmer
    {
        public readonly List<(string Path, float Scale)> Warmed = [];
        public void Warm(IEnumerable<TidyRooms.Engine.Rendering.Sprite> sprites, float rasterScale)
        {
            foreach (var s in sprites) Warmed.Add((s.Path, rasterScale));
        }
        public int Pending => 0;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void The_splash_warms_every_rooms_drawing_at_the_windows_own_size(int width, int height)
    {
        var g = new TestGame();
        g.Runtime.ScreenWidth = width;
        g.Runtime.ScreenHeight = height;
        // The size and the warmer have to be in place before the launch, as the splash does its
        // warming on the way to the home screen. The scale expected is the height over 720: 1080
        // gives 1.5 and 540 gives 0.75.
        var warmer = new WarmRecorder();
        g.Runtime.SpriteWarmer = warmer;
        g.Launch();
        foreach (var room in TidyRooms.Data.RoomCatalogue.All)
            Assert.Contains((room.Background, height / 720f), warmer.Warmed);
    }

    /// <summary>
    /// A directory for the settings file, new for each test case and deleted by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-flow").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static UIButton RoomButton(TestGame g, int room) => g.Node("ButtonPlayRoom" + room).GetComponent<UIButton>()!;

    [Fact]
    public void The_splash_fills_its_bar_in_twenty_steps_of_a_twentieth_and_opens_home_after_about_a_second()
    {
        var g = new TestGame();
        IntroLoading.NextScene = "Splash";
        g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Splash", 2));
        var bar = g.Node("ProgressBar").GetComponent<UIImage>()!;
        Assert.Equal(0f, bar.FillAmount);

        var fills = new List<float>();
        g.Host.Step();
        double start = g.Runtime.Time;
        // The three-second limit ends the loop if the splash never leaves, and the scene check
        // after it then fails.
        while (g.Runtime.ActiveSceneName == "Splash" && g.Runtime.Time - start < 3)
        {
            // The bar keeps its value over several frames, so a value is noted only when it
            // differs from the last one. The list thus holds one entry for each step of the bar.
            if (fills.Count == 0 || fills[^1] != bar.FillAmount) fills.Add(bar.FillAmount);
            g.Host.Step();
        }
        Assert.Equal("Home", g.Runtime.ActiveSceneName);
        Assert.Equal(20, fills.Count);
        Assert.Equal(0.05f, fills[0], 5);
        // Pairs each value with the next, so twenty values give nineteen differences to check. The
        // first value is checked on its own above.
        Assert.All(fills.Zip(fills.Skip(1)), p => Assert.Equal(0.05f, p.Second - p.First, 4));
        Assert.True(fills[^1] >= 1f);
        Assert.InRange(g.Runtime.Time - start, 1.0, 1.1);
    }

    /// <summary>
    /// With 5 stored, the splash counts to 6 and saves it; the home screen then shows the pop-up
    /// and sets the count to 0. With 3 stored it stays at 4 and nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false)] // first start ever
    [InlineData(3, 4, false)]
    [InlineData(5, 6, true)]     // the sixth start asks for a rating
    public void The_splash_counts_the_start_and_the_sixth_brings_the_rate_pop_up(int? stored, int counted, bool rateShown)
    {
        var path = Path.Combine(_dir, "settings.json");
        var store = new SettingsStore(path);
        if (stored is { } s) store.SetInt("appStartedNumber", s);
        store.Save();
        // Loads the file anew each time, so it sees what was really saved and not what the running
        // store holds. Null means the key is not in the file.
        int? OnDisk() { var d = SettingsStore.Load(path); return d.HasKey("appStartedNumber") ? d.GetInt("appStartedNumber") : null; }

        var g = new TestGame(store);
        IntroLoading.NextScene = "Splash";
        g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Splash", 2));
        g.Host.Step();
        Assert.Equal(counted, g.Runtime.FindComponent<SplashScene>()!.appStartedNumber);
        Assert.Equal(counted, Prefs.GetInt("appStartedNumber"));
        Assert.Equal(counted, OnDisk()); // the platform saves a change in the frame it was made

        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 3));
        g.Host.Step();
        Assert.Equal(rateShown, g.Find("PopUps/PopUpRate") != null);
        Assert.Equal(rateShown ? 0 : counted, Prefs.GetInt("appStartedNumber"));
        if (rateShown) Assert.Equal(0, OnDisk());
    }

    [Fact]
    public void Play_on_the_home_screen_opens_the_map_three_tenths_of_a_second_later()
    {
        var g = new TestGame().Open("Home");
        g.Tap("btnPlay");
        double tapped = g.Runtime.Time;
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 1));
        // The delay ends on a frame, not at an exact time, so the range leaves some room around
        // 0.3 seconds.
        Assert.InRange(g.Runtime.Time - tapped, 0.28, 0.34);
        Assert.True(GlobalVariables.firstTimeMainScene);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Map")]
    public async Task The_sound_button_switches_sound_and_icon_and_clicks_only_once_sound_is_on(string scene)
    {
        // With the clips made first, a click that is played can be heard in the test's audio output.
        await (SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll()));
        var g = new TestGame().Open(scene);
        var sm = SoundManager.Instance!;
        // The sound manager receives its clips some frames after the scene opens; a tap before
        // that would click without a sound to count.
        Assert.True(g.Host.StepUntil(() => sm.buttonClick!.Clip != null, 1));
        // Both scenes have the same three fields but are different types, so whichever is present
        // supplies them.
        var (icon, on, off) = g.Runtime.FindComponent<HomeScene>() is { } h
            ? (h.BtnSoundIcon!, h.SoundOn!, h.SoundOff!)
            : g.Runtime.FindComponent<MapScene>() is { } m ? (m.BtnSoundIcon!, m.SoundOn!, m.SoundOff!) : throw new InvalidOperationException();
        Assert.Equal(1, SoundManager.soundOn);
        Assert.Same(on, icon.Sprite);
        int Clicks() => g.Audio.Played.Count(c => c == SoundSynth.Keys.ButtonClick);

        int before = Clicks();
        g.Tap("btnSound");
        Assert.Equal(0, SoundManager.soundOn);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(SoundManager.SoundOnKey, -1));
        Assert.Same(off, icon.Sprite);
        Assert.Equal(before, Clicks()); // the click comes after the switch, so it stays silent

        g.Tap("btnSound");
        Assert.Equal(1, SoundManager.soundOn);
        Assert.Same(on, icon.Sprite);
        Assert.Equal(before + 1, Clicks());
    }

    /// <summary>
    /// Room 3 leaves locked rooms to press, and the full count leaves none, in which case the part
    /// that taps a locked room is skipped.
    /// </summary>
    public static TheoryData<int> LastUnlocked() => [3, TidyRooms.Data.RoomCatalogue.Count];

    [Theory]
    [MemberData(nameof(LastUnlocked))]
    public void The_map_opens_the_rooms_up_to_the_last_unlocked_one(int lastLevel)
    {
        var g = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, lastLevel);
        g.Open("Map");
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
        {
            Assert.Equal(room <= lastLevel, RoomButton(g, room).Interactable);
            // The padlock of an open room is inactive, so it is reached through the button's
            // parent and not by g.Node.
            Assert.Equal(room > lastLevel, g.Node("ButtonPlayRoom" + room).Parent!.FindChild("Lock" + room)!.ActiveSelf);
        }
        if (lastLevel < TidyRooms.Data.RoomCatalogue.Count)
        {
            g.Tap("ButtonPlayRoom" + (lastLevel + 1));
            g.Host.StepSeconds(0.5);
            Assert.Equal("Map", g.Runtime.ActiveSceneName);
            Assert.False(g.Blocker().BlocksRaycasts);
        }
    }

    [Fact]
    public async Task Every_map_button_clicks_once()
    {
        await (SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll()));
        var g = new TestGame();
        Prefs.SetInt(GameData.TutorialKey, 1);
        g.Open("Map");
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance!.buttonClick!.Clip != null, 1));
        int Clicks() => g.Audio.Played.Count(c => c == SoundSynth.Keys.ButtonClick);
        const string sure = "PopUpAreYouSure/AnimationHolder/Body/";

        // Goes back, says no, goes back again and says yes. An empty name means that the press
        // opens no pop-up, so half a second is allowed for the closing instead.
        foreach (var (tap, popUp) in new[] { ("btnBack", "PopUpAreYouSure"), (sure + "btnNo", ""), ("btnBack", "PopUpAreYouSure"), (sure + "btnYes", "") })
        {
            int before = Clicks();
            g.Tap(tap);
            Assert.Equal(before + 1, Clicks());
            if (popUp.Length > 0) g.WaitOpen(popUp);
            else g.Host.StepSeconds(0.5);
        }
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 1));

        g.Open("Map");
        // Counted again here, because the map has been left and opened anew since the last count.
        int atRoom = Clicks();
        g.Tap("ButtonPlayRoom1");
        Assert.Equal(atRoom + 1, Clicks());
    }

    [Fact]
    public void The_are_you_sure_no_keeps_the_rooms_open()
    {
        var g = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, 5);
        g.Open("Map");
        g.Tap("btnBack");
        g.WaitOpen("PopUpAreYouSure");
        g.Tap("PopUpAreYouSure/AnimationHolder/Body/btnNo");
        g.WaitClosed("PopUpAreYouSure");
        g.Host.StepSeconds(1);
        Assert.Equal("Map", g.Runtime.ActiveSceneName);
        Assert.Equal(5, GameData.LastLevel);
        Assert.Equal(["btnBackClick"], Screens.Stack);
        Assert.False(g.Blocker().BlocksRaycasts);
        // The room really has to be selectable, not just still counted as unlocked.
        g.Tap("ButtonPlayRoom5");
        Assert.Equal(5, RoomScene.selectedRoom);
    }

    [Fact]
    public void The_are_you_sure_yes_goes_home_eight_tenths_later_and_keeps_the_rooms_open()
    {
        var g = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, 5);
        g.Open("Map");
        g.Tap("btnBack");
        g.WaitOpen("PopUpAreYouSure");
        g.Tap("PopUpAreYouSure/AnimationHolder/Body/btnYes");
        double tapped = g.Runtime.Time;
        Assert.Equal(5, GameData.LastLevel);
        // The map stays blocked until the scene changes, so nothing else can be pressed in the
        // meantime. The pop-up's back-key entry is already gone.
        Assert.True(g.Blocker().BlocksRaycasts);
        Assert.Equal(["btnBackClick"], Screens.Stack);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 2));
        Assert.InRange(g.Runtime.Time - tapped, 0.78, 0.84);

        // What the player opened stays open on the next visit.
        g.Host.Step();
        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 1));
        g.Host.Step();
        var rooms = Enumerable.Range(1, TidyRooms.Data.RoomCatalogue.Count);
        // Compares room by room: rooms 1 to 5 must be open and the rest locked.
        Assert.Equal(rooms.Select(r => r <= 5), rooms.Select(r => RoomButton(g, r).Interactable));
    }
}

/// <summary>
/// The room is chosen at the moment of the tap, while the scene changes 0.3 seconds later. In
/// between, the blocker must keep a second tap from replacing the choice, so room 3 is unlocked as
/// well to make it a real rival.
/// </summary>
[Collection(ItemsDataState.Name)]
public sealed class MapToRoomTests
{
    [Fact]
    public void A_room_button_blocks_the_map_and_loads_that_room_three_tenths_later()
    {
        var g = new TestGame();
        Prefs.SetInt(GameData.TutorialKey, 1);
        Prefs.SetInt(GameData.LastLevelKey, 3);
        g.Open("Map");
        g.Tap("ButtonPlayRoom2");
        double tapped = g.Runtime.Time;
        Assert.True(g.Blocker().BlocksRaycasts);
        Assert.Equal(2, RoomScene.selectedRoom);
        Assert.Equal(2, GameData.CurrentLevel);

        // A second tap meets the blocker.
        var other = g.ScreenOf(g.Node("ButtonPlayRoom3"));
        Assert.Equal("BlockAll", g.Runtime.Pointer.TargetAt(other)?.Name);
        // Tapped by screen position, because the Tap helper would fail on a button that is covered
        // by the blocker.
        g.Host.TapScreen(other);
        Assert.Equal(2, RoomScene.selectedRoom);

        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Room", 1));
        Assert.InRange(g.Runtime.Time - tapped, 0.28, 0.34);
        g.Host.Step();
        // Checked again once the room has started, to show that loading it did not change the
        // level chosen on the map.
        Assert.Equal(2, GameData.CurrentLevel);
        Assert.Equal(27, GameData.TotalTasks);
    }
}
