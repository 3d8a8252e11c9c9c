using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>Something a click can pick up and the next click drop.</summary>
public interface ILiftable
{
    /// <summary>Lands where the pointer is, with the rules of a drag's release.</summary>
    void Drop();
    /// <summary>Goes back to where it came from.</summary>
    void PutBack();
}

/// <summary>
/// Click to pick up, click again to drop: while an item or a tool is lifted, a clear layer over
/// the room takes the next click and drops it there; Escape or a right click puts it back, and so
/// does a pause or a pop-up.
/// </summary>
public sealed class PickUp : Component
{
    /// <summary>What is lifted now, if anything.</summary>
    public static ILiftable? Lifted { get; private set; }

    private static PickUp? _instance;
    private UIImage? _catcher;

    /// <summary>The clear layer that takes the click dropping what is lifted (shown while something is).</summary>
    public static Node? Catcher => _instance?._catcher is { IsDestroyed: false } c ? c.Node : null;

    public static void Hold(ILiftable thing)
    {
        if (Lifted != null && Lifted != thing) Lifted.PutBack();
        Lifted = thing;
        _pausedWhenLifted = RoomScene.bPause;
        _instance?.ShowCatcher(true);
    }

    // Picked up while the room was already paused (a tool in its first two seconds, as a drag may be):
    // only a pause that comes later puts it back.
    private static bool _pausedWhenLifted;

    /// <summary>Forgets a lift that ended by itself (the time ran out).</summary>
    public static void Let(ILiftable thing)
    {
        if (Lifted != thing) return;
        Lifted = null;
        _instance?.ShowCatcher(false);
    }

    public static void DropLifted()
    {
        var t = Lifted;
        if (t == null) return;
        Let(t);
        t.Drop();
    }

    /// <summary>Puts a lifted thing back; false when nothing was lifted.</summary>
    public static bool PutBackLifted()
    {
        var t = Lifted;
        if (t == null) return false;
        Let(t);
        t.PutBack();
        return true;
    }

    protected override void Awake()
    {
        _instance = this;
        Lifted = null;
    }

    protected override void Start()
    {
        if (!EscapeButtonManager.BackHandlers.Contains(PutBackLifted)) EscapeButtonManager.BackHandlers.Add(PutBackLifted);
        var canvas = Rt.Find("Canvas");
        if (canvas == null) return;
        var layer = new Node("LiftCatcher", canvas);
        layer.AddComponent<RectTransform>().Stretch();
        // Above the room, the HUD and the tools; below the pop-ups.
        var sg = layer.AddComponent<SortGroup>();
        sg.SortingLayer = "TOOL"; sg.SortingOrder = 100;
        _catcher = layer.AddComponent<UIImage>();
        _catcher.Color = Color.Clear;
        _catcher.RaycastTarget = true;
        layer.AddComponent<LiftCatcher>();
        layer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) { _instance = null; Lifted = null; }
    }

    private void ShowCatcher(bool on) => _catcher?.Node.SetActive(on);

    protected override void Update()
    {
        if (Lifted == null) return;
        if (!RoomScene.bPause) _pausedWhenLifted = false;
        if (Rt.Pointer.WasPressed(Key.SecondaryClick) || (RoomScene.bPause && !_pausedWhenLifted) || MenuManager.activeMenu != "")
            PutBackLifted();
    }
}

/// <summary>The clear layer's click: drop what is lifted.</summary>
public sealed class LiftCatcher : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => PickUp.DropLifted();
}
