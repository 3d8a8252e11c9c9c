using System.Runtime.InteropServices;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Engine.MonoGame.Audio;

/// <summary>
/// One streamed clip playing on an OpenAL source of its own, in MonoGame's context: a worker
/// thread synthesises the next blocks and queues them as the device plays the ones before, so
/// a long piece holds a few hundred milliseconds of samples instead of all of them. The main
/// thread only starts, stops and sets the gain, and allocates nothing while it plays.
/// </summary>
internal sealed unsafe class StreamVoice : IDisposable
{
    /// <summary>Frames per block: about 46 ms at 44.1 kHz.</summary>
    private const int BlockFrames = 2048;
    /// <summary>Blocks queued at the device: enough to ride out a busy moment of the machine.</summary>
    private const int Queued = 8;

    private readonly ISampleStream _stream;
    private readonly int _channels, _rate, _format;
    private readonly float[] _samples;
    private readonly short[] _pcm;
    private readonly uint[] _buffers = new uint[Queued];
    private uint _source;
    /// <summary>Buffers not yet queued even once: the worker fills them first.</summary>
    private int _fresh;
    private volatile bool _closed;
    private bool _released;
    private Exception? _failure;

    public StreamVoice(AudioClip clip, float volume)
    {
        _stream = clip.OpenStream();
        _channels = clip.Channels;
        _rate = clip.SampleRate;
        _format = _channels == 2 ? Al.FormatStereo16 : Al.FormatMono16;
        _samples = new float[BlockFrames * _channels];
        _pcm = new short[_samples.Length];

        Al.GetError();
        _source = Sources.Reserve();
        fixed (uint* b = _buffers) Al.GenBuffers(Queued, b);
        Al.Check("make a streaming source");
        // heard as it is: no place in the room, no fall-off with distance
        Al.Sourcei(_source, Al.SourceRelative, 1);
        Al.Source3f(_source, Al.Position, 0, 0, 0);
        Al.Sourcei(_source, Al.Looping, 0);
        Volume = volume;
        // the first blocks are made here, so the sound starts with the call that asked for it; the worker queues the rest
        for (; _fresh < 2; _fresh++) Queue(_buffers[_fresh]);
        Al.SourcePlay(_source);
        Al.Check("start a streaming source");
        Worker.Add(this);
    }

    public float Volume { set => Al.Sourcef(_source, Al.Gain, Math.Clamp(value, 0f, 1f)); }

    /// <summary>Why the worker stopped this voice, once: the output logs it.</summary>
    public Exception? TakeFailure()
    {
        var f = _failure;
        _failure = null;
        return f;
    }

    /// <summary>Fills one buffer with the next block and queues it.</summary>
    private void Queue(uint buffer)
    {
        _stream.Read(_samples);
        for (int i = 0; i < _samples.Length; i++)
        {
            float s = float.IsFinite(_samples[i]) ? Math.Clamp(_samples[i], -1f, 1f) : 0f;
            _pcm[i] = (short)MathF.Round(s * 32767f);
        }
        fixed (short* p = _pcm) Al.BufferData(buffer, _format, p, _pcm.Length * 2, _rate);
        Al.SourceQueueBuffers(_source, 1, &buffer);
    }

    /// <summary>Worker thread: each block the device has played is made again and queued behind the rest.</summary>
    private void TopUp()
    {
        if (_closed) { Release(); return; }
        try
        {
            for (; _fresh < Queued && !_closed; _fresh++) Queue(_buffers[_fresh]);
            int processed;
            Al.GetSourcei(_source, Al.BuffersProcessed, &processed);
            for (int i = 0; i < processed && !_closed; i++)
            {
                uint buffer;
                Al.SourceUnqueueBuffers(_source, 1, &buffer);
                Queue(buffer);
            }
            int state;
            Al.GetSourcei(_source, Al.SourceState, &state);
            // run dry (the machine stalled): carry on from where it got to
            if (state != Al.Playing && !_closed) Al.SourcePlay(_source);
            Al.Check("stream");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _failure = ex;
            _closed = true;
        }
        if (_closed) Release();
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        Al.SourceStop(_source);
        Al.Sourcei(_source, Al.Buffer, 0);
        fixed (uint* b = _buffers) Al.DeleteBuffers(Queued, b);
        Al.GetError();
        Sources.Recycle(_source);
    }

