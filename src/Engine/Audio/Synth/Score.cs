using System.Globalization;

namespace TidyRooms.Engine.Audio.Synth;

public static class Pitch
{
    private static readonly int[] Natural = [9, 11, 0, 2, 4, 5, 7]; // A..G from C

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double Hz(string name) => Hz(Midi(name));

    /// <summary>"C4" is middle C (60); a '#' or 'b' after the letter raises or lowers a semitone.</summary>
    public static int Midi(string name)
    {
        int pc = PitchClass(name, out int used);
        if (!int.TryParse(name.AsSpan(used), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"No octave in note \"{name}\".");
        return (octave + 1) * 12 + pc;
    }

    public static int PitchClass(string name, out int used)
    {
        char letter = char.ToUpperInvariant(name.Length > 0 ? name[0] : '?');
        if (letter is < 'A' or > 'G') throw new FormatException($"Bad note name \"{name}\".");
        int pc = Natural[letter - 'A'];
        used = 1;
        if (name.Length > 1 && name[1] == '#') { pc++; used = 2; }
        else if (name.Length > 1 && name[1] == 'b') { pc--; used = 2; }
        return (pc + 12) % 12;
    }
}

public readonly record struct Note(double Beat, double Length, int Midi);

public static class Score
{
    /// <summary>
    /// Parses a melody written as "E5:0.5 G5:1 -:1" (pitch:beats, '-' a rest) and checks it fills
    /// exactly the expected number of beats, so a typo cannot silently shift the loop.
    /// </summary>
    public static List<Note> Line(string text, double expectedBeats)
    {
        var notes = new List<Note>();
        double beat = 0;
        foreach (string token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon <= 0) throw new FormatException($"Bad token \"{token}\".");
            double length = double.Parse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture);
            string pitch = token[..colon];
            if (pitch != "-") notes.Add(new Note(beat, length, Pitch.Midi(pitch)));
            beat += length;
        }
        if (Math.Abs(beat - expectedBeats) > 1e-9)
            throw new FormatException($"Melody lasts {beat} beats, expected {expectedBeats}.");
        return notes;
    }
}

public sealed class Chord
{
    private readonly int rootClass;
    private readonly int[] intervals;

    private Chord(int rootClass, int[] intervals)
    {
        this.rootClass = rootClass;
        this.intervals = intervals;
    }

    /// <summary>"C", "Am", "G7", "Dm7", "Fmaj7".</summary>
    public static Chord Parse(string name)
    {
        int root = Pitch.PitchClass(name, out int used);
        int[] intervals = name[used..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            var q => throw new FormatException($"Unknown chord quality \"{q}\" in \"{name}\"."),
        };
        return new Chord(root, intervals);
    }

    public static Chord[] Bars(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToArray();

    /// <summary>The root placed at or just above <paramref name="low"/>.</summary>
    public int Root(int low) => Above(rootClass, low);

    /// <summary>
    /// The chord tones each placed in the octave starting at <paramref name="low"/>, ascending: a fixed
    /// window gives smooth voice leading between neighbouring chords for free.
    /// </summary>
    public int[] Tones(int low)
    {
        var tones = new int[intervals.Length];
        for (int i = 0; i < tones.Length; i++) tones[i] = Above((rootClass + intervals[i]) % 12, low);
        Array.Sort(tones);
        return tones;
    }

    private static int Above(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;
}

/// <summary>Tempo and bar bookkeeping for a looping piece.</summary>
public sealed class Song
{
    private readonly double beatSeconds;
    private readonly int beatsPerBar;

    public Song(int sampleRate, double bpm, int beatsPerBar, int bars)
    {
        beatSeconds = 60.0 / bpm;
        this.beatsPerBar = beatsPerBar;
        Bus = Bus.StereoLoop(sampleRate, bars * beatsPerBar * beatSeconds);
    }

    public Bus Bus { get; }

    public double Beats(double beats) => beats * beatSeconds;

    public double BarTime(int bar) => Beats(bar * beatsPerBar);

    public double Time(int bar, double beat) => Beats(bar * beatsPerBar + beat);
}
