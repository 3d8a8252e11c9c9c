/*
 * Tests the Bus into which notes are mixed before they become an AudioClip. A bus is either a
 * stereo loop or a mono one-shot; Mix adds a note at a start frame, with a Place giving its left,
 * right and echo-send gains, and Finish turns the sum into a clip. A note that runs past the end
 * wraps round in a loop and is cut off in a one-shot. Most tests build a bus, mix plain shapes
 * into it and read the samples back. At Rate 1000 a frame is one millisecond, so 0.1 s is 100
 * frames.
 */
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class BusTests
{
    private const int Rate = 1000;

    private static float[] Filled(int length, float value)
    {
        var note = new float[length];
        Array.Fill(note, value);
        return note;
    }

    private static float[] Channel(float[] data, int channels, int channel)
    {
        // Channels are interleaved, so a channel has one sample in each frame, at i · channels +
        // channel.
        var x = new float[data.Length / channels];
        for (int i = 0; i < x.Length; i++) x[i] = data[i * channels + channel];
        return x;
    }

    [Fact]
    public void Mix_PastTheEndWrapsOntoTheStartOfALoop()
    {
        var bus = Bus.StereoLoop(Rate, 0.1);
        bus.Mix(90, Filled(20, 1f), new Place(1f, 0.5f, 0f));
        // a start beyond the end lands where the loop has come round to
        bus.MixPair(250, Filled(10, 1f), Filled(10, 2f), new Place(1f, 0f, 0f), new Place(0f, 1f, 0f));

        float[] left = Channel(bus.Data, 2, 0), right = Channel(bus.Data, 2, 1);
        for (int f = 0; f < bus.Frames; f++)
        {
            // The first note covers frames 90 to 99 and then 0 to 9. The pair starts at 250, which
            // is 50 after two rounds of 100 frames.
            bool wrapped = f < 10 || f >= 90, pair = f >= 50 && f < 60;
            Assert.Equal(wrapped ? 1f : pair ? 1f : 0f, left[f]);
            Assert.Equal(wrapped ? 0.5f : pair ? 2f : 0f, right[f]);
        }
    }

    [Fact]
    public void Mix_PastTheEndOfAOneShotIsCutOff()
    {
        var bus = Bus.OneShot(Rate, 0.1);
        bus.Mix(90, Filled(20, 1f), new Place(1f, 0.5f, 0f));
        bus.Mix(150, Filled(20, 1f), Place.Mono(1f));

        Assert.Equal(1, bus.Channels);
        // One channel has to carry both sides: (1 + 0.5) · 0.7071. The second note starts at 150,
        // past the last frame, and adds nothing.
        for (int f = 0; f < bus.Frames; f++)
            Assert.Equal(f >= 90 ? 1.5f * 0.7071f : 0f, bus.Data[f], 1e-6f);
    }

    [Fact]
    public void Echo_RepeatsASentNoteOnAlternateSidesEachQuieterUntilItFadesOut()
    {
        var bus = Bus.StereoLoop(Rate, 1.0);
        bus.UseEcho(0.1, 0.5f, 1f);
        // no dry signal: everything heard is the echo
        bus.Mix(0, Filled(8, 1f), new Place(0f, 0f, 1f));

        float[] left = Channel(bus.Data, 2, 0), right = Channel(bus.Data, 2, 1);
        // The echo delay is 100 frames, so repeat number tap lies in the 100 frames from tap ·
        // 100.
        float Peak(float[] x, int tap) => x.AsSpan(tap * 100, 100).ToArray().Max(MathF.Abs);
        // a tenth repeat would wrap onto the first 100 frames
        Assert.Equal(0f, Peak(left, 0) + Peak(right, 0));
        float before = float.MaxValue;
        for (int tap = 1; tap <= 9; tap++)
        {
            // Odd repeats lean left and even ones right. The other side may still sound, but must
            // be quieter.
            float near = tap % 2 == 1 ? Peak(left, tap) : Peak(right, tap);
            float far = tap % 2 == 1 ? Peak(right, tap) : Peak(left, tap);
            Assert.True(near > 0f && far < near, $"tap {tap}: {near} on its side, {far} on the other");
            Assert.True(near < before, $"tap {tap} is no quieter than the one before");
            before = near;
        }
    }

    [Fact]
    public void Echo_OnAOneShotIsRefused() =>
        Assert.Throws<InvalidOperationException>(() => Bus.OneShot(Rate, 0.1).UseEcho(0.1, 0.5f, 1f));

    [Fact]
    public void Finish_OnALoopScalesToThePeakAndTakesEachChannelsOffsetOut()
    {
        var bus = Bus.StereoLoop(Rate, 1.0);
        var wave = new float[bus.Frames];
        // Five whole cycles fit the loop, so the wave averages zero and the left channel has no
        // offset of its own.
        for (int f = 0; f < wave.Length; f++) wave[f] = MathF.Sin(2 * MathF.PI * 5 * f / wave.Length);
        bus.Mix(0, wave, new Place(0.8f, 0f, 0f));
        // The array is used again for the right channel, which relies on Mix having already added
        // the first note to the bus. The 0.3 is the offset that Finish has to remove.
        for (int f = 0; f < wave.Length; f++) wave[f] = 0.4f * wave[f] + 0.3f;
        bus.Mix(0, wave, new Place(0f, 1f, 0f));

        var clip = bus.Finish("loop", 0.6f);

        Assert.Equal(("loop", Rate, 2), (clip.Name, clip.SampleRate, clip.Channels));
        var samples = clip.ReadSamples();
        float[] left = Channel(samples, 2, 0), right = Channel(samples, 2, 1);
        // Left is the louder side, so its peak of 0.8 is brought to 0.6.
        Assert.Equal(0.6f, left.Max(MathF.Abs), 1e-3f);
        Assert.Equal(0.0, left.Average(v => (double)v), 1e-5);
        Assert.Equal(0.0, right.Average(v => (double)v), 1e-5);
    }

    [Fact]
    public void Finish_OnAOneShotTakesTheOffsetOutAndKeepsBothEndsSilent()
    {
        var bus = Bus.OneShot(Rate, 1.0);
        var bump = new float[bus.Frames];
        // The bump rises from 0 to 1 and falls back, so its average is 0.5. Simply subtracting
        // that would push both silent ends down to -0.5, which the checks below rule out.
        for (int f = 0; f < bump.Length; f++) bump[f] = 0.5f * (1 - MathF.Cos(2 * MathF.PI * f / bump.Length));
        bus.Mix(0, bump, new Place(0.7071f, 0.7071f, 0f));

        var clip = bus.Finish("bump", 0.5f);

        var samples = clip.ReadSamples();
        Assert.Equal(0.0, samples.Average(v => (double)v), 1e-5);
        Assert.Equal(0f, samples[0], 1e-6f);
        Assert.Equal(0f, samples[^1], 1e-3f);
    }

    [Fact]
    public void Finish_OfSilenceStaysSilent() =>
        Assert.All(Bus.OneShot(Rate, 0.1).Finish("quiet", 0.5f).ReadSamples(), v => Assert.Equal(0f, v));

    /// <summary>
    /// Pan -1 to 1 covers a quarter circle: 0.5 is 67.5 degrees, with cosine 0.38268 for left and
    /// sine 0.92388 for right. The squares add up to the gain squared, and the send doesn't depend
    /// on the pan.
    /// </summary>
    [Theory]
    // gain, pan, send, left, right
    [InlineData(1f, 0f, 0f, 0.70711f, 0.70711f)]
    [InlineData(0.5f, -1f, 0.2f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 0f, 0f, 0.5f)]
    [InlineData(2f, -3f, 0f, 2f, 0f)]     // pan beyond the side is held at the side
    [InlineData(1f, 0.5f, 0f, 0.38268f, 0.92388f)]
    public void Place_PansAtEqualPower(float gain, float pan, float send, float left, float right)
    {
        var p = Place.Of(gain, pan, send);
        Assert.Equal(left, p.Left, 1e-4f);
        Assert.Equal(right, p.Right, 1e-4f);
        Assert.Equal(gain * send, p.Send, 1e-6f);
        var half = p.Scaled(0.5f);
        Assert.Equal((p.Left / 2, p.Right / 2, p.Send / 2), (half.Left, half.Right, half.Send));
    }
}
