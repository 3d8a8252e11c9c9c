using System.Globalization;
using System.Resources;
using System.Text;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;

[assembly: NeutralResourcesLanguage("en")]

namespace TidyRooms.Ui;

/// <summary>
/// The one place a text the player reads comes from: the catalogue of the current language
/// (ui/lang/Texts.resx and its translations, English where a translation lacks a text). Texts
/// have named placeholders ("{count}") and, where a count goes in, one form per plural
/// category ("Key.one", "Key.other", ...). Log lines, settings keys and node names never come
/// from here. Only the interface culture follows the language; numbers are written the same
/// way in every language.
/// </summary>
public static class Texts
{
    private static readonly ResourceManager Catalogue = new(typeof(Texts));
    private static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static Language _language = Languages.English;

    /// <summary>The language the texts are in now.</summary>
    public static Language Language => _language;

    /// <summary>What the desktop asks for, read once at start; English unless the game set it (so tests never follow the machine).</summary>
    public static Language DesktopLanguage { get; set; } = Languages.English;

    /// <summary>Raised after the language changed and every label was made again.</summary>
    public static event Action? Changed;

    /// <summary>Tests only: changes every text looked up (to tell catalogue texts from any other).</summary>
    internal static Func<string, string>? Decorate
    {
        get => _decorate;
        set { _decorate = value; Cache.Clear(); }
    }
    private static Func<string, string>? _decorate;

    static Texts() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests()
    {
        DesktopLanguage = Languages.English;
        Use(Languages.English);
    }

    /// <summary>
    /// Switches the texts to <paramref name="language"/>: the interface culture follows, and
    /// every label of <paramref name="rt"/> made from the catalogue is made again at once.
    /// </summary>
    public static void Use(Language language, Runtime? rt = null)
    {
        bool changed = language != _language;
        _language = language;
        Cache.Clear();
        CultureInfo.CurrentUICulture = CultureInfo.DefaultThreadCurrentUICulture = language.Culture;
        if (!changed) return;
        Log.Line($"Language: {language.Code}");
        if (rt != null) Remake(rt);
        Changed?.Invoke();
    }

    /// <summary>Makes every catalogue label of the scene again, hidden ones too.</summary>
    public static void Remake(Runtime rt)
    {
        foreach (var n in rt.AllNodes())
            if (n.GetComponent<UILabel>() is { Source: not null } label) label.Remake();
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => Decorated(Raw(key));

    private static string Raw(string key)
    {
        if (Cache.TryGetValue(key, out var text)) return text;
        text = Lookup(key);
        if (text == null)
        {
            if (Warned.Add(key)) Log.Warn($"Texts: no text \"{key}\" in the catalogue");
            text = key;
        }
        Cache[key] = text;
        return text;
    }

    private static string Decorated(string text) => _decorate == null ? text : _decorate(text);

    /// <summary>Whether the catalogue has <paramref name="key"/> (in this language or in English).</summary>
    public static bool Has(string key) => Lookup(key) != null;

    private static string? Lookup(string key)
    {
        try { return Catalogue.GetString(key, _language.Culture); }
        catch (MissingManifestResourceException) { return null; }
    }

    /// <summary>The text of <paramref name="key"/> with its placeholders filled.</summary>
    public static string Format(string key, ReadOnlySpan<(string Name, object Value)> values) =>
        values.Length == 0 ? Get(key) : Decorated(Fill(key, Raw(key), values));

    /// <summary>
    /// The form of <paramref name="key"/> for <paramref name="count"/> in the current language's
    /// plural rules ("Key.few"), "Key.other" when the catalogue has no such form; {count} is the number.
    /// </summary>
    public static string Count(string key, long count, ReadOnlySpan<(string Name, object Value)> values)
    {
        var form = key + "." + PluralRules.Suffix(PluralRules.For(_language.Code, count));
        if (!Has(form)) form = key + "." + PluralRules.Suffix(Plural.Other);
        var all = new (string, object)[values.Length + 1];
        all[0] = ("count", count);
        values.CopyTo(all.AsSpan(1));
        return Decorated(Fill(form, Raw(form), all));
    }

    /// <summary>A number as every catalogue writes it: the same digits in every language.</summary>
    public static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Fill(string key, string template, ReadOnlySpan<(string Name, object Value)> values)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0, firstValueEnd = -1;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            var name = template.AsSpan(open + 1, close - open - 1);
            bool found = false;
            foreach (var (n, v) in values)
                if (name.SequenceEqual(n))
                {
                    sb.Append(Show(v));
                    if (open == 0) firstValueEnd = sb.Length;
                    found = true;
                    break;
                }
            if (!found)
            {
                if (Warned.Add(key + "{" + name.ToString() + "}")) Log.Warn($"Texts: \"{key}\" has {{{name}}}, which nothing fills");
                sb.Append(template, open, close - open + 1);
            }
            i = close + 1;
        }
        // A text that starts with a word put in ("{rooms} rooms, ...") still starts a sentence.
        for (int c = 0; c < firstValueEnd; c++)
        {
            if (char.IsDigit(sb[c])) break;
            if (char.IsLetter(sb[c])) { sb[c] = char.ToUpperInvariant(sb[c]); break; }
        }
        return sb.ToString();
    }

    private static string Show(object value) => value switch
    {
        string s => s,
        Say say => say.Make(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The placeholders of a template, in order ("{count}" gives "count").</summary>
    public static IEnumerable<string> Placeholders(string template)
    {
        int i = 0;
        while (true)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) yield break;
            yield return template[(open + 1)..close];
            i = close + 1;
        }
    }

    /// <summary>
    /// How much of the catalogue a language has, in whole percent: its entries over the texts it
    /// needs (every plain text, and each counted text in every form its plural rules use).
    /// </summary>
    public static int Completeness(Language language)
    {
        var english = EntriesOf(Languages.English);
        if (english == null || english.Count == 0) return 0;
        if (language == Languages.English) return 100;
        var own = EntriesOf(language) ?? new Dictionary<string, string>();
        int needed = 0, has = 0;
        foreach (var key in NeededKeys(language, english.Keys))
        {
            needed++;
            if (own.ContainsKey(key)) has++;
        }
        return needed == 0 ? 0 : has * 100 / needed;
    }

    /// <summary>The keys <paramref name="language"/> needs: every plain text, and each counted text in every form its rules use.</summary>
    public static IEnumerable<string> NeededKeys(Language language, IEnumerable<string> englishKeys)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in englishKeys)
        {
            if (!IsForm(key, out var baseKey)) { if (seen.Add(key)) yield return key; continue; }
            foreach (var p in PluralRules.Needed(language.Code))
                if (seen.Add(baseKey + "." + PluralRules.Suffix(p))) yield return baseKey + "." + PluralRules.Suffix(p);
        }
    }

    /// <summary>Whether a key is one form of a counted text ("Key.few"), and the text's own key.</summary>
    public static bool IsForm(string key, out string baseKey)
    {
        int dot = key.LastIndexOf('.');
        baseKey = dot < 0 ? key : key[..dot];
        return dot > 0 && key[(dot + 1)..] is "one" or "few" or "many" or "other";
    }

    /// <summary>The catalogue's own entries for one language, without English filled in (null when it has none).</summary>
    internal static IReadOnlyDictionary<string, string>? EntriesOf(Language language)
    {
        var set = Catalogue.GetResourceSet(language == Languages.English ? CultureInfo.InvariantCulture : language.Culture, createIfNotExists: true, tryParents: false);
        if (set == null) return null;
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in set)
            if (e.Key is string k && e.Value is string v) entries[k] = v;
        return entries;
    }
}
