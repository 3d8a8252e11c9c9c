using TidyRooms.Data;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

/// <summary>
/// Builds every sound of the game in code at start-up, so no audio files ship with it.
/// Effects are mono one-shots made whole at start-up; the music and the rooms' beds are stereo
/// timelines, streamed: made a block at a time while they play.
/// </summary>
public static partial class SoundSynth
{
    /// <summary>Clip names, as the sound manager looks them up.</summary>
    public static class Keys
    {
        public const string ButtonClick = "ButtonClick";
        public const string ToolClick = "ToolClick";
        public const string TaskCompleted = "TaskCompleted";
        public const string Error = "Error";
        public const string TimeCountdown = "TimeCountdown";
        public const string PopUp = "PopUp";
        public const string LevelCompleted = "LevelCompleted";
        public const string LevelFailed = "LevelFailed";
        public const string MusicMenu = "MusicMenu";
        public const string MusicGameplay = "MusicGameplay";
    }

    /// <summary>Below this the filters and the brighter partials no longer fit under Nyquist.</summary>
    public const int MinSampleRate = 8000;

    /// <summary>The loudest an effect may peak as played: 3 dB under full scale, so two at once still fit.</summary>
    public const float EffectPeak = 0.7f;

    private static void Add(Dictionary<string, AudioClip> map, AudioClip clip) => map.Add(clip.Name, clip);

    public static IReadOnlyDictionary<string, AudioClip> CreateAll(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        AudioClip[] clips =
        [
            CreateButtonClick(sampleRate),
            CreateToolClick(sampleRate),
            CreateTaskCompleted(sampleRate),
            CreateError(sampleRate),
            CreateTimeCountdown(sampleRate),
            CreatePopUp(sampleRate),
            CreateLevelCompleted(sampleRate),
            CreateLevelFailed(sampleRate),
            MenuMusic(sampleRate).ToClip(Keys.MusicMenu),
            GameplayMusic(sampleRate).ToClip(Keys.MusicGameplay),
            CreateSticker(sampleRate),
        ];
        var map = new Dictionary<string, AudioClip>(clips.Length);
        foreach (var clip in clips) map.Add(clip.Name, clip);
        for (int step = 0; step < TaskSteps.Count; step++)
        {
            if (step > 0) Add(map, CreateTaskCompleted(step, chord: false, sampleRate));
            Add(map, CreateTaskCompleted(step, chord: true, sampleRate));
        }
        foreach (int room in AmbienceRooms) Add(map, Ambience(room, sampleRate).ToClip(AmbienceKey(room)));
        foreach (var m in ItemMaterials.All)
            for (int take = 1; take <= Variations; take++) Add(map, CreatePlacement(m, take, sampleRate));
        foreach (var tool in WorkingTools)
            for (int take = 1; take <= Variations; take++) Add(map, CreateCleaning(tool, take, sampleRate));
        foreach (var secret in SecretCatalogue.All) Add(map, CreateSecret(secret, sampleRate));
        return map;
    }

    // ---------------------------------------------------------------- effects

