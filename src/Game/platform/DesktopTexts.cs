using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using TidyRooms.Ui;

namespace TidyRooms.Platform;

/// <summary>
/// Writes the catalogue's translations into the menu entry and the AppStream metadata when the
/// game is packaged (`--localize-desktop-files DIR`), so a software centre and a desktop menu speak
/// the same languages as the game. Each English text of the two files is looked up by its words
/// among the catalogue's desktop texts; what the catalogue does not have stays English and is named.
/// </summary>
public static partial class DesktopTexts
{
    /// <summary>The menu entry's keys that take a translation.</summary>
    public static readonly string[] EntryKeys = ["Name", "GenericName", "Comment", "Keywords"];

    /// <summary>The locale name desktop files use for a language ("pt_BR").</summary>
    public static string LocaleName(Language language) => language.Code.Replace('-', '_');

    private static IEnumerable<Language> Translations => Languages.All.Where(l => l != Languages.English);

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    private static string Words(string text) => Spaces().Replace(text, " ").Trim();

    /// <summary>The catalogue key of the desktop text that reads <paramref name="english"/>, or null.</summary>
    public static string? KeyFor(string english)
    {
        var words = Words(english);
        foreach (var (key, text) in Texts.EntriesOf(Languages.English) ?? new Dictionary<string, string>())
            if ((key.StartsWith("Desktop.", StringComparison.Ordinal) || key == "Game.Name") && Words(text) == words) return key;
        return null;
    }

    private static string? Translation(string key, Language language) =>
        Texts.EntriesOf(language) is { } entries && entries.TryGetValue(key, out var t) ? t : null;

    /// <summary>Both files in <paramref name="dir"/>, translated in place; the English texts the catalogue lacks.</summary>
    public static List<string> LocalizeFolder(string dir)
    {
        var missing = new List<string>();
        var entry = Path.Combine(dir, AppInfo.AppId + ".desktop");
        var meta = Path.Combine(dir, AppInfo.AppId + ".metainfo.xml");
        if (!File.Exists(entry) || !File.Exists(meta)) throw new FileNotFoundException($"{dir} holds no {AppInfo.AppId}.desktop and .metainfo.xml");
        File.WriteAllText(entry, LocalizeEntry(File.ReadAllText(entry), missing));
        var doc = XDocument.Load(meta, LoadOptions.PreserveWhitespace);
        LocalizeMetainfo(doc, missing);
        using (var w = System.Xml.XmlWriter.Create(meta, new System.Xml.XmlWriterSettings { Encoding = new UTF8Encoding(false) }))
            doc.Save(w);
        return missing;
    }

    /// <summary>
    /// The menu entry with a Key[xx]= line for every language after each translatable key (lines a
    /// run before wrote are replaced).
    /// </summary>
    public static string LocalizeEntry(string entry, List<string> missing)
    {
        var sb = new StringBuilder();
        foreach (var line in entry.Split('\n'))
        {
            var eq = line.IndexOf('=');
            var name = eq > 0 ? line[..eq] : "";
            // A translation from an earlier run goes; it is written again below its key.
            if (name.EndsWith(']') && EntryKeys.Contains(name[..name.IndexOf('[')])) continue;
            sb.Append(line).Append('\n');
            if (!EntryKeys.Contains(name)) continue;
            var english = line[(eq + 1)..];
            if (KeyFor(english) is not { } key) { missing.Add($"{name}={english}"); continue; }
            foreach (var language in Translations)
                if (Translation(key, language) is { } text) sb.Append($"{name}[{LocaleName(language)}]={Escape(text)}\n");
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    // A desktop entry's value cannot hold a line break.
    private static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n");

    private static readonly XNamespace Xml = XNamespace.Xml;

    /// <summary>
    /// The metadata with the summary, each paragraph of the description and each screenshot's
    /// caption in every language, and the languages with how complete each is.
    /// </summary>
    public static void LocalizeMetainfo(XDocument doc, List<string> missing)
    {
        var component = doc.Root ?? throw new InvalidDataException("the metainfo has no component");
        // What an earlier run added goes first.
        component.Descendants().Where(e => e.Attribute(Xml + "lang") != null).ToList().ForEach(e => Remove(e));
        component.Elements("languages").ToList().ForEach(e => Remove(e));

        var texts = component.Elements("summary")
            .Concat(component.Elements("description").Elements("p"))
            .Concat(component.Elements("screenshots").Elements("screenshot").Elements("caption"))
            .ToList();
        foreach (var english in texts)
        {
            if (KeyFor(english.Value) is not { } key) { missing.Add($"<{english.Name}>{Words(english.Value)}"); continue; }
            var indent = english.PreviousNode is XText t ? t.Value : "\n    ";
            XNode at = english;
            foreach (var language in Translations)
            {
                if (Translation(key, language) is not { } text) continue;
                var copy = new XElement(english.Name, new XAttribute(Xml + "lang", LocaleName(language)), text);
                at.AddAfterSelf(new XText(indent), copy);
                at = copy;
            }
        }

        // After the description, with the indentation of the component's children.
        var anchor = component.Element("description") ?? component.Elements().Last();
        var step = anchor.PreviousNode is XText s ? s.Value : "\n  ";
        var langs = new XElement("languages");
        foreach (var language in Languages.All)
        {
            langs.Add(new XText(step + "  "));
            langs.Add(new XElement("lang", new XAttribute("percentage", Texts.Completeness(language)), LocaleName(language)));
        }
        langs.Add(new XText(step));
        anchor.AddAfterSelf(new XText(step), langs);
    }

    private static void Remove(XElement e)
    {
        if (e.PreviousNode is XText t && string.IsNullOrWhiteSpace(t.Value)) t.Remove();
        e.Remove();
    }
}
