/*
 * Plays rooms with the pointer and keyboard solvers and compares Statistics and Stickers with
 * figures worked out separately from the room's table and clock. Other tests write a store's keys
 * or call the streak judge directly, to reach profiles and days that would take long to play.
 * Statistics, Stickers, GameData and Prefs are static and work on the store of the game built
 * last, so each test builds a TestGame before it reads them. Starting over must clear progress but
 * leave these figures standing.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Options;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;
using TidyRooms.Util;

namespace TidyRooms.Game.Tests.State;

/// <summary>The statistics and the stickers as rooms are played; starting over keeps them.</summary>
[Collection(ItemsDataState.Name)]
public sealed class StatisticsTests
{
    /// <summary>
    /// Counts the active room's entries for each kind of task. Kinds the room doesn't have get 0,
    /// so a figure counted under the wrong kind shows up too.
    /// </summary>
    private static Dictionary<TaskKind, int> TableKinds() =>
        Enum.GetValues<TaskKind>().ToDictionary(k => k, k => ItemsData.ActiveRoom.Count(e => TaskTally.KindOf(e.Value.ACTION) == k));

    [Fact]
    public void After_the_solver_tidies_a_room_twice_the_figures_count_both_and_keep_the_best()
    {
        var g = new TestGame(seed: 5).EnterRoom(2);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        // Taken once the opening pause is over, so the time measured from here covers play and the
        // end of the room.
        double startedAt = g.Runtime.Time;
        new RoomSolver(g).Solve();
        var kinds = TableKinds();
        Assert.Equal(GameData.TotalTasks, kinds.Values.Sum());
        // The countdown gives the time used: a room of 300 seconds finished with 220 left would
        // have taken 80.
        int taken = GameData.LevelTime(2) - GameData.TimeLeft;

        Assert.Equal(1, Statistics.TimesTidied(2));
        Assert.Equal(1, Statistics.RoomsTidied);
        Assert.Equal(StarRating.Last, Statistics.BestStarsOf(2));
        // A second either way is allowed, since the clock is read in whole seconds.
        Assert.InRange(Statistics.BestTime(2)!.Value, taken - 1, taken + 1);
        foreach (var (kind, n) in kinds) Assert.Equal(n, Statistics.TasksDone(kind));
        Assert.Equal(0, Statistics.HintsUsed);
        // Time tidying is the room's running time, not its opening pause or the end's pop-up.
        Assert.InRange(Statistics.SecondsTidying, taken - 1, taken + 1);
        // The runtime's clock goes on after the room's own has stopped, so more time must have
        // passed than was counted as tidying.
        Assert.True(g.Runtime.Time - startedAt > Statistics.SecondsTidying);
        // Kept in the store, not only in memory.
        Assert.Equal(kinds[TaskKind.Cleaned], Prefs.GetInt(Statistics.Tasks(TaskKind.Cleaned)));
        Assert.Equal(1, Prefs.GetInt(Statistics.Tidied(2)));
        var earned = new[] { "Room2", "NoHints", "Perfect" };
        foreach (var id in earned) Assert.True(Stickers.Has(Stickers.ById(id)!), $"{id} not earned");
        Assert.False(Stickers.Has(Stickers.ById("KeysOnly")!), "the solver used the pointer");

        // Again, with a hint and a drop that misses: both counted, the best kept, nothing earned twice.
        int best = Statistics.BestTime(2)!.Value;
        // Loads the same room again in the same game, so the second round adds to the first one's
        // figures.
        g.Runtime.LoadSceneNow(RoomScene.SceneName);
        g.Host.Step(1);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        g.Room.ShowHint();
        // Forty seconds go by after the hint, which makes this round slower than the first; the
        // best time must then stay as it was.
        g.Host.StepSeconds(40);
        var duster = g.Find("Tool01Mask")!.GetChild(0);
        // Drops the tool where it does not belong, which is the one wrong drop checked below.
        g.Host.DragScreen(g.Host.ToScreen(g.World(duster)), new Vector2(700, 60), 10);
        g.Host.StepSeconds(1);
        Assert.Equal(1, RoomRecord.WrongDrops);
        new RoomSolver(g).Solve();
        Assert.Equal(2, Statistics.TimesTidied(2));
        Assert.Equal(1, Statistics.HintsUsed);
        Assert.Equal(best, Statistics.BestTime(2));
        // Each kind counts again on a replay, so two rounds give twice the table's number.
        foreach (var (kind, n) in kinds) Assert.Equal(2 * n, Statistics.TasksDone(kind));
    }

    [Fact]
    public void The_best_time_is_what_the_countdown_used_not_the_tutorial_it_stood_still_for()
    {
        var g = new TestGame(seed: 5).EnterRoom(1, tutorialDone: false);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        Assert.True(Tutorial.bTutorial);
        g.Host.StepSeconds(30);
        // Thirty seconds of tutorial leave the countdown untouched at its full time.
        Assert.Equal(GameData.LevelTime(1), GameData.TimeLeft);
        // Over as its last hint ends it, then the room is played against the clock.
        Tutorial.bTutorial = false;
        GameData.TuturialOver();
        Tutorial.TutorialPhase = 100;
        g.Host.StepSeconds(5);
        new RoomSolver(g).Solve();
        int taken = GameData.LevelTime(1) - GameData.TimeLeft;
        // At least the five seconds stepped above were used, so the clock did start again. Had the
        // thirty seconds of tutorial been counted as well, the best time would fall outside the
        // range checked next.
        Assert.True(taken > 5);
        Assert.InRange(Statistics.BestTime(1)!.Value, taken - 1, taken + 1);
    }

    /// <summary>
    /// The counterpart of the pointer solver's run, which finished a room without earning KeysOnly.
    /// </summary>
    [Fact]
    public void A_room_tidied_with_the_keyboard_alone_earns_its_sticker()
    {
        var g = new TestGame(seed: 42).EnterRoom(1);
        new KeyboardSolver(g).Solve();
        Assert.True(Stickers.Has(Stickers.ById("KeysOnly")!));
        Assert.True(Stickers.Has(Stickers.ById("Room1")!));
    }

    [Fact]
    public void Starting_over_forgets_the_rooms_and_keeps_stickers_secrets_statistics_and_the_scrapbook()
    {
        var store = new SettingsStore(null);
        var g = new TestGame(store).EnterRoom(2);
        new RoomSolver(g).Solve();
        // A stored 0 must survive as well, so this key is set to 0 on purpose.
        store.SetInt(SecretsFound.Key(2), 0);
        store.SetInt(Scrapbook.StarsOf(2), 3);
        store.SetInt(Scrapbook.SecondsOf(2), 80);
        // Reads the store's private dictionary by its field name to list the keys; if that field
        // is renamed, this line has to change with it.
        var kept = store.GetType().GetField("_values", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Copied into a dictionary of its own before starting over, so the values compared later
        // are the old ones.
        var before = ((System.Collections.IDictionary)kept.GetValue(store)!).Keys.Cast<string>()
            .Where(k => k.StartsWith("Stat") || k.StartsWith("Sticker") || k.StartsWith("SecretsFound") || k.StartsWith("Scrapbook"))
            .ToDictionary(k => k, k => store.GetInt(k));
        // Shows that the snapshot has something in it; with an empty one the loop below would
        // check nothing.
        Assert.Contains("StickerRoom2", before.Keys);
        PlayOptions.StartOver();
        Assert.Equal(1, GameData.LastLevel);
        Assert.Equal(0, StarRating.Best(2));
        // The default of -99 tells a key that was removed from one that was kept with the value 0.
        foreach (var (k, v) in before) Assert.Equal(v, store.GetInt(k, -99));
        // The star rating of room 2 is gone, while the statistics still hold the best stars from
        // the same round.
        Assert.Equal(3, Statistics.BestStarsOf(2));
    }

    [Fact]
    public void The_daily_streak_keeps_counting_past_the_reward_s_six_days_and_a_missed_day_starts_it_again()
    {
        var store = new SettingsStore(null);
        // Built only so that the static Statistics work on this store.
        new TestGame(store);
        Statistics.StreakJudged(null, 0);
        Assert.Equal(1, Statistics.Streak);
        // Seven more days on top of the first make 8, while the reward's day stops at 6; the
        // streak must follow its own count.
        for (int day = 1; day <= 7; day++) Statistics.StreakJudged(DailyRewards.StreakStep.NextDay, Math.Min(day, 6));
        Assert.Equal(8, Statistics.Streak);
        // A step of Nothing leaves the streak alone, whatever reward day comes with it.
        Statistics.StreakJudged(DailyRewards.StreakStep.Nothing, 2);
        Assert.Equal(8, Statistics.Streak);
        Statistics.StreakJudged(DailyRewards.StreakStep.Missed, 3);
        Assert.Equal(1, Statistics.Streak);
        Assert.Equal(8, Statistics.LongestStreak);
        // A profile from before the count begins from the reward's own day.
        store.DeleteKey(Statistics.StreakKey);
        // Without a stored count the reward's day is used. It starts at 0, so day 4 is the fifth
        // day and gives 5.
        Statistics.StreakJudged(DailyRewards.StreakStep.NextDay, 4);
        Assert.Equal(5, Statistics.Streak);
    }

    [Fact]
    public void Arriving_home_on_the_third_day_in_a_row_earns_the_streak_sticker_and_its_strip_shows()
    {
        var store = new SettingsStore(null);
        store.SetString(DailyRewards.QuitTimeKey, DailyRewards.FormatQuitTime(new DateTime(2026, 12, 22, 20, 0, 0)));
        store.SetInt(DailyRewards.LevelRewardKey, 2);
        // Two days are already counted, so arriving home once as the next day makes 3, just enough
        // for Streak3.
        store.SetInt(Statistics.StreakKey, 2);
        var g = new TestGame(store).Open("Home");
        g.Host.Step(2);
        Assert.Equal(3, Statistics.Streak);
        Assert.True(Stickers.Has(Stickers.ById("Streak3")!));
        Assert.Equal("Streak3", StickerToast.Showing?.Id);
        Assert.Equal("New sticker: Three in a row!", g.Find(StickerToast.LayerName + "/" + StickerToast.NodeName + "/Text")!.GetComponent<TidyRooms.Engine.UI.UILabel>()!.Text);
        // Waits out the time on show and the slide away, with 0.2 seconds to spare.
        g.Host.StepSeconds(StickerToast.ShowSeconds + StickerToast.SlideSeconds + 0.2);
        Assert.Null(StickerToast.Showing);
        // Holds whether the strip's node is gone or only inactive.
        Assert.False(g.Find(StickerToast.LayerName + "/" + StickerToast.NodeName) is { ActiveSelf: true });
    }

    [Fact]
    public void A_profile_from_before_the_statistics_carries_its_rooms_and_stars_over_once()
    {
        var store = new SettingsStore(null);
        // Last room 4 means that rooms 1 to 3 were finished and 4 is merely open. Room 6 lies
        // beyond it but has a star, so it counts as tidied too.
        store.SetInt(GameData.LastLevelKey, 4);
        store.SetInt(StarRating.Key(2), 3);
        store.SetInt(StarRating.Key(6), 1);
        var g = new TestGame(store).Open("Home");
        g.Host.Step(2);
        Assert.Equal([1, 1, 1, 0, 0, 1, 0, 0], RoomCatalogue.All.Select(r => Statistics.TimesTidied(r.Number)));
        Assert.Equal(3, Statistics.BestStarsOf(2));
        foreach (var id in new[] { "Room1", "Room2", "Room3", "Room6", "ThreeStars" }) Assert.True(Stickers.Has(Stickers.ById(id)!), id);
        Assert.False(Stickers.Has(Stickers.ById("Room4")!));
        // Once: starting over and coming back changes nothing.
        PlayOptions.StartOver();
        // A second game on the same store would carry rooms over again if nothing marked the job
        // as done.
        new TestGame(store);
        Assert.Equal(1, Statistics.TimesTidied(3));
        Assert.Equal(0, StarRating.Best(2));
        Assert.Equal(3, Statistics.BestStarsOf(2));
    }
}
