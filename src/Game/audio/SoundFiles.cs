using System.Text;
using TidyRooms.Engine.Audio;

namespace TidyRooms.Audio;

/// <summary>
/// Every sound of the game as WAV files, for listening to outside the game and for measuring:
/// each effect and each take by its name ("place-wood-1.wav", "button-click.wav"), and one round
/// of each streamed piece ("music-gameplay.wav", "ambience-room3.wav").
/// </summary>
public static class SoundFiles
{
    /// <summary>Writes them all into <paramref name="dir"/> (made if need be) and gives the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string dir, int sampleRate = 44100)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var (_, clip) in SoundSynth.CreateAll(sampleRate).OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var file = Path.Combine(dir, FileName(clip.Name));
            byte[] pcm = clip.IsStreamed ? AudioClip.ToPcm16(clip.ReadSamples()) : clip.Pcm16;
            Write(file, pcm, clip.SampleRate, clip.Channels);
            written.Add(file);
        }
        return written;
    }

    /// <summary>"ButtonClick" becomes "button-click.wav"; names already in that form stay as they are.</summary>
    public static string FileName(string clipName)
    {
        var b = new StringBuilder();
        for (int i = 0; i < clipName.Length; i++)
        {
            char c = clipName[i];
            if (char.IsUpper(c) && i > 0 && clipName[i - 1] != '-') b.Append('-');
            b.Append(char.ToLowerInvariant(c));
        }
        return b.Append(".wav").ToString();
    }

    /// <summary>A plain RIFF/WAVE file of little-endian 16-bit PCM.</summary>
    public static void Write(string file, ReadOnlySpan<byte> pcm16, int sampleRate, int channels)
    {
        using var f = new FileStream(file, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(36 + pcm16.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm16.Length);
        w.Write(pcm16);
    }
}
