/*
 * Checks that float samples are scaled by 32767, rounded and clamped: 0.5 gives 16384, 3 gives
 * 32767, and NaN becomes silence.
 */
using TidyRooms.Engine.MonoGame.Audio;

namespace TidyRooms.Engine.MonoGame.Tests;

public class AudioTests
{
    [Fact]
    public void Samples_become_little_endian_16_bit_clamped_to_full_scale()
    {
        var pcm = SoundEffectOutput.ToPcm16([0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN]);
        short At(int i) => BitConverter.ToInt16(pcm, 2 * i);
        Assert.Equal(14, pcm.Length);
        Assert.Equal([0, 32767, -32767, 16384, 32767, -32767, 0], Enumerable.Range(0, 7).Select(i => (int)At(i)));
    }
}
