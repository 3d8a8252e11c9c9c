/*
 * Tests several engine services from the outside: opening web addresses, loading drawings with
 * their marked geometry, and carrying on after a component throws. A NullPlatform lists in
 * OpenedUrls what was handed over, and Log.Capture collects the lines a test then counts. The
 * drawing tests write small SVG files into a temporary folder, point a ResourceLoader at it and
 * delete it in a finally block, as this class has no Dispose.
 */
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine.Tests;

public class ServicesTests
{
    /// <summary>Text as it might come from the settings, and what the opener is handed (null: refused before it).</summary>
    [Theory]
    [InlineData("https://example.org/tidy", "https://example.org/tidy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    [InlineData("https://example.org/a\tb", "https://example.org/a%09b")]
    [InlineData("https://example.org/\0x", "https://example.org/%00x")]
    [InlineData("https://example.org/?q=\"x\"", "https://example.org/?q=%22x%22")]
    [InlineData("  https://example.org/  ", "https://example.org/")]
    [InlineData("https://exa\r\nmple.org/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org; rm -rf ~", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_parsed_web_addresses_reach_the_opener_and_in_their_escaped_form(string text, string? handedOver)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        var platform = new NullPlatform();
        // A null handedOver means parsing must fail, so OpenUrl is not called and the list stays
        // empty. Otherwise the opener must get the escaped form: a space inside the path arrives
        // as %20 and a tab as %09, while spaces around the text are dropped.
        Assert.Equal(handedOver != null, Urls.TryParseWebAddress(text, out var uri));
        if (uri != null) Assert.True(platform.OpenUrl(uri));
        Assert.Equal(handedOver != null ? [handedOver] : [], platform.OpenedUrls);
        Assert.DoesNotContain(platform.OpenedUrls, u => u.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)));
    }

    [ExpectsWarningLines]
    [Fact]
    public void An_address_of_another_kind_is_refused_by_the_opener_itself()
    {
        var platform = new NullPlatform();
        using var log = Log.Capture();
        // These Uri objects skip TryParseWebAddress, so the refusal has to come from OpenUrl. The
        // relative one is a case of its own because reading Scheme on a relative Uri throws; here
        // the answer must be false and a log line.
        Assert.False(platform.OpenUrl(new Uri("file:///etc/passwd")));
        Assert.False(platform.OpenUrl(new Uri("relative/page", UriKind.Relative)));
        Assert.Empty(platform.OpenedUrls);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_sprite_is_a_visible_placeholder_reported_once_and_a_drawings_marked_points_and_surfaces_are_read_never_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-res").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Here.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20" data-pivot="0.5 0"><g id="anchors"><circle id="A1" cx="5" cy="6" r="2"/></g><g id="surfaces" fill="none"><polygon id="floor" points="0,10 40,10 40,20 0,20"/><line id="top-bed" x1="2" y1="8" x2="30" y2="7.5"/></g></svg>""");
            var loader = new ResourceLoader(dir);
            // At 10 pixels per unit the 40 by 20 drawing must measure 4 by 2 units below.
            loader.SetPixelsPerUnit("", 10);
            using var expected = Log.ExpectWarning("Missing resource: Items/Nowhere");
            using var log = Log.Capture();
            var missing = loader.LoadSprite("Items/Nowhere");
            // The second request for the same missing path must add no further log line.
            loader.LoadSprite("Items/Nowhere");
            Assert.True(missing.IsPlaceholder);
            Assert.Single(log.Lines, l => l == "Missing resource: Items/Nowhere");

            var here = loader.LoadSprite("Here");
            Assert.False(here.IsPlaceholder);
            Assert.Equal(new System.Numerics.Vector2(4, 2), here.LocalSize);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), here.Pivot);
            var anchor = Assert.Single(loader.Info("Here")!.Anchors);
            // Marked points stay in the drawing's own coordinates: the circle at 5, 6 is not
            // divided by 10 as LocalSize is.
            Assert.Equal(("A1", new System.Numerics.Vector2(5, 6)), anchor);
            var surfaces = loader.Info("Here")!.Surfaces;
            Assert.Equal(["floor", "top-bed"], surfaces.Select(x => x.Id));
            // A polygon reads as closed with its four corners, a line as open with its two ends.
            Assert.True(surfaces[0].Closed);
            Assert.Equal(new System.Numerics.Vector2[] { new(0, 10), new(40, 10), new(40, 20), new(0, 20) }, surfaces[0].Points);
            Assert.False(surfaces[1].Closed);
            Assert.Equal(new System.Numerics.Vector2[] { new(2, 8), new(30, 7.5f) }, surfaces[1].Points);
            var drawn = SvgInfo.DrawableText(Path.Combine(dir, "Here.svg"));
            Assert.DoesNotContain("anchors", drawn);
            Assert.DoesNotContain("surfaces", drawn);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Reading_every_picture_ahead_serves_its_paths_and_fallbacks_and_reports_a_broken_file_once()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-res").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Items", "Common"));
            File.WriteAllText(Path.Combine(dir, "Items", "Common", "Lamp.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"/>""");
            File.WriteAllText(Path.Combine(dir, "Broken.svg"), "<svg");
            var loader = new ResourceLoader(dir);
            // The prefix "Items/Room1/" is 12 characters long, so Items/Room1/Lamp becomes
            // Items/Common/Lamp; null means this rule offers no substitute.
            loader.AddFallback(p => p.StartsWith("Items/Room1/", StringComparison.Ordinal) ? "Items/Common/" + p[12..] : null);
            using var expected = Log.ExpectWarning("Resource Broken could not be read");
            using var log = Log.Capture();
            loader.ReadAllInfo();
            // ReadAllInfo has already met the broken file, so asking for it again must give null
            // without a second log line.
            Assert.Null(loader.Info("Broken"));
            Assert.Single(log.Lines, l => l.StartsWith("Resource Broken could not be read", StringComparison.Ordinal));
            var lamp = loader.Info("Items/Common/Lamp");
            Assert.Equal(new System.Numerics.Vector2(40, 20), lamp!.Size);
            // Assert.Same demands the very object already read, so the fallback path may not
            // produce a second copy.
            Assert.Same(lamp, loader.Info("Items/Room1/Lamp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    private sealed class Faulty : Component
    {
        public int Updates;
        /// <summary>
        /// Counting before the throw includes the failing first call, so three steps give 3 only if
        /// the later two still arrive.
        /// </summary>
        protected internal override void Update() { Updates++; if (Updates == 1) throw new InvalidOperationException("broken"); }
    }

    [Fact]
    public void A_component_that_throws_is_logged_with_its_node_and_keeps_being_called()
    {
        var w = new World();
        var n = new Node("Lamp", w.Add("Room"));
        var f = n.AddComponent<Faulty>();
        using var expected = Log.ExpectWarning("Faulty.Update on Room/Lamp failed");
        using var log = Log.Capture();
        w.Step(3);
        Assert.Contains(log.Lines, l => l.Contains("Room/Lamp") && l.Contains("broken"));
        Assert.Equal(3, f.Updates);
    }
}
