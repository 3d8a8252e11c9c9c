/*
 * Checks the synthesised clips as data, without running the game: names, lengths, levels, silence
 * at the edges, pitch, variety and repeatability. SynthesisedClips renders the set once for a test
 * class and caches the samples, and the static key lists decide which clips each theory runs over.
 * Most tests read through Clip or Samples and measure with the helpers at the end, such as Rms and
 * ZeroCrossingHz. Only the tests of repeatability and sample rate call the synthesiser again
 * themselves.
 */
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>Renders the whole set once; the clips are read-only for every test that shares it.</summary>
public sealed class SynthesisedClips
{
    /// <summary>
    /// Rendered when the fixture is made. xUnit makes one fixture for each test class that asks for
    /// it, so two classes mean two renderings.
    /// </summary>
    public IReadOnlyDictionary<string, AudioClip> Clips { get; } = SoundSynth.CreateAll();

    /// <summary>
    /// Tests share the arrays held here, so a caller that wants to change samples must copy them
    /// first.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, float[]> _samples = new();

    /// <summary>A clip's samples; a streamed one's whole first round, made once.</summary>
    public float[] Samples(string key) => _samples.GetOrAdd(key, k => Clips[k].ReadSamples());
}

public sealed class SoundSynthTests(SynthesisedClips rendered) : IClassFixture<SynthesisedClips>
{
    private static readonly string[] Effects =
    [
        "ButtonClick", "ToolClick", "TaskCompleted", "Error", "TimeCountdown", "PopUp", "LevelCompleted", "LevelFailed",
        SoundSynth.StickerKey, .. SecretCatalogue.All.Select(s => s.SoundKey),
    ];

    private static readonly string[] Music = ["MusicMenu", "MusicGameplay"];

    /// <summary>
    /// The beds are checked for name and sample rate and take part in the repeat and half-rate
    /// tests, but AllKeys leaves them out.
    /// </summary>
    private static readonly string[] Beds = [.. SoundSynth.AmbienceRooms.Select(SoundSynth.AmbienceKey)];

    /// <summary>Every take of every placement and tool sound, and the task chime's steps and chords.</summary>
    private static readonly string[] Takes =
    [
        .. ItemMaterials.All.SelectMany(m => Enumerable.Range(1, SoundSynth.Variations).Select(t => SoundSynth.PlaceKey(m, t))),
        .. SoundSynth.WorkingTools.SelectMany(tool => Enumerable.Range(1, SoundSynth.Variations).Select(t => SoundSynth.CleanKey(tool, t))),
        .. Enumerable.Range(1, SoundSynth.TaskSteps.Count - 1).Select(SoundSynth.TaskStepKey),
        .. Enumerable.Range(0, SoundSynth.TaskSteps.Count).Select(SoundSynth.TaskChordKey),
    ];

    public static TheoryData<string> AllKeys => new(Effects.Concat(Music).Concat(Takes));

    public static TheoryData<string> EffectKeys => new(Effects.Concat(Takes));

    public static TheoryData<string> MusicKeys => new(Music);

    private AudioClip Clip(string key) => rendered.Clips[key];

    [Fact]
    public void CreateAll_GivesTheTenClipsTheBedsAndEveryTakeUnderTheirOwnNames()
    {
        // Sorted lists are compared, so a key appearing twice on the left would fail as well. That
        // is why the chime's steps in Takes begin at 1 while its chords begin at 0.
        Assert.Equal(Effects.Concat(Music).Concat(Beds).Concat(Takes).Order(), rendered.Clips.Keys.Order());
        foreach (var (key, clip) in rendered.Clips)
        {
            Assert.Equal(key, clip.Name);
            Assert.Equal(44100, clip.SampleRate);
        }
    }

    [Theory]
    [InlineData("ButtonClick", 0.04, 0.09)]
    [InlineData("ToolClick", 0.05, 0.12)]
    [InlineData("TaskCompleted", 0.45, 0.8)]
    [InlineData("Error", 0.18, 0.35)]
    [InlineData("TimeCountdown", 0.06, 0.15)]
    [InlineData("PopUp", 0.2, 0.4)]
    [InlineData("LevelCompleted", 1.5, 2.5)]
    [InlineData("LevelFailed", 1.5, 2.5)]
    [InlineData("MusicMenu", 20, 40)]
    [InlineData("MusicGameplay", 120, 180)]
    public void Clip_LastsAsLongAsItsUseNeeds(string key, double minSeconds, double maxSeconds)
    {
        var clip = Clip(key);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // Samples of all channels lie interleaved, so a stereo clip with an odd count would end in
        // half a frame.
        Assert.Equal(0, clip.SampleCount % clip.Channels);
    }

