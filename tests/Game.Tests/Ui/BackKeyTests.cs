/*
 * Drives a simulated game with back-key presses and checks what each press does to Screens.Stack,
 * the list of entries waiting for the key. An entry is a method name, optionally followed by "*"
 * and a value; a press that is taken uses the last one and calls that method on the screen.
 * Opening a scene or a pop-up pushes its entry, a used entry is gone except in a room, and after a
 * taken press further ones are ignored for two seconds. The probes are added to the camera node to
 * record those calls. Much of the state is static, so each test starts with its own TestGame.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Answers an entry that carries a value, as the back stack's protocol allows.</summary>
public sealed class ValueProbe : Component
{
    public readonly List<string> Values = [];
    /// <summary>
    /// The pushed entry names this method, and the text stored with it arrives as the argument.
    /// </summary>
    public void TakeValue(string value) => Values.Add(value);
}

/// <summary>Counts the room's pause requests, whatever the room does with them.</summary>
public sealed class PauseProbe : Component
{
    public readonly List<double> Calls = [];
    /// <summary>
    /// The name must equal the room's stack entry, "btnPauseClick"; under another name Calls would
    /// stay empty. Times are kept so that a test can measure the gap between requests.
    /// </summary>
    public void btnPauseClick() => Calls.Add(Rt.Time);
}

public class BackKeyTests
{
    /// <summary>
    /// Steps one frame so that the asserts that follow see the effect. The two-second wait is left
    /// to the caller to step.
    /// </summary>
    private static void Back(TestGame g)
    {
        g.Host.PressKey(Key.Back);
        g.Host.Step();
    }

    [Fact]
    public void Home_the_first_press_spends_ExitGame_and_later_presses_do_nothing()
    {
        var g = new TestGame().Open("Home");
        Assert.Equal(["ExitGame"], Screens.Stack);
        using var log = Log.Capture();
        Back(g);
        Assert.Empty(Screens.Stack);
        Assert.Contains("1    ExitGame", log.Lines);

        // Gets past the two seconds in which a repeat is ignored, so it is the empty stack that
        // makes the next press do nothing.
        g.Host.StepSeconds(2.1);
        // Counted after the wait, so lines logged meanwhile are not blamed on the press.
        int lines = log.Lines.Count;
        Back(g);
        g.Host.StepSeconds(0.5);
        Assert.Equal(lines, log.Lines.Count);
        Assert.Equal("Home", g.Runtime.ActiveSceneName);
        Assert.False(g.Platform.QuitRequested);
    }

    [Fact]
    public void Map_back_opens_the_are_you_sure_a_second_press_within_two_seconds_is_ignored_and_a_later_one_closes_it()
    {
        var g = new TestGame().Open("Map");
        Assert.Equal(["btnBackClick"], Screens.Stack);

        Back(g);
        double pressed = g.Runtime.Time;
        Assert.Equal(["ClosePopUpMenuEsc*PopUpAreYouSure"], Screens.Stack);
        g.WaitOpen("PopUpAreYouSure");

        // WaitOpen took some time already, so only the rest is stepped: if it took 0.6 s, 1.3 s
        // remain and the press lands 1.9 s after the first.
        g.Host.StepSeconds(1.9 - (g.Runtime.Time - pressed));
        Back(g);
        // Brings the clock to about 2.4 s after the first press. The next press is then taken,
        // which also shows that an ignored press does not restart the wait.
        g.Host.StepSeconds(0.5);
        Assert.NotNull(g.Find("PopUpAreYouSure"));
        Assert.Single(Screens.Stack);

        using var log = Log.Capture();
        Back(g);
        Assert.Contains("ClosePopUpMenuEsc", log.Lines);
        Assert.Empty(Screens.Stack);
        g.WaitClosed("PopUpAreYouSure");
        Assert.Equal("Map", g.Runtime.ActiveSceneName);

        // With the stack spent the key does nothing until the next scene.
        g.Host.StepSeconds(2.1);
        Back(g);
        g.Host.StepSeconds(0.5);
        Assert.Null(g.Find("PopUpAreYouSure"));
        Assert.Equal("Map", g.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData("btnBack", "PopUpAreYouSure")]
    [InlineData("btnMoreGames", "PopUpCrossPromotion")]
    public void Map_a_pop_up_opened_on_screen_is_closed_by_back_and_leaves_the_maps_own_entry(string button, string popUp)
    {
        var g = new TestGame().Open("Map");
        // A tap does not go through the stack, so the map's entry stays beneath the pop-up's.
        // Opening the same pop-up with the key would have spent it.
        g.Tap(button);
        Assert.Equal(["btnBackClick", "ClosePopUpMenuEsc*" + popUp], Screens.Stack);
        g.WaitOpen(popUp);

        Back(g);
        Assert.Equal(["btnBackClick"], Screens.Stack);
        g.WaitClosed(popUp);
        Assert.Equal("", MenuManager.activeMenu);

        // The map's own entry is still there for the next press.
        g.Host.StepSeconds(2.1);
        Back(g);
        Assert.Equal(["ClosePopUpMenuEsc*PopUpAreYouSure"], Screens.Stack);
        g.WaitOpen("PopUpAreYouSure");
    }

    [Fact]
    public void Under_a_full_screen_ad_the_key_is_the_ads_and_the_screen_below_hears_none_of_it()
    {
        var g = new TestGame().Open("Map");
        TidyRooms.Ads.AdsManager.instance!.ShowInterstitial();
        Assert.True(LocalAds.Instance.InterstitialShowing);

        // Before its close button is live the press is swallowed; afterwards it closes the ad only.
        Back(g);
        Assert.True(LocalAds.Instance.InterstitialShowing);
        g.Host.StepSeconds(LocalAds.InterstitialCloseDelay + 0.1);
        Back(g);
        Assert.False(LocalAds.Instance.InterstitialShowing);
        Assert.Equal(["btnBackClick"], Screens.Stack);
        // Time enough for a pop-up to show, had the press reached the map.
        g.Host.StepSeconds(0.5);
        Assert.Null(g.Find("PopUpAreYouSure"));

        // With the ad gone the key is the map's again, at once.
        Back(g);
        // Only half a second has passed since the ad was closed, so a press the ad takes does not
        // start the two-second wait.
        Assert.Equal(["ClosePopUpMenuEsc*PopUpAreYouSure"], Screens.Stack);
    }

    [Fact]
    public void An_entry_with_a_value_sends_it_to_the_screen_and_is_spent()
    {
        var g = new TestGame().Open("Map");
        var probe = g.Runtime.FindWithTag("MainCamera")!.AddComponent<ValueProbe>();
        EscapeButtonManager.AddEscapeButonFunction(nameof(ValueProbe.TakeValue), "7");
        Back(g);
        Assert.Equal(["7"], probe.Values);
        Assert.Equal(["btnBackClick"], Screens.Stack);
    }

    [Fact]
    public void Loading_a_scene_empties_the_stack_before_its_own_entry_and_the_splash_pushes_none()
    {
        var g = new TestGame();
        EscapeButtonManager.AddEscapeButonFunction("btnCloseMoreAppsClick", "");
        EscapeButtonManager.AddEscapeButonFunction("ClosePopUpMenuEsc", "PopUpPause");
        Assert.Equal(["btnCloseMoreAppsClick", "ClosePopUpMenuEsc*PopUpPause"], Screens.Stack);

        // Set before the intro loads, because the intro goes on to the scene named here.
        IntroLoading.NextScene = "Splash";
        g.Runtime.LoadSceneNow(IntroSceneBuilder.SceneName);
        Assert.Empty(Screens.Stack);
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Splash", 2));
        Assert.Empty(Screens.Stack);
        // Gives Home something to clear. Without it the last assert could not tell an emptied
        // stack from one that was empty already.
        EscapeButtonManager.AddEscapeButonFunction("btnBackClick");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 3));
        Assert.Equal(["ExitGame"], Screens.Stack);
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, so these tests cannot overlap with
/// CatalogueTests, which changes the same static room state.
/// </summary>
[Collection(ItemsDataState.Name)]
public class RoomBackKeyTests
{
    [Fact]
    public void Escape_closes_an_interstitial_exactly_when_its_close_button_is_live()
    {
        var g = new TestGame().EnterRoom(2);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        TidyRooms.Ads.AdsManager.instance!.ShowInterstitial();
        var ad = LocalAds.Instance;
        var close = g.Node("AdLayer/Interstitial/Card/Close").GetComponent<TidyRooms.Engine.UI.UIButton>()!;
        var countdown = g.Node("AdLayer/Interstitial/Card/Countdown").GetComponent<TidyRooms.Engine.UI.UILabel>()!;
        // A press every tenth of a second: the ad stays while the countdown runs and the button is not live.
        for (int i = 0; ad.InterstitialShowing; i++)
        {
            // Sixty rounds are at least six seconds of game time; an ad that never closes fails
            // here instead of looping forever.
            Assert.True(i < 60, "the ad never closed");
            // Read before the press, since the press may close the ad; the outcome is judged by
            // what the player could see when pressing.
            bool live = close.Interactable;
            Assert.Equal(!live, countdown.Text.StartsWith("You can close this in", StringComparison.Ordinal));
            g.Host.PressKey(Key.Back);
            g.Host.Step();
            Assert.Equal(!live, ad.InterstitialShowing);
            g.Host.StepSeconds(0.1);
        }
        Assert.Null(g.Find("PopUpPause"));
    }

    [Fact]
    public void Room_every_back_press_asks_for_pause_at_most_once_in_two_seconds_and_the_entry_stays()
    {
        var g = new TestGame().EnterRoom(1);
        var probe = RoomScene.MainCameraNode!.AddComponent<PauseProbe>();
        Assert.Equal(["btnPauseClick"], Screens.Stack);

        // A press every quarter second for five seconds: one in every two seconds gets through.
        // The second one pauses; the third resumes from the pause pop-up instead of asking again.
        var resumed = new List<double>();
        for (int i = 0; i < 20; i++)
        {
            bool paused = MenuManager.activeMenu == "PopUpPause";
            g.Host.PressKey(Key.Back);
            g.Host.StepSeconds(0.25);
            // The time is read after the quarter-second step, so it can be that much later than
            // the press itself.
            if (paused && MenuManager.activeMenu != "PopUpPause") resumed.Add(g.Runtime.Time);
        }
        Assert.Equal(2, probe.Calls.Count);
        // Presses come every 0.25 s, so the first one after the two seconds can be a quarter
        // second late: 2.0 to 2.3.
        Assert.InRange(probe.Calls[1] - probe.Calls[0], 2.0, 2.3);
        Assert.Single(resumed);
        Assert.InRange(resumed[0] - probe.Calls[1], 2.0, 2.6);
        Assert.Equal(["btnPauseClick"], Screens.Stack);
    }

    [Fact]
    public void The_intro_built_again_in_a_run_leaves_one_back_key_that_asks_for_pause_once()
    {
        var g = new TestGame().EnterRoom(1);
        g.EnterRoom(1);
        var probe = RoomScene.MainCameraNode!.AddComponent<PauseProbe>();
        g.Host.PressKey(Key.Back);
        g.Host.StepSeconds(0.5);
        Assert.Single(probe.Calls);
        // Fails on none as well as on two, so entering the room again must leave exactly one
        // manager.
        Assert.Single(g.Runtime.AllNodes(), n => n.GetComponent<EscapeButtonManager>() != null);
    }
}
