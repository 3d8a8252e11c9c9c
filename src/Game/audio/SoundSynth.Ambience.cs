/*
 * Builds the quiet background bed for one room as a stereo timeline. Ambience picks the room's
 * recipe: continuous layers of noise, hum or patter are registered first, and most rooms add short
 * events through an EachRound callback. The callback draws times, pitches and pans from a random
 * generator seeded by the round number, so a given round comes out the same each time while
 * successive rounds differ. The voice lambdas draw nothing random themselves; they use values
 * fixed when the event was added. AmbienceRooms, AmbienceOf and the switch in Ambience each list
 * the rooms separately and must be kept in step.
 */
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

// The rooms' quiet beds: what one would hear in each room with the music off. Streamed like the
// music; every round of a bed places its birds, drips and chimes anew, so it never loops audibly.
public static partial class SoundSynth
{
    /// <summary>The rooms that have a bed of their own.</summary>
    public static IReadOnlyList<int> AmbienceRooms { get; } = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Clip name of a room's bed: "ambience-room3".</summary>
    public static string AmbienceKey(int room) => $"ambience-room{room}";

    /// <summary>What each bed is, for the sound files and the docs.</summary>
    public static string AmbienceOf(int room) => room switch
    {
        1 => "birds outside the bedroom window",
        2 => "a dripping tap and the water in the pipes",
        3 => "the fridge humming, its thermostat clicking now and then",
        4 => "a fire crackling in the grate",
        5 => "rain on the study window",
        6 => "a wind chime stirring by the open window",
        7 => "the hall clock ticking",
        8 => "a soft breeze through the curtains, a hanger clinking",
        _ => throw new ArgumentOutOfRangeException(nameof(room)),
    };

    /// <summary>Loudness the beds are made to at the default effects volume: well under the music.</summary>
    public const double AmbienceLufs = -34;

    /// <summary>
    /// Length of one round in seconds. Room 7 relies on it being a whole, even number: its 24 beats
    /// end on a tock at second 23, so a tick follows one second later when the bed comes round. The
    /// event loops of the other rooms use it as their limit.
    /// </summary>
    private const double BedRound = 24;

