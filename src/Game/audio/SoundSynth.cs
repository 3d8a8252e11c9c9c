using System.Globalization;
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Audio;

/// <summary>
/// Builds every sound of the game in code at start-up, so no audio files ship with it.
/// Effects are mono one-shots; the two music pieces are stereo loops whose tails are
/// rendered wrapped onto their start, so the loop point is seamless.
/// </summary>
public static class SoundSynth
{
    /// <summary>Clip names, as the sound manager looks them up.</summary>
    public static class Keys
    {
        public const string ButtonClick = "ButtonClick";
        public const string ToolClick = "ToolClick";
        public const string TaskCompleted = "TaskCompleted";
        public const string Error = "Error";
        public const string TimeCountdown = "TimeCountdown";
        public const string PopUp = "PopUp";
        public const string LevelCompleted = "LevelCompleted";
        public const string LevelFailed = "LevelFailed";
        public const string MusicMenu = "MusicMenu";
        public const string MusicGameplay = "MusicGameplay";
    }

    /// <summary>Below this the filters and the brighter partials no longer fit under Nyquist.</summary>
    public const int MinSampleRate = 8000;

    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        AudioClip[] clips =
        [
            CreateButtonClick(sampleRate),
            CreateToolClick(sampleRate),
            CreateTaskCompleted(sampleRate),
            CreateError(sampleRate),
            CreateTimeCountdown(sampleRate),
            CreatePopUp(sampleRate),
            CreateLevelCompleted(sampleRate),
            CreateLevelFailed(sampleRate),
            CreateMenuMusic(sampleRate),
            CreateGameplayMusic(sampleRate),
        ];
        var map = new Dictionary<string, AudioClip>(clips.Length);
        foreach (var clip in clips) map.Add(clip.Name, clip);
        return map;
    }

    // ---------------------------------------------------------------- effects

    public static AudioClip CreateButtonClick(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.06);
        // A quick downward blip reads as "pressed"; a breath of noise gives it a tactile edge.
        Voice.Tone(bus, 0, 0.035, new Adsr(0.0015f, 0.011f, 0f, 0.02f), hzFrom: 1450, hzTo: 900, glide: 0.008f,
            fmCycles: 0.05f, fmRatio: 2f, Place.Mono(1f));
        Voice.Noise(bus, 0, 0.004, new Adsr(0.0005f, 0.002f, 0f, 0.004f), hzFrom: 3200, hzTo: 3200, damping: 0.9f,
            Filter.Band, Place.Mono(0.35f), seed: 11);
        return bus.Finish(Keys.ButtonClick, 0.5f);
    }

    public static AudioClip CreateToolClick(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.08);
        // A small block of wood: inharmonic modes that die fast, over a soft low thump.
        Voice.Knock(bus, 0, 620, 0.018f, 0.07, Place.Mono(1f));
        Voice.Tone(bus, 0, 0.03, new Adsr(0.001f, 0.014f, 0f, 0.035f), hzFrom: 210, hzTo: 150, glide: 0.01f,
            fmCycles: 0f, fmRatio: 1f, Place.Mono(0.7f));
        Voice.Noise(bus, 0, 0.003, new Adsr(0.0003f, 0.0015f, 0f, 0.004f), hzFrom: 2600, hzTo: 2600, damping: 0.7f,
            Filter.Band, Place.Mono(0.4f), seed: 23);
        return bus.Finish(Keys.ToolClick, 0.7f);
    }

    public static AudioClip CreateTaskCompleted(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.6);
        // Three rising bells of a major triad; each later bell a touch quieter so the top stays sweet.
        Voice.Bell(bus, 0.00, Pitch.Hz("C6"), 0.16f, 0.58, Place.Mono(0.9f));
        Voice.Bell(bus, 0.08, Pitch.Hz("E6"), 0.16f, 0.50, Place.Mono(0.85f));
        Voice.Bell(bus, 0.16, Pitch.Hz("G6"), 0.18f, 0.42, Place.Mono(0.85f));
        Voice.Mallet(bus, 0.16, 0.2, Pitch.Hz("C5"), Place.Mono(0.35f), 0.5f, 0.12f);
        return bus.Finish(Keys.TaskCompleted, 0.75f);
    }

    public static AudioClip CreateError(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.25);
        // "Uh-oh": two low, rounded bonks a minor third apart, sagging slightly in pitch.
        var bonk = new Adsr(0.004f, 0.06f, 0.35f, 0.05f);
        Voice.Tone(bus, 0.000, 0.07, bonk, hzFrom: Pitch.Hz("Bb3") * 1.03, hzTo: Pitch.Hz("Bb3"), glide: 0.02f,
            fmCycles: 0.16f, fmRatio: 1f, Place.Mono(0.9f));
        Voice.Tone(bus, 0.105, 0.08, bonk, hzFrom: Pitch.Hz("G3") * 1.03, hzTo: Pitch.Hz("G3") * 0.97, glide: 0.05f,
            fmCycles: 0.16f, fmRatio: 1f, Place.Mono(1f));
        // Kept under the rewards: a refusal should be noticed, not be the loudest thing in the room.
        return bus.Finish(Keys.Error, 0.45f);
    }

    public static AudioClip CreateTimeCountdown(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.1);
        // A clock tick: a bright, very short knock with a crisp noise edge.
        Voice.Knock(bus, 0, 1900, 0.011f, 0.085, Place.Mono(1f));
        Voice.Noise(bus, 0, 0.002, new Adsr(0.0003f, 0.001f, 0f, 0.003f), hzFrom: 5200, hzTo: 5200, damping: 0.8f,
            Filter.Band, Place.Mono(0.5f), seed: 37);
        return bus.Finish(Keys.TimeCountdown, 0.6f);
    }

    public static AudioClip CreatePopUp(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.3);
        // Air rushing upwards (noise through a rising band-pass), topped by a little "bloop".
        Voice.Noise(bus, 0, 0.16, new Adsr(0.09f, 0.06f, 0.4f, 0.13f), hzFrom: 380, hzTo: 3200, damping: 0.35f,
            Filter.Band, Place.Mono(1f), seed: 53);
        Voice.Tone(bus, 0.07, 0.05, new Adsr(0.004f, 0.04f, 0.2f, 0.09f), hzFrom: 620, hzTo: 1300, glide: 0.03f,
            fmCycles: 0.04f, fmRatio: 2f, Place.Mono(0.35f));
        return bus.Finish(Keys.PopUp, 0.6f);
    }

    public static AudioClip CreateLevelCompleted(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 2.0);
        // Quick rising arpeggio, then a IV-V-I cadence landing on a held high C with a sparkle.
        var arp = new[] { "G4", "C5", "E5", "G5" };
        for (int i = 0; i < arp.Length; i++)
            Voice.Mallet(bus, i * 0.1, 0.12, Pitch.Hz(arp[i]), Place.Mono(0.8f), 1f, 0.25f);

        (double at, double len, string chord, string bass, string lead)[] steps =
        [
            (0.00, 0.50, "C", "C3", ""),
            (0.50, 0.22, "F", "F2", "A5"),
            (0.72, 0.22, "G", "G2", "B5"),
            (0.94, 0.50, "C", "C3", "C6"),
        ];
        foreach (var s in steps)
        {
            Voice.Pad(bus, s.at, s.len, Chord.Parse(s.chord).Tones(55), 0.22f, 0f, 0.02f, 0.5f);
            Voice.Bass(bus, s.at, s.len * 0.9, Pitch.Hz(s.bass), 0.45f);
            if (s.lead.Length > 0)
            {
                bool last = s.lead == "C6";
                Voice.Mallet(bus, s.at, last ? 0.95 : s.len, Pitch.Hz(s.lead), Place.Mono(0.85f), 1f, last ? 0.45f : 0.2f);
                Voice.Bell(bus, s.at, Pitch.Hz(s.lead), 0.25f, last ? 1.0 : 0.3, Place.Mono(0.35f));
            }
        }
        string[] sparkle = ["E6", "G6", "C7"];
        for (int i = 0; i < sparkle.Length; i++)
            Voice.Bell(bus, 1.08 + i * 0.07, Pitch.Hz(sparkle[i]), 0.14f, 0.6, Place.Mono(0.22f));
        return bus.Finish(Keys.LevelCompleted, 0.75f);
    }

    public static AudioClip CreateLevelFailed(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 2.0);
        // A slow descending line settling IV -> I: a kind "never mind", never gloomy.
        (double at, double len, string note)[] line =
        [
            (0.00, 0.28, "C5"), (0.30, 0.28, "A4"), (0.60, 0.28, "F4"), (0.90, 0.28, "G4"), (1.20, 0.35, "E4"),
        ];
        foreach (var n in line)
            Voice.EPiano(bus, n.at, n.len, Pitch.Hz(n.note), Place.Mono(0.8f));

        Voice.Pad(bus, 0.0, 1.05, Chord.Parse("Fmaj7").Tones(53), 0.2f, 0f, 0.15f, 0.35f);
        Voice.Pad(bus, 1.2, 0.25, Chord.Parse("C").Tones(52), 0.2f, 0f, 0.1f, 0.5f);
        Voice.Bass(bus, 0.0, 1.0, Pitch.Hz("F2"), 0.4f);
        Voice.Bass(bus, 1.2, 0.3, Pitch.Hz("C2"), 0.4f);
        return bus.Finish(Keys.LevelFailed, 0.7f);
    }

    // ---------------------------------------------------------------- music

    /// <summary>A calm waltz in F: an electric-piano tune over pad and bass, with two contrasting halves.</summary>
    public static AudioClip CreateMenuMusic(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        const int beatsPerBar = 3;
        var chords = Chord.Bars("F C Dm Am Bb F Gm C   Dm Am Bb F Gm Am Bb C7");
        var melody = Score.Line(
            "A4:1 C5:1 F5:1   E5:2 D5:.5 C5:.5   D5:1.5 F5:.5 A5:1   E5:3 " +
            "D5:1 F5:1 D5:1   C5:2 A4:1          Bb4:1 D5:1 G5:1     E5:2 -:1 " +
            "F5:1.5 E5:.5 D5:1   C5:1.5 D5:.5 E5:1   F5:2 G5:.5 F5:.5   A5:2 F5:1 " +
            "G5:1.5 F5:.5 D5:1   E5:1.5 D5:.5 C5:1   D5:1.5 C5:.5 Bb4:1   G4:2 Bb4:1",
            chords.Length * beatsPerBar);

        var song = new Song(sampleRate, 84, beatsPerBar, chords.Length);
        var bus = song.Bus;
        bus.UseEcho(song.Beats(1), 0.38f, 0.35f);
        uint seed = 1;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            bool second = bar >= 8;
            double t = song.BarTime(bar);
            Voice.Pad(bus, t, song.Beats(3), chord.Tones(53), second ? 0.13f : 0.11f, 0.5f, 0.5f, 0.9f);
            Voice.Bass(bus, t, song.Beats(2.6), Pitch.Hz(chord.Root(41)), 0.34f);

            if (!second)
            {
                // "oom-pah-pah": the bass is the oom, two soft mallet chords the pahs
                int[] upper = chord.Tones(62);
                for (int b = 1; b <= 2; b++)
                    foreach (int tone in upper)
                        Voice.Mallet(bus, song.Time(bar, b), song.Beats(0.6), Pitch.Hz(tone), Place.Of(0.07f, 0.25f, 0.1f), 0.35f, 0.3f);
            }
            else
            {
                // rolling eighth-note arpeggio for the lighter second half
                int[] tones = chord.Tones(57);
                ReadOnlySpan<int> order = [0, 1, 2, 3, 2, 1];
                for (int e = 0; e < 6; e++)
                {
                    int tone = tones[order[e] % tones.Length] + (order[e] >= tones.Length ? 12 : 0);
                    Voice.Mallet(bus, song.Time(bar, e * 0.5), song.Beats(0.5), Pitch.Hz(tone), Place.Of(0.09f, -0.3f, 0.25f), 0.5f, 0.35f);
                }
                if (bar % 2 == 0)
                    Voice.Bell(bus, t, Pitch.Hz(chord.Tones(84)[1]), 0.3f, 1.6, Place.Of(0.08f, 0.4f, 0.5f));
                for (int b = 1; b <= 2; b++)
                    Voice.Shaker(bus, song.Time(bar, b), 0.05f, 0.2f, seed++);
            }
        }
        foreach (var n in melody)
            Voice.EPiano(bus, song.Beats(n.Beat), song.Beats(n.Length) * 0.95, Pitch.Hz(n.Midi), Place.Of(0.55f, 0.1f, 0.45f));

        return bus.Finish(Keys.MusicMenu, 0.6f);
    }

    /// <summary>A bouncy piece in C: mallet tune, off-beat stabs and light drums, in three eight-bar sections.</summary>
    public static AudioClip CreateGameplayMusic(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        const int beatsPerBar = 4;
        var chords = Chord.Bars(
            "C Am F G C Am Dm7 G   " +
            "F G Em Am Dm G C C   " +
            "Am F C G Am F Dm G");
        var melody = Score.Line(
            // A: playful, lots of eighths
            "E5:.5 G5:.5 -:.5 G5:.5 A5:.5 G5:.5 E5:1   C5:.5 E5:.5 -:.5 E5:.5 D5:.5 C5:.5 A4:1 " +
            "F4:.5 A4:.5 C5:.5 F5:.5 E5:1 D5:1         D5:1.5 B4:.5 G4:1 -:1 " +
            "E5:.5 G5:.5 -:.5 G5:.5 A5:.5 G5:.5 C6:1   B5:.5 A5:.5 G5:.5 E5:.5 A5:1 -:1 " +
            "F5:.5 E5:.5 D5:.5 C5:.5 D5:1 F5:1         D5:1.5 C5:.5 B4:1 G4:1 " +
            // B: longer, singing notes
            "A5:1.5 G5:.5 F5:1 C5:1   D5:1.5 E5:.5 D5:1 B4:1   E5:.5 G5:.5 B5:1 A5:.5 G5:.5 E5:1   A5:2 E5:1 -:1 " +
            "F5:1.5 E5:.5 D5:1 A4:1   B4:.5 D5:.5 G5:.5 F5:.5 D5:1 B4:1   C5:.5 E5:.5 G5:.5 C6:.5 B5:.5 G5:.5 E5:1   C5:2 -:2 " +
            // C: a gentler bridge that climbs back to the top
            "E5:1 A5:1 -:.5 G5:.5 E5:1   F5:1 C5:1 -:.5 D5:.5 E5:.5 F5:.5   G5:1.5 E5:.5 C5:2   D5:1 G5:1 B5:1 A5:.5 G5:.5 " +
            "A5:1.5 G5:.5 E5:1 C5:1   F5:.5 G5:.5 A5:1 G5:.5 F5:.5 A5:1   D5:1 F5:.5 E5:.5 D5:1 C5:1   B4:1 D5:1 G5:1 F5:.5 D5:.5",
            chords.Length * beatsPerBar);

        var song = new Song(sampleRate, 120, beatsPerBar, chords.Length);
        var bus = song.Bus;
        bus.UseEcho(song.Beats(0.75), 0.3f, 0.3f);
        uint seed = 1000;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            int section = bar / 8;
            bool lastOfSection = bar % 8 == 7;
            double t = song.BarTime(bar);
            int root = chord.Root(40);
            int fifth = root + 7;

            // bass: bouncing root-fifth in A, driving eighths in B, long octaves in the bridge
            (double beat, int note, double len)[] bass = section switch
            {
                0 => [(0, root, 0.45), (1.5, root, 0.4), (2, fifth, 0.45), (3, root + 12, 0.4), (3.5, fifth, 0.35)],
                1 => [(0, root, 0.8), (1, root, 0.4), (1.5, root, 0.4), (2, fifth, 0.8), (3, fifth, 0.4), (3.5, root + 12, 0.35)],
                _ => [(0, root, 1.4), (1.5, root + 12, 0.4), (2, root, 1.4), (3.5, fifth, 0.4)],
            };
            foreach (var b in bass)
                Voice.Bass(bus, song.Time(bar, b.beat), song.Beats(b.len), Pitch.Hz(b.note), 0.42f);

            if (section < 2)
            {
                // off-beat chord stabs are what makes it bounce
                int[] stab = chord.Tones(60);
                for (int beat = 0; beat < 4; beat++)
                    foreach (int tone in stab)
                        Voice.Mallet(bus, song.Time(bar, beat + 0.5), song.Beats(0.3), Pitch.Hz(tone), Place.Of(0.075f, 0.3f, 0.05f), 0.3f, 0.11f);
            }
            else
            {
                int[] tones = chord.Tones(60);
                ReadOnlySpan<int> order = [0, 1, 2, 1, 3, 2, 1, 2];
                for (int e = 0; e < 8; e++)
                {
                    int k = order[e];
                    int tone = k < tones.Length ? tones[k] : tones[0] + 12;
                    Voice.Mallet(bus, song.Time(bar, e * 0.5), song.Beats(0.5), Pitch.Hz(tone), Place.Of(0.08f, 0.35f, 0.2f), 0.4f, 0.2f);
                }
            }
            if (section > 0)
                Voice.Pad(bus, t, song.Beats(4), chord.Tones(55), section == 1 ? 0.06f : 0.1f, 0.6f, 0.15f, 0.6f);

            // drums: kick and snap on the beat in A and B, a half-time feel in the bridge
            bool half = section == 2;
            Voice.Kick(bus, t, 0.55f);
            if (!half) Voice.Kick(bus, song.Time(bar, 2), 0.5f);
            if (section == 1 && bar % 2 == 1) Voice.Kick(bus, song.Time(bar, 2.5), 0.35f);
            if (half) Voice.Snap(bus, song.Time(bar, 2), 0.3f, seed++);
            else
            {
                Voice.Snap(bus, song.Time(bar, 1), 0.28f, seed++);
                Voice.Snap(bus, song.Time(bar, 3), 0.28f, seed++);
            }
            for (int e = 0; e < 8; e++)
            {
                bool off = e % 2 == 1;
                Voice.Hat(bus, song.Time(bar, e * 0.5), off ? 0.06f : 0.035f, half ? 0.05f : 0.03f, half ? 0.4f : -0.25f, seed++);
            }
            if (lastOfSection)
            {
                // a soft sixteenth fill leads into the next section (and back round the loop)
                for (int s = 0; s < 4; s++)
                    Voice.Snap(bus, song.Time(bar, 3 + s * 0.25), 0.09f + s * 0.04f, seed++);
            }
        }
        // the bridge hands the tune from the mallet to the softer electric piano
        double bridge = 16 * beatsPerBar;
        foreach (var n in melody)
        {
            double at = song.Beats(n.Beat), len = song.Beats(n.Length);
            if (n.Beat < bridge)
                Voice.Mallet(bus, at, len, Pitch.Hz(n.Midi), Place.Of(0.5f, -0.1f, 0.3f), 1f, 0.38f);
            else
                Voice.EPiano(bus, at, len * 0.9, Pitch.Hz(n.Midi), Place.Of(0.42f, -0.1f, 0.35f));
        }

        return bus.Finish(Keys.MusicGameplay, 0.6f);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < MinSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be at least {MinSampleRate} Hz.");
    }
}

