/*
 * Checks the building blocks of the synthesizer against plain mathematics: the sine table, the
 * noise source and the state-variable filter. Phase is an unsigned 32-bit number in which the full
 * range is one cycle, so it wraps by overflow. Noise is judged by repeatability, range and mean,
 * and the filter by how loud tones come out of it.
 */
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class OscillatorAndFilterTests
{
    private const int Rate = 44100;

    [Fact]
    public void Wave_SineFollowsTheTrueSineRoundTheWholeCycle()
    {
        // 441 Hz at 44,100 samples a second is exactly 100 samples a cycle. The tolerance of 1
        // covers the fraction lost when 42,949,672.96 becomes an integer.
        uint step = Wave.Step(441, Rate);
        Assert.Equal(4294967296.0 / 100, step, 1.0);
        uint phase = 0;
        for (int n = 0; n < 100; n++, phase += step)
            Assert.Equal(Math.Sin(2 * Math.PI * n / 100), Wave.Sin(phase), 1e-5);
        // the last step before wrapping reads the guard entry
        Assert.Equal(0f, Wave.Sin(uint.MaxValue), 1e-5f);
        Assert.Equal(1f, Wave.Sin(Wave.Cycles(0.25f)), 1e-5f);
        // A negative part of a cycle wraps round, so -0.25 reads the same point as 0.75.
        Assert.Equal(-1f, Wave.Sin(Wave.Cycles(-0.25f)), 1e-5f);
        Assert.Equal(1f, Wave.Warm.Max(MathF.Abs), 1e-6f);
    }

    [Fact]
    public void Noise_IsTheSameForASeedAndBoundedAndDiffersBetweenSeeds()
    {
        var a = new NoiseSource(7);
        var b = new NoiseSource(7);
        var c = new NoiseSource(8);
        int same = 0;
        double sum = 0;
        for (int n = 0; n < 10000; n++)
        {
            float x = a.Next();
            Assert.Equal(x, b.Next());
            Assert.InRange(x, -1f, 1f);
            if (x == c.Next()) same++;
            sum += x;
        }
        Assert.True(same < 10, $"seeds 7 and 8 agree on {same} samples");
        Assert.InRange(sum / 10000, -0.05, 0.05);
    }

    [Theory]
    // mode, cutoff, a frequency it lets through, one it holds back
    [InlineData(Filter.Band, 1000f, 1000.0, 100.0)]
    [InlineData(Filter.Band, 1000f, 1000.0, 9000.0)]
    [InlineData(Filter.High, 6000f, 12000.0, 300.0)]
    public void StateVariable_PassesItsBandAndHoldsBackTheRest(Filter mode, float cutoff, double passHz, double stopHz)
    {
        // Each call starts with a new filter, so no state carries over from another tone. Only the
        // second eighth of a second is summed, after the filter has settled.
        double Rms(double hz)
        {
            var filter = new StateVariable();
            float k = StateVariable.Coefficient(cutoff, Rate);
            double sum = 0;
            for (int n = 0; n < Rate / 4; n++)
            {
                float y = filter.Process((float)Math.Sin(2 * Math.PI * hz * n / Rate), k, 0.5f, mode);
                if (n >= Rate / 8) sum += y * (double)y;
            }
            return Math.Sqrt(sum / (Rate / 8));
        }
        double pass = Rms(passHz), stop = Rms(stopHz);
        Assert.True(pass > 4 * stop, $"{passHz} Hz comes out at {pass:F3}, {stopHz} Hz at {stop:F3}");
    }

    [Fact]
    public void StateVariable_CutoffIsHeldWellBelowNyquist() =>
        Assert.Equal(StateVariable.Coefficient(Rate / 7f, Rate), StateVariable.Coefficient(20000f, Rate));
}
