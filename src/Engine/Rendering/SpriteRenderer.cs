namespace TidyRooms.Engine.Rendering;

/// <summary>Draws a sprite at its node, on a named sorting layer.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    /// <summary>Draws the sprite mirrored left to right about its pivot.</summary>
    public bool FlipX { get; set; }
    internal override bool WantsUpdate => false;
}