// ==================================================================== building blocks

/// <summary>Fixed-point phase oscillators over small wavetables: cheap enough to run dozens per sample.</summary>
internal static class Wave
{
    private const int SizeBits = 11;
    private const int Size = 1 << SizeBits;
    private const int FracBits = 32 - SizeBits;
    private const uint FracMask = (1u << FracBits) - 1;
    private const float FracScale = 1f / (1 << FracBits);
    private const double PhaseUnit = 4294967296.0;

    public static readonly float[] Sine = Build([1]);

    /// <summary>A soft, rounded spectrum for pads: strong low harmonics, rolled-off highs.</summary>
    public static readonly float[] Warm = Build([1, 0.42, 0.26, 0.14, 0.1, 0.055, 0.04, 0.022, 0.015, 0.008]);

    public static uint Step(double hz, int sampleRate) => (uint)(long)(hz / sampleRate * PhaseUnit);

    /// <summary>A phase offset of the given fraction of a cycle, which must lie within ±0.5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Cycles(float cycles) => (uint)float.ConvertToIntegerNative<int>(cycles * 4294967296f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(uint phase) => Read(Sine, phase);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Read(float[] table, uint phase)
    {
        // the top bits index a table with one guard entry, so both reads are always in range
        int i = (int)(phase >> FracBits);
        ref float t = ref MemoryMarshal.GetArrayDataReference(table);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * ((phase & FracMask) * FracScale);
    }

