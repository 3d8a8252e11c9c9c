namespace TidyRooms.Engine.Audio;

/// <summary>
/// Loudness as a listener hears it (ITU-R BS.1770): K-weighted mean square over 400 ms blocks,
/// in LUFS, where a full-scale 1 kHz sine in one channel reads -3 LUFS. Used to balance the mix
/// by measurement instead of by ear: <see cref="Momentary"/> for short effects, <see cref="Integrated"/>
/// for music and beds.
/// </summary>
public static class Loudness
{
    /// <summary>What a block of digital silence reads: below every gate.</summary>
    public const double Silence = -120;

    private const double BlockSeconds = 0.4;
    private const double HopSeconds = 0.1;

    /// <summary>
    /// The momentary loudness (400 ms window) every 100 ms, the first window starting at the first
    /// sample. A clip shorter than a window is measured as if padded with silence, as a short
    /// sound heard alone is.
    /// </summary>
    public static double[] Momentary(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var power = WeightedPower(interleaved, channels, sampleRate);
        int block = (int)Math.Round(BlockSeconds * sampleRate), hop = (int)Math.Round(HopSeconds * sampleRate);
        int frames = power.Length;
        int count = frames <= block ? 1 : 1 + (frames - block + hop - 1) / hop;
        var result = new double[count];
        // running sum over the window, in doubles so an hour-long bed keeps its precision
        var prefix = new double[frames + 1];
        for (int i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + power[i];
        for (int k = 0; k < count; k++)
        {
            int start = k * hop, end = Math.Min(frames, start + block);
            result[k] = ToLufs((prefix[end] - prefix[start]) / block);
        }
        return result;
    }

    /// <summary>The loudest 400 ms of a clip.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        Momentary(interleaved, channels, sampleRate).Max();

    /// <summary>
    /// Gated loudness of a whole programme: blocks under -70 LUFS are dropped, then blocks more
    /// than 10 LU under the mean of the rest, so pauses do not pull a piece down.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var power = WeightedPower(interleaved, channels, sampleRate);
        int block = (int)Math.Round(BlockSeconds * sampleRate), step = block / 4;
        var blocks = new List<double>();
        for (int start = 0; start + block <= power.Length; start += step)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += power[i];
            blocks.Add(sum / block);
        }
        if (blocks.Count == 0) return Silence;
        var loud = blocks.Where(p => ToLufs(p) > -70).ToList();
        if (loud.Count == 0) return Silence;
        double gate = ToLufs(loud.Average()) - 10;
        var kept = loud.Where(p => ToLufs(p) > gate).ToList();
        return kept.Count == 0 ? Silence : ToLufs(kept.Average());
    }

    /// <summary>The largest sample, in dBFS.</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak <= 0 ? Silence : 20 * Math.Log10(peak);
    }

    /// <summary>The value at the given share (0..1) of the sorted values: 0.5 is the median.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return Silence;
        return sorted[Math.Clamp((int)Math.Round(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 1e-12 ? Silence : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Per frame, the K-weighted square summed over the channels (each weighted 1, as left and right are).</summary>
    private static double[] WeightedPower(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int frames = interleaved.Length / channels;
        var power = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Biquad.HighShelf(sampleRate);
            var high = Biquad.HighPass(sampleRate);
            for (int f = 0; f < frames; f++)
            {
                double y = high.Process(shelf.Process(interleaved[f * channels + c]));
                power[f] += y * y;
            }
        }
        return power;
    }

    /// <summary>The two stages of the K weighting, designed for any sample rate from their analogue prototypes.</summary>
    private struct Biquad
    {
        private double b0, b1, b2, a1, a2, z1, z2;

        // A head's acoustic effect: about +4 dB above 2 kHz.
        public static Biquad HighShelf(int sampleRate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / sampleRate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad
            {
                b0 = (vh + vb * k / q + k * k) / a0,
                b1 = 2 * (k * k - vh) / a0,
                b2 = (vh - vb * k / q + k * k) / a0,
                a1 = 2 * (k * k - 1) / a0,
                a2 = (1 - k / q + k * k) / a0,
            };
        }

        // The ear's indifference to the lowest bass.
        public static Biquad HighPass(int sampleRate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / sampleRate);
            double a0 = 1 + k / q + k * k;
            return new Biquad { b0 = 1, b1 = -2, b2 = 1, a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0 };
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
