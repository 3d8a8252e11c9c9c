using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Particles;

/// <summary>
/// A pool of particles emitted at the node's world position and simulated in world space, so a
/// moving emitter leaves a trail. <see cref="Stop"/> ends emission; live particles finish.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size, Spin, Rot, Phase;
        public Color Tint;
    }

    private Particle[] _pool = new Particle[96];
    private int _count;
    private float _emitCarry;
    private uint _rng = 0x9E3779B9u;

    public Sprite? Sprite { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 60f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }
    public float LifeMin { get; set; } = 0.35f;
    public float LifeMax { get; set; } = 0.7f;
    public float SpeedMin { get; set; } = 0.2f;
    public float SpeedMax { get; set; } = 1.2f;
    public float SizeStart { get; set; } = 0.25f;
    public float SizeEnd { get; set; } = 0.02f;
    public Color ColorStart { get; set; } = Color.White;
    public Color ColorEnd { get; set; } = Color.White.WithAlpha(0f);
    public Vector2 Gravity { get; set; }
    public float SpinMax { get; set; } = 180f;
    /// <summary>Burst particles leave at evenly spaced angles (a ring) instead of at random ones.</summary>
    public bool Ring { get; set; }
    /// <summary>Direction particles leave in, degrees counter-clockwise from +x, within <see cref="SpreadDegrees"/> of it.</summary>
    public float AngleDegrees { get; set; }
    /// <summary>360 sends particles every way; less keeps them in a cone about <see cref="AngleDegrees"/>.</summary>
    public float SpreadDegrees { get; set; } = 360f;
    /// <summary>Scales every starting velocity per axis (a flat ring on a surface: y below 1).</summary>
    public Vector2 VelocityScale { get; set; } = Vector2.One;
    /// <summary>Half width and height of the box particles start in, around the node.</summary>
    public Vector2 SpawnHalfSize { get; set; }
    /// <summary>Air drag per second: the share of their speed particles lose, so they settle to a fall.</summary>
    public float Drag { get; set; }
    /// <summary>Width over height of each particle (a paper strip is wider than tall).</summary>
    public float Aspect { get; set; } = 1f;
    /// <summary>Turns per second of a flat piece tumbling in the air: its width shrinks and grows and its back shows darker.</summary>
    public float Flutter { get; set; }
    /// <summary>Colours picked from per particle, multiplied with the start-to-end colour; none for plain.</summary>
    public Color[]? Palette { get; set; }
    /// <summary>Share of a particle's life, at its end, over which the colour goes from start to end (1: the whole life).</summary>
    public float FadeTail { get; set; } = 1f;
    /// <summary>Share of the particles every emitter makes (fewer for players who want less motion).</summary>
    public static float Density { get; set; } = 1f;

    public int MaxParticles { get => _pool.Length; set => _pool = new Particle[Math.Max(1, value)]; }

    public bool IsEmitting { get; private set; }
    public int LiveCount => _count;
    public bool IsAlive => IsEmitting || _count > 0;

    public void Play()
    {
        IsEmitting = true;
        _emitCarry = 0f;
        int burst = Density >= 1f ? Burst : (int)MathF.Ceiling(Burst * Math.Max(0f, Density));
        for (int i = 0; i < burst; i++) Spawn(Ring ? (i + 0.5f) / burst : -1f);
    }

    public void Stop() => IsEmitting = false;

    /// <summary>Stops and removes every live particle.</summary>
    public void Clear() { IsEmitting = false; _count = 0; }

    /// <summary>
    /// Xorshift step, whose state must never be zero or it would stay zero. The low 24 bits over
    /// 2^24 give a value from 0 up to, but not including, 1. The seed is constant, so emitters
    /// repeat the same sequence.
    /// </summary>
    private float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / 16777216f; }

    /// <param name="share">Where on the ring this particle leaves, 0..1; below 0 for a random direction.</param>
    private void Spawn(float share = -1f)
    {
        if (_count >= _pool.Length) return;
        var p = Node.Position;
        float spread = Math.Clamp(SpreadDegrees, 0f, 360f) * (MathF.PI / 180f);
        // A ring keeps its spacing with a little jitter, so it reads as a ring and not a stencil.
        float u = share >= 0f ? share + (Rand() - 0.5f) * 0.3f / Math.Max(1, Burst) : Rand();
        float ang = AngleDegrees * (MathF.PI / 180f) + (u - 0.5f) * spread;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Rand();
        var start = new Vector2(p.X, p.Y);
        if (SpawnHalfSize != Vector2.Zero) start += new Vector2((Rand() * 2f - 1f) * SpawnHalfSize.X, (Rand() * 2f - 1f) * SpawnHalfSize.Y);
        var palette = Palette;
        _pool[_count++] = new Particle
        {
            Pos = start,
            Vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed * VelocityScale,
            Life = LifeMin + (LifeMax - LifeMin) * Rand(),
            Size = 0.75f + 0.5f * Rand(),
            Spin = (Rand() * 2f - 1f) * SpinMax,
            Rot = Rand() * 360f,
            Phase = Rand() * MathF.Tau,
            Tint = palette is { Length: > 0 } ? palette[(int)(Rand() * palette.Length) % palette.Length] : Color.White,
        };
    }

    protected internal override void Update()
    {
        float dt = Rt.DeltaTime;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _pool[i] = _pool[--_count]; continue; }
            p.Vel += Gravity * dt;
            if (Drag > 0f) p.Vel *= MathF.Max(0f, 1f - Drag * dt);
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            i++;
        }
        if (IsEmitting)
        {
            _emitCarry += Rate * Math.Clamp(Density, 0f, 1f) * dt;
            while (_emitCarry >= 1f) { Spawn(); _emitCarry -= 1f; }
        }
    }

    internal void Emit(DrawList list, SortingLayers layers, uint seq)
    {
        if (Sprite == null || _count == 0) return;
        long key = SceneWalker.MakeKey(layers.IndexOf(SortingLayer), SortingOrder, seq);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            float u = p.Age / p.Life;
            float size = (SizeStart + (SizeEnd - SizeStart) * u) * p.Size;
            var half = new Vector2(size * 0.5f * Aspect, size * 0.5f);
            float fade = FadeTail >= 1f ? u : Math.Clamp((u - (1f - FadeTail)) / MathF.Max(1e-4f, FadeTail), 0f, 1f);
            var colour = Color.Lerp(ColorStart, ColorEnd, fade);
            if (Palette != null) colour = new Color(colour.R * p.Tint.R, colour.G * p.Tint.G, colour.B * p.Tint.B, colour.A * p.Tint.A);
            var turn = Matrix3x2.CreateRotation(p.Rot * (MathF.PI / 180f));
            if (Flutter > 0f)
            {
                // A tumbling strip: seen edge on it narrows, and its back is a shade darker.
                float c = MathF.Cos(p.Phase + MathF.Tau * Flutter * p.Age);
                turn = Matrix3x2.CreateScale(0.12f + 0.88f * MathF.Abs(c), 1f) * turn;
                if (c < 0f) colour = new Color(colour.R * 0.78f, colour.G * 0.78f, colour.B * 0.78f, colour.A);
            }
            ref var item = ref list.Add();
            item.Kind = DrawKind.Sprite;
            item.Sprite = Sprite;
            item.Transform = turn * Matrix3x2.CreateTranslation(p.Pos);
            item.Min = -half; item.Max = half;
            item.UvMin = Vector2.Zero; item.UvMax = Vector2.One;
            item.Color = colour;
            item.Key = key;
        }
    }
}
