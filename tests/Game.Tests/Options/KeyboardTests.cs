/*
 * Tests play by keyboard: whole rooms solved with KeyboardSolver, the path and visibility of the
 * focus ring, and the shortcut keys inside a room. A test builds a TestGame, sends a key, steps
 * the host so the game handles it, and then reads static state such as KeyboardFocus, RoomScene
 * and GameData. Where a pop-up or scene has to change, the test waits for that before the next
 * key, since the focus depends on what is open. TabTo and RingUp serve the test that follows the
 * ring across pop-ups and scenes.
 */
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests read and write static game
/// state, which parallel runs would mix up.
/// </summary>
[Collection(ItemsDataState.Name)]
public class KeyboardTests
{
    /// <summary>
    /// One case per room number, so a failure names its room.
    /// </summary>
    public static TheoryData<int> Rooms() => [.. TidyRooms.Data.RoomCatalogue.All.Select(r => r.Number)];

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_can_be_tidied_by_the_keyboard_alone(int room)
    {
        var g = new TestGame(seed: 42).EnterRoom(room);
        // Attached before the first move, because the probe has to be there when tasks are
        // reported.
        var probe = RoomScene.MainCameraNode!.AddComponent<TidyRooms.Game.Tests.Room.TaskProbe>();
        var solver = new KeyboardSolver(g);
        solver.Solve();
        // Reports and the counter are compared separately: a task reported twice would push the
        // probe over the total even if the counter ended right.
        Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
        Assert.Equal(GameData.TotalTasks, GameData.CompletedTasks);
        Assert.Empty(g.Items());
        Assert.False(g.Runtime.Pointer.IsPressed);
    }

    [Fact]
    public void Tab_passes_over_a_tool_that_is_used_up()
    {
        var g = new TestGame(seed: 42).EnterRoom(1);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var duster = g.Find("Tool01Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var brush = g.Find("Tool02Mask")!.GetChild(0).GetComponent<CleaningTool>()!;
        var keys = new KeyboardSolver(g);
        // ToList fixes the set of cobwebs before the first one is cleaned and the room's items
        // change.
        foreach (var cobweb in g.Items().Where(i => i.Node.Layer == "Tool1Interact").ToList()) keys.Do(cobweb);
        Assert.True(duster.bIskoriscen);

        var visited = new HashSet<TidyRooms.Engine.Node>();
        // One press more than there are stops, so the ring makes a full round wherever it starts.
        int stops = KeyboardFocus.Instance!.Candidates().Count;
        for (int i = 0; i <= stops; i++)
        {
            g.Host.PressKey(Key.Tab); g.Host.Step();
            visited.Add(KeyboardFocus.Focused!);
        }
        Assert.DoesNotContain(duster.Node, visited);
        // Finding the brush shows that Tab does reach tools, so the missing duster is not just a
        // ring that never got there.
        Assert.Contains(brush.Node, visited);
    }

    [Fact]
    public void Tab_shows_the_ring_on_the_screen_buttons_enter_presses_and_escape_hides_it_first()
    {
        var g = new TestGame().Open("Home");
        g.Host.StepSeconds(1);
        // A pop-up that opened along with Home is closed and waited for first, so that the ring
        // walks the buttons of the screen itself.
        if (MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } daily)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(daily);
            g.WaitClosed(daily.Name);
        }
        Assert.False(KeyboardFocus.RingShown);
        g.Host.PressKey(Key.Tab); g.Host.Step();
        Assert.True(KeyboardFocus.RingShown);
        var ring = g.Find("FocusLayer/FocusRing")!;
        Assert.True(ring.ActiveInHierarchy);
        var first = KeyboardFocus.Focused!;
        Assert.NotNull(first.GetComponent<UIButton>());
        // The ring sits on what it marks.
        Assert.True(first.GetComponent<RectTransform>()!.Contains(new System.Numerics.Vector2(ring.Position.X, ring.Position.Y)));

        // One step back and one forward must end on the same button, which shows both keys walk
        // the same order.
        g.Host.PressKey(Key.BackTab); g.Host.Step();
        var last = KeyboardFocus.Focused!;
        Assert.NotEqual(first, last);
        g.Host.PressKey(Key.Tab); g.Host.Step();
        Assert.Equal(first, KeyboardFocus.Focused);

