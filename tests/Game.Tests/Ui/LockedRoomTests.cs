/*
 * Checks what a press on a locked room does on the map: the error sound, a shaking padlock and a
 * short-lived cross, with no change of scene. The last unlocked room is set to 2, so room 5 is
 * locked and room 2 serves as the counter-example that opens without a buzz.
 */
using TidyRooms.Audio;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

[Collection(ItemsDataState.Name)]
public class LockedRoomTests
{
    [Fact]
    public async Task A_press_on_a_locked_room_shakes_its_padlock_and_buzzes_but_opens_nothing()
    {
        // The clips are made once and shared through the static task; unless they are ready, no
        // error sound could be counted.
        await (SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll()));
        var g = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, 2); // read back as the run starts
        g.Open("Map");
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance!.error!.Clip != null, 1));
        int Errors() => g.Audio.Played.Count(c => c == SoundSynth.Keys.Error);
        var padlock = g.Node("Canvas/UI/Board/Lock5");

        var cross = g.Node("Canvas/UI/Board").FindChild("Refused5")!;
        Assert.False(cross.ActiveSelf);
        g.Tap("ButtonPlayRoom5");
        Assert.Equal(1, Errors());
        // The cross on the padlock says it too, without sound or motion, and goes.
        Assert.True(cross.ActiveSelf);
        var angles = new List<float>();
        // The angle is sampled after each frame, so the swing to both sides can be checked once
        // the padlock is at rest again.
        for (int i = 0; i < 60; i++) { g.Host.Step(); angles.Add(padlock.LocalRotation); }
        Assert.False(cross.ActiveSelf);
        Assert.Contains(angles, a => a > 5f);
        Assert.Contains(angles, a => a < -5f);
        Assert.Equal(0f, padlock.LocalRotation);
        g.Host.StepSeconds(0.5);
        Assert.Equal("Map", g.Runtime.ActiveSceneName);
        Assert.False(g.Node("Canvas/UI/Board/ButtonPlayRoom5").GetComponent<UIButton>()!.Interactable);

        // An open room does not buzz: it opens.
        g.Tap("ButtonPlayRoom2");
        Assert.Equal(1, Errors());
        g.Host.StepSeconds(0.5);
        Assert.Equal("Room", g.Runtime.ActiveSceneName);
    }
}
