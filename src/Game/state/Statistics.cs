using TidyRooms.Data;

namespace TidyRooms.State;

/// <summary>
/// The player's figures over every run: rooms tidied, best time and stars per room, tasks by kind,
/// hints, time spent tidying, the daily streak. Kept in the settings store, each under a key of its
/// own, and never touched by starting over. What changes every frame or every task is gathered
/// here and written at a room's end, on leaving a screen and when the game pauses or quits, so
/// play never waits for the disk.
/// </summary>
public static class Statistics
{
    public const string TidiedKey = "StatTidied";
    public const string BestSecondsKey = "StatBestTime";
    public const string BestStarsKey = "StatBestStars";
    public const string TasksKey = "StatTasks";
    public const string HintsKey = "StatHintsUsed";
    public const string SecondsKey = "StatSecondsTidying";
    public const string StreakKey = "StatStreak";
    public const string LongestStreakKey = "StatLongestStreak";
    /// <summary>Set once the figures of a profile older than the statistics have been carried over.</summary>
    public const string CarriedOverKey = "StatCarriedOver";

    /// <summary>The longest time a figure shows: 99:59:59.</summary>
    public const int MaxSeconds = 99 * 3600 + 59 * 60 + 59;

    public static string Tidied(int room) => TidiedKey + room;
    public static string BestSeconds(int room) => BestSecondsKey + room;
    public static string BestStars(int room) => BestStarsKey + room;
    public static string Tasks(TaskKind kind) => TasksKey + kind;

    private static double _pendingSeconds;
    private static int _pendingHints;
    private static readonly int[] PendingTasks = new int[TaskTally.Kinds];

    static Statistics() => RunStatics.Register(ResetForTests);

    public static void ResetForTests()
    {
        _pendingSeconds = 0;
        _pendingHints = 0;
        Array.Clear(PendingTasks);
    }

    private static int Read(string key, int max = int.MaxValue) => Prefs.ReadInt(key, 0, max) ?? 0;

    // ---- what the figures are --------------------------------------------------------------

    /// <summary>How often the room was tidied.</summary>
    public static int TimesTidied(int room) => Read(Tidied(room));

    /// <summary>Every room tidied, replays included.</summary>
    public static int RoomsTidied => RoomCatalogue.All.Sum(r => TimesTidied(r.Number));

    /// <summary>The least time the room took, in seconds; null before it was first tidied.</summary>
    public static int? BestTime(int room) => Prefs.ReadInt(BestSeconds(room), 1, MaxSeconds);

    /// <summary>The most stars the room earned, whatever starting over forgot.</summary>
    public static int BestStarsOf(int room) => Read(BestStars(room), 3);

    public static long TasksDone(TaskKind kind) => (long)Read(Tasks(kind)) + PendingTasks[(int)kind];

    public static long HintsUsed => (long)Read(HintsKey) + _pendingHints;

    /// <summary>Whole seconds spent in rooms while they ran.</summary>
    public static long SecondsTidying => (long)Read(SecondsKey) + (long)_pendingSeconds;

    /// <summary>Days in a row the game was played, today included; 0 before the first day was counted.</summary>
    public static int Streak => Read(StreakKey);

    public static int LongestStreak => Math.Max(Read(LongestStreakKey), Streak);

    // ---- what adds to them -----------------------------------------------------------------

    /// <summary>A task was done (counted once, by <see cref="TaskTally"/>).</summary>
    public static void TaskDone(TaskKind kind) => PendingTasks[(int)kind]++;

    public static void HintUsed() => _pendingHints++;

    /// <summary>Time passed in a room that runs.</summary>
    public static void Tidying(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) _pendingSeconds += seconds;
    }

    /// <summary>A room was tidied in <paramref name="seconds"/> with <paramref name="stars"/>.</summary>
    public static void RoomTidied(int room, int stars, int seconds)
    {
        Add(Tidied(room), 1);
        if (seconds > 0 && (BestTime(room) is not { } best || seconds < best)) Prefs.SetInt(BestSeconds(room), Math.Min(seconds, MaxSeconds));
        if (stars > BestStarsOf(room)) Prefs.SetInt(BestStars(room), Math.Clamp(stars, 0, 3));
        Flush();
    }

    /// <summary>Writes what was gathered into the store (whole seconds; the rest waits for more).</summary>
    public static void Flush()
    {
        for (int k = 0; k < PendingTasks.Length; k++)
        {
            if (PendingTasks[k] == 0) continue;
            Add(Tasks((TaskKind)k), PendingTasks[k]);
            PendingTasks[k] = 0;
        }
        if (_pendingHints > 0) { Add(HintsKey, _pendingHints); _pendingHints = 0; }
        int whole = (int)Math.Min(_pendingSeconds, int.MaxValue);
        if (whole > 0)
        {
            Add(SecondsKey, whole);
            _pendingSeconds -= whole;
        }
    }

    private static void Add(string key, int amount)
    {
        long sum = (long)Read(key) + amount;
        Prefs.SetInt(key, (int)Math.Min(sum, int.MaxValue));
    }

    /// <summary>
    /// The daily streak as the daily reward judged it at arrival (null: the first day ever). The
    /// reward's own count starts again after six days; this one keeps counting.
    /// </summary>
    /// <param name="rewardDayBefore">The reward's day as it was kept, before this arrival.</param>
    public static void StreakJudged(Util.DailyRewards.StreakStep? step, int rewardDayBefore)
    {
        int now = Streak;
        now = step switch
        {
            null => Math.Max(now, 1),
            Util.DailyRewards.StreakStep.NextDay => Math.Max(now, rewardDayBefore) + 1,
            Util.DailyRewards.StreakStep.Missed or Util.DailyRewards.StreakStep.Reset => 1,
            // the same day again: a profile from before this count starts from the reward's day
            _ => Math.Max(now, Math.Max(1, rewardDayBefore)),
        };
        Prefs.SetInt(StreakKey, now);
        if (now > Read(LongestStreakKey)) Prefs.SetInt(LongestStreakKey, now);
    }

    /// <summary>
    /// A profile from before the statistics: the rooms it unlocked and the stars it kept become its
    /// first figures, once, so its stickers need not be earned again.
    /// </summary>
    public static void CarryOverOldProgress()
    {
        if (Prefs.ReadInt(CarriedOverKey, 1, 1) == 1) return;
        // Read as the game reads it, so a value it tolerates raises no warning here.
        int unlocked = Math.Clamp(Prefs.GetInt(GameData.LastLevelKey, 1), 1, RoomCatalogue.Count);
        foreach (var r in RoomCatalogue.All)
        {
            int stars = Room.Feel.StarRating.Best(r.Number);
            bool tidied = stars > 0 || r.Number < unlocked;
            if (tidied && TimesTidied(r.Number) == 0) Prefs.SetInt(Tidied(r.Number), 1);
            if (stars > BestStarsOf(r.Number)) Prefs.SetInt(BestStars(r.Number), stars);
        }
        Prefs.SetInt(CarriedOverKey, 1);
    }
}
