using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.Ads;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>What a row of the settings list has beside its caption.</summary>
public enum SettingsControl
{
    /// <summary>A button that says the setting's value and changes it.</summary>
    Button,
    /// <summary>A volume slider with its figure, then a button (the on and off switch).</summary>
    Volume,
}

/// <summary>
/// One row of the settings list: its caption, its control and how the control shows the setting.
/// The list is <see cref="SettingsScreen.Rows"/>, built top to bottom; a new setting is one row.
/// </summary>
public sealed class SettingsRow
{
    /// <summary>The row's node is "Row" + this; a volume row's slider and figure are this + "Slider" and + "Value".</summary>
    public required string Name { get; init; }
    /// <summary>Catalogue key of its caption.</summary>
    public required string Caption { get; init; }
    /// <summary>Node name of the caption's label.</summary>
    public required string CaptionNode { get; init; }
    public SettingsControl Control { get; init; } = SettingsControl.Button;
    /// <summary>Node name of its button.</summary>
    public required string Button { get; init; }
    /// <summary>The operation of <see cref="SettingsScreen"/> its button calls.</summary>
    public required string Operation { get; init; }
    /// <summary>What the operation is called with (a key row's action), if anything.</summary>
    public object? Arg { get; init; }
    /// <summary>What the button says and, for a switch, whether it is on (null: a choice, which keeps its own colour).</summary>
    public required Func<(Say Text, bool? On)> Shows { get; init; }
    public string Background { get; init; } = "UI/PillGreen";
    /// <summary>While true the button wears <see cref="SettingsScreen.WaitSprite"/> (a key row waiting for its key).</summary>
    public Func<bool>? Waiting { get; init; }
    public float ButtonWidth { get; init; } = 210f;
    /// <summary>A picture before the caption that reads in any language.</summary>
    public string? Icon { get; init; }

    /// <summary>A volume row's value, how to set it, and its switch's off mark (which veils the slider).</summary>
    public Func<int>? Volume { get; init; }
    public Action<int>? SetVolume { get; init; }
    public string? Mark { get; init; }
    public Func<bool>? MarkShown { get; init; }
}

