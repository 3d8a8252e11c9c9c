using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace TidyRooms.Engine.Audio.Synth;

/// <summary>Where a voice goes: left and right gains (equal-power pan) and its share of the echo send.</summary>
public readonly record struct Place(float Left, float Right, float Send)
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
public sealed class Bus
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

    /// <summary>A loop used as a ring: what is mixed past its end lands at its start, to be played a lap later.</summary>
    public static Bus Ring(int sampleRate, int channels, double seconds) => new(sampleRate, channels, seconds, true);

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
        Reach = Math.Max(Reach, (long)start + a.Length);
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

    /// <summary>
    /// The frame just past the furthest sample mixed in since <see cref="ResetReach"/>, counted
    /// before a loop wraps it: how far a note with its echoes reaches.
    /// </summary>
    public long Reach { get; private set; }

    public void ResetReach() => Reach = 0;

    private void Add(int start, ReadOnlySpan<float> note, float left, float right)
    {
        Reach = Math.Max(Reach, (long)start + note.Length);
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

    /// <summary>
    /// Tames peaks with a soft knee, scales to the wanted peak and removes DC. A
    /// <paramref name="drive"/> above 1 pushes more of the sound into the knee, so a short hit
    /// carries more weight for the same peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public AudioClip Finish(string name, float peak, float drive = 1f)
    {
        float max = Peak(Data);
        if (max > 1e-9f)
        {
            float pre = drive / max;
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
