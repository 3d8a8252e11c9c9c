/*
 * Checks the daily reward from the date rule up to the panel: which streak day a visit brings,
 * what the panel shows, how coins are counted and when the leave time is stored. Most tests build
 * a Fixture, which writes a streak and a leave time to a settings file, sets a manual clock and
 * loads a scene holding the panel. They then step the game or click, and read the panel's nodes,
 * the store in memory or the file loaded afresh. DailyRewards.LevelReward is static, so it
 * reflects the latest fixture only.
 */
using System.Globalization;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;
using TidyRooms.Util;
using Step = TidyRooms.Util.DailyRewards.StreakStep;

namespace TidyRooms.Game.Tests.Util;

/// <summary>
/// xUnit makes a new instance for each test case, so each gets its own temporary directory, which
/// Dispose removes with the settings file in it.
/// </summary>
public sealed class DailyRewardsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-rewards").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The panel alone in a scene, over a store saved to disk so saves can be seen.</summary>
    private sealed class Fixture
    {
        public readonly TestGame Game;
        public readonly SettingsStore Store;
        public readonly ManualClock Clock;
        public Node Panel = null!;

        /// <summary>
        /// The order matters: the settings are saved and the clock is set before the scene loads,
        /// because the panel decides on its step from them while loading or in the first frame. A
        /// null streak or quit leaves its key out of the store.
        /// </summary>
        public Fixture(string dir, DateTime today, int? streak, string? quit)
        {
            Store = new SettingsStore(Path.Combine(dir, "settings.json"));
            if (streak is { } s) Store.SetInt(DailyRewards.LevelRewardKey, s);
            if (quit != null) Store.SetString(DailyRewards.QuitTimeKey, quit);
            Store.Save();
            Game = new TestGame(Store);
            // The static value outlives a test, so it is set to -1, which no test expects. A later
            // match then proves that this fixture's panel set it.
            DailyRewards.LevelReward = -1;
            Clock = (ManualClock)Game.Platform.Clock;
            Clock.Now = today;
            // The callback runs when the scene is loaded below, and only then is Panel assigned.
            Game.Runtime.RegisterScene("Rewards", rt =>
            {
                var camera = new Node("Main Camera");
                camera.AddComponent<ClickSoundProbe>();
                var canvas = RoomSceneBuilder.MakeCanvas("Canvas");
                canvas.AddComponent<MenuManager>();
                Panel = DailyRewardPanel.Build(PopUps.Container(canvas), camera);
                rt.AddToScene(camera);
                rt.AddToScene(canvas);
            });
            Game.Runtime.LoadSceneNow("Rewards");
            Game.Host.Step();
            Assert.Equal("DailyReward", Panel.Name); // the name its paths start with
        }

        /// <summary>
        /// Takes the leave time as a date and writes it in the game's own format; the string form
        /// above also allows missing or unreadable text.
        /// </summary>
        public Fixture(string dir, DateTime today, int streak, DateTime quit)
            : this(dir, today, streak, DailyRewards.FormatQuitTime(quit)) { }

        /// <summary>
        /// These properties look their node up on each read, so they give the state after the
        /// latest step. A wrong path ends in a null reference, not in a default value.
        /// </summary>
        public DailyRewards Rewards => Panel.GetComponent<DailyRewards>()!;
        public string PanelState => Panel.GetComponent<Animator>()!.CurrentState;
        public string DayState(int day) => Panel.FindChild(DayPath(day))!.GetComponent<Animator>()!.CurrentState;
        public Color DayColor(int day) => Panel.FindChild(DayPath(day) + "/Image")!.GetComponent<UIImage>()!.Color;
        public string Coins => Panel.FindChild("AnimationHolder/Body/CoinsHolder/AnimationHolder/Text")!.GetComponent<UILabel>()!.Text;
        public bool Blocks => Panel.FindChild("Dim")!.ActiveInHierarchy;
        /// <summary>
        /// Reads the store in memory. To prove that something was saved, a test has to load the
        /// file again.
        /// </summary>
        public string StoredQuit => Store.GetString(DailyRewards.QuitTimeKey, "(none)");
        public UIButton CollectButton => Panel.FindChild("AnimationHolder/Body/btnCollect")!.GetComponent<UIButton>()!;

        private static string DayPath(int day) => DayPathOf(day);
    }

    private static string DayPathOf(int day) => "AnimationHolder/Body/DaysHolder/Day" + day;

    /// <summary>
    /// The hour defaults to noon, so rows that name no hour differ by whole days.
    /// </summary>
    private static DateTime D(int year, int month, int day, int hour = 12) => new(year, month, day, hour, 0, 0);

    /// <summary>
    /// Rows hold the leave date, today and the step. Hours do not count: 23:00 to midnight is a
    /// next day, 08:00 to 20:00 is nothing. Within a month a gap of one day advances and a longer
    /// one is a miss. Into a later month only the last day followed by the 1st advances: 28
    /// February 2026 to 1 March is a next day, 27 February a reset.
    /// </summary>
    public static TheoryData<DateTime, DateTime, Step> Dates => new()
    {
        { D(2026, 3, 5), D(2026, 3, 6, 8), Step.NextDay },
        { D(2026, 3, 5, 23), D(2026, 3, 6, 0), Step.NextDay },
        { D(2026, 3, 5), D(2026, 3, 8), Step.Missed },
        { D(2026, 3, 5, 8), D(2026, 3, 5, 20), Step.Nothing },
        { D(2026, 3, 6), D(2026, 3, 5), Step.Nothing },
        { D(2026, 2, 28), D(2026, 3, 1), Step.NextDay },
        { D(2026, 2, 27), D(2026, 3, 1), Step.Reset },
        { D(2028, 2, 29), D(2028, 3, 1), Step.NextDay },
        { D(2026, 3, 31), D(2026, 4, 1), Step.NextDay },
        { D(2026, 3, 30), D(2026, 4, 1), Step.Reset },
        { D(2026, 4, 30), D(2026, 5, 1), Step.NextDay },
        { D(2026, 4, 29), D(2026, 5, 1), Step.Reset },
        { D(2026, 3, 20), D(2026, 4, 2), Step.Reset },
        // Only the day numbers decide across months and years.
        { D(2026, 1, 31), D(2026, 3, 1), Step.NextDay },
        { D(2025, 12, 31), D(2026, 1, 1), Step.NextDay },
        { D(2025, 12, 31), D(2027, 1, 1), Step.NextDay },
        { D(2025, 12, 30), D(2026, 1, 1), Step.Reset },
        { D(2025, 12, 31), D(2026, 1, 2), Step.Reset },
        { D(2026, 1, 1), D(2025, 12, 31), Step.Nothing },
    };

    [Theory, MemberData(nameof(Dates))]
    public void The_leave_date_and_today_decide_the_step(DateTime quit, DateTime today, Step expected) =>
        Assert.Equal(expected, DailyRewards.Compare(quit, today));

    /// <summary>
    /// The leave date is fixed at 5 March, so todayDay 6 is the next day and 8 is a gap of three
    /// days.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 4)]   // next day
    [InlineData(0, 6, 1)]   // a leave time stored but no streak yet
    [InlineData(5, 6, 6)]
    [InlineData(6, 6, 1)]   // wraps after the sixth day
    [InlineData(3, 8, 1)]   // missed days
    public void A_new_day_brings_the_panel_in_with_the_streak_day_marked_and_stored(int streak, int todayDay, int expected)
    {
        var f = new Fixture(_dir, D(2026, 3, todayDay, 9), streak, D(2026, 3, 5, 18));

        Assert.Equal(expected, DailyRewards.LevelReward);
        Assert.Equal(DailyRewards.ArrivalState, f.PanelState);
        Assert.True(f.Blocks);
        // With expected 4, days 1 to 3 are collected, day 4 is white and pulsing, days 5 and 6 are
        // grey, and the check marks show on days 1 to 4.
        for (int day = 1; day <= 6; day++)
        {
            // Collected days are checked and muted, the day reached checked in colour and pulsing, the rest grey.
            var picture = day < expected ? DailyRewardPanel.CollectedPicture : day == expected ? Color.White : DailyRewardPanel.Unreached;
            Assert.Equal(picture, f.DayColor(day));
            Assert.Equal(day == expected ? DailyRewards.DayState : "Idle", f.DayState(day));
            Assert.Equal(day <= expected, f.Panel.FindChild(DayPathOf(day) + "/Check")!.ActiveSelf);
            var card = f.Panel.FindChild(DayPathOf(day) + "/BG")!.GetComponent<UIImage>()!.Color;
            Assert.Equal(day < expected, card == DailyRewardPanel.Collected);
        }
        Assert.Equal("0", f.Coins);
        // Loaded from disk to show that the new streak was saved. The default of -1 makes a
        // missing key fail, and the leave time must still be the old one, since arriving does not
        // count as leaving.
        var reread = SettingsStore.Load(f.Store.Path);
        Assert.Equal(expected, reread.GetInt(DailyRewards.LevelRewardKey, -1));
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 5, 18)), reread.GetString(DailyRewards.QuitTimeKey));

        f.Game.Host.StepSeconds(1);
        Assert.Equal("Shown", f.PanelState);
    }

    [Fact]
    public void Across_a_month_end_the_streak_advances_only_from_the_last_day()
    {
        // Both fixtures use the same directory; the second writes both keys again. LevelReward is
        // static, so the first result has to be checked before the second fixture is built.
        new Fixture(_dir, D(2026, 3, 1), 4, D(2026, 2, 27));
        Assert.Equal(1, DailyRewards.LevelReward);

        var f = new Fixture(_dir, D(2026, 3, 1), 4, D(2026, 2, 28));
        Assert.Equal(5, DailyRewards.LevelReward);
        Assert.Equal(Color.White, f.DayColor(5));
    }

    [Fact]
    public void Coming_back_the_same_day_shows_and_stores_nothing()
    {
        // Twelve hours apart but on one date. LevelReward must still become 3, which shows that
        // the stored streak is read even when the panel stays hidden.
        var f = new Fixture(_dir, D(2026, 3, 5, 20), 3, D(2026, 3, 5, 8));

        Assert.Equal(3, DailyRewards.LevelReward);
        Assert.False(f.Store.HasUnsavedChanges);
        Assert.Equal(3, f.Store.GetInt(DailyRewards.LevelRewardKey));
        Assert.Equal("Hidden", f.PanelState);
        Assert.False(f.Blocks);
        Assert.All(Enumerable.Range(1, 6), d => Assert.Equal(DailyRewardPanel.Unreached, f.DayColor(d)));
    }

    /// <summary>
    /// In turn: no key at all, empty text, a date in another format, and text that is no date.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("05/03/2026 18:00:00")]
    [InlineData("yesterday")]
    public void Without_a_readable_leave_time_the_streak_is_zero_and_nothing_is_shown(string? quit)
    {
        var f = new Fixture(_dir, D(2026, 3, 6), 4, quit);

        Assert.Equal(0, DailyRewards.LevelReward);
        // The stored streak was 4, so a zero on disk means it was overwritten and not just ignored
        // in memory.
        Assert.Equal(0, SettingsStore.Load(f.Store.Path).GetInt(DailyRewards.LevelRewardKey, -1));
        Assert.Equal("Hidden", f.PanelState);
        Assert.False(f.Blocks);
    }

    [Fact]
    public void The_leave_time_reads_back_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fa-IR"); // another calendar and other digits
            var time = new DateTime(2026, 3, 5, 18, 30, 15, 250);
            var text = DailyRewards.FormatQuitTime(time);
            Assert.StartsWith("2026-03-05T18:30:15.25", text);
            Assert.True(DailyRewards.TryParseQuitTime(text, out var back));
            // DateTime equality compares ticks, so the 250 milliseconds have to survive the round
            // trip as well.
            Assert.Equal(time, back);

            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // The text written under one culture is now read under another. The streak goes from 2
            // to 3 only if it is still understood as 5 March.
            new Fixture(_dir, D(2026, 3, 6), 2, text);
            Assert.Equal(3, DailyRewards.LevelReward);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Collecting_on_day_two_counts_200_coins_in_ten_steps_then_stores_the_time_and_leaves()
    {
        var f = new Fixture(_dir, D(2026, 3, 6, 9), 1, D(2026, 3, 5, 18));
        Assert.Equal(2, DailyRewards.LevelReward);
        f.Game.Host.StepSeconds(1);
        var collectedAt = D(2026, 3, 6, 9).AddMinutes(3);
        // Moved three minutes past the loading time, so the stored time can be told from the one
        // at which the panel appeared.
        f.Clock.Now = collectedAt;

        var shown = new List<string>();
        f.CollectButton.Click();
        f.CollectButton.Click(); // once per visit
        // Read before any frame is stepped: the expected list starts at 20, so the first step has
        // to land within the click itself.
        shown.Add(f.Coins);
        while (f.Coins != "200" && shown.Count < 200)
        {
            f.Game.Host.Step();
            // Only changes are recorded, so a value that stays for several frames appears once. A
            // second count started by the second click would disturb the list.
            if (shown[^1] != f.Coins) shown.Add(f.Coins);
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (i * 20).ToString(CultureInfo.InvariantCulture)), shown);
        // The time includes the fixture's one frame and the second stepped above. Ten steps have
        // nine waits between them, each 5 frames at 60 a second (0.083 s), so 0.75 s more and
        // about 1.77 s in all.
        Assert.InRange(f.Game.Runtime.Time, 1.6, 1.8); // 0.07 s a step, rounded up to whole frames
        Assert.True(f.Rewards.rewardCompleted);

        // The leave time is written once the count has landed.
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 5, 18)), f.StoredQuit);
        f.Game.Host.StepSeconds(0.1);
        Assert.Equal(DailyRewards.FormatQuitTime(collectedAt), f.StoredQuit);
        Assert.False(f.Store.HasUnsavedChanges);
        Assert.Equal("Shown", f.PanelState);

        // The panel stays shown for a moment after the time is stored, departs within this step
        // and is hidden half a second later.
        f.Game.Host.StepSeconds(0.22);
        Assert.Equal(DailyRewards.DepartingState, f.PanelState);
        f.Game.Host.StepSeconds(0.5);
        Assert.Equal("Hidden", f.PanelState);
        Assert.False(f.Blocks);
        Assert.Equal("200", f.Coins);
        Assert.Equal(0, f.Game.Runtime.ActiveRoutineCount);
    }

    [Fact]
    public void Collecting_on_day_six_counts_nothing_and_the_button_sends_the_panel_away()
    {
        var f = new Fixture(_dir, D(2026, 3, 6), 5, D(2026, 3, 5));
        Assert.Equal(6, DailyRewards.LevelReward);
        f.Game.Host.StepSeconds(1);

        f.Rewards.TakeReward(); // the sixth day has no count even through this door
        Assert.True(f.Rewards.rewardCompleted);
        // Twice as long as the whole count on day two, so a count that had started would show by
        // now. The leave time must not change either.
        f.Game.Host.StepSeconds(1.5);
        Assert.Equal("0", f.Coins);
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 5)), f.StoredQuit);
        Assert.Equal("Shown", f.PanelState);

        f.CollectButton.Click();
        f.Game.Host.Step();
        Assert.Equal(DailyRewards.DepartingState, f.PanelState);
        f.Game.Host.StepSeconds(1);
        Assert.Equal("0", f.Coins);
        Assert.False(f.Blocks);
    }

    [Fact]
    public void Collecting_at_streak_zero_stores_the_time_at_once_and_the_panel_leaves()
    {
        // With neither key stored the streak is zero and the panel never comes in, so Collect is
        // called directly and not through the button.
        var f = new Fixture(_dir, D(2026, 3, 6, 10), null, null);
        Assert.Equal(0, DailyRewards.LevelReward);

        f.Rewards.Collect();
        // No frame has been stepped since Collect: with no coins to count, the time is written
        // within the call.
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 10)), f.StoredQuit);
        Assert.Equal("0", f.Coins);
        f.Game.Host.StepSeconds(0.22);
        Assert.Equal(DailyRewards.DepartingState, f.PanelState);
    }

    [Fact]
    public void Pausing_and_quitting_store_the_leave_time_on_any_screen()
    {
        // The leave time is from the same day, so the streak does not move. Each event below gets
        // its own hour, which shows which one wrote the value.
        var f = new Fixture(_dir, D(2026, 3, 6, 10), 2, D(2026, 3, 6, 8));
        var rt = f.Game.Runtime;

        f.Clock.Now = D(2026, 3, 6, 11);
        rt.NotifyPause(false); // resuming is not leaving
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 8)), f.StoredQuit);
        rt.NotifyPause(true);
        // Read from the file, since a value held only in memory would be lost if the game ended
        // while paused.
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 11)), SettingsStore.Load(f.Store.Path).GetString(DailyRewards.QuitTimeKey));
        rt.NotifyPause(false);

        f.Clock.Now = D(2026, 3, 6, 12);
        rt.NotifyQuit();
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 12)), SettingsStore.Load(f.Store.Path).GetString(DailyRewards.QuitTimeKey));

        // Without the panel (a room, the map) leaving still counts, or the streak would never start.
        rt.RegisterScene("Empty", _ => { });
        // Replaces the panel's scene with an empty one, so what stores the time from here on
        // cannot depend on the panel's node.
        rt.LoadSceneNow("Empty");
        f.Clock.Now = D(2026, 3, 6, 13);
        rt.NotifyPause(true);
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 13)), SettingsStore.Load(f.Store.Path).GetString(DailyRewards.QuitTimeKey));
        f.Clock.Now = D(2026, 3, 6, 14);
        rt.NotifyQuit();
        Assert.Equal(DailyRewards.FormatQuitTime(D(2026, 3, 6, 14)), SettingsStore.Load(f.Store.Path).GetString(DailyRewards.QuitTimeKey));
    }
}

/// <summary>The home screen's click sound, which the panel's button names.</summary>
public sealed class ClickSoundProbe : TidyRooms.Engine.Component
{
    public int Clicks;
    public void ClickSound() => Clicks++;
}
