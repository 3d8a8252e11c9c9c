using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>Small helpers that keep the scene builders readable. Positions are reference pixels, y up.</summary>
public static class Build
{
    public static readonly Color Ink = Color.Hex("#5b4033");
    public static readonly Color Cream = Color.Hex("#fff4e0");
    /// <summary>Titles on the cream screens: a rose dark enough to read.</summary>
    public static readonly Color Rose = Color.Hex("#b04a68");

    public static Sprite Sprite(string path) => Runtime.Current.Resources.LoadSprite(path);

    /// <summary>A UI node with a rectangle, anchored at <paramref name="anchor"/> of its parent.</summary>
    public static Node Rect(Node parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var n = new Node(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return n;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static Node Fill(Node parent, string name)
    {
        var n = new Node(name, parent);
        n.AddComponent<RectTransform>().Stretch();
        return n;
    }

    public static UIImage Image(Node parent, string name, Vector2 pos, Vector2 size, string? sprite, Vector2? anchor = null, bool raycast = false)
    {
        var n = Rect(parent, name, pos, size, anchor);
        var img = n.AddComponent<UIImage>();
        if (sprite != null) img.Sprite = Sprite(sprite);
        img.RaycastTarget = raycast;
        return img;
    }

    public static UIImage Panel(Node parent, string name, Vector2 pos, Vector2 size, string sprite = "UI/Panel", Vector2? anchor = null)
    {
        var img = Image(parent, name, pos, size, sprite, anchor);
        img.Fill = ImageFill.Sliced;
        return img;
    }

    /// <summary>A label showing <paramref name="text"/>, a catalogue text (or a figure), made again when the language changes.</summary>
    public static UILabel Label(Node parent, string name, Say text, Vector2 pos, Vector2 size, float fontSize,
        Color? color = null, bool bold = true, TextAlign align = TextAlign.Center, Vector2? anchor = null)
    {
        var n = Rect(parent, name, pos, size, anchor);
        var l = n.AddComponent<UILabel>();
        l.Source = text;
        l.FontSize = fontSize;
        l.Bold = bold;
        l.Color = color ?? Ink;
        l.Align = align;
        return l;
    }

    /// <summary>A round or pill button with an icon, its click bound to an operation of <paramref name="target"/>.</summary>
    public static UIButton Button(Node parent, string name, Vector2 pos, Vector2 size, string background, string? icon,
        Node? target, string? operation, Vector2? anchor = null, object? arg = null)
    {
        var bg = Image(parent, name, pos, size, background, anchor, raycast: true);
        if (background.Contains("Pill", StringComparison.Ordinal)) bg.Fill = ImageFill.Sliced;
        var b = bg.Node.AddComponent<UIButton>();
        if (icon != null) Image(bg.Node, "Icon", Vector2.Zero, size * 0.62f, icon).PreserveAspect = true;
        if (target != null && operation != null) b.Bind(target, operation, arg);
        return b;
    }

    /// <summary>A pill button with a text caption.</summary>
    public static UIButton TextButton(Node parent, string name, Say caption, Vector2 pos, Vector2 size, Node? target,
        string? operation, string background = "UI/PillGreen", Vector2? anchor = null, float fontSize = 30, object? arg = null)
    {
        var b = Button(parent, name, pos, size, background, null, target, operation, anchor, arg);
        // Dark text on the pastel reads; white on it did not.
        var l = Label(b.Node, "Text", caption, new Vector2(0, 3), size - new Vector2(36, 12), fontSize, Ink);
        l.ShadowColor = Color.White.WithAlpha(0.45f);
        return b;
    }
}
