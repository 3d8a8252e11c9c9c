using TidyRooms.Data;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Audio;

// A sticker earned, and the small sounds of the rooms' secrets.
public static partial class SoundSynth
{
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
        Voice.Bell(bus, 0.22, Pitch.Hz("D7"), 0.16f, 0.48, Place.Mono(0.32f));
        return bus.Finish(StickerKey, 0.6f);
    }

    /// <summary>The sound of one secret of a room, as short as its motion.</summary>
    public static AudioClip CreateSecret(SecretInfo secret, int sampleRate = 44100)
    {
        CheckRate(sampleRate);
        var bus = Bus.OneShot(sampleRate, secret.Seconds + 0.3);
        SecretSound(bus, secret);
        return bus.Finish(secret.SoundKey, 0.55f);
    }

    private static void SecretSound(Bus bus, SecretInfo secret)
    {
        switch (secret.Room, secret.Id)
        {
            default:
                throw new ArgumentOutOfRangeException(nameof(secret), $"No sound for the secret {secret.Id} of room {secret.Room}");
        }
    }
}
