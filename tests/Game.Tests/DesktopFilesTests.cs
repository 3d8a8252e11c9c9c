/*
 * Holds the desktop entry and the AppStream metainfo file to outside validators and to the game's
 * own data. Run starts a validator and hands back its exit code and text; the other checks read
 * the files directly and compare them with NEWS, AppInfo and the language texts. The files come
 * from the test output folder, while NEWS is read from the source tree that RepoRoot finds. The
 * packaging test localises a temporary copy, so the files the other tests read stay as they were.
 */
using System.Diagnostics;
using System.Xml.Linq;
using TidyRooms.Game.Tests.Window;
using TidyRooms.Engine.Platform;
using TidyRooms.Platform;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests;

/// <summary>The menu entry and the software-centre metadata pass the desktop's own validators.</summary>
public class DesktopFilesTests
{
    private static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "desktop");
    /// <summary>
    /// The file name is built from AppId, so a changed id needs the files renamed with it.
    /// </summary>
    private static string DesktopFile => Path.Combine(Dir, AppInfo.AppId + ".desktop");
    private static string Metainfo => Path.Combine(Dir, AppInfo.AppId + ".metainfo.xml");

    /// <summary>
    /// Climbs from the output folder to the nearest ancestor holding the solution file. The loop
    /// ends when the drive's root has no parent, and then it throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TidyRooms.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>
    /// Joins standard output and standard error, in that order, so a complaint is seen whichever
    /// stream the tool writes it to.
    /// </summary>
    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        // A missing tool fails the test with what to install; it is not skipped.
        var path = WindowRun.FindOnPath(tool)
            ?? throw new InvalidOperationException($"{tool} is missing: install desktop-file-utils and appstream (see the README)");
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a tool that filled the error pipe would block, and the first
        // read would never finish.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), $"{tool} did not finish");
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_file_are_valid()
    {
        var (code, output) = Run("desktop-file-validate", DesktopFile);
        // The exit code alone is not enough: the word "error" anywhere in the text fails too, and
        // the text becomes the failure message.
        Assert.True(code == 0 && !output.Contains("error", StringComparison.OrdinalIgnoreCase), output);
        (code, output) = Run("appstreamcli", "validate", "--no-net", "--pedantic", Metainfo);
        Assert.True(code == 0, output);
        // Every note left is one docs/PACKAGING.md explains.
        string[] explained = ["cid-maybe-not-rdns", "cid-contains-uppercase-letter", "unknown-tag developer", "developer-name-tag-deprecated"];
        var notes = output.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, "^[EWIP]: ")).ToList();
        // The tag must follow the line number and end at a space or the line's end, so a longer
        // tag with the same beginning is not excused. "unknown-tag developer" excuses that one
        // element: "unknown-tag" with another name still fails.
        Assert.All(notes, n => Assert.Contains(explained, e => System.Text.RegularExpressions.Regex.IsMatch(n, $@":\d+: {System.Text.RegularExpressions.Regex.Escape(e)}( |$)")));
    }

    [Fact]
    public void The_metainfo_s_releases_are_the_news_file_s_and_it_has_what_a_store_page_shows()
    {
        var xml = XDocument.Load(Metainfo).Root!;
        var news = File.ReadAllLines(Path.Combine(RepoRoot(), "NEWS"));
        // A release heading in NEWS is a whole line of version, space and bracketed date; anything
        // else on the line and it is not counted as a heading.
        var heads = news.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^(\S+) \((\d{4}-\d\d-\d\d)\)$")).Where(m => m.Success).ToList();
        var releases = xml.Element("releases")!.Elements("release").ToList();
        // The pairs are compared in order, so both files must list their releases the same way
        // round.
        Assert.Equal(heads.Select(m => (m.Groups[1].Value, m.Groups[2].Value)), releases.Select(r => ((string)r.Attribute("version")!, (string)r.Attribute("date")!)));
        // Totals over all releases: each "- " line in NEWS needs one list item in the metainfo
        // file.
        Assert.Equal(news.Count(l => l.StartsWith("- ", StringComparison.Ordinal)), releases.Sum(r => r.Descendants("li").Count()));
        Assert.InRange(xml.Element("summary")!.Value.Length, 25, 40);
        var shots = xml.Element("screenshots")!.Elements("screenshot").ToList();
        Assert.Equal(4, shots.Count);
        Assert.All(shots, s =>
        {
            Assert.False(string.IsNullOrWhiteSpace(s.Element("caption")?.Value));
            // The image addresses contain the version, so a new version needs them changed as
            // well.
            Assert.StartsWith(AppInfo.ProjectUrl + "screenshots/" + AppInfo.Version + "/", s.Element("image")!.Value);
        });
        // Controls may stand under either element and in any order, as they are pooled and then
        // sorted. One listed twice would fail the comparison.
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
        // On an array of lines this asks for a line equal to the text, not one that contains it.
        Assert.Contains($"Icon={AppInfo.AppId}", entry);
        var xml = XDocument.Load(Metainfo).Root!;
        Assert.Equal(AppInfo.AppId, xml.Element("id")?.Value);
        Assert.Equal(AppInfo.AppId + ".desktop", xml.Element("launchable")?.Value);
        Assert.Equal(AppInfo.ProjectUrl, xml.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value);
        // Element takes the first release, so the build's own version must head the list.
        Assert.Equal(AppInfo.Version, xml.Element("releases")?.Element("release")?.Attribute("version")?.Value);
        Assert.True(Urls.TryParseWebAddress(AppInfo.ProjectUrl, out _), AppInfo.ProjectUrl);
        Assert.Equal(AppInfo.ProjectUrl, TidyRooms.Ui.Rate.DefaultRateUrl);
    }

    [Fact]
    public void Packaging_writes_every_language_into_both_files_which_stay_valid_and_a_second_run_changes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-desktop").FullName;
        try
        {
            File.Copy(DesktopFile, Path.Combine(dir, Path.GetFileName(DesktopFile)));
            File.Copy(Metainfo, Path.Combine(dir, Path.GetFileName(Metainfo)));
            var entryFile = Path.Combine(dir, Path.GetFileName(DesktopFile));
            var metaFile = Path.Combine(dir, Path.GetFileName(Metainfo));

            // Every English text of the two files is one of the catalogue's.
            Assert.Empty(DesktopTexts.LocalizeFolder(dir));
            // Validated again because LocalizeFolder has rewritten the files since they were
            // copied.
            var (code, output) = Run("desktop-file-validate", entryFile);
            Assert.True(code == 0 && !output.Contains("error", StringComparison.OrdinalIgnoreCase), output);
            (code, output) = Run("appstreamcli", "validate", "--no-net", metaFile);
            Assert.True(code == 0, output);

            var entry = File.ReadAllLines(entryFile);
            var xml = XDocument.Load(metaFile).Root!;
            // The attribute is xml:lang, which lives in the XML namespace; a plain "lang" would
            // find nothing.
            XName lang = XNamespace.Xml + "lang";
            // English is the untagged text the translations stand beside, so it has no entry of
            // its own to look for.
            foreach (var language in Languages.All.Where(l => l != Languages.English))
            {
                var texts = Texts.EntriesOf(language)!;
                var loc = DesktopTexts.LocaleName(language);
                Assert.Contains($"Comment[{loc}]={texts["Desktop.Summary"]}", entry);
                Assert.Contains($"Keywords[{loc}]={texts["Desktop.Keywords"]}", entry);
                Assert.Contains($"GenericName[{loc}]={texts["Desktop.GenericName"]}", entry);
                // Single also fails when a language was written twice.
                Assert.Equal(texts["Desktop.Summary"], xml.Elements("summary").Single(e => (string?)e.Attribute(lang) == loc).Value);
                Assert.Equal([texts["Desktop.Description1"], texts["Desktop.Description2"], texts["Desktop.Description3"]],
                    xml.Element("description")!.Elements("p").Where(e => (string?)e.Attribute(lang) == loc).Select(e => e.Value));
                Assert.Equal(4, xml.Descendants("caption").Count(e => (string?)e.Attribute(lang) == loc));
            }
            // English counts here too. ToDictionary throws on a repeated locale, so each may
            // appear once.
            var languages = xml.Element("languages")!.Elements("lang").ToDictionary(e => e.Value, e => (int)e.Attribute("percentage")!);
            Assert.Equal(Languages.All.Select(DesktopTexts.LocaleName), languages.Keys);
            Assert.All(languages.Values, p => Assert.Equal(100, p));

            // Taken after the first run: a second run that added its translations again would make
            // the texts differ.
            var first = (File.ReadAllText(entryFile), File.ReadAllText(metaFile));
            Assert.Empty(DesktopTexts.LocalizeFolder(dir));
            Assert.Equal(first, (File.ReadAllText(entryFile), File.ReadAllText(metaFile)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
