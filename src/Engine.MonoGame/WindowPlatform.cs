using TidyRooms.Engine.MonoGame.Input;
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.MonoGame;

/// <summary>The desktop platform inside the window: quitting closes the window after the frame, and the screen saver follows KeepScreenOn.</summary>
public sealed class WindowPlatform : DesktopPlatform
{
    private bool _keepScreenOn;
    private bool _focused = true;

    public override bool KeepScreenOn
    {
        get => _keepScreenOn;
        set
        {
            _keepScreenOn = value;
            base.KeepScreenOn = value;
            Apply();
        }
    }

    /// <summary>The window has the keyboard focus; the screen is kept awake only then.</summary>
    public bool Focused
    {
        get => _focused;
        set { _focused = value; Apply(); }
    }

    private void Apply() => SdlBridge.SetScreenSaver(!(_keepScreenOn && _focused));

    /// <summary>The host checks <see cref="NullPlatform.QuitRequested"/> after each frame and closes the window.</summary>
    public override void Quit()
    {
        if (!QuitRequested) Log.Line("Quit requested");
        base.Quit();
    }
}
