using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>Renders the whole set once; the clips are read-only for every test that shares it.</summary>
public sealed class SynthesisedClips
{
    public IReadOnlyDictionary<string, AudioClip> Clips { get; } = SoundSynth.CreateAll();
}

public sealed class SoundSynthTests(SynthesisedClips rendered) : IClassFixture<SynthesisedClips>
{
    private static readonly string[] Effects =
    [
        "ButtonClick", "ToolClick", "TaskCompleted", "Error", "TimeCountdown", "PopUp", "LevelCompleted", "LevelFailed",
    ];

    private static readonly string[] Music = ["MusicMenu", "MusicGameplay"];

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
    public void CreateAll_GivesTheTenClipsAndEveryTakeUnderTheirOwnNames()
    {
        Assert.Equal(Effects.Concat(Music).Concat(Takes).Order(), rendered.Clips.Keys.Order());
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
    [InlineData("MusicGameplay", 30, 60)]
    public void Clip_LastsAsLongAsItsUseNeeds(string key, double minSeconds, double maxSeconds)
    {
        var clip = Clip(key);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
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
        var samples = clip.ReadSamples();
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        float peak = samples.Max(MathF.Abs);
        Assert.True(peak > 0.05f && peak <= 0.9f, $"peak {peak}");
        for (int c = 0; c < clip.Channels; c++)
            Assert.InRange(Channel(clip, c).Average(v => (double)v), -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(EffectKeys))]
    public void Effect_StartsAndEndsInSilence(string key)
    {
        // a cut-off release or a wrongly placed DC correction would click here
        var s = Clip(key).ReadSamples();
        Assert.InRange(s[0], -1e-3f, 1e-3f);
        Assert.InRange(s[^1], -1e-3f, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void Music_LoopPointIsNoBiggerThanAnOrdinaryStep(string key)
    {
        // The second difference matters most: a tail cut off at the end bends the waveform at the
        // seam even when the plain jump happens to be small.
        var clip = Clip(key);
        for (int c = 0; c < clip.Channels; c++)
        {
            float[] x = Channel(clip, c);
            int n = x.Length;
            double step = 0, bend = 0;
            for (int i = 1; i < n; i++) step += Math.Abs(x[i] - x[i - 1]);
            for (int i = 1; i < n - 1; i++) bend += Math.Abs(x[i - 1] - 2 * x[i] + x[i + 1]);
            step /= n - 1;
            bend /= n - 2;

            double seamStep = Math.Abs(x[0] - x[n - 1]);
            double seamBend = Math.Max(Math.Abs(x[n - 2] - 2 * x[n - 1] + x[0]), Math.Abs(x[n - 1] - 2 * x[0] + x[1]));
            Assert.True(seamStep < 3 * step, $"channel {c}: loop jump {seamStep:F4} against a typical step of {step:F4}");
            Assert.True(seamBend < 3 * bend, $"channel {c}: loop bend {seamBend:F4} against a typical {bend:F4}");
        }
    }

    [Theory]
    [MemberData(nameof(MusicKeys))]
    public void Music_KeepsPlayingThroughTheWholeLoop(string key)
    {
        // a score shorter than its buffer, or a section that renders nothing, leaves a quiet stretch
        var clip = Clip(key);
        float[] mono = Channel(clip, 0);
        double overall = Rms(mono);
        int window = clip.SampleRate;
        for (int start = 0; start + window <= mono.Length; start += window)
        {
            double rms = Rms(mono.AsSpan(start, window));
            Assert.True(rms > 0.25 * overall, $"second {start / window} is nearly silent ({rms:F4} against {overall:F4})");
        }
    }

    [Theory]
    [InlineData("Error", 0, 400)]
    [InlineData("TaskCompleted", 1000, 4000)]
    [InlineData("TimeCountdown", 1000, 5000)]
    public void Effect_HasItsRegister(string key, double minHz, double maxHz)
    {
        // the error must sound low and soft, the chime and the tick bright; a swapped clip fails here
        Assert.InRange(ZeroCrossingHz(Clip(key)), minHz, maxHz);
    }

    [Fact]
    public void Takes_OfOneSoundReallyDiffer()
    {
        // same gesture, other pitch and noise: no two takes may be near copies of each other
        foreach (var set in Takes.GroupBy(k => k[..k.LastIndexOf('-')]))
        {
            var takes = set.Select(k => Clip(k).ReadSamples()).ToArray();
            for (int i = 0; i < takes.Length; i++)
                for (int j = i + 1; j < takes.Length; j++)
                {
                    int n = Math.Min(takes[i].Length, takes[j].Length);
                    double diff = 0, energy = 0;
                    for (int f = 0; f < n; f++)
                    {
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
            int after = (int)(0.12 * clip.SampleRate);
            double late = s.Skip(after).Sum(v => (double)v * v), all = s.Sum(v => (double)v * v);
            Assert.InRange(late / all, minRing, maxRing);
            Assert.InRange(PowerCentroidHz(s, clip.SampleRate), minHz, maxHz);
        }
    }

    [Fact]
    public void Synthesis_IsDeterministic()
    {
        var again = SoundSynth.CreateAll();
        foreach (var (key, clip) in rendered.Clips)
            Assert.True(clip.Pcm16.AsSpan().SequenceEqual(again[key].Pcm16), $"{key} differs between runs");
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
            Assert.InRange(other.Length, clip.Length - 0.001, clip.Length + 0.001);
            Assert.All(other.ReadSamples(), v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9f));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(SoundSynth.MinSampleRate - 1)]
    public void SampleRate_BelowTheMinimumIsRejected(int sampleRate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.CreateAll(sampleRate));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.CreateError(sampleRate));
    }

    private static float[] Channel(AudioClip clip, int channel)
    {
        var s = clip.ReadSamples();
        var x = new float[s.Length / clip.Channels];
        for (int i = 0; i < x.Length; i++) x[i] = s[i * clip.Channels + channel];
        return x;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>The spectrum's centre of gravity, weighted by power, by a plain radix-2 FFT.</summary>
    private static double PowerCentroidHz(float[] x, int sampleRate)
    {
        int n = 1;
        while (n < x.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (re[i], re[j]) = (re[j], re[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(a * k), s = Math.Sin(a * k);
                    int u = i + k, v = i + k + len / 2;
                    double xr = re[v] * c - im[v] * s, xi = re[v] * s + im[v] * c;
                    re[v] = re[u] - xr;
                    im[v] = im[u] - xi;
                    re[u] += xr;
                    im[u] += xi;
                }
        }
        double num = 0, den = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double e = re[k] * re[k] + im[k] * im[k];
            num += e * k * sampleRate / n;
            den += e;
        }
        return num / den;
    }

    private static double ZeroCrossingHz(AudioClip clip)
    {
        float[] x = Channel(clip, 0);
        float loud = 0.05f * x.Max(MathF.Abs);
        int first = Array.FindIndex(x, v => MathF.Abs(v) > loud), last = Array.FindLastIndex(x, v => MathF.Abs(v) > loud);
        int crossings = 0;
        for (int i = first + 1; i <= last; i++)
            if (x[i] >= 0 != x[i - 1] >= 0) crossings++;
        return crossings / 2.0 / (last - first) * clip.SampleRate;
    }
}
