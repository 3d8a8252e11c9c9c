/*
 * Checks how the game chooses its language and what follows from that choice. One theory feeds
 * environment variables to Languages.FromEnvironment; the other tests build a TestGame and read
 * the results from Texts, Prefs and the labels on screen. The private Settings helper takes a game
 * as far as the open settings pop-up, and the picking test carries on from there through the
 * language picker and back. The language, the interface culture and the preferences are static
 * state, so a test sets up its own stored value or desktop language before it looks at them.
 */
using System.Globalization;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Options;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Which language the game speaks: the desktop's, or the one picked in the settings, at once.</summary>
[Collection(ItemsDataState.Name)]
public sealed class LanguageTests
{
    /// <summary>
    /// A null means the variable is not set. LANGUAGE is a colon-separated list searched for the
    /// first spoken language, and when none is spoken the search moves on to the locale variables.
    /// Those work differently: the first non-empty one of LC_ALL, LC_MESSAGES and LANG decides
    /// alone, even if that means English. So "ja:sv:pl_PL:de" skips ja and sv and gives pl, while
    /// LC_ALL=ja_JP.UTF-8 gives en although LANG asks for German.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string> Desktops => new()
    {
        // what, LANGUAGE, LC_ALL, LC_MESSAGES, LANG, spoken
        { "nothing set", null, null, null, null, "en" },
        { "LANG alone", null, null, null, "de_DE.UTF-8", "de" },
        { "LC_MESSAGES over LANG", null, null, "fr_FR.UTF-8", "de_DE.UTF-8", "fr" },
        { "LC_ALL over both", null, "ru_RU.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "ru" },
        { "LANGUAGE first", "nl", "ru_RU.UTF-8", null, "de_DE.UTF-8", "nl" },
        { "the list's first that is spoken", "ja:sv:pl_PL:de", null, null, "en_GB.UTF-8", "pl" },
        { "a list with none spoken goes on to the locale", "ja:sv", null, null, "it_IT.UTF-8", "it" },
        { "C is English", null, "C", null, "de_DE.UTF-8", "en" },
        { "POSIX is English", null, null, "POSIX", "fr_FR.UTF-8", "en" },
        { "C.UTF-8 is English", null, null, null, "C.UTF-8", "en" },
        { "an unspoken locale is English, not the next variable", null, "ja_JP.UTF-8", null, "de_DE.UTF-8", "en" },
        { "an empty variable is not set", "", "", "", "es_ES.UTF-8", "es" },
        { "encoding and modifier", null, null, null, "de_AT.ISO-8859-15@euro", "de" },
        { "Brazilian Portuguese", null, null, null, "pt_BR.UTF-8", "pt-BR" },
        { "any Portuguese gets it", "pt_PT", null, null, null, "pt-BR" },
        { "rubbish", "../../etc:%%", null, null, "x", "en" },
    };

    /// <summary>
    /// The variables go in through a lookup function, so neither the real environment of the test
    /// run matters nor is it changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Desktops))]
    public void The_desktop_s_language_comes_from_LANGUAGE_then_LC_ALL_LC_MESSAGES_and_LANG(string what, string? language, string? all, string? messages, string? lang, string spoken)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // Assert.True is used instead of Assert.Equal because it takes a message, and the row's
        // description then names the failing case.
        Assert.True(spoken == Languages.FromEnvironment(n => env.GetValueOrDefault(n)).Code, what);
    }

