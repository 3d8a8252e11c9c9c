/*
 * Tests the volume options and relaxed mode, from the option's value to what the player hears or
 * reads. The volume tests set PlayOptions and compare the gain of each sound source and the volume
 * that reaches its voice, then start a second game from the same settings file. The relaxed tests
 * let more time pass than a room allows and check that the clock counts up, the countdown value
 * stays put and the room can still be finished.
 */
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Audio;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Game.Tests.State;
using TidyRooms.Room;
using TidyRooms.State;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Options;

[Collection(ItemsDataState.Name)]
public class VolumeTests
{
    [Fact]
    public void The_sliders_scale_music_and_effects_and_a_switch_off_still_silences()
    {
        var l = new Listening();
        var audio = l.G.Audio;
        l.Sound.Play_Error();
        // The voice is the index into the output's volumes. The last argument compares to three
        // decimals, as the volumes are floats.
        Assert.Equal(l.Sound.error!.Volume, audio.Volumes[l.Sound.error.Voice], 3);

        PlayOptions.EffectsVolume = 40;
        PlayOptions.MusicVolume = 25;
        // Takes effect at once, also on what is already playing.
        Assert.Equal(0.4f * l.Sound.error.Volume, audio.Volumes[l.Sound.error.Voice], 3);
        // every source the sound manager has follows one of the two, effects unless it is music
        Assert.All(l.Sources, s => Assert.Equal(s == l.Sound.menuMusic || s == l.Sound.gameplayMusic ? 0.25f : 0.4f, s.Gain, 3));
        Assert.Equal(ItemMaterials.All.Count, l.Sound.placements.Count);
        var music = l.Sound.gameplayMusic!;
        Assert.True(music.IsPlaying);
        Assert.Equal(0.25f * music.Volume, audio.Volumes[music.Voice], 3);
        l.Sound.Play_ToolClick();
        Assert.Equal(0.4f * l.Sound.toolClick!.Volume, audio.Volumes[l.Sound.toolClick.Voice], 3);

        // The switch silences without touching the stored volume, so turning it back on returns to
        // a quarter of the music's own volume, not to full.
        l.Sound.SetSound(false);
        Assert.Equal(0f, audio.Volumes[music.Voice]);
        l.Sound.SetSound(true);
        Assert.Equal(0.25f * music.Volume, audio.Volumes[music.Voice], 3);

        PlayOptions.MusicVolume = 0;
        Assert.Equal(0f, audio.Volumes[music.Voice]);
        PlayOptions.EffectsVolume = 250; // out of range is held at the ends
        Assert.Equal(100, PlayOptions.EffectsVolume);
    }

    [Fact]
    public void Volumes_are_saved_at_once_and_come_back_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-volumes").FullName;
        try
        {
            // A real file is used because the second game must read the values back from disk, not
            // from the first game's store.
            var path = Path.Combine(dir, "settings.json");
            var l = new Listening(SettingsStore.Load(path));
            PlayOptions.MusicVolume = 30;
            PlayOptions.EffectsVolume = 65;
            // Checked with no save call in between: setting a volume has to write it by itself.
            Assert.False(Prefs.Store.HasUnsavedChanges);

            var next = new Listening(SettingsStore.Load(path));
            Assert.Equal(30, PlayOptions.MusicVolume);
            Assert.Equal(65, PlayOptions.EffectsVolume);
            Assert.Equal(0.3f, next.Sound.gameplayMusic!.Gain, 3);
            Assert.Equal(0.65f, next.Sound.buttonClick!.Gain, 3);
        }
        finally { Directory.Delete(dir, true); }
    }
}

[Collection(ItemsDataState.Name)]
public class RelaxedModeTests
{
    [Fact]
    public void Off_by_default()
    {
        _ = new TestGame();
        Assert.False(PlayOptions.Relaxed);
    }

    [Fact]
    public void A_relaxed_room_counts_up_and_never_runs_out()
    {
        var p = new Play(1);
        PlayOptions.Relaxed = true;
        var probe = RoomScene.MainCameraNode!.AddComponent<OutOfTimeProbe>();
        var label = p.G.Find("txtTimeLeft")!.GetComponent<UILabel>()!;
        // The countdown value is noted now and must be the same at the end, as relaxed mode leaves
        // it alone.
        int full = GameData.TimeLeft;

        // The extra 0.05 puts the clock safely past the third second, so rounding cannot leave it
        // at 0:02.
        p.Seconds(3.05);
        Assert.Equal("0:03", label.Text);
        p.Seconds(GameData.LevelTime(1) + 5);
        Assert.Empty(probe.Frames);
        Assert.False(GameData.bOutOfTime);
        Assert.Equal(full, GameData.TimeLeft);
        // 3.05 seconds and then the level time plus 5 make the level time plus 8.05, which is
        // shown as plus 8.
        Assert.Equal(GameTimer.Format(GameData.LevelTime(1) + 8), label.Text);
        Assert.Equal(0, p.Heard(Keys.TimeCountdown));

        // Paused, the clock stands still.
        p.G.Room.btnPauseClick();
        var shown = label.Text;
        p.Seconds(4);
        Assert.Equal(shown, label.Text);
    }

    public static TheoryData<int> Rooms() => [.. TidyRooms.Data.RoomCatalogue.All.Select(r => r.Number)];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_is_finished_in_relaxed_mode_even_past_its_time(int room)
    {
        var g = new TestGame(seed: 3);
        PlayOptions.Relaxed = true;
        // Here relaxed mode is set before the room is entered, while the test above turns it on in
        // a running room.
        g.EnterRoom(room);
        // Well past the countdown before the first move.
        g.Host.StepSeconds(GameData.LevelTime(room) + 2);
        var solver = new RoomSolver(g);
        // The probe must be in place before solving, or it would miss the first reports.
        var probe = solver.AttachProbe();
        solver.Solve();
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
        Assert.False(GameData.bOutOfTime);
    }
}
