using System.Xml.Linq;

namespace TidyRooms.Game.Tests.Room;

/// <summary>
/// `opacity` draws its element through an offscreen layer of its own; on a room background a few
/// dozen of them cost tens of milliseconds, so a shape that paints only a fill or only a stroke
/// there takes fill-opacity or stroke-opacity instead.
/// </summary>
public class LayerOpacityTests
{
    private static readonly string[] Shapes = ["path", "rect", "circle", "ellipse", "line", "polyline", "polygon"];

    /// <summary>Shapes that set `opacity` but paint only one of fill and stroke, as "tag#n" in file order.</summary>
    internal static List<string> SinglePaintWithOpacity(XElement root)
    {
        var found = new List<string>();
        int n = 0;
        void Walk(XElement el, string fill, string stroke)
        {
            string name = el.Name.LocalName;
            if (name is "defs" or "clipPath" or "mask" or "linearGradient" or "radialGradient" or "pattern") return;
            var style = Style(el);
            fill = Prop(el, style, "fill") ?? fill;
            stroke = Prop(el, style, "stroke") ?? stroke;
            if (Shapes.Contains(name))
            {
                n++;
                if (Prop(el, style, "opacity") != null && (fill == "none") != (stroke == "none")) found.Add($"{name}#{n}");
            }
            foreach (var c in el.Elements()) Walk(c, fill, stroke);
        }
        Walk(root, "black", "none");
        return found;
    }

    private static Dictionary<string, string> Style(XElement el) =>
        ((string?)el.Attribute("style") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':', 2)).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim());

    private static string? Prop(XElement el, Dictionary<string, string> style, string name) =>
        style.TryGetValue(name, out var v) ? v : ((string?)el.Attribute(name))?.Trim();

    [Theory]
    [InlineData("""<path d="M0 0 L9 9 Z" fill="#fff" opacity="0.5"/>""", "path#1")]
    [InlineData("""<path d="M0 0 L9 9" fill="none" stroke="#fff" opacity="0.5"/>""", "path#1")]
    [InlineData("""<g stroke="#fff" fill="none"><rect width="4" height="4"/><circle r="3" style="opacity: 0.4"/></g>""", "circle#2")]
    [InlineData("""<g fill="#fff" stroke="#000"><rect width="4" height="4" opacity="0.5"/></g>""", "")]
    [InlineData("""<g opacity="0.5"><rect width="4" height="4" fill="#fff"/></g>""", "")]
    [InlineData("""<rect width="4" height="4" fill="#fff" fill-opacity="0.5"/>""", "")]
    [InlineData("""<defs><clipPath id="c"><rect width="4" height="4" opacity="0.5"/></clipPath></defs>""", "")]
    public void Finds_single_paint_shapes_that_set_opacity(string body, string expected)
    {
        var root = XElement.Parse($"""<svg xmlns="http://www.w3.org/2000/svg">{body}</svg>""");
        Assert.Equal(expected, string.Join(' ', SinglePaintWithOpacity(root)));
    }

    [Fact]
    public void No_room_background_gives_a_single_paint_shape_its_own_layer()
    {
        var files = Directory.GetFiles(Path.Combine(TestGame.AssetRoot, "BGCompressed"), "*.svg");
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.Empty(SinglePaintWithOpacity(XDocument.Load(f).Root!).Select(s => $"{Path.GetFileName(f)}: {s}")));
    }
}
