namespace TidyRooms.Engine.Audio;

/// <summary>Where sound goes. A voice plays one clip at a time.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no sound device: everything still runs, silently.</summary>
    bool Available { get; }
    int CreateVoice();
    void Play(int voice, AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void ReleaseVoice(int voice);
}

/// <summary>No device: remembers what was played, for tests.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private int _next;
    public bool Available => false;
    public List<string> Played { get; } = [];
    /// <summary>The volume each voice was last given, by play or by a change.</summary>
    public Dictionary<int, float> Volumes { get; } = [];
    public int CreateVoice() => ++_next;
    public void Play(int voice, AudioClip clip, float volume, bool loop) { Played.Add(clip.Name); Volumes[voice] = volume; }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    public void ReleaseVoice(int voice) { }
}

/// <summary>Plays a clip on its node. Playing state follows game time, so it is the same with or without a device.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private double _startedAt;
    private bool _playing;
    private float _volume = 1f;
    private bool _mute;
    private float _gain = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>The output's voice for this source; 0 until it first plays.</summary>
    public int Voice => _voice;
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Push(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Push(); }
    }

    /// <summary>A second volume on top of <see cref="Volume"/>, for the player's volume settings (fades leave it alone).</summary>
    public float Gain
    {
        get => _gain;
        set { _gain = Math.Clamp(value, 0f, 1f); Push(); }
    }

    /// <summary>What the output gets: nothing while muted, else volume times gain.</summary>
    public float OutputVolume => _mute ? 0f : _volume * _gain;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            if (Rt.Time - _startedAt >= Clip.Length) _playing = false;
            return _playing;
        }
    }

    internal override bool WantsUpdate => false;

    private IAudioOutput Out => Node.Runtime?.Audio ?? Rt.Audio;

    public void Play()
    {
        if (Clip == null) return;
        if (_voice == 0) _voice = Out.CreateVoice();
        Out.Play(_voice, Clip, OutputVolume, Loop);
        _startedAt = Rt.Time;
        _playing = true;
    }

    public void Stop()
    {
        if (_voice != 0) Out.Stop(_voice);
        _playing = false;
    }

    private void Push()
    {
        if (_voice != 0 && Node?.Runtime != null) Out.SetVolume(_voice, OutputVolume);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        if (_voice != 0) { Out.Stop(_voice); Out.ReleaseVoice(_voice); _voice = 0; }
    }
}
