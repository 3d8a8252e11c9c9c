using System.Collections;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Audio;

/// <summary>
/// Music and sound effects, with the sound and music switches. Lives on a node that survives
/// scene loads; every effect request is dropped when its clip is missing or its switch is off.
/// </summary>
public sealed class SoundManager : Component
{
    public const string SoundOnKey = "SoundOn";
    public const string MusicOnKey = "MusicOn";

    public static int soundOn = 1;
    public static int musicOn = 1;
    private static SoundManager? instance;

    public AudioSource? buttonClick, menuMusic, gameplayMusic, toolClick, taskCompleted, error,
        timeCountdown, levelCleared, levelFailed, popup, sticker;

    /// <summary>The room's quiet bed of sounds under the music, on the effects volume.</summary>
    public AudioSource? ambience;

    /// <summary>A source per material for the sound of a thing landing on its place.</summary>
    public readonly Dictionary<Material, AudioSource> placements = [];
    /// <summary>A source per secret of the rooms, by its sound's name.</summary>
    public readonly Dictionary<string, AudioSource> secrets = [];
    /// <summary>A source per tool for the sound of it at work.</summary>
    public readonly Dictionary<ToolType, AudioSource> cleaning = [];

    /// <summary>The takes a source picks from, each play another one than the last.</summary>
    private readonly Dictionary<AudioSource, Takes> _takes = [];

    /// <summary>Which take of a set to play next: any but the one just played.</summary>
    private sealed class Takes(AudioClip[] clips)
    {
        private int _last = -1;
        public AudioClip First => clips[0];

        public AudioClip Next(Random random)
        {
            int n = clips.Length, k = random.Next(_last < 0 || n == 1 ? n : n - 1);
            if (_last >= 0 && n > 1 && k >= _last) k++;
            _last = k;
            return clips[k];
        }
    }

    /// <summary>Picks the takes; tests seed it.</summary>
    internal static Random TakeRandom { get; set; } = new();

    /// <summary>Clips being synthesised off the main thread; started once per run.</summary>
    public static Task<IReadOnlyDictionary<string, AudioClip>>? ClipSource { get; set; }

