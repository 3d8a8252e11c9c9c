/*
 * Handles the player's answer to the rating prompt. RateClicked stores the answer and starts
 * ActivateStars, which lights the stars, opens the web page for a high rating and closes the
 * prompt after a short pause; NoThanks stores and closes at once. Closing goes through the
 * MenuManager on the Canvas, and the stored alreadyRated flag is what its rating check reads in
 * later runs.
 */
using System.Collections;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.UI;
using TidyRooms.Platform;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>
/// The rating prompt: one to five stars; four or five open the game's page, and any answer (or
/// "no thanks") ends the asking for good. Its counters are filled by the home screen's menu manager.
/// </summary>
public sealed class Rate : Component
{
    public const string AppStartedKey = "appStartedNumber";
    public const string AlreadyRatedKey = "alreadyRated";
    public const string RateUrlKey = "RateUrl";
    /// <summary>Where a good rating goes unless the settings name another page.</summary>
    public static readonly string DefaultRateUrl = AppInfo.ProjectUrl;

    public static int appStartedNumber;
    public static int alreadyRated;
    static Rate() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { appStartedNumber = 0; alreadyRated = 0; }

    public string rateUrlAndroid = DefaultRateUrl;
    public string rateURL = "";
    public bool rateClicked;

    private const string StarsPath = "AnimationHolder/Body/ContentHolder/StarsHolder/";

    /// <summary>
    /// Read once here, so a setting changed afterwards is not picked up by this prompt.
    /// </summary>
    protected override void Start() => rateURL = Prefs.GetString(RateUrlKey, rateUrlAndroid);

    private static void RecordAnswer()
    {
        alreadyRated = 1;
        Prefs.SetInt(AlreadyRatedKey, 1);
        Prefs.Save();
    }

    public void RateClicked(int number)
    {
        if (rateClicked) return;
        // Saved before the animation starts, so leaving the game during the pauses does not lose
        // the answer.
        RecordAnswer();
        rateClicked = true;
        StartRoutine(nameof(ActivateStars), number);
    }

    private void LightStars(int number)
    {
        // Star nodes are numbered from 1: a rating of 3 enables Star1 to Star3 and leaves the
        // others as they were.
        for (int i = 1; i <= number; i++)
            if (Node.FindChildRequired($"{StarsPath}StarBG{i}/Star{i}")?.GetComponent<UIImage>() is { } star) star.Enabled = true;
    }

    private IEnumerator ActivateStars(int number)
    {
        // The half second lets the player see the lit stars before the prompt closes. A number
        // outside 1 to 5 lights nothing and does not close it.
        if (number is >= 1 and <= 3)
        {
            LightStars(number);
            yield return new WaitForSeconds(0.5f);
            HideRateMenu(Rt.FindRequired("PopUpRate"));
        }
        else if (number is 4 or 5)
        {
            LightStars(number);
            // The address can come from saved settings, so it is parsed first; a refused one is
            // logged and the prompt still closes.
            if (Urls.TryParseWebAddress(rateURL, out var page)) Rt.Platform.OpenUrl(page);
            else Log.Warn($"Refused to open {rateURL}: only absolute http and https addresses are opened");
            yield return new WaitForSeconds(0.5f);
            HideRateMenu(Rt.FindRequired("PopUpRate"));
            yield return new WaitForSeconds(0.5f);
        }
        yield return null;
        RecordAnswer();
    }

    public void NoThanks()
    {
        RecordAnswer();
        HideRateMenu(Rt.FindRequired("PopUpRate"));
    }

    /// <summary>
    /// Plays the state directly, without raising the blocker or recording the pop-up as
    /// ShowPopUpMenu does.
    /// </summary>
    public void ShowRateMenu() => Node.GetComponent<Animator>()?.Play("Open");

    public void HideRateMenu(Node? menu)
    {
        // Uses the manager rather than Menu.CloseMenu so that activeMenu and the back key's stack
        // are updated too.
        if (menu != null) Rt.FindRequired("Canvas")?.GetComponent<MenuManager>()?.ClosePopUpMenu(menu);
    }
}