        // Walk to the gear and press it: the settings open and the ring moves into them.
        var gear = g.Node("btnSettings");
        for (int i = 0; i < 12 && KeyboardFocus.Focused != gear; i++) { g.Host.PressKey(Key.Tab); g.Host.Step(); }
        Assert.Equal(gear, KeyboardFocus.Focused);
        g.Host.PressKey(Key.Enter); g.Host.Step();
        // Tab waits until the settings are open, as the next stop is expected inside them.
        g.WaitOpen(SettingsScreen.PopUpName);
        g.Host.PressKey(Key.Tab); g.Host.Step();
        Assert.Contains("PopUpSettings", KeyboardFocus.Focused!.Path);

        // The volume sliders are stops too: left and right turn them down and up in steps.
        var slider = g.Node("PopUpSettings/AnimationHolder/Body/List/Content/RowMusic/MusicSlider");
        for (int i = 0; i < 20 && KeyboardFocus.Focused != slider; i++) { g.Host.PressKey(Key.Tab); g.Host.Step(); }
        Assert.Equal(slider, KeyboardFocus.Focused);
        g.Host.PressKey(Key.Left); g.Host.Step();
        g.Host.PressKey(Key.Left); g.Host.Step();
        // The volume starts at 100 and each press moves it by one Snap: if Snap were 5, two
        // presses left would give 90 and one right 95.
        Assert.Equal(100 - 2 * VolumeSlider.Snap, PlayOptions.MusicVolume);
        g.Host.PressKey(Key.Right); g.Host.Step();
        Assert.Equal(100 - VolumeSlider.Snap, PlayOptions.MusicVolume);

