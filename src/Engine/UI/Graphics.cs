using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.UI;

/// <summary>Something drawn in a UI rectangle; a raycast target catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    internal override bool WantsUpdate => false;

    private RectTransform? _rect;
    public RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
}

public enum ImageFill : byte { Simple, Sliced, Horizontal, Vertical }

/// <summary>A sprite (or a plain colour when it has none) stretched over its rectangle.</summary>
public sealed class UIImage : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageFill Fill { get; set; } = ImageFill.Simple;
    /// <summary>0..1: how much of a Horizontal or Vertical fill shows.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Scale of nine-slice borders relative to design pixels.</summary>
    public float BorderScale { get; set; } = 1f;
}

/// <summary>
/// Makes a label's text. A label keeps its source so the text can be made again when what it
/// depends on changes under it (the player's language).
/// </summary>
public interface ITextSource
{
    string Make();
}

/// <summary>Text, rasterised by the host and redrawn only when text, size or weight change.</summary>
public sealed class UILabel : Graphic
{
    private string _text = "";
    private TextRun? _run;
    private ITextSource? _source;

    /// <summary>Longest text a label shows; more is cut, so text from outside (settings, translations) cannot make a label huge.</summary>
    public const int MaxTextLength = 2000;

    public UILabel() { RaycastTarget = false; }

    /// <summary>Setting the text directly lets go of the <see cref="Source"/>.</summary>
    public string Text
    {
        get => _text;
        set { _source = null; _text = Cap(value ?? ""); }
    }

    /// <summary>Where the text comes from; setting it makes the text at once.</summary>
    public ITextSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            if (value != null) _text = Cap(value.Make());
        }
    }

    /// <summary>Makes the text again from its source (after a change of language); no source, no change.</summary>
    public void Remake()
    {
        if (_source != null) _text = Cap(_source.Make());
    }

    private static string Cap(string text)
    {
        if (text.Length <= MaxTextLength) return text;
        int keep = MaxTextLength - 1;
        if (char.IsHighSurrogate(text[keep - 1])) keep--; // never half a character
        return string.Concat(text.AsSpan(0, keep), "…");
    }

    public float FontSize { get; set; } = 28f;
    /// <summary>Every label's size is multiplied by this (the player's text-size choice).</summary>
    public static float TextScale { get; set; } = 1f;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrink the text until it fits the rectangle (after wrapping).</summary>
    public bool ShrinkToFit { get; set; } = true;
    /// <summary>A soft drop shadow under the text; alpha 0 for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -2);

    /// <summary>The run for the current text; a new one only after a change, so the host's cache holds.</summary>
    public TextRun Run
    {
        get
        {
            var box = Rect.Size;
            float wrap = Wrap ? box.X : 0f;
            float size = FontSize * TextScale;
            float bw = ShrinkToFit ? box.X : 0f, bh = ShrinkToFit ? box.Y : 0f;
            if (_run == null || !_run.SameAs(_text, size, Bold, wrap, bw, bh)) _run = new TextRun(_text, size, Bold, wrap, bw, bh);
            return _run;
        }
    }
}

/// <summary>Clips the drawing and the pointer of its children to its rectangle.</summary>
public sealed class UIMask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;
    internal override bool WantsUpdate => false;
}

/// <summary>Fades a UI subtree and decides whether its graphics catch the pointer.</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    internal override bool WantsUpdate => false;
}

/// <summary>Puts the UI below it on a sorting layer of its own (like a nested canvas with its own order).</summary>
public sealed class SortGroup : Component
{
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }
    internal override bool WantsUpdate => false;
}
