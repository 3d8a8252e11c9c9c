using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

// The two pieces of music. Both are streamed: written as cues on a timeline and synthesised a
// block at a time while they play, so a long piece holds only a few seconds of samples.
public static partial class SoundSynth
{
    /// <summary>
    /// Loudness both pieces are set to at their sources' own volume: under the effects (about
    /// -14 LUFS at their loudest), so a placement stands clear of the music.
    /// </summary>
    public const double MusicLufs = -22;

    /// <summary>The menu piece's source volume, and the room piece's: the pieces are levelled at these.</summary>
    public const float MenuMusicVolume = 0.55f, GameplayMusicVolume = 0.45f;

    /// <summary>Each piece's gain, measured so it plays at <see cref="MusicLufs"/> (a test holds it there).</summary>
    private const float MenuMusicGain = 0.45f, GameplayMusicGain = 0.55f;

    /// <summary>A calm waltz in F: an electric-piano tune over pad and bass, with two contrasting halves.</summary>
    public static Timeline MenuMusic(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        const int beatsPerBar = 3;
        double beat = 60.0 / 84;
        var chords = Chord.Bars("F C Dm Am Bb F Gm C   Dm Am Bb F Gm Am Bb C7");
        var melody = Score.Line(
            "A4:1 C5:1 F5:1   E5:2 D5:.5 C5:.5   D5:1.5 F5:.5 A5:1   E5:3 " +
            "D5:1 F5:1 D5:1   C5:2 A4:1          Bb4:1 D5:1 G5:1     E5:2 -:1 " +
            "F5:1.5 E5:.5 D5:1   C5:1.5 D5:.5 E5:1   F5:2 G5:.5 F5:.5   A5:2 F5:1 " +
            "G5:1.5 F5:.5 D5:1   E5:1.5 D5:.5 C5:1   D5:1.5 C5:.5 Bb4:1   G4:2 Bb4:1",
            chords.Length * beatsPerBar);

        var tl = new Timeline(sampleRate, 2, chords.Length * beatsPerBar * beat, tail: 6.5) { Gain = MenuMusicGain };
        tl.UseEcho(beat, 0.38f, 0.35f);
        double Time(int bar, double b) => (bar * beatsPerBar + b) * beat;
        uint seed = 1;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = chords[bar];
            bool second = bar >= 8;
            double t = Time(bar, 0);
            int[] pad = chord.Tones(53);
            double bassHz = Pitch.Hz(chord.Root(41));
            tl.At(t, (b, at) => Voice.Pad(b, at, 3 * beat, pad, second ? 0.13f : 0.11f, 0.5f, 0.5f, 0.9f));
            tl.At(t, (b, at) => Voice.Bass(b, at, 2.6 * beat, bassHz, 0.34f));

            if (!second)
            {
                // "oom-pah-pah": the bass is the oom, two soft mallet chords the pahs
                foreach (int tone in chord.Tones(62))
                    for (int k = 1; k <= 2; k++)
                        tl.At(Time(bar, k), (b, at) => Voice.Mallet(b, at, 0.6 * beat, Pitch.Hz(tone), Place.Of(0.07f, 0.25f, 0.1f), 0.35f, 0.3f));
            }
            else
            {
                // rolling eighth-note arpeggio for the lighter second half
                int[] tones = chord.Tones(57);
                int[] order = [0, 1, 2, 3, 2, 1];
                for (int e = 0; e < 6; e++)
                {
                    int tone = tones[order[e] % tones.Length] + (order[e] >= tones.Length ? 12 : 0);
                    tl.At(Time(bar, e * 0.5), (b, at) => Voice.Mallet(b, at, 0.5 * beat, Pitch.Hz(tone), Place.Of(0.09f, -0.3f, 0.25f), 0.5f, 0.35f));
                }
                if (bar % 2 == 0)
                {
                    double bell = Pitch.Hz(chord.Tones(84)[1]);
                    tl.At(t, (b, at) => Voice.Bell(b, at, bell, 0.3f, 1.6, Place.Of(0.08f, 0.4f, 0.5f)));
                }
                for (int k = 1; k <= 2; k++)
                {
                    uint s = seed++;
                    tl.At(Time(bar, k), (b, at) => Voice.Shaker(b, at, 0.05f, 0.2f, s));
                }
            }
        }
        foreach (var n in melody)
            tl.At(n.Beat * beat, (b, at) => Voice.EPiano(b, at, n.Length * beat * 0.95, Pitch.Hz(n.Midi), Place.Of(0.55f, 0.1f, 0.45f)));
        return tl;
    }

    private enum Drums { None, Light, Full, Half }
    private enum Comp { None, Stabs, Arpeggio }
    private enum Lead { None, Mallet, EPiano, Both }

    /// <summary>One stretch of the room piece: its chords, its tune and how full it is played.</summary>
    private sealed record Section(string Name, string Chords, string Melody, Lead Lead, float Level, Drums Drums, Comp Comp,
        int Bass, float Pad, bool Counter);

    // The tunes, eight bars each.
    private const string TuneA =
        "E5:.5 G5:.5 -:.5 G5:.5 A5:.5 G5:.5 E5:1   C5:.5 E5:.5 -:.5 E5:.5 D5:.5 C5:.5 A4:1 " +
        "F4:.5 A4:.5 C5:.5 F5:.5 E5:1 D5:1         D5:1.5 B4:.5 G4:1 -:1 " +
        "E5:.5 G5:.5 -:.5 G5:.5 A5:.5 G5:.5 C6:1   B5:.5 A5:.5 G5:.5 E5:.5 A5:1 -:1 " +
        "F5:.5 E5:.5 D5:.5 C5:.5 D5:1 F5:1         D5:1.5 C5:.5 B4:1 G4:1";
    private const string TuneB =
        "A5:1.5 G5:.5 F5:1 C5:1   D5:1.5 E5:.5 D5:1 B4:1   E5:.5 G5:.5 B5:1 A5:.5 G5:.5 E5:1   A5:2 E5:1 -:1 " +
        "F5:1.5 E5:.5 D5:1 A4:1   B4:.5 D5:.5 G5:.5 F5:.5 D5:1 B4:1   C5:.5 E5:.5 G5:.5 C6:.5 B5:.5 G5:.5 E5:1   C5:2 -:2";
    private const string TuneC =
        "E5:1 A5:1 -:.5 G5:.5 E5:1   F5:1 C5:1 -:.5 D5:.5 E5:.5 F5:.5   G5:1.5 E5:.5 C5:2   D5:1 G5:1 B5:1 A5:.5 G5:.5 " +
        "A5:1.5 G5:.5 E5:1 C5:1   F5:.5 G5:.5 A5:1 G5:.5 F5:.5 A5:1   D5:1 F5:.5 E5:.5 D5:1 C5:1   B4:1 D5:1 G5:1 F5:.5 D5:.5";
    private const string TuneD =
        "D5:.5 F5:.5 A5:1 G5:.5 F5:.5 E5:1   D5:.5 B4:.5 G4:1 B4:.5 D5:.5 G5:1   E5:.5 G5:.5 B5:1 A5:.5 G5:.5 E5:1   C6:1.5 B5:.5 A5:2 " +
        "A5:.5 G5:.5 F5:1 C5:.5 F5:.5 A5:1   B5:.5 A5:.5 G5:1 D5:.5 G5:.5 B5:1   C6:.5 B5:.5 A5:.5 G5:.5 E5:1 A5:1   B5:1 D6:1 G5:2";

    private const string VerseChords = "C Am F G C Am Dm7 G";
    private const string LiftChords = "F G Em Am Dm G C C";

    /// <summary>
    /// The room piece, two minutes and eight seconds before it comes round: a quiet start, the tune
    /// twice, a lift, a gentler bridge, a new climbing tune, a breath with only pad and bells, and
    /// the lift and the tune once more at their fullest, whose last bar leads back to the start.
    /// </summary>
    private static readonly Section[] RoomForm =
    [
        new("intro", "C Am F G", "", Lead.None, 0.55f, Drums.None, Comp.Arpeggio, 0, 0.08f, false),
        new("verse", VerseChords, TuneA, Lead.Mallet, 0.8f, Drums.Light, Comp.Stabs, 1, 0f, false),
        new("verse again", VerseChords, TuneA, Lead.Mallet, 1f, Drums.Full, Comp.Arpeggio, 2, 0.05f, true),
        new("lift", LiftChords, TuneB, Lead.Mallet, 1f, Drums.Full, Comp.Stabs, 2, 0.06f, false),
        new("bridge", "Am F C G Am F Dm G", TuneC, Lead.EPiano, 0.75f, Drums.Half, Comp.Arpeggio, 3, 0.1f, false),
        new("climb", "Dm G Em Am F G Am G", TuneD, Lead.Both, 0.9f, Drums.Full, Comp.Arpeggio, 2, 0.08f, false),
        new("breath", "Am F C G", "", Lead.None, 0.5f, Drums.None, Comp.None, 0, 0.12f, false),
        new("lift again", LiftChords, TuneB, Lead.Both, 1.08f, Drums.Full, Comp.Arpeggio, 3, 0.07f, true),
        new("last verse", VerseChords, TuneA, Lead.Both, 1.12f, Drums.Full, Comp.Stabs, 2, 0.06f, true),
    ];

    /// <summary>A bouncy piece in C: mallet tune, off-beat stabs and light drums, in nine sections that rise and fall.</summary>
    public static Timeline GameplayMusic(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        const int beatsPerBar = 4;
        double beat = 60.0 / 120;
        int bars = RoomForm.Sum(s => Chord.Bars(s.Chords).Length);
        var tl = new Timeline(sampleRate, 2, bars * beatsPerBar * beat, tail: 4.5) { Gain = GameplayMusicGain };
        tl.UseEcho(0.75 * beat, 0.3f, 0.3f);
        uint seed = 1000;
        int first = 0;
        foreach (var section in RoomForm)
        {
            var chords = Chord.Bars(section.Chords);
            double sectionStart = first * beatsPerBar * beat;
            double Time(int bar, double b) => ((first + bar) * beatsPerBar + b) * beat;
            float lv = section.Level;
            for (int bar = 0; bar < chords.Length; bar++)
            {
                var chord = chords[bar];
                bool lastBar = bar == chords.Length - 1;
                double t = Time(bar, 0);
                int root = chord.Root(40), fifth = root + 7;

                // bass: long notes when quiet, bouncing root-fifth in the verses, driving eighths in the lifts, octaves in the bridge
                (double beat, int note, double len)[] bass = section.Bass switch
                {
                    0 => [(0, root, 3.6)],
                    1 => [(0, root, 0.45), (1.5, root, 0.4), (2, fifth, 0.45), (3, root + 12, 0.4), (3.5, fifth, 0.35)],
                    2 => [(0, root, 0.8), (1, root, 0.4), (1.5, root, 0.4), (2, fifth, 0.8), (3, fifth, 0.4), (3.5, root + 12, 0.35)],
                    _ => [(0, root, 1.4), (1.5, root + 12, 0.4), (2, root, 1.4), (3.5, fifth, 0.4)],
                };
                foreach (var n in bass)
                {
                    double hz = Pitch.Hz(n.note), len = n.len * beat;
                    float g = 0.42f * MathF.Sqrt(lv);
                    tl.At(Time(bar, n.beat), (b, at) => Voice.Bass(b, at, len, hz, g));
                }

                switch (section.Comp)
                {
                    case Comp.Stabs:
                        // off-beat chord stabs are what makes it bounce
                        foreach (int tone in chord.Tones(60))
                            for (int k = 0; k < 4; k++)
                                tl.At(Time(bar, k + 0.5), (b, at) => Voice.Mallet(b, at, 0.3 * beat, Pitch.Hz(tone), Place.Of(0.075f * lv, 0.3f, 0.05f), 0.3f, 0.11f));
                        break;
                    case Comp.Arpeggio:
                    {
                        int[] tones = chord.Tones(60);
                        int[] order = [0, 1, 2, 1, 3, 2, 1, 2];
                        for (int e = 0; e < 8; e++)
                        {
                            int k = order[e];
                            int tone = k < tones.Length ? tones[k] : tones[0] + 12;
                            tl.At(Time(bar, e * 0.5), (b, at) => Voice.Mallet(b, at, 0.5 * beat, Pitch.Hz(tone), Place.Of(0.08f * lv, 0.35f, 0.2f), 0.4f, 0.2f));
                        }
                        break;
                    }
                }
                if (section.Pad > 0)
                {
                    int[] pad = chord.Tones(55);
                    float g = section.Pad;
                    tl.At(t, (b, at) => Voice.Pad(b, at, 4 * beat, pad, g, 0.6f, 0.15f, 0.6f));
                }
                if (section.Lead == Lead.None && section.Drums == Drums.None)
                {
                    // the quiet stretches: a bell picks out the chord, high and far off
                    int[] high = chord.Tones(76);
                    for (int k = 0; k < 3; k++)
                    {
                        double hz = Pitch.Hz(high[k % high.Length]);
                        var place = Place.Of(0.1f, k == 1 ? -0.4f : 0.4f, 0.4f);
                        tl.At(Time(bar, k * 1.5), (b, at) => Voice.Bell(b, at, hz, 0.35f, 1.2, place));
                    }
                }
                if (section.Counter && bar % 2 == 0)
                {
                    // a slow bell line above the tune, one chord tone a bar
                    double hz = Pitch.Hz(chord.Tones(79)[bar / 2 % 2 == 0 ? 0 : 1]);
                    tl.At(t, (b, at) => Voice.Bell(b, at, hz, 0.4f, 1.9, Place.Of(0.07f * lv, -0.45f, 0.5f)));
                }

                Drum(tl, section.Drums, lv, bar, lastBar, beat, Time, ref seed);
            }

            if (section.Melody.Length > 0)
            {
                foreach (var n in Score.Line(section.Melody, chords.Length * beatsPerBar))
                {
                    double at0 = sectionStart + n.Beat * beat, len = n.Length * beat, hz = Pitch.Hz(n.Midi);
                    if (section.Lead is Lead.Mallet or Lead.Both)
                        tl.At(at0, (b, at) => Voice.Mallet(b, at, len, hz, Place.Of(0.5f * lv, -0.1f, 0.3f), 1f, 0.38f));
                    if (section.Lead is Lead.EPiano or Lead.Both)
                    {
                        float g = section.Lead == Lead.Both ? 0.3f : 0.42f;
                        tl.At(at0, (b, at) => Voice.EPiano(b, at, len * 0.9, hz, Place.Of(g * lv, 0.15f, 0.35f)));
                    }
                }
            }
            first += chords.Length;
        }
        return tl;
    }

    private static void Drum(Timeline tl, Drums drums, float lv, int bar, bool lastBar, double beat, Func<int, double, double> time, ref uint seed)
    {
        if (drums == Drums.None)
        {
            // no kit, only a shaker breathing on the off-beats
            for (int k = 0; k < 4; k++)
            {
                uint s = seed++;
                tl.At(time(bar, k + 0.5), (b, at) => Voice.Shaker(b, at, 0.04f, 0.25f, s));
            }
            return;
        }
        bool half = drums == Drums.Half;
        float kick = drums == Drums.Light ? 0.45f : 0.55f;
        tl.At(time(bar, 0), (b, at) => Voice.Kick(b, at, kick));
        if (!half) tl.At(time(bar, 2), (b, at) => Voice.Kick(b, at, kick * 0.9f));
        if (drums == Drums.Full && bar % 2 == 1) tl.At(time(bar, 2.5), (b, at) => Voice.Kick(b, at, 0.35f));
        if (half)
        {
            uint s = seed++;
            tl.At(time(bar, 2), (b, at) => Voice.Snap(b, at, 0.3f, s));
        }
        else
        {
            float snap = drums == Drums.Light ? 0.2f : 0.28f;
            for (int k = 1; k <= 3; k += 2)
            {
                uint s = seed++;
                tl.At(time(bar, k), (b, at) => Voice.Snap(b, at, snap, s));
            }
        }
        for (int e = 0; e < 8; e++)
        {
            bool off = e % 2 == 1;
            uint s = seed++;
            float g = (off ? 0.06f : 0.035f) * (drums == Drums.Light ? 0.7f : 1f);
            tl.At(time(bar, e * 0.5), (b, at) => Voice.Hat(b, at, g, half ? 0.05f : 0.03f, half ? 0.4f : -0.25f, s));
        }
        if (lastBar)
        {
            // a soft sixteenth fill leads into the next section (and back round to the start)
            for (int k = 0; k < 4; k++)
            {
                uint s = seed++;
                float g = (0.09f + k * 0.04f) * lv;
                tl.At(time(bar, 3 + k * 0.25), (b, at) => Voice.Snap(b, at, g, s));
            }
        }
    }
}
