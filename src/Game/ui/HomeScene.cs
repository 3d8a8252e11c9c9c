using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>The title screen: play, sound, more games, and the door out.</summary>
public sealed class HomeScene : MenuScreen
{
    public Node? PopUpHelp;
    public SettingsScreen? Settings;
    public AlbumScreen? albumScreen;

    protected override void Start()
    {
        Rt.MultiTouchEnabled = false;
        StartScreen();
        GameData.Init();
        Album.JudgeStickers();
    }

    public void btnPlayClick()
    {
        ClickSound();
        StartRoutine(LoadAfter(0.3f, "Map"));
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

    /// <summary>The gear button: the settings screen.</summary>
    public void btnSettingsClick()
    {
        ClickSound();
        Settings?.Open();
    }

    /// <summary>The album button: stickers, statistics and the scrapbook.</summary>
    public void btnAlbumClick()
    {
        ClickSound();
        albumScreen?.Open();
    }

    /// <summary>The help button leaves the game.</summary>
    public void btnHelpClick() => Rt.Platform.Quit();

    public void ExitGame() { }
}