    public static AudioClip CreateButtonClick(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.06);
        // A quick downward blip reads as "pressed"; a breath of noise gives it a tactile edge.
        Voice.Tone(bus, 0, 0.035, new Adsr(0.0015f, 0.011f, 0f, 0.02f), hzFrom: 1450, hzTo: 900, glide: 0.008f,
            fmCycles: 0.05f, fmRatio: 2f, Place.Mono(1f));
        Voice.Noise(bus, 0, 0.004, new Adsr(0.0005f, 0.002f, 0f, 0.004f), hzFrom: 3200, hzTo: 3200, damping: 0.9f,
            Filter.Band, Place.Mono(0.35f), seed: 11);
        return bus.Finish(Keys.ButtonClick, 0.5f);
    }

    public static AudioClip CreateToolClick(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.08);
        // A small block of wood: inharmonic modes that die fast, over a soft low thump.
        Voice.Knock(bus, 0, 620, 0.018f, 0.07, Place.Mono(1f));
        Voice.Tone(bus, 0, 0.03, new Adsr(0.001f, 0.014f, 0f, 0.035f), hzFrom: 210, hzTo: 150, glide: 0.01f,
            fmCycles: 0f, fmRatio: 1f, Place.Mono(0.7f));
        Voice.Noise(bus, 0, 0.003, new Adsr(0.0003f, 0.0015f, 0f, 0.004f), hzFrom: 2600, hzTo: 2600, damping: 0.7f,
            Filter.Band, Place.Mono(0.4f), seed: 23);
        return bus.Finish(Keys.ToolClick, 0.7f);
    }

    /// <summary>The major scale's steps, in semitones: tasks done in a run climb it.</summary>
    public static IReadOnlyList<int> TaskSteps { get; } = [0, 2, 4, 5, 7, 9, 11, 12];

    /// <summary>Clip name of the task sound a scale step up (step 0 is <see cref="Keys.TaskCompleted"/>).</summary>
    public static string TaskStepKey(int step) => step == 0 ? Keys.TaskCompleted : $"task-step-{step}";

    /// <summary>Clip name of the last task's chord on a step.</summary>
    public static string TaskChordKey(int step) => $"task-chord-{step}";

    public static AudioClip CreateTaskCompleted(int sampleRate = 44100) => CreateTaskCompleted(0, chord: false, sampleRate);

    /// <summary>
    /// The task chime <paramref name="step"/> steps up the scale; as a <paramref name="chord"/>
    /// its three bells ring together with the octave on top, for the last task of a room.
    /// </summary>
    public static AudioClip CreateTaskCompleted(int step, bool chord, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        if (step < 0 || step >= TaskSteps.Count) throw new ArgumentOutOfRangeException(nameof(step));
        double up = Math.Pow(2, TaskSteps[step] / 12.0);
        var bus = Bus.OneShot(sampleRate, chord ? 1.0 : 0.6);
        double c = Pitch.Hz("C6") * up, e = Pitch.Hz("E6") * up, g = Pitch.Hz("G6") * up;
        if (!chord)
        {
            // Three rising bells of a major triad; each later bell a touch quieter so the top stays sweet.
            Voice.Bell(bus, 0.00, c, 0.16f, 0.58, Place.Mono(0.9f));
            Voice.Bell(bus, 0.08, e, 0.16f, 0.50, Place.Mono(0.85f));
            Voice.Bell(bus, 0.16, g, 0.18f, 0.42, Place.Mono(0.85f));
            Voice.Mallet(bus, 0.16, 0.2, Pitch.Hz("C5") * up, Place.Mono(0.35f), 0.5f, 0.12f);
        }
        else
        {
            // the whole triad at once with its octave, and a lower mallet to give it a floor
            Voice.Bell(bus, 0.0, c, 0.3f, 0.95, Place.Mono(0.7f));
            Voice.Bell(bus, 0.0, e, 0.3f, 0.95, Place.Mono(0.6f));
            Voice.Bell(bus, 0.0, g, 0.3f, 0.95, Place.Mono(0.6f));
            Voice.Bell(bus, 0.02, c * 2, 0.25f, 0.8, Place.Mono(0.35f));
            Voice.Mallet(bus, 0.0, 0.4, Pitch.Hz("C5") * up, Place.Mono(0.45f), 0.6f, 0.25f);
        }
        // a breath of air on each strike: the shimmer that makes it read as bright on small speakers
        for (int k = 0; k < (chord ? 1 : 3); k++)
            Voice.Noise(bus, k * 0.08, 0.03, new Adsr(0.002f, 0.06f, 0f, 0.08f), 9000, 9000, 1.2f, Filter.High, Place.Mono(0.14f), 61 + (uint)(step * 3 + k));
        return bus.Finish(chord ? TaskChordKey(step) : TaskStepKey(step), 0.75f);
    }

    public static AudioClip CreateError(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.25);
        // "Uh-oh": two rounded bonks a minor third apart, sagging slightly in pitch. The voice sits
        // where small speakers speak (its harmonics around 1 to 3 kHz), over a soft body an octave down.
        var bonk = new Adsr(0.004f, 0.06f, 0.35f, 0.05f);
        (double at, double gate, double hz, double sag)[] notes = [(0.0, 0.07, Pitch.Hz("Bb4"), 1.0), (0.105, 0.08, Pitch.Hz("G4"), 0.97)];
        foreach (var (at, gate, hz, sag) in notes)
        {
            Voice.Tone(bus, at, gate, bonk, hz * 1.03, hz * sag, 0.03f, 0.6f, 1f, Place.Mono(0.75f));
            Voice.Tone(bus, at, gate, bonk, hz * 0.515, hz * 0.5 * sag, 0.03f, 0.1f, 1f, Place.Mono(0.2f));
        }
        // Kept under the rewards: a refusal should be noticed, not be the loudest thing in the room.
        return bus.Finish(Keys.Error, 0.35f);
    }

    public static AudioClip CreateTimeCountdown(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.1);
        // A clock tick: a bright, very short knock with a crisp noise edge.
        Voice.Knock(bus, 0, 1900, 0.011f, 0.085, Place.Mono(1f));
        Voice.Noise(bus, 0, 0.002, new Adsr(0.0003f, 0.001f, 0f, 0.003f), hzFrom: 5200, hzTo: 5200, damping: 0.8f,
            Filter.Band, Place.Mono(0.5f), seed: 37);
        return bus.Finish(Keys.TimeCountdown, 0.6f);
    }

    public static AudioClip CreatePopUp(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.3);
        // Air rushing upwards (noise through a rising band-pass), topped by a little "bloop".
        Voice.Noise(bus, 0, 0.16, new Adsr(0.09f, 0.06f, 0.4f, 0.13f), hzFrom: 380, hzTo: 3200, damping: 0.35f,
            Filter.Band, Place.Mono(1f), seed: 53);
        Voice.Tone(bus, 0.07, 0.05, new Adsr(0.004f, 0.04f, 0.2f, 0.09f), hzFrom: 620, hzTo: 1300, glide: 0.03f,
            fmCycles: 0.04f, fmRatio: 2f, Place.Mono(0.35f));
        // and a little air at the top of the rush
        Voice.Noise(bus, 0.05, 0.06, new Adsr(0.03f, 0.04f, 0.3f, 0.06f), 9000, 9000, 1.2f, Filter.High, Place.Mono(0.05f), 59);
        return bus.Finish(Keys.PopUp, 0.6f);
    }

    public static AudioClip CreateLevelCompleted(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 2.0);
        // Quick rising arpeggio, then a IV-V-I cadence landing on a held high C with a sparkle.
        var arp = new[] { "G4", "C5", "E5", "G5" };
        for (int i = 0; i < arp.Length; i++)
            Voice.Mallet(bus, i * 0.1, 0.12, Pitch.Hz(arp[i]), Place.Mono(0.8f), 1f, 0.25f);

        (double at, double len, string chord, string bass, string lead)[] steps =
        [
            (0.00, 0.50, "C", "C3", ""),
            (0.50, 0.22, "F", "F2", "A5"),
            (0.72, 0.22, "G", "G2", "B5"),
            (0.94, 0.50, "C", "C3", "C6"),
        ];
        foreach (var s in steps)
        {
            Voice.Pad(bus, s.at, s.len, Chord.Parse(s.chord).Tones(55), 0.22f, 0f, 0.02f, 0.5f);
            Voice.Bass(bus, s.at, s.len * 0.9, Pitch.Hz(s.bass), 0.45f);
            if (s.lead.Length > 0)
            {
                bool last = s.lead == "C6";
                Voice.Mallet(bus, s.at, last ? 0.95 : s.len, Pitch.Hz(s.lead), Place.Mono(0.85f), 1f, last ? 0.45f : 0.2f);
                Voice.Bell(bus, s.at, Pitch.Hz(s.lead), 0.25f, last ? 1.0 : 0.3, Place.Mono(0.35f));
            }
        }
        string[] sparkle = ["E6", "G6", "C7"];
        for (int i = 0; i < sparkle.Length; i++)
        {
            Voice.Bell(bus, 1.08 + i * 0.07, Pitch.Hz(sparkle[i]), 0.14f, 0.6, Place.Mono(0.22f));
            // each sparkle glints: a breath of air on its strike
            Voice.Noise(bus, 1.08 + i * 0.07, 0.05, new Adsr(0.002f, 0.1f, 0f, 0.15f), 9000, 9000, 1.2f, Filter.High, Place.Mono(0.2f), 71 + (uint)i);
        }
        return bus.Finish(Keys.LevelCompleted, 0.75f);
    }

    public static AudioClip CreateLevelFailed(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 2.0);
        // A slow descending line settling IV -> I: a kind "never mind", never gloomy.
        (double at, double len, string note)[] line =
        [
            (0.00, 0.28, "C5"), (0.30, 0.28, "A4"), (0.60, 0.28, "F4"), (0.90, 0.28, "G4"), (1.20, 0.35, "E4"),
        ];
        foreach (var n in line)
            Voice.EPiano(bus, n.at, n.len, Pitch.Hz(n.note), Place.Mono(0.8f));

        Voice.Pad(bus, 0.0, 1.05, Chord.Parse("Fmaj7").Tones(53), 0.2f, 0f, 0.15f, 0.35f);
        Voice.Pad(bus, 1.2, 0.25, Chord.Parse("C").Tones(52), 0.2f, 0f, 0.1f, 0.5f);
        Voice.Bass(bus, 0.0, 1.0, Pitch.Hz("F2"), 0.4f);
        Voice.Bass(bus, 1.2, 0.3, Pitch.Hz("C2"), 0.4f);
        return bus.Finish(Keys.LevelFailed, 0.7f);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < MinSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sample rate must be at least {MinSampleRate} Hz.");
    }
}
