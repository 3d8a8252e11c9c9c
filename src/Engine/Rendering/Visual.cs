using System.Numerics;

namespace TidyRooms.Engine.Rendering;

/// <summary>
/// Drawing-only state of a node and everything below it: an extra scale, turn and offset, an
/// alpha factor, a brightening and a drop shadow. Nothing here changes the node's transform,
/// colours, hit areas or anything the game logic reads; only what is drawn.
/// </summary>
public sealed class Visual : Component
{
    /// <summary>Scale about the node's origin, in the node's own axes.</summary>
    public Vector2 Scale = Vector2.One;
    /// <summary>Squash and stretch: x grows by it while y shrinks by it.</summary>
    public float Squash;
    /// <summary>Turn about the node's origin, degrees, counter-clockwise.</summary>
    public float Rotation;
    /// <summary>Shift in world units.</summary>
    public Vector2 Offset;
    /// <summary>Multiplies the alpha of every sprite, image and label drawn below.</summary>
    public float Alpha = 1f;
    /// <summary>0..1: light added over the drawings (an additive copy in <see cref="BrightColor"/>).</summary>
    public float Brightness;
    public Color BrightColor = Color.White;
    /// <summary>Light added while the pointer is over it, on top of <see cref="Brightness"/>.</summary>
    public float Highlight;
    /// <summary>0..1: opacity of a dark copy drawn under each sprite, shifted by <see cref="ShadowOffset"/>.</summary>
    public float ShadowAlpha;
    public Vector2 ShadowOffset = new(0.06f, -0.1f);
    /// <summary>How much larger than the drawing the shadow is.</summary>
    public float ShadowSpread = 1.04f;
    /// <summary>
    /// 0..1: opacity of a soft shadow where the node's own drawing stands, drawn with
    /// <see cref="ContactSprite"/> just under it, as wide as the drawing's visible part
    /// (<see cref="Sprite.DrawnRect"/>) and centred under its lowest edge. Nothing until the
    /// sprite's visible part is known.
    /// </summary>
    public float ContactShadow;
    public Sprite? ContactSprite;
    /// <summary>When set, the node and everything below are drawn only inside this world rectangle.</summary>
    public bool Clip;
    public Vector2 ClipMin, ClipMax;

    internal override bool WantsUpdate => false;

    internal bool MovesDrawing => Scale != Vector2.One || Squash != 0f || Rotation != 0f || Offset != Vector2.Zero;

    /// <summary>The world-space matrix that maps the node's drawn subtree to where it shows.</summary>
    public Matrix3x2 Extra()
    {
        var w = Node.WorldMatrix;
        var local = Matrix3x2.CreateScale(Scale.X * (1f + Squash), Scale.Y * (1f - Squash)) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f));
        var move = Matrix3x2.CreateTranslation(Offset);
        if (!Matrix3x2.Invert(w, out var inv)) return move;
        return inv * local * w * move;
    }

    /// <summary>Back to plain drawing.</summary>
    public void Reset()
    {
        Scale = Vector2.One; Squash = 0f; Rotation = 0f; Offset = Vector2.Zero; Alpha = 1f; Brightness = 0f; Highlight = 0f; ShadowAlpha = 0f;
    }

    /// <summary>The node's Visual, added on first use.</summary>
    public static Visual Of(Node node) => node.GetComponent<Visual>() ?? node.AddComponent<Visual>();
}
