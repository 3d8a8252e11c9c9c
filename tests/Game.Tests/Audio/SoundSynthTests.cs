using TidyRooms.Audio;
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

    public static TheoryData<string> AllKeys => new(Effects.Concat(Music));

    public static TheoryData<string> EffectKeys => new(Effects);

    public static TheoryData<string> MusicKeys => new(Music);

    private AudioClip Clip(string key) => rendered.Clips[key];

    [Fact]
    public void CreateAll_GivesExactlyTheTenClipsUnderTheirOwnNames()
    {
        Assert.Equal(Effects.Concat(Music).Order(), rendered.Clips.Keys.Order());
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
        Assert.Equal(0, clip.Samples.Length % clip.Channels);
    }

    [Theory]
    [MemberData(nameof(EffectKeys))]
    public void Effect_IsMono(string key) => Assert.Equal(1, Clip(key).Channels);

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void Clip_IsFiniteAudibleBelowClippingAndFreeOfDc(string key)
    {
        var clip = Clip(key);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak > 0.05f && peak <= 0.9f, $"peak {peak}");
        for (int c = 0; c < clip.Channels; c++)
            Assert.InRange(Channel(clip, c).Average(v => (double)v), -1e-3, 1e-3);
    }

    [Theory]
    [MemberData(nameof(EffectKeys))]
    public void Effect_StartsAndEndsInSilence(string key)
    {
        // a cut-off release or a wrongly placed DC correction would click here
        var s = Clip(key).Samples;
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
    public void Synthesis_IsDeterministic()
    {
        var again = SoundSynth.CreateAll();
        foreach (var (key, clip) in rendered.Clips)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[key].Samples), $"{key} differs between runs");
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
            Assert.All(other.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 0.9f));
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
        var x = new float[clip.Samples.Length / clip.Channels];
        for (int i = 0; i < x.Length; i++) x[i] = clip.Samples[i * clip.Channels + channel];
        return x;
    }

    private static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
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

/// <summary>The note envelope is what keeps every note boundary free of clicks.</summary>
public sealed class SoundSynthEnvelopeTests
{
    private const int Rate = 44100;

    [Theory]
    // attack, decay, sustain, release, gate (seconds)
    [InlineData(0.01f, 0.1f, 0.5f, 0.05f, 0.3)]   // ordinary sustained note
    [InlineData(0.0015f, 0f, 1f, 0.06f, 0.3)]     // no decay at all (bells); gate leaves a part-vector
    [InlineData(0.002f, 0.3f, 0f, 0.05f, 0.4)]    // percussive: decays towards zero
    [InlineData(0.05f, 0.2f, 0.6f, 0.02f, 0.01)]  // released before the attack has finished
    [InlineData(0.0001f, 0.05f, 0.3f, 0.0001f, 0.0001)] // shorter than one vector of samples
    public void Envelope_RisesFromAndFallsBackToZeroWithoutJumps(float attack, float decay, float sustain, float release, double gate)
    {
        var env = new Envelope(new Adsr(attack, decay, sustain, release), gate, Rate);
        var note = new float[env.Length];
        Array.Fill(note, 1f);
        env.Apply(note);

        Assert.All(note, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(0f, note[0]);
        Assert.Equal(0f, note[^1], 1e-6f);

        int attackSamples = Math.Max(1, (int)(attack * Rate)), releaseSamples = Math.Max(1, (int)(release * Rate));
        float allowed = 1f / attackSamples + 2f / releaseSamples + 1e-4f;
        for (int i = 1; i < note.Length; i++)
            Assert.True(MathF.Abs(note[i] - note[i - 1]) <= allowed, $"jump of {note[i] - note[i - 1]} at sample {i}");
    }

    [Theory]
    [InlineData(0.005f, 0.1f, 0.5f, 0.2)]
    [InlineData(0.002f, 0.05f, 0f, 0.3)]
    [InlineData(0.004f, 1.5f, 0.75f, 1.0)]
    [InlineData(0.001f, 0.004f, 0.2f, 0.02)]
    public void Envelope_DecaysExponentiallyTowardsTheSustainLevel(float attack, float decay, float sustain, double gate)
    {
        var env = new Envelope(new Adsr(attack, decay, sustain, 0.05f), gate, Rate);
        var note = new float[env.Length];
        Array.Fill(note, 1f);
        env.Apply(note);

        int attackSamples = (int)(attack * Rate);
        foreach (double t in new[] { 0.25, 0.5, 0.99 })
        {
            int n = attackSamples + (int)(t * ((int)(gate * Rate) - attackSamples));
            double expected = sustain + (1 - sustain) * Math.Exp(-(n - attackSamples + 1.0) / (decay * Rate));
            Assert.Equal(expected, note[n], 2e-4);
        }
    }
}

public sealed class SoundSynthNoteDataTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb3", 58)]
    [InlineData("F#5", 78)]
    [InlineData("C-1", 0)]
    public void Pitch_NamesMapToMidiNumbers(string name, int midi) => Assert.Equal(midi, Pitch.Midi(name));

    [Fact]
    public void Pitch_A4IsConcertPitch() => Assert.Equal(440.0, Pitch.Hz("A4"), 1e-9);

    [Theory]
    [InlineData("Am", 60, new[] { 60, 64, 69 })]
    [InlineData("G7", 55, new[] { 55, 59, 62, 65 })]
    [InlineData("Fmaj7", 53, new[] { 53, 57, 60, 64 })]
    [InlineData("Dm7", 60, new[] { 60, 62, 65, 69 })]
    [InlineData("Bb", 53, new[] { 53, 58, 62 })]
    public void Chord_TonesAreVoicedInTheOctaveAboveTheFloor(string name, int low, int[] expected) =>
        Assert.Equal(expected, Chord.Parse(name).Tones(low));

    [Fact]
    public void Chord_RootSitsAtOrJustAboveTheFloor()
    {
        Assert.Equal(48, Chord.Parse("C").Root(41));
        Assert.Equal(41, Chord.Parse("F").Root(41));
        Assert.Equal(52, Chord.Parse("E").Root(41));
    }

    [Fact]
    public void Score_ReadsNotesAndRestsInBeats()
    {
        var notes = Score.Line("E5:.5 -:1 G5:1.5 C6:1", 4);
        Assert.Equal(new[] { new Note(0, 0.5, 76), new Note(1.5, 1.5, 79), new Note(3, 1, 84) }, notes);
    }

    [Theory]
    [InlineData("E5:1 G5:1", 3)]   // too short for its bars
    [InlineData("E5 G5:1", 1)]     // no length
    [InlineData("H5:1", 1)]        // no such note
    public void Score_RejectsMalformedLines(string text, double beats) =>
        Assert.Throws<FormatException>(() => Score.Line(text, beats));

    [Fact]
    public void Chord_RejectsUnknownQualities() => Assert.Throws<FormatException>(() => Chord.Parse("Csus9"));
}
