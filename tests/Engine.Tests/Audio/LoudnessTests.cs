using TidyRooms.Engine.Audio;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class LoudnessTests
{
    private static float[] Sine(double hz, double amplitude, double seconds, int rate, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * f / rate));
        return s;
    }

    [Theory]
    // The standard's own reference points: a full-scale 1 kHz tone in one channel, and the same
    // tone 20 dB down in both channels of a pair, which adds 3 dB.
    [InlineData(1000, 1.0, 1, 44100, -3.01)]
    [InlineData(1000, 1.0, 1, 48000, -3.01)]
    [InlineData(997, 0.1, 2, 44100, -20.0)]
    [InlineData(1000, 1.0, 1, 22050, -3.01)]
    public void A_steady_tone_reads_its_reference_loudness(double hz, double amplitude, int channels, int rate, double lufs)
    {
        var s = Sine(hz, amplitude, 3, rate, channels);
        Assert.InRange(Loudness.Integrated(s, channels, rate), lufs - 0.1, lufs + 0.1);
        // the filters settle within the first window
        Assert.InRange(Loudness.Momentary(s, channels, rate)[5], lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void The_weighting_hears_deep_bass_less_and_presence_more()
    {
        const int rate = 44100;
        double at40 = Loudness.Integrated(Sine(40, 0.5, 2, rate), 1, rate);
        double at1k = Loudness.Integrated(Sine(1000, 0.5, 2, rate), 1, rate);
        double at4k = Loudness.Integrated(Sine(4000, 0.5, 2, rate), 1, rate);
        Assert.InRange(at1k - at40, 5.5, 7);   // the high-pass is 6 dB down at its 38 Hz corner
        Assert.InRange(at4k - at1k, 3, 4.5); // the shelf's +4 dB
    }

    [Fact]
    public void Silence_between_phrases_does_not_pull_the_programme_down_but_shows_in_the_momentary_reading()
    {
        const int rate = 44100;
        var tone = Sine(1000, 0.1, 2, rate);
        var withGap = new float[tone.Length * 2];
        tone.CopyTo(withGap, 0);
        // only the blocks across the edge, part tone and part silence, still count
        Assert.InRange(Loudness.Integrated(withGap, 1, rate) - Loudness.Integrated(tone, 1, rate), -0.5, 0);

        var m = Loudness.Momentary(withGap, 1, rate);
        Assert.Equal(Loudness.Silence, m[^1]);
        Assert.Equal(Loudness.Silence, Loudness.Integrated(new float[rate], 1, rate));
    }

    [Fact]
    public void A_click_shorter_than_a_window_counts_as_padded_with_silence()
    {
        const int rate = 44100;
        // 100 ms of tone in a 400 ms window: a quarter of the energy, 6 dB under the steady tone
        var shortTone = Sine(1000, 0.5, 0.1, rate);
        double steady = Loudness.MaxMomentary(Sine(1000, 0.5, 1, rate), 1, rate);
        Assert.Single(Loudness.Momentary(shortTone, 1, rate));
        Assert.InRange(Loudness.MaxMomentary(shortTone, 1, rate) - steady, -6.3, -5.7);
    }

    [Fact]
    public void Peaks_and_percentiles()
    {
        Assert.Equal(-6.02, Loudness.PeakDbfs([0.1f, -0.5f, 0.25f]), 2);
        Assert.Equal(Loudness.Silence, Loudness.PeakDbfs([0f, 0f]));
        Assert.Equal(3, Loudness.Percentile([5, 1, 3, 4, 2], 0.5));
        Assert.Equal(5, Loudness.Percentile([5, 1, 3, 4, 2], 1));
    }
}
