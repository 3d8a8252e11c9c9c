using System.Collections;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>What the home and map screens share: the blocker, the sound button, more games and delayed loads.</summary>
public abstract class MenuScreen : Component
{
    public Sprite? SoundOn, SoundOff;
    public UIImage? BtnSoundIcon;
    public Node? PopUpCrossPromotion;
    public MenuManager? menuManager;
    public UIGroup? BlockAll;

    /// <summary>Takes the scene's blocker, lets input through and shows the sound state.</summary>
    protected void StartScreen()
    {
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
        else Log.Warn($"{GetType().Name} has no blocker ({Menu.BlockerPath})");
        SoundButton.Show(BtnSoundIcon, SoundOn, SoundOff);
        SoundManager.Instance?.PlayMusicFor(menus: true);
    }

    protected IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return new WaitForSeconds(seconds);
        Rt.LoadScene(scene);
    }

    public void btnSoundClick() => SoundButton.Toggle(BtnSoundIcon, SoundOn, SoundOff);

    public void btnMoreGamesClick()
    {
        ClickSound();
        if (PopUpCrossPromotion != null) menuManager?.ShowPopUpMenu(PopUpCrossPromotion);
    }

    public void ClickSound() => SoundManager.Instance?.Play_ButtonClick();
}
