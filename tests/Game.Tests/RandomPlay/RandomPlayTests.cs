using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;
using Xunit.Abstractions;

namespace TidyRooms.Game.Tests.RandomPlay;

/// <summary>
/// Random play, headless at the fixed frame time, with the game's rules checked after every frame.
/// Short here; TIDYROOMS_RANDOM_MINUTES sets the simulated minutes per room (60 for the long run)
/// and TIDYROOMS_RANDOM_SEED the seed, so a failure replays exactly (docs/RELIABILITY.md).
/// </summary>
[Collection(ItemsDataState.Name)]
public sealed class RandomPlayTests(ITestOutputHelper output)
{
    private const int FramesPerMinute = 60 * 60;

    private static double Minutes =>
        double.TryParse(Environment.GetEnvironmentVariable("TIDYROOMS_RANDOM_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 3;

    private static int BaseSeed =>
        int.TryParse(Environment.GetEnvironmentVariable("TIDYROOMS_RANDOM_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 16;

    /// <summary>TIDYROOMS_RANDOM_ROOM plays only that room (to replay one).</summary>
    private static int? OnlyRoom =>
        int.TryParse(Environment.GetEnvironmentVariable("TIDYROOMS_RANDOM_ROOM"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : null;

    private static string Replay(string test, int? room = null) =>
        $"replay: TIDYROOMS_RANDOM_SEED={BaseSeed} TIDYROOMS_RANDOM_MINUTES={Minutes.ToString(CultureInfo.InvariantCulture)}" +
        (room is { } r ? $" TIDYROOMS_RANDOM_ROOM={r}" : "") +
        $" dotnet test tests/Game.Tests --filter \"FullyQualifiedName~RandomPlayTests.{test}\"";

    private void Report(string what)
    {
        output.WriteLine(what);
        if (Environment.GetEnvironmentVariable("TIDYROOMS_RANDOM_REPORT") is { Length: > 0 } file)
            File.AppendAllText(file, what + Environment.NewLine);
    }

    [Fact]
    public void Random_input_over_the_whole_scene_flow_breaks_no_rule()
    {
        int seed = BaseSeed * 100;
        long budget = (long)(Minutes * 2 * FramesPerMinute);
        var store = new SettingsStore(null);
        long frames = 0, actions = 0;
        int runs = 0, timeOuts = 0;
        var popUps = new SortedSet<string>(StringComparer.Ordinal);
        var scenes = new HashSet<string>();
        var clock = Stopwatch.StartNew();
        // A quit from the home screen ends the run; the next run starts with the same settings, as a player's would.
        while (frames < budget)
        {
            var g = new TestGame(store, seed + runs);
            var player = new RandomPlayer(g, seed + runs);
            using var dog = new Watchdog(g) { Describe = m => $"scene flow, run {runs}, seed {player.Seed}, {m}; last actions: {player.LastActions}; {Replay(nameof(Random_input_over_the_whole_scene_flow_breaks_no_rule))}" };
            g.Runtime.SceneLoaded += name => scenes.Add(name);
            runs++;
            g.Launch();
            player.Play(budget - frames, () => g.Platform.QuitRequested);
            frames += dog.Frame;
            actions += player.Actions;
            timeOuts += dog.TimeOuts;
            popUps.UnionWith(dog.PopUpsSeen);
        }
        Report($"scene flow: {frames / (double)FramesPerMinute:F1} simulated minutes, {actions} actions, {runs} runs, scenes {string.Join(", ", scenes.Order())}, {timeOuts} time-outs, pop-ups seen: {string.Join(" ", popUps)}; {clock.Elapsed.TotalSeconds:F0} s");
        Assert.Contains("Room", scenes);
    }

    private static IEnumerable<CleaningTool> Tools(TestGame g) =>
        g.Runtime.AllNodes().Select(n => n.GetComponent<CleaningTool>()).OfType<CleaningTool>();

    public static TheoryData<int> Rooms => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Random_input_in_a_room_breaks_no_rule_and_leaves_it_finishable(int room)
    {
        if (OnlyRoom is { } only && only != room) return;
        int seed = BaseSeed * 100 + room;
        long budget = (long)(Minutes * FramesPerMinute);
        var g = new TestGame(new SettingsStore(null), seed);
        var player = new RandomPlayer(g, seed);
        using var dog = new Watchdog(g);
        string test = nameof(Random_input_in_a_room_breaks_no_rule_and_leaves_it_finishable);
        int episode = 0, finished = 0, left = 0, notPlayable = 0, tasksByChance = 0, tutorials = 0;
        var endings = new SortedDictionary<string, int>(StringComparer.Ordinal);
        dog.Describe = m => $"room {room}, seed {seed}, episode {episode}, {m}; last actions: {player.LastActions}; {Replay(test, room)}";
        var rnd = new Random(seed);
        var clock = Stopwatch.StartNew();
        var solver = new RoomSolver(g);
        void Enter()
        {
            solver.DismissAds(); // a full-screen ad holds the game's time until it is closed
            RoomScene.selectedRoom = room;
            IntroLoading.NextScene = RoomScene.SceneName;
            g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
            if (!g.Host.StepUntil(() => g.Runtime.ActiveSceneName == RoomScene.SceneName, 3))
                throw new RuleBroken(dog.Describe($"frame {dog.Frame}: room {room} could not be entered again, the scene is {g.Runtime.ActiveSceneName}"));
            g.Host.Step();
        }

        g.EnterRoom(room);
        // Play on past the budget until the solver has had at least one go after random play.
        while (dog.Frame < budget || finished == 0 && dog.Frame < 4 * budget)
        {
            episode++;
            int before = GameData.CompletedTasks;
            // A third of the episodes start near the end of the countdown (a state waiting would
            // reach), so running out of time, the extra-time offer and the failed level are played often.
            if (rnd.Next(3) == 0 && !PlayOptions.Relaxed) GameData.TimeLeft = Math.Min(GameData.TimeLeft, 3 + rnd.Next(30));
            long length = Math.Min(10 * 60 + rnd.Next(390 * 60), Math.Max(10 * 60, budget - dog.Frame));
            player.Play(length, () => g.Runtime.ActiveSceneName != RoomScene.SceneName);
            if (g.Runtime.ActiveSceneName != RoomScene.SceneName) { left++; Enter(); continue; }
            tasksByChance += GameData.CompletedTasks - before;

            // The clock is not what is under test from here on: give the solver the time a careful player needs.
            if (!GameData.bOutOfTime) GameData.TimeLeft = Math.Max(GameData.TimeLeft, 200);

            // Back to the room itself: put down what a click lifted, close what is open, as a player would.
            if (g.Items().Any(i => i.bLifted) || Tools(g).Any(t => t.bLifted)) { g.Host.PressKey(Key.SecondaryClick); g.Host.StepSeconds(1); }
            // A rewarded clip random play asked for: closed early half the time, else watched to its end.
            if (TidyRooms.Platform.LocalAds.Instance.RewardedShowing && rnd.Next(2) == 0)
                g.Host.TapScreen(g.ScreenOf(g.Find("AdLayer/Rewarded/Close")!));
            solver.DismissAds();
            for (int i = 0; i < 6 && MenuManager.activeMenu.Length > 0; i++)
            {
                g.Host.StepUntil(() => !g.Blocker().BlocksRaycasts, 5);
                var close = g.Find(MenuManager.activeMenu)?.SelfAndDescendants()
                    .FirstOrDefault(n => n.ActiveInHierarchy && n.Name is "btnResume" or "btnClose" && n.GetComponent<TidyRooms.Engine.UI.UIButton>() != null);
                if (close != null) g.Host.TapScreen(g.ScreenOf(close)); else g.Host.PressKey(Key.Back);
                g.Host.StepSeconds(1.2);
                solver.DismissAds();
            }
            // A start over in random play brings the tutorial back: follow it as a first-time player does.
            if (FollowTutorial(g, dog, solver)) tutorials++;
            bool Playable() => g.Runtime.ActiveSceneName == RoomScene.SceneName && MenuManager.activeMenu.Length == 0
                               && !GameData.bOutOfTime && !RoomScene.bPause && GameData.CompletedTasks < GameData.TotalTasks;
            g.Host.StepUntil(() => !RoomScene.bPause, 5);
            if (Playable())
            {
                g.Host.StepSeconds(2);
                solver.DismissAds();
                g.Host.StepUntil(() => g.Room.BlockAll is not { BlocksRaycasts: true }, 5);
            }
            if (Playable())
            {
                try { solver.Solve(); }
                catch (Xunit.Sdk.XunitException ex) when (ex is not Xunit.Sdk.EqualException)
                {
                    throw new RuleBroken(dog.Describe($"frame {dog.Frame}: the room could not be finished after random play: {ex.Message}"));
                }
                Assert.True(GameData.CompletedTasks == GameData.TotalTasks, dog.Describe($"frame {dog.Frame}: the solver left {GameData.TotalTasks - GameData.CompletedTasks} tasks"));
                finished++;
            }
            else
            {
                notPlayable++;
                var why = GameData.bOutOfTime ? "out of time" : GameData.CompletedTasks >= GameData.TotalTasks ? "done"
                    : MenuManager.activeMenu.Length > 0 ? MenuManager.activeMenu : RoomScene.bPause ? "paused" : "?";
                endings[why] = endings.GetValueOrDefault(why) + 1;
            }
            Enter();
        }
        Report($"room {room}: {dog.Frame / (double)FramesPerMinute:F1} simulated minutes, {player.Actions} actions, {episode} episodes: " +
               $"{finished} finished by the solver after random play, {left} left the room, {notPlayable} ended otherwise ({string.Join(", ", endings.Select(e => $"{e.Key} {e.Value}"))}); " +
               $"{tasksByChance} tasks done by chance, {tutorials} tutorials followed, {dog.TimeOuts} time-outs, pop-ups seen: {string.Join(" ", dog.PopUpsSeen)}; {clock.Elapsed.TotalSeconds:F0} s");
        Assert.True(finished > 0, $"room {room}: no episode ended in a state the solver could try");
    }

    /// <summary>Does what the tutorial's hand asks in each step until the tutorial is over; it must end. False with no tutorial running.</summary>
    private static bool FollowTutorial(TestGame g, Watchdog dog, RoomSolver solver)
    {
        if (!Tutorial.bTutorial || GameData.TutorialShown != 0 || g.Runtime.FindComponent<Tutorial>() is not { } tut) return false;
        Vector2 Grab(Item i) => g.Host.ToScreen(i.Node.TransformPoint(i.Node.GetComponent<TidyRooms.Engine.Physics.Collider2D>()!.Offset));
        long until = dog.Frame + 90 * 60;
        while (Tutorial.bTutorial && Tutorial.TutorialPhase != 100)
        {
            if (dog.Frame > until)
                throw new RuleBroken(dog.Describe($"frame {dog.Frame}: the tutorial did not end, it stays in step {Tutorial.TutorialPhase}"));
            // A task done in a step can bring an interstitial (random play may have turned them on); it holds the tutorial's time.
            solver.DismissAds();
            int phase = Tutorial.TutorialPhase;
            bool settled = !Item.bCleaning && !CleaningTool.bCleaning && CleaningTool.activeToolNo == 0;
            if (phase == 2 && settled && tut.F1Start?.FindChild("Tool01Mask") is { ChildCount: > 0 } slot && tut.F1End != null)
                g.Host.DragScreen(g.ScreenOf(slot.GetChild(0)), g.ScreenOf(tut.F1End));
            else if (phase == 4 && tut.F2Start is { ChildCount: > 0 } f2 && f2.GetChild(0).GetComponent<Item>() is { } blanket)
                g.Host.TapScreen(Grab(blanket));
            else if (phase == 7 && settled && tut.F3Start is { ChildCount: > 0 } f3 && f3.GetChild(0).GetComponent<Item>() is { } candle && tut.F3End != null)
                g.Host.DragScreen(Grab(candle), g.ScreenOf(tut.F3End) + (Grab(candle) - g.ScreenOf(candle.Node)));
            else if (phase == 9 && tut.btnHints != null)
                g.Host.TapScreen(g.ScreenOf(tut.btnHints.Node));
            g.Host.StepSeconds(0.5);
        }
        g.Host.StepSeconds(3);
        return true;
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string Play()
        {
            var g = new TestGame(new SettingsStore(null), 7);
            var player = new RandomPlayer(g, 7);
            using var dog = new Watchdog(g);
            g.EnterRoom(3);
            var trace = new System.Text.StringBuilder();
            g.Host.FrameDone += () => trace.Append(GameData.CompletedTasks).Append(',').Append(CleaningTool.activeToolNo).Append(';');
            player.Play(30 * 60);
            return player.LastActions + "|" + trace;
        }
        Assert.Equal(Play(), Play());
    }
}
