namespace TidyRooms.Engine.Audio;

/// <summary>
/// A sound as interleaved 16-bit PCM. It is made from samples in -1..1 and kept in the form a
/// sound device takes: the two pieces of music alone would hold about 30 MB as floats.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Pcm16 = ToPcm16(samples);
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    /// <summary>Interleaved little-endian 16-bit samples.</summary>
    public byte[] Pcm16 { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples over all channels.</summary>
    public int SampleCount => Pcm16.Length / 2;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)SampleCount / Channels / SampleRate;

    /// <summary>The samples in -1..1, in a new array.</summary>
    public float[] ReadSamples()
    {
        var s = new float[SampleCount];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(Pcm16[2 * i] | (Pcm16[2 * i + 1] << 8)) / 32767f;
        return s;
    }

    /// <summary>Samples in -1..1 as little-endian 16-bit PCM, clamped to full scale; anything not finite is silence.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            short v = (short)MathF.Round(s * 32767f);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }
}
