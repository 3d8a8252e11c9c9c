using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Engine.MonoGame.Audio;

/// <summary>
/// Plays clips through MonoGame's sound effects (OpenAL): one effect per clip as 16-bit PCM,
/// one instance per voice; a streamed clip gets an OpenAL source of its own that a worker feeds
/// as it plays (<see cref="StreamVoice"/>). When the device cannot be opened, or a call fails
/// later, the game goes on silently; each kind of failure is logged once.
/// </summary>
internal sealed class SoundEffectOutput : IAudioOutput, IDisposable
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();
    private readonly Dictionary<int, SoundEffectInstance?> _voices = [];
    private readonly Dictionary<int, StreamVoice> _streams = [];
    private readonly HashSet<string> _logged = [];
    private int _next;

    private SoundEffectOutput(bool available) { Available = available; }

    public bool Available { get; private set; }

    /// <summary>Opens the sound device, or gives a silent output (logged) when there is none.</summary>
    public static SoundEffectOutput Open()
    {
        AlsaQuiet.Install();
        try
        {
            SoundEffect.Initialize();
            return new SoundEffectOutput(true);
        }
        catch (Exception ex) // NoAudioHardwareException, DllNotFoundException, or OpenAL failing some other way
        {
            Log.Warn($"No sound device ({ex.GetType().Name}: {ex.Message}); the game runs silent");
            if (AlsaQuiet.Swallowed > 0) Log.Line($"ALSA reported {AlsaQuiet.Swallowed} errors while the device was looked for");
            return new SoundEffectOutput(false);
        }
    }

    public int CreateVoice()
    {
        int id = ++_next;
        _voices[id] = null;
        return id;
    }

    public void Play(int voice, AudioClip clip, float volume, bool loop)
    {
        if (!Available) return;
        Guard("play", () =>
        {
            StopAndDispose(voice);
            if (clip.IsStreamed)
            {
                // a stream never ends, so it loops by itself
                _streams[voice] = new StreamVoice(clip, volume);
                return;
            }
            if (clip.SampleCount < clip.Channels) return;
            var effect = _effects.GetValue(clip, static c =>
                new SoundEffect(c.Pcm16, c.SampleRate, c.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
            var inst = effect.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            _voices[voice] = inst;
        });
    }

    public void Stop(int voice)
    {
        if (!Available) return;
        Guard("stop", () =>
        {
            if (_voices.TryGetValue(voice, out var i) && i != null) i.Stop();
            if (_streams.Remove(voice, out var stream)) stream.Dispose();
        });
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Available) return;
        Guard("set the volume", () =>
        {
            if (_voices.TryGetValue(voice, out var i) && i != null) i.Volume = Math.Clamp(volume, 0f, 1f);
            if (_streams.TryGetValue(voice, out var stream)) stream.Volume = volume;
        });
    }

    public void ReleaseVoice(int voice)
    {
        if (Available) Guard("release", () => StopAndDispose(voice));
        _voices.Remove(voice);
    }

    /// <summary>Once a frame, on the main thread: says once what made a stream stop.</summary>
    public void Pump()
    {
        if (!Available || _streams.Count == 0) return;
        // no Guard here: its closure would be an allocation every frame
        try
        {
            foreach (var stream in _streams.Values)
            {
                if (stream.TakeFailure() is { } ex && _logged.Add("synthesise" + ex.GetType().Name))
                    Log.Warn($"A streamed sound stopped: {ex.GetType().Name}: {ex.Message}");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_logged.Add("stream" + ex.GetType().Name)) Log.Warn($"Sound could not stream: {ex.GetType().Name}: {ex.Message}");
            if (ex is NoAudioHardwareException) Available = false;
        }
    }

    private void StopAndDispose(int voice)
    {
        if (_streams.Remove(voice, out var stream)) stream.Dispose();
        if (_voices.TryGetValue(voice, out var old) && old != null)
        {
            old.Stop();
            old.Dispose();
        }
        _voices[voice] = null;
    }

    private void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (_logged.Add(what + ex.GetType().Name))
                Log.Warn($"Sound could not {what}: {ex.GetType().Name}: {ex.Message}");
            if (ex is NoAudioHardwareException) Available = false;
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            try { v?.Dispose(); } catch (Exception) { }
        _voices.Clear();
        foreach (var v in _streams.Values)
            try { v.Dispose(); } catch (Exception) { }
        _streams.Clear();
    }
}