    public static SoundManager? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = Runtime.HasCurrent ? Runtime.Current.FindComponent<SoundManager>() : null;
            return instance;
        }
    }

    /// <summary>Forgets the cached instance (a new run in tests).</summary>
    static SoundManager() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests() { instance = null; soundOn = 1; musicOn = 1; }

    private Runtime? _pauseSource;

    protected override void Start()
    {
        foreach (var s in new[] { menuMusic, gameplayMusic, ambience })
            if (s != null) _fullVolume[s] = s.Volume;
        ApplyVolumes();
        PlayOptions.Changed += OnOptionChanged;
        _pauseSource = Rt;
        _pauseSource.ApplicationPause += OnApplicationPause;
        StartRoutine(StartUp());
    }

    protected override void OnDestroy()
    {
        PlayOptions.Changed -= OnOptionChanged;
        if (_pauseSource != null) _pauseSource.ApplicationPause -= OnApplicationPause;
        _pauseSource = null;
    }

    /// <summary>In the background the game is silent; back in front, the sound switch decides again.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            MuteAllSounds();
            // the bed comes back by fading in, not at once
            if (ambience is { IsPlaying: true }) ambience.Volume = 0f;
        }
        else if (soundOn != 0) UnmuteAllSounds();
    }

    private void OnOptionChanged(string key)
    {
        if (key is PlayOptions.MusicVolumeKey or PlayOptions.EffectsVolumeKey) ApplyVolumes();
    }

    /// <summary>The volume sliders scale the sources; a switch that is off still silences whatever they say.</summary>
    public void ApplyVolumes()
    {
        float music = musicOn == 1 ? PlayOptions.MusicVolume / 100f : 0f, effects = PlayOptions.EffectsVolume / 100f;
        foreach (var child in Node.Children)
            if (child.GetComponent<AudioSource>() is { } s) s.Gain = s == menuMusic || s == gameplayMusic ? music : effects;
    }

    private IEnumerator StartUp()
    {
        Rt.KeepOnLoad(Node);
        // The switches are read at once, so every screen's sound icon is right from its first
        // frame; only the clips, synthesised in the background at launch, are waited for.
        if (Prefs.HasKey(SoundOnKey))
        {
            soundOn = Prefs.GetInt(SoundOnKey, 0);
            if (soundOn != 0) UnmuteAllSounds(); else MuteAllSounds();
        }
        else SetSound(true);
        // The settings screen's music switch is remembered from run to run.
        if (Prefs.HasKey(MusicOnKey)) musicOn = Prefs.GetInt(MusicOnKey, 1);
        ApplyVolumes();

        var source = ClipSource ??= Task.Run(() => SoundSynth.CreateAll());
        // Handing the clips over and starting the music takes some 25 ms: not in the intro's frame,
        // the first picture's or the next (which fills the kept picture and collects the garbage).
        int frames = 0;
        do yield return null; while (++frames < 3 || !source.IsCompleted);
        if (source.IsCompletedSuccessfully) AssignClips(source.Result);
        else Log.Error($"Sounds could not be made: {source.Exception?.GetBaseException().Message}");
        Play_GameplayMusic();
        // The clips can arrive after a menu screen has already asked for its music, or a room for its bed.
        if (Rt.ActiveSceneName is "Home" or "Map") PlayMusicFor(menus: true);
        else if (Rt.ActiveSceneName == "Room") PlayAmbienceFor(Room.RoomScene.selectedRoom);
        Rt.Platform.KeepScreenOn = true;
    }

    private void AssignClips(IReadOnlyDictionary<string, AudioClip> clips)
    {
        void Set(AudioSource? s, string key) { if (s != null && clips.TryGetValue(key, out var c)) s.Clip = c; }
        Set(buttonClick, SoundSynth.Keys.ButtonClick);
        Set(menuMusic, SoundSynth.Keys.MusicMenu);
        Set(gameplayMusic, SoundSynth.Keys.MusicGameplay);
        Set(toolClick, SoundSynth.Keys.ToolClick);
        Set(taskCompleted, SoundSynth.Keys.TaskCompleted);
        Set(error, SoundSynth.Keys.Error);
        Set(timeCountdown, SoundSynth.Keys.TimeCountdown);
        Set(levelCleared, SoundSynth.Keys.LevelCompleted);
        Set(levelFailed, SoundSynth.Keys.LevelFailed);
        Set(popup, SoundSynth.Keys.PopUp);
        Set(sticker, SoundSynth.StickerKey);
        _taskSteps = [.. Enumerable.Range(0, SoundSynth.TaskSteps.Count).Select(i => clips.GetValueOrDefault(SoundSynth.TaskStepKey(i)))];
        _taskChords = [.. Enumerable.Range(0, SoundSynth.TaskSteps.Count).Select(i => clips.GetValueOrDefault(SoundSynth.TaskChordKey(i)))];
        foreach (var room in SoundSynth.AmbienceRooms)
            if (clips.TryGetValue(SoundSynth.AmbienceKey(room), out var bed)) _beds[room] = bed;
        foreach (var (m, source) in placements) SetTakes(source, take => SoundSynth.PlaceKey(m, take));
        foreach (var (tool, source) in cleaning) SetTakes(source, take => SoundSynth.CleanKey(tool, take));
        foreach (var (key, source) in secrets) Set(source, key);

        void SetTakes(AudioSource source, Func<int, string> key)
        {
            var found = new List<AudioClip>();
            for (int take = 1; take <= SoundSynth.Variations; take++)
                if (clips.TryGetValue(key(take), out var c)) found.Add(c);
            if (found.Count == 0) return;
            var takes = new Takes([.. found]);
            _takes[source] = takes;
            source.Clip = takes.First;
        }
    }

    private void PlayTake(AudioSource source)
    {
        if (_takes.TryGetValue(source, out var takes)) source.Clip = takes.Next(TakeRandom);
        source.Play();
    }

    private static bool Ready(AudioSource? s) => s?.Clip != null;
    private static bool SoundOn => soundOn == 1;
    private static bool MusicOn => musicOn == 1;

    public void Play_ButtonClick() { if (Ready(buttonClick) && SoundOn) buttonClick!.Play(); }
    public void Play_ToolClick() { if (Ready(toolClick) && !toolClick!.IsPlaying && SoundOn) toolClick.Play(); }
    public void Play_Error() { if (Ready(error) && SoundOn) error!.Play(); }
    public void Play_TaskCompleted() => Play_TaskCompleted(lastTask: false);

    /// <summary>Tasks done within this many seconds of the chime before climb the scale.</summary>
    public const double TaskRunGap = 2.5;

    private AudioClip?[] _taskSteps = [], _taskChords = [];
    private int _taskStep = -1;
    private double _lastTaskChime = double.NegativeInfinity;

    /// <summary>
    /// The task chime, a step up the scale for each task done soon after the one before and back
    /// at its own pitch after a pause; the last task of a room rings its step as a chord.
    /// </summary>
    public void Play_TaskCompleted(bool lastTask)
    {
        if (!Ready(taskCompleted) || !SoundOn) return;
        double now = Rt.Time;
        _taskStep = now - _lastTaskChime <= TaskRunGap ? Math.Min(_taskStep + 1, SoundSynth.TaskSteps.Count - 1) : 0;
        _lastTaskChime = now;
        var steps = lastTask ? _taskChords : _taskSteps;
        if (_taskStep < steps.Length && steps[_taskStep] is { } clip) taskCompleted!.Clip = clip;
        taskCompleted!.Play();
    }
    /// <summary>A thing landed on its place: the knock, clink or flump of what it is made of.</summary>
    public void Play_Placement(Material material)
    {
        if (placements.TryGetValue(material, out var s) && Ready(s) && SoundOn) PlayTake(s);
    }

    /// <summary>A tool began its cleaning motion: the duster's swish, the brush's scrub, the sponge's squeak.</summary>
    public void Play_Cleaning(ToolType tool)
    {
        if (cleaning.TryGetValue(tool, out var s) && Ready(s) && SoundOn) PlayTake(s);
    }

    public void Play_TimeCountdown() { if (Ready(timeCountdown) && SoundOn) timeCountdown!.Play(); }
    public void Stop_TimeCountdown() => timeCountdown?.Stop();
    /// <summary>The level-cleared jingle, for the level-completed pop-up.</summary>
    public void Play_LevelCleared() { if (Ready(levelCleared) && SoundOn) levelCleared!.Play(); }
    /// <summary>A secret of the room plays: its own small sound.</summary>
    public void Play_Secret(Data.SecretInfo secret)
    {
        if (secrets.TryGetValue(secret.SoundKey, out var s) && Ready(s) && SoundOn) s.Play();
    }

    /// <summary>A sticker was earned (its toast shows).</summary>
    public void Play_Sticker() { if (Ready(sticker) && SoundOn) sticker!.Play(); }
    public void Play_LevelFailed() { if (Ready(levelFailed) && SoundOn) levelFailed!.Play(); }

    public void Play_PopUp(float time)
    {
        if (Ready(popup) && SoundOn) StartRoutine(PlayClip(popup!, time));
    }

    public void Play_GameplayMusic()
    {
        if (Ready(gameplayMusic) && MusicOn && !gameplayMusic!.IsPlaying) gameplayMusic.Play();
    }

    private Routine? _gameplayFade;

    public void Stop_GameplayMusic()
    {
        if (!Ready(gameplayMusic) || !MusicOn) return;
        if (_gameplayFade is { Finished: false }) return;
        // a cross-fade under way gives way; the piece is left ready at its full volume, not where the cross-fade had got to
        bool crossing = _fades.Remove(gameplayMusic!);
        _gameplayFade = StartRoutine(FadeOut(gameplayMusic!, 0.005f, crossing ? Full(gameplayMusic!) : null));
    }

    /// <summary>Seconds the music takes to cross from one piece to the other.</summary>
    public const float CrossFadeSeconds = 1f;
    /// <summary>Seconds a room's bed takes to come up as the room opens or a pop-up closes, and to go.</summary>
    public const float AmbienceInSeconds = 2f, AmbienceOutSeconds = 0.6f;

    private readonly Dictionary<AudioSource, float> _fullVolume = [];
    private readonly Dictionary<AudioSource, Fade> _fades = [];
    private readonly List<(AudioSource, Fade)> _fading = [];

    /// <summary>A volume on its way somewhere: rising eases out and falling eases in, so a cross-fade keeps its power.</summary>
    private sealed class Fade(float from, float to, float seconds, bool stopAtEnd)
    {
        private float _t;
        public float To => to;
        public bool StopAtEnd => stopAtEnd;

        public float Step(float dt)
        {
            _t = seconds <= 0 ? 1f : MathF.Min(1f, _t + dt / seconds);
            float x = _t * MathF.PI / 2;
            return to >= from ? from + (to - from) * MathF.Sin(x) : to + (from - to) * MathF.Cos(x);
        }

        public bool Done => _t >= 1f;
    }

    private float Full(AudioSource s) => _fullVolume.TryGetValue(s, out var v) ? v : s.Volume;

    private void FadeTo(AudioSource s, float to, float seconds, bool stopAtEnd)
    {
        if (_fades.TryGetValue(s, out var f) && f.To == to && f.StopAtEnd == stopAtEnd) return;
        _fades[s] = new Fade(s.Volume, to, seconds, stopAtEnd);
    }

    protected override void Update()
    {
        // a room entered with the sound off gets its bed once the sound is on again
        if (ambience is { IsPlaying: false } && _ambienceRoom != 0 && SoundOn && _beds.TryGetValue(_ambienceRoom, out var bed))
        {
            ambience.Clip = bed;
            ambience.Volume = 0f;
            ambience.Play();
        }
        if (ambience is { IsPlaying: true } && !(_fades.TryGetValue(ambience, out var going) && going.StopAtEnd))
        {
            // held down under a pop-up (the pause, the room's end) and while the game is in the background
            bool hush = MenuManager.activeMenu != "" || Rt.ApplicationPaused;
            float want = hush ? 0f : Full(ambience);
            if (ambience.Volume != want) FadeTo(ambience, want, hush ? AmbienceOutSeconds : AmbienceInSeconds, stopAtEnd: false);
        }
        if (_fades.Count == 0) return;
        float dt = Rt.UnscaledDeltaTime;
        // stepped from a list kept for it: the fades may end (and leave the dictionary) as they go
        _fading.Clear();
        foreach (var (source, fade) in _fades) _fading.Add((source, fade));
        foreach (var (source, fade) in _fading)
        {
            source.Volume = fade.Step(dt);
            if (!fade.Done) continue;
            _fades.Remove(source);
            if (fade.StopAtEnd)
            {
                source.Stop();
                source.Volume = Full(source);
            }
        }
    }

    /// <summary>
    /// Menus get the calm piece, rooms the lively one: the piece playing fades out while the other
    /// fades in, over <see cref="CrossFadeSeconds"/>. Going to the menus also takes a room's bed away.
    /// </summary>
    public void PlayMusicFor(bool menus)
    {
        if (menus) StopAmbience();
        if (!MusicOn) return;
        var (come, go) = menus ? (menuMusic, gameplayMusic) : (gameplayMusic, menuMusic);
        if (_gameplayFade is { Finished: false })
        {
            // the cross-fade takes over from the stepped fade, from where it got to
            StopRoutine(_gameplayFade);
            _gameplayFade = null;
        }
        if (go is { IsPlaying: true } && Ready(go)) FadeTo(go, 0f, CrossFadeSeconds, stopAtEnd: true);
        if (come == null || !Ready(come)) return;
        if (!come.IsPlaying)
        {
            come.Volume = 0f;
            come.Play();
        }
        FadeTo(come, Full(come), CrossFadeSeconds, stopAtEnd: false);
    }

    private int _ambienceRoom;
    private readonly Dictionary<int, AudioClip> _beds = [];

    /// <summary>The room's bed fades in under the music (the same room again keeps the bed that plays).</summary>
    public void PlayAmbienceFor(int room)
    {
        if (ambience == null || !_beds.TryGetValue(room, out var bed)) { StopAmbience(); return; }
        bool same = _ambienceRoom == room && ambience.IsPlaying && ambience.Clip == bed && !(_fades.TryGetValue(ambience, out var f) && f.StopAtEnd);
        _ambienceRoom = room;
        if (same) return;
        _fades.Remove(ambience);
        ambience.Stop();
        ambience.Clip = bed;
        if (!SoundOn) return;
        ambience.Volume = 0f;
        ambience.Play();
    }

    /// <summary>The bed fades out and stops.</summary>
    public void StopAmbience()
    {
        _ambienceRoom = 0;
        if (ambience is { IsPlaying: true }) FadeTo(ambience, 0f, AmbienceOutSeconds, stopAtEnd: true);
    }

    public void Play_MenuMusic() { if (Ready(menuMusic) && MusicOn) menuMusic!.Play(); }
    public void Stop_MenuMusic() { if (Ready(menuMusic) && MusicOn) menuMusic!.Stop(); }

    public void SetSound(bool bEnabled)
    {
        if (!bEnabled) { Prefs.SetInt(SoundOnKey, 0); MuteAllSounds(); }
        else { Prefs.SetInt(SoundOnKey, 1); UnmuteAllSounds(); }
        soundOn = Prefs.GetInt(SoundOnKey, 0);
    }

    public void MuteAllSounds() => SetMute(true);
    public void UnmuteAllSounds() => SetMute(false);

    private void SetMute(bool mute)
    {
        foreach (var child in Node.Children)
            if (child.GetComponent<AudioSource>() is { } s) s.Mute = mute;
    }

    private static IEnumerator PlayClip(AudioSource clip, float time)
    {
        yield return new WaitForSeconds(time);
        clip.Play();
    }

    /// <summary>Steps the volume down by <paramref name="time"/> per frame, then stops at full volume, ready to play again.</summary>
    private static IEnumerator FadeOut(AudioSource sound, float time, float? restore = null)
    {
        float volume = restore ?? sound.Volume;
        while (true)
        {
            if (sound.Volume == 0f)
            {
                sound.Stop();
                sound.Volume = volume;
                yield break;
            }
            sound.Volume = MathF.Max(0f, sound.Volume - time);
            yield return null;
        }
    }
}
