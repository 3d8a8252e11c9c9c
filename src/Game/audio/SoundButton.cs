using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;

namespace TidyRooms.Audio;

/// <summary>The sound on/off button every screen has: its icon follows the sound switch.</summary>
public static class SoundButton
{
    public static void Show(UIImage? icon, Sprite? on, Sprite? off)
    {
        if (icon != null) icon.Sprite = SoundManager.soundOn != 0 ? on : off;
    }

    /// <summary>Switches sound off or on, shows it, then clicks (so the click is heard only when switching on).</summary>
    public static void Toggle(UIImage? icon, Sprite? on, Sprite? off)
    {
        var sm = SoundManager.Instance;
        sm?.SetSound(SoundManager.soundOn == 0);
        Show(icon, on, off);
        sm?.Play_ButtonClick();
    }
}
