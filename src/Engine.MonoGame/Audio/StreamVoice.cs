using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Audio;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Engine.MonoGame.Audio;

/// <summary>
/// One streamed clip playing: a worker synthesises the next blocks a little ahead and the main
/// thread hands them to the device's queue, so a long piece costs a few hundred milliseconds of
/// samples instead of all of them. Only the main thread touches the sound instance; only one
/// worker at a time reads the stream.
/// </summary>
internal sealed class StreamVoice : IDisposable
{
    /// <summary>Frames per block: about 46 ms at 44.1 kHz.</summary>
    private const int BlockFrames = 2048;
    /// <summary>Blocks queued at the device: enough to ride out a slow frame (a room being built).</summary>
    private const int Queued = 6;
    /// <summary>Blocks made ahead of the queue.</summary>
    private const int Ahead = 3;

    private readonly DynamicSoundEffectInstance _instance;
    private readonly ISampleStream _stream;
    private readonly int _channels;
    private readonly ConcurrentQueue<byte[]> _ready = new();
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly Queue<byte[]> _submitted = new();
    private readonly float[] _samples;
    private Task? _making;
    private volatile bool _closed;
    private Exception? _failure;

    public StreamVoice(AudioClip clip, float volume)
    {
        _channels = clip.Channels;
        _stream = clip.OpenStream();
        _samples = new float[BlockFrames * _channels];
        _instance = new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _instance.Volume = Math.Clamp(volume, 0f, 1f);
        _instance.BufferNeeded += (_, _) => Pump();
        // the first blocks are made here, so the sound starts with the call that asked for it
        for (int i = 0; i < 2; i++) _ready.Enqueue(MakeBlock());
        Pump();
        _instance.Play();
    }

    /// <summary>Why the worker stopped, once: the output logs it and lets the voice go quiet.</summary>
    public Exception? TakeFailure()
    {
        var f = _failure;
        _failure = null;
        return f;
    }

    public float Volume { set => _instance.Volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Main thread: gives the device what is ready and sets the worker going again.</summary>
    public void Pump()
    {
        if (_closed) return;
        // blocks the device has played may be filled again (some back ends keep reading the array until then)
        while (_submitted.Count > _instance.PendingBufferCount) _free.Add(_submitted.Dequeue());
        while (_instance.PendingBufferCount < Queued && _ready.TryDequeue(out var block))
        {
            _instance.SubmitBuffer(block);
            _submitted.Enqueue(block);
        }
        if (_making is { IsCompleted: false } || _ready.Count >= Ahead) return;
        _making = Task.Run(MakeAhead);
    }

    private void MakeAhead()
    {
        try
        {
            while (!_closed && _ready.Count < Ahead) _ready.Enqueue(MakeBlock());
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _failure = ex;
            _closed = true;
        }
    }

    private byte[] MakeBlock()
    {
        _stream.Read(_samples);
        if (!_free.TryTake(out var block)) block = new byte[_samples.Length * 2];
        for (int i = 0; i < _samples.Length; i++)
        {
            float s = float.IsFinite(_samples[i]) ? Math.Clamp(_samples[i], -1f, 1f) : 0f;
            short v = (short)MathF.Round(s * 32767f);
            block[2 * i] = (byte)v;
            block[2 * i + 1] = (byte)(v >> 8);
        }
        return block;
    }

    public void Dispose()
    {
        _closed = true;
        _instance.Stop();
        _instance.Dispose();
        // the worker may still be inside the stream; it finds the voice closed and stops
        _making = null;
    }
}
