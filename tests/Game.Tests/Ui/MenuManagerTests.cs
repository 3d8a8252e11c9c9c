/*
 * Drives MenuManager through real scenes and checks four things that have to agree: the pop-up's
 * node, the static activeMenu name, the stack of back-key entries and the blocker that holds off
 * input during animations. Opening and closing change the name and the stack at once, while the
 * node and the blocker follow when the animation ends, so tests step the host or use WaitOpen and
 * WaitClosed between calls. Further tests cover the rating pop-up on arriving home, scene loading
 * and switching nodes on and off. The room has its own class at the end, because its pop-ups add
 * no back-key entries.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

public sealed class MenuManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets an empty directory,
    /// and Dispose removes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-menus").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The manager belongs to the canvas of the current scene, so fetch it again after a scene
    /// change.
    /// </summary>
    private static MenuManager Manager(TestGame g) => g.Node("Canvas").GetComponent<MenuManager>()!;

    [Fact]
    public void A_map_pop_up_blocks_input_while_it_animates_and_its_own_close_button_takes_its_entry_off_the_stack()
    {
        var g = new TestGame().Open("Map");
        using var log = Log.Capture();
        g.Tap("btnMoreGames");
        // The oldest entry comes first: the map's own back action lies beneath the pop-up's.
        Assert.Equal(["btnBackClick", "ClosePopUpMenuEsc*PopUpCrossPromotion"], Screens.Stack);
        Assert.Equal("PopUpCrossPromotion", MenuManager.activeMenu);
        Assert.True(g.Blocker().BlocksRaycasts);

        // A tap during the open animation meets the blocker.
        var close = "PopUpCrossPromotion/AnimationHolder/Body/btnClose";
        // TapScreen is used because the Tap helper would fail here: it insists that the named node
        // takes the tap, and the blocker is in the way.
        g.Host.TapScreen(g.ScreenOf(g.Node(close)));
        Assert.NotNull(g.Find("PopUpCrossPromotion"));

        g.WaitOpen("PopUpCrossPromotion");
        Assert.Contains("Menu opened", log.Lines);
        g.Tap(close);
        // The entry and the name are gone right after the press, with no frame stepped for the
        // closing animation. The blocker stays on until that animation is over.
        Assert.Equal(["btnBackClick"], Screens.Stack);
        Assert.Equal("", MenuManager.activeMenu);
        Assert.True(g.Blocker().BlocksRaycasts);
        g.WaitClosed("PopUpCrossPromotion");
        Assert.Contains("Menu closed", log.Lines);
        Assert.False(g.Blocker().BlocksRaycasts);
    }

    [Fact]
    public void Closing_a_pop_up_other_than_the_last_opened_leaves_activeMenu_and_a_manager_start_clears_it()
    {
        var g = new TestGame().Open("Map");
        var m = Manager(g);
        var map = g.Runtime.FindComponent<MapScene>()!;
        var more = map.PopUpCrossPromotion!;
        var sure = map.PopUpAreYouSure!;
        m.ShowPopUpMenu(more);
        // activeMenu holds one name, the last opened. Closing the other pop-up must not clear it,
        // which is why the first one is closed first.
        m.ShowPopUpMenu(sure);
        Assert.Equal("PopUpAreYouSure", MenuManager.activeMenu);
        m.ClosePopUpMenu(more);
        Assert.Equal("PopUpAreYouSure", MenuManager.activeMenu);
        m.ClosePopUpMenu(sure);
        Assert.Equal("", MenuManager.activeMenu);

        // A leftover name from an earlier scene; the home scene's manager has to clear it on
        // starting.
        MenuManager.activeMenu = "PopUpPause";
        g.Open("Home");
        Assert.Equal("", MenuManager.activeMenu);
    }

    [Fact]
    public void The_message_pop_up_title_only_call_writes_the_title_without_showing_it()
    {
        var g = new TestGame().Open("Home");
        var m = Manager(g);
        const string body = "PopUps/PopUpMessage/AnimationHolder/Body";
        // Searches down from the canvas because the pop-up is still inactive, and g.Node would
        // throw for a node that is not active.
        UILabel Label(string path) => g.Node("Canvas").FindChild(path)!.GetComponent<UILabel>()!;
        var title = Label(body + "/HeaderHolder/TextHeader");
        var text = Label(body + "/ContentHolder/TextBG/TextMessage");
        // Stack builds a new array on each call, so this is a snapshot that later changes leave
        // alone.
        var stack = Screens.Stack;

        var ribbon = g.Node("Canvas").FindChild(body + "/HeaderHolder/Ribbon")!.GetComponent<UIImage>()!;
        Assert.False(ribbon.Enabled); // no title, no blank ribbon
        m.ShowPopUpMessageTitleText(Say.Text("Room.PauseTitle"));
        Assert.Equal("Paused", title.Text);
        Assert.True(ribbon.Enabled);
        Assert.Null(g.Find("PopUpMessage"));
        Assert.Equal("", MenuManager.activeMenu);
        Assert.Equal(stack, Screens.Stack);

        m.ShowPopUpMessageCustomMessageText(Say.Text("Room.VideoNotAvailable"));
        // The call for a custom message writes just the body, so the title set earlier is still
        // there when the pop-up shows.
        Assert.Equal("Paused", title.Text);
        Assert.Equal("Video not available at the moment", text.Text);
        Assert.NotNull(g.Find("PopUpMessage"));
        Assert.Equal("PopUpMessage", MenuManager.activeMenu);
        Assert.Equal([.. stack, "ClosePopUpMenuEsc*PopUpMessage"], Screens.Stack);

        g.WaitOpen("PopUpMessage");
        g.Tap("PopUpMessage/AnimationHolder/Body/btnOk");
        g.WaitClosed("PopUpMessage");
        m.ShowPopUpMessage(Say.Text("Room.FailedTitle"), Say.Text("Room.PauseText"));
        Assert.Equal(("Time's up!", "Take a breather. The room will wait for you."), (title.Text, text.Text));
        Assert.NotNull(g.Find("PopUpMessage"));
        Assert.True(ribbon.Enabled);
        // An empty title has to switch the ribbon off again after the previous message switched it
        // on.
        m.ShowPopUpMessage(Say.Nothing, Say.Text("Room.VideoNotAvailable"));
        Assert.False(ribbon.Enabled);
    }

    /// <summary>
    /// Null stands for a key that is not stored. The pop-up comes at a count of 6 or more and sets
    /// the stored count back to 0: 5 stays 5 with nothing shown, while 6 and 14 both show it and
    /// end at 0. With no count stored, the check must not create the key either.
    /// </summary>
    public static TheoryData<int?, int?, bool, int?, int> RatingCases() => new()
    {
        // alreadyRated, appStartedNumber stored, shown, stored afterwards (on disk), Rate.appStartedNumber
        { 1, 9, false, 9, 0 },      // rated: the count is not even read
        { null, 5, false, 5, 5 },
        { 0, 5, false, 5, 5 },
        { null, 6, true, 0, 0 },
        { 0, 14, true, 0, 0 },
        { null, null, false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(RatingCases))]
    public void Arriving_home_asks_for_a_rating_from_the_sixth_start_unless_already_rated(
        int? alreadyRated, int? started, bool shown, int? storedAfter, int rateCount)
    {
        var path = Path.Combine(_dir, "settings.json");
        var store = new SettingsStore(path);
        if (alreadyRated is { } r) store.SetInt("alreadyRated", r);
        if (started is { } s) store.SetInt("appStartedNumber", s);
        // The starting values are written to disk first, so the file compared at the end differs
        // just by what arriving home changed.
        store.Save();

        var g = new TestGame(store);
        using var log = Log.Capture();
        g.Open("Home");
        Assert.True(MenuManager.bStartInterstitalShown);
        Assert.Equal(shown, g.Find("PopUps/PopUpRate") != null);
        Assert.Equal(shown ? ["ExitGame", "ClosePopUpMenuEsc*PopUpRate"] : ["ExitGame"], Screens.Stack);
        Assert.Equal(rateCount, Rate.appStartedNumber);
        Assert.Equal(alreadyRated ?? 0, Rate.alreadyRated);
        // The line is logged when the count is read, so its absence shows that an already rated
        // game skips that step.
        Assert.Equal(alreadyRated is 1 ? 0 : 1, log.Lines.Count(l => l.StartsWith("appStartedNumber ", StringComparison.Ordinal)));
        var disk = SettingsStore.Load(path);
        // HasKey keeps a missing count, which gives null, apart from a stored 0.
        Assert.Equal(storedAfter, disk.HasKey("appStartedNumber") ? disk.GetInt("appStartedNumber") : null);
    }

    [Fact]
    public void The_rating_check_runs_once_a_run_so_coming_back_home_never_asks_again()
    {
        var g = new TestGame();
        Prefs.SetInt("appStartedNumber", 6);
        g.Open("Home");
        g.WaitOpen("PopUpRate");
        g.Host.PressKey(Key.Back);
        g.WaitClosed("PopUpRate");
        Assert.Equal(["ExitGame"], Screens.Stack);

        // The count is put back to 6, so by its value the pop-up would be due again. That it is
        // still 6 at the end shows that the check did not run, since showing the pop-up would have
        // reset it to 0.
        Prefs.SetInt("appStartedNumber", 6);
        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 1));
        g.Host.Step();
        g.Tap("btnBack");
        g.WaitOpen("PopUpAreYouSure");
        g.Tap("PopUpAreYouSure/AnimationHolder/Body/btnYes");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Home", 2));
        g.Host.StepSeconds(0.5);
        Assert.Null(g.Find("PopUpRate"));
        Assert.Equal(6, Prefs.GetInt("appStartedNumber"));
    }

    [Theory]
    [InlineData("", "Can't load scene: Level name to set")]
    [InlineData("Attic", "Can't load scene: Scene 'Attic' couldn't be loaded")]
    public void LoadScene_without_a_loadable_name_logs_and_stays(string name, string line)
    {
        var g = new TestGame().Open("Map");
        using var expected = Log.ExpectWarning(line);
        using var log = Log.Capture();
        // Both ways of loading must refuse the name with the same message, hence the two lines
        // counted below.
        Manager(g).LoadScene(name);
        Manager(g).LoadSceneAsync(name);
        g.Host.StepSeconds(0.2);
        Assert.Equal("Map", g.Runtime.ActiveSceneName);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal)));
    }

    [Fact]
    public void EnableObject_and_DisableObject_switch_a_node_that_is_there_and_pass_over_a_missing_one()
    {
        var g = new TestGame().Open("Map");
        var m = Manager(g);
        var n = new Node("Switched");
        g.Runtime.AddToScene(n);
        m.DisableObject(n);
        Assert.False(n.ActiveSelf);
        // Switching off a node that is already off must leave it off, not toggle it; the same goes
        // for switching on below.
        m.DisableObject(n);
        Assert.False(n.ActiveSelf);
        m.EnableObject(n);
        Assert.True(n.ActiveSelf);
        m.EnableObject(n);
        Assert.True(n.ActiveSelf);
        m.EnableObject(null);
        m.DisableObject(null);
    }

    /// <summary>
    /// Starts from a fully open pop-up and makes both calls without stepping in between. Close then
    /// open must end active, open then close inactive, and in both cases the blocker must let go.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pop_up_closed_and_opened_again_in_one_frame_ends_as_the_last_call_asked(bool openLast)
    {
        var g = new TestGame().Open("Map");
        var m = Manager(g);
        var sure = g.Runtime.FindComponent<MapScene>()!.PopUpAreYouSure!;
        m.ShowPopUpMenu(sure);
        g.WaitOpen(sure.Name);
        if (openLast) { m.ClosePopUpMenu(sure); m.ShowPopUpMenu(sure); }
        else { m.ShowPopUpMenu(sure); m.ClosePopUpMenu(sure); }
        g.Host.StepSeconds(1);
        Assert.Equal(openLast, sure.ActiveSelf);
        Assert.False(g.Blocker().BlocksRaycasts);
    }

    [Fact]
    public void A_menu_built_without_its_blocker_says_so_once_and_still_opens_and_closes()
    {
        var g = new TestGame().Open("Map");
        var template = g.Runtime.FindComponent<MapScene>()!.PopUpAreYouSure!;
        var menu = template.GetComponent<Menu>()!;
        // Kept so that the end of the test can check that the detached blocker was left alone.
        var blocker = menu.BlockAll;
        menu.BlockAll = null;
        using var expected = Log.ExpectWarning("Menu PopUpAreYouSure has no blocker (Canvas/BlockAll)");
        using var log = Log.Capture();
        Manager(g).ShowPopUpMenu(template);
        g.Host.StepSeconds(1);
        Manager(g).ClosePopUpMenu(template);
        g.Host.StepSeconds(1);
        Assert.False(template.ActiveSelf);
        // One opening and one closing both meet the missing blocker, yet there is a single
        // warning.
        Assert.Single(log.Lines, l => l.Contains("has no blocker", StringComparison.Ordinal));
        Assert.False(blocker!.BlocksRaycasts);
    }

    [Fact]
    public void A_menus_DisableObject_switches_off_the_named_node_and_passes_over_a_missing_one()
    {
        var g = new TestGame().Open("Map");
        var menu = g.Runtime.FindComponent<MapScene>()!.PopUpAreYouSure!.GetComponent<Menu>()!;
        var n = new Node("Switched");
        g.Runtime.AddToScene(n);
        // Menu finds the node by name, unlike MenuManager, which is handed the node; it therefore
        // has to be in the scene first.
        menu.DisableObject("Switched");
        Assert.False(n.ActiveSelf);
        menu.DisableObject("NoSuchNode");
    }

    [Fact]
    public void LoadScene_with_a_name_loads_it()
    {
        var g = new TestGame().Open("Map");
        Manager(g).LoadScene("Home");
        // The new scene is active after the next step.
        g.Host.Step();
        Assert.Equal("Home", g.Runtime.ActiveSceneName);
    }
}

/// <summary>
/// In the room the stack holds the pause action alone, however many pop-ups open or close over it,
/// while activeMenu still follows the last one opened. Both pop-ups are opened and closed before a
/// frame is stepped, so the stack is checked apart from the animations.
/// </summary>
[Collection(ItemsDataState.Name)]
public sealed class RoomPopUpTests
{
    [Fact]
    public void Pop_ups_in_the_room_leave_the_back_stack_alone()
    {
        var g = new TestGame().EnterRoom(1);
        var m = g.Room.menuManager!;
        var done = g.Room.PopUpLevelCompleted!;
        var failed = g.Room.PopUpLevelFailed!;
        m.ShowPopUpMenu(done);
        m.ShowPopUpMenu(failed);
        Assert.Equal("PopUpLevelFailed", MenuManager.activeMenu);
        Assert.Equal(["btnPauseClick"], Screens.Stack);
        m.ClosePopUpMenu(failed);
        m.ClosePopUpMenu(done);
        Assert.Equal(["btnPauseClick"], Screens.Stack);
        g.Host.StepSeconds(1);
        Assert.False(done.ActiveSelf);
        Assert.False(failed.ActiveSelf);
    }
}
