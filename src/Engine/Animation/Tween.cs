using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Animation;

/// <summary>What a <see cref="Tween"/> drives. The Visual ones are drawing-only (see <see cref="Visual"/>).</summary>
public enum TweenProperty
{
    /// <summary>Both axes of <see cref="Visual.Scale"/>.</summary>
    VisualScale,
    /// <summary><see cref="Visual.Squash"/>: x grows by the value while y shrinks by it.</summary>
    VisualSquash,
    VisualRotation,
    VisualOffsetX,
    VisualOffsetY,
    VisualAlpha,
    VisualBrightness,
    VisualShadow,
    /// <summary>A value read back through <see cref="Tween.Value"/> or handed to <see cref="Tween.Setter"/>.</summary>
    Custom,
}

/// <summary>
/// Moves one property from a value to another over a duration with an easing curve. It runs on
/// the game's frame time (advanced in Update), so it stops whenever the game's frames stop, its
/// node is inactive or it is paused, and carries on from where it was. One component is
/// reused for every play, so replaying allocates nothing.
/// </summary>
public sealed class Tween : Component
{
    public TweenProperty Property;
    public float From, To = 1f;
    public float Duration = 0.2f;
    public float Delay;
    public Ease Easing = Ease.InOut;
    /// <summary>How far an <see cref="Ease.OutBack"/> tween overshoots.</summary>
    public float Overshoot = Animation.Easing.DefaultOvershoot;
    /// <summary>Called with every new value, for <see cref="TweenProperty.Custom"/>.</summary>
    public Action<float>? Setter;

    public float Elapsed { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Paused { get; set; }
    public float Value { get; private set; }

    private Visual? _visual;

    /// <summary>Starts (or restarts) from the beginning and sets the first value at once.</summary>
    public Tween Play(float from, float to, float duration, Ease ease = Ease.InOut, float overshoot = Animation.Easing.DefaultOvershoot, float delay = 0f)
    {
        From = from; To = to; Duration = duration; Easing = ease; Overshoot = overshoot; Delay = delay;
        Elapsed = 0f;
        IsPlaying = true;
        Paused = false;
        Apply(Sample(0f));
        return this;
    }

    /// <summary>Jumps to the end value and stops.</summary>
    public void Complete()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Apply(Sample(1f));
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>The value at progress u (0..1).</summary>
    public float Sample(float u) => From + (To - From) * Animation.Easing.Apply(Easing, u, Overshoot);

    /// <summary>Advances by <paramref name="dt"/> seconds of game time.</summary>
    public void Advance(float dt)
    {
        if (!IsPlaying || Paused) return;
        Elapsed += dt;
        float t = Elapsed - Delay;
        if (t < 0f) return;
        float u = Duration <= 0f ? 1f : t / Duration;
        if (u >= 1f) { IsPlaying = false; u = 1f; }
        Apply(Sample(u));
    }

    protected internal override void Update() => Advance(Rt.DeltaTime);

    private void Apply(float v)
    {
        Value = v;
        switch (Property)
        {
            case TweenProperty.Custom:
                Setter?.Invoke(v);
                return;
        }
        var vis = _visual ??= Visual.Of(Node);
        switch (Property)
        {
            case TweenProperty.VisualScale: vis.Scale = new Vector2(v, v); break;
            case TweenProperty.VisualSquash: vis.Squash = v; break;
            case TweenProperty.VisualRotation: vis.Rotation = v; break;
            case TweenProperty.VisualOffsetX: vis.Offset = vis.Offset with { X = v }; break;
            case TweenProperty.VisualOffsetY: vis.Offset = vis.Offset with { Y = v }; break;
            case TweenProperty.VisualAlpha: vis.Alpha = v; break;
            case TweenProperty.VisualBrightness: vis.Brightness = v; break;
            case TweenProperty.VisualShadow: vis.ShadowAlpha = v; break;
        }
    }

    /// <summary>The node's tween for <paramref name="property"/>, added on first use.</summary>
    public static Tween On(Node node, TweenProperty property)
    {
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Tween t && t.Property == property && t.Setter == null) return t;
        var tween = node.AddComponent<Tween>();
        tween.Property = property;
        return tween;
    }
}
