using System.Runtime.CompilerServices;

namespace TidyRooms.Engine.Audio.Synth;

/// <summary>Mixes one sound (a note, a chirp, a tick) into a bus at a time in seconds.</summary>
public delegate void Cue(Bus bus, double at);

/// <summary>A sound with no notes: a hum, a wash of rain. It adds itself to each block as it plays.</summary>
public interface ILayer
{
    /// <summary>Adds the next frames of the layer onto <paramref name="interleaved"/>.</summary>
    void AddTo(Span<float> interleaved, int channels, int sampleRate);
}

/// <summary>
/// A piece written as cues in time that repeats every <see cref="Period"/> seconds, played by
/// synthesising it a block at a time, so that however long it is, only a few seconds of it are
/// ever held. A cue is mixed whole into a ring just before the playing position reaches it; the
/// ring must hold the longest cue with its echoes, which <see cref="Tail"/> says. Rounds may add
/// cues of their own (a bird that sings at another moment each time round), and layers run on
/// underneath.
/// </summary>
public sealed class Timeline
{
    private readonly List<(double At, Cue Play)> _cues = [];
    private readonly List<Func<uint, ILayer>> _layers = [];
    private Action<int, Action<double, Cue>>? _eachRound;
    private double _echoDelay;
    private float _echoFeedback, _echoWet;

