using System.Globalization;

namespace TidyRooms.Ui;

/// <summary>A language the game speaks: its catalogue's culture name and its name in itself.</summary>
public sealed class Language
{
    internal Language(string code, string nativeName, string englishName)
    {
        Code = code;
        NativeName = nativeName;
        EnglishName = englishName;
    }

    /// <summary>The culture name of its catalogue ("de", "pt-BR"), also what the settings store keeps.</summary>
    public string Code { get; }
    /// <summary>How its speakers call it, as the language row shows it.</summary>
    public string NativeName { get; }
    public string EnglishName { get; }

    private CultureInfo? _culture;

    /// <summary>
    /// Its culture, for the catalogue lookup only. Where cultures cannot be made (invariant
    /// globalisation limited to predefined cultures) it is the invariant one, and English shows.
    /// </summary>
    public CultureInfo Culture
    {
        get
        {
            if (_culture != null) return _culture;
            try { _culture = CultureInfo.GetCultureInfo(Code); }
            catch (CultureNotFoundException)
            {
                Engine.Log.Warn($"Language {Code}: this build cannot make its culture, so its texts cannot be looked up");
                _culture = CultureInfo.InvariantCulture;
            }
            return _culture;
        }
    }

    public override string ToString() => Code;
}

/// <summary>The languages the game speaks, and which of them the desktop asks for.</summary>
public static class Languages
{
    public static readonly Language English = new("en", "English", "English");

    /// <summary>English first (the source texts), then the translations in the order the language row lists them.</summary>
    public static readonly IReadOnlyList<Language> All =
    [
        English,
        new("de", "Deutsch", "German"),
        new("fr", "Français", "French"),
        new("es", "Español", "Spanish"),
        new("it", "Italiano", "Italian"),
        new("pt-BR", "Português (Brasil)", "Brazilian Portuguese"),
        new("pl", "Polski", "Polish"),
        new("nl", "Nederlands", "Dutch"),
        new("ru", "Русский", "Russian"),
    ];

    /// <summary>The language with exactly this code, or null.</summary>
    public static Language? ByCode(string? code) => All.FirstOrDefault(l => l.Code == code);

    /// <summary>
    /// The language a locale name asks for ("de_DE.UTF-8", "pt_BR", "ru", "C"), or null when the
    /// game does not speak it. "C" and "POSIX" are English. Any Portuguese gets the Brazilian
    /// translation, the only one there is.
    /// </summary>
    public static Language? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name is "C" or "POSIX") return English;
        var parts = name.Split(['_', '-'], 2);
        var language = parts[0].ToLowerInvariant();
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetterLower)) return null;
        return language == "pt" ? ByCode("pt-BR") : ByCode(language);
    }

    /// <summary>
    /// The language the desktop asks for: the first spoken one of the LANGUAGE list, else the
    /// first of LC_ALL, LC_MESSAGES and LANG that is set decides; English when nothing fits.
    /// </summary>
    public static Language FromEnvironment(Func<string, string?> variable)
    {
        foreach (var entry in (variable("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (FromLocale(entry) is { } wanted) return wanted;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (variable(name) is { Length: > 0 } value) return FromLocale(value) ?? English;
        return English;
    }
}
