/*
 * Tests the sound manager in a running game: the stored switch, the mute, single effects, the
 * delayed pop-up, the music fades and its life across scenes. Listening does the set-up in a fixed
 * order: enter a room, wait for the clips to be rendered, step until the manager holds them, then
 * step past the cross-fade. Tests then call the manager and compare what the audio device was
 * asked to play, or read the sources' state. The manager's instance, switches and clip task are
 * static, so the test class belongs to a collection that keeps such tests from running side by
 * side.
 */
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.State;
using TidyRooms.Ui;
using TidyRooms.Game.Tests.Ui;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>A run with its sound manager started and its clips in place.</summary>
internal sealed class Listening
{
    public TestGame G { get; }
    public SoundManager Sound { get; }

    /// <summary>
    /// Without a store the game runs with the one TestGame chooses. Room 1 is entered, so the
    /// gameplay music is the piece playing when a test begins.
    /// </summary>
    public Listening(SettingsStore? store = null)
    {
        G = new TestGame(store).EnterRoom(1);
        // Waiting for the task comes first, since stepping frames does not make the rendering
        // finish. The manager then gets frames in which to take the clips over.
        SoundManager.ClipSource!.Wait();
        Assert.True(G.Host.StepUntil(() => SoundManager.Instance?.error?.Clip != null, 1), "the sounds never arrived");
        Sound = SoundManager.Instance!;
        // the room's music has come in over the menus' by now
        G.Host.StepSeconds(SoundManager.CrossFadeSeconds + 0.05);
    }

    /// <summary>
    /// Counts starts, not audible sound: a source that is muted when it starts is logged all the
    /// same.
    /// </summary>
    public int Heard(string clip) => G.Audio.Played.Count(p => p == clip);
    /// <summary>
    /// Relies on every child of the manager's node carrying an audio source.
    /// </summary>
    public IEnumerable<AudioSource> Sources => Sound.Node.Children.Select(c => c.GetComponent<AudioSource>()!);

    /// <summary>Every effect the game asks for, once each.</summary>
    public void PlayEveryEffect()
    {
        Sound.Play_ButtonClick();
        Sound.Play_ToolClick();
        Sound.Play_Error();
        Sound.Play_TaskCompleted();
        Sound.Play_TimeCountdown();
        Sound.Play_PopUp(0f);
        // The pop-up goes through its delay even at 0, so it gets two frames to start before
        // anything is counted.
        G.Host.Step(2);
    }

    /// <summary>
    /// Has to list the same clips PlayEveryEffect asks for, because tests compare EffectsHeard with
    /// this array's length: six calls, six starts.
    /// </summary>
    public static readonly string[] Effects = [Keys.ButtonClick, Keys.ToolClick, Keys.Error, Keys.TaskCompleted, Keys.TimeCountdown, Keys.PopUp];
    public int EffectsHeard => Effects.Sum(Heard);
}

