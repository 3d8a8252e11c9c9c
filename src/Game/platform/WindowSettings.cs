/*
 * Stores a WindowPlacement as five integer settings and rebuilds it from them, with Read and Write
 * sharing the same keys.
 */
using TidyRooms.Engine.MonoGame;
using TidyRooms.State;

namespace TidyRooms.Platform;

/// <summary>The window's size, place and full-screen state, kept in the settings between runs.</summary>
public static class WindowSettings
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullScreenKey = "WindowFullScreen";

    public static WindowPlacement? Read()
    {
        // Only the size keys decide whether a placement exists; a missing position or full-screen
        // key does not give null.
        if (!Prefs.HasKey(WidthKey) || !Prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(Prefs.GetInt(XKey), Prefs.GetInt(YKey), Prefs.GetInt(WidthKey), Prefs.GetInt(HeightKey), Prefs.GetInt(FullScreenKey) != 0);
    }

    public static void Write(WindowPlacement p)
    {
        Prefs.SetInt(XKey, p.X);
        Prefs.SetInt(YKey, p.Y);
        Prefs.SetInt(WidthKey, p.Width);
        Prefs.SetInt(HeightKey, p.Height);
        // Stored as 1 or 0; Read takes any non-zero value as full screen.
        Prefs.SetInt(FullScreenKey, p.FullScreen ? 1 : 0);
    }
}
