using TidyRooms.Engine;

namespace TidyRooms.Ui;

/// <summary>Opens and closes a scene's pop-ups; <see cref="activeMenu"/> names the one opened last.</summary>
public sealed class MenuManager : Component
{
    public static string activeMenu = "";
}
