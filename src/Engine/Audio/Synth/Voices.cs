using System.Runtime.CompilerServices;

namespace TidyRooms.Engine.Audio.Synth;

/// <summary>The instruments. Each renders one note into the bus's scratch span, then mixes it in.</summary>
public static class Voice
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
            AddDecayingSine(note[..Math.Min(note.Length, sr / 5)], Wave.Step(hz * 7, sr), 0.06f, (float)Math.Exp(-1.0 / (0.03 * sr)));
        }
        env.Apply(note);
        bus.Mix(bus.Frame(at), note, p);
    }

    /// <summary>Adds a sine that starts at phase 0 and fades by a constant factor each sample.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddDecayingSine(Span<float> note, uint step, float amp, float fade)
    {
        uint phase = 0;
        for (int n = 0; n < note.Length; n++)
        {
            note[n] += amp * Wave.Sin(phase);
            phase += step;
            amp *= fade;
        }
    }

    /// <summary>A bright bell: near-harmonic partials plus stretched ones, each ringing out at its own rate.</summary>
    public static void Bell(Bus bus, double at, double hz, float decay, double length, in Place p) =>
        Struck(bus, at, hz, [1f, 2f, 3f, 4.2f, 5.4f], [1f, 0.45f, 0.25f, 0.14f, 0.07f], [1f, 0.6f, 0.45f, 0.3f, 0.2f],
            decay, length, p);

    /// <summary>
    /// Anything struck that rings: partials at <paramref name="ratio"/> times <paramref name="hz"/>,
    /// each starting at its <paramref name="gain"/> and dying in <paramref name="decay"/> times its
    /// <paramref name="life"/> seconds. Glass, china and metal differ only in these tables. Partials
    /// that would not fit under Nyquist are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Struck(Bus bus, double at, double hz, ReadOnlySpan<float> ratio, ReadOnlySpan<float> gain,
        ReadOnlySpan<float> life, float decay, double length, in Place p)
    {
        int sr = bus.SampleRate;
        var env = new Envelope(new Adsr(0.0015f, 0f, 1f, 0.06f), Math.Max(0.01, length - 0.06), sr);
        var note = bus.Scratch(env.Length, clear: true);
        for (int k = 0; k < ratio.Length; k++)
        {
            if (hz * ratio[k] >= 0.45 * sr) continue;
            // partials are summed one at a time so the inner loop stays a plain oscillator
            AddDecayingSine(note, Wave.Step(hz * ratio[k], sr), gain[k], (float)Math.Exp(-1.0 / (decay * life[k] * sr)));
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
