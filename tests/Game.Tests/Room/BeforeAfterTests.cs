/*
 * Follows the before and after pictures of a room from capture to the file on disk. FakeCapture
 * goes into Runtime.SceneCapture before the room is entered; the game then calls it, and the tests
 * read its lists to learn when each picture was taken, saved or released. A second test leaves
 * SceneCapture null and expects the same pop-ups without the pair. The last one checks which
 * folder names UserPictures accepts. The pictures folder is static state, so the test that
 * replaces it must put it back.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Stands in for the window's off-screen drawing: remembers when it was asked and what it saved.</summary>
public sealed class FakeCapture(Runtime rt) : ISceneCapture
{
    /// <summary>
    /// Done is read from GameData at the moment of the call, so 0 marks a picture taken before play
    /// and TotalTasks one taken after the last task.
    /// </summary>
    public readonly List<(long Frame, int Done, string Below)> Captures = [];
    public readonly List<(string Path, int Count)> Saved = [];
    public readonly List<Sprite> Released = [];
    public bool FailSaves;

    /// <summary>
    /// The call is recorded before the sprite is named, so the names count from "capture1". A new
    /// sprite comes back each time, which lets Assert.Same tell one picture from another.
    /// </summary>
    public Sprite? Capture(string belowLayer, int width, int height)
    {
        Captures.Add((rt.FrameCount, GameData.CompletedTasks, belowLayer));
        return new Sprite("capture" + Captures.Count, new Vector2(width, height));
    }

    /// <summary>
    /// Null reports a failed save, and such a call leaves no entry in Saved. On success the path
    /// recorded is the one NewFile.Write returns, not the one asked for.
    /// </summary>
    public string? SaveSideBySide(IReadOnlyList<Sprite> pictures, string path)
    {
        if (FailSaves) return null;
        var written = Engine.Platform.NewFile.Write(path, [1, 2, 3]);
        Saved.Add((written, pictures.Count));
        return written;
    }

    /// <summary>What an encoded pair holds here: the names of its pictures and the size asked.</summary>
    public readonly List<(string[] Pictures, int Width, int Height)> Encoded = [];
    public bool FailEncoding;

    /// <summary>
    /// The task is already finished when it is returned, so no waiting is involved. A failure is a
    /// finished task holding null, not a missing task, and the request is noted in Encoded either
    /// way.
    /// </summary>
    public Task<byte[]?>? EncodeSideBySide(IReadOnlyList<Sprite> pictures, int width, int height)
    {
        Encoded.Add(([.. pictures.Select(p => p.Path)], width, height));
        if (FailEncoding) return Task.FromResult<byte[]?>(null);
        return Task.FromResult<byte[]?>(System.Text.Encoding.UTF8.GetBytes("pair:" + string.Join("|", pictures.Select(p => p.Path))));
    }

    public readonly List<byte[]> Loaded = [];

    /// <summary>
    /// Gives as many sprites as asked, whatever the bytes hold. The first call with a count of 2
    /// yields "loaded1-0" and "loaded1-1".
    /// </summary>
    public IReadOnlyList<Sprite>? LoadSideBySide(byte[] png, int count)
    {
        Loaded.Add(png);
        return [.. Enumerable.Range(0, count).Select(i => new Sprite($"loaded{Loaded.Count}-{i}", new Vector2(480, 270)))];
    }

    public void Release(Sprite picture) => Released.Add(picture);
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because GameData,
/// RoomScene and BeforeAfter keep static state.
/// </summary>
[Collection(ItemsDataState.Name)]
public class BeforeAfterTests
{
    /// <summary>
    /// The last room ends in a different pop-up from the others tested, so both places that show
    /// the pair are covered.
    /// </summary>
    public static TheoryData<int, string> FirstAndLast() => new() { { 1, "PopUpLevelCompleted" }, { TidyRooms.Data.RoomCatalogue.Count, "PopUpWIN" } };

    [Theory]
    [MemberData(nameof(FirstAndLast))]
    public void The_room_is_pictured_as_play_begins_and_as_the_last_task_is_done_and_the_pair_is_shown_and_saved(int roomNo, string popUp)
    {
        // The test clock gives the same file name on every run; a fresh folder keeps an earlier
        // run's file from satisfying the File.Exists check.
        var folder = Path.Combine(Path.GetTempPath(), "tidyrooms-pictures-" + Guid.NewGuid().ToString("N"));
        var keep = BeforeAfter.PicturesFolder;
        BeforeAfter.PicturesFolder = () => folder;
        try
        {
            var g = new TestGame();
            var fake = new FakeCapture(g.Runtime);
            g.Runtime.SceneCapture = fake;
            g.EnterRoom(roomNo);
            Assert.Empty(fake.Captures); // still paused: play has not begun
            Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
            g.Host.Step(2);
            Assert.Single(fake.Captures);
            Assert.Equal(0, fake.Captures[0].Done);
            Assert.Equal(BeforeAfter.RoomLayersBelow, fake.Captures[0].Below);

            var probe = RoomScene.MainCameraNode!.AddComponent<FrameProbe>();
            new RoomSolver(g).Solve();
            Assert.Equal(2, fake.Captures.Count);
            // The after picture is taken in the frame the last task was reported, with everything in place.
            Assert.Equal(probe.Reports[^1].Frame, fake.Captures[1].Frame);
            Assert.Equal(GameData.TotalTasks, fake.Captures[1].Done);

            // One pair for the room, whichever pop-up shows it.
            var pair = Assert.Single(RoomScene.MainCameraNode!.GetComponents<BeforeAfter>());
            g.Host.StepSeconds(1.1);
            Assert.Equal(popUp, MenuManager.activeMenu);
            var view = g.Find(popUp)!.FindChild("AnimationHolder/Body/BeforeAfter")!;
            Assert.True(view.ActiveInHierarchy);
            var ba = view.GetComponent<BeforeAfterView>()!;
            // The pop-up has to show the very sprites the camera's BeforeAfter holds, not further
            // captures.
            Assert.Same(pair.Before, ba.beforeImage!.Sprite);
            Assert.Same(pair.After, ba.afterImage!.Sprite);
            ba.SetWipe(0.25f);
            Assert.Equal(0.25f, ba.beforeImage.FillAmount);
            // A wipe beyond the range is held at its end: 0.25 is kept as it is, while 7 becomes
            // 1.
            ba.SetWipe(7f);
            Assert.Equal(1f, ba.beforeImage.FillAmount);

            // The failure has to come first, since a successful save spends the button. After the
            // failed one it stays interactable, and that makes the second click possible.
            fake.FailSaves = true;
            ba.btnSave!.Click();
            Assert.Equal("Could not save the pictures", ba.saveMessage!.Text);
            Assert.True(ba.btnSave!.Interactable);
            fake.FailSaves = false;
            ba.btnSave.Click();
            // No frame is stepped between the click and this call, so the clock reads the same
            // second for both names.
            var name = BeforeAfter.FileName(roomNo, g.Platform.Clock.Now);
            Assert.Equal($"TidyRooms room {roomNo} 2026-12-23 10.00.00.png", name);
            Assert.Equal((Path.Combine(folder, name), 2), Assert.Single(fake.Saved));
            Assert.True(File.Exists(Path.Combine(folder, name)));
            Assert.False(ba.btnSave.Interactable);
            Assert.Equal(Path.Combine(folder, name), ba.SavedTo);
            // The folder, then the name on its own line, across the row the spent button leaves.
            Assert.Equal($"Saved to {folder}\n{name}", ba.saveMessage.Text);
            Assert.False(ba.btnSave.Node.ActiveSelf);
            Assert.Equal(ba.noteRowSize, ba.saveMessage.Rect.SizeDelta);
            Assert.Equal("~/Pictures", BeforeAfter.Shorten(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")));

            // Leaving the room frees both pictures.
            g.Runtime.LoadSceneNow("Map");
            // Nothing is stepped after the load, so both releases must happen inside LoadSceneNow.
            Assert.Equal(2, fake.Released.Count);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would save into this deleted
            // folder.
            BeforeAfter.PicturesFolder = keep;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    public static TheoryData<int, string, string> NoPairCases() => new()
    {
        { 2, "PopUpLevelCompleted", "btnNextLevel" }, { TidyRooms.Data.RoomCatalogue.Count, "PopUpWIN", "btnHome" },
    };

    [Theory]
    [MemberData(nameof(NoPairCases))]
    public void Without_a_host_that_draws_off_screen_the_pop_up_shows_no_pair(int roomNo, string popUp, string button)
    {
        var g = new TestGame().EnterRoom(roomNo);
        // The precondition of the test: a TestGame has no capture host unless one is assigned.
        Assert.Null(g.Runtime.SceneCapture);
        new RoomSolver(g).Solve();
        g.Host.StepSeconds(1.1);
        var view = g.Find(popUp)!.FindChild("AnimationHolder/Body/BeforeAfter")!;
        Assert.False(view.ActiveSelf);
        // An active button shows that the pop-up itself is open, so the view is hidden by its own
        // switch and not by a closed parent.
        Assert.True(g.Find(popUp + "/AnimationHolder/Body/" + button)!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("/tmp\n", true)]
    [InlineData("relative/Pictures", false)]
    [InlineData("", false)]
    [InlineData("/tmp\n/var", false)]
    [InlineData("/no/such/folder/at/all", false)]
    public void Only_an_existing_absolute_folder_from_xdg_user_dir_is_taken(string output, bool taken)
    {
        // The trailing newline is cut off, so "/tmp\n" gives "/tmp"; a second line or a relative
        // path gives null. The accepted case needs /tmp to exist on the machine.
        Assert.Equal(taken ? "/tmp" : null, UserPictures.Check(output));
    }
}
