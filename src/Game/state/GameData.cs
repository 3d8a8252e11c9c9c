using TidyRooms.Data;
using TidyRooms.Room;
using TidyRooms.Ui;

namespace TidyRooms.State;

/// <summary>State of the running level and of the player's progress, shared by every component.</summary>
public static class GameData
{
    public const string LastLevelKey = "LastLevel";
    public const string TutorialKey = "TUTORIAL";

    public static int CurrentLevel = 1;
    /// <summary>Highest unlocked room; read back from the store at start, so unlocked rooms stay open.</summary>
    public static int LastLevel = 1;
    public static int TimeLeft = 285;
    public static bool bOutOfTime;
    public static int VideoBonusTime = 60;
    public static int CompletedTasks;
    public static int TotalTasks = 24;
    public static int HintsLeft = 3;
    public static int VideoHints = 2;
    public static bool bWatchVideoReady;
    public static float AnimationInactiveTime = 3.0f;
    public static int TutorialShown;
    /// <summary>Runs the tutorial even after it was completed (a build-time switch for testing).</summary>
    public static bool TestTutorial;

    /// <summary>Seconds a room gives.</summary>
    public static int LevelTime(int room) => RoomCatalogue.Get(room)?.Seconds ?? RoomCatalogue.LevelTime(room);

    public static void Init()
    {
        bOutOfTime = false;
        TutorialShown = Prefs.GetInt(TutorialKey, 0);
        Tutorial.bTutorial = TutorialShown <= 0;
        Tutorial.TutorialPhase = 0;
    }

    /// <summary>The stored "LastLevel", kept within the rooms there are (a missing or unreadable value is 1).</summary>
    public static void LoadProgress() => LastLevel = Math.Clamp(Prefs.GetInt(LastLevelKey, 1), 1, Data.RoomCatalogue.Count);

    public static void SetNewLevel()
    {
        bOutOfTime = false;
        TimeLeft = LevelTime(CurrentLevel);
        HintsLeft = 3;
        VideoHints = 2;
        CompletedTasks = 0;
    }

    public static void UnlockLevel()
    {
        // Completing the last room unlocks nothing.
        if (CurrentLevel == LastLevel && !RoomCatalogue.IsLast(LastLevel)) LastLevel++;
        if (Prefs.GetInt(LastLevelKey, 1) < LastLevel) Prefs.SetInt(LastLevelKey, LastLevel);
    }

    public static void TuturialOver()
    {
        TutorialShown = 1;
        Prefs.SetInt(TutorialKey, 1);
    }

    /// <summary>Puts every field back to its value at program start (tests start each run from here).</summary>
    static GameData() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests()
    {
        CurrentLevel = 1; LastLevel = 1; TimeLeft = 285; bOutOfTime = false; VideoBonusTime = 60;
        CompletedTasks = 0; TotalTasks = 24; HintsLeft = 3; VideoHints = 2; bWatchVideoReady = false;
        AnimationInactiveTime = 3.0f; TutorialShown = 0; TestTutorial = false;
    }
}
