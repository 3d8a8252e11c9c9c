/*
 * Measures the outline of each item drawing from its SVG and checks how wide it appears at the
 * sizes the rooms use. DrawnSizes goes through the item tables of all catalogue rooms and gathers,
 * per file, the smallest and largest scale. OutlineWidth flattens a drawing into stroked shapes
 * through Walk and picks the widest ink line that is not a tube edge. The main test multiplies the
 * two, converts to screen pixels and lists every drawing outside the limits; the theory checks
 * OutlineWidth on small hand-written drawings.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using TidyRooms.Data;
using TidyRooms.Engine.Resources;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Scenes;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Every item's outline shows between 2.2 and 4.5 pixels wide in a 720-pixel-high window.</summary>
[Collection(ItemsDataState.Name)]
public partial class LineWeightTests
{
    private const float Thinnest = 2.2f, Thickest = 4.5f;
    /// <summary>
    /// Kept in lower case because Walk lower-cases stroke colours before they are compared with it.
    /// </summary>
    private const string Ink = "#5b4033";

    /// <summary>
    /// The outline of a drawing in its own pixels: the widest opaque dark-brown line, leaving out the
    /// edges of tubes (a thick brown line drawn again on top, thinner, in a colour).
    /// </summary>
    internal static float OutlineWidth(string file)
    {
        var root = XDocument.Load(file).Root!;
        var vb = Numbers(root.Attribute("viewBox")!.Value);
        // Pixels per viewBox unit: a width of 200 over a viewBox 100 wide gives 2. Without a width
        // attribute one unit counts as one pixel.
        float unit = root.Attribute("width") is { } w ? Num(w.Value) / vb[2] : 1f;
        var shapes = new List<(string Stroke, float Width, string Geometry)>();
        Walk(root, unit, null, 1f, 1f, shapes);
        float widest = 0f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Stroke != Ink) continue;
            bool tube = shapes.Skip(i + 1).Any(o => o.Geometry == s.Geometry && o.Stroke is not ("none" or Ink) && o.Width < s.Width);
            if (!tube) widest = MathF.Max(widest, s.Width);
        }
        return widest;
    }

    /// <summary>
    /// Scale, stroke, width and opacity are passed by value, so a child inherits what its ancestors
    /// set while siblings do not affect each other. Shapes are added in document order, which the
    /// tube test relies on.
    /// </summary>
    private static void Walk(XElement el, float scale, string? stroke, float width, float opacity, List<(string, float, string)> shapes)
    {
        string name = el.Name.LocalName;
        if (name is "defs" or "clipPath" or "linearGradient" or "radialGradient" || (string?)el.Attribute("id") == "anchors") return;
        // Scales multiply down the tree: a unit of 2, a group scaled by 2 and a stroke width of
        // 1.5 give 2 × 2 × 1.5 = 6 pixels.
        scale *= TransformScale((string?)el.Attribute("transform"));
        stroke = ((string?)el.Attribute("stroke"))?.ToLowerInvariant() ?? stroke;
        if (el.Attribute("stroke-width") is { } sw) width = Num(sw.Value);
        foreach (var o in new[] { "opacity", "stroke-opacity" })
            if (el.Attribute(o) is { } a) opacity *= Num(a.Value);
        // The "or" list belongs to the name pattern alone, so the stroke and opacity conditions
        // apply to each of the shape names. Opacity is the product over all ancestors, so a line
        // inside a faded group drops out too.
        if (name is "path" or "rect" or "circle" or "ellipse" or "line" or "polyline" or "polygon" && stroke is { } s && s != "none" && opacity >= 0.99f)
        {
            // Two shapes match only if the element name and all these attributes are equal as
            // text. The separators keep a missing attribute from shifting its neighbours, and the
            // shape's own transform is part of the key.
            var geometry = name + string.Join('|', new[] { "d", "x", "y", "width", "height", "cx", "cy", "r", "rx", "ry", "x1", "y1", "x2", "y2", "points", "transform" }
                .Select(k => (string?)el.Attribute(k) ?? ""));
            shapes.Add((s, width * scale, geometry));
        }
        foreach (var c in el.Elements()) Walk(c, scale, stroke, width, opacity, shapes);
    }

    /// <summary>How much a transform scales lengths (the square root of its area factor).</summary>
    internal static float TransformScale(string? transform)
    {
        if (string.IsNullOrWhiteSpace(transform)) return 1f;
        float s = 1f;
        foreach (Match m in TransformPart().Matches(transform))
        {
            var a = Numbers(m.Groups[2].Value);
            // scale(2) gives √(2 × 2) = 2 and scale(2 8) gives √16 = 4. A matrix uses its
            // determinant, so rotation and mirroring do not change the result; translate and
            // rotate count as 1.
            s *= m.Groups[1].Value switch
            {
                "scale" => MathF.Sqrt(MathF.Abs(a[0] * (a.Length > 1 ? a[1] : a[0]))),
                "matrix" => MathF.Sqrt(MathF.Abs(a[0] * a[3] - a[1] * a[2])),
                _ => 1f,
            };
        }
        return s;
    }

    [GeneratedRegex(@"(\w+)\s*\(([^)]*)\)")]
    private static partial Regex TransformPart();

    /// <summary>
    /// The invariant culture reads "2.5" the same on every machine. A value with a unit, such as
    /// "3px", throws a FormatException.
    /// </summary>
    private static float Num(string s) => float.Parse(s.Trim(), CultureInfo.InvariantCulture);
    private static float[] Numbers(string s) =>
        s.Split([' ', ',', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries).Select(Num).ToArray();

    /// <summary>Every drawing a room shows, with the smallest and largest table size it is drawn at.</summary>
    private static Dictionary<string, (float Min, float Max, List<string> Uses)> DrawnSizes()
    {
        var r = GameSetup.CreateResources(TestGame.AssetRoot);
        var sizes = new Dictionary<string, (float Min, float Max, List<string> Uses)>();
        void Add(int room, string path, float lo, float hi, string use)
        {
            var file = r.FindFile(path) ?? throw new Xunit.Sdk.XunitException($"{path} has no drawing");
            var files = new List<string> { file };
            // Child drawings are recorded at their parent's sizes, each under its own file, so
            // their outlines are checked separately.
            files.AddRange(r.ChildDrawings(path).Select(c => r.FindFile(c.Path)!));
            foreach (var f in files)
            {
                // A file seen for the first time starts at the largest float and 0, so its first
                // use sets both ends of the range.
                var (min, max, uses) = sizes.TryGetValue(f, out var v) ? v : (float.MaxValue, 0f, new List<string>());
                uses.Add($"room {room} {use} at {lo}..{hi}");
                sizes[f] = (MathF.Min(min, lo), MathF.Max(max, hi), uses);
            }
        }
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
        {
            ItemsData.Init(room);
            foreach (var (key, d) in ItemsData.TableOf(room)!)
            {
                var name = ItemsData.BaseName(key);
                // With unequal axis scales the smaller one gives the thinnest line and the larger
                // one the thickest.
                float lo = MathF.Min(d.SCALE.X, d.SCALE.Y), hi = MathF.Max(d.SCALE.X, d.SCALE.Y), f = d.END_SCALE_FACTOR;
                var looks = MessLook.AllPaths(room, name).ToList();
                // An item without mess drawings falls back to the drawing named after it in its
                // room's folder.
                if (looks.Count == 0) looks.Add($"Items/Room{room}/{name}");
                if (MessLook.TwinPath(room, key, r.Exists) is { } twin) looks.Add(twin);
                foreach (var p in looks) Add(room, p, lo, hi, key);
                // Tidy versions show at the end scale; those that shrink into a box are not looked at.
                if (f < 0.3f) continue;
                if (name.Contains("_A", StringComparison.Ordinal)) Add(room, $"Items/Room{room}/{ItemsData.BTemplateName(name)}", lo * f, hi * f, key + " tidy");
                foreach (var alt in d.PREFAB2.Split(';', StringSplitOptions.RemoveEmptyEntries)) Add(room, $"Items/Room{room}/{alt}", lo * f, hi * f, key + " as " + alt);
            }
        }
        return sizes;
    }

    [Fact]
    public void Every_items_outline_shows_between_2_2_and_4_5_pixels_at_720p()
    {
        var bad = new List<string>();
        var sizes = DrawnSizes();
        foreach (var (file, (min, max, uses)) in sizes.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            float w = OutlineWidth(file);
            if (w == 0f) continue; // no outline: cobweb threads and stains
            // The smallest size decides whether the line is too thin, the largest whether it is
            // too thick. The 0.005 margin below lets 2.196 pass as 2.2, in line with the two
            // decimals in the message.
            float thin = w * min / Templates.ItemPixelsPerUnit, thick = w * max / Templates.ItemPixelsPerUnit;
            if (thin < Thinnest - 0.005f || thick > Thickest + 0.005f)
                bad.Add($"{Path.GetRelativePath(TestGame.AssetRoot, file)}: outline {w} shows {thin:0.00}..{thick:0.00} px ({string.Join("; ", uses.Take(3))})");
        }
        // Guards against passing on too few drawings: with an empty list there would be nothing
        // bad to report.
        Assert.True(sizes.Count > 220, $"only {sizes.Count} drawings found");
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Theory]
    [InlineData("<svg viewBox='0 0 100 100' width='100'><path d='M0 0H9' stroke='#5b4033' stroke-width='3'/></svg>", 3f)]
    [InlineData("<svg viewBox='0 0 100 100' width='200'><g stroke='#5b4033' transform='translate(4 4) scale(2)'><path d='M0 0H9' stroke-width='1.5'/></g></svg>", 6f)]
    [InlineData("<svg viewBox='0 0 100 100' width='100'><path d='M0 0H9' stroke='#5b4033' stroke-width='3' opacity='0.4'/></svg>", 0f)]
    [InlineData("<svg viewBox='0 0 100 100' width='100'><path d='M0 0H9' stroke='#5b4033' stroke-width='9'/><path d='M0 0H9' stroke='#ffe08a' stroke-width='4'/><circle r='3' stroke='#5b4033' stroke-width='2.5'/></svg>", 2.5f)]
    public void The_outline_is_the_widest_opaque_ink_line_that_is_not_a_tube_edge(string svg, float expected)
    {
        // OutlineWidth takes a path, so each sample goes through a temporary file, deleted even
        // when the assertion fails.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, svg.Replace('\'', '"'));
            Assert.Equal(expected, OutlineWidth(file), 3);
        }
        finally { File.Delete(file); }
    }
}
