using System.Collections;
using TidyRooms.Engine;
using TidyRooms.Scenes;
using TidyRooms.Ui;

namespace TidyRooms.Util;

/// <summary>
/// For reviewers (`--show-popup NAME`): opens a pop-up of the scene so its look can be checked.
/// The pop-ups to choose from are the ones the scene's builder made, so the list is never stale.
/// </summary>
public sealed class PopUpPreview : Component
{
    public string PopUpName = "";

    /// <summary>A name the command line takes: a pop-up node's, "PopUp" and more.</summary>
    public static bool LooksLikePopUp(string name) => name.Length > "PopUp".Length && name.StartsWith("PopUp", StringComparison.Ordinal);

    /// <summary>The pop-ups this scene's builder made, by node name.</summary>
    public static IReadOnlyList<string> BuiltHere(Runtime rt) =>
        rt.Find(RoomSceneBuilder.CanvasName + "/PopUps") is { } popUps
            ? [.. popUps.Children.Where(c => c.GetComponent<Menu>() != null).Select(c => c.Name).Order(StringComparer.Ordinal)]
            : [];

    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return new WaitForSeconds(0.5f);
        var canvas = Rt.Find(RoomSceneBuilder.CanvasName);
        var popUp = canvas?.FindChild("PopUps/" + PopUpName);
        if (popUp?.GetComponent<Menu>() == null)
        {
            Log.Warn($"--show-popup: no pop-up {PopUpName} on the {Rt.ActiveSceneName} screen; it has {string.Join(", ", BuiltHere(Rt))}");
            yield break;
        }
        // The settings and their picker show the stored settings as they open.
        var settings = canvas!.FindChild("PopUps/" + SettingsScreen.PopUpName)?.GetComponent<SettingsScreen>();
        var album = popUp.GetComponent<AlbumScreen>();
        if (album != null) album.Open();
        else if (PopUpName == SettingsScreen.PopUpName && settings != null) settings.Open();
        else if (PopUpName == SettingsScreen.LanguagePickerName && settings != null) settings.btnLanguageClick();
        else canvas.GetComponent<MenuManager>()?.ShowPopUpMenu(popUp);
    }
}
