using System.Numerics;
using System.Runtime.CompilerServices;

namespace TidyRooms.Engine.Audio.Synth;

/// <summary>Attack / decay / sustain / release, all in seconds; decay is an exponential time constant.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release);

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
