using System.Globalization;
using System.Numerics;
using System.Xml;

namespace TidyRooms.Engine.Resources;

/// <summary>What the engine reads from an SVG without drawing it: size, pivot, order, borders and marked anchor points.</summary>
public sealed class SvgInfo
{
    public Vector2 Size { get; private init; }
    /// <summary>Top-left of the viewBox (anchors are measured from here).</summary>
    public Vector2 Origin { get; private init; }
    public Vector2 Pivot { get; private init; } = new(0.5f, 0.5f);
    public int Order { get; private init; }
    public Vector4 Border { get; private init; }
    /// <summary>data-slide: how far a drawer's drawing slides up to close, as a share of its height; 0 when it does not slide.</summary>
    public float Slide { get; private init; }
    /// <summary>Points of the group with id "anchors", by id, in file order, in viewBox coordinates (y down).</summary>
    public IReadOnlyList<(string Id, Vector2 Point)> Anchors { get; private init; } = [];
    /// <summary>
    /// Shapes of the group with id "surfaces", by id, in file order, in viewBox coordinates (y down):
    /// a polygon's corners (closed) or a line's two ends (open). Like the anchors, never drawn.
    /// </summary>
    public IReadOnlyList<SvgShape> Surfaces { get; private init; } = [];

    public static SvgInfo Read(string file)
    {
        using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        Vector2 size = default, origin = default, pivot = new(0.5f, 0.5f);
        Vector4 border = default;
        int order = 0;
        float slide = 0f;
        var anchors = new List<(string, Vector2)>();
        var surfaces = new List<SvgShape>();
        int anchorDepth = -1, surfaceDepth = -1;
        bool rootSeen = false;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == anchorDepth) anchorDepth = -1;
            if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == surfaceDepth) surfaceDepth = -1;
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (!rootSeen && reader.LocalName == "svg")
            {
                rootSeen = true;
                var vb = reader.GetAttribute("viewBox");
                float w = ParseLength(reader.GetAttribute("width")), h = ParseLength(reader.GetAttribute("height"));
                if (vb != null)
                {
                    var p = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(F).ToArray();
                    if (p.Length == 4) { origin = new Vector2(p[0], p[1]); if (w <= 0) w = p[2]; if (h <= 0) h = p[3]; }
                }
                size = new Vector2(w, h);
                if (reader.GetAttribute("data-pivot") is { } pv)
                {
                    var p = pv.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(F).ToArray();
                    if (p.Length == 2) pivot = new Vector2(p[0], p[1]);
                }
                if (reader.GetAttribute("data-order") is { } o) order = int.Parse(o, CultureInfo.InvariantCulture);
                if (reader.GetAttribute("data-slide") is { } sl) slide = F(sl);
                if (reader.GetAttribute("data-border") is { } b)
                {
                    var p = b.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(F).ToArray();
                    if (p.Length == 4) border = new Vector4(p[0], p[1], p[2], p[3]);
                }
                continue;
            }
            if (reader.LocalName == "g" && reader.GetAttribute("id") == "anchors" && !reader.IsEmptyElement)
            {
                anchorDepth = reader.Depth;
                continue;
            }
            if (reader.LocalName == "g" && reader.GetAttribute("id") == "surfaces" && !reader.IsEmptyElement)
            {
                surfaceDepth = reader.Depth;
                continue;
            }
            if (surfaceDepth >= 0 && reader.GetAttribute("id") is { } sid)
            {
                if (reader.LocalName is "polygon" or "polyline")
                {
                    var n = (reader.GetAttribute("points") ?? "").Split([' ', ',', '\n', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries).Select(F).ToArray();
                    var pts = new Vector2[n.Length / 2];
                    for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(n[2 * i], n[2 * i + 1]);
                    surfaces.Add(new SvgShape(sid, pts, reader.LocalName == "polygon"));
                }
                else if (reader.LocalName == "line")
                    surfaces.Add(new SvgShape(sid,
                        [new Vector2(F(reader.GetAttribute("x1") ?? "0"), F(reader.GetAttribute("y1") ?? "0")),
                         new Vector2(F(reader.GetAttribute("x2") ?? "0"), F(reader.GetAttribute("y2") ?? "0"))], false));
                continue;
            }
            if (anchorDepth >= 0 && reader.GetAttribute("id") is { } id)
            {
                float x = F(reader.GetAttribute("cx") ?? reader.GetAttribute("x") ?? "0");
                float y = F(reader.GetAttribute("cy") ?? reader.GetAttribute("y") ?? "0");
                anchors.Add((id, new Vector2(x, y)));
            }
        }
        return new SvgInfo { Size = size, Origin = origin, Pivot = pivot, Order = order, Border = border, Slide = slide, Anchors = anchors, Surfaces = surfaces };
    }

    /// <summary>
    /// Strict, unlike ParseLength: malformed text throws a FormatException, which Read lets through
    /// to its caller.
    /// </summary>
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 0 for anything but a plain or px number, so "24px" gives 24 while "100%" gives 0 and
    /// lets the viewBox decide.
    /// </summary>
    private static float ParseLength(string? s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>The SVG text without the anchors and surfaces groups, ready to rasterise.</summary>
    public static string DrawableText(string file)
    {
        using var stream = File.OpenRead(file);
        return DrawableText(stream);
    }

    public static string DrawableText(Stream svg)
    {
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(svg);
        var ns = new XmlNamespaceManager(doc.NameTable);
        ns.AddNamespace("s", "http://www.w3.org/2000/svg");
        foreach (XmlNode n in doc.SelectNodes("//s:g[@id='anchors'] | //g[@id='anchors'] | //s:g[@id='surfaces'] | //g[@id='surfaces']", ns)!.Cast<XmlNode>().ToArray())
            n.ParentNode?.RemoveChild(n);
        return doc.OuterXml;
    }
}

/// <summary>A marked shape of a drawing: its id and points (viewBox coordinates, y down); closed for a polygon.</summary>
public sealed record SvgShape(string Id, Vector2[] Points, bool Closed);