    [Theory]
    [MemberData(nameof(EffectKeys))]
    public void Effect_IsMono(string key) => Assert.Equal(1, Clip(key).Channels);

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Clip_IsFiniteAudibleBelowClippingAndFreeOfDc(string key)
    {
        var clip = Clip(key);
        var samples = rendered.Samples(key);
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        float peak = samples.Max(MathF.Abs);
        Assert.True(peak > 0.05f && peak <= 0.9f, $"peak {peak}");
        // The mean is taken for each channel alone: offsets of +0.01 on the left and -0.01 on the
        // right would cancel out in a common mean.
        for (int c = 0; c < clip.Channels; c++)
            Assert.InRange(Channel(key, c).Average(v => (double)v), -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(EffectKeys))]
    public void Effect_StartsAndEndsInSilence(string key)
    {
        // a cut-off release or a wrongly placed DC correction would click here
        var s = Clip(key).ReadSamples();
        // Both ends must lie within a thousandth of full scale, since a jump from or to silence is
        // heard as a click.
        Assert.InRange(s[0], -1e-3f, 1e-3f);
        Assert.InRange(s[^1], -1e-3f, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void Music_HasNoTwoStretchesAlikeBeforeItComesRound(string key)
    {
        // a short loop played several times over would show here as eight-second windows that match
        var x = rendered.Samples(key);
        // One window is 705,600 values, eight seconds of two interleaved channels. A remainder
        // shorter than a window is not compared, so a 30-second piece gives three windows.
        int w = 8 * 44100 * 2, n = x.Length / w;
        // Normalised by both energies, so loudness plays no part: the same stretch at half volume
        // still gives 0.5 / sqrt(0.25) = 1.
        double Correlation(int a, int b)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int i = 0; i < w; i++)
            {
                double p = x[a * w + i], q = x[b * w + i];
                ab += p * q;
                aa += p * p;
                bb += q * q;
            }
            return ab / Math.Sqrt(aa * bb);
        }
        // Each pair is compared once; three windows give 0-1, 0-2 and 1-2.
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                Assert.True(Correlation(a, b) < 0.95, $"{key}: seconds {a * 8} and {b * 8} sound the same ({Correlation(a, b):F3})");
    }

    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void Music_KeepsPlayingThroughTheWholeLoop(string key)
    {
        // a score shorter than its buffer, or a section that renders nothing, leaves a quiet stretch
        var clip = Clip(key);
        // Only the first channel is looked at, one second at a time, and an incomplete last second
        // is skipped.
        float[] mono = Channel(key, 0);
        double overall = Rms(mono);
        int window = clip.SampleRate;
        for (int start = 0; start + window <= mono.Length; start += window)
        {
            double rms = Rms(mono.AsSpan(start, window));
            // A quarter of the overall RMS is about 12 dB down, which leaves room for soft
            // passages but not for a gap.
            Assert.True(rms > 0.25 * overall, $"second {start / window} is nearly silent ({rms:F4} against {overall:F4})");
        }
    }

    [Theory]
    [InlineData("Error", 300, 900)]
    [InlineData("TaskCompleted", 1000, 4000)]
    [InlineData("TimeCountdown", 1000, 5000)]
    public void Effect_HasItsRegister(string key, double minHz, double maxHz)
    {
        // the error sits low in the middle, the chime and the tick bright; a swapped clip fails here
        Assert.InRange(ZeroCrossingHz(Clip(key)), minHz, maxHz);
    }

    [Fact]
    public void Takes_OfOneSoundReallyDiffer()
    {
        // same gesture, other pitch and noise: no two takes may be near copies of each other
        foreach (var set in Takes.GroupBy(k => k[..k.LastIndexOf('-')]))
        {
            // Keys are grouped by the part before their last dash, so takes are compared only with
            // takes of the same sound. Every key in Takes must contain a dash, or the slice
            // throws.
            var takes = set.Select(k => Clip(k).ReadSamples()).ToArray();
            for (int i = 0; i < takes.Length; i++)
                for (int j = i + 1; j < takes.Length; j++)
                {
                    // Takes may differ in length; the comparison covers the part both have.
                    int n = Math.Min(takes[i].Length, takes[j].Length);
                    double diff = 0, energy = 0;
                    for (int f = 0; f < n; f++)
                    {
                        // The squared difference is set against the first take's energy. Identical
                        // takes give 0, and a copy at half amplitude gives 0.25, which still fails
                        // the limit of 0.5.
                        diff += Math.Pow(takes[i][f] - takes[j][f], 2);
                        energy += Math.Pow(takes[i][f], 2);
                    }
                    Assert.True(diff / energy > 0.5, $"{set.Key} takes {i + 1} and {j + 1} differ by only {diff / energy:P0}");
                }
        }
    }