[Collection(ItemsDataState.Name)]
public class SoundManagerTests
{
    [Theory]
    [InlineData(null, 1, false, true)]  // first run
    [InlineData(0, 0, true, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(2, 2, false, false)]    // not 0, so unmuted; not 1, so no effects
    public void Start_up_follows_the_stored_sound_switch(int? stored, int soundOn, bool muted, bool effectsPlay)
    {
        var store = new SettingsStore(null);
        // A null case leaves the key unset, so start-up meets a store without the switch.
        if (stored is { } v) store.SetInt("SoundOn", v);
        var l = new Listening(store);

        Assert.Equal(soundOn, SoundManager.soundOn);
        // The fallback of -1 tells a missing entry from a stored one. On a first run the entry
        // must therefore have been written as 1.
        Assert.Equal(soundOn, store.GetInt("SoundOn", -1));
        Assert.All(l.Sources, s => Assert.Equal(muted, s.Mute));
        // The music starts either way; muted it plays silently.
        Assert.True(l.Sound.gameplayMusic!.IsPlaying);
        Assert.Equal(1, l.Heard(Keys.MusicGameplay));

        l.PlayEveryEffect();
        // Either all six effects sound or none. The stored 2 shows that mute and effects are
        // judged apart: the sources are open and yet nothing new is played.
        Assert.Equal(effectsPlay ? Listening.Effects.Length : 0, l.EffectsHeard);
    }

    [Fact]
    public void Switching_sound_off_mutes_everything_stops_new_effects_and_is_not_saved_at_once()
    {
        // A real file is needed to compare what is in memory with what is on disk; the GUID gives
        // each run a file of its own.
        var path = Path.Combine(Path.GetTempPath(), $"tidyrooms-sound-{Guid.NewGuid():N}.json");
        try
        {
            var l = new Listening(new SettingsStore(path));
            // Puts the starting value 1 on disk, so the later load has something to differ from
            // the 0 in memory.
            Prefs.Save();

            l.Sound.SetSound(false);
            Assert.Equal(0, SoundManager.soundOn);
            Assert.Equal(0, Prefs.GetInt("SoundOn", -1));
            Assert.All(l.Sources, s => Assert.True(s.Mute));
            Assert.True(l.Sound.gameplayMusic!.IsPlaying);
            Assert.True(Prefs.Store.HasUnsavedChanges);
            // Reads the file afresh: it still holds 1 although the preference is already 0,
            // because SetSound does not write it out.
            Assert.Equal(1, SettingsStore.Load(path).GetInt("SoundOn", -1));
            l.PlayEveryEffect();
            Assert.Equal(0, l.EffectsHeard);

            l.Sound.SetSound(true);
            Assert.Equal(1, SoundManager.soundOn);
            Assert.All(l.Sources, s => Assert.False(s.Mute));
            l.PlayEveryEffect();
            Assert.Equal(Listening.Effects.Length, l.EffectsHeard);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Map")]
    [InlineData("Room")]
    public async Task The_speaker_of_each_screen_silences_every_source_music_included_until_it_is_pressed_again(string screen)
    {
        // The clips are rendered by one static task that later games reuse, and it is awaited
        // before the game is made.
        await (SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll()));
        var g = new TestGame();
        if (screen == "Room") g.EnterRoom(2); else g.Open(screen);
        // The daily reward may greet the home screen; it goes first.
        g.Host.StepSeconds(1);
        if (screen != "Room" && MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } greeting)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(greeting);
            g.WaitClosed(greeting.Name);
        }
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance?.error?.Clip != null, 1), "the sounds never arrived");
        var sound = SoundManager.Instance!;
        var sources = sound.Node.Children.Select(c => c.GetComponent<AudioSource>()!).ToList();
        var music = screen == "Room" ? sound.gameplayMusic! : sound.menuMusic!;
        Assert.True(g.Host.StepUntil(() => music.IsPlaying, 1));
        // The music must be audible before the press, or the silence afterwards would prove
        // nothing.
        Assert.True(music.OutputVolume > 0);
        void Speaker()
        {
            if (screen == "Room") g.Room.btnSoundClick();
            else g.Tap("btnSound");
            g.Host.Step();
        }
        // Looks at both ends: the level each source works out for itself, and the last volume the
        // device received. A source could read 0 while the device still holds an older level.
        void Silent(string when)
        {
            Assert.All(sources, s => Assert.True(s.OutputVolume == 0, $"{when}: {s.Node.Name} at {s.OutputVolume}"));
            // What the device was last told for every voice, the music's first.
            Assert.All(g.Audio.Volumes, v => Assert.True(v.Value == 0, $"{when}: voice {v.Key} at {v.Value}"));
        }

        Speaker();
        Assert.Equal(0, SoundManager.soundOn);
        Assert.True(music.IsPlaying, "the music plays on, unheard");
        Silent("pressed");
        // The volumes moved, the window left and came back, effects asked for: still nothing heard.
        PlayOptions.MusicVolume = 60;
        PlayOptions.EffectsVolume = 40;
        g.Runtime.NotifyPause(true);
        g.Host.Step();
        g.Runtime.NotifyPause(false);
        sound.Play_ButtonClick();
        sound.Play_PopUp(0f);
        g.Host.Step(2);
        Silent("afterwards");

        Speaker();
        Assert.Equal(1, SoundManager.soundOn);
        // Only a level above zero is asked for, since the music slider was moved in between.
        Assert.True(music.OutputVolume > 0);
    }

    [Fact]
    public void A_playing_tool_click_is_not_restarted_but_a_button_click_is()
    {
        // All four calls fall in the same frame, so the first tool click is still playing when the
        // second is asked for.
        var l = new Listening();
        l.Sound.Play_ToolClick();
        l.Sound.Play_ToolClick();
        l.Sound.Play_ButtonClick();
        l.Sound.Play_ButtonClick();
        Assert.Equal(1, l.Heard(Keys.ToolClick));
        Assert.Equal(2, l.Heard(Keys.ButtonClick));

        // Steps just past the clip's length, so the source has finished and may start again.
        l.G.Host.StepSeconds(l.Sound.toolClick!.Clip!.Length + 0.02);
        l.Sound.Play_ToolClick();
        Assert.Equal(2, l.Heard(Keys.ToolClick));
    }

    [Fact]
    public void The_pop_up_sound_starts_after_its_delay_and_the_switch_counts_when_asked()
    {
        // Asked while the sound is on, then switched off during the wait. The start must fall
        // between 0.38 and 0.43 seconds, and it counts as heard because the log also holds muted
        // starts.
        var l = new Listening();
        l.Sound.Play_PopUp(0.4f);
        l.Sound.SetSound(false);
        l.G.Host.StepSeconds(0.38);
        Assert.Equal(0, l.Heard(Keys.PopUp));
        l.G.Host.StepSeconds(0.05);
        Assert.Equal(1, l.Heard(Keys.PopUp));

        // Asked while off: never.
        l.Sound.Play_PopUp(0.05f);
        l.G.Host.StepSeconds(0.5);
        Assert.Equal(1, l.Heard(Keys.PopUp));
    }

    [Fact]
    public void With_music_off_the_music_calls_do_nothing()
    {
        var l = new Listening();
        var menu = l.Sound.menuMusic!;
        var game = l.Sound.gameplayMusic!;
        // Starts the menu piece beside the room's, so there are two playing sources for the stop
        // calls to leave alone.
        l.Sound.Play_MenuMusic();
        Assert.True(menu.IsPlaying);
        SoundManager.musicOn = 0;

        l.Sound.Stop_MenuMusic();
        l.Sound.Stop_GameplayMusic();
        // At 0.005 a frame a fade from 0.45 would take 90 frames, so a stop that did work would
        // show here in the volume.
        l.G.Host.StepSeconds(5);
        Assert.True(menu.IsPlaying);
        Assert.True(game.IsPlaying);
        Assert.Equal(0.45f, game.Volume, 3);

        // The sources are stopped directly, past the manager, to show that its play calls leave
        // them stopped as well.
        menu.Stop();
        game.Stop();
        l.Sound.Play_MenuMusic();
        l.Sound.Play_GameplayMusic();
        Assert.False(menu.IsPlaying || game.IsPlaying);
    }

    [Fact]
    public void Stopping_the_gameplay_music_fades_it_a_step_a_frame_then_restores_its_volume()
    {
        var l = new Listening();
        var music = l.Sound.gameplayMusic!;
        float volume = music.Volume;
        // The fade takes 0.005 a frame, so a volume of 0.45 gives 90 frames. Rounding matters: the
        // float division may land just under 90, and a plain cast would then lose a frame.
        int frames = (int)MathF.Round(volume / 0.005f);
        // Already playing: asking again does not restart it.
        l.Sound.Play_GameplayMusic();
        Assert.Equal(1, l.Heard(Keys.MusicGameplay));

        l.Sound.Stop_GameplayMusic();
        // After 45 of 90 frames the volume should be near 0.225; the range allows two steps either
        // way.
        l.G.Host.Step(frames / 2);
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Volume, volume / 2 - 0.01f, volume / 2 + 0.01f);

        l.G.Host.Step(frames / 2 + 4);
        Assert.False(music.IsPlaying);
        // Compared exactly, so the old volume has to be put back as it was and not counted up
        // again in steps.
        Assert.Equal(volume, music.Volume);

        // Ready to play again at full volume.
        l.Sound.Play_GameplayMusic();
        Assert.True(music.IsPlaying);
        Assert.Equal(2, l.Heard(Keys.MusicGameplay));
    }

    [Fact]
    public void The_instance_is_found_once_and_kept_across_scene_loads()
    {
        var l = new Listening();
        var first = SoundManager.Instance;
        // Loads the room again from within the room, so the scene is replaced while the manager
        // and its music have to stay.
        l.G.Runtime.LoadScene(TidyRooms.Room.RoomScene.SceneName);
        l.G.Host.Step(2);
        Assert.Same(first, SoundManager.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.True(l.Sound.gameplayMusic!.IsPlaying);
    }
}
