/*
 * Checks the star rule from the bare calculation to what the player sees. StarRating.For is tried
 * on either side of its half and quarter limits, Record and Best run against a settings file that
 * is loaded twice, and a solved room must show the same stars on its pop-up and on the map.
 * Prefs.Store and PlayOptions.Relaxed are static, so the storage test sets them back when it is
 * done with them.
 */
using TidyRooms.Engine.Settings;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.Scenes;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

[Collection(ItemsDataState.Name)]
public class StarRatingTests
{
    [Theory]
    // Room 1 runs 285 s: half is 142.5, a quarter 71.25.
    [InlineData(1, 285, false, 3)]
    [InlineData(1, 143, false, 3)]
    [InlineData(1, 142, false, 2)]
    [InlineData(1, 72, false, 2)]
    [InlineData(1, 71, false, 1)]
    [InlineData(1, 0, false, 1)]
    // Room 8 runs 180 s: exactly half and exactly a quarter still count.
    [InlineData(8, 90, false, 3)]
    [InlineData(8, 89, false, 2)]
    [InlineData(8, 45, false, 2)]
    [InlineData(8, 44, false, 1)]
    // Finished in the extra minute of a video: one star, however much of that minute is left.
    [InlineData(4, 59, true, 1)]
    [InlineData(4, 1, true, 1)]
    public void Stars_come_from_the_share_of_the_full_countdown_left(int room, int timeLeft, bool extraMinute, int stars)
    {
        Assert.Equal(stars, StarRating.For(room, timeLeft, extraMinute));
    }

    [Fact]
    public void The_best_result_per_room_is_kept_and_a_worse_one_does_not_replace_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"stars-{Guid.NewGuid():N}.json");
        try
        {
            Prefs.Store = SettingsStore.Load(path);
            Assert.Equal(0, StarRating.Best(3));
            Assert.Equal(2, StarRating.Record(3, 100, false));
            // Record returns the stars of the run just played, not the best: 10 seconds gives 1
            // while Best stays at 2.
            Assert.Equal(1, StarRating.Record(3, 10, false));
            Assert.Equal(2, StarRating.Best(3));
            Assert.Equal(3, StarRating.Record(3, 200, false));
            Assert.Equal(0, StarRating.Best(4));
            // A relaxed room (no clock) gives no stars and leaves the best alone.
            PlayOptions.Relaxed = true;
            Assert.Equal(0, StarRating.Record(4, 200, false));
            Assert.Equal(0, StarRating.Best(4));
            PlayOptions.Relaxed = false;
            // Saved at once: a new run reads it back.
            Prefs.Store = SettingsStore.Load(path);
            Assert.Equal(3, StarRating.Best(3));
            // The key ends in the room number, and renaming it would lose the stars players have
            // already saved.
            Assert.Equal(3, Prefs.GetInt("BestStars3"));
        }
        finally
        {
            Prefs.Store = new SettingsStore(null);
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_tidied_room_shows_its_stars_on_the_pop_up_and_its_best_on_the_map(bool extraMinute, int stars)
    {
        var g = new TestGame().EnterRoom(2);
        // A bonus time of 1 marks the extra minute as used, so the same solve drops from three
        // stars to one.
        if (extraMinute) g.Room.videoBonusTime = 1;
        new RoomSolver(g).Solve();
        var popUp = g.Room.PopUpLevelCompleted!;
        Assert.True(popUp.ActiveInHierarchy);
        var row = popUp.GetComponentInChildren<StarRow>()!;
        Assert.Equal(stars, row.Shown);
        Assert.Equal(stars, row.stars.Count(s => s.Sprite == row.full));
        Assert.Equal(stars, StarRating.Best(2));

        g.Runtime.LoadSceneNow("Map");
        g.Host.Step(2);
        int Shown(int room) => g.Find("ButtonPlayRoom" + room)!.FindChild("Stars")!.GetComponent<StarRow>()!.Shown;
        Assert.Equal(stars, Shown(2));
        // Room 1 was not played here, so stars shown on the wrong button would fail.
        Assert.Equal(0, Shown(1));
    }
}