    private static float[] Build(ReadOnlySpan<double> harmonics)
    {
        var table = new float[Size + 1];
        double peak = 0;
        var raw = new double[Size];
        for (int i = 0; i < Size; i++)
        {
            double x = 2 * Math.PI * i / Size, v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            raw[i] = v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        for (int i = 0; i < Size; i++) table[i] = (float)(raw[i] / peak);
        table[Size] = table[0];
        return table;
    }
}

/// <summary>Deterministic white noise (xorshift), so every run renders the same clips.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed * 2654435761u | 1u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (int)state * (1f / 2147483648f);
    }
}

internal enum Filter { Band, High }

/// <summary>Chamberlin state-variable filter; the cutoff may move every sample.</summary>
internal struct StateVariable
{
    private float low, band;

    public float Process(float x, float coefficient, float damping, Filter mode)
    {
        low += coefficient * band;
        float high = x - low - damping * band;
        band += coefficient * high;
        return mode == Filter.Band ? band : high;
    }

    public static float Coefficient(float hz, int sampleRate)
    {
        // this topology only behaves (no resonant spikes near Nyquist) well below a sixth of the rate
        float f = MathF.Min(hz, sampleRate / 7f);
        return 2f * Wave.Sin(Wave.Cycles(f / (2f * sampleRate)));
    }
}

