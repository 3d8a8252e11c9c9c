using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Audio;

/// <summary>
/// The sound and music toggles of a settings panel. Each toggle has an off mark (the image of
/// the node "SoundOnOff" or "MusicOnOff") that shows while its switch is off.
/// </summary>
public sealed class SoundSettings : Component
{
    public const string SoundMarkName = "SoundOnOff";
    public const string MusicMarkName = "MusicOnOff";

    /// <summary>Reads the stored switches and shows the marks of those that are off; it never hides a mark.</summary>
    public void InitialiseSoundSettings()
    {
        // Before the sound manager has ever stored "SoundOn" the switches keep their start values.
        if (Prefs.HasKey(SoundManager.SoundOnKey))
        {
            SoundManager.musicOn = Prefs.GetInt(SoundManager.MusicOnKey, 0);
            SoundManager.soundOn = Prefs.GetInt(SoundManager.SoundOnKey, 0);
        }
        if (SoundManager.soundOn == 0) ShowMark(SoundMarkName, true);
        if (SoundManager.musicOn == 0) ShowMark(MusicMarkName, true);
    }

    /// <summary>Flips the sound switch. Sources are not muted here: only later effects are affected.</summary>
    public void SoundOnOff()
    {
        if (SoundManager.soundOn == 1)
        {
            SoundManager.soundOn = 0;
            ShowMark(SoundMarkName, true);
        }
        else
        {
            SoundManager.soundOn = 1;
            ShowMark(SoundMarkName, false);
        }
        SaveSwitches();
    }

    /// <summary>Flips the music switch. Music already playing keeps playing: only later music calls are affected.</summary>
    public void MusicOnOff()
    {
        if (SoundManager.musicOn == 1)
        {
            SoundManager.musicOn = 0;
            ShowMark(MusicMarkName, true);
        }
        else
        {
            SoundManager.musicOn = 1;
            ShowMark(MusicMarkName, false);
        }
        SaveSwitches();
    }

    private static void SaveSwitches()
    {
        Prefs.SetInt(SoundManager.SoundOnKey, SoundManager.soundOn);
        Prefs.SetInt(SoundManager.MusicOnKey, SoundManager.musicOn);
        Prefs.Save();
    }

    private static void ShowMark(string nodeName, bool shown)
    {
        if (Rt.Find(nodeName)?.GetComponent<UIImage>() is { } mark) mark.Enabled = shown;
    }
}
