using System.Diagnostics;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.MonoGame.Audio;

namespace TidyRooms.Engine.MonoGame.Tests;

/// <summary>The streamed sound path through the real sound device (OpenAL's null device on a machine without sound).</summary>
public class StreamedSoundTests
{
    /// <summary>A quiet sine that counts the frames asked of it.</summary>
    private sealed class CountingStream : ISampleStream
    {
        private long _frames;
        public long Frames => Interlocked.Read(ref _frames);

        public int Read(Span<float> samples)
        {
            long at = Frames;
            for (int f = 0; f < samples.Length / 2; f++)
                samples[2 * f] = samples[2 * f + 1] = 0.1f * MathF.Sin(2 * MathF.PI * 440 * (at + f) / 44100);
            Interlocked.Add(ref _frames, samples.Length / 2);
            return samples.Length;
        }
    }

    [Fact]
    public void A_streamed_clip_is_made_while_it_plays_a_little_ahead_of_the_device_and_never_whole()
    {
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null");
        using var output = SoundEffectOutput.Open();
        Assert.True(output.Available, "the sound device (or OpenAL's null device) did not open");
        var stream = new CountingStream();
        var clip = AudioClip.Streamed("sine", 44100, 2, 600, () => stream);
        int voice = output.CreateVoice();

        output.Play(voice, clip, 0.5f, loop: true);
        // it starts with the call: the first blocks are made at once
        Assert.InRange(stream.Frames, 1, 44100 / 5);

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            // the main thread does nothing for it but this look for failures, as the game's loop does each tick
            output.Pump();
            Thread.Sleep(15);
        }
        double made = stream.Frames / 44100.0, played = clock.Elapsed.TotalSeconds;
        // the device takes it as it plays; the worker keeps well under a second ahead
        Assert.True(made > played * 0.5, $"only {made:F2} s made in {played:F2} s");
        Assert.True(made < played + 1.0, $"{made:F2} s made in {played:F2} s: it ran ahead");

        output.Stop(voice);
        long stopped = stream.Frames;
        for (int i = 0; i < 10; i++) { output.Pump(); Thread.Sleep(15); }
        Assert.InRange(stream.Frames - stopped, 0, 3 * 2048);
        output.ReleaseVoice(voice);
    }
}