    public Timeline(int sampleRate, int channels, double period, double tail)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period));
        if (!(tail > 0)) throw new ArgumentOutOfRangeException(nameof(tail));
        SampleRate = sampleRate;
        Channels = channels;
        Period = period;
        Tail = tail;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Seconds before the piece comes round again.</summary>
    public double Period { get; }
    /// <summary>The longest any cue sounds after it starts, echoes included, in seconds.</summary>
    public double Tail { get; }
    /// <summary>Scales the whole mix before the limiter: the piece's loudness.</summary>
    public float Gain { get; set; } = 1f;
    /// <summary>The limiter's ceiling: no sample ever reaches past it.</summary>
    public float Ceiling { get; set; } = 0.7f;

    /// <summary>Samples held per open stream: the ring the cues are mixed into.</summary>
    public int RingFrames => (int)Math.Ceiling((Tail + 2.0 * Block / SampleRate) * SampleRate);

    /// <summary>Frames synthesised per step: cues start on time to the sample, this only sets how often cues are looked for.</summary>
    internal const int Block = 512;

    /// <summary>A cue at <paramref name="seconds"/> into every round.</summary>
    public void At(double seconds, Cue play)
    {
        if (!(seconds >= 0 && seconds < Period)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"A cue must lie within the period of {Period} s.");
        _cues.Add((seconds, play));
    }

    /// <summary>Cues that differ from round to round: called once as each round begins, with its number.</summary>
    public void EachRound(Action<int, Action<double, Cue>> add) => _eachRound = add;

    /// <summary>A layer that plays under the cues; made afresh for each stream from a seed.</summary>
    public void Layer(Func<uint, ILayer> make) => _layers.Add(make);

    /// <summary>The bus's damped ping-pong echo for cues with a send (see <see cref="Bus.UseEcho"/>).</summary>
    public void UseEcho(double delaySeconds, float feedback, float wet)
    {
        _echoDelay = delaySeconds;
        _echoFeedback = feedback;
        _echoWet = wet;
    }

    /// <summary>A fresh playing of the piece from its start.</summary>
    public ISampleStream Open() => new Stream(this);

    /// <summary>The piece as a clip that is made while it plays.</summary>
    public AudioClip ToClip(string name) => AudioClip.Streamed(name, SampleRate, Channels, Period, Open);

    private sealed class Stream : ISampleStream
    {
        private readonly Timeline _t;
        private readonly Bus _ring;
        private readonly ILayer[] _layers;
        private readonly List<(double At, Cue Play)> _round = [];
        private readonly float[] _dcIn, _dcOut;
        private readonly float _dcPole;
        private long _pos, _base;
        private int _roundNo = -1, _next;

        public Stream(Timeline t)
        {
            _t = t;
            _ring = Bus.Ring(t.SampleRate, t.Channels, (double)t.RingFrames / t.SampleRate);
            if (t._echoDelay > 0) _ring.UseEcho(t._echoDelay, t._echoFeedback, t._echoWet);
            _layers = [.. t._layers.Select((make, i) => make(1000u + (uint)i))];
            _dcIn = new float[t.Channels];
            _dcOut = new float[t.Channels];
            // a 5 Hz high-pass: the notes' offsets never build up into a DC shift
            _dcPole = (float)(1 - 2 * Math.PI * 5 / t.SampleRate);
        }

        public int Read(Span<float> samples)
        {
            int ch = _t.Channels, frames = samples.Length / ch;
            for (int done = 0; done < frames;)
            {
                int n = Math.Min(Block, frames - done);
                var block = samples.Slice(done * ch, n * ch);
                MixCuesBefore(_pos + n);
                TakeFromRing(block, n);
                foreach (var layer in _layers) layer.AddTo(block, ch, _t.SampleRate);
                Master(block);
                _pos += n;
                done += n;
            }
            return frames * ch;
        }

        /// <summary>Every cue that starts before <paramref name="end"/> goes into the ring, whole.</summary>
        private void MixCuesBefore(long end)
        {
            while (true)
            {
                if (_next >= _round.Count)
                {
                    // the next round is only opened once the playing position is about to reach it
                    if (_roundNo >= 0 && (long)Math.Round((_roundNo + 1) * _t.Period * _t.SampleRate) >= end) return;
                    StartRound(_roundNo + 1);
                    continue;
                }
                var (at, play) = _round[_next];
                double seconds = _roundNo * _t.Period + at;
                long start = (long)Math.Round(seconds * _t.SampleRate);
                if (start >= end) return;
                // relative to a whole number of rings back, so the bus's frame numbers stay small
                _ring.ResetReach();
                play(_ring, seconds - (double)_base / _t.SampleRate);
                _next++;
                // a cue longer than the ring would come back round on top of what plays now
                if (_ring.Reach > _pos - _base + _ring.Frames)
                    throw new InvalidOperationException(
                        $"A cue at {at:F3} s sounds for {(double)(_ring.Reach - (_pos - _base)) / _t.SampleRate:F2} s, longer than the tail of {_t.Tail} s.");
            }
        }

        private void StartRound(int number)
        {
            _roundNo = number;
            _next = 0;
            _round.Clear();
            _round.AddRange(_t._cues);
            _t._eachRound?.Invoke(number, (at, cue) =>
            {
                if (at >= 0 && at < _t.Period) _round.Add((at, cue));
            });
            // stable: cues at the same moment keep the order they were written in
            var sorted = _round.Select((c, i) => (c, i)).OrderBy(x => x.c.At).ThenBy(x => x.i).Select(x => x.c).ToList();
            _round.Clear();
            _round.AddRange(sorted);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void TakeFromRing(Span<float> block, int n)
        {
            int ch = _t.Channels, ringFrames = _ring.Frames;
            var data = _ring.Data;
            int at = (int)(_pos - _base);
            for (int f = 0; f < n; f++, at++)
            {
                if (at >= ringFrames)
                {
                    at -= ringFrames;
                    _base += ringFrames;
                }
                for (int c = 0; c < ch; c++)
                {
                    ref float slot = ref data[at * ch + c];
                    block[f * ch + c] = slot;
                    slot = 0f;
                }
            }
        }

        private void Master(Span<float> block)
        {
            int ch = _t.Channels;
            float gain = _t.Gain, ceiling = _t.Ceiling;
            for (int i = 0; i < block.Length; i++)
            {
                int c = i % ch;
                float x = block[i] * gain;
                float y = x - _dcIn[c] + _dcPole * _dcOut[c];
                _dcIn[c] = x;
                _dcOut[c] = y;
                block[i] = ceiling * SoftLimit(y / ceiling);
            }
        }

        private static float SoftLimit(float x)
        {
            const float knee = 0.6f;
            float a = MathF.Abs(x);
            if (a <= knee) return x;
            float over = (a - knee) / (1f - knee);
            return MathF.CopySign(knee + (1f - knee) * over / (1f + over), x);
        }
    }
}
