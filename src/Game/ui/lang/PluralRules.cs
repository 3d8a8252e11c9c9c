namespace TidyRooms.Ui;

/// <summary>The plural categories of CLDR; a text with a count has one form per category its language uses.</summary>
public enum Plural { One, Few, Many, Other }

/// <summary>
/// CLDR's cardinal plural rules for whole numbers, for the languages the game speaks (with
/// fractions every one of them says "other", and the game counts only whole things).
/// </summary>
public static class PluralRules
{
    /// <summary>The category of <paramref name="n"/> in the language with this catalogue code.</summary>
    public static Plural For(string language, long n)
    {
        long i = Math.Abs(n);
        long d10 = i % 10, d100 = i % 100;
        // French, Spanish, Italian and Portuguese say "de" after whole millions: "un million de pièces".
        bool millions = i != 0 && i % 1_000_000 == 0;
        return Base(language) switch
        {
            "en" or "de" or "nl" => i == 1 ? Plural.One : Plural.Other,
            "it" or "es" => i == 1 ? Plural.One : millions ? Plural.Many : Plural.Other,
            "fr" or "pt" => i <= 1 ? Plural.One : millions ? Plural.Many : Plural.Other,
            "pl" => i == 1 ? Plural.One
                : d10 is >= 2 and <= 4 && d100 is not (>= 12 and <= 14) ? Plural.Few
                : Plural.Many,
            "ru" => d10 == 1 && d100 != 11 ? Plural.One
                : d10 is >= 2 and <= 4 && d100 is not (>= 12 and <= 14) ? Plural.Few
                : Plural.Many,
            _ => Plural.Other,
        };
    }

    /// <summary>The forms a text with a count needs in this language: each category whole numbers fall in, and "other".</summary>
    public static IReadOnlyList<Plural> Needed(string language) => Base(language) switch
    {
        "en" or "de" or "nl" => [Plural.One, Plural.Other],
        "it" or "es" or "fr" or "pt" => [Plural.One, Plural.Many, Plural.Other],
        "pl" or "ru" => [Plural.One, Plural.Few, Plural.Many, Plural.Other],
        _ => [Plural.Other],
    };

    /// <summary>Whether the rules know this language (its base, so "pt-BR" is "pt").</summary>
    public static bool Knows(string language) => Base(language) is "en" or "de" or "nl" or "it" or "es" or "fr" or "pt" or "pl" or "ru";

    private static string Base(string language)
    {
        int dash = language.IndexOf('-');
        return dash < 0 ? language : language[..dash];
    }

    /// <summary>The suffix of a form's key in the catalogue: "Key.one", "Key.few", "Key.many", "Key.other".</summary>
    public static string Suffix(Plural p) => p switch
    {
        Plural.One => "one",
        Plural.Few => "few",
        Plural.Many => "many",
        _ => "other",
    };
}
