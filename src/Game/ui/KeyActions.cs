using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>What the player can ask for from the keyboard (and the pad's buttons, which arrive as keys).</summary>
public enum KeyAction
{
    Pause, Hint, Back,
    /// <summary>Pick up the tool or thing the ring is on, or put down the one carried.</summary>
    PickUpPutDown,
    MoveLeft, MoveRight, MoveUp, MoveDown,
    FocusNext, FocusPrevious,
    /// <summary>Press the button the ring is on, or tap the thing it is on.</summary>
    Press,
}

/// <summary>
/// The keys of every action: the one place where keys become actions. A key may serve several
/// actions that never apply at the same moment; then the first that applies in this order takes
/// it: pick up or put down, press, the rest. So Enter and Space press what the ring is on, and
/// Space pauses while no ring shows.
/// <para>
/// The player chooses one key for each of <see cref="Choosable"/> (the settings' key rows); the
/// keys in <see cref="Fixed"/> stay whatever is chosen, so Escape is always back and the ring
/// always answers Tab, Enter and Space.
/// </para>
/// </summary>
public static class KeyBindings
{
    /// <summary>The actions whose key the player may change, in the settings' order.</summary>
    public static readonly KeyAction[] Choosable =
        [KeyAction.Pause, KeyAction.Hint, KeyAction.Back, KeyAction.PickUpPutDown, KeyAction.MoveLeft, KeyAction.MoveRight, KeyAction.MoveUp, KeyAction.MoveDown];

    /// <summary>Each choosable action's key out of the box.</summary>
    public static IReadOnlyDictionary<KeyAction, Key> DefaultChoice { get; } = new Dictionary<KeyAction, Key>
    {
        [KeyAction.Pause] = Key.Pause,
        [KeyAction.Hint] = Key.Hint,
        [KeyAction.Back] = Key.Back,
        [KeyAction.PickUpPutDown] = Key.Enter,
        [KeyAction.MoveLeft] = Key.Left,
        [KeyAction.MoveRight] = Key.Right,
        [KeyAction.MoveUp] = Key.Up,
        [KeyAction.MoveDown] = Key.Down,
    };

    /// <summary>Keys an action keeps whatever the player chooses (a pad's buttons arrive as keys too).</summary>
    public static IReadOnlyDictionary<KeyAction, Key[]> Fixed { get; } = new Dictionary<KeyAction, Key[]>
    {
        [KeyAction.Pause] = [Key.Space, Key.PadStart],
        [KeyAction.Back] = [Key.Back, Key.PadBack],
        [KeyAction.PickUpPutDown] = [Key.Space],
        [KeyAction.FocusNext] = [Key.Tab],
        [KeyAction.FocusPrevious] = [Key.BackTab],
        [KeyAction.Press] = [Key.Enter, Key.Space],
    };

    /// <summary>Keys that do something of their own outside the actions: F11 switches full screen.</summary>
    public static readonly Key[] Reserved = [Key.FullScreen];

    private static readonly Dictionary<KeyAction, Key> _chosen = new(DefaultChoice);
    private static readonly Dictionary<KeyAction, Key[]> _keys = [];

    static KeyBindings()
    {
        Rebuild();
        RunStatics.Register(() => { ResetChoices(); });
    }

    /// <summary>The keys that ask for <paramref name="action"/> now, first the one to show the player.</summary>
    public static IReadOnlyList<Key> KeysOf(KeyAction action) => _keys.TryGetValue(action, out var k) ? k : [];

    /// <summary>The key the player has for a choosable action.</summary>
    public static Key ChosenKey(KeyAction action) => _chosen[action];

    /// <summary>Every action's keys out of the box.</summary>
    public static IReadOnlyList<Key> DefaultKeysOf(KeyAction action) => Combine(DefaultChoice.TryGetValue(action, out var k) ? k : null, action);

    /// <summary>
    /// Who has <paramref name="key"/> besides <paramref name="action"/>: another action (its chosen
    /// key or one it keeps), or null when the key is free for it. F11 answers as full screen's.
    /// </summary>
    public static string? TakenBy(Key key, KeyAction action)
    {
        // A key the action keeps anyway is its own (Escape for back).
        if (Fixed.TryGetValue(action, out var own) && own.Contains(key)) return null;
        if (Reserved.Contains(key)) return "FullScreen";
        foreach (var other in Enum.GetValues<KeyAction>())
        {
            if (other == action || MayShare(action, other)) continue;
            if ((_chosen.TryGetValue(other, out var c) && c == key) || (Fixed.TryGetValue(other, out var f) && f.Contains(key)))
                return other.ToString();
        }
        return null;
    }

    /// <summary>Picking up and pressing never apply at once (a thing or a button has the ring), so they may share keys.</summary>
    private static bool MayShare(KeyAction a, KeyAction b) =>
        (a, b) is (KeyAction.PickUpPutDown, KeyAction.Press) or (KeyAction.Press, KeyAction.PickUpPutDown);

    /// <summary>Gives a choosable action its key; false (and nothing changes) when another action has it.</summary>
    public static bool Choose(KeyAction action, Key key)
    {
        if (!DefaultChoice.ContainsKey(action) || key is Key.SecondaryClick || TakenBy(key, action) != null) return false;
        _chosen[action] = key;
        Rebuild();
        return true;
    }

    /// <summary>
    /// Gives the actions in <paramref name="choices"/> those keys and the rest their defaults. A
    /// choice that clashes with another action's key is left out (the later action's first) and
    /// returned with the action whose key it is.
    /// </summary>
    public static List<(KeyAction Action, string TakenBy)> ChooseAll(IReadOnlyDictionary<KeyAction, Key> choices)
    {
        var wanted = choices.Where(p => DefaultChoice.ContainsKey(p.Key)).ToDictionary(p => p.Key, p => p.Value);
        var left = new List<(KeyAction, string)>();
        while (true)
        {
            _chosen.Clear();
            foreach (var (a, k) in DefaultChoice) _chosen[a] = wanted.TryGetValue(a, out var w) ? w : k;
            Rebuild();
            var clash = Choosable.Reverse().Where(wanted.ContainsKey).Select(a => (a, TakenBy(_chosen[a], a))).FirstOrDefault(c => c.Item2 != null);
            if (clash.Item2 == null) return left;
            wanted.Remove(clash.a);
            left.Add((clash.a, clash.Item2));
        }
    }

    /// <summary>Every action back to its keys out of the box.</summary>
    public static void ResetChoices()
    {
        _chosen.Clear();
        foreach (var (a, k) in DefaultChoice) _chosen[a] = k;
        Rebuild();
    }

    private static void Rebuild()
    {
        _keys.Clear();
        foreach (var a in Enum.GetValues<KeyAction>())
            _keys[a] = Combine(_chosen.TryGetValue(a, out var k) ? k : null, a);
    }

    private static Key[] Combine(Key? chosen, KeyAction a)
    {
        var list = new List<Key>();
        if (chosen is { } c) list.Add(c);
        if (Fixed.TryGetValue(a, out var f))
            foreach (var k in f) if (!list.Contains(k)) list.Add(k);
        return [.. list];
    }
}

/// <summary>
/// This frame's actions, resolved from this frame's keys once, on the first question, so every
/// component sees the same answer whatever it did with the key before.
/// </summary>
public static class KeyActions
{
    private static long _frame = -1;
    private static readonly HashSet<KeyAction> _asked = [];

    static KeyActions() => RunStatics.Register(() => { _frame = -1; _asked.Clear(); _captureFor = null; _captured = null; });

    /// <summary>Whether the player asked for <paramref name="action"/> in this frame.</summary>
    public static bool Asked(KeyAction action)
    {
        var rt = Runtime.Current;
        if (_frame != rt.FrameCount)
        {
            _frame = rt.FrameCount;
            Resolve(rt.Pointer);
        }
        return _asked.Contains(action);
    }

    // Who takes a key that several actions share: the first of these that applies, then any other.
    private static readonly KeyAction[] Order =
        [KeyAction.PickUpPutDown, KeyAction.Press, .. Enum.GetValues<KeyAction>().Where(a => a is not (KeyAction.PickUpPutDown or KeyAction.Press))];

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    // Runs every frame: with no key pressed it allocates nothing and looks at nothing else.
    private static void Resolve(PointerSystem p)
    {
        _asked.Clear();
        _captured = null;
        if (!p.AnyKey) return;
        if (_captureFor is { } owner)
        {
            // The key goes to the one waiting for it and asks for nothing else.
            if (!owner.IsActiveAndEnabled || owner.IsDestroyed) { _captureFor = null; }
            else
            {
                foreach (var key in AllKeys)
                    if (p.WasPressed(key) && key != Key.SecondaryClick) { _captured = key; _captureFor = null; return; }
                return;
            }
        }
        bool carrying = KeyboardFocus.Carried != null;
        var focused = KeyboardFocus.Focused;
        bool onLiftable = focused != null && KeyboardFocus.IsLiftable(focused);
        foreach (var key in AllKeys)
        {
            bool pressed = p.WasPressed(key);
            // A held key repeats only the moves, so a carried thing glides and nothing else fires twice.
            if (!pressed && !p.WasRepeated(key)) continue;
            foreach (var action in Order)
                if ((pressed || IsMove(action)) && KeyBindings.KeysOf(action).Contains(key) && Applies(action, carrying, focused != null, onLiftable)) { _asked.Add(action); break; }
        }
    }

    private static bool IsMove(KeyAction a) => a is KeyAction.MoveLeft or KeyAction.MoveRight or KeyAction.MoveUp or KeyAction.MoveDown;

    private static Component? _captureFor;
    private static Key? _captured;

    /// <summary>
    /// From the next frame the next key pressed goes to <paramref name="owner"/> (through
    /// <see cref="Captured"/>) instead of becoming an action; it ends by itself when the owner goes.
    /// </summary>
    public static void Capture(Component owner) => _captureFor = owner;

    /// <summary>Stops waiting for a key.</summary>
    public static void StopCapture() => _captureFor = null;

    public static bool Capturing => _captureFor is { IsDestroyed: false };

    /// <summary>The key a capture took in this frame, if it took one.</summary>
    public static Key? Captured()
    {
        Asked(KeyAction.Back);
        return _captured;
    }

    private static bool Applies(KeyAction a, bool carrying, bool ringShown, bool onLiftable) => a switch
    {
        KeyAction.PickUpPutDown => carrying || onLiftable,
        KeyAction.Press => ringShown && !carrying && !onLiftable,
        _ => true,
    };
}

/// <summary>Marks a node whose picture, while it takes the pointer, keeps it from everything drawn below.</summary>
public sealed class InputBlocker : Component { }

/// <summary>
/// The keyboard goes only where the pointer could: an action is refused while a blocker (the
/// scene's, the room's during a hint or its pause, a pop-up opening or closing, a full-screen ad)
/// is drawn over what it acts on.
/// </summary>
public static class KeyGate
{
    /// <summary>
    /// Whether the pointer, put on <paramref name="target"/>, would reach it past every blocker
    /// (<paramref name="ignoring"/> aside); things that merely overlap it do not count.
    /// </summary>
    public static bool Reaches(Node? target, Node? ignoring = null)
    {
        if (target is not { IsDestroyed: false, ActiveInHierarchy: true }) return false;
        var (min, max) = KeyboardFocus.Bounds(target);
        // A blocker above the target in the tree (its own pop-up) lies beneath it; the rest may cover it.
        var hit = Runtime.Current.Pointer.TargetAmong((min + max) / 2,
            n => Within(n, target) || (n != ignoring && IsBlocker(n) && !Within(target, n)));
        return hit == null || hit == target || (Within(hit, target) && !IsBlocker(hit));
    }

    /// <summary>Whether the back key's screen (the pop-up on top, or the screen itself) takes input now.</summary>
    public static bool BackReaches()
    {
        var scope = KeyboardFocus.Scope();
        if (scope == null) return true;
        // In the pause pop-up Escape resumes through the room's short block.
        return Reaches(scope, PauseBlockOver(scope));
    }

    /// <summary>The room's blocker, when <paramref name="popUp"/> is the open pause pop-up it blocks for a moment.</summary>
    public static Node? PauseBlockOver(Node? popUp)
    {
        var room = Runtime.Current.FindComponent<RoomScene>();
        return room != null && popUp != null && popUp == room.PopUpPause && popUp.Name == MenuManager.activeMenu ? room.BlockAll?.Node : null;
    }

    private static bool IsBlocker(Node n) => n.GetComponent<InputBlocker>() != null;

    private static bool Within(Node n, Node root)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
