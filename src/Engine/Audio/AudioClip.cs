namespace TidyRooms.Engine.Audio;

/// <summary>A sound made as it plays: music and beds, which would take megabytes held whole.</summary>
public interface ISampleStream
{
    /// <summary>Fills <paramref name="samples"/> (interleaved, -1..1) with what comes next and says how many it wrote.</summary>
    int Read(Span<float> samples);
}

/// <summary>
/// A sound as interleaved 16-bit PCM. It is made from samples in -1..1 and kept in the form a
/// sound device takes. A streamed clip holds no samples: it opens a stream that makes them as
/// they are played, and repeats after <see cref="Length"/> seconds.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<ISampleStream>? _open;
    private readonly double _period;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(sampleRate, channels);
        Name = name;
        Pcm16 = ToPcm16(samples);
        SampleRate = sampleRate;
        Channels = channels;
    }

    private AudioClip(string name, int sampleRate, int channels, double period, Func<ISampleStream> open)
    {
        Check(sampleRate, channels);
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period));
        Name = name;
        Pcm16 = [];
        SampleRate = sampleRate;
        Channels = channels;
        _period = period;
        _open = open;
    }

    /// <summary>A clip made while it plays, one round every <paramref name="period"/> seconds.</summary>
    public static AudioClip Streamed(string name, int sampleRate, int channels, double period, Func<ISampleStream> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, sampleRate, channels, period, open);
    }

    private static void Check(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
    }

    public string Name { get; }
    /// <summary>Interleaved little-endian 16-bit samples; empty for a streamed clip.</summary>
    public byte[] Pcm16 { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Samples over all channels (none held by a streamed clip).</summary>
    public int SampleCount => Pcm16.Length / 2;

    public bool IsStreamed => _open != null;

    /// <summary>Length in seconds; for a streamed clip, how long before it comes round again.</summary>
    public double Length => IsStreamed ? _period : (double)SampleCount / Channels / SampleRate;

    /// <summary>A fresh playing of a streamed clip from its start.</summary>
    public ISampleStream OpenStream() =>
        _open?.Invoke() ?? throw new InvalidOperationException($"Clip {Name} holds its samples; it is not streamed.");

    /// <summary>The samples in -1..1, in a new array; for a streamed clip, one round of it.</summary>
    public float[] ReadSamples() => IsStreamed ? Render(_period) : Decode();

    /// <summary>The first <paramref name="seconds"/> of a streamed clip, made the way the device gets it.</summary>
    public float[] Render(double seconds)
    {
        var stream = OpenStream();
        var s = new float[(int)Math.Round(seconds * SampleRate) * Channels];
        // the same block size as a sound device's queue, so a listening test hears what players hear
        const int Chunk = 4096;
        for (int at = 0; at < s.Length; at += Chunk)
            stream.Read(s.AsSpan(at, Math.Min(Chunk, s.Length - at)));
        return s;
    }

    private float[] Decode()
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
