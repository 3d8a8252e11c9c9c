using TidyRooms.Engine;

namespace TidyRooms.State;

/// <summary>Process-wide values on a node that survives every scene load.</summary>
public sealed class GlobalVariables : Component
{
    public static bool firstTimeMainScene;
    public static string applicationID = "";

    /// <summary>Our package identifier, used for store and promotion links.</summary>
    public const string ApplicationId = "games.tidyrooms.desktop";

    protected override void Awake()
    {
        firstTimeMainScene = false;
        Rt.KeepOnLoad(Node);
        applicationID = ApplicationId;
        GameData.LoadProgress();
    }
}
