using TidyRooms.Engine.MonoGame.Input;
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.MonoGame;

/// <summary>The desktop platform inside the window: quitting closes the window after the frame, and the screen saver follows KeepScreenOn.</summary>
public sealed class WindowPlatform : DesktopPlatform
{
    private bool _keepScreenOn;

    public override bool KeepScreenOn
    {
        get => _keepScreenOn;
        set
        {
            _keepScreenOn = value;
            base.KeepScreenOn = value;
            SdlBridge.SetScreenSaver(!value);
        }
    }

    /// <summary>The host checks <see cref="NullPlatform.QuitRequested"/> after each frame and closes the window.</summary>
    public override void Quit()
    {
        if (!QuitRequested) Log.Line("Quit requested");
        base.Quit();
    }
}