/// <summary>Attack / decay / sustain / release, all in seconds; decay is an exponential time constant.</summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);

/// <summary>
/// An <see cref="Adsr"/> laid over one rendered note. The release always lands exactly on zero, so
/// notes never end with a click, and a gate shorter than the attack releases from where it got to.
/// </summary>
internal readonly struct Envelope
{
    private readonly int attack, gate, release;
    private readonly float decayStep, sustain;

    public Envelope(in Adsr shape, double gateSeconds, int sampleRate)
    {
        attack = Math.Max(1, (int)(shape.Attack * sampleRate));
        gate = Math.Max(1, (int)(gateSeconds * sampleRate));
        release = Math.Max(1, (int)(shape.Release * sampleRate));
        decayStep = shape.Decay > 0 ? (float)Math.Exp(-1.0 / (shape.Decay * sampleRate)) : 0f;
        sustain = shape.Sustain;
    }

    /// <summary>Samples from note-on to silence.</summary>
    public int Length => gate + release;

    /// <summary>Multiplies the envelope into a note of exactly <see cref="Length"/> samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(Span<float> note)
    {
        // Segment by segment, so the oscillator loops stay free of branches; each segment is a
        // closed form of its sample index, so it vectorises.
        int w = Vector<float>.Count;
        var lane = Vector<float>.Indices;
        int attackEnd = Math.Min(attack, gate);
        float step = 1f / attack;
        int n = 0;
        for (; n + w <= attackEnd; n += w)
            Scale(note, n, (new Vector<float>(n) + lane) * step);
        for (; n < attackEnd; n++) note[n] *= n * step;
        float level = (attackEnd - 1) * step;

        if (gate > attackEnd)
        {
            // decay: the lanes hold step^1..step^w and advance by step^w
            Span<float> first = stackalloc float[w];
            for (int i = 0; i < w; i++) first[i] = MathF.Pow(decayStep, i + 1);
            var powers = new Vector<float>(first);
            var stride = new Vector<float>(MathF.Pow(decayStep, w));
            var sustainV = new Vector<float>(sustain);
            var range = new Vector<float>(1f - sustain);
            for (; n + w <= gate; n += w)
            {
                Scale(note, n, sustainV + range * powers);
                powers *= stride;
            }
            float d = (float)Math.Pow(decayStep, n - attackEnd);
            for (; n < gate; n++)
            {
                d *= decayStep;
                note[n] *= sustain + (1f - sustain) * d;
            }
            level = sustain + (1f - sustain) * (float)Math.Pow(decayStep, gate - attackEnd);
        }

        float fall = 1f / release;
        var fromV = new Vector<float>(level);
        int releaseStart = gate - 1;
        for (; n + w <= note.Length; n += w)
        {
            var r = Vector<float>.One - (new Vector<float>(n - releaseStart) + lane) * fall;
            Scale(note, n, fromV * r * r);
        }
        for (; n < note.Length; n++)
        {
            float r = 1f - (n - releaseStart) * fall;
            note[n] *= level * r * r;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scale(Span<float> note, int at, Vector<float> gain)
    {
        var slot = note.Slice(at, Vector<float>.Count);
        (new Vector<float>(slot) * gain).CopyTo(slot);
    }
}

/// <summary>Where a voice goes: left and right gains (equal-power pan) and its share of the echo send.</summary>
internal readonly record struct Place(float Left, float Right, float Send)
{
    public static Place Of(float gain, float pan, float send)
    {
        double angle = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return new Place(gain * (float)Math.Cos(angle), gain * (float)Math.Sin(angle), gain * send);
    }

    public static Place Mono(float gain) => Of(gain, 0f, 0f);

    public Place Scaled(float k) => new(Left * k, Right * k, Send * k);
}

/// <summary>
/// The mixing buffer of one clip, interleaved as the clip will hold it, so nothing bigger than the
/// output is ever allocated. A looping bus wraps anything written past its end onto its start,
/// which is what makes the music's loop point seamless.
/// </summary>
internal sealed class Bus
{
    private readonly float[][] scratch = [new float[4096], new float[4096]];
    private float[] echoA = new float[4096], echoB = new float[4096];
    private int echoDelay;
    private float echoFeedback, echoWet;

    private Bus(int sampleRate, int channels, double seconds, bool loop)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Loop = loop;
        Frames = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        Data = new float[Frames * channels];
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }
    public bool Loop { get; }
    public float[] Data { get; }

    public static Bus OneShot(int sampleRate, double seconds) => new(sampleRate, 1, seconds, false);

    public static Bus StereoLoop(int sampleRate, double seconds) => new(sampleRate, 2, seconds, true);

    public int Frame(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Damped ping-pong echo for voices with a send. Each echo is the note mixed in again one
    /// delay later, a little quieter and darker, on alternate sides; on a loop the late echoes
    /// wrap round like any other note. Set it before any note is mixed.
    /// </summary>
    public void UseEcho(double delaySeconds, float feedback, float wet)
    {
        if (!Loop) throw new InvalidOperationException("Echo tails would be cut off at the end of a one-shot.");
        echoDelay = Math.Max(1, Frame(delaySeconds));
        echoFeedback = Math.Clamp(feedback, 0f, 0.9f);
        echoWet = wet;
    }

    /// <summary>
    /// A working buffer for one note, reused so rendering does not allocate per note. Voices that
    /// accumulate ask for it cleared; the rest overwrite every sample anyway.
    /// </summary>
    public Span<float> Scratch(int length, bool clear = false, int slot = 0)
    {
        if (scratch[slot].Length < length) scratch[slot] = new float[Math.Max(length, scratch[slot].Length * 2)];
        var span = scratch[slot].AsSpan(0, length);
        if (clear) span.Clear();
        return span;
    }

    /// <summary>Adds a rendered note, and its echoes when it has a send, at <paramref name="start"/>.</summary>
    public void Mix(int start, ReadOnlySpan<float> note, in Place p)
    {
        Add(start, note, p.Left, p.Right);
        float gain = p.Send * echoWet;
        if (echoDelay == 0 || gain <= 0.002f) return;
        if (echoA.Length < note.Length)
        {
            echoA = new float[Math.Max(note.Length, echoA.Length * 2)];
            echoB = new float[echoA.Length];
        }
        // each repeat is smoothed from the one before, bouncing between two buffers
        Span<float> repeat = echoA.AsSpan(0, note.Length), spare = echoB.AsSpan(0, note.Length);
        Smooth(note, spare);
        for (int tap = 1; gain > 0.002f; tap++)
        {
            Smooth(spare, repeat);
            bool left = tap % 2 == 1;
            Add(start + tap * echoDelay, repeat, left ? gain : gain * 0.35f, left ? gain * 0.35f : gain);
            gain *= echoFeedback;
            var swap = repeat;
            repeat = spare;
            spare = swap;
        }
    }

    /// <summary>Adds two notes that share their timing (a spread pad's two sides) in one pass.</summary>
    public void MixPair(int start, ReadOnlySpan<float> a, ReadOnlySpan<float> b, in Place pa, in Place pb)
    {
        if (Channels == 1 || a.Length != b.Length)
        {
            Add(start, a, pa.Left, pa.Right);
            Add(start, b, pb.Left, pb.Right);
            return;
        }
        if (start >= Frames)
        {
            if (!Loop) return;
            start %= Frames;
        }
        while (a.Length > 0)
        {
            int count = Math.Min(a.Length, Frames - start);
            AddStereoPair(Data.AsSpan(start * 2, count * 2), a[..count], b[..count], pa, pb);
            if (!Loop) return;
            a = a[count..];
            b = b[count..];
            start = 0;
        }
    }

    private void Add(int start, ReadOnlySpan<float> note, float left, float right)
    {
        if (start >= Frames)
        {
            if (!Loop) return;
            start %= Frames;
        }
        while (note.Length > 0)
        {
            int count = Math.Min(note.Length, Frames - start);
            if (Channels == 1) AddMono(Data.AsSpan(start, count), note[..count], (left + right) * 0.7071f);
            else AddStereo(Data.AsSpan(start * 2, count * 2), note[..count], left, right);
            if (!Loop) return;
            note = note[count..];
            start = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddMono(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        var dv = MemoryMarshal.Cast<float, Vector<float>>(dst);
        var sv = MemoryMarshal.Cast<float, Vector<float>>(src);
        var g = new Vector<float>(gain);
        for (int k = 0; k < dv.Length; k++) dv[k] += sv[k] * g;
        for (int i = dv.Length * Vector<float>.Count; i < dst.Length; i++) dst[i] += src[i] * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddStereo(Span<float> pairs, ReadOnlySpan<float> src, float left, float right)
    {
        // four mono samples become two interleaved left/right vectors
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var gains = Vector128.Create(left, right, left, right);
            var low = Vector128.Create(0, 0, 1, 1);
            var high = Vector128.Create(2, 2, 3, 3);
            ref float s = ref MemoryMarshal.GetReference(src);
            ref float d = ref MemoryMarshal.GetReference(pairs);
            for (; i + 4 <= src.Length; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref s, (nuint)i);
                nuint o = (nuint)(2 * i);
                (Vector128.LoadUnsafe(ref d, o) + Vector128.Shuffle(v, low) * gains).StoreUnsafe(ref d, o);
                (Vector128.LoadUnsafe(ref d, o + 4) + Vector128.Shuffle(v, high) * gains).StoreUnsafe(ref d, o + 4);
            }
        }
        for (; i < src.Length; i++)
        {
            pairs[2 * i] += src[i] * left;
            pairs[2 * i + 1] += src[i] * right;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddStereoPair(Span<float> pairs, ReadOnlySpan<float> a, ReadOnlySpan<float> b, in Place pa, in Place pb)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var ga = Vector128.Create(pa.Left, pa.Right, pa.Left, pa.Right);
            var gb = Vector128.Create(pb.Left, pb.Right, pb.Left, pb.Right);
            var low = Vector128.Create(0, 0, 1, 1);
            var high = Vector128.Create(2, 2, 3, 3);
            ref float sa = ref MemoryMarshal.GetReference(a);
            ref float sb = ref MemoryMarshal.GetReference(b);
            ref float d = ref MemoryMarshal.GetReference(pairs);
            for (; i + 4 <= a.Length; i += 4)
            {
                var va = Vector128.LoadUnsafe(ref sa, (nuint)i);
                var vb = Vector128.LoadUnsafe(ref sb, (nuint)i);
                nuint o = (nuint)(2 * i);
                (Vector128.LoadUnsafe(ref d, o) + Vector128.Shuffle(va, low) * ga + Vector128.Shuffle(vb, low) * gb).StoreUnsafe(ref d, o);
                (Vector128.LoadUnsafe(ref d, o + 4) + Vector128.Shuffle(va, high) * ga + Vector128.Shuffle(vb, high) * gb).StoreUnsafe(ref d, o + 4);
            }
        }
        for (; i < a.Length; i++)
        {
            pairs[2 * i] += a[i] * pa.Left + b[i] * pb.Left;
            pairs[2 * i + 1] += a[i] * pa.Right + b[i] * pb.Right;
        }
    }

    /// <summary>
    /// A gentle [1 2 1]/4 smoothing (about -1 dB at 5 kHz, -5 dB at 10 kHz), so every echo comes
    /// back a little darker than the one before. The ends count as silence.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Smooth(ReadOnlySpan<float> src, Span<float> dst)
    {
        int n = src.Length, w = Vector<float>.Count;
        if (n < w + 2)
        {
            for (int i = 0; i < n; i++)
                dst[i] = 0.5f * src[i] + 0.25f * ((i > 0 ? src[i - 1] : 0f) + (i + 1 < n ? src[i + 1] : 0f));
            return;
        }
        dst[0] = 0.5f * src[0] + 0.25f * src[1];
        var half = new Vector<float>(0.5f);
        var quarter = new Vector<float>(0.25f);
        int j = 1;
        for (; j + w < n; j += w)
        {
            var v = quarter * (new Vector<float>(src[(j - 1)..]) + new Vector<float>(src[(j + 1)..])) + half * new Vector<float>(src[j..]);
            v.CopyTo(dst[j..]);
        }
        for (; j < n - 1; j++) dst[j] = 0.5f * src[j] + 0.25f * (src[j - 1] + src[j + 1]);
        dst[n - 1] = 0.5f * src[n - 1] + 0.25f * src[n - 2];
    }

    /// <summary>Tames peaks with a soft knee, scales to the wanted peak and removes DC.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AudioClip Finish(string name, float peak)
    {
        float max = Peak(Data);
        if (max > 1e-9f)
        {
            float pre = 1f / max;
            for (int i = 0; i < Data.Length; i++) Data[i] = SoftLimit(Data[i] * pre, 0.6f);
            Scale(Data, peak / Peak(Data));
        }
        // DC comes out last: it is tiny next to the peak, and this way nothing re-adds it
        RemoveMean();
        return new AudioClip(name, Data, SampleRate, Channels);
    }

    private static float SoftLimit(float x, float knee)
    {
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float over = (a - knee) / (1f - knee);
        return MathF.CopySign(knee + (1f - knee) * over / (1f + over), x);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(float[] data)
    {
        var vs = MemoryMarshal.Cast<float, Vector<float>>(data.AsSpan());
        var m = Vector<float>.Zero;
        foreach (var v in vs) m = Vector.Max(m, Vector.Abs(v));
        float max = 0;
        for (int i = 0; i < Vector<float>.Count; i++) max = MathF.Max(max, m[i]);
        for (int i = vs.Length * Vector<float>.Count; i < data.Length; i++) max = MathF.Max(max, MathF.Abs(data[i]));
        return max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scale(float[] data, float k)
    {
        var vs = MemoryMarshal.Cast<float, Vector<float>>(data.AsSpan());
        for (int i = 0; i < vs.Length; i++) vs[i] *= k;
        for (int i = vs.Length * Vector<float>.Count; i < data.Length; i++) data[i] *= k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveMean()
    {
        // Float lanes are summed a block at a time into doubles: fast, and exact enough for a
        // mean. The vector width is even, so lane j always holds channel j % Channels.
        int w = Vector<float>.Count;
        Span<double> sums = stackalloc double[Channels];
        var vs = MemoryMarshal.Cast<float, Vector<float>>(Data.AsSpan());
        const int Block = 256;
        for (int k0 = 0; k0 < vs.Length; k0 += Block)
        {
            var acc = Vector<float>.Zero;
            for (int k = k0, end = Math.Min(vs.Length, k0 + Block); k < end; k++) acc += vs[k];
            for (int j = 0; j < w; j++) sums[j % Channels] += acc[j];
        }
        for (int i = vs.Length * w; i < Data.Length; i++) sums[i % Channels] += Data[i];

        if (Loop)
        {
            Span<float> lanes = stackalloc float[w];
            for (int j = 0; j < w; j++) lanes[j] = (float)(sums[j % Channels] / Frames);
            var offset = new Vector<float>(lanes);
            for (int k = 0; k < vs.Length; k++) vs[k] -= offset;
            for (int i = vs.Length * w; i < Data.Length; i++) Data[i] -= lanes[i % Channels];
            return;
        }
        // A one-shot starts and ends in silence: taking the offset out under a raised-cosine
        // window (mean 1/2, hence the 2) keeps both ends at zero instead of stepping to -mean.
        double step = 2 * Math.PI / Frames;
        for (int c = 0; c < Channels; c++)
        {
            double mean = sums[c] / Frames;
            for (int f = 0; f < Frames; f++)
                Data[f * Channels + c] -= (float)(mean * (1 - Math.Cos(step * f)));
        }
    }
}

/// <summary>The instruments. Each renders one note into the bus's scratch span, then mixes it in.</summary>
internal static class Voice
{
    /// <summary>
    /// A sine (optionally phase-modulated) gliding exponentially from one pitch to another:
    /// clicks, bonks, bloops and the kick drum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Bus bus, double at, double gate, in Adsr shape, double hzFrom, double hzTo, float glide,
        float fmCycles, float fmRatio, in Place p)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(shape, gate, sr);
        var note = bus.Scratch(env.Length);
        double hz = hzFrom;
        double pull = Math.Exp(-1.0 / (Math.Max(glide, 1e-4f) * sr));
        double toPhase = 4294967296.0 / sr;
        uint pc = 0, pm = 0;
        for (int n = 0; n < note.Length; n++)
        {
            note[n] = Wave.Sin(pc + Wave.Cycles(fmCycles * Wave.Sin(pm)));
            double step = hz * toPhase;
            pc += (uint)step;
            pm += (uint)(ulong)(step * fmRatio);
            hz = hzTo + (hz - hzTo) * pull;
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>Filtered noise whose centre sweeps exponentially across the gate: whooshes, hats and snaps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(Bus bus, double at, double gate, in Adsr shape, float hzFrom, float hzTo, float damping,
        Filter mode, in Place p, uint seed)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(shape, gate, sr);
        var note = bus.Scratch(env.Length);
        var noise = new NoiseSource(seed);
        var filter = new StateVariable();
        float hz = hzFrom;
        bool moving = hzFrom != hzTo;
        float sweep = moving ? MathF.Pow(hzTo / hzFrom, 1f / Math.Max(1, bus.Frame(gate))) : 1f;
        float coefficient = StateVariable.Coefficient(hz, sr);
        for (int n = 0; n < note.Length; n++)
        {
            if (moving)
            {
                hz *= sweep;
                if ((sweep > 1f && hz >= hzTo) || (sweep < 1f && hz <= hzTo))
                {
                    hz = hzTo;
                    moving = false;
                }
                coefficient = StateVariable.Coefficient(hz, sr);
            }
            note[n] = filter.Process(noise.Next(), coefficient, damping, mode);
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>A block of wood: three inharmonic modes, the higher ones dying faster.</summary>
    public static void Knock(Bus bus, double at, double hz, float tau, double length, in Place p)
    {
        ReadOnlySpan<float> ratio = [1f, 2.76f, 5.4f];
        ReadOnlySpan<float> gain = [1f, 0.5f, 0.22f];
        ReadOnlySpan<float> life = [1f, 0.5f, 0.3f];
        float release = MathF.Min(0.03f, (float)length * 0.4f);
        for (int m = 0; m < ratio.Length; m++)
        {
            double f = hz * ratio[m];
            if (f > 0.45 * bus.SampleRate) continue;
            var shape = new Adsr(0.0004f, tau * life[m], 0f, release);
            Tone(bus, at, length - release, shape, f, f, 1f, 0f, 1f, p.Scaled(gain[m]));
        }
    }

    /// <summary>
    /// Soft mallet (marimba-like): a 4:1 modulator gives the strike a woody edge that melts into a
    /// pure tone. <paramref name="brightness"/> scales the strike, <paramref name="decay"/> the ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mallet(Bus bus, double at, double length, double hz, in Place p, float brightness, float decay)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(0.002f, decay, 0f, 0.05f), Math.Min(length, decay * 4), sr);
        var note = bus.Scratch(env.Length);
        uint pc = 0, pm = 0, dc = Wave.Step(hz, sr), dm = Wave.Step(hz * 4, sr);
        float strike = 0.3f * brightness, floor = 0.02f * brightness;
        float fade = (float)Math.Exp(-1.0 / (0.025 * sr));
        for (int n = 0; n < note.Length; n++)
        {
            note[n] = Wave.Sin(pc + Wave.Cycles((floor + strike) * Wave.Sin(pm)));
            pc += dc;
            pm += dm;
            strike *= fade;
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>
    /// Mellow electric piano: 1:1 FM whose brightness relaxes after the strike, a faint high tine,
    /// and a slow gentle vibrato that creeps in on held notes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void EPiano(Bus bus, double at, double length, double hz, in Place p)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(0.004f, 0.9f, 0.35f, 0.3f), length, sr);
        var note = bus.Scratch(env.Length);
        uint dc = Wave.Step(hz, sr);
        float bright = 0.2f, relax = (float)Math.Exp(-1.0 / (0.35 * sr));

        // vibrato moves slowly, so it is worked out once per block rather than per sample
        const int Block = 64;
        uint pv = 0, dv = Wave.Step(5.2, sr) * Block;
        float depth = 0f, depthMax = 0.0025f, depthRise = depthMax * Block / (0.6f * sr);
        uint pc = 0;
        for (int n0 = 0; n0 < note.Length; n0 += Block)
        {
            uint step = (uint)(dc * (1.0 + depth * Wave.Sin(pv)));
            pv += dv;
            depth = MathF.Min(depthMax, depth + depthRise);
            int end = Math.Min(note.Length, n0 + Block);
            for (int n = n0; n < end; n++)
            {
                note[n] = Wave.Sin(pc + Wave.Cycles((0.07f + bright) * Wave.Sin(pc)));
                pc += step;
                bright *= relax;
            }
        }

        // a faint high tine on the strike, gone within a fifth of a second
        if (hz * 7 < 0.45 * sr)
        {
            uint pt = 0, dt = Wave.Step(hz * 7, sr);
            float tine = 0.06f, fade = (float)Math.Exp(-1.0 / (0.03 * sr));
            for (int n = 0, end = Math.Min(note.Length, sr / 5); n < end; n++)
            {
                note[n] += tine * Wave.Sin(pt);
                pt += dt;
                tine *= fade;
            }
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>A bright bell: near-harmonic partials plus stretched ones, each ringing out at its own rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Bus bus, double at, double hz, float decay, double length, in Place p)
    {
        ReadOnlySpan<float> ratio = [1f, 2f, 3f, 4.2f, 5.4f];
        ReadOnlySpan<float> gain = [1f, 0.45f, 0.25f, 0.14f, 0.07f];
        ReadOnlySpan<float> life = [1f, 0.6f, 0.45f, 0.3f, 0.2f];
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(0.0015f, 0f, 1f, 0.06f), Math.Max(0.01, length - 0.06), sr);
        var note = bus.Scratch(env.Length, clear: true);
        for (int k = 0; k < ratio.Length && hz * ratio[k] < 0.45 * sr; k++)
        {
            // partials are summed one at a time so the inner loop stays a plain oscillator
            uint phase = 0, step = Wave.Step(hz * ratio[k], sr);
            float amp = gain[k], fade = (float)Math.Exp(-1.0 / (decay * life[k] * sr));
            for (int n = 0; n < note.Length; n++)
            {
                note[n] += amp * Wave.Sin(phase);
                phase += step;
                amp *= fade;
            }
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>
    /// Warm pad chord: each tone is two slightly detuned soft-spectrum oscillators, one spread left
    /// and one right, with a slow swell and a long release so chords melt into each other. The
    /// tones share one envelope, so the chord is summed first and shaped and mixed once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(Bus bus, double at, double length, ReadOnlySpan<int> chord, float gain, float spread,
        float attack, float release)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(attack, 1.5f, 0.75f, release), length, sr);
        var left = bus.Scratch(env.Length, clear: true);
        var right = bus.Scratch(env.Length, clear: true, slot: 1);
        var table = Wave.Warm;
        for (int t = 0; t < chord.Length; t += 2)
        {
            // two tones per pass halve the trips through the scratch buffers
            double hz1 = Pitch.Hz(chord[t]);
            double hz2 = t + 1 < chord.Length ? Pitch.Hz(chord[t + 1]) : 0;
            float on2 = t + 1 < chord.Length ? 1f : 0f;
            uint a1 = 0, b1 = Wave.Cycles(0.37f), a2 = Wave.Cycles(0.21f), b2 = Wave.Cycles(-0.12f);
            uint da1 = Wave.Step(hz1 * 0.9965, sr), db1 = Wave.Step(hz1 * 1.0035, sr);
            uint da2 = Wave.Step(hz2 * 0.9965, sr), db2 = Wave.Step(hz2 * 1.0035, sr);
            for (int n = 0; n < left.Length; n++)
            {
                left[n] += Wave.Read(table, a1) + on2 * Wave.Read(table, a2);
                right[n] += Wave.Read(table, b1) + on2 * Wave.Read(table, b2);
                a1 += da1;
                b1 += db1;
                a2 += da2;
                b2 += db2;
            }
        }
        env.Apply(left);
        env.Apply(right);
        bus.MixPair(bus.Frame(at), left, right, Place.Of(gain, -spread, 0f), Place.Of(gain, spread, 0f));
    }

    /// <summary>Round bass: 1:1 FM with a short burst of brightness on each note so it speaks on small speakers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(Bus bus, double at, double length, double hz, float gain)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(0.004f, 0.3f, 0.55f, 0.07f), length, sr);
        var note = bus.Scratch(env.Length);
        uint pc = 0, dc = Wave.Step(hz, sr);
        float bite = 0.16f, fade = (float)Math.Exp(-1.0 / (0.08 * sr));
        for (int n = 0; n < note.Length; n++)
        {
            note[n] = Wave.Sin(pc + Wave.Cycles((0.05f + bite) * Wave.Sin(pc)));
            pc += dc;
            bite *= fade;
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, Place.Of(gain, 0f, 0f));
    }

    /// <summary>Soft kick: a sine dropping from a low thud to a deep hum.</summary>
    public static void Kick(Bus bus, double at, float gain) =>
        Tone(bus, at, 0.2, new Adsr(0.002f, 0.09f, 0f, 0.06f), 150, 48, 0.03f, 0f, 1f, Place.Mono(gain));

    /// <summary>Soft shaker: high-passed noise with a slower, brushed attack.</summary>
    public static void Shaker(Bus bus, double at, float gain, float pan, uint seed) =>
        Noise(bus, at, 0.02, new Adsr(0.008f, 0.03f, 0f, 0.03f), 6000, 6000, 1f, Filter.High, Place.Of(gain, pan, 0f), seed);

    /// <summary>Closed hat: high-passed noise, short.</summary>
    public static void Hat(Bus bus, double at, float gain, float decay, float pan, uint seed) =>
        Noise(bus, at, decay * 2, new Adsr(0.003f, decay, 0f, 0.02f), 6000, 6000, 1.2f, Filter.High, Place.Of(gain, pan, 0f), seed);

    /// <summary>Finger-snap / soft clap: band-passed noise over a tiny body tone.</summary>
    public static void Snap(Bus bus, double at, float gain, uint seed)
    {
        Noise(bus, at, 0.06, new Adsr(0.001f, 0.045f, 0f, 0.04f), 1900, 1500, 0.9f, Filter.Band, Place.Of(gain, 0.1f, 0f), seed);
        Tone(bus, at, 0.03, new Adsr(0.001f, 0.025f, 0f, 0.03f), 260, 200, 0.02f, 0f, 1f, Place.Of(gain * 0.3f, 0f, 0f));
    }
}

// ==================================================================== note data

internal static class Pitch
{
    private static readonly int[] Natural = [9, 11, 0, 2, 4, 5, 7]; // A..G from C

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));

    /// <summary>"C4" is middle C (60); a '#' or 'b' after the letter raises or lowers a semitone.</summary>
    public static int Midi(string name)
    {
        int pc = PitchClass(name, out int used);
        if (!int.TryParse(name.AsSpan(used), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"No octave in note \"{name}\".");
        return (octave + 1) * 12 + pc;
    }

    public static int PitchClass(string name, out int used)
    {
        char letter = char.ToUpperInvariant(name.Length > 0 ? name[0] : '?');
        if (letter is < 'A' or > 'G') throw new FormatException($"Bad note name \"{name}\".");
        int pc = Natural[letter - 'A'];
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }
}

internal readonly record struct Note(double Beat, double Length, int Midi);

internal static class Score
{
    /// <summary>
    /// Parses a melody written as "E5:0.5 G5:1 -:1" (pitch:beats, '-' a rest) and checks it fills
    /// exactly the expected number of beats, so a typo cannot silently shift the loop.
    /// </summary>
    public static List<Note> Line(string text, double expectedBeats)
    {
        var notes = new List<Note>();
        double beat = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon <= 0) throw new FormatException($"Bad token \"{token}\".");
            double length = double.Parse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            string pitch = token[..colon];
            if (pitch != "-") notes.Add(new Note(beat, length, Pitch.Midi(pitch)));
            beat += length;
        }
        if (Math.Abs(beat - expectedBeats) > 1e-9)
            throw new FormatException($"Melody lasts {beat} beats, expected {expectedBeats}.");
        return notes;
    }
}

internal sealed class Chord
{
    private readonly int rootClass;
    private readonly int[] intervals;

    private Chord(int rootClass, int[] intervals)
    {
        this.rootClass = rootClass;
        this.intervals = intervals;
    }

    /// <summary>"C", "Am", "G7", "Dm7", "Fmaj7".</summary>
    public static Chord Parse(string name)
    {
        int root = Pitch.PitchClass(name, out int used);
        int[] intervals = name[used..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            var q => throw new FormatException($"Unknown chord quality \"{q}\" in \"{name}\"."),
        };
        return new Chord(root, intervals);
    }

    public static Chord[] Bars(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    /// <summary>The root placed at or just above <paramref name="low"/>.</summary>
    public int Root(int low) => Above(rootClass, low);

    /// <summary>
    /// The chord tones each placed in the octave starting at <paramref name="low"/>, ascending: a fixed
    /// window gives smooth voice leading between neighbouring chords for free.
    /// </summary>
    public int[] Tones(int low)
    {
        var tones = new int[intervals.Length];
        for (int i = 0; i < tones.Length; i++) tones[i] = Above((rootClass + intervals[i]) % 12, low);
        Array.Sort(tones);
        return tones;
    }

    private static int Above(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;
}

/// <summary>Tempo and bar bookkeeping for a looping piece.</summary>
internal sealed class Song
{
    private readonly double beatSeconds;
    private readonly int beatsPerBar;

    public Song(int sampleRate, double bpm, int beatsPerBar, int bars)
    {
        beatSeconds = 60.0 / bpm;
        this.beatsPerBar = beatsPerBar;
        Bus = Bus.StereoLoop(sampleRate, bars * beatsPerBar * beatSeconds);
    }

    public Bus Bus { get; }

    public double Beats(double beats) => beats * beatSeconds;

    public double BarTime(int bar) => Beats(bar * beatsPerBar);

    public double Time(int bar, double beat) => Beats(bar * beatsPerBar + beat);
}