    /// <summary>
    /// Takes a room from 1 to 8; any other number throws, and only after the rate check and the
    /// creation of the timeline. AmbienceLufs is not read here: a bed's loudness follows from
    /// tl.Gain and the levels given to its layers and voices, so changing one of those moves the
    /// bed away from that level.
    /// </summary>
    public static Timeline Ambience(int room, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var tl = new Timeline(sampleRate, 2, BedRound, tail: 2.5);
        // Uses one draw to give a position between -spread and +spread: with spread 0.7, a draw of
        // 0.75 gives 0.35.
        float Pan(Random r, float spread) => spread * (float)(r.NextDouble() * 2 - 1);
        // Uses one draw to give a value from a up to, but not including, b: Between(r, 3, 8) with
        // a draw of 0.5 gives 5.5. Adding or reordering draws changes everything placed later in
        // the same round.
        double Between(Random r, double a, double b) => a + (b - a) * r.NextDouble();
        switch (room)
        {
            case 1:
                tl.Gain = 1.1f;
                tl.Layer(seed => new NoiseBed(seed, 0.045f, 150, 1800, 0.4f, 0.2f));
                tl.EachRound((round, add) =>
                {
                    // Round 0 seeds with 11, round 1 with 7930. Each room that seeds this way adds
                    // a different offset, so two rooms do not share a sequence in the same round.
                    var r = new Random(round * 7919 + 11);
                    // The gap is drawn afresh after each phrase. Phrases start before second 22,
                    // which leaves room for their chirps before the round ends.
                    for (double t = Between(r, 0.5, 3); t < BedRound - 2; t += Between(r, 3, 8))
                    {
                        // a phrase: a few quick chirps of one bird, somewhere out there
                        float pan = Pan(r, 0.7f), top = (float)Between(r, 3000, 4600);
                        // The upper bound is exclusive, so a phrase has 2 to 6 chirps.
                        int chirps = r.Next(2, 7);
                        bool down = r.Next(2) == 0;
                        for (int c = 0; c < chirps; c++)
                        {
                            // The spacing is redrawn for each chirp and multiplied by its index,
                            // so the sixth chirp (c = 5) falls 0.45 to 0.8 s after the phrase
                            // starts.
                            double at = t + c * Between(r, 0.09, 0.16);
                            float hi = top * (float)Between(r, 0.94, 1.06), lo = hi * 0.72f;
                            float gain = (float)Between(r, 0.04, 0.07);
                            // All chirps of a phrase share pan and direction; only their pitch,
                            // level and timing vary. A falling chirp runs from hi to 0.72 of hi,
                            // for example 4000 to 2880 Hz.
                            add(at, (b, s) => Voice.Tone(b, s, 0.05, new Adsr(0.006f, 0.03f, 0.3f, 0.025f), down ? hi : lo, down ? lo : hi,
                                0.02f, 0.04f, 2f, Place.Of(gain, pan, 0f)));
                        }
                    }
                });
                break;
            case 2:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.12f, 90, 420, 0.5f, 0.15f));
                tl.EachRound((round, add) =>
                {
                    var r = new Random(round * 7919 + 23);
                    float pan = 0.35f;
                    // The tap stays at one pan, and drops may start right up to the end of the
                    // round.
                    for (double t = Between(r, 0.2, 1.5); t < BedRound; t += Between(r, 1.6, 3.4))
                    {
                        // a drop into the basin: a tiny rising plink and a wet tick
                        float hz = (float)Between(r, 850, 1150);
                        add(t, (b, s) =>
                        {
                            // The pitch ends at 1.8 times its start, so a drop drawn at 1000 Hz
                            // rises to 1800 Hz.
                            Voice.Tone(b, s, 0.02, new Adsr(0.001f, 0.03f, 0f, 0.05f), hz, hz * 1.8f, 0.012f, 0f, 1f, Place.Of(0.22f, pan, 0f));
                            Voice.Noise(b, s, 0.003, new Adsr(0.0005f, 0.002f, 0f, 0.004f), 3000, 3000, 0.8f, Filter.Band, Place.Of(0.1f, pan, 0f), 5);
                        });
                    }
                });
                break;
            case 3:
                tl.Gain = 1f;
                tl.Layer(_ => new HumBed(50, [0.2f, 1f, 0.5f, 0.35f, 0.15f, 0.2f], 0.012f, 0.13f, 0.25f));
                tl.Layer(seed => new NoiseBed(seed, 0.012f, 70, 600, 0.3f, 0.1f));
                tl.EachRound((round, add) =>
                {
                    var r = new Random(round * 7919 + 37);
                    // the thermostat, once in a while
                    if (r.Next(3) == 0)
                    {
                        double at = Between(r, 2, BedRound - 2);
                        add(at, (b, s) => Voice.Knock(b, s, 1300, 0.01f, 0.05, Place.Of(0.06f, -0.3f, 0f)));
                    }
                });
                break;
            case 4:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.12f, 80, 500, 0.6f, 0.4f));
                tl.Layer(seed => new Patter(seed, 0.8f, 5f, 2600, 0.006f));
                tl.EachRound((round, add) =>
                {
                    var r = new Random(round * 7919 + 41);
                    for (double t = Between(r, 1, 4); t < BedRound - 1; t += Between(r, 3, 7))
                    {
                        // now and then a log shifts: a little pop
                        float pan = Pan(r, 0.3f);
                        // Drawn here rather than in the lambda, so each pop gets its own noise,
                        // yet the same round always gets the same pops.
                        uint seed = (uint)r.Next();
                        add(t, (b, s) => Voice.Noise(b, s, 0.008, new Adsr(0.0005f, 0.006f, 0f, 0.01f), 1800, 900, 0.9f, Filter.Band, Place.Of(0.35f, pan, 0f), seed));
                    }
                });
                break;
            case 5:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.035f, 700, 5000, 0.25f, 0.08f));
                tl.Layer(seed => new Patter(seed, 0.28f, 35f, 3800, 0.004f));
                // Rain has no separate events, so this room needs no EachRound callback: the two
                // layers are the whole bed.
                break;
            case 6:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.024f, 200, 1500, 0.6f, 0.15f));
                tl.EachRound((round, add) =>
                {
                    var r = new Random(round * 7919 + 53);
                    int[] pentatonic = [79, 81, 84, 86, 88, 91];
                    for (double t = Between(r, 0.5, 2); t < BedRound - 2; t += Between(r, 2.5, 6))
                    {
                        // the breeze touches a few tubes in turn
                        int touches = r.Next(1, 4);
                        for (int k = 0; k < touches; k++)
                        {
                            // Tubes are drawn independently, so one may sound twice in the same
                            // gust.
                            double hz = Pitch.Hz(pentatonic[r.Next(pentatonic.Length)]);
                            float pan = Pan(r, 0.5f), gain = (float)Between(r, 0.03, 0.06);
                            add(t + k * Between(r, 0.15, 0.4), (b, s) => Voice.Struck(b, s, hz, [1f, 2.76f, 5.4f], [1f, 0.3f, 0.1f], [1f, 0.5f, 0.3f],
                                0.6f, 1.8, Place.Of(gain, pan, 0f)));
                        }
                    }
                });
                break;
            case 7:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.03f, 120, 1500, 0.3f, 0.1f));
                for (int sec = 0; sec < (int)BedRound; sec++)
                {
                    // tick ... tock: the two halves of the escapement are not quite alike
                    bool tick = sec % 2 == 0;
                    // These beats sit at fixed whole seconds, so no random generator is needed.
                    // The lambda captures tick, which is new in each pass; capturing sec instead
                    // would make every beat see the loop's final value.
                    tl.At(sec, (b, s) =>
                    {
                        Voice.Knock(b, s, tick ? 2300 : 1900, 0.006f, 0.03, Place.Of(0.18f, -0.25f, 0f));
                        Voice.Noise(b, s, 0.002, new Adsr(0.0003f, 0.001f, 0f, 0.003f), 4500, 4500, 0.8f, Filter.Band, Place.Of(0.12f, -0.25f, 0f), 9);
                    });
                }
                break;
            case 8:
                tl.Gain = 1f;
                tl.Layer(seed => new NoiseBed(seed, 0.08f, 250, 1400, 0.8f, 0.12f));
                tl.EachRound((round, add) =>
                {
                    var r = new Random(round * 7919 + 67);
                    for (double t = Between(r, 3, 8); t < BedRound - 2; t += Between(r, 7, 14))
                    {
                        // a hanger nudged by the draught: two small clinks
                        float pan = Pan(r, 0.6f);
                        double hz = Between(r, 2400, 3000);
                        add(t, (b, s) => Voice.Struck(b, s, hz, [1f, 2.76f, 5.4f], [1f, 0.4f, 0.2f], [1f, 0.6f, 0.3f], 0.15f, 0.4, Place.Of(0.035f, pan, 0f)));
                        // The answering clink reuses the first one's pan and follows 0.12 s later,
                        // 2 percent higher (2500 becomes 2550 Hz), quieter and shorter, so the
                        // pair sounds like one object.
                        add(t + 0.12, (b, s) => Voice.Struck(b, s, hz * 1.02, [1f, 2.76f, 5.4f], [1f, 0.4f, 0.2f], [1f, 0.6f, 0.3f], 0.12f, 0.3, Place.Of(0.02f, pan, 0f)));
                    }
                });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(room), room, "This room has no bed.");
        }
        return tl;
    }
}
