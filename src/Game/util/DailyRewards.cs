using System.Collections;
using System.Globalization;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Util;

/// <summary>
/// The daily-reward panel: counts consecutive playing days (1 to 6) from the time the player last
/// left the game, shows the panel with that day marked, and counts the day's coins up on collect.
/// The coins are for show; nothing else reads them.
/// </summary>
public sealed class DailyRewards : Component
{
    public const string LevelRewardKey = "LevelReward";
    public const string QuitTimeKey = "VremeQuit";
    /// <summary>Round-trip text of the leave time, the same on every machine and culture.</summary>
    public const string QuitTimeFormat = "o";

    public const string PanelName = "DailyReward";
    public const string ArrivalState = "DailyRewardArrival";
    public const string DepartingState = "DailyRewardDeparting";
    public const string DayState = "DailyRewardDay";

    /// <summary>Coins per streak day; index 0 is the streak before any leave time was stored.</summary>
    public static readonly int[] DailyRewardAmount = [0, 100, 200, 300, 400, 500, 1000];
    public static int LevelReward;

    public bool rewardCompleted;
    public UILabel? moneyText;
    public string timeQuitString = "";

    public enum StreakStep { Nothing, NextDay, Missed, Reset }

    // Evaluated before the first frame rather than in Awake: the animators enter their default
    // states after every Awake of the scene, which would undo the arrival.
    protected override void Start()
    {
        // The panel's builder hands over its coin label.
        if (moneyText != null) moneyText.Text = "0";
        else Log.Warn($"{PanelName} was given no coin label");

        LevelReward = Prefs.GetInt(LevelRewardKey, 0);
        timeQuitString = Prefs.GetString(QuitTimeKey, "");
        if (!Prefs.HasKey(QuitTimeKey) || !TryParseQuitTime(timeQuitString, out var quit))
        {
            LevelReward = 0;
            Prefs.SetInt(LevelRewardKey, 0);
            Statistics.StreakJudged(null, 0);
            Prefs.Save();
            return;
        }

        var step = Compare(quit, Now);
        Statistics.StreakJudged(step, LevelReward);
        switch (step)
        {
            case StreakStep.Nothing:
                return;
            case StreakStep.NextDay when LevelReward <= 5:
                Arrive();
                LevelReward += 1;
                MarkDay(LevelReward);
                break;
            default: // a wrap after day 6, a reset or a missed day
                LevelReward = 1;
                Arrive();
                MarkDay(1);
                break;
        }

        for (int day = 1; day < LevelReward; day++) MarkCollected(day);
        PlayOn(Rt.FindRequired("Day" + LevelReward), DayState);
        Prefs.SetInt(LevelRewardKey, LevelReward);
        Prefs.Save();
        Album.JudgeStickers();
    }

    /// <summary>
    /// What the days between leaving (<paramref name="quit"/>) and today do to the streak. Only the
    /// day numbers decide a month change: the last day of a month then the 1st of any later month
    /// is the next day.
    /// </summary>
    public static StreakStep Compare(DateTime quit, DateTime today)
    {
        if (today.Year > quit.Year)
            return quit.Day == 31 && today.Day == 1 ? StreakStep.NextDay : StreakStep.Reset;
        // A clock set back past new year: like a leave time later than today, leave it be.
        if (today.Year < quit.Year) return StreakStep.Nothing;

        if (today.Month == quit.Month)
        {
            int gap = today.Day - quit.Day;
            return gap == 1 ? StreakStep.NextDay : gap > 1 ? StreakStep.Missed : StreakStep.Nothing;
        }

        if (today.Day != 1) return StreakStep.Reset;
        bool lastDay = quit.Month switch
        {
            1 or 3 or 5 or 7 or 8 or 10 or 12 => quit.Day == 31,
            4 or 6 or 9 or 11 => quit.Day == 30,
            _ => quit.Day >= 28,
        };
        return lastDay ? StreakStep.NextDay : StreakStep.Reset;
    }

    public static string FormatQuitTime(DateTime time) => time.ToString(QuitTimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseQuitTime(string text, out DateTime time) =>
        DateTime.TryParseExact(text, QuitTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);

    private static DateTime Now => Runtime.Current.Platform.Clock.Now;

    private void Arrive() => PlayOn(Rt.FindRequired(PanelName), ArrivalState);

    private static void MarkDay(int day)
    {
        // (255, 255, 255, 1): the components clamp to 1, so the marker shows opaque white.
        if (Runtime.Current.FindRequired("Day" + day + "/Image")?.GetComponent<UIImage>() is { } img) img.Color = Color.White;
        // A check says which day it is without the colour.
        Runtime.Current.Find("Day" + day)?.FindChild("Check")?.SetActive(true);
    }

    /// <summary>
    /// A day of this streak already collected: muted, with its check stamped over the picture, so
    /// it reads apart from the days to come and from today (checked at the corner) without colour.
    /// </summary>
    private static void MarkCollected(int day)
    {
        if (Runtime.Current.Find("Day" + day) is not { } card) return;
        if (card.FindChild("Check") is { } check)
        {
            check.SetActive(true);
            if (check.GetComponent<RectTransform>() is { } r)
            {
                r.AnchoredPosition = Scenes.DailyRewardPanel.CollectedCheckAt;
                r.SizeDelta = Scenes.DailyRewardPanel.CollectedCheckSize;
            }
        }
        if (card.FindChild("BG")?.GetComponent<UIImage>() is { } bg) bg.Color = Scenes.DailyRewardPanel.Collected;
        if (card.FindChild("Image")?.GetComponent<UIImage>() is { } img) img.Color = Scenes.DailyRewardPanel.CollectedPicture;
    }

    private static void PlayOn(Node? node, string state) => node?.GetComponent<Animator>()?.Play(state);

    public void Collect()
    {
        if (LevelReward == 6) TakeSixthReward();
        else TakeReward();
    }

    public void TakeReward()
    {
        if (rewardCompleted) return;
        if (LevelReward != 6)
        {
            int amount = LevelReward >= 0 && LevelReward < DailyRewardAmount.Length ? DailyRewardAmount[LevelReward] : 0;
            StartRoutine(nameof(moneyCounter), amount);
        }
        rewardCompleted = true;
    }

    public void TakeSixthReward()
    {
        if (rewardCompleted) return;
        rewardCompleted = true;
    }

    public IEnumerator moneyCounter(int amount)
    {
        int count = moneyText != null && int.TryParse(moneyText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : 0;
        int goal = count + amount;
        int step = amount / 10;
        while (count != goal)
        {
            count += step;
            if (moneyText != null) moneyText.Text = count.ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(0.07f);
        }
        StoreQuitTime();
        yield return new WaitForSeconds(0.2f);
        PlayOn(Rt.FindRequired(PanelName), DepartingState);
    }

    public void HideAfterSixtDay() => PlayOn(Rt.FindRequired(PanelName), DepartingState);

    private void StoreQuitTime()
    {
        StoreLeaveTime(Now);
        timeQuitString = Prefs.GetString(QuitTimeKey, "");
    }

    /// <summary>Records when the player left (or collected) and saves.</summary>
    public static void StoreLeaveTime(DateTime time)
    {
        Prefs.SetString(QuitTimeKey, FormatQuitTime(time));
        Prefs.Save();
    }
}
