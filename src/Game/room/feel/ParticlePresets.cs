using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;
using TidyRooms.Scenes;

namespace TidyRooms.Room.Feel;

/// <summary>The looks of every flourish particle: one method per kind, each setting up an emitter.</summary>
public static class ParticlePresets
{
    /// <summary>A soft white cloud that hides the swap of a messy drawing for its tidy one.</summary>
    public static ParticleEmitter Puff(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Puff");
        pe.Burst = 10; pe.Rate = 0;
        pe.LifeMin = 0.3f; pe.LifeMax = 0.5f;
        pe.SpeedMin = 0.8f; pe.SpeedMax = 1.8f;
        pe.SizeStart = 0.55f; pe.SizeEnd = 0.95f;
        pe.ColorStart = Color.White.WithAlpha(0.9f); pe.ColorEnd = Color.Hex("#fff4e0").WithAlpha(0f);
        pe.Gravity = new Vector2(0, 0.6f); pe.SpinMax = 60f;
        return pe;
    }

    /// <summary>Golden twinkles for something put right.</summary>
    public static ParticleEmitter Sparkle(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Sparkle");
        pe.Burst = 9; pe.Rate = 0;
        pe.LifeMin = 0.35f; pe.LifeMax = 0.6f;
        pe.SpeedMin = 0.6f; pe.SpeedMax = 2.0f;
        pe.SizeStart = 0.42f; pe.SizeEnd = 0.05f;
        pe.ColorStart = Color.Hex("#fff3b0"); pe.ColorEnd = Color.Hex("#ffb870").WithAlpha(0f);
        pe.Gravity = Vector2.Zero; pe.SpinMax = 240f;
        return pe;
    }

    /// <summary>A flat ring of small twinkles where a thing touched down on its place.</summary>
    public static ParticleEmitter SparkleRing(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Sparkle");
        pe.Burst = 14; pe.Rate = 0;
        pe.Ring = true;
        // Seen on a surface from a little above: wide and flat.
        pe.VelocityScale = new Vector2(1f, 0.38f);
        pe.LifeMin = 0.34f; pe.LifeMax = 0.44f;
        pe.SpeedMin = 2.9f; pe.SpeedMax = 3.3f;
        pe.Drag = 3f;
        pe.SizeStart = 0.34f; pe.SizeEnd = 0.08f;
        // Warmer than the task sparkles, so they show on pale walls and shelves.
        pe.ColorStart = Color.Hex("#ffd04a"); pe.ColorEnd = Color.Hex("#ff9a3c").WithAlpha(0f);
        pe.Gravity = Vector2.Zero; pe.SpinMax = 200f;
        return pe;
    }

    /// <summary>Grey-brown motes that drift off the duster and sink slowly; dark and large enough to show on a pale wall.</summary>
    public static ParticleEmitter Dust(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Mote");
        pe.Burst = 5; pe.Rate = 26;
        pe.LifeMin = 0.6f; pe.LifeMax = 1.1f;
        pe.SpeedMin = 0.2f; pe.SpeedMax = 0.8f;
        pe.SizeStart = 0.28f; pe.SizeEnd = 0.46f;
        pe.ColorStart = Color.Hex("#7a6a5c").WithAlpha(0.9f); pe.ColorEnd = Color.Hex("#958878").WithAlpha(0f);
        pe.Gravity = new Vector2(0, -0.25f); pe.SpinMax = 30f;
        return pe;
    }

    /// <summary>Brown crumbs flicked off by the brush; they fall.</summary>
    public static ParticleEmitter Crumbs(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Crumb");
        pe.Burst = 3; pe.Rate = 22;
        pe.LifeMin = 0.45f; pe.LifeMax = 0.8f;
        pe.SpeedMin = 1.0f; pe.SpeedMax = 2.2f;
        pe.SizeStart = 0.13f; pe.SizeEnd = 0.09f;
        pe.ColorStart = Color.Hex("#9b7653"); pe.ColorEnd = Color.Hex("#7d5b3e").WithAlpha(0f);
        pe.Gravity = new Vector2(0, -6f); pe.SpinMax = 360f;
        return pe;
    }

    /// <summary>Foam bubbles from the sponge; they float up.</summary>
    public static ParticleEmitter Bubbles(ParticleEmitter pe)
    {
        pe.Sprite = Build.Sprite("UI/Bubble");
        pe.Burst = 5; pe.Rate = 20;
        pe.LifeMin = 0.6f; pe.LifeMax = 1.0f;
        pe.SpeedMin = 0.2f; pe.SpeedMax = 0.7f;
        pe.SizeStart = 0.2f; pe.SizeEnd = 0.36f;
        pe.ColorStart = Color.White; pe.ColorEnd = Color.White.WithAlpha(0f);
        pe.Gravity = new Vector2(0, 0.9f); pe.SpinMax = 20f;
        return pe;
    }

    /// <summary>
    /// Opaque paper strips of every palette colour mixed, thrown from one edge of the tidied pop-up:
    /// they tumble (narrowing as they turn edge on, their backs a shade darker), slow in the air
    /// and fall. <paramref name="angle"/> is where they are thrown, <paramref name="halfSize"/> the
    /// stretch of edge they leave from, in world units.
    /// </summary>
    public static ParticleEmitter Confetti(ParticleEmitter pe, float angle, float spread, Vector2 halfSize, int burst, float speedMin, float speedMax)
    {
        pe.Sprite = Build.Sprite("UI/Confetti");
        pe.MaxParticles = burst + 48;
        pe.Burst = burst; pe.Rate = 0;
        pe.AngleDegrees = angle; pe.SpreadDegrees = spread;
        pe.SpawnHalfSize = halfSize;
        pe.LifeMin = 2.6f; pe.LifeMax = 3.8f;
        pe.SpeedMin = speedMin; pe.SpeedMax = speedMax;
        pe.SizeStart = 0.3f; pe.SizeEnd = 0.3f;
        pe.Aspect = 0.62f;
        pe.Palette = ConfettiColours;
        // Solid paper: it only fades in the last moments of its fall.
        pe.ColorStart = Color.White; pe.ColorEnd = Color.White.WithAlpha(0f);
        pe.FadeTail = 0.15f;
        pe.Gravity = new Vector2(0, -9f);
        pe.Drag = 1.7f;
        pe.Flutter = 1.8f;
        pe.SpinMax = 300f;
        return pe;
    }

    public static readonly Color[] ConfettiColours =
    [
        Color.Hex("#f49a8a"), Color.Hex("#ffe08a"), Color.Hex("#9cc9a5"), Color.Hex("#a9d4ee"), Color.Hex("#c9b8e8"),
        Color.Hex("#f7b7c5"), Color.Hex("#ffc9a8"), Color.Hex("#f0c35e"), Color.Hex("#80b8db"),
    ];
}
