/*
 * Checks the task-completed sound at two levels. The first two tests drive a game and compare the
 * names of the clips it played, which Chimes picks out of the audio record in order. The last two
 * call SoundSynth directly and measure the samples it returns, using Power for one frequency and
 * Strongest to search a band of them. The class shares the ItemsDataState collection, so xUnit
 * does not run it in parallel with the other classes there; one test writes GameData's static task
 * count.
 */
using TidyRooms.Audio;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.State;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Audio;

[Collection(ItemsDataState.Name)]
public class TaskChimeTests
{
    /// <summary>
    /// The "task-" prefix takes in both the steps and the chords, and play order is kept because
    /// the tests compare whole sequences.
    /// </summary>
    private static List<string> Chimes(TestGame g) =>
        g.Audio.Played.Where(n => n == Keys.TaskCompleted || n.StartsWith("task-", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Tasks_in_quick_succession_climb_the_scale_and_a_pause_brings_the_chime_home()
    {
        var l = new Listening();
        // The wait comes before the sound, so `after` is the gap since the previous chime.
        void Chime(double after, bool last = false)
        {
            l.G.Host.StepSeconds(after);
            l.Sound.Play_TaskCompleted(last);
        }
        Chime(0);
        Chime(1.0);
        Chime(2.4);             // still within the gap of the one before
        Chime(2.7);             // a pause: its own pitch again
        // The chime before was back home, so these nine give steps 1 to 7 and then 7 twice more.
        for (int i = 0; i < 9; i++) Chime(0.5);  // a long run tops out an octave up
        Chime(3.0);
        Chime(0.3, last: true); // the last task rings its step as a chord

        string[] expected =
        [
            Keys.TaskCompleted, "task-step-1", "task-step-2", Keys.TaskCompleted,
            "task-step-1", "task-step-2", "task-step-3", "task-step-4", "task-step-5", "task-step-6", "task-step-7", "task-step-7", "task-step-7",
            Keys.TaskCompleted, "task-chord-1",
        ];
        Assert.Equal(expected, Chimes(l.G));
    }

    [Fact]
    public void The_last_task_of_a_room_rings_a_chord_and_the_others_do_not()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        p.Drop(candle, candle.EndPosition!.Position);
        p.Settle();
        Assert.Equal([Keys.TaskCompleted], Chimes(p.G));

        // one left: the next one done is the last
        GameData.CompletedTasks = GameData.TotalTasks - 1;
        // Which step the chord takes depends on the gap since the candle's chime, so only its
        // prefix is checked.
        var pillow = p.Item("Pillow_A");
        p.Drop(pillow, pillow.EndPosition!.Position);
        p.Settle();
        Assert.StartsWith("task-chord-", Chimes(p.G)[^1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_step_is_the_same_chime_pitched_up_by_its_interval(int step)
    {
        var home = SoundSynth.CreateTaskCompleted(0, chord: false);
        var up = SoundSynth.CreateTaskCompleted(step, chord: false);
        // TaskSteps holds semitones, twelve to the octave: an entry of 12 would give a ratio of 2.
        double ratio = Math.Pow(2, SoundSynth.TaskSteps[step] / 12.0);
        Assert.Equal(home.SampleCount, up.SampleCount);
        // the first bell alone, before the second strikes at 80 ms: its fundamental has moved by the interval
        double hz0 = Strongest(home.ReadSamples().AsSpan(200, 3000), home.SampleRate, 900, 2400);
        // The search band moves up with the ratio, so the same partial is looked for in both
        // sounds. A semitone is about 6%, so the 1% tolerance tells neighbouring steps apart.
        double hzN = Strongest(up.ReadSamples().AsSpan(200, 3000), up.SampleRate, 900 * ratio, 2400 * ratio);
        Assert.InRange(hzN / hz0, ratio * 0.99, ratio * 1.01);
    }

    [Fact]
    public void The_chord_strikes_its_triad_at_once_where_the_chime_rolls_it()
    {
        // The C major triad from C6. The 2600 samples read below last about 59 ms at 44.1 kHz.
        double c = 1046.5, e = 1318.5, g = 1568.0;
        var chime = SoundSynth.CreateTaskCompleted(0, chord: false).ReadSamples().AsSpan(0, 2600);
        var chord = SoundSynth.CreateTaskCompleted(0, chord: true).ReadSamples().AsSpan(0, 2600);
        // in the first 60 ms the chime has only its root; the chord has all three
        Assert.True(Power(chime, 44100, g) < 0.02 * Power(chime, 44100, c));
        // Power has no absolute scale here, so each note is measured against the root of the same
        // sound.
        Assert.True(Power(chord, 44100, e) > 0.2 * Power(chord, 44100, c));
        Assert.True(Power(chord, 44100, g) > 0.2 * Power(chord, 44100, c));
    }

    /// <summary>Goertzel power at one frequency.</summary>
    private static double Power(ReadOnlySpan<float> x, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, k = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in x)
        {
            double s0 = v + k * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // The squared magnitude from the last two states alone. It grows with the span's length,
        // so compare only spans of equal length.
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>
    /// Tries the band in half-hertz steps. Equal powers keep the lower frequency, and pure silence
    /// returns `from`.
    /// </summary>
    private static double Strongest(ReadOnlySpan<float> x, int rate, double from, double to)
    {
        double best = from, bestPower = 0;
        for (double hz = from; hz <= to; hz += 0.5)
        {
            double p = Power(x, rate, hz);
            if (p > bestPower) { bestPower = p; best = hz; }
        }
        return best;
    }
}
