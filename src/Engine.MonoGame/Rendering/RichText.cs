/*
 * Turns label text with inline tags into a flat list of styled spans, which TextLayout wraps and
 * TextRasterizer measures and draws. Parse makes one pass, gathering characters in a buffer and
 * closing a span at each tag it recognises, while depth counters and stacks hold the style in
 * force. A colour or size tag whose value TryColor or TrySize refuses stays in the text as
 * written. TextRasterizer asks HasMarkup first and skips Parse when the text has no angle bracket.
 */
using System.Globalization;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A piece of label text with one style. Size is in reference pixels; null keeps the label's.</summary>
internal readonly record struct TextSpan(string Text, Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>
/// The label markup the log helpers write: &lt;color=name|#hex&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;
/// and their closing tags. Anything else between angle brackets is shown as written.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.Hex("#00ffff"), ["black"] = Color.Hex("#000000"), ["blue"] = Color.Hex("#0000ff"),
        ["brown"] = Color.Hex("#a52a2a"), ["cyan"] = Color.Hex("#00ffff"), ["darkblue"] = Color.Hex("#0000a0"),
        ["fuchsia"] = Color.Hex("#ff00ff"), ["green"] = Color.Hex("#008000"), ["grey"] = Color.Hex("#808080"),
        ["gray"] = Color.Hex("#808080"), ["lightblue"] = Color.Hex("#add8e6"), ["lime"] = Color.Hex("#00ff00"),
        ["magenta"] = Color.Hex("#ff00ff"), ["maroon"] = Color.Hex("#800000"), ["navy"] = Color.Hex("#000080"),
        ["olive"] = Color.Hex("#808000"), ["orange"] = Color.Hex("#ffa500"), ["purple"] = Color.Hex("#800080"),
        ["red"] = Color.Hex("#ff0000"), ["silver"] = Color.Hex("#c0c0c0"), ["teal"] = Color.Hex("#008080"),
        ["white"] = Color.Hex("#ffffff"), ["yellow"] = Color.Hex("#ffff00"),
    };

    /// <summary>
    /// Only a cheap hint: "a &lt; b" also answers true, and Parse then returns it as one unchanged
    /// span.
    /// </summary>
    public static bool HasMarkup(string text) => text.Contains('<');

    /// <summary>
    /// Empty text gives an empty list. A tag left open lasts to the end of the text, and a closing
    /// tag with no opener is dropped without effect. When bold is true, no closing tag can turn it
    /// off.
    /// </summary>
    public static List<TextSpan> Parse(string text, bool bold)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int boldDepth = 0, italicDepth = 0;
        var sb = new System.Text.StringBuilder();

        // Must run before a tag changes the style, because it stamps the buffered text with the
        // style held at that moment. The empty check keeps adjacent tags from producing empty
        // spans.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null,
                bold || boldDepth > 0, italicDepth > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // With no '>' ahead this is -1 and the '<' is plain text. In "a < b <b>c" the first
            // '<' pairs with the only '>', giving the unknown tag " b <b".
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                var tag = text.AsSpan(i + 1, close - i - 1);
                bool handled = true;
                if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth++; }
                else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { Flush(); boldDepth = Math.Max(0, boldDepth - 1); }
                else if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { Flush(); italicDepth++; }
                else if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { Flush(); italicDepth = Math.Max(0, italicDepth - 1); }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { Flush(); if (colors.Count > 0) colors.Pop(); }
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { Flush(); if (sizes.Count > 0) sizes.Pop(); }
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(tag[6..]), out var c)) { Flush(); colors.Push(c); }
                else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && TrySize(Unquote(tag[5..]), out var s)) { Flush(); sizes.Push(s); }
                else handled = false;
                if (handled) { i = close + 1; continue; }
            }
            // After an unknown tag only the '<' is consumed, so a real tag further inside it is
            // still found.
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        // Strips one matching pair; the length test stops a lone quote from counting as both ends.
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                // Doubles each digit of the short forms: f80 becomes ff8800, and f80c becomes
                // ff8800cc.
                for (int k = 0; k < hex.Length; k++) wide[2 * k] = wide[2 * k + 1] = hex[k];
                hex = new string(wide);
            }
            // Checked before Color.Hex is called, so bad digits or lengths return false here.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
                return false;
            color = Color.Hex("#" + hex.ToString());
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }

    private static bool TrySize(ReadOnlySpan<char> value, out float size)
    {
        if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        // Invariant culture keeps "1.5" readable under any locale; the comparison refuses zero,
        // negatives and NaN.
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0;
    }
}
