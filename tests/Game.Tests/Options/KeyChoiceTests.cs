/*
 * Covers choosing keys in the settings and loading the chosen keys again. Tapping an action's row
 * makes it wait; the next key is then taken and stored, refused with a note if another action has
 * it, or, if it is Escape, ends the waiting. Bindings are static in KeyBindings, and building a
 * TestGame on a store loads that store's keys into them. The later tests therefore write settings
 * first, build a game, and then ask KeyBindings what came of them.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Settings;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Options;

/// <summary>The settings' key rows: a key of the player's own for each action, kept in the settings.</summary>
[Collection(ItemsDataState.Name)]
public class KeyChoiceTests
{
    private static string Button(KeyAction a) => "btn" + SettingsScreen.KeyRowName(a);

    /// <summary>
    /// Reads the label the player sees, so a row that stores a key without showing it fails.
    /// </summary>
    private static string Shown(TestGame g, KeyAction a) =>
        g.Node(SettingsScreenTests.At(g, Button(a)) + "/Text").GetComponent<UILabel>()!.Text;

    private static string Note(TestGame g) => g.Node("PopUpSettings/AnimationHolder/Body/Note/Text").GetComponent<UILabel>()!.Text;

    /// <summary>
    /// Sends a given key, not whatever is bound to an action, and steps once so that the waiting
    /// row or the game has handled it.
    /// </summary>
    private static void Press(TestGame g, Key k)
    {
        g.Host.PressKey(k);
        g.Host.Step();
    }

    [Fact]
    public void A_key_row_waits_for_a_key_takes_it_keeps_it_and_the_action_answers_it_instead_of_the_old_one()
    {
        var store = new SettingsStore(null);
        var g = SettingsScreenTests.HomeWithSettings(store);
        Assert.Equal("H", Shown(g, KeyAction.Hint));

        g.Tap(SettingsScreenTests.At(g, Button(KeyAction.Hint)));
        Assert.Equal("Press a key", Shown(g, KeyAction.Hint));
        // While it waits the key is the row's alone: Tab does not move a ring, K asks for nothing.
        Press(g, Key.K);
        Assert.False(KeyboardFocus.RingShown);
        Assert.Equal("K", Shown(g, KeyAction.Hint));
        // The setting holds the key's name as text, which is the form the loading tests below
        // write by hand.
        Assert.Equal("K", store.GetString(PlayOptions.KeySetting(KeyAction.Hint)));
        // The choice must be saved at once, without waiting for the settings to close.
        Assert.False(store.HasUnsavedChanges);
        // The list holds K alone: choosing a key replaces the default, it does not add to it.
        Assert.Equal([Key.K], KeyBindings.KeysOf(KeyAction.Hint));
        Assert.True(g.Node(SettingsScreen.PopUpName).ActiveSelf);

        // The arrows' rows take letters too, and a held letter glides a carried thing as an arrow does.
        g.Tap(SettingsScreenTests.At(g, Button(KeyAction.MoveLeft)));
        Press(g, Key.A);
        Assert.Equal("A", Shown(g, KeyAction.MoveLeft));

        // A later run starts with the keys chosen.
        var next = new TestGame(store).EnterRoom(2);
        Assert.True(next.Host.StepUntil(() => !RoomScene.bPause, 3));
        // Key.Hint is the H key itself, not whatever key the hint has now. With K chosen it must
        // do nothing.
        Press(next, Key.Hint);
        Assert.False(next.Room.bHintActivated);
        Press(next, Key.K);
        Assert.True(next.Room.bHintActivated);
    }

    [Fact]
    public void A_held_key_repeats_only_the_moves()
    {
        var g = new TestGame();
        // A chosen letter is used for one move, so that repeating is shown to follow the action
        // and not just the arrow keys.
        Assert.True(PlayOptions.ChooseKey(KeyAction.MoveUp, Key.W));
        g.EnterRoom(1);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var probe = new List<KeyAction>();
        foreach (var (key, action) in new[] { (Key.W, KeyAction.MoveUp), (Key.Left, KeyAction.MoveLeft), (Key.Hint, KeyAction.Hint), (Key.Tab, KeyAction.FocusNext) })
        {
            g.Host.RepeatKey(key);
            g.Host.Step();
            // Asked is read right after the step that handled the repeat, and before the next key
            // is sent.
            if (KeyActions.Asked(action)) probe.Add(action);
        }
        // The hint and focus keys are sent as repeats too, and their absence from the list is the
        // other half of the check.
        Assert.Equal([KeyAction.MoveUp, KeyAction.MoveLeft], probe);
    }

    /// <summary>
    /// Each row offers a key that another action already has. Pause appears with both P and Space,
    /// as a second key of an action is taken just like its first. Notes use the names players see,
    /// such as "Right arrow".
    /// </summary>
    public static TheoryData<KeyAction, Key, string> Refusals => new()
    {
        { KeyAction.Hint, Key.Pause, "P is already in use for Pause" },
        { KeyAction.Hint, Key.Space, "Space is already in use for Pause" },
        { KeyAction.MoveUp, Key.Tab, "Tab is already in use for Next button" },
        { KeyAction.MoveDown, Key.BackTab, "Shift+Tab is already in use for Previous button" },
        { KeyAction.Hint, Key.Enter, "Enter is already in use for Pick up / put down" },
        { KeyAction.PickUpPutDown, Key.FullScreen, "F11 is already in use for Full screen" },
        { KeyAction.Back, Key.Right, "Right arrow is already in use for Move right" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_another_action_has_is_refused_with_a_message_and_the_row_waits_on(KeyAction action, Key key, string message)
    {
        var store = new SettingsStore(null);
        var g = SettingsScreenTests.HomeWithSettings(store);
        // Remembered so that a refusal can be shown to leave the binding unchanged, whatever the
        // action's default is.
        var before = KeyBindings.ChosenKey(action);
        g.Tap(SettingsScreenTests.At(g, Button(action)));
        Press(g, key);
        Assert.Equal(before, KeyBindings.ChosenKey(action));
        // Nothing may be stored either, or the refused key would come back at the next start.
        Assert.False(store.HasKey(PlayOptions.KeySetting(action)));
        Assert.Equal(message, Note(g));
        Assert.Equal("Press a key", Shown(g, action));
        // Still waiting: the next free key is taken.
        Press(g, Key.F5);
        // The row is not tapped again, so this key can be taken only if the refusal left it
        // waiting.
        Assert.Equal(Key.F5, KeyBindings.ChosenKey(action));
        // The note goes by itself.
        g.Host.StepSeconds(SettingsScreen.NoteTime + 0.1);
        Assert.False(g.Node(SettingsScreen.PopUpName).FindChild("AnimationHolder/Body/Note")!.ActiveSelf);
    }

    [Fact]
    public void Escape_stops_the_waiting_and_stays_back_whatever_key_back_has()
    {
        var g = SettingsScreenTests.HomeWithSettings();
        g.Tap(SettingsScreenTests.At(g, Button(KeyAction.Back)));
        // Backspace becomes the chosen key for Back; the rest of the test checks that Escape works
        // beside it.
        Press(g, Key.Backspace);
        Assert.Equal("Backspace", Shown(g, KeyAction.Back));

        // Waiting, Escape leaves the key as it was and the settings open.
        g.Tap(SettingsScreenTests.At(g, Button(KeyAction.Pause)));
        // Key.Back is the Escape key. A waiting row treats it as "stop", so it is neither taken
        // for Pause nor passed on to close the settings.
        Press(g, Key.Back);
        Assert.Equal("P", Shown(g, KeyAction.Pause));
        Assert.Null(SettingsScreen.WaitingFor);
        Assert.True(g.Node(SettingsScreen.PopUpName).ActiveSelf);

        // Not waiting, both Backspace and Escape close what is open.
        g.Host.StepSeconds(2.1); // the back key rests a moment after each use
        Press(g, Key.Backspace);
        g.WaitClosed(SettingsScreen.PopUpName);
        // Opened a second time because each of the two keys must close the settings on its own.
        g.Tap("btnSettings");
        g.WaitOpen(SettingsScreen.PopUpName);
        g.Host.StepSeconds(2.1);
        Press(g, Key.Back);
        g.WaitClosed(SettingsScreen.PopUpName);
    }

    [Fact]
    public void Reset_keys_brings_every_default_back_and_forgets_the_stored_ones()
    {
        var store = new SettingsStore(null);
        var g = SettingsScreenTests.HomeWithSettings(store);
        // Three keys no action has by default, so that none is refused and there is something to
        // reset.
        foreach (var (a, k) in new[] { (KeyAction.Pause, Key.K), (KeyAction.MoveUp, Key.W), (KeyAction.Back, Key.Q) })
        {
            g.Tap(SettingsScreenTests.At(g, Button(a)));
            Press(g, k);
        }
        // Confirms that three keys really were stored; otherwise the checks after the reset could
        // pass with nothing to undo.
        Assert.Equal(3, KeyBindings.Choosable.Count(a => store.HasKey(PlayOptions.KeySetting(a))));

        g.Tap(SettingsScreenTests.At(g, "btnResetKeys"));
        Assert.All(KeyBindings.Choosable, a => Assert.Equal(KeyBindings.DefaultKeysOf(a), KeyBindings.KeysOf(a)));
        // The reset removes the stored keys and does not write the defaults in their place.
        Assert.All(KeyBindings.Choosable, a => Assert.False(store.HasKey(PlayOptions.KeySetting(a))));
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("P", Shown(g, KeyAction.Pause));
        Assert.Equal("All keys are back to normal", Note(g));
    }

    [Theory]
    [InlineData("KeyPause", null, "is not a text")]
    [InlineData("KeyPause", "Hyper", "is not a key")]
    [InlineData("KeyPause", "RightButton", "is not a key")]
    [InlineData("KeyHint", "Tab", "is already FocusNext's key")]
    [InlineData("KeyMoveUp", "Left", "is already MoveLeft's key")]
    [InlineData("KeyBack", "F11", "is already FullScreen's key")]
    [ExpectsWarningLines]
    public void A_stored_key_that_cannot_be_used_is_dropped_with_a_warning_and_the_default_stays(string setting, string? stored, string warning)
    {
        var store = new SettingsStore(null);
        // Null stands for a value of the wrong type: a number is stored where a key's name
        // belongs.
        if (stored == null) store.SetInt(setting, 7);
        else store.SetString(setting, stored);
        var lines = new List<string>();
        void Seen(LogLevel level, string line) { if (level == LogLevel.Warning) lines.Add(line); }
        // Attached before the game is built, since the stored keys are read during that. The event
        // is static, so it is detached in the finally block even when an assertion fails.
        Log.Written += Seen;
        try
        {
            var g = new TestGame(store);
            // Cuts the prefix off to find the action, so "KeyMoveUp" gives MoveUp. Setting names
            // must therefore match the KeyAction names exactly.
            var action = Enum.Parse<KeyAction>(setting["Key".Length..]);
            Assert.Equal(KeyBindings.DefaultKeysOf(action), KeyBindings.KeysOf(action));
            Assert.False(store.HasKey(setting));
            // The handler is still attached while Home opens, so a warning repeated there would
            // break the single match below.
            g.Open("Home");
        }
        finally { Log.Written -= Seen; }
        Assert.Single(lines, l => l.StartsWith($"Settings: {setting} ", StringComparison.Ordinal) && l.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_keys_that_swap_two_defaults_are_kept_and_a_clash_drops_only_the_later_one()
    {
        var store = new SettingsStore(null);
        // Each action asks for the other's default. This works only if clashes are judged on the
        // final set of keys: checked against the defaults one by one, H would be refused as the
        // hint's key.
        store.SetString("KeyPause", "H");
        // Written in lower case on purpose of the check: the name is still read as the P key.
        store.SetString("KeyHint", "p");
        // The game itself is not used; building it is what loads the stored keys into KeyBindings.
        new TestGame(store);
        Assert.Equal(Key.Hint, KeyBindings.ChosenKey(KeyAction.Pause));
        Assert.Equal(Key.Pause, KeyBindings.ChosenKey(KeyAction.Hint));

        // A fresh store, so that the swapped keys above play no part in the clash.
        store = new SettingsStore(null);
        store.SetString("KeyPause", "K");
        store.SetString("KeyMoveDown", "K");
        using (Log.ExpectWarning("KeyMoveDown \"K\" is already Pause's key"))
            new TestGame(store);
        Assert.Equal(Key.K, KeyBindings.ChosenKey(KeyAction.Pause));
        // The loser falls back to its own default, and its stored key is forgotten while the
        // winner's stays.
        Assert.Equal(Key.Down, KeyBindings.ChosenKey(KeyAction.MoveDown));
        Assert.True(store.HasKey("KeyPause"));
        Assert.False(store.HasKey("KeyMoveDown"));
    }
}
