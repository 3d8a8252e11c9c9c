/*
 * Checks the room clock: its format, the alarm of the last ten seconds, what holds it still and
 * when the time runs out. Clock wraps a Play session and reads the label, blink, icon and sound as
 * the player meets them, while the tests set GameData.TimeLeft directly to come near the end
 * quickly. The countdown ticks once a second, so tests first step to a tick or allow a little over
 * a second. A probe on the main camera node records the frames in which OutOfTime arrives.
 */
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.State;

/// <summary>Counts "OutOfTime" on the main camera node.</summary>
public sealed class OutOfTimeProbe : Component
{
    /// <summary>
    /// Holds one frame number per call, so tests can count the calls and also compare their moment
    /// with other events. The method below is reached by its name, so renaming it would leave the
    /// list empty.
    /// </summary>
    public readonly List<long> Frames = [];
    private void OutOfTime() => Frames.Add(Rt.FrameCount);
}

[Collection(ItemsDataState.Name)]
public class GameTimerTests
{
    private sealed class Clock
    {
        public readonly Play P;
        public readonly OutOfTimeProbe OutOfTime;

        public Clock(int room = 1)
        {
            P = new Play(room);
            // The camera node belongs to the room, so the probe can be added only after Play has
            // entered it.
            OutOfTime = RoomScene.MainCameraNode!.AddComponent<OutOfTimeProbe>();
        }

        public string Label => P.G.Find("txtTimeLeft")!.GetComponent<TidyRooms.Engine.UI.UILabel>()!.Text;
        public bool Blinking => P.G.Find("txtTimeLeft")!.GetComponent<Animator>()!.GetBool("bTimerBlink");
        /// <summary>The clock beside the time rings: the hurry shown without colour, motion or sound.</summary>
        public bool Ringing => P.G.Find("HUD/Top/Time/Icon")!.GetComponent<TidyRooms.Engine.UI.UIImage>()!.Sprite!.Path == "UI/IconClockAlarm";
        /// <summary>
        /// Counts the countdown sounds heard so far, while Ticking tells whether one is playing
        /// now. A stopped alarm keeps its count but no longer plays.
        /// </summary>
        public int Ticks => P.Heard(SoundSynth.Keys.TimeCountdown);
        public bool Ticking => SoundManager.Instance!.timeCountdown!.IsPlaying;

        /// <summary>Steps to just after the next once-a-second tick of a running countdown.</summary>
        public void NextTick()
        {
            // Waits for any change of the value, so it fails while the clock is held. The 1.05
            // seconds leave a few frames beyond a full second.
            int before = GameData.TimeLeft;
            Assert.True(P.G.Host.StepUntil(() => GameData.TimeLeft != before, 1.05), "no tick within a second");
        }
    }

    /// <summary>
    /// Minutes are neither padded nor capped: 605 is 10 times 60 plus 5 and gives "10:05", while
    /// the 5 seconds get a leading zero.
    /// </summary>
    [Theory]
    [InlineData(285, "4:45")]
    [InlineData(60, "1:00")]
    [InlineData(5, "0:05")]
    [InlineData(0, "0:00")]
    [InlineData(605, "10:05")]
    public void Time_shows_as_minutes_and_two_digit_seconds(int seconds, string shown) =>
        Assert.Equal(shown, GameTimer.Format(seconds));

    [Fact]
    public void The_last_ten_seconds_blink_and_tick_and_the_eleventh_does_not()
    {
        var c = new Clock();
        GameData.TimeLeft = 12;
        c.NextTick();
        Assert.Equal(11, GameData.TimeLeft);
        Assert.Equal("0:11", c.Label);
        Assert.False(c.Blinking);
        Assert.False(c.Ringing);
        Assert.Equal(0, c.Ticks);

        c.NextTick();
        Assert.Equal("0:10", c.Label);
        Assert.True(c.Blinking);
        Assert.True(c.Ringing);
        Assert.Equal(1, c.Ticks);
        Assert.True(c.Ticking);

        // A tick every second.
        c.NextTick();
        c.NextTick();
        Assert.Equal("0:08", c.Label);
        // The ticks at 10, 9 and 8 make three; the one at 11 was silent.
        Assert.Equal(3, c.Ticks);
    }

