/*
 * Follows the music through a real start of the game, from launch over the map into a room, faster
 * than the fades take. It checks that a fade begun in a menu can't stop or quieten the room's
 * music later. The test first waits for the synthesised clips, then taps through the scenes and
 * looks at the two music sources of SoundManager.
 */
using TidyRooms.Audio;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;

namespace TidyRooms.Game.Tests.Audio;

[Collection(ItemsDataState.Name)]
public class MusicTests
{
    private static SoundManager Sound(TestGame g)
    {
        // The clips reach the sources some frames after launch, so the game is stepped until the
        // gameplay music has one.
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance?.gameplayMusic?.Clip != null, 10), "the clips were never made");
        return SoundManager.Instance!;
    }

    [Fact]
    public async Task Menus_play_the_calm_piece_and_rooms_the_lively_one_even_when_switched_mid_fade()
    {
        // The task is static and may already have been started, in which case its clips are used
        // again. Awaiting it keeps the launch from racing the synthesis.
        SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll());
        await SoundManager.ClipSource;
        var g = new TestGame();
        g.Launch();
        var sm = Sound(g);
        g.Host.Step(2);
        Assert.True(sm.menuMusic!.IsPlaying);
        float full = 0.45f;

        // Straight into a room while the gameplay music is still fading out.
        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 2));
        g.Host.Step(2);
        g.Tap("ButtonPlayRoom1");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Room", 2));
        g.Host.Step(2);
        Assert.False(sm.menuMusic.IsPlaying);
        Assert.True(sm.gameplayMusic!.IsPlaying);
        Assert.Equal(full, sm.gameplayMusic.Volume, 3);
        // Long enough for a leftover fade to run out, so one that was not cancelled would show up
        // as a stopped or quieter source.
        g.Host.StepSeconds(4); // no fade left over to stop it
        Assert.True(sm.gameplayMusic.IsPlaying);
        Assert.Equal(full, sm.gameplayMusic.Volume, 3);
    }
}
