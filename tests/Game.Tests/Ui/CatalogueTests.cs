/*
 * Checks the text catalogue from the labels on screen down to single entries. LabelsEverywhere
 * stages scenes, pop-ups, ads and a failed room, and the first test marks catalogue text through
 * Texts.Decorate to find labels that bypass it. The translation tests compare each language's
 * entries with English for keys, placeholders and glyphs, and need no game. The last tests build
 * finished sentences through Say; they make a TestGame first and expect English unless Texts.Use
 * picks another language. Decorate and the chosen language are static, so they carry over between
 * tests unless reset.
 */
using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Every text a player reads comes from the catalogue, and comes out as written.</summary>
[Collection(ItemsDataState.Name)]
public sealed class CatalogueTests
{
    /// <summary>
    /// Stands for "came from the catalogue". A text from elsewhere that held this character would
    /// pass unnoticed.
    /// </summary>
    private const string Mark = "\u27e6";

    /// <summary>
    /// Every label of every screen, pop-up, ad and notice, after the code has written what it writes
    /// later (switch captions, the failed words, the tutorial's lines, the ad countdown).
    /// </summary>
    private static IEnumerable<(string Where, UILabel Label)> LabelsEverywhere()
    {
        // The method is an iterator: each game starts only when the caller reaches it, so Decorate
        // must stay set for the whole enumeration.
        foreach (var scene in new[] { "Splash", "Home", "Map" })
        {
            var g = new TestGame().Open(scene);
            if (scene == "Home")
            {
                g.Runtime.NotifyPause(true);
                g.Host.Step(1);
                g.Runtime.NotifyPause(false);
                g.Runtime.FindComponent<HomeScene>()!.Settings!.Open();
                // The reason carries no mark, so a label showing it with no catalogue text beside
                // it would be reported.
                SaveNotice.Report("DISK FULL");
                g.Runtime.FindComponent<MenuManager>()!.ShowPopUpMessage(Say.Text("Room.PauseTitle"), RoomScene.VideoNotAvailable);
                LocalAds.Instance.ShowBanner();
                LocalAds.Instance.ShowInterstitial();
                g.Host.Step(2);
                LocalAds.Instance.ShowRewardedVideo((_, _) => { });
                g.Host.Step(2);
            }
            foreach (var l in Labels(g)) yield return (scene, l);
        }
        var r = new TestGame().EnterRoom(1, tutorialDone: false);
        foreach (int phase in new[] { 2, 4, 7, 9 })
        {
            // The phase is set directly instead of played through, and one frame lets the caption
            // be rewritten for it.
            Tutorial.TutorialPhase = phase;
            r.Host.Step();
            foreach (var l in Labels(r).Where(l => l.Node.Name == "Caption")) yield return ($"Room 1, tutorial phase {phase}", l);
        }
        var room = new TestGame();
        AdsManager.StartInventory = AdInventory.Never;
        room.EnterRoom(3);
        Assert.True(room.Host.StepUntil(() => !RoomScene.bPause, 3));
        // Leaves one second on the clock, so the level fails within the wait below.
        GameData.TimeLeft = 1;
        // The pattern rejects a pop-up that is missing and one that exists but is inactive.
        Assert.True(room.Host.StepUntil(() => room.Find("PopUpLevelFailed") is { ActiveSelf: true }, 3));
        foreach (var l in Labels(room)) yield return ("Room 3", l);
    }

    /// <summary>
    /// OfType drops the nulls from nodes without a label. The list is fixed when made, but each
    /// label's text is still read live.
    /// </summary>
    private static List<UILabel> Labels(TestGame g) =>
        g.Runtime.AllNodes().Select(n => n.GetComponent<UILabel>()).OfType<UILabel>().ToList();

    [Fact]
    public void No_word_on_any_screen_comes_from_anywhere_but_the_catalogue()
    {
        // Set before any game is built, so that text written during loading is marked too. The
        // finally clears it because other tests compare exact sentences.
        Texts.Decorate = t => Mark + t;
        try
        {
            var outside = new List<string>();
            int words = 0;
            foreach (var (where, label) in LabelsEverywhere())
            {
                // Skips labels without a letter, such as bare figures.
                if (!label.Text.Any(char.IsLetter)) continue;
                // The language picker names every language in itself, the same in every language.
                if (Languages.All.Any(l => l.NativeName == label.Text)) continue;
                // A key named by its cap (K, F5) reads the same in every language.
                if (Enum.GetValues<TidyRooms.Engine.Input.Key>().Any(k => TidyRooms.Engine.Input.KeyNames.IsCap(k) && TidyRooms.Engine.Input.KeyNames.Name(k) == label.Text)) continue;
                words++;
                // Looks for the mark anywhere, since catalogue text may stand inside a longer
                // label.
                if (!label.Text.Contains(Mark)) outside.Add($"{where}: {label.Node.Path} \"{label.Text}\"");
            }
            // Guards against an empty success: if the staging showed few labels, nothing would be
            // outside and the test would prove little.
            Assert.True(words > 100, $"only {words} labels with words");
            Assert.True(outside.Count == 0, "not from the catalogue:\n" + string.Join("\n", outside.Distinct()));
        }
        finally { Texts.Decorate = null; }
    }

