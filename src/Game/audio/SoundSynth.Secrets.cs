/*
 * Builds two kinds of short audio clip: the one for an earned sticker, and one for each known
 * secret of a room. Both public methods check the sample rate, open a one-shot bus, mix voices
 * into it at fixed times in seconds, and let the bus finish the clip under its key. For a secret,
 * the voices are chosen by SecretSound from the room and id, partly through small helpers such as
 * Paper and Twinkle that bundle recurring voice settings. No state is kept between calls, and
 * noise seeds are fixed numbers, so the same arguments give the voices the same settings.
 */
using TidyRooms.Data;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

// A sticker earned, and the small sounds of the rooms' secrets.
public static partial class SoundSynth
{
    /// <summary>
    /// Passed to Finish as the name of the sticker clip, so code that looks the clip up should use
    /// this constant and not its own literal.
    /// </summary>
    public const string StickerKey = "Sticker";

    /// <summary>A sticker peeled off its sheet and pressed down, with a little sparkle.</summary>
    public static AudioClip CreateSticker(int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, 0.75);
        // the peel: a quick rasp of paper, rising as it comes away
        Voice.Noise(bus, 0, 0.07, new Adsr(0.004f, 0.05f, 0.25f, 0.03f), 1600, 5200, 0.7f, Filter.Band, Place.Mono(0.3f), seed: 41);
        // pressed down: a soft pat
        Voice.Tone(bus, 0.09, 0.03, new Adsr(0.001f, 0.02f, 0f, 0.03f), 430, 260, 0.01f, 0f, 1f, Place.Mono(0.55f));
        // two small bells, a fifth apart
        Voice.Bell(bus, 0.12, Pitch.Hz("G6"), 0.18f, 0.5, Place.Mono(0.42f));
        // Starts 0.1 s after the first bell and a little quieter, so the pair reads as a rising
        // step and not as a chord.
        Voice.Bell(bus, 0.22, Pitch.Hz("D7"), 0.16f, 0.48, Place.Mono(0.32f));
        // The peak of 0.6 sits slightly above the 0.55 given to the secrets.
        return bus.Finish(StickerKey, 0.6f);
    }

    /// <summary>The sound of one secret of a room, as short as its motion.</summary>
    public static AudioClip CreateSecret(SecretInfo secret, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        // The bus lasts 0.3 s longer than the secret's motion, leaving room for notes to ring out:
        // a motion of 2 s gets 2.3 s. The start times in SecretSound are absolute, so changing
        // Seconds changes only this length and does not stretch or move the voices. Keep the two
        // in step.
        var bus = Bus.OneShot(sampleRate, secret.Seconds + 0.3);
        SecretSound(bus, secret);
        // The clip takes its name from the secret's own data. An unknown secret never gets here,
        // because SecretSound throws first.
        return bus.Finish(secret.SoundKey, 0.55f);
    }

    // ---- the pieces the secrets' sounds are made of -------------------------------------------

    /// <summary>A bird's chirp: a quick sweep of a pure tone, up or down.</summary>
    private static void Chirp(Bus bus, double at, float hz, bool down, float gain, float pan = 0f) =>
        Voice.Tone(bus, at, 0.05, new Adsr(0.004f, 0.03f, 0.35f, 0.025f), down ? hz : hz * 0.72f, down ? hz * 0.72f : hz,
            0.02f, 0.05f, 2f, Place.Of(gain, pan, 0f));

    /// <summary>Small wings beating: soft puffs of band-passed noise.</summary>
    private static void Flutter(Bus bus, double at, double length, float gain, uint seed)
    {
        // Puffs start every 0.055 s while t is below length, so 0.5 s gives ten, the last at
        // 0.495, and its tail runs past the length. The seed goes up with each puff so that
        // neighbours don't repeat the same noise; a call therefore uses a run of seeds, 71 to 80
        // for the first flutter of the bird. A length of zero adds nothing.
        for (double t = 0; t < length; t += 0.055)
            Voice.Noise(bus, at + t, 0.02, new Adsr(0.003f, 0.015f, 0f, 0.02f), 1400, 2400, 0.8f, Filter.Band, Place.Mono(gain), seed++);
    }

    /// <summary>A sheet of paper moving: a rasp of noise sweeping between two bands.</summary>
    private static void Paper(Bus bus, double at, double length, float from, float to, float gain, uint seed) =>
        Voice.Noise(bus, at, length, new Adsr(0.006f, (float)length * 0.5f, 0.3f, 0.04f), from, to, 0.6f, Filter.Band, Place.Mono(gain), seed);

    /// <summary>A small bright bell and a breath of shimmer over it.</summary>
    private static void Twinkle(Bus bus, double at, double hz, float gain, uint seed)
    {
        Voice.Bell(bus, at, hz, 0.22f, 0.6, Place.Mono(gain));
        // The shimmer scales with the bell at 15 percent of its gain, so 0.5 gives 0.075, and
        // callers can set the level of both with one number.
        Voice.Noise(bus, at, 0.12, new Adsr(0.01f, 0.08f, 0f, 0.06f), 7000, 9000, 0.9f, Filter.High, Place.Mono(gain * 0.15f), seed);
    }

    /// <summary>A drop into water: a tiny rising plink and a wet tick.</summary>
    private static void Plink(Bus bus, double at, float hz, float gain, uint seed)
    {
        // The pitch climbs to 1.8 times its start, for example from 880 to 1584 Hz.
        Voice.Tone(bus, at, 0.02, new Adsr(0.001f, 0.03f, 0f, 0.05f), hz, hz * 1.8f, 0.012f, 0f, 1f, Place.Mono(gain));
        Voice.Noise(bus, at, 0.003, new Adsr(0.0005f, 0.002f, 0f, 0.004f), 3000, 3000, 0.8f, Filter.Band, Place.Mono(gain * 0.45f), seed);
    }

    /// <summary>An appliance's beep: a short buzzy tone.</summary>
    private static void Beep(Bus bus, double at, float hz, float gain) =>
        Voice.Tone(bus, at, 0.1, new Adsr(0.004f, 0.02f, 0.8f, 0.02f), hz, hz, 1f, 0.45f, 1f, Place.Mono(gain));

    /// <summary>
    /// Adds the voices of one secret to the bus, which the caller creates and finishes. Start times
    /// count from the beginning of the clip, and each noise voice within a secret has its own seed.
    /// </summary>
    private static void SecretSound(Bus bus, SecretInfo secret)
    {
        // Room and id are matched together because an id can recur: "Lights" is in both room 6 and
        // room 8, with different sounds.
        switch (secret.Room, secret.Id)
        {
            case (1, "Bird"):
                Flutter(bus, 0.0, 0.5, 0.18f, 71);
                // Two calls, of three chirps from 0.8 s and four from 1.35 s. Even chirps fall and
                // odd ones rise: the first goes from 3800 to 2736 Hz, the second from about 2866
                // up to 3980.
                foreach (var (at, n) in new[] { (0.8, 3), (1.35, 4) })
                    for (int c = 0; c < n; c++) Chirp(bus, at + c * 0.11, 3800 + 180 * (c % 2), c % 2 == 0, 0.5f);
                Flutter(bus, 1.9, 0.5, 0.16f, 83);
                break;
            case (1, "Calendar"):
                Paper(bus, 0.0, 0.12, 2200, 6000, 0.5f, 91);
                Paper(bus, 0.3, 0.2, 3000, 2000, 0.18f, 92);
                Paper(bus, 0.6, 0.14, 5000, 2400, 0.4f, 93);
                Voice.Tone(bus, 0.84, 0.03, new Adsr(0.001f, 0.02f, 0f, 0.04f), 320, 180, 0.01f, 0f, 1f, Place.Mono(0.35f));
                break;
            case (1, "Stars"):
                Twinkle(bus, 0.05, Pitch.Hz("E7"), 0.5f, 101);
                Twinkle(bus, 0.18, Pitch.Hz("B6"), 0.35f, 102);
                Twinkle(bus, 0.55, Pitch.Hz("G#7"), 0.45f, 103);
                Twinkle(bus, 0.68, Pitch.Hz("E7"), 0.3f, 104);
                break;
            case (2, "Tap"):
                Voice.Tone(bus, 0.0, 0.05, new Adsr(0.003f, 0.04f, 0.3f, 0.05f), 1300, 1700, 0.02f, 0.3f, 3f, Place.Mono(0.12f));
                // Drops land at 0.52, 0.97 and 1.42 s, each starting 90 Hz higher than the one
                // before.
                for (int d = 0; d < 3; d++) Plink(bus, 0.52 + 0.45 * d, 880 + 90 * d, 0.55f, (uint)(111 + d));
                break;
            case (2, "Mirror"):
                foreach (var (at, note) in new[] { (0.05, "C7"), (0.21, "E7"), (0.37, "G7") }) Voice.Bell(bus, at, Pitch.Hz(note), 0.16f, 0.4, Place.Mono(0.3f));
                // Halving a frequency lowers it an octave, so this rings at C7, the note the run
                // above began on.
                Twinkle(bus, 0.62, Pitch.Hz("C8") / 2, 0.45f, 121);
                break;
            case (2, "Dial"):
                // Six clicks from 0 to 0.665 s, finished before the first beep at 0.85.
                for (int c = 0; c < 6; c++) Voice.Knock(bus, c * 0.133, 2600, 0.004f, 0.03, Place.Mono(0.45f));
                Beep(bus, 0.85, 1760, 0.4f);
                Beep(bus, 1.15, 1760, 0.4f);
                break;
            case (3, "Switch"):
                Voice.Knock(bus, 0.05, 2800, 0.004f, 0.03, Place.Mono(0.5f));
                // The hum lies between the two clicks, so moving either click means changing its
                // start or length too.
                Voice.Tone(bus, 0.1, 1.2, new Adsr(0.08f, 0.2f, 0.7f, 0.2f), 100, 100, 1f, 0.4f, 3f, Place.Mono(0.08f));
                Voice.Knock(bus, 1.35, 2500, 0.004f, 0.03, Place.Mono(0.45f));
                break;
            case (3, "Spices"):
                // Each jar is four semitones above the last: about 2200, 2772 and 3492 Hz. The
                // divisor must stay 12.0, since integer division would make all three exponents
                // zero and all three pitches equal.
                for (int j = 0; j < 3; j++)
                    Voice.Struck(bus, 0.18 + 0.15 * j, 2200 * Math.Pow(2, j * 4 / 12.0), [1f, 2.32f, 4.25f], [1f, 0.5f, 0.25f], [1f, 0.6f, 0.35f], 0.12f, 0.3, Place.Mono(0.45f));
                break;
            case (3, "Oven"):
                Voice.Knock(bus, 0.0, 900, 0.01f, 0.05, Place.Mono(0.5f));
                Voice.Tone(bus, 0.08, 1.3, new Adsr(0.25f, 0.2f, 0.8f, 0.3f), 120, 120, 1f, 0.6f, 2f, Place.Mono(0.09f));
                Voice.Bell(bus, 1.45, Pitch.Hz("C7"), 0.35f, 0.7, Place.Mono(0.6f));
                break;
            case (4, "ShootingStar"):
                // Note numbers step down by two from 96 to 82 while the pan moves from -0.5 to
                // 0.34, so the fall in pitch also travels across the stereo field.
                for (int n = 0; n < 8; n++) Voice.Bell(bus, n * 0.07, Pitch.Hz(96 - 2 * n), 0.12f, 0.3, Place.Of(0.25f, -0.5f + n * 0.12f, 0f));
                Twinkle(bus, 0.72, Pitch.Hz("B6"), 0.4f, 141);
                break;
            case (4, "Pouf"):
                Voice.Tone(bus, 0.0, 0.2, new Adsr(0.004f, 0.15f, 0.2f, 0.06f), 200, 420, 0.06f, 0.1f, 1f, Place.Mono(0.5f));
                Voice.Tone(bus, 0.32, 0.12, new Adsr(0.004f, 0.1f, 0f, 0.06f), 420, 260, 0.04f, 0.1f, 1f, Place.Mono(0.35f));
                Voice.Noise(bus, 0.4, 0.06, new Adsr(0.004f, 0.05f, 0f, 0.06f), 500, 300, 0.8f, Filter.Band, Place.Mono(0.35f), 151);
                Voice.Tone(bus, 0.7, 0.08, new Adsr(0.004f, 0.06f, 0f, 0.05f), 300, 380, 0.03f, 0.1f, 1f, Place.Mono(0.2f));
                break;
            case (4, "Drawer"):
                Voice.Noise(bus, 0.0, 0.28, new Adsr(0.02f, 0.2f, 0.5f, 0.05f), 400, 900, 0.5f, Filter.Band, Place.Mono(0.3f), 161);
                Voice.Knock(bus, 0.3, 320, 0.02f, 0.08, Place.Mono(0.45f));
                // The first slide with its sweep reversed, 900 down to 400. Each slide is followed
                // by its knock 0.02 s after its nominal length of 0.28 s.
                Voice.Noise(bus, 0.75, 0.28, new Adsr(0.02f, 0.2f, 0.5f, 0.05f), 900, 400, 0.5f, Filter.Band, Place.Mono(0.3f), 162);
                Voice.Knock(bus, 1.05, 260, 0.025f, 0.1, Place.Mono(0.55f));
                break;
            case (5, "Plant"):
                // Rustles start every 0.06 s but are given 0.09 s each, so they overlap into one
                // movement as the pan drifts from -0.3 to 0.26.
                for (int l = 0; l < 8; l++)
                    Voice.Noise(bus, 0.06 * l, 0.09, new Adsr(0.01f, 0.07f, 0.2f, 0.05f), 2600, 5200, 0.7f, Filter.Band, Place.Of(0.3f, -0.3f + l * 0.08f, 0f), (uint)(171 + l));
                break;
            case (5, "Rain"):
                foreach (double at in new[] { 0.0, 0.25, 0.45, 0.7 }) Voice.Knock(bus, at, 3200, 0.003f, 0.025, Place.Of(0.45f, 0.3f, 0f));
                Voice.Noise(bus, 0.2, 1.2, new Adsr(0.3f, 0.5f, 0.4f, 0.5f), 90, 60, 0.8f, Filter.Band, Place.Mono(0.35f), 181);
                break;
            case (5, "Mouse"):
                Voice.Tone(bus, 0.0, 0.28, new Adsr(0.02f, 0.2f, 0.4f, 0.06f), 280, 520, 0.2f, 0.8f, 3.01f, Place.Mono(0.2f));
                // Two pairs of squeaks, at 0.85 and 0.93 s, then 1.15 and 1.23. In each pair the
                // first rises to 5200 Hz and the second falls from it.
                for (int q = 0; q < 2; q++)
                    for (int c = 0; c < 2; c++) Chirp(bus, 0.85 + 0.3 * q + c * 0.08, 5200, c == 1, 0.4f, 0.4f);
                Voice.Knock(bus, 2.15, 300, 0.02f, 0.08, Place.Mono(0.5f));
                break;
            case (6, "Lights"):
                // One note per light. The loop below counts to seven by itself, so its bound must
                // change along with this table, and the pan step of 0.2 with it to keep the spread
                // from -0.6 to 0.6.
                int[] pentatonic = [84, 86, 88, 91, 93, 96, 98];
                for (int b = 0; b < 7; b++)
                    Voice.Struck(bus, 0.12 * b, Pitch.Hz(pentatonic[b]), [1f, 2.76f, 5.4f], [1f, 0.3f, 0.1f], [1f, 0.5f, 0.3f], 0.25f, 0.5, Place.Of(0.35f, -0.6f + b * 0.2f, 0f));
                break;
            case (6, "Star"):
                // Five quick notes, 84 to 96 in steps of three, the last starting at 0.2 s and
                // leading into the twinkle at 0.3.
                for (int n = 0; n < 5; n++) Voice.Bell(bus, n * 0.05, Pitch.Hz(84 + n * 3), 0.15f, 0.35, Place.Mono(0.22f));
                Twinkle(bus, 0.3, Pitch.Hz("E7"), 0.45f, 191);
                break;
            case (6, "Bins"):
                foreach (var (at, note) in new[] { (0.0, "C5"), (0.2, "E5"), (0.4, "G5"), (0.62, "C6") })
                    Voice.Mallet(bus, at, 0.4, Pitch.Hz(note), Place.Mono(0.5f), 0.8f, 0.25f);
                break;
            case (7, "Bell"):
                Voice.Bell(bus, 0.0, Pitch.Hz("E5"), 0.7f, 1.0, Place.Mono(0.55f));
                Voice.Bell(bus, 0.45, Pitch.Hz("C5"), 0.8f, 1.2, Place.Mono(0.55f));
                Voice.Tone(bus, 1.05, 0.09, new Adsr(0.005f, 0.06f, 0.3f, 0.05f), 760, 520, 0.03f, 0.6f, 1.5f, Place.Mono(0.35f));
                // Starts together with the tone above, so the two are heard as a single sound
                // after the bells.
                Voice.Noise(bus, 1.05, 0.06, new Adsr(0.003f, 0.04f, 0f, 0.04f), 1200, 900, 0.7f, Filter.Band, Place.Mono(0.2f), 201);
                break;
            case (7, "Motes"):
                Voice.Noise(bus, 0.0, 1.6, new Adsr(0.4f, 0.6f, 0.3f, 0.5f), 6000, 9000, 1f, Filter.High, Place.Mono(0.1f), 211);
                foreach (var (at, note) in new[] { (0.2, "E7"), (0.55, "B6"), (0.9, "G#7"), (1.3, "E7") }) Voice.Bell(bus, at, Pitch.Hz(note), 0.2f, 0.4, Place.Mono(0.18f));
                break;
            case (7, "Hooks"):
                // Needs a name different from the table in room 6, because all sections of a
                // switch share one scope. Its five entries must match the loop's count.
                int[] tune = [79, 81, 84, 86, 88];
                for (int h = 0; h < 5; h++)
                    Voice.Struck(bus, 0.14 * h, Pitch.Hz(tune[h]), [1f, 2.76f, 5.4f, 8.9f], [1f, 0.45f, 0.25f, 0.1f], [1f, 0.7f, 0.5f, 0.3f], 0.3f, 0.6, Place.Of(0.3f, -0.6f + h * 0.3f, 0f));
                break;
            case (8, "Lights"):
                // Twelve notes climb from 72 to 98, 0.09 s apart. The first six sit at pan -0.4
                // and the rest at 0.4, so the run changes sides at 0.54 s.
                for (int b = 0; b < 12; b++) Voice.Bell(bus, 0.09 * b, Pitch.Hz(72 + new[] { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24, 26 }[b]), 0.18f, 0.4, Place.Of(0.22f, b < 6 ? -0.4f : 0.4f, 0f));
                break;
            case (8, "HatBox"):
                Voice.Noise(bus, 0.0, 0.04, new Adsr(0.001f, 0.03f, 0f, 0.03f), 1800, 900, 0.8f, Filter.Band, Place.Mono(0.4f), 221);
                // Rises from 520 to 880 Hz while the noise starting with it falls, giving the lid
                // its pop.
                Voice.Tone(bus, 0.0, 0.08, new Adsr(0.002f, 0.06f, 0f, 0.05f), 520, 880, 0.02f, 0.2f, 1f, Place.Mono(0.45f));
                Paper(bus, 0.15, 0.25, 3500, 2200, 0.15f, 222);
                Voice.Tone(bus, 0.6, 0.06, new Adsr(0.002f, 0.05f, 0f, 0.04f), 700, 420, 0.02f, 0.1f, 1f, Place.Mono(0.3f));
                break;
            case (8, "Stool"):
                Voice.Tone(bus, 0.05, 0.22, new Adsr(0.03f, 0.12f, 0.5f, 0.06f), 640, 900, 0.15f, 1.2f, 2.03f, Place.Mono(0.22f));
                Voice.Tone(bus, 0.7, 0.22, new Adsr(0.03f, 0.12f, 0.5f, 0.06f), 900, 660, 0.15f, 1.2f, 2.03f, Place.Mono(0.2f));
                // A quiet bed of noise that begins before the first tone and runs under both,
                // tying them into one motion.
                Voice.Noise(bus, 0.0, 1.2, new Adsr(0.1f, 0.5f, 0.3f, 0.3f), 700, 500, 0.6f, Filter.Band, Place.Mono(0.08f), 231);
                break;
            default:
                // A secret added to the data needs its own case above, or CreateSecret fails here
                // instead of returning a silent clip. The id must match exactly, including upper
                // and lower case.
                throw new ArgumentOutOfRangeException(nameof(secret), $"No sound for the secret {secret.Id} of room {secret.Room}");
        }
    }
}
