/*
 * Tests the scrapbook's files, the album screen that shows them, and when and where the sticker
 * strip appears. Scrapbook.Offer takes a before and after pair and returns while the file may
 * still be unwritten, so tests call WaitForWrites before they look at the disk. The folders come
 * from static functions, which the constructor and Game point into a temporary directory and
 * Dispose puts back. FakeCapture stands in for the renderer and notes what was encoded, loaded and
 * released, so the tests can check pictures without drawing any.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>The album from the home screen, its scrapbook's files, and the sticker strip's moments and place.</summary>
[Collection(ItemsDataState.Name)]
public sealed class AlbumTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-album").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the folder function from
    /// before the test replaced it.
    /// </summary>
    private readonly Func<string> _pictures = BeforeAfter.PicturesFolder;

    public AlbumTests() => BeforeAfter.PicturesFolder = () => Path.Combine(_dir, "Pictures");

    /// <summary>
    /// The static functions lead into the temporary folder, so they are put back before it is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        BeforeAfter.PicturesFolder = _pictures;
        Scrapbook.ResetForTests();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Only a path: tests that plant something in the folder create it themselves first.
    /// </summary>
    private string Book => Path.Combine(_dir, "scrapbook");

    /// <summary>
    /// Builds a game whose scrapbook and capture are under the test's control. Passing no store is
    /// fine for tests that don't look at the settings.
    /// </summary>
    private TestGame Game(SettingsStore? store = null)
    {
        var g = new TestGame(store);
        Scrapbook.Folder = () => Book;
        g.Runtime.SceneCapture = new FakeCapture(g.Runtime);
        return g;
    }

    /// <summary>
    /// The cast holds for games made by Game, which sets this capture.
    /// </summary>
    private static FakeCapture Capture(TestGame g) => (FakeCapture)g.Runtime.SceneCapture!;

    private static readonly Sprite Before = new("before", new Vector2(640, 360)), After = new("after", new Vector2(640, 360));

    public static TheoryData<int, int, int, int, bool> Offers() => new()
    {
        // kept stars and seconds, new stars and seconds, whether the new pair takes the place
        { 2, 100, 3, 190, true },
        { 3, 100, 2, 40, false },
        { 2, 100, 2, 99, true },
        { 2, 100, 2, 100, false },
        { 0, 300, 0, 250, true },
    };

    /// <summary>
    /// More stars win even with a slower time, as 3 stars in 190 seconds do over 2 in 100. Fewer
    /// stars lose even when faster. With equal stars the time must be strictly shorter: 99 beats
    /// 100, but another 100 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void A_pair_takes_the_kept_one_s_place_with_more_stars_or_as_many_in_less_time(int keptStars, int keptSeconds, int stars, int seconds, bool replaced)
    {
        var g = Game();
        // Room 4 has no pair yet, so the first offer is taken whatever its figures.
        Assert.True(Scrapbook.Offer(4, keptStars, keptSeconds, Before, After, Capture(g)));
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        var first = File.ReadAllBytes(Path.Combine(Book, "room4.png"));
        // A sprite with another name, so that the file's bytes differ if the second pair really
        // was written.
        var second = new Sprite("later", new Vector2(640, 360));
        Assert.Equal(replaced, Scrapbook.Offer(4, stars, seconds, second, After, Capture(g)));
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        var now = File.ReadAllBytes(Path.Combine(Book, "room4.png"));
        Assert.Equal(replaced, !now.SequenceEqual(first));
        // The figures must change together with the picture, or the next offer would be measured
        // against the wrong pair.
        Assert.Equal(replaced ? (stars, seconds) : (keptStars, keptSeconds), Scrapbook.Kept(4));
        // Each pair is asked for at the scrapbook's small size.
        Assert.All(Capture(g).Encoded, e => Assert.Equal((Scrapbook.PictureWidth, Scrapbook.PictureHeight), (e.Width, e.Height)));
        // A temporary file left behind would mean that a write was not carried through to its
        // final name.
        Assert.Empty(Directory.GetFiles(Book, "*.tmp"));
    }

    [Fact]
    public void A_pair_is_never_written_through_a_link_and_a_failed_write_gives_the_kept_figures_back()
    {
        var g = Game();
        // A link planted at the kept name is replaced, not followed into what it points at.
        Directory.CreateDirectory(Book);
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(Book, "room2.png"), victim);
        Assert.True(Scrapbook.Offer(2, 3, 90, Before, After, Capture(g)));
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.Equal("keep me", File.ReadAllText(victim));
        var kept = new FileInfo(Path.Combine(Book, "room2.png"));
        // A null target means an ordinary file now stands where the link was.
        Assert.Null(kept.LinkTarget);
        Assert.StartsWith("pair:", File.ReadAllText(kept.FullName));

        // A read takes no link either.
        File.Delete(kept.FullName);
        File.CreateSymbolicLink(kept.FullName, victim);
        Assert.Null(Scrapbook.Read(2));

        // The folder itself a link: nothing is written there, and the figures stay as they were.
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        var linked = Path.Combine(_dir, "linked");
        Directory.CreateSymbolicLink(linked, elsewhere);
        Scrapbook.Folder = () => linked;
        Assert.True(Scrapbook.Offer(5, 2, 120, Before, After, Capture(g)));
        // The new figures are in place as soon as the offer is accepted. When the write fails they
        // are taken back, and as room 5 had no pair before, that leaves null.
        Assert.Equal((2, 120), Scrapbook.Kept(5));
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Null(Scrapbook.Kept(5));

        // An encoding that fails keeps nothing either.
        Scrapbook.Folder = () => Book;
        Capture(g).FailEncoding = true;
        Assert.True(Scrapbook.Offer(6, 2, 120, Before, After, Capture(g)));
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.Null(Scrapbook.Kept(6));
        Assert.False(File.Exists(Path.Combine(Book, "room6.png")));
    }

    [Fact]
    public void A_half_written_pair_of_a_writer_that_is_gone_is_swept_at_start()
    {
        Directory.CreateDirectory(Book);
        // The picture's own name with a suffix and .tmp at the end, the kind of name the sweep
        // looks for.
        var left = Path.Combine(Book, "room3.png.999999-0badf00d.tmp");
        File.WriteAllText(left, "half");
        // Game points the scrapbook at the test's folder, so it has to come before the sweep.
        var g = Game();
        Scrapbook.SweepLeftOvers();
        Assert.False(File.Exists(left));
    }

    [Fact]
    public void The_album_shows_the_stickers_the_figures_and_the_room_s_pair_and_saves_it_to_the_pictures_folder_without_overwriting()
    {
        // One game goes through the whole test: the room is played first, so that the album has a
        // sticker, figures and a pair to show.
        var g = Game().EnterRoom(1);
        new RoomSolver(g).Solve();
        Scrapbook.WaitForWrites(TimeSpan.FromSeconds(5));
        Assert.NotNull(Scrapbook.Kept(1));
        Assert.Equal([1], Scrapbook.Rooms());

        g.Open("Home");
        g.Host.StepSeconds(1);
        var album = g.Runtime.FindComponent<HomeScene>()!.albumScreen!;
        g.Runtime.FindComponent<HomeScene>()!.btnAlbumClick();
        g.WaitOpen(AlbumScreen.PopUpName);
        Assert.Equal(AlbumScreen.Page.Stickers, album.Shown);
        // Room 1 is earned, so its cell shows the picture in full colour without a ring. Room 2 is
        // not, so its cell shows the ring instead.
        var room1 = album.cells[0];
        Assert.Equal("Sweet dreams", room1.Name.Text);
        Assert.Equal("Tidy the bedroom", room1.How.Text);
        Assert.Equal(Color.White, room1.Picture.Color);
        Assert.False(room1.Ring.Enabled);
        var room2 = album.cells[1];
        Assert.True(room2.Ring.Enabled);
        // Compares by reference, so asking for the same outline twice has to give the same sprite
        // object.
        Assert.Same(room2.Picture.Sprite!.Outline(2f), room2.Ring.Sprite);
        Assert.Contains($"of {Stickers.All.Count} stickers earned", album.earnedText!.Text);
        // Going back from the first page wraps round to the last.
        album.btnStickerPreviousClick();
        Assert.Equal(AlbumScreen.StickerPages - 1, album.StickerPage);
        // The remainder gives the last sticker's cell on its page: with 25 stickers and 12 to a
        // page, index 24 would be in cell 0.
        Assert.Equal(TidyRooms.Ui.Texts.Get(Stickers.All[^1].NameKey), album.cells[(Stickers.All.Count - 1) % AlbumScreen.StickersPerPage].Name.Text);

        g.Tap($"{AlbumScreen.PopUpName}/AnimationHolder/Body/btnTabStatistics");
        Assert.Equal(AlbumScreen.Page.Statistics, album.Shown);
        Assert.Equal("1", album.figures["RoomsTidied"].Text);
        Assert.Equal(AlbumScreen.Duration(Statistics.BestTime(1)!.Value), album.bestTimes[0].Text);
        // Room 2 was never tidied, so a dash takes the place of a time.
        Assert.Equal("–", album.bestTimes[1].Text);

        g.Tap($"{AlbumScreen.PopUpName}/AnimationHolder/Body/btnTabScrapbook");
        Assert.Equal(1, album.PairRoom);
        Assert.Equal("Bedroom", album.roomName!.Text);
        // Held on to here, because the test checks after closing that this very sprite was
        // released.
        var shown = album.beforeImage!.Sprite!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(Book, "room1.png")), Capture(g).Loaded[^1]);
        album.SetWipe(0.3f);
        Assert.Equal(0.3f, album.beforeImage.FillAmount);

        album.btnSaveScrapbookClick();
        var saved = album.SavedTo!;
        // The saved picture is a byte for byte copy of the scrapbook's file, not a new encoding.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Book, "room1.png")), File.ReadAllBytes(saved));
        Assert.False(album.btnSave!.Interactable);
        Assert.True(Stickers.Has(Stickers.ById("Picture")!));
        // Opened again the same second: a name of its own beside the first.
        album.ShowPage(AlbumScreen.Page.Scrapbook);
        album.btnSaveScrapbookClick();
        Assert.NotEqual(saved, album.SavedTo);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir, "Pictures")).Length);

        // Closed by the back key, its pictures are freed.
        g.Host.PressKey(TidyRooms.Engine.Input.Key.Back);
        g.Host.Step();
        g.WaitClosed(AlbumScreen.PopUpName);
        Assert.Contains(shown, Capture(g).Released);
        Assert.Equal(0, album.PairRoom);
    }

    /// <summary>Earns a sticker as the room's last task is to do, and notes every frame the strip shows before the room's end pop-up.</summary>
    private sealed class LastTaskWatch : Component
    {
        public bool Earned;
        public readonly List<long> ShownTooSoon = [];

        protected override void Update()
        {
            // True with one task left and also with none, so the watch goes on after the last task
            // until the pop-up opens. With 23 of 24 done, 1 is left and it starts.
            bool last = GameData.TotalTasks - GameData.CompletedTasks <= 1;
            if (last && !Earned)
            {
                Earned = true;
                // Writes a streak of 3 straight into the store, so that judging earns Streak3 at
                // the worst moment for the strip.
                Prefs.SetInt(Statistics.StreakKey, 3);
                Album.JudgeStickers();
            }
            // An empty menu name means that no pop-up is open yet. Frame numbers are kept so that
            // a failure shows when it happened.
            if (last && MenuManager.activeMenu == "" && StickerToast.Showing != null) ShownTooSoon.Add(Rt.FrameCount);
        }
    }

    [Fact]
    public void The_strip_waits_through_a_room_s_last_task_and_shows_over_the_banner_clear_of_the_clock_and_the_play_area()
    {
        var g = Game().EnterRoom(4);
        // Sits on the room's camera node, so it gets its updates with the scene while the solver
        // plays.
        var watch = RoomScene.MainCameraNode!.AddComponent<LastTaskWatch>();
        new RoomSolver(g).Solve();
        // Without this the empty list below would prove nothing, as the sticker might never have
        // been earned.
        Assert.True(watch.Earned);
        Assert.Empty(watch.ShownTooSoon);
        Assert.True(g.Host.StepUntil(() => StickerToast.Showing?.Id == "Streak3", 12), "the strip never showed");
        Assert.NotEqual("", MenuManager.activeMenu);

        var strip = g.Find(StickerToast.LayerName + "/" + StickerToast.NodeName)!;
        // Measures only after the slide has ended, when the strip is at its resting place.
        g.Host.StepSeconds(StickerToast.SlideSeconds + 0.1);
        var (min, max) = strip.GetComponent<RectTransform>()!.WorldBounds();
        var (_, clockTop) = g.Find("Canvas/HUD/Top/Time")!.GetComponent<RectTransform>()!.WorldBounds();
        // The banner takes 50 of 720 units of height, scaled to the screen: 75 pixels on one 1080
        // high. Screen height is measured from the bottom, so the banner's lower edge is the full
        // height less that.
        var bannerBottom = g.Runtime.ScreenToWorld(new Vector3(0, g.Runtime.ScreenHeight - 50 * g.Runtime.ScreenHeight / 720f, 0)).Y;
        // Up is positive, so the strip's lowest point must not be below the clock's highest. The
        // small allowance covers rounding in the conversions.
        Assert.True(min.Y >= clockTop.Y - 1e-3f, $"the strip reaches down to {min.Y}, the clock up to {clockTop.Y}");
        Assert.True(min.Y >= bannerBottom - 1e-3f, "the strip reaches below the banner");
        Assert.True(max.Y <= g.Runtime.ScreenToWorld(new Vector3(0, g.Runtime.ScreenHeight, 0)).Y + 1e-3f, "the strip is off the top");
        // It takes no input: a tap on it reaches whatever is under it.
        Assert.False(strip.GetComponent<UIImage>()!.RaycastTarget);
    }
}
