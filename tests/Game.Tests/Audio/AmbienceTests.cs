/*
 * Checks the ambience bed, the looping background sound of a room, by stepping a game and reading
 * the volume, mute and playing state of its source. The tests follow one source through fades, a
 * pop-up, lost focus and a change of scene. Waits are built from SoundManager's own fade times, so
 * they follow when those are changed. The remaining tests cover a start with the sound off and the
 * swap of beds between rooms.
 */
using TidyRooms.Audio;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Audio;

[Collection(ItemsDataState.Name)]
public class AmbienceTests
{
    private static void Wait(Listening l, double seconds) => l.G.Host.StepSeconds(seconds);

    [Fact]
    public void A_room_brings_its_own_bed_which_a_pop_up_and_the_background_hush_and_the_map_takes_away()
    {
        var l = new Listening();
        var bed = l.Sound.ambience!;
        Assert.True(bed.IsPlaying);
        Assert.Equal(SoundSynth.AmbienceKey(1), bed.Clip!.Name);
        Assert.True(bed.Clip.IsStreamed);
        // it rises from nothing as the room opens
        Assert.Equal(SoundSynth.AmbienceKey(1), l.G.Audio.Played.Last(n => n.StartsWith("ambience-", StringComparison.Ordinal)));
        Wait(l, SoundManager.AmbienceInSeconds);
        Assert.Equal(1f, bed.Volume, 3);

        // the pause pop-up: down, not stopped, and up again when it closes
        l.G.Room.btnPauseClick();
        // The extra 0.05 s lets the fade reach its end despite whole frames.
        Wait(l, SoundManager.AmbienceOutSeconds + 0.05);
        Assert.Equal(0f, bed.Volume, 3);
        Assert.True(bed.IsPlaying);
        l.G.Room.btnResumeGameClick();
        Wait(l, 0.5);
        // Half a second in, the volume must be on its way: a jump straight to 1 or a bed still at
        // 0 would both fail.
        Assert.InRange(bed.Volume, 0.05f, 0.95f);
        Wait(l, SoundManager.AmbienceInSeconds);
        Assert.Equal(1f, bed.Volume, 3);

        // the window loses focus: silent at once, and back by fading in
        l.G.Runtime.NotifyPause(true);
        l.G.Host.Step();
        Assert.True(bed.Mute);
        Assert.Equal(0f, bed.Volume);
        l.G.Runtime.NotifyPause(false);
        l.G.Host.Step(3);
        Assert.False(bed.Mute);
        // Three frames after the return the volume is still low, which shows a fade and not a jump
        // back to 1.
        Assert.True(bed.Volume < 0.2f);
        Wait(l, SoundManager.AmbienceInSeconds + 0.1);
        Assert.Equal(1f, bed.Volume, 3);

        // the map has no bed: it fades and stops, left ready at its own volume
        l.G.Runtime.LoadScene("Map");
        Assert.True(l.G.Host.StepUntil(() => !bed.IsPlaying, SoundManager.AmbienceOutSeconds + 0.5));
        Assert.Equal(1f, bed.Volume);
    }

    [Fact]
    public void A_room_entered_with_the_sound_off_gets_its_bed_when_the_sound_comes_on()
    {
        var store = new TidyRooms.Engine.Settings.SettingsStore(null);
        // The setting has to be stored before the game is created, so that the room opens with the
        // sound already off.
        store.SetInt(SoundManager.SoundOnKey, 0);
        var l = new Listening(store);
        var bed = l.Sound.ambience!;
        Assert.False(bed.IsPlaying);
        l.Sound.SetSound(true);
        Wait(l, 0.1);
        Assert.True(bed.IsPlaying);
        Assert.Equal(SoundSynth.AmbienceKey(1), bed.Clip!.Name);
        Wait(l, SoundManager.AmbienceInSeconds);
        Assert.Equal(1f, bed.Volume, 3);
    }

    [Fact]
    public void Each_room_has_a_bed_of_its_own_and_the_next_room_swaps_it()
    {
        // As many distinct beds as rooms means that no two rooms share one.
        Assert.Equal(SoundSynth.AmbienceRooms.Count, SoundSynth.AmbienceRooms.Select(SoundSynth.AmbienceOf).Distinct().Count());
        var l = new Listening();
        var bed = l.Sound.ambience!;
        // The room is chosen through this static field before the scene loads, since the new room
        // picks its bed by it.
        RoomScene.selectedRoom = 3;
        l.G.Runtime.LoadScene(RoomScene.SceneName);
        l.G.Host.Step(3);
        Assert.Equal(SoundSynth.AmbienceKey(3), bed.Clip!.Name);
        Assert.True(bed.IsPlaying);
        // The new bed starts its own fade from near 0 and does not take over the old bed's volume.
        Assert.True(bed.Volume < 0.2f);
    }
}
