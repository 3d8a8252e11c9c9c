using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Room;
using TidyRooms.Scenes;

namespace TidyRooms.Ui;

/// <summary>
/// Playing from the keyboard: Tab and Shift+Tab show a ring and move it over the buttons of the
/// screen or of the pop-up on top (and, in a room, over the tools and the items still to do);
/// Enter or Space presses what it is on. An item or tool picked up this way is carried with the
/// arrow keys, snaps onto its place when near, and Enter drops it. Escape hides the ring first.
/// Keys arrive as <see cref="KeyAction"/>s, and each goes only where the pointer could
/// (<see cref="KeyGate"/>). Lives for the whole run, beside the back key.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>World units an arrow press carries a thing.</summary>
    public const float CarryStep = 0.3f;
    /// <summary>A carried tool snaps onto dirt it cleans this close.</summary>
    public const float ToolSnap = 0.6f;

    public static KeyboardFocus? Instance { get; private set; }

    private Node? _layer;
    private UIImage? _ring;
    private Node? _focused;
    private ILiftable? _carried;
    private int _index;
    private Node? _scope;
    // The screen or pop-up the ring was put on: when it goes, so does the ring.
    private Node? _focusScope;

    /// <summary>The ring is showing (Space then presses rather than pauses).</summary>
    public static bool RingShown => Instance is { _focused: { IsDestroyed: false } };
    public static Node? Focused => Instance?._focused is { IsDestroyed: false } f ? f : null;
    /// <summary>The thing picked up with Enter and moved by the arrows, if any.</summary>
    public static ILiftable? Carried => Instance?._carried;

    static KeyboardFocus() => State.RunStatics.Register(() => Instance = null);

    protected override void Awake()
    {
        // The intro can be built again in a run; a second ring would answer every key as well.
        if (Instance is { IsDestroyed: false } live && live != this && live.Node.InScene)
        {
            Rt.Destroy(this);
            return;
        }
        Instance = this;
        Rt.KeepOnLoad(Node);
        if (!EscapeButtonManager.LightBackHandlers.Contains(HideOnBack)) EscapeButtonManager.LightBackHandlers.Add(HideOnBack);
        Rt.SceneLoaded += _ => { Hide(); _carried = null; };
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static bool HideOnBack()
    {
        var me = Instance;
        if (me == null || me._focused == null || me._carried != null) return false;
        me.Hide();
        return true;
    }

    public void Hide()
    {
        _focused = null;
        _focusScope = null;
        if (_ring is { IsDestroyed: false }) _ring.Node.SetActive(false);
    }

    private UIImage Ring()
    {
        if (_ring is { IsDestroyed: false }) return _ring;
        _layer = RoomSceneBuilder.MakeCanvas("FocusLayer");
        var sg = _layer.AddComponent<SortGroup>();
        sg.SortingLayer = "Ads"; sg.SortingOrder = 100;
        var n = Scenes.Build.Rect(_layer, "FocusRing", Vector2.Zero, new Vector2(100, 100));
        _ring = n.AddComponent<UIImage>();
        _ring.Sprite = Scenes.Build.Sprite("UI/FocusRing");
        _ring.Fill = ImageFill.Sliced;
        _ring.RaycastTarget = false;
        Rt.AddToScene(_layer);
        Rt.KeepOnLoad(_layer);
        n.SetActive(false);
        return _ring;
    }

    private static bool Asked(KeyAction a) => KeyActions.Asked(a);

    protected override void Update()
    {
        if (_carried != null && !StillCarried()) _carried = null;
        if (_carried != null)
        {
            // Carried, the keys do what the pointer's moves and click do over the lift's catcher.
            if (!KeyGate.Reaches(PickUp.Catcher ?? (_carried as Component)?.Node)) return;
            var d = Vector2.Zero;
            if (Asked(KeyAction.MoveLeft)) d.X -= 1;
            if (Asked(KeyAction.MoveRight)) d.X += 1;
            if (Asked(KeyAction.MoveUp)) d.Y += 1;
            if (Asked(KeyAction.MoveDown)) d.Y -= 1;
            if (d != Vector2.Zero) Carry(d * CarryStep);
            if (Asked(KeyAction.PickUpPutDown)) DropCarried();
            return;
        }
        // On a slider, left and right turn it down and up.
        bool left = Asked(KeyAction.MoveLeft), right = Asked(KeyAction.MoveRight);
        if (_focused?.GetComponent<VolumeSlider>() is { } slider && (left || right))
        {
            if (KeyGate.Reaches(slider.Node)) slider.StepBy(right ? 1 : -1);
            return;
        }
        if (Asked(KeyAction.FocusNext)) Move(+1);
        else if (Asked(KeyAction.FocusPrevious)) Move(-1);
        else if (_focused != null && (Asked(KeyAction.Press) || Asked(KeyAction.PickUpPutDown))) Press();
    }

    protected override void LateUpdate()
    {
        if (_focused == null) return;
        // Its pop-up closed or another opened over it: the ring would frame a place that has gone.
        if (Scope() != _focusScope) { Hide(); return; }
        if (_focused.IsDestroyed || !_focused.ActiveInHierarchy || !StillAStop(_focused))
        {
            // What it was on has gone (a task done): show it on the next stop of the same screen.
            var list = Candidates();
            if (list.Count == 0) { Hide(); return; }
            _focused = list[Math.Min(_index, list.Count - 1)];
        }
        Show(_focused);
    }

    private void Show(Node target)
    {
        var ring = Ring();
        var (min, max) = Bounds(target);
        ring.Node.SetActive(true);
        var centre = (min + max) / 2;
        ring.Node.Position = new Vector3(centre, 0);
        float perUnit = 1f / RoomSceneBuilder.CanvasScale;
        ring.Rect.SizeDelta = (max - min) * perUnit + new Vector2(20, 20);
    }

    internal static (Vector2 min, Vector2 max) Bounds(Node n)
    {
        if ((n.GetComponent<Item>() != null || n.GetComponent<Secret>() != null) && n.GetComponent<BoxCollider2D>() is { } box)
        {
            var h = box.Size * 0.5f;
            var pts = new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) }
                .Select(c => n.TransformPoint(c + box.Offset)).ToArray();
            return (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
        }
        if (n.GetComponent<RectTransform>() is { } rt) return rt.WorldBounds();
        var p = new Vector2(n.Position.X, n.Position.Y);
        return (p - Vector2.One * 0.5f, p + Vector2.One * 0.5f);
    }

    // ---- what the ring walks over --------------------------------------------------------

    /// <summary>The stops of the ring, in reading order: the pop-up on top, or the screen (and a room's tools and items).</summary>
    public List<Node> Candidates()
    {
        var list = new List<Node>();
        var scope = Scope();
        if (scope == null) return list;
        foreach (var n in scope.SelfAndDescendants())
            if (IsControlStop(n, scope)) list.Add(n);
        if (PlayStopsIn(scope))
        {
            foreach (var n in Rt.AllNodes())
                if (IsPlayStop(n)) list.Add(n);
        }
        _scope = scope;
        // Rows by their middles, a third of a world unit apart, then left to right.
        return list.OrderBy(n => Group(n)).ThenByDescending(n => MathF.Round(Middle(n).Y * 3f)).ThenBy(n => Middle(n).X).ToList();
    }

    private static bool IsControlStop(Node n, Node scope) =>
        (n.GetComponent<UIButton>() is { Interactable: true, IsActiveAndEnabled: true } || n.GetComponent<VolumeSlider>() is { IsActiveAndEnabled: true })
        && !InPopUps(n, scope);

    private bool PlayStopsIn(Node scope) => scope.Name == "Canvas" && Rt.ActiveSceneName == RoomScene.SceneName;

    private static bool IsPlayStop(Node n)
    {
        if (!n.ActiveInHierarchy) return false;
        if (n.GetComponent<CleaningTool>() is { Enabled: true, bIskoriscen: false }) return true;
        // The secrets already found, to play again; none while the tutorial runs.
        if (n.GetComponent<Secret>() is { Enabled: true, Found: true }) return !Tutorial.bTutorial;
        return n.GetComponent<Item>() is { Enabled: true, bTaskCompleted: false } && n.GetComponent<Collider2D>() is { Enabled: true }
               && !n.Name.StartsWith("HLP_", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether <see cref="Candidates"/> would still hold the node, without walking and sorting the
    /// whole scene: the ring asks this every frame.
    /// </summary>
    private bool StillAStop(Node n)
    {
        var scope = Scope();
        if (scope == null) return false;
        _scope = scope;
        Node root = n;
        bool underScope = false;
        for (var p = n; p != null; p = p.Parent)
        {
            if (p == scope) underScope = true;
            root = p;
        }
        if (underScope && IsControlStop(n, scope)) return true;
        return PlayStopsIn(scope) && IsPlayStop(n) && Rt.Roots.Contains(root);
    }

    private static Vector2 Middle(Node n)
    {
        var (min, max) = Bounds(n);
        return (min + max) / 2;
    }

    // Buttons first, then tools, then items, then the secrets found, each in reading order.
    private static int Group(Node n) =>
        n.GetComponent<Secret>() != null ? 3 : n.GetComponent<Item>() != null ? 2 : n.GetComponent<CleaningTool>() != null ? 1 : 0;

    private static bool InPopUps(Node n, Node scope)
    {
        if (scope.Name != "Canvas") return false;
        for (var p = n.Parent; p != null && p != scope; p = p.Parent)
            if (p.Name == "PopUps") return true;
        return false;
    }

    /// <summary>What a tool or a thing that moves is: Enter picks it up rather than taps it.</summary>
    public static bool IsLiftable(Node n) =>
        n.GetComponent<CleaningTool>() != null || n.GetComponent<Item>() is { Kind.CanDrag: true };

    /// <summary>An ad on top, else the pop-up on top, else the screen.</summary>
    public static Node? Scope()
    {
        if (Runtime.Current.Find("AdLayer/Interstitial") is { ActiveInHierarchy: true } ad) return ad;
        if (Runtime.Current.Find("AdLayer/Rewarded") is { ActiveInHierarchy: true } clip) return clip;
        var canvas = Runtime.Current.Find("Canvas");
        var popUps = canvas?.FindChild("PopUps");
        if (popUps != null)
        {
            Node? top = null;
            foreach (var c in popUps.Children)
                if (c.ActiveSelf && c.GetComponent<Menu>() != null)
                {
                    if (c.Name == MenuManager.activeMenu) { top = c; break; }
                    top = c;
                }
            if (top != null) return top;
        }
        return canvas;
    }

    private void Move(int dir)
    {
        var all = Candidates();
        if (all.Count == 0) { Hide(); return; }
        // A stop the pointer cannot reach now (a blocker is over it) is passed over, as it would be
        // by the mouse; with none left the ring stays where it is.
        var list = all.Where(n => KeyGate.Reaches(n)).ToList();
        if (list.Count == 0) return;
        int at = _focused == null ? -1 : list.IndexOf(_focused);
        int next = at < 0 ? (dir > 0 ? 0 : list.Count - 1) : ((at + dir) % list.Count + list.Count) % list.Count;
        _focused = list[next];
        _focusScope = _scope;
        _index = all.IndexOf(_focused);
        Log.Line($"Focus on {_focused.Name}");
        RevealInList(_focused);
        Show(_focused);
    }

    /// <summary>A stop inside a scrolling list scrolls into view, its whole row with it.</summary>
    private static void RevealInList(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is not { Content: { } content } list) continue;
            var row = n;
            while (row.Parent != null && row.Parent != content.Node) row = row.Parent;
            list.Reveal(row.Parent == content.Node ? row : n);
            return;
        }
    }

    private void Press()
    {
        var n = _focused!;
        // A click this frame may have just put a full-screen ad up: only the ad's own buttons press then.
        if (Platform.LocalAds.CoversGame && !UnderAdLayer(n)) return;
        // A blocker over it (a hint, a pop-up on its way, the scene leaving) keeps the key out as it keeps the pointer out.
        if (!KeyGate.Reaches(n)) return;
        if (n.GetComponent<UIButton>() is { } b)
        {
            b.Click();
            return;
        }
        if (n.GetComponent<CleaningTool>() is { } tool)
        {
            tool.PickUpByKey();
            if (tool.bLifted) { tool.bKeyCarry = true; _carried = tool; }
            return;
        }
        if (n.GetComponent<Secret>() is { } secret)
        {
            secret.Tap();
            return;
        }
        if (n.GetComponent<Item>() is { } item)
        {
            item.PressByKey();
            if (item.bLifted) { item.bKeyCarry = true; _carried = item; }
        }
    }

    private static bool UnderAdLayer(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.Name == "AdLayer" && p.Parent == null) return true;
        return false;
    }

    private bool StillCarried() => _carried switch
    {
        Item i => i.bLifted && !i.IsDestroyed,
        CleaningTool t => t.bLifted && !t.IsDestroyed,
        _ => false,
    };

    private void Carry(Vector2 d)
    {
        switch (_carried)
        {
            case Item i: i.CarryBy(d); break;
            case CleaningTool t: t.CarryBy(d, ToolSnap); break;
        }
        if (_focused != null) Show(_focused);
    }

    private void DropCarried()
    {
        var c = _carried;
        _carried = null;
        if (c == null) return;
        if (PickUp.Lifted == c) PickUp.DropLifted();
        else c.Drop();
    }
}