    [Fact]
    public void Paused_the_countdown_holds_but_the_label_blink_and_tick_follow_the_held_value()
    {
        var c = new Clock();
        GameData.TimeLeft = 7;
        RoomScene.bPause = true;
        c.P.Seconds(3.1);
        Assert.Equal(7, GameData.TimeLeft);
        Assert.Equal("0:07", c.Label);
        Assert.True(c.Blinking);
        // Depending on where in the second the pause fell, 3.1 seconds hold three or four ticks.
        Assert.InRange(c.Ticks, 3, 4);

        // A bonus granted while paused shows within the second, and the alarm stops.
        GameData.TimeLeft = 60;
        c.P.Seconds(1.05);
        Assert.Equal("1:00", c.Label);
        Assert.False(c.Blinking);
        Assert.False(c.Ticking);
        Assert.Equal(60, GameData.TimeLeft);
    }

    [Fact]
    public void During_the_tutorial_the_clock_stands_still_though_the_room_runs()
    {
        var c = new Clock();
        Tutorial.bTutorial = true;
        GameData.TimeLeft = GameData.LevelTime(1);
        c.P.Seconds(4);
        // The room is not paused, so it is the tutorial flag alone that holds the clock.
        Assert.False(RoomScene.bPause);
        Assert.Equal(GameData.LevelTime(1), GameData.TimeLeft);
        Assert.Equal("4:45", c.Label);
    }

    [Fact]
    public void Time_runs_out_only_at_the_first_tick_after_a_cleaning_has_finished()
    {
        var c = new Clock();
        var p = c.P;
        p.Drop(p.Tool(1), p.G.Items().First(i => i.Name == "Cobweb").Node.Position);
        Assert.True(CleaningTool.bCleaning);
        // Set only once the cleaning has begun, so that zero is reached while it is still under
        // way.
        GameData.TimeLeft = 1;

        // The first frame since the last cleaning ended, or -1 while one runs. A new cleaning
        // resets it, so the wait is measured from the last one.
        long clearedAt = -1;
        while (c.OutOfTime.Frames.Count == 0)
        {
            Assert.True(p.G.Runtime.FrameCount < 400, "time never ran out");
            p.Step();
            bool cleaning = CleaningTool.bCleaning || TidyRooms.Room.Item.bCleaning;
            if (cleaning) clearedAt = -1;
            else if (clearedAt < 0) clearedAt = p.G.Runtime.FrameCount;
            // Leaves before the check below, because in this frame bOutOfTime is rightly set.
            if (c.OutOfTime.Frames.Count > 0) break;
            if (GameData.TimeLeft == 0) Assert.Equal("0:00", c.Label);
            Assert.False(GameData.bOutOfTime);
        }

        Assert.True(clearedAt > 0, "ran out while a cleaning was under way");
        // The next once-a-second tick comes at most 60 frames after the cleaning has ended.
        Assert.InRange(c.OutOfTime.Frames[0] - clearedAt, 0, 60);
        Assert.True(GameData.bOutOfTime);
        Assert.Equal(0, GameData.TimeLeft);
        Assert.Equal("0:00", c.Label);
        Assert.Single(p.Tasks.Reports);
    }

    public static TheoryData<string> Finishing() => ["snapping", "binned", "swapping"];

