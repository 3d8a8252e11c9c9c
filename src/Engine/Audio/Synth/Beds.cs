using System.Runtime.CompilerServices;

namespace TidyRooms.Engine.Audio.Synth;

/// <summary>
/// Noise between two corners that breathes: room tone, a breeze, the wash of rain, a fire's roar.
/// Each side has its own noise, so it is wide; its level wanders slowly and smoothly by up to
/// <paramref name="wander"/> (0..1) at about <paramref name="wanderHz"/>.
/// </summary>
public sealed class NoiseBed(uint seed, float level, float lowHz, float highHz, float wander, float wanderHz) : ILayer
{
    private NoiseSource _left = new(seed), _right = new(seed + 7919), _drift = new(seed + 104729);
    private float _hpL, _hpR, _lpL, _lpR, _lpL2, _lpR2, _inL, _inR;
    private float _walk, _target, _gain = 1f;
    private int _untilTurn;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(Span<float> interleaved, int channels, int sampleRate)
    {
        float hp = 1f / (1f + 2 * MathF.PI * lowHz / sampleRate);
        float lp = 1f - MathF.Exp(-2 * MathF.PI * highHz / sampleRate);
        float glide = 1f - MathF.Exp(-2 * MathF.PI * wanderHz / sampleRate);
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            if (--_untilTurn <= 0)
            {
                // the level heads for a new point now and then, and glides there
                _target = _drift.Next();
                _untilTurn = (int)(sampleRate / Math.Max(0.05f, wanderHz) * (0.5f + 0.5f * MathF.Abs(_drift.Next())));
            }
            _walk += (_target - _walk) * glide;
            _gain = level * (1f + wander * _walk);

            float l = _left.Next(), r = _right.Next();
            // a gentle band: one-pole high-pass, then two one-pole low-passes
            _hpL = hp * (_hpL + l - _inL);
            _hpR = hp * (_hpR + r - _inR);
            _inL = l;
            _inR = r;
            _lpL += lp * (_hpL - _lpL);
            _lpR += lp * (_hpR - _lpR);
            _lpL2 += lp * (_lpL - _lpL2);
            _lpR2 += lp * (_lpR - _lpR2);
            if (channels == 2)
            {
                interleaved[2 * f] += _gain * _lpL2;
                interleaved[2 * f + 1] += _gain * _lpR2;
            }
            else interleaved[f] += _gain * 0.7071f * (_lpL2 + _lpR2);
        }
    }
}

/// <summary>A steady hum of a few harmonics whose level sways slowly: a fridge, a fan.</summary>
public sealed class HumBed(float hz, float[] harmonics, float level, float swayHz, float sway) : ILayer
{
    private readonly uint[] _phase = new uint[harmonics.Length];
    private uint _swayPhase;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(Span<float> interleaved, int channels, int sampleRate)
    {
        int frames = interleaved.Length / channels;
        uint swayStep = Wave.Step(swayHz, sampleRate);
        Span<uint> steps = stackalloc uint[harmonics.Length];
        for (int h = 0; h < steps.Length; h++) steps[h] = Wave.Step(hz * (h + 1), sampleRate);
        for (int f = 0; f < frames; f++)
        {
            float v = 0;
            for (int h = 0; h < steps.Length; h++)
            {
                v += harmonics[h] * Wave.Sin(_phase[h]);
                _phase[h] += steps[h];
            }
            v *= level * (1f + sway * Wave.Sin(_swayPhase));
            _swayPhase += swayStep;
            for (int c = 0; c < channels; c++) interleaved[f * channels + c] += v;
        }
    }
}

/// <summary>
/// Little random ticks: drops on a window pane, the crackle of a fire. About <paramref name="rate"/>
/// a second, each a few milliseconds of band-passed noise at a random level and place.
/// </summary>
public sealed class Patter(uint seed, float level, float rate, float hz, float tickSeconds) : ILayer
{
    private NoiseSource _noise = new(seed), _dice = new(seed + 31337);
    private StateVariable _filter;
    private int _untilNext, _left;
    private float _amp, _decay, _pan;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(Span<float> interleaved, int channels, int sampleRate)
    {
        float coefficient = StateVariable.Coefficient(hz, sampleRate);
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            if (--_untilNext <= 0)
            {
                // gaps of an exponential spread: a patter, not a rhythm
                float u = MathF.Max(1e-4f, 0.5f + 0.5f * _dice.Next());
                _untilNext = Math.Max(1, (int)(-MathF.Log(u) / rate * sampleRate));
                float loud = 0.5f + 0.5f * _dice.Next();
                _amp = level * loud * loud * loud;
                _left = (int)(tickSeconds * sampleRate);
                _decay = MathF.Exp(-5f / Math.Max(1, _left));
                _pan = _dice.Next();
            }
            float x = 0;
            if (_left > 0)
            {
                x = _amp * _noise.Next();
                _amp *= _decay;
                _left--;
            }
            float y = _filter.Process(x, coefficient, 1.2f, Filter.Band);
            if (channels == 2)
            {
                interleaved[2 * f] += y * (0.75f - 0.25f * _pan);
                interleaved[2 * f + 1] += y * (0.75f + 0.25f * _pan);
            }
            else interleaved[f] += y;
        }
    }
}
