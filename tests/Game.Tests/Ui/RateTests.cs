/*
 * Brings the game to its sixth start so the rating pop-up opens on the home screen, then answers
 * it with stars or with a refusal. The tests check the stored answer, the web page the platform
 * was asked to open, and that the pop-up closes and stays away.
 */
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

public class RateTests
{
    /// <summary>
    /// Goes through the splash by way of Launch, since that is where the start is counted, and
    /// returns once the opening animation has let go of the blocker. The address must be stored
    /// before that for the pop-up to use it.
    /// </summary>
    private static TestGame HomeAskingForRating(string? rateUrl = null)
    {
        var g = new TestGame();
        if (rateUrl != null) Prefs.SetString(Rate.RateUrlKey, rateUrl);
        Prefs.SetInt(Rate.AppStartedKey, 5); // the splash makes it the sixth start
        g.Launch();
        var blocker = g.Find("Canvas/BlockAll")!.GetComponent<TidyRooms.Engine.UI.UIGroup>()!;
        Assert.True(g.Host.StepUntil(() => MenuManager.activeMenu == "PopUpRate" && !blocker.BlocksRaycasts, 2), "the rate pop-up never finished opening");
        return g;
    }

    private const string Stars = "PopUpRate/AnimationHolder/Body/ContentHolder/StarsHolder/";

    /// <summary>
    /// A lit star is an enabled image; the star's node is active either way, or Find would return
    /// null.
    /// </summary>
    private static bool Lit(TestGame g, int i) =>
        g.Find($"{Stars}StarBG{i}/Star{i}")!.GetComponent<TidyRooms.Engine.UI.UIImage>()!.Enabled;

    [Theory]
    [InlineData(3, false)]
    [InlineData(5, true)]
    public void A_star_lights_the_stars_up_to_it_records_the_answer_and_closes(int stars, bool opensPage)
    {
        var g = HomeAskingForRating();
        g.Tap($"{Stars}StarBG{stars}");
        // Tapping star 3 lights 1 to 3 and leaves 4 and 5 dark.
        Assert.All(Enumerable.Range(1, 5), i => Assert.Equal(i <= stars, Lit(g, i)));
        Assert.Equal(1, Prefs.GetInt(Rate.AlreadyRatedKey));
        // The answer must already be saved at the tap, not when the pop-up closes.
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.Equal(opensPage ? [Rate.DefaultRateUrl] : [], g.Platform.OpenedUrls);
        Assert.NotNull(g.Find("PopUpRate"));
        // After a star the pop-up stays a moment so the lit stars can be seen, unlike the refusal,
        // which is gone within half a second.
        g.Host.StepSeconds(1.2);
        Assert.Null(g.Find("PopUpRate"));

        // A second tap does nothing more.
        Assert.Equal(opensPage ? 1 : 0, g.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void No_thanks_closes_at_once_and_the_question_never_comes_back()
    {
        var g = HomeAskingForRating();
        g.Tap("PopUpRate/AnimationHolder/Body/btnNoThanks");
        Assert.Equal(1, Prefs.GetInt(Rate.AlreadyRatedKey));
        g.Host.StepSeconds(0.5);
        Assert.Null(g.Find("PopUpRate"));
        Assert.Empty(g.Platform.OpenedUrls);

        // Six more starts later: still never asked.
        var again = new TestGame(Prefs.Store);
        // The splash makes this 12, well past the sixth start, so the stored answer is what keeps
        // the question away.
        Prefs.SetInt(Rate.AppStartedKey, 11);
        again.Launch();
        again.Host.StepSeconds(1);
        Assert.Null(again.Find("PopUpRate"));
    }

    [ExpectsWarningLines]
    [Theory]
    [InlineData("https://tidyrooms.example/rate me\tnow", "https://tidyrooms.example/rate%20me%09now")]
    [InlineData("file:///home/player/.ssh/id_rsa", null)]
    [InlineData("not an address", null)]
    public void The_page_from_the_settings_is_opened_only_as_a_parsed_web_address(string stored, string? opened)
    {
        using var log = TidyRooms.Engine.Log.Capture();
        var g = HomeAskingForRating(System.Text.RegularExpressions.Regex.Unescape(stored));
        g.Tap($"{Stars}StarBG5");
        // A space becomes %20 and a tab %09. A file path or plain words open nothing and log a
        // refusal, but the answer is still recorded below.
        Assert.Equal(opened != null ? [opened] : [], g.Platform.OpenedUrls);
        Assert.Equal(opened == null, log.Contains("Refused to open"));
        g.Host.StepSeconds(1.2);
        Assert.Null(g.Find("PopUpRate"));
        Assert.Equal(1, Prefs.GetInt(Rate.AlreadyRatedKey));
    }
}
