using TidyRooms.Engine.Audio.Synth;

namespace TidyRooms.Engine.Tests.Audio;

/// <summary>The note envelope is what keeps every note boundary free of clicks.</summary>
public sealed class EnvelopeTests
{
    private const int Rate = 44100;

    [Theory]
    // attack, decay, sustain, release, gate (seconds)
    [InlineData(0.01f, 0.1f, 0.5f, 0.05f, 0.3)]   // ordinary sustained note
    [InlineData(0.0015f, 0f, 1f, 0.06f, 0.3)]     // no decay at all (bells); gate leaves a part-vector
    [InlineData(0.002f, 0.3f, 0f, 0.05f, 0.4)]    // percussive: decays towards zero
    [InlineData(0.05f, 0.2f, 0.6f, 0.02f, 0.01)]  // released before the attack has finished
    [InlineData(0.0001f, 0.05f, 0.3f, 0.0001f, 0.0001)] // shorter than one vector of samples
    public void Envelope_RisesFromAndFallsBackToZeroWithoutJumps(float attack, float decay, float sustain, float release, double gate)
    {
        var env = new Envelope(new Adsr(attack, decay, sustain, release), gate, Rate);
        var note = new float[env.Length];
        Array.Fill(note, 1f);
        env.Apply(note);

        Assert.All(note, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(0f, note[0]);
        Assert.Equal(0f, note[^1], 1e-6f);

        int attackSamples = Math.Max(1, (int)(attack * Rate)), releaseSamples = Math.Max(1, (int)(release * Rate));
        float allowed = 1f / attackSamples + 2f / releaseSamples + 1e-4f;
        for (int i = 1; i < note.Length; i++)
            Assert.True(MathF.Abs(note[i] - note[i - 1]) <= allowed, $"jump of {note[i] - note[i - 1]} at sample {i}");
    }

    [Theory]
    [InlineData(0.005f, 0.1f, 0.5f, 0.2)]
    [InlineData(0.002f, 0.05f, 0f, 0.3)]
    [InlineData(0.004f, 1.5f, 0.75f, 1.0)]
    [InlineData(0.001f, 0.004f, 0.2f, 0.02)]
    public void Envelope_DecaysExponentiallyTowardsTheSustainLevel(float attack, float decay, float sustain, double gate)
    {
        var env = new Envelope(new Adsr(attack, decay, sustain, 0.05f), gate, Rate);
        var note = new float[env.Length];
        Array.Fill(note, 1f);
        env.Apply(note);

        int attackSamples = (int)(attack * Rate);
        foreach (double t in new[] { 0.25, 0.5, 0.99 })
        {
            int n = attackSamples + (int)(t * ((int)(gate * Rate) - attackSamples));
            double expected = sustain + (1 - sustain) * Math.Exp(-(n - attackSamples + 1.0) / (decay * Rate));
            Assert.Equal(expected, note[n], 2e-4);
        }
    }
}
