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
