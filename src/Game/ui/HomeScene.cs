using System.Collections;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>The title screen: play, sound, more games, and the door out.</summary>
public sealed class HomeScene : Component
{
    public Sprite? SoundOn, SoundOff;
    public UIImage? BtnSoundIcon;
    public Node? PopUpCrossPromotion, PopUpHelp;
    public MenuManager? menuManager;
    public UIGroup? BlockAll;

    protected override void Start()
    {
        Rt.MultiTouchEnabled = false;
        BlockAll = Rt.Find("Canvas/BlockAll")?.GetComponent<UIGroup>();
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
        SoundIcons.Show(BtnSoundIcon, SoundOn, SoundOff);
        GameData.Init();
        SoundManager.Instance?.Play_GameplayMusic();
    }

    public void btnPlayClick()
    {
        ClickSound();
        StartRoutine(LoadAfter(0.3f, "Map"));
    }

    private IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return new WaitForSeconds(seconds);
        Rt.LoadScene(scene);
    }

    public void btnSoundClick() => SoundIcons.Toggle(BtnSoundIcon, SoundOn, SoundOff);

    public void btnMoreGamesClick()
    {
        ClickSound();
        if (PopUpCrossPromotion != null) menuManager?.ShowPopUpMenu(PopUpCrossPromotion);
    }

    /// <summary>The "?" button: the how-to-play pages.</summary>
    public void btnHowToPlayClick()
    {
        ClickSound();
        if (PopUpHelp != null) menuManager?.ShowPopUpMenu(PopUpHelp);
    }

    public void btnCloseHelpClick()
    {
        ClickSound();
        if (PopUpHelp != null) menuManager?.ClosePopUpMenu(PopUpHelp);
    }

    /// <summary>The help button leaves the game.</summary>
    public void btnHelpClick() => Rt.Platform.Quit();

    public void ClickSound() => SoundManager.Instance?.Play_ButtonClick();

    public void ExitGame() { }
}

/// <summary>The sound button of the home and map screens.</summary>
internal static class SoundIcons
{
    public static void Show(UIImage? icon, Sprite? on, Sprite? off)
    {
        if (icon != null) icon.Sprite = SoundManager.soundOn != 0 ? on : off;
    }

    public static void Toggle(UIImage? icon, Sprite? on, Sprite? off)
    {
        var sm = SoundManager.Instance;
        if (SoundManager.soundOn != 0)
        {
            sm?.SetSound(false);
            if (icon != null) icon.Sprite = off;
        }
        else
        {
            sm?.SetSound(true);
            if (icon != null) icon.Sprite = on;
        }
        sm?.Play_ButtonClick();
    }
}