        // Escape hides the ring first; the next one, pressed right after, closes the settings.
        g.Host.PressKey(Key.Back); g.Host.Step();
        // The first press must use itself up on the ring: the pop-up is still there afterwards.
        Assert.False(KeyboardFocus.RingShown);
        Assert.False(ring.ActiveInHierarchy);
        Assert.NotNull(g.Find(SettingsScreen.PopUpName));
        g.Host.StepSeconds(0.3);
        g.Host.PressKey(Key.Back); g.Host.Step();
        g.WaitClosed(SettingsScreen.PopUpName);
    }

    /// <summary>
    /// Reads the ring's own node, not the RingShown flag, so a ring left drawn is caught even if
    /// the flag is already down. Single throws if there is not exactly one FocusLayer.
    /// </summary>
    private static bool RingUp(TestGame g) => g.Runtime.Roots.Single(r => r.Name == "FocusLayer").FindChild("FocusRing")!.ActiveSelf;

    private static void TabTo(TestGame g, string name)
    {
        // Stops after 40 presses if the name never gets the focus; the check below then reports
        // where the ring ended. With nothing focused the name is null, which does not match, so
        // Tab is pressed.
        for (int i = 0; i < 40 && KeyboardFocus.Focused?.Name != name; i++) { g.Host.PressKey(Key.Tab); g.Host.Step(); }
        Assert.Equal(name, KeyboardFocus.Focused?.Name);
    }

    [Fact]
    public void The_ring_goes_with_its_pop_up_or_screen_and_stays_away_until_tab()
    {
        var g = new TestGame();
        // Stored before a scene opens, as the test later enters room 2 from the map and goes on to
        // room 3.
        Prefs.SetInt(GameData.LastLevelKey, 3);
        g.Open("Home");
        g.Host.StepSeconds(1);
        if (MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } daily)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(daily);
            g.WaitClosed(daily.Name);
        }
        // Into a pop-up and out of it.
        TabTo(g, "btnSettings");
        g.Host.PressKey(Key.Enter); g.Host.Step();
        g.WaitOpen(SettingsScreen.PopUpName);
        // Checked before any new Tab, which would rightly show the ring again.
        Assert.False(RingUp(g), "the gear's ring stayed over the settings");
        TabTo(g, "btnCloseSettings");
        g.Host.PressKey(Key.Enter); g.Host.Step();
        g.WaitClosed(SettingsScreen.PopUpName);
        Assert.False(RingUp(g), "the ring stayed where the settings were");
        Assert.False(KeyboardFocus.RingShown);

        // From the map into a room, and on to the next room.
        g.Open("Map");
        TabTo(g, "ButtonPlayRoom2");
        g.Host.PressKey(Key.Enter); g.Host.Step();
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == RoomScene.SceneName, 2));
        // One more step after the scene change lets the new scene run before the ring is looked
        // at.
        g.Host.Step();
        Assert.False(RingUp(g), "the room card's ring came into the room");
        // Puts the ring up in the room, so that the move to the next room has a ring to take away.
        TabTo(g, "btnPause");
        var first = g.Room;
        first.btnNextLevelClick();
        // Both rooms use the RoomScene component, so the new room is recognised by its being
        // another instance.
        Assert.True(g.Host.StepUntil(() => g.Runtime.FindComponent<RoomScene>() is { } r && r != first, 2));
        g.Host.Step();
        Assert.Equal(3, RoomScene.selectedRoom);
        Assert.False(RingUp(g), "the ring came along into the next room");
    }

    [Fact]
    public void The_intro_built_again_in_a_run_leaves_one_ring_that_answers_a_key_once()
    {
        var g = new TestGame().EnterRoom(1);
        var first = KeyboardFocus.Instance;
        // Entering a second time must reuse the same focus object; a second one would answer each
        // key as well.
        g.EnterRoom(1);
        Assert.Same(first, KeyboardFocus.Instance);
        Assert.Single(g.Runtime.AllNodes(), n => n.GetComponent<KeyboardFocus>() != null);

        using var log = TidyRooms.Engine.Log.Capture();
        g.Host.PressKey(Key.Tab); g.Host.Step();
        // The capture starts after the set-up, so it holds what this one Tab caused. Two listeners
        // would write two lines.
        Assert.Single(log.Lines, l => l.StartsWith("Focus on ", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_room_space_pauses_and_resumes_p_pauses_h_takes_a_hint_and_escape_resumes()
    {
        var g = new TestGame().EnterRoom(2);
        // The keys are tried once the room has started, since bPause is also true before play
        // begins.
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        g.Host.PressKey(Key.Space); g.Host.Step();
        Assert.True(RoomScene.bPause);
        g.WaitOpen("PopUpPause");
        g.Host.PressKey(Key.Space); g.Host.Step();
        g.WaitClosed("PopUpPause");
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 1));
        // The keys wait out the room's block after a resume, as the pointer does.
        Assert.True(g.Host.StepUntil(() => !g.Room.BlockAll!.BlocksRaycasts, 3));

        g.Host.PressKey(Key.Pause); g.Host.Step();
        g.WaitOpen("PopUpPause");
        g.Host.StepSeconds(2.1);
        g.Host.PressKey(Key.Back); g.Host.Step();
        g.WaitClosed("PopUpPause");
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 1));
        Assert.True(g.Host.StepUntil(() => !g.Room.BlockAll!.BlocksRaycasts, 3));

        g.Host.PressKey(Key.Hint); g.Host.Step();
        Assert.Equal(2, GameData.HintsLeft);
        // The count alone could drop without the room doing anything, so the active hint is
        // checked too.
        Assert.True(g.Room.bHintActivated);
    }

    [Fact]
    public void Escape_closes_the_out_of_time_offer_as_no_thanks_does()
    {
        var g = new TestGame().EnterRoom(3);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        // Leaves one second on the clock, so the offer comes up without playing through the room's
        // whole time.
        GameData.TimeLeft = 1;
        Assert.True(g.Host.StepUntil(() => MenuManager.activeMenu == "PopUpWatchVideoForTime", 3));
        g.Host.StepSeconds(0.5);
        g.Host.PressKey(Key.Back); g.Host.Step();
        // Turning the offer down has to lead on to the failed pop-up, not back into the room.
        Assert.True(g.Host.StepUntil(() => MenuManager.activeMenu == "PopUpLevelFailed", 2));
    }
}
