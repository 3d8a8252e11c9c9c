using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TidyRooms.Engine.Audio.Synth;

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
