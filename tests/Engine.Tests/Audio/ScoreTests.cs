/*
 * Checks how written music becomes numbers: note names to MIDI numbers and hertz, chord names to
 * voiced tones, score lines to timed notes, and bars and beats to seconds. Malformed scores and
 * unknown chords must throw FormatException instead of yielding partial music.
 */
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class ScoreTests
{
    /// <summary>
    /// An octave spans 12 numbers and C-1 is 0, so Bb3 is 12 * 4 + 10 = 58.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb3", 58)]
    [InlineData("F#5", 78)]
    [InlineData("C-1", 0)]
    public void Pitch_NamesMapToMidiNumbers(string name, int midi) => Assert.Equal(midi, Pitch.Midi(name));

    [Fact]
    public void Pitch_A4IsConcertPitch() => Assert.Equal(440.0, Pitch.Hz("A4"), 1e-9);

    /// <summary>
    /// Tones come in rising order within the twelve semitones from the floor, so the root need not
    /// be first: Am from 60 gives C, E, A.
    /// </summary>
    [Theory]
    [InlineData("Am", 60, new[] { 60, 64, 69 })]
    [InlineData("G7", 55, new[] { 55, 59, 62, 65 })]
    [InlineData("Fmaj7", 53, new[] { 53, 57, 60, 64 })]
    [InlineData("Dm7", 60, new[] { 60, 62, 65, 69 })]
    [InlineData("Bb", 53, new[] { 53, 58, 62 })]
    public void Chord_TonesAreVoicedInTheOctaveAboveTheFloor(string name, int low, int[] expected) =>
        Assert.Equal(expected, Chord.Parse(name).Tones(low));

    [Fact]
    public void Chord_RootSitsAtOrJustAboveTheFloor()
    {
        Assert.Equal(48, Chord.Parse("C").Root(41));
        Assert.Equal(41, Chord.Parse("F").Root(41));
        // The E at 40 lies one below the floor, so the next one up is taken.
        Assert.Equal(52, Chord.Parse("E").Root(41));
    }

    [Fact]
    public void Score_ReadsNotesAndRestsInBeats()
    {
        // A rest moves time on without adding a note: the one from 0.5 to 1.5 puts G5 at 1.5.
        var notes = Score.Line("E5:.5 -:1 G5:1.5 C6:1", 4);
        Assert.Equal(new[] { new Note(0, 0.5, 76), new Note(1.5, 1.5, 79), new Note(3, 1, 84) }, notes);
    }

    [Theory]
    [InlineData("E5:1 G5:1", 3)]   // too short for its bars
    [InlineData("E5 G5:1", 1)]     // no length
    [InlineData("H5:1", 1)]        // no such note
    public void Score_RejectsMalformedLines(string text, double beats) =>
        Assert.Throws<FormatException>(() => Score.Line(text, beats));

    [Fact]
    public void Chord_RejectsUnknownQualities() => Assert.Throws<FormatException>(() => Chord.Parse("Csus9"));

    [Fact]
    public void Song_CountsBarsAndBeatsAtItsTempoAndSizesItsLoop()
    {
        // At 120 beats a minute a beat lasts 0.5 s, so a bar of 3 lasts 1.5 s. Four bars are 6 s,
        // or 6000 frames at a rate of 1000. Bars count from 0.
        var song = new Song(1000, 120, 3, 4);
        Assert.Equal(0.25, song.Beats(0.5), 1e-12);
        Assert.Equal(1.5, song.BarTime(1), 1e-12);
        Assert.Equal(2.25, song.Time(1, 1.5), 1e-12);
        Assert.Equal(6000, song.Bus.Frames);
        Assert.Equal(2, song.Bus.Channels);
        Assert.True(song.Bus.Loop);
    }
}