    /// <summary>
    /// MonoGame makes every source the device allows as it opens it and hands them out from a pool,
    /// so a stream borrows one from that pool, by the pool's own two calls, and gives it back.
    /// </summary>
    private static class Sources
    {
        private static readonly object? Pool;
        private static readonly System.Reflection.MethodInfo? ReserveCall, RecycleCall;

        static Sources()
        {
            var type = typeof(Microsoft.Xna.Framework.Audio.SoundEffect).Assembly.GetType("Microsoft.Xna.Framework.Audio.OpenALSoundController");
            Pool = type?.GetProperty("Instance", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.GetValue(null);
            ReserveCall = type?.GetMethod("ReserveSource", Type.EmptyTypes);
            RecycleCall = type?.GetMethod("RecycleSource", [typeof(int)]);
        }

        public static uint Reserve()
        {
            if (Pool == null || ReserveCall == null || RecycleCall == null)
                throw new InvalidOperationException("this MonoGame has no source pool to borrow a streaming source from");
            return (uint)(int)ReserveCall.Invoke(Pool, null)!;
        }

        public static void Recycle(uint source) => RecycleCall?.Invoke(Pool, [(int)source]);
    }

    /// <summary>Silent at once; the worker lets the source and its buffers go.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Al.SourceStop(_source);
        Worker.Wake();
    }

    /// <summary>One thread keeps every stream topped up, looking about every 15 ms (a block lasts 46).</summary>
    private static class Worker
    {
        private static readonly List<StreamVoice> Voices = [];
        private static readonly AutoResetEvent Signal = new(false);
        private static Thread? _thread;

        public static void Add(StreamVoice v)
        {
            lock (Voices)
            {
                Voices.Add(v);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Sound streams", Priority = ThreadPriority.AboveNormal };
                    _thread.Start();
                }
            }
        }

        public static void Wake() => Signal.Set();

        private static void Run()
        {
            var turn = new List<StreamVoice>();
            while (true)
            {
                Signal.WaitOne(15);
                lock (Voices)
                {
                    turn.Clear();
                    turn.AddRange(Voices);
                }
                foreach (var v in turn) v.TopUp();
                lock (Voices) Voices.RemoveAll(v => v._released);
            }
        }
    }

    /// <summary>The few OpenAL calls a stream needs, on the library and context MonoGame opened.</summary>
    private static class Al
    {
        private const string Lib = "openal";
        public const int FormatMono16 = 0x1101, FormatStereo16 = 0x1103;
        public const int SourceRelative = 0x202, Position = 0x1004, Looping = 0x1007, Buffer = 0x1009, Gain = 0x100A;
        public const int SourceState = 0x1010, Playing = 0x1012, BuffersProcessed = 0x1016;

        [DllImport(Lib, EntryPoint = "alGenBuffers")] public static extern void GenBuffers(int n, uint* buffers);
        [DllImport(Lib, EntryPoint = "alDeleteBuffers")] public static extern void DeleteBuffers(int n, uint* buffers);
        [DllImport(Lib, EntryPoint = "alBufferData")] public static extern void BufferData(uint buffer, int format, void* data, int size, int frequency);
        [DllImport(Lib, EntryPoint = "alSourceQueueBuffers")] public static extern void SourceQueueBuffers(uint source, int n, uint* buffers);
        [DllImport(Lib, EntryPoint = "alSourceUnqueueBuffers")] public static extern void SourceUnqueueBuffers(uint source, int n, uint* buffers);
        [DllImport(Lib, EntryPoint = "alGetSourcei")] public static extern void GetSourcei(uint source, int param, int* value);
        [DllImport(Lib, EntryPoint = "alSourcei")] public static extern void Sourcei(uint source, int param, int value);
        [DllImport(Lib, EntryPoint = "alSourcef")] public static extern void Sourcef(uint source, int param, float value);
        [DllImport(Lib, EntryPoint = "alSource3f")] public static extern void Source3f(uint source, int param, float x, float y, float z);
        [DllImport(Lib, EntryPoint = "alSourcePlay")] public static extern void SourcePlay(uint source);
        [DllImport(Lib, EntryPoint = "alSourceStop")] public static extern void SourceStop(uint source);
        [DllImport(Lib, EntryPoint = "alGetError")] public static extern int GetError();

        public static void Check(string what)
        {
            int e = GetError();
            if (e != 0) throw new InvalidOperationException($"OpenAL could not {what} (error 0x{e:X})");
        }
    }
}
