/*
 * Scenes open and close pop-ups through ShowPopUpMenu and ClosePopUpMenu, which also play the
 * sound and keep two shared records: the static activeMenu name and, outside the room, the back
 * key's stack. The message methods fill labels under this node and then take the same opening
 * path. Start clears the name for the new scene and on Home may open the rating pop-up, guarded by
 * a static flag that outlives the scene.
 */
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>
/// Opens and closes a scene's pop-ups, keeps the name of the one opened last for the gameplay,
/// registers pop-ups with the back key outside the room, fills the message pop-up, loads scenes,
/// and on the home screen decides once a run whether to ask for a rating.
/// </summary>
public sealed class MenuManager : Component
{
    public static string activeMenu = "";
    /// <summary>
    /// Set by the first RatingCheck; being static it stays true across scene loads, so returning to
    /// Home does not check again.
    /// </summary>
    public static bool bStartInterstitalShown;
    static MenuManager() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { activeMenu = ""; bStartInterstitalShown = false; }

    public List<Node> disabledObjects = [];
    public Node? ratePopUp;

    private const string MessagePath = "PopUps/PopUpMessage";
    private const string TitlePath = MessagePath + "/AnimationHolder/Body/HeaderHolder/TextHeader";
    private const string RibbonPath = MessagePath + "/AnimationHolder/Body/HeaderHolder/Ribbon";
    private const string TextPath = MessagePath + "/AnimationHolder/Body/ContentHolder/TextBG/TextMessage";

    private static bool InRoom => Runtime.Current.ActiveSceneName == "Room";

    protected override void Start()
    {
        activeMenu = "";
        bool home = Rt.ActiveSceneName == "Home";
        if (home) ratePopUp = Rt.FindRequired("PopUps/PopUpRate");
        // Hiding comes before the rating check, so a rating pop-up that is also in this list is
        // not hidden right after it opens.
        foreach (var n in disabledObjects) n.SetActive(false);
        if (home && !bStartInterstitalShown) RatingCheck();
    }

    private void RatingCheck()
    {
        bStartInterstitalShown = true;
        Rate.alreadyRated = Prefs.HasKey(Rate.AlreadyRatedKey) ? Prefs.GetInt(Rate.AlreadyRatedKey) : 0;
        if (Rate.alreadyRated != 0) return;
        Rate.appStartedNumber = Prefs.GetInt(Rate.AppStartedKey, 0);
        Log.Line("appStartedNumber " + Rate.appStartedNumber);
        // The count is only read here, not raised: a stored 5 is left alone, while a stored 6 is
        // saved as 0 and opens the pop-up.
        if (Rate.appStartedNumber >= 6)
        {
            Rate.appStartedNumber = 0;
            Prefs.SetInt(Rate.AppStartedKey, 0);
            Prefs.Save();
            if (ratePopUp != null) ShowPopUpMenu(ratePopUp);
        }
    }

    public void ShowPopUpMenu(Node menu)
    {
        menu.SetActive(true);
        menu.GetComponent<Menu>()?.OpenMenu();
        activeMenu = menu.Name;
        SoundManager.Instance?.Play_PopUp(0.05f);
        if (!InRoom) EscapeButtonManager.AddEscapeButonFunction(nameof(ClosePopUpMenuEsc), menu.Name);
    }

    public void ClosePopUpMenu(Node menu)
    {
        menu.GetComponent<Menu>()?.CloseMenu();
        // Closing a pop-up that was not opened last leaves the name alone. Closing the last one
        // empties it even if another is still open beneath, which is why SettingsScreen.CloseOver
        // writes its own name back.
        if (activeMenu == menu.Name) activeMenu = "";
        SoundManager.Instance?.Play_PopUp(0.4f);
        // Pops the newest entry without comparing names, so pop-ups must close in reverse order of
        // opening.
        if (!InRoom && EscapeButtonManager.EscapeButonFunctionStack.Count > 0) EscapeButtonManager.EscapeButonFunctionStack.Pop();
    }

    public void ClosePopUpMenuEsc(string menuName)
    {
        var n = Rt.Find(menuName);
        if (n != null) ClosePopUpMenu(n);
    }

    private UILabel? Label(string path) => Node.FindChild(path)?.GetComponent<UILabel>();

    public void ShowPopUpMessage(Say messageTitleText, Say messageText)
    {
        SetMessageTitle(messageTitleText);
        ShowPopUpMessageCustomMessageText(messageText);
    }

    public void ShowPopUpMessageTitleText(Say messageTitleText) => SetMessageTitle(messageTitleText);

    private void SetMessageTitle(Say title)
    {
        if (Label(TitlePath) is { } t) t.Source = title;
        // An empty title leaves no blank ribbon over the card.
        if (Node.FindChild(RibbonPath)?.GetComponent<UIImage>() is { } ribbon) ribbon.Enabled = title.Make().Length > 0;
    }

    /// <summary>
    /// Keeps whatever title was set before, so ShowPopUpMessage sets the title first and opens the
    /// pop-up through here.
    /// </summary>
    public void ShowPopUpMessageCustomMessageText(Say messageText)
    {
        if (Label(TextPath) is { } m) m.Source = messageText;
        if (Node.FindChildRequired(MessagePath) is { } popup) ShowPopUpMenu(popup);
    }

    public void ShowPopUpDialog(Say title, Say text) => ShowPopUpMessage(title, text);
    public void ShowPopUpDialogTitleText(Say title) => ShowPopUpMessageTitleText(title);
    public void ShowPopUpDialogCustomMessageText(Say text) => ShowPopUpMessageCustomMessageText(text);

    public void LoadScene(string levelName)
    {
        if (levelName.Length == 0) { Log.Warn("Can't load scene: Level name to set"); return; }
        // An unusable name reported as an ArgumentException becomes a warning in the log; other
        // exceptions reach the caller.
        try { Rt.LoadScene(levelName); }
        catch (ArgumentException ex) { Log.Warn("Can't load scene: " + ex.Message); }
    }

    public void LoadSceneAsync(string levelName)
    {
        if (levelName.Length == 0) { Log.Warn("Can't load scene: Level name to set"); return; }
        try { Rt.LoadSceneAsync(levelName); }
        catch (ArgumentException ex) { Log.Warn("Can't load scene: " + ex.Message); }
    }

    public void ShowMessage(string message) => Log.Line(message);

    public void EnableObject(Node? n) { if (n != null && !n.ActiveSelf) n.SetActive(true); }
    public void DisableObject(Node? n) { if (n != null && n.ActiveSelf) n.SetActive(false); }

    public void PlayButtonClicked() => GlobalVariables.firstTimeMainScene = true;
}
