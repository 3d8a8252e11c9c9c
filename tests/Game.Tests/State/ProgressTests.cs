/*
 * Plays whole games through TestGame and checks that rooms, switches and the tutorial flag come
 * back from a SettingsStore. Most tests fill or load a store, build a TestGame on it, and then
 * look at static classes such as GameData, SoundManager and Tutorial or at the scene's nodes.
 * Prefs writes into the store of the game built last, so a game has to exist before a test calls
 * Prefs. Two tests at the end bend the static ItemsData tables and one swaps the static clip
 * source; each puts the old state back in a finally block.
 */
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.State;

/// <summary>What the player earned and chose outlives the run: rooms, switches, the tutorial.</summary>
[Collection(ItemsDataState.Name)]
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-progress").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Nothing is at this path until a store saves, so the first Load in a test starts from a
    /// missing file.
    /// </summary>
    private string SettingsFile => Path.Combine(_dir, "settings.json");
    /// <summary>
    /// A missing button component throws here instead of reading as a closed room, so a False
    /// assertion can't pass for that reason.
    /// </summary>
    private static bool RoomOpen(TestGame g, int room) => g.Node("ButtonPlayRoom" + room).GetComponent<UIButton>()!.Interactable;

    /// <summary>
    /// Two games run one after the other on one file. They share nothing but that file, so whatever
    /// the second one knows was saved by the first while it was being played.
    /// </summary>
    [Fact]
    public void Room_1_played_to_the_end_leaves_room_2_open_after_a_restart_on_the_same_file()
    {
        var first = new TestGame(SettingsStore.Load(SettingsFile));
        // Written after the game is built, so it lands in this game's store, and before Launch, so
        // the tutorial already counts as shown.
        Prefs.SetInt(GameData.TutorialKey, 1);
        first.Launch();
        first.Tap("btnSound"); // the player turns the sound off
        first.Tap("btnPlay");
        Assert.True(first.Host.StepUntil(() => first.Runtime.ActiveSceneName == "Map", 1));
        // The scene's name changes first; one more frame runs before the test taps a button in it.
        first.Host.Step();
        first.Tap("ButtonPlayRoom1");
        Assert.True(first.Host.StepUntil(() => first.Runtime.ActiveSceneName == "Room", 1));
        first.Host.Step();
        var solver = new RoomSolver(first);
        solver.Solve();
        solver.DismissAds();
        first.WaitOpen("PopUpLevelCompleted");
        // Finishing room 1 moves the last open room from 1 to 2, and this is the figure the second
        // game has to find.
        Assert.Equal(2, GameData.LastLevel);
        // The process dies here: no quit notice, nothing saved on the way out.

        var second = new TestGame(SettingsStore.Load(SettingsFile));
        // Still 1 although the file holds 2: Launch has not run yet, so the 2 seen later must come
        // from the file and not from a leftover static.
        Assert.Equal(1, GameData.LastLevel); // fresh statics, as in a new process
        second.Launch();
        Assert.Equal(0, SoundManager.soundOn);
        second.Tap("btnPlay");
        Assert.True(second.Host.StepUntil(() => second.Runtime.ActiveSceneName == "Map", 1));
        second.Host.Step();
        Assert.True(RoomOpen(second, 1));
        Assert.True(RoomOpen(second, 2));
        // Room 3 shows that the restart opens rooms up to the stored one and not simply all of
        // them.
        Assert.False(RoomOpen(second, 3));
        second.Tap("ButtonPlayRoom2");
        Assert.True(second.Host.StepUntil(() => second.Runtime.ActiveSceneName == "Room", 1));
        second.Host.Step();
        Assert.Equal(2, RoomScene.selectedRoom);
        Assert.False(Tutorial.bTutorial);
    }

    /// <summary>
    /// Null stands for no stored value. Anything below 1 reads as 1 and anything past the last room
    /// as the last, so 0 and -4 give 1, and last + 4 gives last.
    /// </summary>
    public static TheoryData<int?, int> StoredLastRooms()
    {
        int last = TidyRooms.Data.RoomCatalogue.Count;
        return new() { { null, 1 }, { 3, 3 }, { last, last }, { 0, 1 }, { -4, 1 }, { last + 4, last } };
    }

    [Theory]
    [MemberData(nameof(StoredLastRooms))]
    public void The_stored_last_room_is_read_back_within_the_rooms_there_are(int? stored, int open)
    {
        // The value goes into the store before the game is built, as if an earlier run had left
        // it.
        var store = new SettingsStore(null);
        if (stored is { } s) store.SetInt(GameData.LastLevelKey, s);
        var g = new TestGame(store).Open("Map");
        Assert.Equal(open, GameData.LastLevel);
        var rooms = Enumerable.Range(1, TidyRooms.Data.RoomCatalogue.Count);
        // Compares the whole row of buttons, so an open value of 3 must give true for rooms 1 to 3
        // and false for the rest.
        Assert.Equal(rooms.Select(r => r <= open), rooms.Select(r => RoomOpen(g, r)));
    }

    /// <summary>
    /// A value of the wrong type must fall back to the first room and not stop the map from
    /// opening.
    /// </summary>
    [Fact]
    public void A_last_room_stored_as_text_counts_as_room_1()
    {
        var store = new SettingsStore(null);
        store.SetString(GameData.LastLevelKey, "five");
        new TestGame(store).Open("Map");
        Assert.Equal(1, GameData.LastLevel);
    }

    /// <summary>Makes several changes inside one frame's updates.</summary>
    private sealed class Changer : Component
    {
        /// <summary>
        /// Runs in the next update only, as it is cleared after the call; later frames make no
        /// further changes.
        /// </summary>
        public Action? OnUpdate;
        protected override void Update() { OnUpdate?.Invoke(); OnUpdate = null; }
    }

    [Fact]
    public void Changes_reach_the_disk_at_the_end_of_the_frame_they_were_made_in()
    {
        var store = new SettingsStore(SettingsFile);
        var g = new TestGame(store).Open("Home");
        var changer = new Node("Changer").AddComponent<Changer>();
        g.Runtime.AddToScene(changer.Node);
        // One frame with the component in the scene and nothing to do, so that the next Step is
        // the one that makes the changes.
        g.Host.Step();

        // Starts as true so that the test fails if the callback never runs.
        bool onDiskMidFrame = true;
        changer.OnUpdate = () =>
        {
            Prefs.SetInt("alreadyRated", 1);
            Prefs.SetInt(SoundManager.SoundOnKey, 0);
            // Loads the file afresh, because the store in memory already has the change. A file
            // that does not exist yet counts as not written.
            onDiskMidFrame = File.Exists(SettingsFile) && SettingsStore.Load(SettingsFile).HasKey("alreadyRated");
        };
        g.Host.Step();
        Assert.False(onDiskMidFrame);
        var disk = SettingsStore.Load(SettingsFile);
        Assert.Equal(1, disk.GetInt("alreadyRated"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, disk.GetInt(SoundManager.SoundOnKey, -1));
        Assert.False(store.HasUnsavedChanges);
    }

    [ExpectsWarningLines]
    [Fact]
    public void A_store_that_cannot_be_written_is_retried_now_and_then_not_every_frame()
    {
        // A folder where the file should be: every save fails.
        var path = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(path);
        var store = new SettingsStore(path);
        int failures = 0;
        store.SaveFailed += _ => failures++;
        int Failures() => failures;
        var g = new TestGame(store).Open("Home"); // the first run writes the sound switch at once
        // Opening the game already fails to save at least once, so the later checks count from
        // this figure and not from zero.
        int failed = Failures();
        Assert.True(failed >= 1);
        Prefs.SetInt("alreadyRated", 1);
        // One second short of the retry time: the new change alone must not bring on another
        // attempt.
        g.Host.StepSeconds(SaveOnChange.RetryAfterSeconds - 1);
        Assert.Equal(failed, Failures());
        // The two waits add up to 0.1 seconds past the retry time, which leaves room for exactly
        // one more failure.
        g.Host.StepSeconds(1.1);
        Assert.Equal(failed + 1, Failures());
        Assert.True(store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void On_a_fresh_file_a_room_other_than_the_first_plays_without_the_tutorial(int room)
    {
        var g = new TestGame().EnterRoom(room, tutorialDone: false);
        Assert.False(Tutorial.bTutorial);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        int start = GameData.TimeLeft;
        // The extra 0.1 makes sure that two whole seconds have been counted off.
        g.Host.StepSeconds(2.1);
        Assert.True(GameData.TimeLeft <= start - 2, "the clock stood still");

        // Items take the pointer: one is picked up and carried.
        var item = g.Items().First(i => i.itemActionType == ItemActionType.move && g.Runtime.Pointer.TargetAt(g.Host.ToScreen(g.World(i.Node))) == i.Node);
        var from = g.World(item.Node);
        // Press and moves each get a frame of their own, so the room sees a drag under way and not
        // one jump.
        g.Host.PressWorld(from); g.Host.Step();
        g.Host.MoveWorld(from + new System.Numerics.Vector2(0.5f, 0.5f)); g.Host.Step();
        g.Host.MoveWorld(from + new System.Numerics.Vector2(1f, 1f)); g.Host.Step();
        Assert.True(item.bDrag);
        Assert.Equal(0, GameData.TutorialShown); // still to come, in room 1

        var g1 = new TestGame().EnterRoom(1, tutorialDone: false);
        Assert.True(Tutorial.bTutorial);
    }

    [Fact]
    public void The_sound_switch_is_read_before_the_sounds_are_ready()
    {
        var saved = SoundManager.ClipSource;
        // This task never completes, so the clips stay pending for the whole test and the switch
        // can't have waited for them.
        var never = new TaskCompletionSource<IReadOnlyDictionary<string, AudioClip>>();
        SoundManager.ClipSource = never.Task;
        try
        {
            var store = new SettingsStore(null);
            store.SetInt(SoundManager.SoundOnKey, 0);
            var g = new TestGame(store).Open("Home");
            var home = g.Runtime.FindComponent<HomeScene>()!;
            Assert.Equal(0, SoundManager.soundOn);
            Assert.Same(home.SoundOff, home.BtnSoundIcon!.Sprite);
            Assert.True(SoundManager.Instance!.gameplayMusic!.Mute);
        }
        finally { SoundManager.ClipSource = saved; }
    }

    [Fact]
    public void A_missing_item_template_leaves_its_task_out_so_the_room_can_still_be_finished()
    {
        // The table is filled first, then given an entry whose name before the star matches no
        // template.
        ItemsData.Init(1);
        ItemsData.Room1.Add("NoSuchThing*1", new ItemData { ACTION = ItemActionType.move, START_POS_ANCHORS = "A1", END_POS_ANCHOR = "E1" });
        try
        {
            using var missing = Log.ExpectWarning("Missing resource: Items/Room1/NoSuchThing");
            using var leftOut = Log.ExpectWarning("No template Items/Room1/NoSuchThing");
            using var log = Log.Capture();
            var g = new TestGame().EnterRoom(1);
            // The total counts only tasks that have an item; with the broken entry in it, the room
            // could never reach its total.
            Assert.Equal(24, GameData.TotalTasks);
            Assert.Equal("24", g.Room.txtAllTasks!.Text);
            Assert.Contains(log.Lines, l => l.Contains("Items/Room1/NoSuchThing", StringComparison.Ordinal) && l.Contains("left out", StringComparison.Ordinal));
        }
        finally { ItemsData.Room1.Remove("NoSuchThing*1"); }
    }

    [Fact]
    public void A_missing_alternative_anchor_keeps_the_others_paired_with_their_templates()
    {
        ItemsData.Init(3);
        var entry = ItemsData.Room3["Cactus*1"];
        var (end2, prefab2) = (entry.END_POS_ANCHOR2, entry.PREFAB2);
        // Both fields are lists split at semicolons and paired by position: NoSuchAnchor goes with
        // Nothing, and E3 with Cactus.
        entry.END_POS_ANCHOR2 = "NoSuchAnchor;E3";
        entry.PREFAB2 = "Nothing;Cactus";
        try
        {
            using var expected = Log.ExpectWarning("Missing anchor ImageBG/Room3/NoSuchAnchor");
            using var log = Log.Capture();
            var g = new TestGame().EnterRoom(3);
            var cactus = g.Items().First(i => i.Name == "Cactus" && i.EndPosition!.Name == "E2");
            Assert.Equal(2, cactus.alternativeEndPositions.Length);
            // The missing anchor keeps its slot as null. Were it dropped, E3 would move to index 0
            // and be paired with the wrong template.
            Assert.Null(cactus.alternativeEndPositions[0]);
            Assert.Equal("E3", cactus.alternativeEndPositions[1]!.Name);
            Assert.Contains(log.Lines, l => l.Contains("NoSuchAnchor", StringComparison.Ordinal));
        }
        finally { (entry.END_POS_ANCHOR2, entry.PREFAB2) = (end2, prefab2); }
    }
}