/// <summary>
/// The settings pop-up, the same on the home screen and in a room: a scrolling list of rows
/// (language, volumes over the sound and music switches, relaxed rooms, text size, reduced motion,
/// the ads choice, the keys of the keyboard's actions) and starting over. Every change takes effect
/// and is saved at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string PopUpName = "PopUpSettings";
    public const string ConfirmName = "PopUpStartOver";
    public const string LanguagePickerName = "PopUpLanguage";

    public MenuManager? menuManager;
    public SoundSettings? soundSettings;
    public Node? PopUpStartOver, PopUpLanguage;
    public Sprite? OnSprite, OffSprite, WaitSprite;
    /// <summary>A line over the list's foot that says why a key was refused, or that the keys are back.</summary>
    public Node? Note;
    public UILabel? NoteText;
    public UIImage? NoteIcon;
    public Sprite? RefusedSprite, DoneSprite;
    /// <summary>The built controls by row name, handed over by the builder.</summary>
    public readonly Dictionary<string, UIButton> Buttons = [];
    public readonly Dictionary<string, VolumeSlider> Sliders = [];
    /// <summary>The language picker's buttons by language code ("" for Automatic).</summary>
    public readonly Dictionary<string, UIButton> LanguageButtons = [];

    /// <summary>The pop-up to show again when this one closes (the room's pause pop-up).</summary>
    public Node? ReturnTo;

    private static Say OnOff(bool on) => Say.Text(on ? "Common.On" : "Common.Off");

    /// <summary>The rows of the list, top to bottom.</summary>
    public static readonly IReadOnlyList<SettingsRow> Rows =
    [
        new()
        {
            Name = "Language", Caption = "Settings.Language", CaptionNode = "LanguageLabel", Icon = "UI/IconLanguage",
            Button = "btnLanguage", Operation = nameof(btnLanguageClick), Background = "UI/PillPink", ButtonWidth = 300,
            Shows = () => (LanguageChoiceText(PlayOptions.Language), null),
        },
        new()
        {
            Name = "Music", Caption = "Settings.Music", CaptionNode = "MusicLabel", Control = SettingsControl.Volume,
            Button = "btnMusicSwitch", Operation = nameof(btnMusicSwitchClick),
            // With sound off (the screens' speaker) every source is silent, music too: the row shows
            // it. Only what is shown follows; the music switch itself keeps its value.
            Shows = () => (OnOff(MusicHeard), MusicHeard),
            Volume = () => PlayOptions.MusicVolume, SetVolume = v => PlayOptions.MusicVolume = v,
            Mark = SoundSettings.MusicMarkName, MarkShown = () => !MusicHeard,
        },
        new()
        {
            Name = "Effects", Caption = "Settings.Effects", CaptionNode = "EffectsLabel", Control = SettingsControl.Volume,
            Button = "btnSoundSwitch", Operation = nameof(btnSoundSwitchClick),
            Shows = () => (OnOff(SoundManager.soundOn == 1), SoundManager.soundOn == 1),
            Volume = () => PlayOptions.EffectsVolume, SetVolume = v => PlayOptions.EffectsVolume = v,
            Mark = SoundSettings.SoundMarkName, MarkShown = () => SoundManager.soundOn != 1,
        },
        new()
        {
            Name = "Relaxed", Caption = "Settings.Relaxed", CaptionNode = "RelaxedLabel",
            Button = "btnRelaxed", Operation = nameof(btnRelaxedClick),
            Shows = () => (OnOff(PlayOptions.Relaxed), PlayOptions.Relaxed),
        },
        new()
        {
            Name = "TextSize", Caption = "Settings.TextSize", CaptionNode = "TextSizeLabel",
            Button = "btnLargeText", Operation = nameof(btnLargeTextClick),
            Shows = () => (Say.Text(PlayOptions.LargeText ? "Settings.TextLarge" : "Settings.TextNormal"), PlayOptions.LargeText),
        },
        new()
        {
            Name = "InterfaceSize", Caption = "Settings.InterfaceSize", CaptionNode = "InterfaceSizeLabel",
            Button = "btnInterfaceSize", Operation = nameof(btnInterfaceSizeClick), Background = "UI/PillPink",
            Shows = () => (InterfaceSizeText(PlayOptions.InterfaceSize), null),
        },
        new()
        {
            Name = "Motion", Caption = "Settings.Motion", CaptionNode = "MotionLabel",
            Button = "btnReducedMotion", Operation = nameof(btnReducedMotionClick),
            Shows = () => (OnOff(PlayOptions.ReducedMotion), PlayOptions.ReducedMotion),
        },
        new()
        {
            Name = "Ads", Caption = "Settings.Ads", CaptionNode = "AdsLabel",
            Button = "btnAds", Operation = nameof(btnAdsClick), Background = "UI/PillPink",
            Shows = () => (AdsChoiceText(CurrentAds), null),
        },
        new()
        {
            Name = "Keys", Caption = "Settings.Keys", CaptionNode = "KeysLabel", Icon = "UI/IconKeys",
            Button = "btnResetKeys", Operation = nameof(btnResetKeysClick), Background = "UI/PillOrange", ButtonWidth = KeyButtonWidth,
            Shows = () => (Say.Text("Settings.ResetKeys"), null),
        },
        .. KeyBindings.Choosable.Select(KeyRow),
    ];

    public const float KeyButtonWidth = 330;

    /// <summary>A row that shows an action's key and, pressed, waits for the next key to give it.</summary>
    private static SettingsRow KeyRow(KeyAction action) => new()
    {
        Name = KeyRowName(action), Caption = "Keys.Action." + action, CaptionNode = KeyRowName(action) + "Label",
        Button = "btn" + KeyRowName(action), Operation = nameof(btnKeyClick), Arg = action, Background = "UI/PillBlue", ButtonWidth = KeyButtonWidth,
        Shows = () => (_waitingFor == action ? Say.Text("Settings.PressAKey") : KeyLabels.Of(KeyBindings.ChosenKey(action)), null),
        Waiting = () => _waitingFor == action,
    };

    public static string KeyRowName(KeyAction action) => "Key" + action;

    /// <summary>Opens the screen showing the stored settings; <paramref name="returnTo"/> opens again on close.</summary>
    public void Open(Node? returnTo = null)
    {
        ReturnTo = returnTo;
        menuManager?.ShowPopUpMenu(Node);
        Refresh();
    }

    private static bool MusicHeard => SoundManager.musicOn == 1 && SoundManager.soundOn == 1;

    private readonly Dictionary<string, Sprite?> _rowSprites = [];

    public void Refresh()
    {
        foreach (var row in Rows)
        {
            if (Sliders.TryGetValue(row.Name, out var slider) && row.Volume != null) slider.Display(row.Volume());
            if (Buttons.TryGetValue(row.Name, out var button))
            {
                var (text, on) = row.Shows();
                ShowChoice(button, text);
                if (on is { } isOn && button.Node.GetComponent<UIImage>() is { } img && OnSprite != null && OffSprite != null)
                    img.Sprite = isOn ? OnSprite : OffSprite;
                if (row.Waiting != null && button.Node.GetComponent<UIImage>() is { } pill)
                {
                    _rowSprites.TryAdd(row.Name, pill.Sprite);
                    pill.Sprite = row.Waiting() && WaitSprite != null ? WaitSprite : _rowSprites[row.Name];
                }
            }
            // The off marks follow the switches; they veil their slider.
            if (row.Mark != null && row.MarkShown != null) ShowMark(row.Mark, row.MarkShown());
        }
        ShowLanguages();
    }

    private static void ShowChoice(UIButton b, Say text)
    {
        if (b.Node.FindChild("Text")?.GetComponent<UILabel>() is { } l) l.Source = text;
    }

    private static void ShowMark(string name, bool shown)
    {
        if (Rt.Find(name)?.GetComponent<UIImage>() is { } mark) mark.Enabled = shown;
    }

    private static void Click() => SoundManager.Instance?.Play_ButtonClick();

    public void btnMusicSwitchClick()
    {
        soundSettings?.MusicOnOff();
        var sm = SoundManager.Instance;
        sm?.ApplyVolumes();
        // Switched back on: the screen's music starts again.
        if (SoundManager.musicOn == 1) sm?.PlayMusicFor(menus: Rt.ActiveSceneName != "Room");
        Click();
        Refresh();
    }

    public void btnSoundSwitchClick()
    {
        soundSettings?.SoundOnOff();
        // The switch acts at once, as the screens' sound buttons do.
        SoundManager.Instance?.SetSound(SoundManager.soundOn == 1);
        Click();
        Refresh();
    }

    public void btnRelaxedClick()
    {
        PlayOptions.Relaxed = !PlayOptions.Relaxed;
        Click();
        Refresh();
    }

    public void btnLargeTextClick()
    {
        PlayOptions.LargeText = !PlayOptions.LargeText;
        Click();
        Refresh();
    }

    public static Say InterfaceSizeText(int size) => Say.Text("Common.Percent", ("value", size));

    /// <summary>The interface steps 100 %, 125 %, 150 % and round; everything grows at once.</summary>
    public void btnInterfaceSizeClick()
    {
        var sizes = PlayOptions.InterfaceSizes;
        PlayOptions.InterfaceSize = sizes[(Array.IndexOf(sizes, PlayOptions.InterfaceSize) + 1) % sizes.Length];
        Click();
        Refresh();
    }

    public void btnReducedMotionClick()
    {
        PlayOptions.ReducedMotion = !PlayOptions.ReducedMotion;
        Click();
        Refresh();
    }

    /// <summary>The ad inventory choices, in the order the button steps through them.</summary>
    public static AdInventory[] AdsChoices => Enum.GetValues<AdInventory>();

    public static string AdsChoiceName(AdInventory a) => a.ToString().ToLowerInvariant();

    /// <summary>What the ads button says for a choice.</summary>
    public static Say AdsChoiceText(AdInventory a) => Say.Text("Settings.Ads." + a);

    private static AdInventory CurrentAds => LocalAds.ParseInventory(Prefs.GetString(LocalAds.InventoryKey, AdsChoiceName(AdsManager.StartInventory)));

    public void btnAdsClick()
    {
        var all = AdsChoices;
        var next = all[(Array.IndexOf(all, CurrentAds) + 1) % all.Length];
        Prefs.SetString(LocalAds.InventoryKey, AdsChoiceName(next));
        Prefs.Save();
        AdsManager.StartInventory = next;
        LocalAds.Instance.Inventory = next;
        Click();
        Refresh();
    }

    // ---- keys ----------------------------------------------------------------------------

    /// <summary>The action whose row waits for a key, if one does.</summary>
    private static KeyAction? _waitingFor;
    public static KeyAction? WaitingFor => _waitingFor;

    static SettingsScreen() => RunStatics.Register(() => _waitingFor = null);

    public const float NoteTime = 3.5f;
    private Routine? _noteRoutine;

    /// <summary>A key row pressed: it waits for the next key (pressed again, it stops waiting).</summary>
    public void btnKeyClick(KeyAction action)
    {
        Click();
        if (_waitingFor == action) StopWaiting();
        else
        {
            _waitingFor = action;
            KeyActions.Capture(this);
        }
        Refresh();
    }

    private static void StopWaiting()
    {
        _waitingFor = null;
        KeyActions.StopCapture();
    }

    protected override void Update()
    {
        if (_waitingFor is not { } action) return;
        if (KeyActions.Captured() is not { } key)
        {
            // Something else ended the wait (another screen took the keys).
            if (!KeyActions.Capturing) { _waitingFor = null; Refresh(); }
            return;
        }
        // Escape (or a pad's B) always goes back: here it stops the waiting and leaves the key as it was.
        if (key is Key.Back or Key.PadBack or Key.PadStart)
        {
            StopWaiting();
            Refresh();
            return;
        }
        if (PlayOptions.ChooseKey(action, key))
        {
            _waitingFor = null;
            Click();
            HideNote();
        }
        else
        {
            // Refused: the row keeps waiting, so another key can be tried at once.
            KeyActions.Capture(this);
            SoundManager.Instance?.Play_Error();
            var takenBy = KeyBindings.TakenBy(key, action) ?? action.ToString();
            ShowNote(Say.Text("Settings.KeyTaken", ("key", KeyLabels.Of(key)), ("action", KeyLabels.Action(takenBy))), refused: true);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_waitingFor != null) StopWaiting();
        HideNote();
    }

    public void btnResetKeysClick()
    {
        Click();
        StopWaiting();
        PlayOptions.ResetKeys();
        ShowNote(Say.Text("Settings.KeysReset"), refused: false);
        Refresh();
    }

    private void ShowNote(Say text, bool refused)
    {
        if (Note == null || NoteText == null) return;
        NoteText.Source = text;
        if (NoteIcon != null) NoteIcon.Sprite = refused ? RefusedSprite : DoneSprite;
        Note.SetActive(true);
        StopRoutine(_noteRoutine);
        _noteRoutine = StartRoutine(HideNoteLater());
    }

    private System.Collections.IEnumerator HideNoteLater()
    {
        yield return new WaitForSeconds(NoteTime);
        Note?.SetActive(false);
    }

    private void HideNote()
    {
        StopRoutine(_noteRoutine);
        Note?.SetActive(false);
    }

    // ---- language ------------------------------------------------------------------------

    /// <summary>What the language row says: the chosen language in its own name, or "Automatic".</summary>
    public static Say LanguageChoiceText(Language? chosen) =>
        chosen == null ? Say.Text("Settings.Language.Auto") : Say.Figure(chosen.NativeName);

    /// <summary>The picker's Automatic button, which says what the desktop asks for.</summary>
    public static Say AutomaticText => Say.Text("Settings.Language.AutoWith", ("language", Say.Figure(Texts.DesktopLanguage.NativeName)));

    public void btnLanguageClick()
    {
        Click();
        ShowLanguages();
        if (PopUpLanguage != null) menuManager?.ShowPopUpMenu(PopUpLanguage);
    }

    /// <summary>A language picked (its code, or "" for Automatic): it applies at once, is kept, and the picker closes.</summary>
    public void btnPickLanguageClick(string code)
    {
        PlayOptions.Language = Languages.ByCode(code);
        PlayOptions.ApplyLanguage(Rt);
        Click();
        CloseOver(PopUpLanguage);
        Refresh();
    }

    public void btnLanguageCloseClick()
    {
        Click();
        CloseOver(PopUpLanguage);
    }

    /// <summary>The picker marks the choice in force with its check and colour.</summary>
    private void ShowLanguages()
    {
        var chosen = PlayOptions.Language?.Code ?? "";
        foreach (var (code, b) in LanguageButtons)
        {
            bool picked = code == chosen;
            if (b.Node.GetComponent<UIImage>() is { } img && OnSprite != null && OffSprite != null) img.Sprite = picked ? OnSprite : OffSprite;
            b.Node.FindChild("Check")?.SetActive(picked);
            if (code == "") ShowChoice(b, AutomaticText);
        }
    }

    /// <summary>Closes a pop-up opened over this one; this one is on top again.</summary>
    private void CloseOver(Node? popUp)
    {
        if (popUp == null) return;
        menuManager?.ClosePopUpMenu(popUp);
        if (Node.ActiveSelf) MenuManager.activeMenu = Node.Name;
    }

    // ---- start over and done ------------------------------------------------------------

    public void btnStartOverClick()
    {
        Click();
        if (PopUpStartOver != null) menuManager?.ShowPopUpMenu(PopUpStartOver);
    }

    public void btnStartOverYesClick()
    {
        PlayOptions.StartOver();
        Log.Line("Progress cleared");
        Click();
        CloseOver(PopUpStartOver);
    }

    public void btnStartOverNoClick()
    {
        Click();
        CloseOver(PopUpStartOver);
    }

    public void btnCloseSettingsClick()
    {
        Click();
        StopWaiting();
        menuManager?.ClosePopUpMenu(Node);
        if (ReturnTo != null) menuManager?.ShowPopUpMenu(ReturnTo);
        ReturnTo = null;
    }
}
