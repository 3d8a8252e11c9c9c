/*
 * Simulates a fixed-size pool of short-lived sprites and turns them into draw items. Play and
 * Update add particles through Spawn, Update also ages, moves and removes them, and Emit reads the
 * pool to fill the draw list. Live particles occupy the first _count slots of _pool, in no lasting
 * order, and the loops rely on that.
 */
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
        public float Age, Life, Size, Spin, Rot;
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
        // Rounds up, so a reduced density above zero still gives something: a Burst of 5 at 0.3 is
        // 1.5, so 2 particles. Zero or below gives none.
        int burst = Density >= 1f ? Burst : (int)MathF.Ceiling(Burst * Math.Max(0f, Density));
        for (int i = 0; i < burst; i++) Spawn();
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

    private void Spawn()
    {
        // A full pool drops the new particle; live ones are not replaced.
        if (_count >= _pool.Length) return;
        var p = Node.Position;
        float ang = Rand() * MathF.Tau;
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Rand();
        _pool[_count++] = new Particle
        {
            Pos = new Vector2(p.X, p.Y),
            Vel = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * speed,
            Life = LifeMin + (LifeMax - LifeMin) * Rand(),
            Size = 0.75f + 0.5f * Rand(),
            Spin = (Rand() * 2f - 1f) * SpinMax,
            Rot = Rand() * 360f,
        };
    }

    protected internal override void Update()
    {
        float dt = Rt.DeltaTime;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            // The last live particle fills the gap, and i stays put so that the moved one is
            // updated this frame too.
            if (p.Age >= p.Life) { _pool[i] = _pool[--_count]; continue; }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            i++;
        }
        if (IsEmitting)
        {
            // Carries the fraction between frames: at 1.5 particles per frame, one spawns and then
            // two. Running after the loop above leaves new particles unaged until the next Update.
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
            // Update removes particles once Age reaches Life, so the blend stays below 1 after it.
            float u = p.Age / p.Life;
            float size = (SizeStart + (SizeEnd - SizeStart) * u) * p.Size;
            ref var item = ref list.Add();
            item.Kind = DrawKind.Sprite;
            item.Sprite = Sprite;
            // Rotation comes first, so each sprite turns about its own centre.
            item.Transform = Matrix3x2.CreateRotation(p.Rot * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(p.Pos);
            item.Min = new Vector2(-size * 0.5f); item.Max = new Vector2(size * 0.5f);
            item.UvMin = Vector2.Zero; item.UvMax = Vector2.One;
            item.Color = Color.Lerp(ColorStart, ColorEnd, u);
            item.Key = key;
        }
    }
}
