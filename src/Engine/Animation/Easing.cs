namespace TidyRooms.Engine.Animation;

/// <summary>
/// Every easing curve of the engine. Each maps progress u in [0, 1] to a factor that starts at 0;
/// the "to and back" curves (<see cref="Ease.Punch"/>, <see cref="Ease.Shake"/>, <see cref="Ease.Swing"/>, <see cref="Ease.Sway"/>, <see cref="Ease.Pulse"/>)
/// end at 0 again, the others at 1.
/// </summary>
public static class Easing
{
    /// <summary>How far <see cref="Ease.OutBack"/> goes past its target by default.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Apply(Ease ease, float u, float overshoot = DefaultOvershoot)
    {
        u = Math.Clamp(u, 0f, 1f);
        return ease switch
        {
            Ease.Linear => u,
            Ease.Out => 1f - (1f - u) * (1f - u),
            Ease.In => u * u,
            Ease.Step => u >= 1f ? 1f : 0f,
            Ease.OutCubic => 1f - (1f - u) * (1f - u) * (1f - u),
            Ease.OutBack => OutBack(u, overshoot),
            Ease.OutElastic => OutElastic(u),
            Ease.Punch => Punch(u),
            Ease.Shake => Shake(u),
            Ease.Swing => Swing(u),
            Ease.Sway => Sway(u),
            Ease.Pulse => Pulse(u),
            _ => u * u * (3f - 2f * u),
        };
    }

    /// <summary>Goes past 1 by an amount set by <paramref name="s"/> and settles back on 1.</summary>
    public static float OutBack(float u, float s = DefaultOvershoot)
    {
        float v = u - 1f;
        return 1f + (s + 1f) * v * v * v + s * v * v;
    }

    public static float OutElastic(float u)
    {
        if (u <= 0f) return 0f;
        if (u >= 1f) return 1f;
        return MathF.Pow(2f, -10f * u) * MathF.Sin((u * 10f - 0.75f) * (MathF.Tau / 3f)) + 1f;
    }

    /// <summary>Up to 1 quickly, then back down to 0 with a small dip below: a scale punch.</summary>
    public static float Punch(float u)
    {
        if (u >= 1f) return 0f;
        return MathF.Sin(u * MathF.PI * 1.5f) * (1f - u) * 1.35f;
    }

    /// <summary>A left-right shake that dies away and ends at rest.</summary>
    public static float Shake(float u)
    {
        if (u >= 1f) return 0f;
        return MathF.Sin(u * MathF.Tau * 4f) * (1f - u);
    }

    /// <summary>A pendulum: starts at full swing (1) and rocks to rest at 0.</summary>
    public static float Swing(float u)
    {
        if (u >= 1f) return 0f;
        return MathF.Cos(u * MathF.Tau * 1.5f) * (1f - u) * (1f - u);
    }

    /// <summary>A gentle sway from rest: out to one side, back past the middle, and settling at rest (1.5 swings).</summary>
    public static float Sway(float u)
    {
        if (u >= 1f) return 0f;
        return MathF.Sin(u * MathF.PI * 3f) * (1f - u) * 1.25f;
    }

    /// <summary>Smoothly up to 1 and back down to 0, never below: a glow that comes and goes.</summary>
    public static float Pulse(float u)
    {
        if (u >= 1f) return 0f;
        float s = MathF.Sin(u * MathF.PI);
        return s * s;
    }
}
