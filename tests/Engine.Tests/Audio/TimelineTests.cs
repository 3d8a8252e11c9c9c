/*
 * Renders timelines of sine bursts into float arrays and checks their loudness in chosen windows.
 * A test sets up a Timeline, schedules cues made by Burst, then pulls samples from a stream given
 * by Open through Read. The RMS or peak of the result is compared with the value worked out for
 * the sine. At 8000 Hz a time times Rate gives a frame, and a stereo buffer holds two samples per
 * frame.
 */
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class TimelineTests
{
    private const int Rate = 8000;

    /// <summary>A burst of a 400 Hz sine, <paramref name="seconds"/> long, at <paramref name="amp"/>.</summary>
    private static Cue Burst(double seconds, float amp) => (bus, at) =>
    {
        // 0.05 s at 8000 Hz gives 400 samples, or 20 whole cycles of 20 samples, so the RMS of a
        // burst comes out at amp / √2.
        var note = new float[(int)Math.Round(seconds * bus.SampleRate)];
        for (int i = 0; i < note.Length; i++) note[i] = amp * MathF.Sin(2 * MathF.PI * 400 * i / bus.SampleRate);
        bus.Mix(bus.Frame(at), note, Place.Mono(1f));
    };

    /// <summary>
    /// The last read is shorter when chunk does not divide the total: 24000 samples in reads of 333
    /// end with one of 24.
    /// </summary>
    private static float[] Read(ISampleStream s, int samples, int chunk)
    {
        var x = new float[samples];
        for (int at = 0; at < samples; at += chunk) s.Read(x.AsSpan(at, Math.Min(chunk, samples - at)));
        return x;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        return Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    [Fact]
    public void Cues_sound_in_every_round_at_their_moment_whatever_size_the_reads_are()
    {
        var t = new Timeline(Rate, 1, period: 1.0, tail: 0.2);
        t.At(0.25, Burst(0.05, 0.1f));
        // crossing the end of the period: its tail plays at the start of the next round
        t.At(0.97, Burst(0.06, 0.1f));

        var reference = Read(t.Open(), 3 * Rate, 4096);
        foreach (int chunk in new[] { 1, 7, 333, Rate })
            Assert.Equal(reference, Read(t.Open(), 3 * Rate, chunk));

        // Amplitude 0.1 gives an RMS of 0.071. The second cue lasts 480 frames from frame 7760 of
        // an 8000-frame round, so 240 sound in this round and 240 in the next.
        for (int round = 0; round < 3; round++)
        {
            int at = round * Rate;
            Assert.InRange(Rms(reference.AsSpan(at + 2000, 400)), 0.06, 0.08);     // 0.25 s .. 0.30 s
            Assert.True(Rms(reference.AsSpan(at + 2500, 5000)) < 0.002);           // quiet until 0.97 s
            Assert.InRange(Rms(reference.AsSpan(at + 7760, 240)), 0.06, 0.08);     // 0.97 s to the end
            if (round > 0) Assert.InRange(Rms(reference.AsSpan(at, 240)), 0.06, 0.08); // and on past it
        }
        Assert.True(Rms(reference.AsSpan(0, 240)) < 0.002, "the first round starts from silence");
    }

    [Fact]
    public void Each_round_may_add_cues_of_its_own_and_layers_play_underneath()
    {
        var t = new Timeline(Rate, 2, period: 0.5, tail: 0.1);
        t.EachRound((round, add) =>
        {
            add(0.1 * (round % 3), Burst(0.04, 0.2f));
            add(0.7, Burst(0.04, 0.2f)); // outside the round: left out
        });
        t.Layer(_ => new Hum(0.02f));
        var x = Read(t.Open(), 2 * 3 * Rate / 2, 1000);

        for (int round = 0; round < 3; round++)
        {
            // The cues start at 0, 0.6 and 1.2 s. The window skips 40 frames of the 320-frame
            // burst and measures the next 240.
            int frame = (int)((round * 0.5 + 0.1 * round) * Rate);
            Assert.True(Rms(x.AsSpan(2 * (frame + 40), 2 * 240)) > 0.05, $"round {round} has its cue at {0.1 * round} s");
            // between cues only the layer: its sine's RMS
            int quiet = (int)((round * 0.5 + 0.1 * round + 0.2) * Rate);
            // 0.02 / √2 = 0.0141, taken over 200 frames, which are 25 whole cycles of the hum.
            Assert.InRange(Rms(x.AsSpan(2 * quiet, 2 * 200)), 0.013, 0.015);
        }
    }

    [Fact]
    public void Nothing_gets_past_the_ceiling_and_gain_scales_before_the_limiter()
    {
        // The burst reaches 0.9 × 4 = 3.6, so the limiter has to act. Gain applied after it would
        // lift the peak far past 0.5.
        var t = new Timeline(Rate, 1, period: 1.0, tail: 0.3) { Gain = 4f, Ceiling = 0.5f };
        t.At(0.1, Burst(0.2, 0.9f));
        var x = Read(t.Open(), Rate, 512);
        float peak = x.Max(MathF.Abs);
        Assert.True(peak < 0.5f && peak > 0.45f, $"peak {peak}");

        var quiet = new Timeline(Rate, 1, period: 1.0, tail: 0.3) { Gain = 0.5f };
        quiet.At(0.1, Burst(0.2, 0.2f));
        // 0.2 × 0.5 = 0.1, which passes the limiter unchanged.
        Assert.InRange(Read(quiet.Open(), Rate, 512).Max(MathF.Abs), 0.095f, 0.105f);
    }

    [Fact]
    public void A_streamed_clip_holds_no_samples_and_renders_its_stream()
    {
        var t = new Timeline(Rate, 2, period: 2.0, tail: 0.2);
        t.At(0.5, Burst(0.1, 0.2f));
        var clip = t.ToClip("piece");
        Assert.True(clip.IsStreamed);
        Assert.Equal(0, clip.SampleCount);
        Assert.Equal(2.0, clip.Length);
        Assert.Equal(Read(t.Open(), 2 * 2 * Rate, 4096), clip.ReadSamples());
        // The period is an exclusive bound: a cue at exactly 2.0 s is already outside the round.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.At(2.0, Burst(0.1, 0.1f)));
        Assert.Throws<InvalidOperationException>(() => new AudioClip("held", [0f]).OpenStream());
    }

    [Fact]
    public void A_cue_longer_than_the_tail_is_refused_instead_of_wrapping_onto_the_present()
    {
        var t = new Timeline(Rate, 1, period: 2.0, tail: 0.1);
        t.At(0.5, Burst(0.4, 0.1f));
        var s = t.Open();
        // Adding the cue and opening the stream both succeed. The refusal comes from reading, and
        // one second of reading takes in the cue at 0.5 s.
        var ex = Assert.Throws<InvalidOperationException>(() => Read(s, Rate, 1000));
        Assert.Contains("longer than the tail", ex.Message);
    }

    /// <summary>A 1 kHz sine that carries on from block to block.</summary>
    private sealed class Hum(float level) : ILayer
    {
        /// <summary>
        /// Kept between calls, because a restart at 0 would break the wave in any block that is not
        /// a multiple of 8 frames. It advances once per frame, so all channels get the same sample.
        /// </summary>
        private long _frame;

        public void AddTo(Span<float> interleaved, int channels, int sampleRate)
        {
            for (int f = 0; f < interleaved.Length / channels; f++, _frame++)
                for (int c = 0; c < channels; c++)
                    interleaved[f * channels + c] += level * MathF.Sin(2 * MathF.PI * 1000 * _frame / sampleRate);
        }
    }
}
