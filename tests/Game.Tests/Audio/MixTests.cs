/*
 * Holds the levels of the rendered clips to limits: peaks, the music's loudness, effects over
 * music, beds under it. SourceVolumes reads the volumes once from a built sound manager, Heard
 * scales a copy of a clip's samples by its volume, and the small helpers hand the result to
 * Loudness with the channel count. Spectrum turns samples into power per frequency with its own
 * FFT; the tests here ask it for the share in a band, the synthesiser tests for the centre. The
 * sample arrays belong to a shared fixture, so they must not be written to.
 */
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Audio;
using TidyRooms.Scenes;
using Xunit.Abstractions;
using Keys = TidyRooms.Audio.SoundSynth.Keys;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>
/// The mix as the player hears it at the default volumes: every clip scaled by its source's volume
/// (the effects and music sliders start at full), measured by loudness (LUFS, K-weighted) and peak.
/// The targets are the ones docs/FEEL.md gives.
/// </summary>
public sealed class MixTests(SynthesisedClips rendered, ITestOutputHelper output) : IClassFixture<SynthesisedClips>
{
    /// <summary>Each clip's source volume, as the sound manager's node is built.</summary>
    private static readonly Dictionary<string, float> Volume = SourceVolumes();

    /// <summary>
    /// Takes the volumes from the node the game builds rather than from numbers repeated here, so a
    /// changed source volume reaches these tests by itself. A new clip needs an entry here too, or
    /// Heard throws on the missing key.
    /// </summary>
    private static Dictionary<string, float> SourceVolumes()
    {
        var sm = IntroSceneBuilder.MakeSoundManager().GetComponent<SoundManager>()!;
        var v = new Dictionary<string, float>
        {
            [Keys.ButtonClick] = sm.buttonClick!.Volume, [Keys.MusicMenu] = sm.menuMusic!.Volume,
            [Keys.MusicGameplay] = sm.gameplayMusic!.Volume, [Keys.ToolClick] = sm.toolClick!.Volume,
            [Keys.TaskCompleted] = sm.taskCompleted!.Volume, [Keys.Error] = sm.error!.Volume,
            [Keys.TimeCountdown] = sm.timeCountdown!.Volume, [Keys.LevelCompleted] = sm.levelCleared!.Volume,
            [Keys.LevelFailed] = sm.levelFailed!.Volume, [Keys.PopUp] = sm.popup!.Volume,
            [SoundSynth.StickerKey] = sm.sticker!.Volume,
        };
        foreach (var (key, s) in sm.secrets) v[key] = s.Volume;
        // The steps and chords of the task chime have no source of their own here; they take the
        // volume of the task source. Step 0 is written as well, and as the key sets must match,
        // its key has to be one the clips already hold.
        for (int step = 0; step < SoundSynth.TaskSteps.Count; step++)
        {
            v[SoundSynth.TaskStepKey(step)] = sm.taskCompleted.Volume;
            v[SoundSynth.TaskChordKey(step)] = sm.taskCompleted.Volume;
        }
        // Takes are numbered from 1 up to and including Variations, and all takes of one sound
        // share its source's volume.
        for (int take = 1; take <= SoundSynth.Variations; take++)
        {
            foreach (var (m, s) in sm.placements) v[SoundSynth.PlaceKey(m, take)] = s.Volume;
            foreach (var (t, s) in sm.cleaning) v[SoundSynth.CleanKey(t, take)] = s.Volume;
        }
        foreach (int room in SoundSynth.AmbienceRooms) v[SoundSynth.AmbienceKey(room)] = sm.ambience!.Volume;
        return v;
    }

    /// <summary>A clip as played: one round of a streamed one, a minute of a bed.</summary>
    private float[] Heard(string key)
    {
        // Samples returns the cached array that other tests read, so the scaling works on a clone.
        // Scaling in place would lower the clip again on each call.
        var s = (float[])rendered.Samples(key).Clone();
        float v = Volume[key];
        for (int i = 0; i < s.Length; i++) s[i] *= v;
        return s;
    }

    private int Channels(string key) => rendered.Clips[key].Channels;
    private double MaxMomentary(string key) => Loudness.MaxMomentary(Heard(key), Channels(key), 44100);
    private double Integrated(string key) => Loudness.Integrated(Heard(key), Channels(key), 44100);
    /// <summary>
    /// The median of the momentary readings: the level the music has at a usual moment, which a
    /// short effect is compared with. The rate is fixed at 44100, the one CreateAll gives when
    /// called without an argument.
    /// </summary>
    private double TypicalMomentary(string key) => Loudness.Percentile(Loudness.Momentary(Heard(key), Channels(key), 44100), 0.5);

    private static IEnumerable<string> PlacementKeys =>
        ItemMaterials.All.SelectMany(m => Enumerable.Range(1, SoundSynth.Variations).Select(t => SoundSynth.PlaceKey(m, t)));

    private IEnumerable<string> EffectKeys => rendered.Clips.Values.Where(c => !c.IsStreamed).Select(c => c.Name);