    private static readonly IReadOnlyDictionary<string, string> English = Texts.EntriesOf(Languages.English)!;

    /// <summary>
    /// Splits the key of a counted text, so "Room.FailedClose.few" gives the base
    /// "Room.FailedClose".
    /// </summary>
    private static bool IsForm(string key, out string baseKey) => Texts.IsForm(key, out baseKey);

    /// <summary>The keys a language must have: every plain text, and each counted text in every form its rules use.</summary>
    private static HashSet<string> KeysFor(Language language) => [.. Texts.NeededKeys(language, English.Keys)];

    /// <summary>
    /// Taken from Languages.All, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Translations => [.. Languages.All.Where(l => l != Languages.English).Select(l => l.Code)];

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_translation_has_every_text_in_every_form_its_plural_rules_use_and_nothing_else(string code)
    {
        var language = Languages.ByCode(code)!;
        // Comes first because the wanted keys depend on the plural rules.
        Assert.True(PluralRules.Knows(code), $"no plural rules for {code}");
        var entries = Texts.EntriesOf(language);
        Assert.NotNull(entries);
        var want = KeysFor(language);
        var missing = want.Except(entries.Keys).Order().ToList();
        var extra = entries.Keys.Except(want).Order().ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0, $"{code} lacks: {string.Join(", ", missing)}; has besides: {string.Join(", ", extra)}");
        // A blank entry has its key, so the comparison above would let it through.
        Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), $"{code} {e.Key} is empty"));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_translation_has_exactly_the_source_s_placeholders(string code)
    {
        var bad = new List<string>();
        foreach (var (key, text) in Texts.EntriesOf(Languages.ByCode(code)!)!)
        {
            // A counted form is held to the source's "other" form: English has no "few" or "many".
            var source = English.TryGetValue(key, out var s) ? s : IsForm(key, out var b) ? English[b + ".other"] : "";
            // Both lists are sorted because a translation may put its placeholders in another
            // order.
            var want = Texts.Placeholders(source).Order().ToList();
            var got = Texts.Placeholders(text).Order().ToList();
            // The tripled braces print one literal brace around the joined names, as in {done}
            // {total}.
            if (!want.SequenceEqual(got)) bad.Add($"{key}: {{{string.Join("} {", got)}}} instead of {{{string.Join("} {", want)}}}");
            // Markup is the source's to use; a stray angle bracket would start it.
            if (text.Contains('<') != source.Contains('<')) bad.Add($"{key}: an angle bracket the source does not have");
        }
        Assert.True(bad.Count == 0, $"{code}:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void Every_letter_of_every_language_is_in_the_font_in_both_weights()
    {
        var missing = new List<string>();
        foreach (bool bold in new[] { false, true })
        {
            var face = TidyRooms.Engine.MonoGame.Rendering.TextRasterizer.Typeface(bold);
            // A substitute typeface would make the glyph checks below speak for the wrong font.
            Assert.Equal(TidyRooms.Engine.MonoGame.Rendering.TextRasterizer.FamilyName, face.FamilyName);
            using var font = new SkiaSharp.SKFont(face);
            foreach (var language in Languages.All)
            {
                // The language's own name is added because the picker shows it.
                var texts = Texts.EntriesOf(language)!.Values.Append(language.NativeName);
                // Goes by runes, so a character stored as two chars is looked up whole. Whitespace
                // needs no glyph except the no-break space, 0xa0; glyph 0 means the font lacks the
                // character.
                foreach (var rune in texts.SelectMany(t => t.EnumerateRunes()).Distinct())
                    if (!System.Text.Rune.IsWhiteSpace(rune) || rune.Value == 0xa0)
                        if (font.GetGlyph(rune.Value) == 0) missing.Add($"{language.Code} U+{rune.Value:X4} '{rune}' ({(bold ? "bold" : "regular")})");
            }
        }
        Assert.True(missing.Count == 0, "not in Comfortaa: " + string.Join(", ", missing.Distinct()));
    }

    /// <summary>
    /// The cases sit where the rules turn. Polish 22 is Few but 12 and 112 are Many, Russian 21 is
    /// One while Polish 21 is Many, and zero is One in French but Other in English. Exact millions
    /// are Many in French and Italian, yet 1,000,001 is Other.
    /// </summary>
    public static TheoryData<string, long, Plural> PluralCases => new()
    {
        { "en", 1, Plural.One }, { "en", 0, Plural.Other }, { "en", 2, Plural.Other },
        { "de", 1, Plural.One }, { "nl", 21, Plural.Other },
        { "fr", 0, Plural.One }, { "fr", 1, Plural.One }, { "fr", 2, Plural.Other }, { "fr", 1_000_000, Plural.Many },
        { "pt-BR", 0, Plural.One }, { "pt-BR", 2, Plural.Other }, { "pt-BR", 3_000_000, Plural.Many },
        { "es", 0, Plural.Other }, { "es", 1, Plural.One }, { "it", 1_000_000, Plural.Many }, { "it", 1_000_001, Plural.Other },
        { "pl", 1, Plural.One }, { "pl", 2, Plural.Few }, { "pl", 4, Plural.Few }, { "pl", 5, Plural.Many }, { "pl", 12, Plural.Many },
        { "pl", 21, Plural.Many }, { "pl", 22, Plural.Few }, { "pl", 0, Plural.Many }, { "pl", 112, Plural.Many }, { "pl", 104, Plural.Few },
        { "ru", 1, Plural.One }, { "ru", 21, Plural.One }, { "ru", 11, Plural.Many }, { "ru", 2, Plural.Few }, { "ru", 14, Plural.Many },
        { "ru", 24, Plural.Few }, { "ru", 5, Plural.Many }, { "ru", 0, Plural.Many }, { "ru", 111, Plural.Many }, { "ru", 101, Plural.One },
    };

    [Theory]
    [MemberData(nameof(PluralCases))]
    public void Whole_numbers_fall_in_the_CLDR_plural_categories(string code, long n, Plural expected) =>
        Assert.Equal(expected, PluralRules.For(code, n));

    /// <summary>
    /// More than the noun can change: Polish has "Zostały" for 22 and "Zostało" for 12, so each
    /// form holds the whole sentence.
    /// </summary>
    [Theory]
    [InlineData("ru", 1, "Осталось всего 1 задание.")]
    [InlineData("ru", 3, "Осталось всего 3 задания.")]
    [InlineData("ru", 5, "Осталось всего 5 заданий.")]
    [InlineData("pl", 22, "Zostały tylko 22 zadania.")]
    [InlineData("pl", 12, "Zostało tylko 12 zadań.")]
    [InlineData("es", 1, "Solo queda 1.")]
    [InlineData("es", 2, "Solo quedan 2.")]
    public void A_count_in_a_text_takes_the_language_s_form(string code, int left, string says)
    {
        new TestGame();
        // Chosen after the game is made, since a new TestGame alone is expected to speak English.
        Texts.Use(Languages.ByCode(code)!);
        Assert.Contains(says, Say.Count("Room.FailedClose", left).Make());
    }

    [Fact]
    public void Placeholders_are_filled_by_name_and_a_count_picks_its_form()
    {
        new TestGame();
        // The values are given in the opposite order to their places in the sentence, so only
        // matching by name gives this result.
        Assert.Equal("3 of 39 done. A good start: have another go!", Say.Text("Room.FailedStart", ("total", 39), ("done", 3)).Make());
        // The 8 only picks the form; the word shown is another catalogue text passed in as
        // "rooms". With 1 the noun becomes "room".
        Assert.Equal("Tidy up eight rooms against the clock", Say.Count("Splash.Tagline", 8, ("rooms", Say.Text("Number.8"))).Make());
        Assert.Equal("Tidy up one room against the clock", Say.Count("Splash.Tagline", 1, ("rooms", Say.Text("Number.1"))).Make());
        // A text that starts with a placeholder still starts a sentence.
        Assert.Equal("Eight rooms, three tools, one tidy you.", Say.Count("Ads.Line", 8, ("rooms", Say.Text("Number.8"))).Make());
        Assert.Equal("12.50 FPS", Say.Text("Fps", ("fps", "12.50")).Make());
    }

    [Fact]
    [ExpectsWarningLines]
    public void A_key_or_a_placeholder_the_catalogue_lacks_is_a_warning_and_shows_as_it_is()
    {
        new TestGame();
        using (Log.ExpectWarning("no text \"Room.NoSuchText\""))
            Assert.Equal("Room.NoSuchText", Texts.Get("Room.NoSuchText"));
        // Only {total} is left as written; {done} is still filled, so one missing value does not
        // spoil the rest or throw.
        using (Log.ExpectWarning("has {total}, which nothing fills"))
            Assert.Equal("3 of {total} done. A good start: have another go!", Say.Text("Room.FailedStart", ("done", 3)).Make());
    }
}
