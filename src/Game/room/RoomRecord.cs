using TidyRooms.Engine;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// How the room being played goes, for the statistics and the stickers: the seconds it runs, the
/// hints shown, the drops refused, and whether the pointer was pressed at all. Only watches; it
/// changes nothing in the room.
/// </summary>
public sealed class RoomRecord : Component
{
    public static int HintsUsed { get; private set; }
    public static int WrongDrops { get; private set; }
    public static double Seconds { get; private set; }
    /// <summary>The room ran its tutorial at some point.</summary>
    public static bool TutorialRan { get; private set; }
    private static long _pressesAtStart = -1;

    static RoomRecord() => RunStatics.Register(ResetForTests);

    public static void ResetForTests()
    {
        HintsUsed = 0;
        WrongDrops = 0;
        Seconds = 0;
        TutorialRan = false;
        _pressesAtStart = -1;
    }

    /// <summary>The pointer was pressed since the room began.</summary>
    public static bool PointerUsed => _pressesAtStart < 0 || Runtime.Current.Pointer.PressCount > _pressesAtStart;

    protected override void Awake()
    {
        ResetForTests();
        _pressesAtStart = Rt.Pointer.PressCount;
    }

    /// <summary>A hint showed the tidy room (the tutorial's own hint is part of its lesson).</summary>
    public static void HintShown()
    {
        if (Tutorial.bTutorial) return;
        HintsUsed++;
        Statistics.HintUsed();
    }

    /// <summary>A thing or a tool was let go where it does nothing and went back.</summary>
    public static void WrongDrop() => WrongDrops++;

    protected override void Update()
    {
        if (Tutorial.bTutorial) TutorialRan = true;
        // Time counts while the room runs: not in its opening pause, under a pop-up, or in the background.
        if (RoomScene.bPause || MenuManager.activeMenu != "" || Rt.ApplicationPaused) return;
        Statistics.Tidying(Rt.DeltaTime);
        // The room's time is what its clock used: the tutorial holds the clock, so it is not counted.
        if (!Tutorial.bTutorial) Seconds += Rt.DeltaTime;
    }

    /// <summary>The room just tidied, as the stickers see it.</summary>
    public static RoomResult Result(int room, int stars, bool extraMinute) => new()
    {
        Room = room,
        Stars = stars,
        SecondsLeft = GameData.TimeLeft,
        Relaxed = PlayOptions.Relaxed,
        ExtraMinute = extraMinute,
        Tutorial = TutorialRan || Tutorial.bTutorial,
        HintsUsed = HintsUsed,
        WrongDrops = WrongDrops,
        KeysOnly = !PointerUsed,
        Seconds = Math.Max(1, (int)Math.Round(Seconds)),
    };
}
