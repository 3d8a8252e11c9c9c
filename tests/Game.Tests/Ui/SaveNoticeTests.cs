/*
 * Makes saves fail by pointing the settings at paths that cannot be written, then checks the
 * notice the player gets. It must appear once a run, let taps through, wait for a screen if none
 * is up, and leave after its time.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

[ExpectsWarningLines]
public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// Holds the plain file that stands where the first test's settings folder would be.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tidyrooms-notice").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private static string Lines(LogCapture log) => string.Join("\n", log.Lines);

    [Fact]
    public void A_failed_save_is_shown_to_the_player_once_per_run_without_taking_input()
    {
        using var log = Log.Capture();
        // The settings folder is a plain file, so no save can go through.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "");
        var g = new TestGame(new SettingsStore(Path.Combine(_dir, "blocked", "settings.json"))).Open("Home");

        Prefs.SetInt("LastLevel", 2);
        Prefs.Save();
        var notice = g.Node($"Canvas/{SaveNotice.NodeName}");
        Assert.Equal("Progress could not be saved: WRITE ERROR", notice.FindChild("Text")!.GetComponent<UILabel>()!.Text);
        // With no graphic in the notice catching the pointer, taps reach the screen beneath it.
        Assert.All(notice.SelfAndDescendants().SelectMany(n => n.GetComponents<Graphic>()), gr => Assert.False(gr.RaycastTarget));

        // The screen under it still takes taps; later failures show nothing more.
        g.Tap("btnPlay");
        Assert.True(g.Host.StepUntil(() => g.Runtime.ActiveSceneName == "Map", 1));
        Prefs.Save();
        g.Host.Step();
        // The home notice went with its scene, so one found here would come from the second failed
        // save.
        Assert.Null(g.Find($"Canvas/{SaveNotice.NodeName}"));
        Assert.True(log.Lines.Count(l => l.Contains("could not be saved")) == 1, Lines(log));
    }

    [Fact]
    public void The_notice_waits_for_a_screen_when_none_is_up_and_goes_away_by_itself()
    {
        using var log = Log.Capture();
        // Linux does not let a program create folders under /proc, so this save fails even for an
        // administrator.
        var store = new SettingsStore("/proc/tidyrooms-test/settings.json");
        var g = new TestGame(store);
        store.SetInt("TUTORIAL", 1);
        store.Save();
        // The save failed before any scene was loaded, so the notice is pending and appears when
        // Home opens.
        Assert.False(SaveNotice.Shown);
        g.Open("Home");
        Assert.NotNull(g.Find($"Canvas/{SaveNotice.NodeName}"));
        g.Host.StepSeconds(SaveNotice.ShowSeconds + 0.1);
        Assert.Null(g.Find($"Canvas/{SaveNotice.NodeName}"));
        Assert.True(log.Lines.Count(l => l.Contains("could not be saved")) == 1, Lines(log));
    }
}
