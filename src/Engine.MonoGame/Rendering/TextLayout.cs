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
        // The line being built. A piece is a stretch of one span's text, so a piece that is the
        // whole span (a label's usual case) is that span's own string, not a copy.
        LaidLine? line = null;
        int pieceSpan = -1, pieceStart = 0, pieceEnd = 0;
        float x = 0f, trailing = 0f;
        bool hasWord = false, wrapped = false;

        void EndPiece()
        {
            if (pieceSpan < 0) return;
            var text = spans[pieceSpan].Text;
            (line ??= new LaidLine()).Pieces.Add(new LaidPiece(pieceSpan, pieceStart == 0 && pieceEnd == text.Length ? text : text[pieceStart..pieceEnd]));
            pieceSpan = -1;
        }

        void EndLine()
        {
            line ??= new LaidLine();
            line.Width = x - trailing;
            // Spaces that end a line are not drawn.
            if (pieceSpan >= 0)
            {
                var text = spans[pieceSpan].Text;
                while (pieceEnd > pieceStart && text[pieceEnd - 1] is ' ' or '\t') pieceEnd--;
                if (pieceEnd == pieceStart) pieceSpan = -1;
            }
            EndPiece();
            while (pieceSpan < 0 && line.Pieces.Count > 0)
            {
                var last = line.Pieces[^1];
                var trimmed = last.Text.TrimEnd(' ', '\t');
                if (trimmed.Length > 0)
                {
                    if (trimmed.Length != last.Text.Length) line.Pieces[^1] = last with { Text = trimmed };
                    break;
                }
                line.Pieces.RemoveAt(line.Pieces.Count - 1);
            }
            lines.Add(line);
            line = null;
            x = 0f; trailing = 0f; hasWord = false;
        }

        void Add(int span, int start, int length, float w, bool space)
        {
            if (pieceSpan == span && pieceEnd == start) pieceEnd = start + length;
            else
            {
                EndPiece();
                (pieceSpan, pieceStart, pieceEnd) = (span, start, start + length);
            }
            x += w;
            trailing = space ? trailing + w : 0f;
            if (!space) hasWord = true;
        }

        for (int s = 0; s < spans.Count; s++)
        {
            var text = spans[s].Text;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\r') { i++; continue; }
                if (c == '\n') { i++; EndLine(); wrapped = false; continue; }
                int at = i;
                bool space = c == ' ' || c == '\t';
                while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ' || text[i] == '\t') == space) i++;
                int length = i - at;
                float w = measure(s, at == 0 && length == text.Length ? text : text.Substring(at, length));
                if (space)
                {
                    if (wrapped && !hasWord) continue;  // a wrapped line starts at its first word
                    Add(s, at, length, w, true);
                    continue;
                }
                if (maxWidth > 0f && hasWord && x + w > maxWidth)
                {
                    EndLine();
                    wrapped = true;
                }
                if (maxWidth <= 0f || w <= maxWidth - x || length <= 1)
                {
                    Add(s, at, length, w, false);
                    continue;
                }
                // A word wider than the line is broken where it must, one line's worth at a time.
                int from = at, end = at + length, hint = 1;
                while (true)
                {
                    var (fit, fitWidth) = LongestFit(text, from, end, maxWidth - x, hint, measure, s);
                    hint = fit;
                    Add(s, from, fit, fitWidth, false);
                    from += fit;
                    if (from >= end) break;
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
    private static (int length, float width) LongestFit(string text, int start, int end, float room, int hint, Func<int, string, float> measure, int span)
    {
        int remaining = end - start;
        float Width(int n) => measure(span, text.Substring(start, n));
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
}
