using System.Text;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A run of one span's text on a line.</summary>
internal readonly record struct LaidPiece(int Span, string Text);

internal sealed class LaidLine
{
    public List<LaidPiece> Pieces { get; } = [];
    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; set; }
}

/// <summary>
/// Breaks styled text into lines: at newlines, and between words when a line would pass the wrap
/// width. The work grows with the length of the text, not its square, however long a word is.
/// </summary>
internal static class TextLayout
{
    /// <param name="measure">Advance width of a piece of text in a span's style.</param>
    /// <param name="maxWidth">Wrap width; 0 or less for no wrapping.</param>
    public static List<LaidLine> Wrap(IReadOnlyList<TextSpan> spans, Func<int, string, float> measure, float maxWidth)
    {
        var lines = new List<LaidLine>();
        // The line being built: pieces grow in builders, so many small words cost no copies.
        var pieces = new List<(int span, StringBuilder text)>();
        float x = 0f, trailing = 0f;
        bool hasWord = false, wrapped = false;

        void EndLine()
        {
            var line = new LaidLine { Width = x - trailing };
            // Spaces that end a line are not drawn.
            while (pieces.Count > 0)
            {
                var sb = pieces[^1].text;
                int end = sb.Length;
                while (end > 0 && sb[end - 1] is ' ' or '\t') end--;
                if (end > 0) { sb.Length = end; break; }
                pieces.RemoveAt(pieces.Count - 1);
            }
            foreach (var (span, sb) in pieces) line.Pieces.Add(new LaidPiece(span, sb.ToString()));
            lines.Add(line);
            pieces.Clear();
            x = 0f; trailing = 0f; hasWord = false;
        }

        void Add(int span, string text, int start, int length, float w, bool space)
        {
            if (pieces.Count > 0 && pieces[^1].span == span) pieces[^1].text.Append(text, start, length);
            else pieces.Add((span, new StringBuilder().Append(text, start, length)));
            x += w;
            trailing = space ? trailing + w : 0f;
            if (!space) hasWord = true;
        }

        for (int s = 0; s < spans.Count; s++)
        {
            foreach (var token in Tokens(spans[s].Text))
            {
                if (token == "\n") { EndLine(); wrapped = false; continue; }
                bool space = token[0] == ' ' || token[0] == '\t';
                float w = measure(s, token);
                if (space)
                {
                    if (wrapped && !hasWord) continue;  // a wrapped line starts at its first word
                    Add(s, token, 0, token.Length, w, true);
                    continue;
                }
                if (maxWidth > 0f && hasWord && x + w > maxWidth)
                {
                    EndLine();
                    wrapped = true;
                }
                if (maxWidth <= 0f || w <= maxWidth - x || token.Length <= 1)
                {
                    Add(s, token, 0, token.Length, w, false);
                    continue;
                }
                // A word wider than the line is broken where it must, one line's worth at a time.
                int at = 0, hint = 1;
                while (true)
                {
                    var (fit, fitWidth) = LongestFit(token, at, maxWidth - x, hint, t => measure(s, t));
                    hint = fit;
                    Add(s, token, at, fit, fitWidth, false);
                    at += fit;
                    if (at >= token.Length) break;
                    EndLine();
                    wrapped = true;
                }
            }
        }
        EndLine();
        return lines;
    }

    /// <summary>
    /// The most characters from <paramref name="start"/> that fit in <paramref name="room"/> (at
    /// least one), and their width. The search starts at <paramref name="hint"/> (the last line's
    /// answer: lines of one long word hold about as much), steps up in doubling strides and then
    /// halves, so only pieces near the answer are measured and a very long word costs about its
    /// length, not its square.
    /// </summary>
    private static (int length, float width) LongestFit(string text, int start, float room, int hint, Func<string, float> measure)
    {
        int remaining = text.Length - start;
        float Width(int n) => measure(text.Substring(start, n));
        int n0 = Math.Clamp(hint, 1, remaining);
        int good = 0, bad = remaining + 1;
        float goodWidth = 0f;
        float w = Width(n0);
        if (w <= room) { good = n0; goodWidth = w; } else bad = n0;
        if (bad > remaining)
            for (int step = 1; ; step *= 2)
            {
                if (good == remaining) return (good, goodWidth);
                int n = Math.Min(good + step, remaining);
                w = Width(n);
                if (w > room) { bad = n; break; }
                good = n; goodWidth = w;
            }
        while (bad - good > 1)
        {
            int mid = good + (bad - good) / 2;
            w = Width(mid);
            if (w > room) bad = mid; else { good = mid; goodWidth = w; }
        }
        return good > 0 ? (good, goodWidth) : (1, Width(1));
    }

    private static IEnumerable<string> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { i++; yield return "\n"; continue; }
            int start = i;
            bool space = c == ' ' || c == '\t';
            while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ' || text[i] == '\t') == space) i++;
            yield return text[start..i];
        }
    }
}
