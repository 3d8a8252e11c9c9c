using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine.Tests;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/tidy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var platform = new NullPlatform();
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], platform.OpenedUrls);
    }

    [Fact]
    public void A_missing_sprite_is_a_visible_placeholder_reported_once()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-res").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Here.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20" data-pivot="0.5 0"><g id="anchors"><circle id="A1" cx="5" cy="6" r="2"/></g></svg>""");
            var loader = new ResourceLoader(dir);
            loader.SetPixelsPerUnit("", 10);
            using var log = Log.Capture();
            var missing = loader.LoadSprite("Items/Nowhere");
            loader.LoadSprite("Items/Nowhere");
            Assert.True(missing.IsPlaceholder);
            Assert.Single(log.Lines, l => l == "Missing resource: Items/Nowhere");

            var here = loader.LoadSprite("Here");
            Assert.False(here.IsPlaceholder);
            Assert.Equal(new System.Numerics.Vector2(4, 2), here.LocalSize);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), here.Pivot);
            var anchor = Assert.Single(loader.Info("Here")!.Anchors);
            Assert.Equal(("A1", new System.Numerics.Vector2(5, 6)), anchor);
            Assert.DoesNotContain("anchors", SvgInfo.DrawableText(Path.Combine(dir, "Here.svg")));
        }
        finally { Directory.Delete(dir, true); }
    }

    private sealed class Faulty : Component
    {
        public int Updates;
        protected internal override void Update() { Updates++; if (Updates == 1) throw new InvalidOperationException("broken"); }
    }

    [Fact]
    public void A_component_that_throws_is_logged_with_its_node_and_keeps_being_called()
    {
        var w = new World();
        var n = new Node("Lamp", w.Add("Room"));
        var f = n.AddComponent<Faulty>();
        using var log = Log.Capture();
        w.Step(3);
        Assert.Contains(log.Lines, l => l.Contains("Room/Lamp") && l.Contains("broken"));
        Assert.Equal(3, f.Updates);
    }
}