    /// <summary>
    /// Returns a game with the settings pop-up fully open on the home screen. Without a desktop
    /// argument the game keeps the language it got when it was built.
    /// </summary>
    private static TestGame Settings(SettingsStore? store = null, Language? desktop = null)
    {
        var g = new TestGame(store);
        // The constructor has already settled on a language, so a desktop language set afterwards
        // counts only once ApplyLanguage has run.
        if (desktop != null)
        {
            Texts.DesktopLanguage = desktop;
            PlayOptions.ApplyLanguage(g.Runtime);
        }
        g.Open("Home");
        g.Host.StepSeconds(1);
        // Another pop-up may be up on arriving home. It would take the tap meant for btnSettings,
        // so it is closed and waited for first.
        if (MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } open)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(open);
            g.WaitClosed(open.Name);
        }
        g.Tap("btnSettings");
        g.WaitOpen(SettingsScreen.PopUpName);
        return g;
    }

    /// <summary>
    /// The text shown on the language row of the settings, read afresh on each call because a
    /// change of language rewrites it.
    /// </summary>
    private static string Row(TestGame g) => g.Node(SettingsScreenTests.At(g, "btnLanguage") + "/Text").GetComponent<UILabel>()!.Text;

    [Fact]
    public void A_language_picked_applies_at_once_is_kept_and_Automatic_follows_the_desktop_again()
    {
        var g = Settings(desktop: Languages.ByCode("fr"));
        Assert.Equal("fr", Texts.Language.Code);
        Assert.Equal(Texts.Get("Settings.Language.Auto"), Row(g));

        g.Tap(SettingsScreenTests.At(g, "btnLanguage"));
        g.WaitOpen(SettingsScreen.LanguagePickerName);
        var picker = "PopUpLanguage/AnimationHolder/Body/";
        // Single makes this fail, not return false, if a button has no child named Check or more
        // than one. The mark is there on unchosen buttons too, switched off.
        bool Checked(string button) => g.Node(picker + button).Children.Single(c => c.Name == "Check").ActiveSelf;
        Assert.True(Checked("btnLangAuto"));
        // Automatic says what the desktop asks for.
        Assert.EndsWith(": Français", g.Node(picker + "btnLangAuto/Text").GetComponent<UILabel>()!.Text);
        g.Tap(picker + "btnLangru");
        g.WaitClosed(SettingsScreen.LanguagePickerName);

        Assert.Equal("ru", Texts.Language.Code);
        Assert.Equal("ru", CultureInfo.CurrentUICulture.Name);
        Assert.Equal("ru", Prefs.GetString(PlayOptions.LanguageKey));
        // The choice has already been saved by the time the picker is closed, with no separate
        // save by the player.
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.Equal("Русский", Row(g));
        // Only the interface culture changed: numbers are written as ever.
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        Assert.Equal("1.5", 1.5.ToString());
        // The settings are on top again, so the back key closes them next.
        Assert.Equal(SettingsScreen.PopUpName, MenuManager.activeMenu);

        g.Tap(SettingsScreenTests.At(g, "btnLanguage"));
        g.WaitOpen(SettingsScreen.LanguagePickerName);
        Assert.True(Checked("btnLangru"));
        Assert.False(Checked("btnLangAuto"));
        g.Tap(picker + "btnLangAuto");
        g.WaitClosed(SettingsScreen.LanguagePickerName);
        Assert.Equal("fr", Texts.Language.Code);
        // Going back to automatic stores a value of its own under the key; the key is not removed.
        Assert.Equal(PlayOptions.AutomaticLanguage, Prefs.GetString(PlayOptions.LanguageKey));
    }

    [Fact]
    public void Every_label_made_from_the_catalogue_is_made_again_when_the_language_changes()
    {
        var g = Settings();
        // Labels whose source has no catalogue key are left out, as no translation applies to
        // them. The list is taken before the switch, so the same label objects are checked
        // afterwards.
        var labels = g.Runtime.AllNodes().Select(n => n.GetComponent<UILabel>()).OfType<UILabel>().Where(l => l.Source is Say { Key: not null }).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to check.
        Assert.True(labels.Count > 40, $"{labels.Count} labels");
        var english = labels.ToDictionary(l => l, l => l.Text);

        Texts.Use(Languages.ByCode("de")!, g.Runtime);
        Assert.All(labels, l => Assert.Equal(l.Source!.Make(), l.Text));
        // Some words are the same in both languages, so not every label has to differ. The
        // division is on integers: with 41 labels, 41 * 3 / 4 is 30, and at least 31 must have
        // changed.
        Assert.True(labels.Count(l => l.Text != english[l]) > labels.Count * 3 / 4, "most labels still read English");
        Assert.Equal("Einstellungen", g.Node("PopUpSettings/AnimationHolder/Body/HeaderHolder/TextHeader").GetComponent<UILabel>()!.Text);

        Texts.Use(Languages.English, g.Runtime);
        Assert.All(labels, l => Assert.Equal(english[l], l.Text));
    }

    /// <summary>
    /// Codes are matched by case, so "DE" is refused although "de" is spoken. The null row stands
    /// for a value of the wrong type, stored as a number.
    /// </summary>
    [Theory]
    [InlineData("xx", "is not a language of the game")]
    [InlineData("DE", "is not a language of the game")]
    [InlineData("", "is not a language of the game")]
    [InlineData(null, "is not a text")]
    [ExpectsWarningLines]
    public void A_stored_language_that_cannot_be_read_is_dropped_and_the_game_follows_the_desktop(string? stored, string warning)
    {
        var store = new SettingsStore(null);
        if (stored == null) store.SetInt(PlayOptions.LanguageKey, 3);
        else store.SetString(PlayOptions.LanguageKey, stored);
        // The stored value is read while the game is being built, so the constructor has to run
        // inside this scope for its warning to be expected.
        using (Log.ExpectWarning(warning))
        {
            var g = new TestGame(store);
            Assert.Equal("en", Texts.Language.Code);
            Assert.False(Prefs.HasKey(PlayOptions.LanguageKey));
            g.Open("Home");
        }
    }

    [Theory]
    [InlineData("pl", "pl")]
    [InlineData("auto", "en")]
    public void A_stored_language_is_spoken_from_the_start(string stored, string spoken)
    {
        var store = new SettingsStore(null);
        store.SetString(PlayOptions.LanguageKey, stored);
        // Built just for its effect: the constructor alone must set the language, before a scene
        // is opened.
        new TestGame(store);
        Assert.Equal(spoken, Texts.Language.Code);
        Assert.Equal(spoken, CultureInfo.CurrentUICulture.Name);
    }
}
