namespace TidyRooms.Engine.MonoGame.Tests;

public class FramePacerTests
{
    private const float P = 1f / 60f;

    [Fact]
    public void Jittery_frames_near_the_period_step_exactly_one_period_and_game_time_keeps_to_the_clock()
    {
        var pacer = new FramePacer(P);
        var rng = new Random(5);
        double clock = 0, game = 0;
        for (int i = 1; i <= 6000; i++)
        {
            // A paced loop: each frame starts on its beat, give or take 1.5 ms.
            double at = i * (double)P + (rng.NextDouble() - 0.5) * 0.003;
            double interval = at - clock;
            float dt = pacer.Step(interval);
            clock = at;
            game += dt;
            Assert.True(Math.Abs(clock - game) < P * 0.5 + 1e-9, $"frame {i}: game time {game} strays from the clock {clock}");
            Assert.Equal(P, dt); // within half a frame of the clock, every frame is one period
        }
    }

    [Theory]
    [InlineData(1 / 50.0)] // a slower display: every frame is longer than the period
    [InlineData(1 / 75.0)]
    [InlineData(0.1)]      // a stall
    public void Frames_off_the_period_follow_the_clock_within_half_a_frame(double interval)
    {
        var pacer = new FramePacer(P);
        double clock = 0, game = 0;
        for (int i = 0; i < 600; i++)
        {
            float dt = pacer.Step(interval);
            Assert.True(dt >= 0f);
            clock += interval;
            game += dt;
            Assert.True(Math.Abs(clock - game) < P * 0.5 + 1e-6, $"frame {i}: {game} vs {clock}");
        }
    }

    [Fact]
    public void Three_paced_frames_end_a_wait_of_0_05_seconds()
    {
        // The splash waits 0.05 s twenty times; three frames must reach it, as floats add up.
        var pacer = new FramePacer(P);
        double time = 0;
        for (int i = 0; i < 3; i++) time += pacer.Step(P - 0.0004);
        Assert.True(time >= 0.05f, $"{time} < 0.05");
    }
}

public class TickClockTests
{
    private const long P = 1000;

    [Fact]
    public void Ticks_keep_to_a_fixed_beat_and_a_late_loop_starts_again_from_now()
    {
        var clock = new TickClock(P);
        Assert.Equal(0, clock.Wait(50));          // the first tick sets the beat: the next starts at once, at 50
        Assert.Equal(P - 300, clock.Wait(350));   // a tick that took 300 waits for 1050
        Assert.Equal(P - 20, clock.Wait(1070));   // woken 20 late: the beat stays at 2050, no drift
        Assert.Equal(0, clock.Wait(2050 + P + 1)); // more than a period late: start now...
        Assert.Equal(P - 100, clock.Wait(3051 + 100)); // ...and count the beat from there
        clock.StartAt(5000);                        // a new scene: the next tick is now
        Assert.Equal(P - 10, clock.Wait(5010));
    }

    [Fact]
    public void Sleeping_lasts_about_as_long_as_asked()
    {
        long ask = System.Diagnostics.Stopwatch.Frequency / 100; // 10 ms
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        TickClock.Sleep(ask);
        long took = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Assert.True(took >= ask, $"woke after {took} of {ask}");
        TickClock.Sleep(0);
        TickClock.Sleep(-5);
    }
}
