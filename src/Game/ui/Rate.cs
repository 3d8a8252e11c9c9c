using TidyRooms.Engine;

namespace TidyRooms.Ui;

/// <summary>The rating prompt. Its counters are filled by the home screen's menu manager.</summary>
public sealed class Rate : Component
{
    public const string AppStartedKey = "appStartedNumber";
    public const string AlreadyRatedKey = "alreadyRated";

    public static int appStartedNumber;
    public static int alreadyRated;
}
