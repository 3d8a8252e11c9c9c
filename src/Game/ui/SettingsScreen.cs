using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.Ads;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>
/// The settings pop-up, the same on the home screen and in a room: volumes over the sound and
/// music switches, relaxed rooms, text size, reduced motion, the ads choice and starting over.
/// Every change takes effect and is saved at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public const string PopUpName = "PopUpSettings";
    public const string ConfirmName = "PopUpStartOver";

    public MenuManager? menuManager;
    public SoundSettings? soundSettings;
    public VolumeSlider? musicSlider, effectsSlider;
    public UIButton? btnMusicSwitch, btnSoundSwitch, btnRelaxed, btnLargeText, btnReducedMotion, btnAds;
    public Node? PopUpStartOver;
    public Sprite? OnSprite, OffSprite;

    /// <summary>The pop-up to show again when this one closes (the room's pause pop-up).</summary>
    public Node? ReturnTo;

    /// <summary>Opens the screen showing the stored settings; <paramref name="returnTo"/> opens again on close.</summary>
    public void Open(Node? returnTo = null)
    {
        ReturnTo = returnTo;
        menuManager?.ShowPopUpMenu(Node);
        Refresh();
    }

    public void Refresh()
    {
        musicSlider?.Display(PlayOptions.MusicVolume);
        effectsSlider?.Display(PlayOptions.EffectsVolume);
        ShowSwitch(btnMusicSwitch, SoundManager.musicOn == 1);
        ShowSwitch(btnSoundSwitch, SoundManager.soundOn == 1);
        // The off marks follow the switches; they veil their slider.
        ShowMark(SoundSettings.MusicMarkName, SoundManager.musicOn != 1);
        ShowMark(SoundSettings.SoundMarkName, SoundManager.soundOn != 1);
        ShowSwitch(btnRelaxed, PlayOptions.Relaxed);
        ShowSwitch(btnLargeText, PlayOptions.LargeText, "Settings.TextLarge", "Settings.TextNormal");
        ShowSwitch(btnReducedMotion, PlayOptions.ReducedMotion);
        ShowChoice(btnAds, AdsChoiceText(CurrentAds));
    }

    private void ShowSwitch(UIButton? b, bool on, string onText = "Common.On", string offText = "Common.Off")
    {
        if (b == null) return;
        if (b.Node.GetComponent<UIImage>() is { } img && OnSprite != null && OffSprite != null) img.Sprite = on ? OnSprite : OffSprite;
        ShowChoice(b, Say.Text(on ? onText : offText));
    }

    private static void ShowChoice(UIButton? b, Say text)
    {
        if (b?.Node.FindChild("Text")?.GetComponent<UILabel>() is { } l) l.Source = text;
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
        if (PopUpStartOver != null) menuManager?.ClosePopUpMenu(PopUpStartOver);
    }

    public void btnStartOverNoClick()
    {
        Click();
        if (PopUpStartOver != null) menuManager?.ClosePopUpMenu(PopUpStartOver);
    }

    public void btnCloseSettingsClick()
    {
        Click();
        menuManager?.ClosePopUpMenu(Node);
        if (ReturnTo != null) menuManager?.ShowPopUpMenu(ReturnTo);
        ReturnTo = null;
    }
}