    [Theory]
    [MemberData(nameof(Finishing))]
    public void At_zero_an_item_still_finishing_completes_before_the_time_runs_out(string how)
    {
        // Room 1 has no rubbish; room 3 has.
        var c = new Clock(how == "binned" ? 3 : 1);
        var p = c.P;
        // Keeps only the items that the pointer really hits at their grab point; one covered by
        // another could not be picked up or tapped.
        var items = p.G.Items().Where(i => p.G.Runtime.Pointer.TargetAt(p.GrabPoint(i)) == i.Node).ToList();
        // Starts from a known point in the second: 0.8 seconds after this tick, about 0.2 are left
        // until the one that brings 0:00.
        c.NextTick();
        GameData.TimeLeft = 1;
        // Started a little before the last tick, so that it is still finishing at 0:00.
        p.Seconds(0.8);
        switch (how)
        {
            case "snapping":
                // Needs a move item whose end place is still empty, so that the drop can snap.
                var candle = items.First(i => i.itemActionType == TidyRooms.Data.ItemActionType.move && i.EndPosition is { ChildCount: 0 });
                p.Drop(candle, candle.EndPosition!.Position);
                break;
            case "binned":
                var rubbish = items.First(i => i.itemActionType == TidyRooms.Data.ItemActionType.dispose);
                p.Drop(rubbish, p.G.Find("Trash")!.Position);
                break;
            default:
                var swap = items.First(i => i.itemActionType == TidyRooms.Data.ItemActionType.changeSprite && i.DepnedentItemsList.Length == 0);
                p.Tap(p.GrabPoint(swap));
                break;
        }
        Assert.True(TidyRooms.Room.Item.bCleaning, $"the {how} item is not finishing");

        bool zeroWhileFinishing = false;
        long reportedAt = -1;
        while (c.OutOfTime.Frames.Count == 0)
        {
            Assert.True(p.G.Runtime.FrameCount < 2000, "time never ran out");
            p.Step();
            if (reportedAt < 0 && p.Tasks.Reports.Count > 0) reportedAt = p.G.Runtime.FrameCount;
            // Proves that the case really arose: zero was on the clock while the item was busy and
            // the time had not yet run out.
            if (GameData.TimeLeft == 0 && TidyRooms.Room.Item.bCleaning && c.OutOfTime.Frames.Count == 0) zeroWhileFinishing = true;
        }
        Assert.True(zeroWhileFinishing, "the clock reached 0:00 after the item had finished: nothing was tried");
        Assert.True(reportedAt > 0 && reportedAt <= c.OutOfTime.Frames[0], $"the {how} item's task came after the time ran out");
        Assert.Equal(1, GameData.CompletedTasks);
        Assert.True(p.G.Host.StepUntil(() => MenuManager.activeMenu != "", 2), "no pop-up after the time ran out");
        // Checked again once the pop-up is open, so that a task counted twice or lost in between
        // would show.
        Assert.Equal(1, GameData.CompletedTasks);
    }

    [Fact]
    public void Time_runs_out_at_zero_and_never_shows_less()
    {
        var c = new Clock();
        GameData.TimeLeft = 2;
        c.NextTick();
        Assert.Empty(c.OutOfTime.Frames);
        // The last second still counts as one of the last ten.
        Assert.Equal("0:01", c.Label);
        // The alarm covers 10 down to 1 and ends at 0, where the time has run out.
        Assert.True(c.Blinking);
        Assert.True(c.Ticking);
        c.NextTick();
        Assert.Single(c.OutOfTime.Frames);
        Assert.True(GameData.bOutOfTime);
        Assert.Equal("0:00", c.Label);
        Assert.False(c.Blinking);
        Assert.False(c.Ticking);
    }

    [Fact]
    public void Relaxed_chosen_during_the_last_ten_stops_the_blink_and_the_clock_shows_the_time_spent()
    {
        var c = new Clock();
        GameData.TimeLeft = 6;
        c.NextTick();
        Assert.True(c.Blinking);

        PlayOptions.Relaxed = true;
        c.P.Seconds(1.05);
        Assert.False(c.Blinking);
        Assert.Equal(5, GameData.TimeLeft);
        var timer = c.P.G.Runtime.FindComponent<GameTimer>()!;
        // The 1.05 seconds hold one tick. It is added to elapsed and takes nothing from TimeLeft,
        // which stays at 5 while the label changes to 0:01.
        Assert.Equal(1, timer.elapsed);
        Assert.Equal("0:01", c.Label);
    }

    [Fact]
    public void A_stopped_timer_keeps_its_last_value_quietly()
    {
        var c = new Clock();
        GameData.TimeLeft = 6;
        c.NextTick();
        Assert.True(c.Blinking);
        Assert.True(c.Ticking);
        int ticks = c.Ticks;

        // Sent by name to the camera node. No frame is stepped before the checks below, so the
        // blink and the sound must stop within the call.
        NamedCalls.Send(RoomScene.MainCameraNode, "StopTimer");

        Assert.Equal("0:05", c.Label);
        Assert.False(c.Blinking);
        Assert.False(c.Ticking);
        // Eight seconds are more than the five left, so a timer still running would have reached
        // zero and called OutOfTime.
        c.P.Seconds(8);
        Assert.Equal(5, GameData.TimeLeft);
        Assert.Equal("0:05", c.Label);
        Assert.Equal(ticks, c.Ticks);
        Assert.Empty(c.OutOfTime.Frames);
    }
}
