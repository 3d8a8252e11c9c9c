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
/// </summary>
public static class KeyBindings
{
    public static IReadOnlyDictionary<KeyAction, Key[]> Default { get; } = new Dictionary<KeyAction, Key[]>
    {
        [KeyAction.Pause] = [Key.Pause, Key.Space],
        [KeyAction.Hint] = [Key.Hint],
        [KeyAction.Back] = [Key.Back],
        [KeyAction.PickUpPutDown] = [Key.Enter, Key.Space],
        [KeyAction.MoveLeft] = [Key.Left],
        [KeyAction.MoveRight] = [Key.Right],
        [KeyAction.MoveUp] = [Key.Up],
        [KeyAction.MoveDown] = [Key.Down],
        [KeyAction.FocusNext] = [Key.Tab],
        [KeyAction.FocusPrevious] = [Key.BackTab],
        [KeyAction.Press] = [Key.Enter, Key.Space],
    };

    private static Dictionary<KeyAction, Key[]> _current = Copy(Default);

    static KeyBindings() => RunStatics.Register(() => _current = Copy(Default));

    private static Dictionary<KeyAction, Key[]> Copy(IReadOnlyDictionary<KeyAction, Key[]> from) =>
        from.ToDictionary(p => p.Key, p => p.Value.ToArray());

    /// <summary>The keys that ask for <paramref name="action"/> now, first the one to show the player.</summary>
    public static IReadOnlyList<Key> KeysOf(KeyAction action) => _current.TryGetValue(action, out var k) ? k : [];

    /// <summary>Gives an action other keys (a key-binding screen's one call).</summary>
    public static void Bind(KeyAction action, params Key[] keys) => _current[action] = keys.ToArray();
}

/// <summary>
/// This frame's actions, resolved from this frame's keys once, on the first question, so every
/// component sees the same answer whatever it did with the key before.
/// </summary>
public static class KeyActions
{
    private static long _frame = -1;
    private static readonly HashSet<KeyAction> _asked = [];

    static KeyActions() => RunStatics.Register(() => { _frame = -1; _asked.Clear(); });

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
        bool any = false;
        foreach (var key in AllKeys)
            if (p.WasPressed(key)) { any = true; break; }
        if (!any) return;
        bool carrying = KeyboardFocus.Carried != null;
        var focused = KeyboardFocus.Focused;
        bool onLiftable = focused != null && KeyboardFocus.IsLiftable(focused);
        foreach (var key in AllKeys)
        {
            if (!p.WasPressed(key)) continue;
            foreach (var action in Order)
                if (KeyBindings.KeysOf(action).Contains(key) && Applies(action, carrying, focused != null, onLiftable)) { _asked.Add(action); break; }
        }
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
