/*
 * Tests the settings pop-up from the outside: controls are tapped, dragged, scrolled or focused as
 * a player would do it, and the result is compared in the option, the saved store and what the
 * screen shows. HomeWithSettings brings a game to the open pop-up, optionally from a prepared
 * store. At finds a control by name and scrolls its row into view, which a tap needs because rows
 * outside the list's view do not take it. Tests about a later run build a second game from the
 * same file, and the last one reaches the settings from a paused room.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Audio;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>
/// The options, sound flags and text scale are static, so these tests share a collection and xUnit
/// does not run them in parallel.
/// </summary>
[Collection(ItemsDataState.Name)]
public class SettingsScreenTests
{
    private const string Body = "PopUpSettings/AnimationHolder/Body/";

    /// <summary>
    /// Ends with the pop-up fully open, so callers can tap at once. A store given here is the one
    /// the game starts with, so its values must be written before the call.
    /// </summary>
    internal static TestGame HomeWithSettings(SettingsStore? store = null)
    {
        var g = new TestGame(store).Open("Home");
        DismissDailyReward(g);
        g.Tap("btnSettings");
        g.WaitOpen(SettingsScreen.PopUpName);
        // Escape's actions from the bottom up: leaving the game lies under closing the settings,
        // so Escape closes the pop-up first.
        Assert.Equal(["ExitGame", "ClosePopUpMenuEsc*PopUpSettings"], Screens.Stack);
        return g;
    }

    /// <summary>
    /// Without this an open pop-up could lie over the gear and add its own entry to the escape
    /// stack. It does nothing if no menu is active.
    /// </summary>
    private static void DismissDailyReward(TestGame g)
    {
        // Gives a pop-up that comes with the scene time to open before it is looked for.
        g.Host.StepSeconds(1);
        if (MenuManager.activeMenu != "" && g.Find(MenuManager.activeMenu) is { } open)
        {
            g.Runtime.FindComponent<MenuManager>()!.ClosePopUpMenu(open);
            g.WaitClosed(open.Name);
        }
    }

    /// <summary>The path of a control of the settings, scrolled into view first as a player would.</summary>
    internal static string At(TestGame g, string control)
    {
        // Takes the first node of that name at any depth; a missing control fails here by name
        // instead of later as a null.
        var node = g.Node(SettingsScreen.PopUpName).SelfAndDescendants().FirstOrDefault(n => n.Name == control)
            ?? throw new Xunit.Sdk.XunitException($"the settings have no {control}");
        // Climbs to the nearest list around the control. If there is none, the loop runs out at
        // the root and nothing is scrolled.
        for (var p = node.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { Content: { } content } list)
            {
                // Climbs from the control to the direct child of the list's content, so the whole
                // row is revealed: for MusicSlider that is RowMusic.
                var row = node;
                while (row.Parent != content.Node) row = row.Parent!;
                list.Reveal(row);
                break;
            }
        return node.Path;
    }

    /// <summary>
    /// Going through At also scrolls the list, so a caption read can move rows; positions on the
    /// screen should be taken after it.
    /// </summary>
    private static string Caption(TestGame g, string button) => g.Node(At(g, button) + "/Text").GetComponent<UILabel>()!.Text;

    [Fact]
    public void The_gear_opens_it_and_each_control_changes_and_saves_its_setting_at_once()
    {
        var g = HomeWithSettings();
        Assert.Equal("Off", Caption(g, "btnRelaxed"));

        g.Tap(At(g, "btnRelaxed"));
        Assert.True(PlayOptions.Relaxed);
        // The pop-up is still open here, so the value must have been saved by the press and not on
        // closing.
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.Equal("On", Caption(g, "btnRelaxed"));

        g.Tap(At(g, "btnLargeText"));
        Assert.True(PlayOptions.LargeText);
        // The option and the scale the labels really use are separate values; both have to change.
        Assert.Equal(PlayOptions.LargeTextScale, UILabel.TextScale);
        Assert.Equal("Large", Caption(g, "btnLargeText"));

        g.Tap(At(g, "btnReducedMotion"));
        Assert.True(PlayOptions.ReducedMotion);

        // The ads choice steps through every inventory and applies it to the ad package.
        var seen = new List<string>();
        // One press per choice makes exactly one round through the list.
        foreach (var _ in SettingsScreen.AdsChoices)
        {
            g.Tap(At(g, "btnAds"));
            seen.Add(Prefs.GetString(LocalAds.InventoryKey));
            // Three places must agree after each press: the saved text, the inventory the ads run
            // with, and the caption.
            Assert.Equal(LocalAds.ParseInventory(seen[^1]), LocalAds.Instance.Inventory);
            Assert.Equal(LocalAds.Instance.Inventory.ToString(), Caption(g, "btnAds"));
        }
        // As many different values as choices means that no choice was skipped or came twice.
        Assert.Equal(SettingsScreen.AdsChoices.Length, seen.Distinct().Count());

        // A press on the slider's track sets the volume where it lands.
        var track = g.Node(At(g, "MusicSlider"));
        // The point lies a quarter of the width in from the left edge: on a track from 2 to 6 that
        // is 3, which has to give 25.
        var (min, max) = track.GetComponent<RectTransform>()!.WorldBounds();
        var quarter = new Vector2(min.X + (max.X - min.X) * 0.25f, (min.Y + max.Y) / 2);
        g.Host.TapScreen(g.Host.ToScreen(quarter));
        Assert.Equal(25, PlayOptions.MusicVolume);
        Assert.Equal("25 %", g.Node(At(g, "MusicValue")).GetComponent<UILabel>()!.Text);
        // The drag ends one unit beyond the right end, so the value has to be held at 100.
        g.Host.DragWorld(quarter, new Vector2(max.X + 1, quarter.Y));
        Assert.Equal(100, PlayOptions.MusicVolume);
        Assert.False(Prefs.Store.HasUnsavedChanges);

        g.Tap(At(g, "btnCloseSettings"));
        g.WaitClosed(SettingsScreen.PopUpName);
        // The pop-up's own entry must be gone, or the next Escape would try to close it again.
        Assert.Equal(["ExitGame"], Screens.Stack);
    }

    /// <summary>
    /// All four combinations are run, so that one option switching the other as well would show.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Text_size_and_reduced_motion_chosen_in_an_earlier_run_apply_from_the_start(bool large, bool reduced)
    {
        var store = new SettingsStore(null);
        store.SetInt(PlayOptions.LargeTextKey, large ? 1 : 0);
        store.SetInt(PlayOptions.ReducedMotionKey, reduced ? 1 : 0);
        // Building the game is enough: no scene or settings pop-up is opened, so the options must
        // be applied at start-up.
        new TestGame(store);
        // The false cases count as well: these values are static, and one left over from an
        // earlier game would show here.
        Assert.Equal(large ? PlayOptions.LargeTextScale : 1f, UILabel.TextScale);
        Assert.Equal(reduced ? PlayOptions.ReducedParticleShare : 1f, TidyRooms.Engine.Particles.ParticleEmitter.Density);
        Assert.Equal(reduced, TidyRooms.Engine.Animation.Animator.HoldLoopingScale);
    }

    [Theory]
    [InlineData("btnRelaxed", "Off")]
    [InlineData("btnLargeText", "Normal")]
    [InlineData("btnReducedMotion", "Off")]
    public void A_second_press_turns_a_switch_back_off_and_saves_that(string button, string offCaption)
    {
        var g = HomeWithSettings();
        g.Tap(At(g, button));
        // The first press must change the caption, or a button that does nothing would pass the
        // test.
        Assert.NotEqual(offCaption, Caption(g, button));
        g.Tap(At(g, button));
        Assert.Equal(offCaption, Caption(g, button));
        // Looks at all three switches, not just the pressed one, so a press that changes a
        // neighbour fails too.
        Assert.Equal((false, false, false), (PlayOptions.Relaxed, PlayOptions.LargeText, PlayOptions.ReducedMotion));
        Assert.Equal(1f, UILabel.TextScale);
        Assert.Equal(1f, TidyRooms.Engine.Particles.ParticleEmitter.Density);
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// The false case opens on an empty store and checks the defaults; the true case stores other
    /// values for most rows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_it_shows_every_stored_setting(bool changed)
    {
        var store = new SettingsStore(null);
        if (changed)
        {
            store.SetInt(PlayOptions.MusicVolumeKey, 35);
            store.SetInt(PlayOptions.EffectsVolumeKey, 55);
            // Sound stays on here on purpose: with it off, the music row would show off whatever
            // the music switch says.
            store.SetInt(SoundManager.SoundOnKey, 1);
            store.SetInt(SoundManager.MusicOnKey, 0);
            store.SetInt(PlayOptions.RelaxedKey, 1);
            store.SetInt(PlayOptions.LargeTextKey, 1);
            store.SetInt(PlayOptions.ReducedMotionKey, 1);
            // Stored in lower case but expected as "Never" on the button, so the caption comes
            // from the parsed inventory and not from the stored text.
            store.SetString(LocalAds.InventoryKey, "never");
        }
        var g = HomeWithSettings(store);
        var screen = g.Runtime.FindComponent<SettingsScreen>()!;
        string Value(string label) => g.Node(At(g, label)).GetComponent<UILabel>()!.Text;
        // The mark stands for silence: its image is enabled when the sound or music is off.
        bool Marked(string mark) => g.Node(At(g, mark)).GetComponent<UIImage>()!.Enabled;
        // A switch shows its state twice, in its caption and in its picture, so both are compared
        // to catch one lagging behind.
        void Switch(string button, string caption, bool on)
        {
            Assert.Equal(caption, Caption(g, button));
            Assert.Same(on ? screen.OnSprite : screen.OffSprite, g.Node(At(g, button)).GetComponent<UIImage>()!.Sprite);
        }

        Assert.Equal(changed ? ("35 %", "55 %") : ("100 %", "100 %"), (Value("MusicValue"), Value("EffectsValue")));
        Switch("btnMusicSwitch", changed ? "Off" : "On", !changed);
        Switch("btnSoundSwitch", "On", true);
        // Music is marked when it was stored as off; sound is on in both cases and so is unmarked.
        Assert.Equal((changed, false), (Marked(SoundSettings.MusicMarkName), Marked(SoundSettings.SoundMarkName)));
        Switch("btnRelaxed", changed ? "On" : "Off", changed);
        Switch("btnLargeText", changed ? "Large" : "Normal", changed);
        Switch("btnReducedMotion", changed ? "On" : "Off", changed);
        Assert.Equal(changed ? "Never" : AdsManager.StartInventory.ToString(), Caption(g, "btnAds"));
    }

    [Theory]
    [InlineData("btnMusicSwitch", SoundSettings.MusicMarkName, SoundManager.MusicOnKey)]
    [InlineData("btnSoundSwitch", SoundSettings.SoundMarkName, SoundManager.SoundOnKey)]
    public void A_sound_switch_flips_shows_and_saves_its_state_at_each_press(string button, string mark, string key)
    {
        var g = HomeWithSettings();
        // Both start switched on, so the first press has to give off and the second on again.
        foreach (var on in new[] { false, true })
        {
            g.Tap(At(g, button));
            // The fallback of -1 tells a value that was never saved apart from a saved 0.
            Assert.Equal(on ? 1 : 0, Prefs.GetInt(key, -1));
            // The key given with the case decides which of the two running flags has to follow.
            Assert.Equal(on ? 1 : 0, key == SoundManager.MusicOnKey ? SoundManager.musicOn : SoundManager.soundOn);
            Assert.Equal(on ? "On" : "Off", Caption(g, button));
            Assert.Equal(!on, g.Node(At(g, mark)).GetComponent<UIImage>()!.Enabled);
            Assert.False(Prefs.Store.HasUnsavedChanges);
        }
    }

    [Fact]
    public async Task Every_button_on_it_clicks_once_and_the_sound_switch_only_when_it_turns_sound_on()
    {
        // The clips are made in the background. ??= reuses a task that exists and starts one if
        // there is none; without waiting for it a click might have no clip and go uncounted.
        await (SoundManager.ClipSource ??= Task.Run(() => SoundSynth.CreateAll()));
        var g = HomeWithSettings();
        // Finished clips still have to reach the sound manager's sources, which takes steps of the
        // game.
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance!.buttonClick!.Clip != null, 1));
        // Counts from the start of the game, so each press is judged by the difference before and
        // after it.
        int Clicks() => g.Audio.Played.Count(c => c == SoundSynth.Keys.ButtonClick);
        // A row below gives the control, the clicks expected, and the pop-up to wait for as it
        // opens or closes. The order matters: sound goes off in silence and back on with one click
        // before the others are pressed, the question must be open before its answers, and the
        // close button comes last.
        const string confirm = "PopUpStartOver/AnimationHolder/Body/";
        // The list's controls are scrolled into view as each is pressed.
        var presses = new (string tap, int clicks, string? opens, string? closes)[]
        {
            ("btnSoundSwitch", 0, null, null), ("btnSoundSwitch", 1, null, null),
            ("btnMusicSwitch", 1, null, null), ("btnRelaxed", 1, null, null),
            ("btnLargeText", 1, null, null), ("btnInterfaceSize", 1, null, null), ("btnReducedMotion", 1, null, null),
            ("btnAds", 1, null, null), ("btnResetKeys", 1, null, null), ("btnKeyHint", 1, null, null), ("btnKeyHint", 1, null, null),
            ("btnStartOver", 1, SettingsScreen.ConfirmName, null), (confirm + "btnNo", 1, null, SettingsScreen.ConfirmName),
            ("btnStartOver", 1, SettingsScreen.ConfirmName, null), (confirm + "btnYes", 1, null, SettingsScreen.ConfirmName),
            ("btnCloseSettings", 1, null, SettingsScreen.PopUpName),
        };
        foreach (var (tap, clicks, opens, closes) in presses)
        {
            int before = Clicks();
            // A name with a slash is a full path to a button of the confirmation, which is not
            // inside the settings; a bare name is looked up and scrolled to with At.
            g.Tap(tap.Contains('/') ? tap : At(g, tap));
            // Counted right after the tap and before any waiting, so the click has to come with
            // the press.
            Assert.True(before + clicks == Clicks(), $"{tap}: {Clicks() - before} clicks");
            if (opens != null) g.WaitOpen(opens);
            if (closes != null) g.WaitClosed(closes);
        }
    }

    [Fact]
    public void With_the_speaker_off_the_music_row_shows_off_too_and_the_music_switch_keeps_its_value()
    {
        var g = new TestGame().Open("Home");
        DismissDailyReward(g);
        // Sound is switched off on the home screen, so the settings have to pick up a state they
        // did not set.
        g.Tap("btnSound");
        Assert.Equal(0, SoundManager.soundOn);
        g.Tap("btnSettings");
        g.WaitOpen(SettingsScreen.PopUpName);
        Assert.Equal("Off", Caption(g, "btnMusicSwitch"));
        Assert.True(g.Node(At(g, SoundSettings.MusicMarkName)).GetComponent<UIImage>()!.Enabled);
        Assert.Equal("Off", Caption(g, "btnSoundSwitch"));
        // The row shows what can be heard, music and sound together, while the music switch itself
        // stays on underneath.
        Assert.Equal(1, SoundManager.musicOn);

        // Sound back on from the settings: the music row shows on again, as it is.
        g.Tap(At(g, "btnSoundSwitch"));
        Assert.Equal("On", Caption(g, "btnMusicSwitch"));
        Assert.False(g.Node(At(g, SoundSettings.MusicMarkName)).GetComponent<UIImage>()!.Enabled);
        Assert.Equal(1, SoundManager.musicOn);
    }

    [Fact]
    public void Music_switched_back_on_starts_the_screens_music()
    {
        var store = new SettingsStore(null);
        store.SetInt(SoundManager.SoundOnKey, 1);
        store.SetInt(SoundManager.MusicOnKey, 0);
        var g = HomeWithSettings(store);
        // Waits in real time for the clips made in the background, up to 60 seconds. Without them
        // the music could not play anyway, and the check for silence below would prove nothing.
        SpinWait.SpinUntil(() => SoundManager.ClipSource!.IsCompleted, 60000);
        g.Host.StepSeconds(0.5);
        var sm = SoundManager.Instance!;
        Assert.False(sm.menuMusic!.IsPlaying);

        g.Tap(At(g, "btnMusicSwitch"));
        // The switch must start the music, not just raise its volume, as it was never playing in
        // this game.
        Assert.True(g.Host.StepUntil(() => sm.menuMusic.IsPlaying, 1));
        Assert.True(sm.menuMusic.OutputVolume > 0);
        // On the home screen the menu music is the one to start; the room's music has to stay
        // still.
        Assert.False(sm.gameplayMusic!.IsPlaying);
    }

    [Fact]
    public void The_music_switch_silences_the_music_at_once_and_is_remembered_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("tidyrooms-switch").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.json");
            var g = HomeWithSettings(SettingsStore.Load(path));
            SpinWait.SpinUntil(() => SoundManager.ClipSource!.IsCompleted, 60000);
            // Music has to be heard first, or the silence after the switch would mean nothing. The
            // pattern also copes with a manager or source that is not there yet.
            Assert.True(g.Host.StepUntil(() => SoundManager.Instance?.menuMusic is { IsPlaying: true }, 2));
            var music = SoundManager.Instance!.menuMusic!;
            Assert.True(music.OutputVolume > 0);

            g.Tap(At(g, "btnMusicSwitch"));
            Assert.Equal(0, SoundManager.musicOn);
            // Checked at the source and again at the voice that is played, with no waiting after
            // the tap.
            Assert.Equal(0f, music.OutputVolume);
            Assert.Equal(0f, g.Audio.Volumes[music.Voice]);
            Assert.True(g.Node(At(g, SoundSettings.MusicMarkName)).GetComponent<UIImage>()!.Enabled);
            // Dragging the slider does not bring it back while the switch is off.
            PlayOptions.MusicVolume = 60;
            Assert.Equal(0f, music.OutputVolume);

            // The second game gets its values from the file alone, so the switch must have been
            // saved by the press.
            var next = new Listening(SettingsStore.Load(path));
            Assert.Equal(0, SoundManager.musicOn);
            Assert.Equal(0f, next.Sound.gameplayMusic!.OutputVolume);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Start_over_asks_first_then_forgets_progress_and_keeps_the_settings()
    {
        var store = new SettingsStore(null);
        store.SetInt(GameData.LastLevelKey, 6);
        // The tutorial mark counts as progress and must be forgotten as well.
        store.SetInt(GameData.TutorialKey, 1);
        // The best stars of the first, a middle and the last room.
        foreach (int room in new[] { 1, 3, RoomCatalogue.Count }) store.SetInt(TidyRooms.Room.Feel.StarRating.Key(room), 2);
        var g = HomeWithSettings(store);
        // All three differ from their defaults of 100, 100 and off, so a reset of the settings
        // could not pass unnoticed.
        PlayOptions.MusicVolume = 35;
        PlayOptions.EffectsVolume = 55;
        PlayOptions.Relaxed = true;
        // Set in the running game as well, so the 1 expected at the end has to come from starting
        // over.
        GameData.LastLevel = 6;

        g.Tap(At(g, "btnStartOver"));
        g.WaitOpen(SettingsScreen.ConfirmName);
        g.Tap("PopUpStartOver/AnimationHolder/Body/btnNo");
        g.WaitClosed(SettingsScreen.ConfirmName);
        // Answering no must leave the progress as it was; the same question is then asked again
        // for the yes.
        Assert.Equal(6, Prefs.GetInt(GameData.LastLevelKey));

        g.Tap(At(g, "btnStartOver"));
        g.WaitOpen(SettingsScreen.ConfirmName);
        g.Tap("PopUpStartOver/AnimationHolder/Body/btnYes");
        g.WaitClosed(SettingsScreen.ConfirmName);
        // The keys must be gone, not set to zero. LastLevel then reads 1, the first room, in the
        // running game too.
        Assert.False(Prefs.HasKey(GameData.LastLevelKey));
        Assert.False(Prefs.HasKey(GameData.TutorialKey));
        Assert.All(new[] { 1, 3, RoomCatalogue.Count }, room => Assert.False(Prefs.HasKey(TidyRooms.Room.Feel.StarRating.Key(room))));
        Assert.Equal(1, GameData.LastLevel);
        Assert.Equal((35, 55, true), (PlayOptions.MusicVolume, PlayOptions.EffectsVolume, PlayOptions.Relaxed));
        Assert.True(Prefs.HasKey(SoundManager.SoundOnKey));
        // Just the question closes; the settings stay open behind it.
        Assert.NotNull(g.Find(SettingsScreen.PopUpName));
    }

    [Fact]
    public void The_list_scrolls_by_wheel_bar_and_focus_ring_never_past_its_ends_and_hides_what_is_scrolled_away()
    {
        var g = HomeWithSettings();
        var list = g.Node(Body + "List");
        var view = list.GetComponent<ScrollView>()!;
        var content = view.Content!.Node;
        // How far the list can scroll: content height less view height, so 900 in a view of 600
        // leaves 300.
        float overflow = view.Content.Size.Y - list.GetComponent<RectTransform>()!.Size.Y;
        Assert.True(overflow > 0, "every row fits: nothing to scroll");
        float start = content.LocalPosition.Y;
        // The content moves up as the list scrolls down, so this is 0 at the top and equals the
        // overflow at the end.
        float Scrolled() => content.LocalPosition.Y - start;
        g.Host.Step();
        Assert.True(g.Node(Body + "ListBar/Thumb").ActiveSelf);

        // The last row's button is cut off at first: a tap where it would be does not reach it.
        var lastRow = SettingsScreen.Rows[^1];
        var ads = g.Node(Body + $"List/Content/Row{lastRow.Name}/{lastRow.Button}");
        // Asks what a tap at the button's place would hit; a row outside the view must not answer.
        var hit = g.Runtime.Pointer.TargetAt(g.ScreenOf(ads));
        Assert.NotEqual(ads, hit);

        var over = g.ScreenOf(list);
        g.Host.ScrollScreen(over, -1);
        g.Host.Step();
        // One notch moves one row, or less if the list has less left to scroll. Compared to one
        // decimal.
        Assert.Equal(MathF.Min(SettingsPopUp.RowHeight, overflow), Scrolled(), 1);
        // Twenty notches ask for more than there is, so the list must stop at its end; the button
        // cut off before can then be hit. Thirty the other way must stop at the top.
        g.Host.ScrollScreen(over, -20);
        g.Host.Step();
        Assert.Equal(overflow, Scrolled(), 1);
        Assert.Equal(ads, g.Runtime.Pointer.TargetAt(g.ScreenOf(ads)));
        g.Host.ScrollScreen(over, 30);
        g.Host.Step();
        Assert.Equal(0, Scrolled(), 1);

        // Dragging the bar's thumb to the bottom of the bar shows the end of the list.
        var thumb = g.Node(Body + "ListBar/Thumb");
        var (bmin, _) = g.Node(Body + "ListBar").GetComponent<RectTransform>()!.WorldBounds();
        // The pointer goes straight down to one unit below the bar, so the thumb has to stop at
        // the end by itself.
        g.Host.DragWorld(g.World(thumb), new Vector2(g.World(thumb).X, bmin.Y - 1));
        Assert.Equal(overflow, Scrolled(), 1);
        // Back to the top first, or the last row would already be in view and the ring would have
        // nothing to do.
        g.Host.ScrollScreen(over, 30);
        g.Host.Step();

        // The focus ring walking onto the last row brings it into view.
        for (int i = 0; i < 60 && KeyboardFocus.Focused?.Name != lastRow.Button; i++) { g.Host.PressKey(Engine.Input.Key.Tab); g.Host.Step(); }
        Assert.Equal(lastRow.Button, KeyboardFocus.Focused?.Name);
        // The row must lie wholly inside the view, top and bottom; the 0.01 allows for float
        // rounding.
        var (vmin, vmax) = list.GetComponent<RectTransform>()!.WorldBounds();
        var (rmin, rmax) = g.Node(Body + $"List/Content/Row{lastRow.Name}").GetComponent<RectTransform>()!.WorldBounds();
        Assert.True(rmin.Y >= vmin.Y - 0.01f && rmax.Y <= vmax.Y + 0.01f, $"the row spans {rmin.Y}..{rmax.Y}, the list {vmin.Y}..{vmax.Y}");
    }

    [Fact]
    public void From_the_pause_pop_up_the_settings_take_its_place_and_give_it_back()
    {
        var g = new TestGame().EnterRoom(2);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        g.Room.btnPauseClick();
        // Waits for the block over the room to lift as well as for the pop-up, because a tap would
        // not get through before that.
        Assert.True(g.Host.StepUntil(() => g.Find("PopUpPause") != null && !g.Room.BlockAll!.BlocksRaycasts, 4));
        g.Tap("PopUpPause/AnimationHolder/Body/btnSettings");
        // The pause pop-up has to close before the settings are up: they replace it and do not lie
        // on top.
        g.WaitClosed("PopUpPause");
        g.WaitOpen(SettingsScreen.PopUpName);

        // Relaxed from here on: the clock of this very room counts up.
        g.Tap(At(g, "btnRelaxed"));
        g.Tap(At(g, "btnCloseSettings"));
        g.WaitClosed(SettingsScreen.PopUpName);
        g.WaitOpen("PopUpPause");
        Assert.Equal("PopUpPause", MenuManager.activeMenu);
        // Coming back from the settings must not start the room; that is left to the resume
        // button.
        Assert.True(RoomScene.bPause);

        int left = GameData.TimeLeft;
        g.Tap("PopUpPause/AnimationHolder/Body/btnResume");
        g.Host.StepSeconds(4);
        var timer = g.Runtime.FindComponent<GameTimer>()!;
        // Four seconds are stepped, but some may pass before the clock runs again, so anything
        // from 2 to 4 will do.
        Assert.InRange(timer.elapsed, 2, 4);
        Assert.Equal(GameTimer.Format(timer.elapsed), g.Node("txtTimeLeft").GetComponent<UILabel>()!.Text);
        // Relaxed mode was chosen in the middle of the room, and from then on the countdown must
        // not lose another second.
        Assert.Equal(left, GameData.TimeLeft);
    }
}
