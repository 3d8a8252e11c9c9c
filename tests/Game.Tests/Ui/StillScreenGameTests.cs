/*
 * Steps a headless game that gets no input and checks that the frames it draws are accounted for
 * by something that changed on screen. The tests share one method: turn on draw-list building, let
 * the opening pass, note DrawnFrames, step frame by frame and compare the difference with the
 * changes seen in labels, rotations or scales. Wait does this for a room and hands its counts to
 * the test that calls it twice. PlayOptions.ReducedMotion is static, so code that sets it puts it
 * back to false in a finally block.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.State;
using TidyRooms.Util;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Which frames the window would draw on the game's own screens left alone.</summary>
[Collection(ItemsDataState.Name)]
public class StillScreenGameTests
{
    [Theory]
    [InlineData("Map")]
    [InlineData("Home")]
    public void A_menu_screen_left_alone_draws_only_when_a_tip_changes(string screen)
    {
        var g = new TestGame().Open(screen);
        g.Host.BuildDrawList = true;
        g.Host.StepSeconds(2);
        // The labels are gathered once, after the opening two seconds, so a label added later is
        // not watched.
        var banner = g.Runtime.AllNodes().Select(n => n.GetComponent<UILabel>()).Where(l => l != null).ToList();
        long before = g.Host.DrawnFrames;
        int tips = 0;
        for (int i = 0; i < 600; i++)
        {
            var texts = banner.Select(l => l!.Text).ToList();
            g.Host.Step();
            // Texts are compared as a whole, so several labels changing in one frame count as one
            // tip, matching the one frame that is drawn.
            if (!texts.SequenceEqual(banner.Select(l => l!.Text))) tips++;
        }
        // Ten seconds: at most the banner's tip changes, each one frame.
        Assert.True(g.Host.DrawnFrames - before <= tips, $"{screen}: {g.Host.DrawnFrames - before} frames drawn, {tips} texts changed");
        Assert.InRange(tips, 0, 2);
    }

    /// <summary>Nine seconds of room 8 waiting: frames drawn, frames in which the clock changed, frames in which something swayed.</summary>
    private static (int Drawn, int Ticks, int Swaying, int SwayingDrawn) Wait(bool reduced)
    {
        var p = new Play(8);
        PlayOptions.ReducedMotion = reduced;
        try
        {
            var host = p.G.Host;
            host.BuildDrawList = true;
            host.StepSeconds(1);
            var clock = p.G.Find("txtTimeLeft")!.GetComponent<UILabel>()!;
            var visuals = p.G.Items().Select(i => i.Node.GetComponent<Visual>()).Where(v => v != null).ToList();
            int drawn = 0, ticks = 0, swaying = 0, swayingDrawn = 0;
            for (int i = 0; i < 9 * 60; i++)
            {
                string was = clock.Text;
                long before = host.DrawnFrames;
                host.Step();
                bool draws = host.DrawnFrames > before;
                // Read after the step, so the frame that brings a rotation back to exactly zero
                // does not count as swaying.
                bool sways = visuals.Any(v => v!.Rotation != 0f);
                drawn += draws ? 1 : 0;
                ticks += clock.Text != was ? 1 : 0;
                swaying += sways ? 1 : 0;
                swayingDrawn += sways && draws ? 1 : 0;
            }
            return (drawn, ticks, swaying, swayingDrawn);
        }
        finally { PlayOptions.ReducedMotion = false; }
    }

    [Fact]
    public void A_waiting_room_draws_for_each_tick_of_its_clock_and_each_sway_and_nothing_else()
    {
        var calm = Wait(reduced: true);
        Assert.InRange(calm.Ticks, 8, 10);
        Assert.Equal(0, calm.Swaying);
        Assert.Equal(calm.Ticks, calm.Drawn);

        var moving = Wait(reduced: false);
        // One sway every 4.5 s, each drawn in every frame it moves.
        Assert.InRange(moving.Swaying, 30, 2 * 45);
        Assert.Equal(moving.Swaying, moving.SwayingDrawn);
        // A tick that falls inside a sway shares its frame, so the total may be less than the sum.
        // The 2 leaves room for frames that are neither, such as one that returns an item to zero.
        Assert.InRange(moving.Drawn, moving.Swaying, moving.Swaying + moving.Ticks + 2);
    }

    [Fact]
    public void The_daily_rewards_pulse_rests_after_quiet_seconds_and_never_plays_with_reduced_motion()
    {
        foreach (bool reduced in new[] { false, true })
        {
            var store = new Engine.Settings.SettingsStore(null);
            // This must be stored before Home opens: Single below throws unless exactly one day is
            // in the pulsing state.
            store.SetString(DailyRewards.QuitTimeKey, DailyRewards.FormatQuitTime(new DateTime(2026, 12, 22, 10, 0, 0)));
            var g = new TestGame(store);
            PlayOptions.ReducedMotion = reduced;
            try
            {
                g.Open("Home");
                g.Host.BuildDrawList = true;
                var day = g.Runtime.AllNodes().Single(n => n.GetComponent<Animator>()?.CurrentState == DailyRewards.DayState);
                // Steps the game for the given time and returns the peak scale seen, so a pulse
                // that is back at 1 by the end still shows.
                float Largest(double seconds)
                {
                    float most = 0f;
                    for (int i = 0; i < seconds * 60; i++) { g.Host.Step(); most = MathF.Max(most, day.LocalScale.X); }
                    return most;
                }
                Assert.Equal(reduced ? 1f : 1.1f, Largest(Animator.DecorationsRestAfter - 2), 2);
                // Carries the time to 1.5 s past the resting point. The peak is ignored because a
                // pulse may still be running out here.
                Largest(3.5);
                long before = g.Host.DrawnFrames;
                Assert.Equal(1f, Largest(10), 3);
                Assert.True(g.Host.DrawnFrames - before <= 2, $"{g.Host.DrawnFrames - before} frames drawn by a resting panel");
            }
            finally { PlayOptions.ReducedMotion = false; }
        }
    }
}