    [Fact]
    public void Nothing_clips_and_every_effect_peaks_at_or_under_minus_3_dBFS()
    {
        // Compared both ways: a clip without a volume would throw in Heard, and a volume without a
        // clip would otherwise go unnoticed.
        Assert.Equal(rendered.Clips.Keys.Order(), Volume.Keys.Order());
        foreach (var key in rendered.Clips.Keys.Order())
        {
            // The peak is taken after the source volume. A clip peaking at 0.9 and played at 0.7
            // reaches 0.63, about -4.0 dBFS, and passes; at full volume the same clip would reach
            // about -0.9 and fail.
            double peak = Loudness.PeakDbfs(Heard(key));
            output.WriteLine($"{key,-20} peak {peak,6:F1} dBFS  loudest 400 ms {MaxMomentary(key),6:F1} LUFS");
            Assert.True(peak <= -3.0, $"{key} peaks at {peak:F1} dBFS as played");
        }
    }

    [Fact]
    public void Both_pieces_of_music_play_at_the_same_loudness_under_the_effects()
    {
        double menu = Integrated(Keys.MusicMenu), room = Integrated(Keys.MusicGameplay);
        output.WriteLine($"music: menu {menu:F1} LUFS, room {room:F1} LUFS");
        Assert.InRange(menu, SoundSynth.MusicLufs - 1, SoundSynth.MusicLufs + 1);
        Assert.InRange(room, SoundSynth.MusicLufs - 1, SoundSynth.MusicLufs + 1);
        // Each piece may sit 1 LU either side of the target, which alone would allow them to be 2
        // LU apart. This holds them to 1 LU of each other.
        Assert.InRange(menu - room, -1, 1);
        // the rewards stand well above the music at their loudest
        foreach (var reward in new[] { Keys.TaskCompleted, Keys.LevelCompleted })
        {
            double m = MaxMomentary(reward);
            output.WriteLine($"{reward}: {m:F1} LUFS momentary max");
            Assert.True(m >= room + 7, $"{reward} reaches {m:F1} LUFS, the music plays at {room:F1}");
        }
    }

    [Fact]
    public void The_room_music_rises_and_falls()
    {
        // The music is stereo, hence the 2 channels. The range is read between percentiles, so a
        // single very quiet or very loud window does not decide it.
        var m = Loudness.Momentary(Heard(Keys.MusicGameplay), 2, 44100);
        // the spread between its quiet stretches and its full ones, as a loudness range reads it
        double range = Loudness.Percentile(m, 0.95) - Loudness.Percentile(m, 0.10);
        output.WriteLine($"room music: momentary 10th to 95th percentile {range:F1} LU");
        Assert.InRange(range, 4, 12);
    }

    [Fact]
    public void Every_placement_stands_at_least_6_LU_over_the_room_music_and_under_the_chime_that_follows()
    {
        // The music counts at its median and the chime at its loudest 400 ms, so a placement's own
        // loudest moment is set against a usual moment of the music.
        double music = TypicalMomentary(Keys.MusicGameplay), chime = MaxMomentary(Keys.TaskCompleted);
        output.WriteLine($"room music typical momentary: {music:F1} LUFS");
        foreach (var key in PlacementKeys)
        {
            double m = MaxMomentary(key);
            output.WriteLine($"{key}: {m:F1} LUFS, {m - music:+0.0;-0.0} LU over the music");
            Assert.True(m - music >= 6, $"{key} reaches {m:F1} LUFS, only {m - music:F1} LU over the music's {music:F1}");
            // Half an LU of slack is allowed: with the chime at -20 LUFS a placement may reach
            // -19.5.
            Assert.True(m <= chime + 0.5, $"{key} reaches {m:F1} LUFS, over the task chime's {chime:F1}");
        }
    }

    [Fact]
    public void The_error_speaks_where_small_speakers_do_and_stays_under_the_rewards()
    {
        var error = Heard(Keys.Error);
        // Share is a ratio, so the source volume cancels out and only the colour of the sound
        // counts. The two bands leave 300 to 1000 Hz out, and energy there counts against both
        // shares.
        double low = Spectrum.Share(error, 44100, 0, 300), presence = Spectrum.Share(error, 44100, 1000, 3000);
        double over = MaxMomentary(Keys.Error) - TypicalMomentary(Keys.MusicGameplay);
        output.WriteLine($"error: {low:P0} under 300 Hz, {presence:P0} in 1-3 kHz, {over:F1} LU over the music");
        Assert.True(low < 0.3, $"{low:P0} of the error lies under 300 Hz");
        Assert.True(presence > 0.25, $"only {presence:P0} of the error lies in 1-3 kHz");
        Assert.True(over >= 3, $"the error is only {over:F1} LU over the music");
        foreach (var reward in new[] { Keys.TaskCompleted, Keys.LevelCompleted })
            Assert.True(MaxMomentary(Keys.Error) < MaxMomentary(reward), $"the error is as loud as {reward}");
    }

