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
    public async Task Menus_play_the_calm_piece_and_rooms_the_lively_one_crossing_over_even_when_switched_mid_fade()
    {
        SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll());
        await SoundManager.ClipSource;
        var g = new TestGame();
        g.Launch();
        var sm = Sound(g);
        var menu = sm.menuMusic!;
        var game = sm.gameplayMusic!;
        g.Host.StepSeconds(SoundManager.CrossFadeSeconds + 0.1);
        Assert.True(menu.IsPlaying);
        Assert.False(game.IsPlaying);
        Assert.Equal(SoundSynth.MenuMusicVolume, menu.Volume, 3);
        int gameStarts = g.Audio.Played.Count(n => n == SoundSynth.Keys.MusicGameplay);

        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 2));
        g.Host.Step(2);
        g.Tap("ButtonPlayRoom1");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Room", 2));

        // half way across: the menu piece on its way out, the room's on its way in, neither cut
        g.Host.StepSeconds(SoundManager.CrossFadeSeconds / 2);
        Assert.True(menu.IsPlaying && game.IsPlaying);
        Assert.InRange(menu.Volume, 0.2f * SoundSynth.MenuMusicVolume, 0.9f * SoundSynth.MenuMusicVolume);
        Assert.InRange(game.Volume, 0.2f * SoundSynth.GameplayMusicVolume, 0.9f * SoundSynth.GameplayMusicVolume);

        // back to the map before the crossing is over: the room's piece turns round where it is
        g.Runtime.LoadScene("Map");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 2));
        g.Host.Step();
        float reached = game.Volume;
        g.Host.StepSeconds(0.2);
        Assert.True(game.IsPlaying && game.Volume < reached, $"{game.Volume} after {reached}");
        g.Runtime.LoadScene("Room");
        g.Host.StepSeconds(SoundManager.CrossFadeSeconds + 0.1);
        Assert.False(menu.IsPlaying);
        Assert.Equal(SoundSynth.MenuMusicVolume, menu.Volume, 3); // left ready at its own volume
        Assert.True(game.IsPlaying);
        Assert.Equal(SoundSynth.GameplayMusicVolume, game.Volume, 3);
        // it never stopped, so it never started again from the top
        Assert.Equal(gameStarts + 1, g.Audio.Played.Count(n => n == SoundSynth.Keys.MusicGameplay));
        g.Host.StepSeconds(4);
        Assert.True(game.IsPlaying);
        Assert.Equal(SoundSynth.GameplayMusicVolume, game.Volume, 3);
    }
}
