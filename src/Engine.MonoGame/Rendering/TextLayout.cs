namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>A run of one span's text on a line.</summary>
internal readonly record struct LaidPiece(int Span, string Text);

internal sealed class LaidLine
{
    public List<LaidPiece> Pieces { get; } = [];
    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; set; }
}

/// <summary>Breaks styled text into lines: at newlines, and between words when a line would pass the wrap width.</summary>
internal static class TextLayout
{
    /// <param name="measure">Advance width of a piece of text in a span's style.</param>
    /// <param name="maxWidth">Wrap width; 0 or less for no wrapping.</param>
    public static List<LaidLine> Wrap(IReadOnlyList<TextSpan> spans, Func<int, string, float> measure, float maxWidth)
    {
        var lines = new List<LaidLine>();
        var line = new LaidLine();
        float x = 0f, trailing = 0f;
        bool hasWord = false, wrapped = false;

        void EndLine()
        {
            line.Width = x - trailing;
            // Spaces that end a line are not drawn.
            while (line.Pieces.Count > 0)
            {
                var last = line.Pieces[^1];
                var trimmed = last.Text.TrimEnd(' ', '\t');
                if (trimmed.Length > 0) { line.Pieces[^1] = last with { Text = trimmed }; break; }
                line.Pieces.RemoveAt(line.Pieces.Count - 1);
            }
            lines.Add(line);
            line = new LaidLine();
            x = 0f; trailing = 0f; hasWord = false;
        }

        void Add(int span, string text, float w, bool space)
        {
            if (line.Pieces.Count > 0 && line.Pieces[^1].Span == span)
                line.Pieces[^1] = new LaidPiece(span, line.Pieces[^1].Text + text);
            else line.Pieces.Add(new LaidPiece(span, text));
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
                    Add(s, token, w, true);
                    continue;
                }
                if (maxWidth > 0f && hasWord && x + w > maxWidth)
                {
                    EndLine();
                    wrapped = true;
                }
                string rest = token;
                while (maxWidth > 0f && w > maxWidth - x && rest.Length > 1)
                {
                    // A word wider than the line is broken where it must.
                    int fit = 1;
                    while (fit < rest.Length && measure(s, rest[..(fit + 1)]) <= maxWidth - x) fit++;
                    Add(s, rest[..fit], measure(s, rest[..fit]), false);
                    EndLine();
                    wrapped = true;
                    rest = rest[fit..];
                    w = measure(s, rest);
                }
                Add(s, rest, w, false);
            }
        }
        EndLine();
        return lines;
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
