/*
 * Drives a sound settings panel inside a running game and checks the static switches, the marks
 * and the settings file after a toggle or an initialisation. Panel adds the node tree to the game
 * and steps it once, so a test creates its Listening first. The toggle tests give the game a store
 * on a temporary file and read that file back; the initialisation tests use Prefs instead.
 */
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.State;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>
/// The switches under test are static on SoundManager, so this class joins a collection that does
/// not run in parallel with others.
/// </summary>
[Collection(ItemsDataState.Name)]
public sealed class SoundSettingsTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"tidyrooms-settings-{Guid.NewGuid():N}.json");

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own path. File.Delete accepts a
    /// missing file, which covers the tests that never use the path.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    /// <summary>A settings panel with its two off marks, hidden, placed in a running game.</summary>
    private static (SoundSettings panel, UIImage soundMark, UIImage musicMark) Panel(Listening l)
    {
        var node = new Node("SoundPanel");
        var panel = node.AddComponent<SoundSettings>();
        UIImage Mark(string name)
        {
            var img = new Node(name, node).AddComponent<UIImage>();
            img.Enabled = false;
            return img;
        }
        var sound = Mark("SoundOnOff");
        var music = Mark("MusicOnOff");
        l.G.Runtime.AddToScene(node);
        l.G.Host.Step();
        return (panel, sound, music);
    }

    /// <summary>
    /// Loads the file anew on each read, so the assertions see what reached the disk and not values
    /// held in memory.
    /// </summary>
    private SettingsStore Saved => SettingsStore.Load(_path);

    [Fact]
    public void The_sound_toggle_flips_the_switch_shows_its_mark_and_saves_both_switches()
    {
        var l = new Listening(new SettingsStore(_path));
        var (panel, soundMark, musicMark) = Panel(l);

        panel.SoundOnOff();
        Assert.Equal(0, SoundManager.soundOn);
        Assert.True(soundMark.Enabled);
        Assert.False(musicMark.Enabled);
        // The fallback of -1 is neither switch value, so a key that was not written fails here
        // instead of passing as off.
        Assert.Equal(0, Saved.GetInt("SoundOn", -1));
        Assert.Equal(1, Saved.GetInt("MusicOn", -1));
        // Only later effects are affected: nothing is muted, the music plays on aloud.
        Assert.All(l.Sources, s => Assert.False(s.Mute));
        Assert.True(l.Sound.gameplayMusic!.IsPlaying);
        l.Sound.Play_Error();
        Assert.Equal(0, l.Heard(Keys.Error));

        panel.SoundOnOff();
        Assert.Equal(1, SoundManager.soundOn);
        Assert.False(soundMark.Enabled);
        Assert.Equal(1, Saved.GetInt("SoundOn", -1));
        // The count comes to 1, not 2: the call made while the switch was off is not played late.
        l.Sound.Play_Error();
        Assert.Equal(1, l.Heard(Keys.Error));
    }

    [Fact]
    public void The_music_toggle_leaves_playing_music_alone_and_rules_later_music_calls()
    {
        var l = new Listening(new SettingsStore(_path));
        var (panel, soundMark, musicMark) = Panel(l);
        var music = l.Sound.gameplayMusic!;

        panel.MusicOnOff();
        Assert.Equal(0, SoundManager.musicOn);
        Assert.True(musicMark.Enabled);
        Assert.False(soundMark.Enabled);
        Assert.Equal(0, Saved.GetInt("MusicOn", -1));
        Assert.Equal(1, Saved.GetInt("SoundOn", -1));
        Assert.True(music.IsPlaying);
        // With the music switch off the stop request is ignored; four seconds of stepping would
        // expose a delayed stop.
        l.Sound.Stop_GameplayMusic();
        l.G.Host.StepSeconds(4);
        Assert.True(music.IsPlaying);

        panel.MusicOnOff();
        Assert.Equal(1, SoundManager.musicOn);
        Assert.False(musicMark.Enabled);
        Assert.Equal(1, Saved.GetInt("MusicOn", -1));
    }

    public static TheoryData<int?, int?, int, int, bool, bool> Stored => new()
    {
        // stored SoundOn, stored MusicOn → soundOn, musicOn, sound mark, music mark
        { 1, null, 1, 0, false, true },   // "MusicOn" never written reads as off
        { 0, 1, 0, 1, true, false },
        { 1, 1, 1, 1, false, false },
        { 2, 0, 2, 0, false, true },      // only exactly 0 shows a mark
        { null, 1, 1, 1, false, false },  // no "SoundOn": both switches keep their values
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Initialising_reads_the_stored_switches_and_shows_the_marks_of_those_off(
        int? soundStored, int? musicStored, int soundOn, int musicOn, bool soundShown, bool musicShown)
    {
        var l = new Listening();
        var (panel, soundMark, musicMark) = Panel(l);
        // Clearing both keys after the panel is set up makes a null row mean a missing key, which
        // for SoundOn differs from a stored 0.
        Prefs.DeleteKey("SoundOn");
        Prefs.DeleteKey("MusicOn");
        if (soundStored is { } s) Prefs.SetInt("SoundOn", s);
        if (musicStored is { } m) Prefs.SetInt("MusicOn", m);

        panel.InitialiseSoundSettings();

        Assert.Equal(soundOn, SoundManager.soundOn);
        Assert.Equal(musicOn, SoundManager.musicOn);
        Assert.Equal(soundShown, soundMark.Enabled);
        Assert.Equal(musicShown, musicMark.Enabled);
    }

    [Fact]
    public void Initialising_never_hides_a_mark()
    {
        var l = new Listening();
        var (panel, soundMark, musicMark) = Panel(l);
        soundMark.Enabled = musicMark.Enabled = true;
        // A missing MusicOn would read as off and show the mark by itself, so it is stored as on
        // to leave the earlier Enabled as the only reason for a visible mark.
        Prefs.SetInt("MusicOn", 1);

        panel.InitialiseSoundSettings();

        Assert.Equal(1, SoundManager.soundOn);
        Assert.Equal(1, SoundManager.musicOn);
        Assert.True(soundMark.Enabled && musicMark.Enabled);
    }
}
