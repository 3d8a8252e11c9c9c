using System.Collections;
using TidyRooms.Engine;
using TidyRooms.Ui;

namespace TidyRooms.Util;

/// <summary>For reviewers (`--show-popup NAME`): opens a pop-up of the scene so its look can be checked.</summary>
public sealed class PopUpPreview : Component
{
    public string PopUpName = "";

    /// <summary>Every pop-up one of the screens builds, for the command line to check a name against.</summary>
    public static readonly IReadOnlyList<string> KnownPopUps =
    [
        "PopUpAreYouSure", "PopUpCrossPromotion", "PopUpHelp", "PopUpLevelCompleted", "PopUpLevelFailed",
        "PopUpMessage", "PopUpPause", "PopUpRate", "PopUpWIN", "PopUpWatchVideoForTime",
        SettingsScreen.PopUpName, SettingsScreen.ConfirmName, SettingsScreen.LanguagePickerName,
    ];

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return new WaitForSeconds(0.5f);
        var canvas = Rt.Find("Canvas");
        var popUp = canvas?.FindChild("PopUps/" + PopUpName);
        if (popUp == null) { Log.Warn($"No pop-up {PopUpName} in this scene"); yield break; }
        // The settings and their picker show the stored settings as they open.
        var settings = canvas!.FindChild("PopUps/" + SettingsScreen.PopUpName)?.GetComponent<SettingsScreen>();
        if (PopUpName == SettingsScreen.PopUpName && settings != null) settings.Open();
        else if (PopUpName == SettingsScreen.LanguagePickerName && settings != null) settings.btnLanguageClick();
        else canvas.GetComponent<MenuManager>()?.ShowPopUpMenu(popUp);
    }
}
