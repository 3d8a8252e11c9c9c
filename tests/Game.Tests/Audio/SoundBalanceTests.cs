/*
 * Measures the synthesised clips themselves, without running the game. Each clip is reduced to
 * mono samples, from which the helpers compute average level, loudest moment and share of high
 * frequencies. The tests compare these numbers between clips or with fixed limits.
 */
using TidyRooms.Audio;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Game.Tests.Audio;

public class SoundBalanceTests
{
    /// <summary>
    /// Stereo samples are interleaved left and right, so each pair is averaged into one. Mono clips
    /// are returned as read.
    /// </summary>
    private static float[] Mono(AudioClip c)
    {
        var s = c.ReadSamples();
        if (c.Channels == 1) return s;
        var m = new float[s.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (s[2 * i] + s[2 * i + 1]);
        return m;
    }

    /// <summary>
    /// Root mean square, summed in double so that long clips don't lose precision. An empty span
    /// gives 0 instead of dividing by zero.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    /// <summary>Loudness as heard: the RMS of the loudest 100 ms.</summary>
    private static double Loudness(AudioClip c)
    {
        var m = Mono(c);
        int w = Math.Min(m.Length, c.SampleRate / 10);
        double best = 0;
        // The window moves by a quarter of its length, so a short peak isn't split between two
        // windows. At 44100 samples a second that is 4410 samples moved by 1102. Clips shorter
        // than 100 ms are measured as one window.
        for (int start = 0; start + w <= m.Length; start += w / 4) best = Math.Max(best, Rms(m.AsSpan(start, w)));
        return best;
    }

    /// <summary>Share of the energy above <paramref name="hz"/>, by a plain DFT of the whole clip.</summary>
    private static double ShareAbove(AudioClip c, double hz)
    {
        var m = Mono(c);
        int n = m.Length;
        double above = 0, all = 0;
        int kMax = n / 2;
        // Bin k stands for k × rate / n Hz: with 22050 samples at 44100 a second, bin 4001 is the
        // first above 8000 Hz. Bin 0 is left out, so a constant offset doesn't count as energy.
        // The time grows with the square of the length, so this suits short clips only.
        for (int k = 1; k < kMax; k += 1)
        {
            double re = 0, im = 0, w = 2 * Math.PI * k / n;
            for (int i = 0; i < n; i++) { re += m[i] * Math.Cos(w * i); im -= m[i] * Math.Sin(w * i); }
            double e = re * re + im * im;
            all += e;
            if (k * (double)c.SampleRate / n > hz) above += e;
        }
        return above / all;
    }

    /// <summary>
    /// Static, so the clips are made once and shared, although xUnit creates a new instance of the
    /// class for each test case.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, AudioClip> Clips = SoundSynth.CreateAll();

    [Theory]
    [InlineData(SoundSynth.Keys.TaskCompleted)]
    [InlineData(SoundSynth.Keys.LevelCompleted)]
    public void A_reward_sounds_above_the_error_on_average_and_at_its_loudest(string reward)
    {
        var error = Clips[SoundSynth.Keys.Error];
        var good = Clips[reward];
        // Both measures are needed: a short loud sound could win on its peak and still be weaker
        // on average.
        Assert.True(Rms(Mono(good)) > Rms(Mono(error)), $"{reward} {Rms(Mono(good)):F3} against the error's {Rms(Mono(error)):F3}");
        Assert.True(Loudness(good) > Loudness(error), $"{reward} peaks at {Loudness(good):F3} against the error's {Loudness(error):F3}");
    }

    [Fact]
    public void The_pop_up_whoosh_is_air_not_hiss()
    {
        double share = ShareAbove(Clips[SoundSynth.Keys.PopUp], 8000);
        Assert.True(share < 0.1, $"{share:P0} of the whoosh lies above 8 kHz");
    }

    [Theory]
    [InlineData(SoundSynth.Keys.MusicMenu)]
    [InlineData(SoundSynth.Keys.MusicGameplay)]
    public void A_melody_runs_well_over_twenty_seconds_before_it_repeats(string key)
    {
        var c = Clips[key];
        // Dividing the mono length by the sample rate gives seconds regardless of the channel
        // count.
        Assert.True(Mono(c).Length / (double)c.SampleRate >= 20, $"{key} repeats after {Mono(c).Length / (double)c.SampleRate:F1} s");
    }
}