    [Theory]
    [InlineData(Keys.TaskCompleted)]
    [InlineData(Keys.PopUp)]
    [InlineData(Keys.LevelCompleted)]
    public void The_bright_sounds_have_a_little_air_and_no_hiss(string key)
    {
        // 22050 Hz is half the sample rate, the top of what the clip can hold, so the band is
        // everything from 8 kHz up.
        double air = Spectrum.Share(Heard(key), 44100, 8000, 22050);
        output.WriteLine($"{key}: {air:P1} above 8 kHz");
        Assert.InRange(air, 0.01, 0.08);
    }

    [Fact]
    public void The_beds_are_quiet_under_the_music_and_never_reach_it()
    {
        double music = TypicalMomentary(Keys.MusicGameplay);
        foreach (int room in SoundSynth.AmbienceRooms)
        {
            string key = SoundSynth.AmbienceKey(room);
            double integrated = Integrated(key), max = MaxMomentary(key), peak = Loudness.PeakDbfs(Heard(key));
            output.WriteLine($"{key} ({SoundSynth.AmbienceOf(room)}): {integrated:F1} LUFS, loudest {max:F1}, peak {peak:F1} dBFS");
            Assert.InRange(integrated, SoundSynth.AmbienceLufs - 6, SoundSynth.AmbienceLufs + 4);
            // The bed's loudest moment is set against the music's usual one, which is stricter
            // than comparing two averages.
            Assert.True(max <= music - 5, $"{key} reaches {max:F1} LUFS against the music's {music:F1}");
            Assert.True(peak <= -6, $"{key} peaks at {peak:F1} dBFS");
        }
    }
}

/// <summary>Where a sound's energy lies, by a radix-2 FFT of the whole clip (zero-padded).</summary>
internal static class Spectrum
{
    /// <summary>The share of the energy from <paramref name="fromHz"/> up to <paramref name="toHz"/>.</summary>
    public static double Share(float[] x, int sampleRate, double fromHz, double toHz)
    {
        // The band includes its lower edge and excludes its upper one, so neighbouring bands never
        // count a bin twice. An all-zero clip gives 0 / 0, which is NaN and fails a check such as
        // low < 0.3.
        var (hz, power) = Bins(x, sampleRate);
        double part = 0, all = 0;
        for (int k = 0; k < hz.Length; k++)
        {
            all += power[k];
            if (hz[k] >= fromHz && hz[k] < toHz) part += power[k];
        }
        return part / all;
    }

    /// <summary>The spectrum's centre of gravity, weighted by power.</summary>
    public static double CentroidHz(float[] x, int sampleRate)
    {
        // The mean frequency with each bin weighted by its power: equal power at 1000 and 3000 Hz
        // gives 2000 Hz.
        var (hz, power) = Bins(x, sampleRate);
        double num = 0, den = 0;
        for (int k = 0; k < hz.Length; k++)
        {
            num += power[k] * hz[k];
            den += power[k];
        }
        return num / den;
    }

    /// <summary>
    /// Treats the array as a single channel and returns bins 1 to n/2 - 1, with their frequencies.
    /// At least three samples are needed to get a bin.
    /// </summary>
    private static (double[] Hz, double[] Power) Bins(float[] x, int sampleRate)
    {
        // The radix-2 steps need a power of two, so the length is rounded up and the rest stays
        // zero: 5000 samples use n = 8192.
        int n = 1;
        while (n < x.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < x.Length; i++) re[i] = x[i];
        // Puts the input in bit-reversed order, which the in-place passes below rely on. j counts
        // with its bits mirrored: for n = 8 it runs 4, 2, 6, 1, 5, 3, 7. Swapping only when i < j
        // moves each pair once, here 1 with 4 and 3 with 6; without the test the second visit
        // would undo the first.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (re[i], re[j]) = (re[j], re[i]);
        }
        // Each pass joins pairs of finished transforms of len / 2 into one of len, so the lengths
        // must go upwards from 2.
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(a * k), s = Math.Sin(a * k);
                    int u = i + k, v = i + k + len / 2;
                    double xr = re[v] * c - im[v] * s, xi = re[v] * s + im[v] * c;
                    // The lower half is written first, while re[u] and im[u] still hold their old
                    // values; the upper half is changed after that.
                    re[v] = re[u] - xr;
                    im[v] = im[u] - xi;
                    re[u] += xr;
                    im[u] += xi;
                }
        }
        // Bin 0, the constant offset, is left out, so it adds nothing to a share or a centre. The
        // bins above n/2 only mirror the lower ones for real input.
        var hz = new double[n / 2 - 1];
        var power = new double[n / 2 - 1];
        for (int k = 1; k < n / 2; k++)
        {
            // With n = 8192 at 44100 Hz, bin 100 lies at about 538.3 Hz.
            hz[k - 1] = k * (double)sampleRate / n;
            power[k - 1] = re[k] * re[k] + im[k] * im[k];
        }
        return (hz, power);
    }
}
