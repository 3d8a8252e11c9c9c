using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Hosting;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>The exact timings, counts and values that a one-line change could break with the rest of the suite green.</summary>
[Collection(ItemsDataState.Name)]
public class TimingTests
{
    private static TestGame Playing(int room = 1)
    {
        var g = new TestGame().EnterRoom(room);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        return g;
    }

    private static double SecondsUntil(TestGame g, Func<bool> condition, double max = 12)
    {
        int frames = 0;
        while (!condition() && frames < max * 60) { g.Host.Step(); frames++; }
        Assert.True(condition(), $"not within {max} s");
        return frames * (double)HeadlessHost.FrameTime;
    }

    // completed room, highest unlocked, stored before -> highest unlocked and stored after
    public static TheoryData<int, int, int, int, int> Unlocks()
    {
        int last = TidyRooms.Data.RoomCatalogue.Count;
        return new()
        {
            { 3, 3, 3, 4, 4 }, // a first completion opens the next room and stores it
            { 2, 4, 4, 4, 4 }, // a replay of an earlier room opens nothing
            { 2, 4, 1, 4, 4 }, // ...yet still brings a store that holds less up to date
            { 3, 3, 6, 4, 6 }, // the store never goes down
            { last, last, last, last, last }, // the last room opens nothing
        };
    }

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void UnlockLevel_opens_the_next_room_only_from_the_newest_and_the_store_only_grows(int current, int last, int stored, int lastAfter, int storedAfter)
    {
        _ = new TestGame();
        Prefs.SetInt(GameData.LastLevelKey, stored);
        (GameData.CurrentLevel, GameData.LastLevel) = (current, last);
        Prefs.Save();
        GameData.UnlockLevel();
        Assert.Equal(lastAfter, GameData.LastLevel);
        Assert.Equal(storedAfter, Prefs.GetInt(GameData.LastLevelKey, 0));
        // A store already up to date is not written again, so a replay costs no save.
        Assert.Equal(storedAfter != stored, Prefs.Store.HasUnsavedChanges);
    }

    [Fact]
    public void A_hint_shows_for_two_seconds_the_tutorial_one_for_four()
    {
        var g = Playing();
        g.Room.ShowHint();
        Assert.Equal(1f, g.Room.HintBg!.Alpha);
        Assert.InRange(SecondsUntil(g, () => g.Room.HintBg!.Alpha == 0f), 2.0, 2.1);
        Assert.True(g.Host.StepUntil(() => !g.Room.bHintActivated, 1));

        Tutorial.TutorialPhase = 10; // the tutorial's own hint
        g.Room.ShowHint();
        Assert.InRange(SecondsUntil(g, () => g.Room.HintBg!.Alpha == 0f), 4.0, 4.1);
    }

    [Fact]
    public void A_hint_earned_by_a_video_shows_for_five_seconds()
    {
        var g = Playing();
        GameData.HintsLeft = 0;
        g.Room.ShowHint();
        Assert.True(LocalAds.Instance.RewardedShowing);
        SecondsUntil(g, () => g.Room.HintBg!.Node.ActiveSelf && g.Room.HintBg.Alpha == 1f);
        Assert.InRange(SecondsUntil(g, () => g.Room.HintBg!.Alpha == 0f), 5.0, 5.1);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_hint_button_is_refused_below_three_seconds(int timeLeft, bool shows)
    {
        var g = Playing();
        GameData.TimeLeft = timeLeft;
        g.Room.ShowHint();
        Assert.Equal(shows, g.Room.bHintActivated);
        Assert.Equal(shows ? 2 : 3, GameData.HintsLeft);
    }

    [Fact]
    public void The_options_menu_hides_at_exactly_five_seconds()
    {
        var g = Playing();
        g.Room.btnMenuClick();
        Assert.True(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(4.9);
        Assert.True(RoomScene.bMoreOptionsMenu);
        g.Host.StepSeconds(0.2);
        Assert.False(RoomScene.bMoreOptionsMenu);
    }

    [Fact]
    public void A_hint_image_takes_the_items_scale_times_its_end_scale_factor()
    {
        var g = Playing(2);
        var shorts = ItemsData.Room2["Shorts"];
        Assert.NotEqual(1f, shorts.END_SCALE_FACTOR);
        var hint = g.Runtime.AllNodes().Single(n => n.Name == "HLP_Shorts");
        float f = shorts.END_SCALE_FACTOR;
        Assert.Equal(new Vector3(shorts.SCALE.X * f, shorts.SCALE.Y * f, f), hint.LocalScale);
    }

    [Theory]
    [InlineData(1, -50f)]
    [InlineData(2, -20f)]
    [InlineData(3, -30f)]
    [InlineData(4, 58f)]
    [InlineData(5, 0f)]
    [InlineData(6, -30f)]
    [InlineData(7, -40f)]
    [InlineData(8, 58f)]
    public void Each_room_sets_its_background_offset(int room, float offset)
    {
        var g = new TestGame().EnterRoom(room);
        Assert.Equal(new Vector2(0, offset), g.Room.LevelBg!.Node.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal(new Vector2(0, offset), g.Room.HintBg!.Node.FindChild("BG")!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    private static CleaningTool Duster(TestGame g) => g.Find("Tool01Mask")!.GetChild(0).GetComponent<CleaningTool>()!;

    [Fact]
    public void A_tool_reaches_the_dirt_in_six_steps()
    {
        var g = Playing();
        var tool = Duster(g);
        var cobweb = g.Items().First(i => i.itemActionType == ItemActionType.clean && i.Node.Layer == "Tool1Interact");
        var target = cobweb.Node.Position + new Vector3(-0.2f, 0, 0);
        g.Host.DragScreen(g.Host.ToScreen(g.World(tool.Node)), g.Host.ToScreen(g.World(cobweb.Node)), 14);
        Assert.True(CleaningTool.bCleaning);

        // Positions set through the scaled canvas come back with float rounding.
        static bool There(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        var seen = new List<Vector3> { tool.Node.Position };
        // Until it has come to rest at the dirt (it waits there 0.1 s before flying home).
        for (int frame = 0, still = 0; frame < 60 && !(There(seen[^1], target) && still >= 3); frame++)
        {
            g.Host.Step();
            if (tool.Node.Position != seen[^1]) { seen.Add(tool.Node.Position); still = 0; }
            else still++;
        }
        Assert.True(There(target, seen[^1]), $"expected {target}, was {seen[^1]}");
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void A_second_flight_home_started_with_the_first_ends_at_once()
    {
        var g = Playing();
        var tool = Duster(g);
        var home = tool.StartPosition;
        var away = home + new Vector3(3, 0, 0);
        tool.Node.Position = away;
        tool.StartMoveBack();
        tool.StartMoveBack();

        // Going back under its slot keeps the world place (to rounding); the flight then starts.
        var first = away;
        for (int frame = 0; frame < 10 && Vector3.Distance(first, away) < 0.01f; frame++) { g.Host.Step(); first = tool.Node.Position; }
        // One flight: a tenth of the way in its first step, not a tenth of a tenth more.
        Assert.True(Vector3.Distance(Vector3.Lerp(away, home, 0.1f), first) < 1e-4f, $"first step to {first}, home {home}");
        Assert.True(g.Host.StepUntil(() => !tool.bMovingBack, 2));
        Assert.True(Vector3.Distance(home, tool.Node.Position) < 1e-4f);
    }
}
