/*
 * Checks that the reduced-motion option stops the clock's low-time pulse and thins out the task
 * sparkles. Watch plays the same room once per setting and returns two measurements, which the
 * test then compares. The option is static, so each run sets it for itself and the test switches
 * it off at the end.
 */
using System.Numerics;
using TidyRooms.Engine.Particles;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Options;

[Collection(ItemsDataState.Name)]
public class ReducedMotionTests
{
    /// <summary>The blinking clock's largest scale over two seconds, and the task sparkles alive just after a burst.</summary>
    private static (float maxScale, int sparkles) Watch(bool reduced)
    {
        var p = new Play(1);
        PlayOptions.ReducedMotion = reduced;
        // In the normal run the clock pulses with 9 seconds left, which gives the reduced run
        // something to suppress.
        GameData.TimeLeft = 9;
        var clock = p.G.Find("txtTimeLeft")!;
        float max = 0;
        for (int i = 0; i < 120; i++)
        {
            p.Step();
            max = MathF.Max(max, clock.LocalScale.X);
        }
        var pc = p.G.Runtime.FindComponent<ParticlesController>()!;
        pc.ShootPS(Vector3.Zero, new Vector3(1, 1, 0));
        p.Step(2);
        int live = pc.PS1!.LiveCount + pc.PS1.Node.Children.Sum(c => c.GetComponent<ParticleEmitter>()?.LiveCount ?? 0);
        return (max, live);
    }

    [Fact]
    public void No_pulsing_clock_and_fewer_sparkles()
    {
        var normal = Watch(false);
        var reduced = Watch(true);
        Assert.True(normal.maxScale > 1.05f, $"the clock should pulse normally, max scale {normal.maxScale}");
        Assert.Equal(1f, reduced.maxScale, 3);
        // Fewer but not none: at least 1, at most half the normal count, rounded down.
        Assert.InRange(reduced.sparkles, 1, normal.sparkles / 2);
        PlayOptions.ReducedMotion = false;
    }
}