    [Theory]
    // material, share of the energy still ringing after 120 ms, power-weighted centre of the spectrum (Hz)
    [InlineData(Material.Glass, 0.15, 1.0, 2400, 4000)]
    [InlineData(Material.Metal, 0.2, 1.0, 1500, 2600)]
    [InlineData(Material.Ceramic, 0.0, 0.12, 1300, 2200)]
    [InlineData(Material.Wood, 0.0, 0.05, 450, 1000)]
    [InlineData(Material.Plastic, 0.0, 0.12, 900, 1600)]
    [InlineData(Material.Fabric, 0.0, 0.05, 900, 2200)]
    [InlineData(Material.Plush, 0.0, 0.05, 800, 1600)]
    [InlineData(Material.Paper, 0.0, 0.05, 2000, 4500)]
    [InlineData(Material.Rubber, 0.1, 0.5, 400, 1000)]
    [InlineData(Material.Food, 0.0, 0.05, 450, 1000)]
    public void Placement_SoundsLikeWhatItIsMadeOf(Material material, double minRing, double maxRing, double minHz, double maxHz)
    {
        // glass clinks and metal rings on; wood knocks and fabric flumps and are gone; rubber bounces
        for (int take = 1; take <= SoundSynth.Variations; take++)
        {
            var clip = Clip(SoundSynth.PlaceKey(material, take));
            var s = clip.ReadSamples();
            // 120 ms at 44100 Hz is about 5292 samples; what lies beyond them counts as ringing.
            int after = (int)(0.12 * clip.SampleRate);
            double late = s.Skip(after).Sum(v => (double)v * v), all = s.Sum(v => (double)v * v);
            // A share of the take's own energy, so its loudness does not matter. Each take must
            // meet the limits by itself, not just the average of them.
            Assert.InRange(late / all, minRing, maxRing);
            Assert.InRange(Spectrum.CentroidHz(s, clip.SampleRate), minHz, maxHz);
        }
    }

    [Fact]
    public void Synthesis_IsDeterministic()
    {
        var again = SoundSynth.CreateAll();
        foreach (var (key, clip) in rendered.Clips)
        {
            // Compared sample by sample with no tolerance, so any random source used in the
            // synthesis has to start from a fixed seed.
            Assert.True(clip.Pcm16.AsSpan().SequenceEqual(again[key].Pcm16), $"{key} differs between runs");
            // a streamed piece: every playing of it is the same, from its start
            if (clip.IsStreamed) Assert.True(clip.Render(3).AsSpan().SequenceEqual(again[key].Render(3)), $"{key} plays differently");
        }
    }

    [Fact]
    public void SampleRate_IsHonouredWithoutChangingDurations()
    {
        var half = SoundSynth.CreateAll(22050);
        foreach (var (key, clip) in rendered.Clips)
        {
            var other = half[key];
            Assert.Equal(22050, other.SampleRate);
            Assert.Equal(clip.Channels, other.Channels);
            // Half the rate means half the samples, but the length in seconds may shift by a
            // millisecond at most, which leaves room for rounding to whole samples.
            Assert.InRange(other.Length, clip.Length - 0.001, clip.Length + 0.001);
            // A streamed piece is rendered only in part here, as ReadSamples would work through
            // its whole first round.
            var samples = other.IsStreamed ? other.Render(8) : other.ReadSamples();
            Assert.All(samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9f));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(SoundSynth.MinSampleRate - 1)]
    public void SampleRate_BelowTheMinimumIsRejected(int sampleRate)
    {
        // The last case is one below the minimum and so pins the exact limit. The single-clip
        // method is tried too, since it can be called without going through CreateAll.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.CreateAll(sampleRate));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.CreateError(sampleRate));
    }

    private float[] Channel(string key, int channel) => Channel(rendered.Samples(key), Clip(key).Channels, channel);

    private static float[] Channel(AudioClip clip, int channel) => Channel(clip.ReadSamples(), clip.Channels, channel);

    /// <summary>
    /// Picks every channels-th value starting at channel: from L0 R0 L1 R1, channel 1 gives R0 R1.
    /// </summary>
    private static float[] Channel(float[] s, int channels, int channel)
    {
        var x = new float[s.Length / channels];
        for (int i = 0; i < x.Length; i++) x[i] = s[i * channels + channel];
        return x;
    }

    /// <summary>
    /// The root of the mean square: 3 and 4 give sqrt(12.5), about 3.54. An empty span gives NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// Estimates pitch by counting sign changes, two to a cycle. It is a rough measure that noise
    /// and overtones push upwards, so callers compare it with wide ranges.
    /// </summary>
    private static double ZeroCrossingHz(AudioClip clip)
    {
        float[] x = Channel(clip, 0);
        // Only the stretch between the first and last sample above 5% of the peak is counted.
        // Silence at the ends would lengthen the time without adding crossings and pull the result
        // down.
        float loud = 0.05f * x.Max(MathF.Abs);
        int first = Array.FindIndex(x, v => MathF.Abs(v) > loud), last = Array.FindLastIndex(x, v => MathF.Abs(v) > loud);
        int crossings = 0;
        // Zero counts as positive, so a wave that touches zero from above adds no crossing.
        for (int i = first + 1; i <= last; i++)
            if (x[i] >= 0 != x[i - 1] >= 0) crossings++;
        // 200 crossings over 4410 samples are 100 cycles in a tenth of a second, which gives 1000
        // Hz at 44100.
        return crossings / 2.0 / (last - first) * clip.SampleRate;
    }
}
