/*
 * Checks how AudioClip stores float samples as 16-bit PCM and reads them back.
 */
using TidyRooms.Engine.Audio;

namespace TidyRooms.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Samples_become_little_endian_16_bit_clamped_to_full_scale()
    {
        var clip = new AudioClip("c", [0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN, -0.25f], channels: 2);
        short At(int i) => BitConverter.ToInt16(clip.Pcm16, 2 * i);
        Assert.Equal(16, clip.Pcm16.Length);
        // Full scale is 32767 both ways: 0.5 gives 16383.5, rounded to 16384; 3 and -7 are clamped
        // and NaN becomes 0.
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0, -8192], Enumerable.Range(0, 8).Select(i => (int)At(i)));
        Assert.Equal(8, clip.SampleCount);
        // Eight samples in two channels are four frames.
        Assert.Equal(4.0 / 44100, clip.Length, 1e-12);
        // Read back within half a step of 16 bits.
        Assert.Equal([0f, 1f, -1f, 0.5f, 1f, -1f, 0f, -0.25f], clip.ReadSamples(), (a, b) => MathF.Abs(a - b) <= 0.5f / 32767f);
    }
}
