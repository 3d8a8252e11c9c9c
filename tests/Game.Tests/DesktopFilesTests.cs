using System.Diagnostics;
using System.Xml.Linq;
using TidyRooms.Game.Tests.Window;
using TidyRooms.Engine.Platform;
using TidyRooms.Platform;

namespace TidyRooms.Game.Tests;

/// <summary>The menu entry and the software-centre metadata pass the desktop's own validators.</summary>
public class DesktopFilesTests
{
    private static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "desktop");
    private static string DesktopFile => Path.Combine(Dir, AppInfo.AppId + ".desktop");
    private static string Metainfo => Path.Combine(Dir, AppInfo.AppId + ".metainfo.xml");

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TidyRooms.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var path = WindowRun.FindOnPath(tool)
            ?? throw new InvalidOperationException($"{tool} is missing: install desktop-file-utils and appstream (see the README)");
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{tool} did not finish");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_file_are_valid()
    {
        var (code, output) = Run("desktop-file-validate", DesktopFile);
        Assert.True(code == 0 && !output.Contains("error", StringComparison.OrdinalIgnoreCase), output);
        (code, output) = Run("appstreamcli", "validate", "--no-net", "--pedantic", Metainfo);
        Assert.True(code == 0, output);
        // Every note left is one docs/PACKAGING.md explains.
        string[] explained = ["cid-maybe-not-rdns", "cid-contains-uppercase-letter", "unknown-tag developer", "developer-name-tag-deprecated"];
        var notes = output.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, "^[EWIP]: ")).ToList();
        Assert.All(notes, n => Assert.Contains(explained, e => System.Text.RegularExpressions.Regex.IsMatch(n, $@":\d+: {System.Text.RegularExpressions.Regex.Escape(e)}( |$)")));
    }

    [Fact]
    public void The_metainfo_s_releases_are_the_news_file_s_and_it_has_what_a_store_page_shows()
    {
        var xml = XDocument.Load(Metainfo).Root!;
        var news = File.ReadAllLines(Path.Combine(RepoRoot(), "NEWS"));
        var heads = news.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^(\S+) \((\d{4}-\d\d-\d\d)\)$")).Where(m => m.Success).ToList();
        var releases = xml.Element("releases")!.Elements("release").ToList();
        Assert.Equal(heads.Select(m => (m.Groups[1].Value, m.Groups[2].Value)), releases.Select(r => ((string)r.Attribute("version")!, (string)r.Attribute("date")!)));
        Assert.Equal(news.Count(l => l.StartsWith("- ", StringComparison.Ordinal)), releases.Sum(r => r.Descendants("li").Count()));
        Assert.InRange(xml.Element("summary")!.Value.Length, 25, 40);
        var shots = xml.Element("screenshots")!.Elements("screenshot").ToList();
        Assert.Equal(4, shots.Count);
        Assert.All(shots, s =>
        {
            Assert.False(string.IsNullOrWhiteSpace(s.Element("caption")?.Value));
            Assert.StartsWith(AppInfo.ProjectUrl + "screenshots/" + AppInfo.Version + "/", s.Element("image")!.Value);
        });
        var controls = xml.Elements().Where(e => e.Name.LocalName is "supports" or "recommends").SelectMany(e => e.Elements("control")).Select(c => c.Value);
        Assert.Equal(["gamepad", "keyboard", "pointing"], controls.Order());
        Assert.Equal("oars-1.1", (string?)xml.Element("content_rating")?.Attribute("type"));
        Assert.False(string.IsNullOrEmpty((string?)xml.Element("developer")?.Attribute("id")));
        Assert.Equal("tidyrooms", xml.Element("provides")?.Element("binary")?.Value);
    }

    [Fact]
    public void They_name_the_game_s_id_icon_version_and_web_address_from_the_build()
    {
        var entry = File.ReadAllLines(DesktopFile);
        Assert.Contains($"Icon={AppInfo.AppId}", entry);
        var xml = XDocument.Load(Metainfo).Root!;
        Assert.Equal(AppInfo.AppId, xml.Element("id")?.Value);
        Assert.Equal(AppInfo.AppId + ".desktop", xml.Element("launchable")?.Value);
        Assert.Equal(AppInfo.ProjectUrl, xml.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value);
        Assert.Equal(AppInfo.Version, xml.Element("releases")?.Element("release")?.Attribute("version")?.Value);
        Assert.True(Urls.TryParseWebAddress(AppInfo.ProjectUrl, out _), AppInfo.ProjectUrl);
        Assert.Equal(AppInfo.ProjectUrl, TidyRooms.Ui.Rate.DefaultRateUrl);
    }
}
