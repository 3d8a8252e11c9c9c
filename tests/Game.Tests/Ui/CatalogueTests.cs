using TidyRooms.Ads;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Every text a player reads comes from the catalogue, and comes out as written.</summary>
[Collection(ItemsDataState.Name)]
public sealed class CatalogueTests
{
    private const string Mark = "\u27e6";

    /// <summary>
    /// Every label of every screen, pop-up, ad and notice, after the code has written what it writes
    /// later (switch captions, the failed words, the tutorial's lines, the ad countdown).
    /// </summary>
    private static IEnumerable<(string Where, UILabel Label)> LabelsEverywhere()
    {
        foreach (var scene in new[] { "Splash", "Home", "Map" })
        {
            var g = new TestGame().Open(scene);
            if (scene == "Home")
            {
                g.Runtime.FindComponent<HomeScene>()!.Settings!.Open();
                SaveNotice.Report("DISK FULL");
                g.Runtime.FindComponent<MenuManager>()!.ShowPopUpMessage(Say.Text("Room.PauseTitle"), RoomScene.VideoNotAvailable);
                LocalAds.Instance.ShowBanner();
                LocalAds.Instance.ShowInterstitial();
                g.Host.Step(2);
                LocalAds.Instance.ShowRewardedVideo((_, _) => { });
                g.Host.Step(2);
            }
            foreach (var l in Labels(g)) yield return (scene, l);
        }
        var r = new TestGame().EnterRoom(1, tutorialDone: false);
        foreach (int phase in new[] { 2, 4, 7, 9 })
        {
            Tutorial.TutorialPhase = phase;
            r.Host.Step();
            foreach (var l in Labels(r).Where(l => l.Node.Name == "Caption")) yield return ($"Room 1, tutorial phase {phase}", l);
        }
        var room = new TestGame();
        AdsManager.StartInventory = AdInventory.Never;
        room.EnterRoom(3);
        Assert.True(room.Host.StepUntil(() => !RoomScene.bPause, 3));
        GameData.TimeLeft = 1;
        Assert.True(room.Host.StepUntil(() => room.Find("PopUpLevelFailed") is { ActiveSelf: true }, 3));
        foreach (var l in Labels(room)) yield return ("Room 3", l);
    }

    private static List<UILabel> Labels(TestGame g) =>
        g.Runtime.AllNodes().Select(n => n.GetComponent<UILabel>()).OfType<UILabel>().ToList();

    [Fact]
    public void No_word_on_any_screen_comes_from_anywhere_but_the_catalogue()
    {
        Texts.Decorate = t => Mark + t;
        try
        {
            var outside = new List<string>();
            int words = 0;
            foreach (var (where, label) in LabelsEverywhere())
            {
                if (!label.Text.Any(char.IsLetter)) continue;
                // The language picker names every language in itself, the same in every language.
                if (Languages.All.Any(l => l.NativeName == label.Text)) continue;
                words++;
                if (!label.Text.Contains(Mark)) outside.Add($"{where}: {label.Node.Path} \"{label.Text}\"");
            }
            Assert.True(words > 100, $"only {words} labels with words");
            Assert.True(outside.Count == 0, "not from the catalogue:\n" + string.Join("\n", outside.Distinct()));
        }
        finally { Texts.Decorate = null; }
    }

    [Fact]
    public void Placeholders_are_filled_by_name_and_a_count_picks_its_form()
    {
        new TestGame();
        Assert.Equal("3 of 39 done. A good start: have another go!", Say.Text("Room.FailedStart", ("total", 39), ("done", 3)).Make());
        Assert.Equal("Tidy up eight rooms against the clock", Say.Count("Splash.Tagline", 8, ("rooms", Say.Text("Number.8"))).Make());
        Assert.Equal("Tidy up one room against the clock", Say.Count("Splash.Tagline", 1, ("rooms", Say.Text("Number.1"))).Make());
        // A text that starts with a placeholder still starts a sentence.
        Assert.Equal("Eight rooms, three tools, one tidy you.", Say.Count("Ads.Line", 8, ("rooms", Say.Text("Number.8"))).Make());
        Assert.Equal("12.50 FPS", Say.Text("Fps", ("fps", "12.50")).Make());
    }

    [Fact]
    [ExpectsWarningLines]
    public void A_key_or_a_placeholder_the_catalogue_lacks_is_a_warning_and_shows_as_it_is()
    {
        new TestGame();
        using (Log.ExpectWarning("no text \"Room.NoSuchText\""))
            Assert.Equal("Room.NoSuchText", Texts.Get("Room.NoSuchText"));
        using (Log.ExpectWarning("has {total}, which nothing fills"))
            Assert.Equal("3 of {total} done. A good start: have another go!", Say.Text("Room.FailedStart", ("done", 3)).Make());
    }
}
