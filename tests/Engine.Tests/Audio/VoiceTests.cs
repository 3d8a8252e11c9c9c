/*
 * Plays a table of synth voices, one at a time, into a fresh 1.5 s bus and checks where the
 * samples are non-zero. Names feeds the table's keys to the theory, which looks up the play action
 * and the end time again by name, so a new entry in the table becomes a test case by itself. The
 * end times count from the voice's start, not from the start of the bus.
 */
using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

public sealed class VoiceTests
{
    private const int Rate = 44100;
    private const double At = 0.25;

    // each voice played at 0.25 s, with the moment its envelope has fully released
    private static readonly Dictionary<string, (Action<Bus> Play, double End)> Voices = new()
    {
        ["Tone"] = (b => Voice.Tone(b, At, 0.1, new Adsr(0.002f, 0.05f, 0.3f, 0.04f), 440, 220, 0.02f, 0.1f, 2f, Place.Mono(1f)), 0.14),
        ["Noise"] = (b => Voice.Noise(b, At, 0.1, new Adsr(0.01f, 0.05f, 0.5f, 0.05f), 500, 3000, 0.5f, Filter.Band, Place.Mono(1f), 3), 0.15),
        ["Knock"] = (b => Voice.Knock(b, At, 620, 0.018f, 0.07, Place.Mono(1f)), 0.07),
        ["Mallet"] = (b => Voice.Mallet(b, At, 0.5, 523.25, Place.Mono(1f), 1f, 0.1f), 0.45),
        ["EPiano"] = (b => Voice.EPiano(b, At, 0.3, 440, Place.Mono(1f)), 0.6),
        ["Bell"] = (b => Voice.Bell(b, At, 1046.5, 0.16f, 0.5, Place.Mono(1f)), 0.5),
        ["Pad"] = (b => Voice.Pad(b, At, 0.4, [60, 64, 67], 0.2f, 0.5f, 0.05f, 0.3f), 0.7),
        ["Bass"] = (b => Voice.Bass(b, At, 0.3, 65.4, 0.5f), 0.37),
        ["Kick"] = (b => Voice.Kick(b, At, 0.5f), 0.26),
        ["Shaker"] = (b => Voice.Shaker(b, At, 0.2f, 0f, 5), 0.05),
        ["Hat"] = (b => Voice.Hat(b, At, 0.05f, 0.03f, 0f, 9), 0.08),
        ["Snap"] = (b => Voice.Snap(b, At, 0.3f, 11), 0.1),
    };

    public static TheoryData<string> Names => new(Voices.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Voice_SoundsFromItsStartUntilItsReleaseEndsAndNowhereElse(string name)
    {
        var bus = Bus.OneShot(Rate, 1.5);
        var (play, end) = Voices[name];
        play(bus);

        int start = bus.Frame(At), stop = bus.Frame(At + end);
        // Checked apart from the peak, since Max passes over a NaN when other samples are larger.
        Assert.All(bus.Data, v => Assert.True(float.IsFinite(v)));
        Assert.All(bus.Data[..start], v => Assert.Equal(0f, v));
        // Two frames of slack absorb the rounding of times to frames.
        Assert.All(bus.Data[(stop + 2)..], v => Assert.Equal(0f, v));
        Assert.True(bus.Data[start..stop].Max(MathF.Abs) > 1e-3f, $"{name} is silent");
    }
}
