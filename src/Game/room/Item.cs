using System.Collections;
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// One task object of a room: it turns when tapped, is dragged to its end anchor or the trash,
/// swaps itself for its tidy B version, or fades away, and then reports "TaskCompleted".
/// </summary>
public sealed class Item : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ILiftable
{
    static Item() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { bCleaning = false; }

    /// <summary>Some item's completion animation is playing.</summary>
    public static bool bCleaning;
    /// <summary>Drag limits in world units, from the room's "TopLeftBorder".</summary>
    public static float TopBorder;
    public static float LeftBorder;

    // Filled by the room set-up from the table entry.
    public ItemActionType itemActionType;
    public float startRotation;
    public float endRotation;
    public float endScaleFactor = 1f;
    public Vector3 StartPosition;
    public Node? EndPosition;
    public Node?[] alternativeEndPositions = [];
    public string alternativePrefabsName = "";
    public string itemHolder = "";
    public bool destroyWithItemHolder;
    public string DepnedentItemsList = "";
    /// <summary>The room's highlight, handed over by the set-up.</summary>
    public Glow? glow;

    /// <summary>Largest distance (exclusive) from an end anchor at which a drop snaps, in world units.</summary>
    public float SnapItemOffset = 1.13f;

    // Working state.
    public bool bTaskCompleted;
    public bool bDrag;
    /// <summary>Picked up by a click: it follows the pointer with no button held until the next click.</summary>
    public bool bLifted;
    /// <summary>Lifted from the keyboard: the arrow keys carry it, not the pointer.</summary>
    public bool bKeyCarry;
    public bool bMovingBack;
    public bool bRotated;
    private float x, y;
    private Vector3 diffPos;
    private int sortingOrder;
    public string ContainingItemsList = "";
    public string selectedAltPrefabName = "";

    private const float StepWait = 0.02f;
    private const float MoveStep = 0.1f;

    private SpriteRenderer? Renderer => Node.GetComponent<SpriteRenderer>();
    private Collider2D? Collider => Node.GetComponent<Collider2D>();

    protected override void Start()
    {
        bCleaning = false;
        sortingOrder = Renderer?.SortingOrder ?? 0;
    }

    protected override void Update()
    {
        if (GameData.bOutOfTime && (bDrag || bLifted))
        {
            StartRoutine(nameof(MoveBack));
            bDrag = false;
            if (bLifted) PickUp.Let(this);
            bLifted = false;
            bKeyCarry = false;
        }
        if (bLifted && !bKeyCarry) FollowPointer();
    }

    // ---- input -----------------------------------------------------------------------------

    private bool InputBlocked =>
        bTaskCompleted || RoomScene.bPause || CleaningTool.activeToolNo > 0 || MenuManager.activeMenu != "";

    private static bool TutorialMode => Tutorial.bTutorial && GameData.TutorialShown == 0;

    public void OnPointerClick(PointerEventData e) => Click(byKey: false);

    /// <summary>Enter on the ring: a tap, and for a thing that moves the keyboard's drag, which lifts it.</summary>
    public void PressByKey() => Click(byKey: true);

    private void Click(bool byKey)
    {
        if (InputBlocked) return;
        if (TutorialMode)
        {
            // The tutorial takes its one tap and its drags. A click does not lift here, so none
            // leaves the item lifted and deaf to the drag the prompt asks for; for the keyboard,
            // picking up is the drag.
            if (byKey && Movable && !bMovingBack && Tutorial.AllowsItemDrag(this)) Lift();
            else Tutorial.OnItemClicked(this);
            return;
        }
        if (GameData.bOutOfTime) return;
        if (Movable)
        {
            if (!bMovingBack) Lift();
            return;
        }
        HandleClick();
    }

    private bool Movable => Kind.CanDrag;

    /// <summary>Picks the item up by a click: the same as a drag's beginning, without the button held.</summary>
    private void Lift()
    {
        SoundManager.Instance?.Play_ToolClick();
        bLifted = true;
        TakeHold(Rt.Pointer.Position);
        PickUp.Hold(this);
    }

    private void FollowPointer()
    {
        if (bTaskCompleted) return;
        x = Rt.Pointer.Position.X;
        y = Rt.Pointer.Position.Y;
        Node.Position = DragPosition();
    }

    /// <summary>The click that ends a lift: the item lands where the pointer is, as at a drag's release.</summary>
    public void Drop()
    {
        if (!bLifted) return;
        if (!bKeyCarry) FollowPointer();
        bLifted = false;
        bKeyCarry = false;
        if (bTaskCompleted || GameData.bOutOfTime) return;
        Release();
    }

    /// <summary>An arrow key's step for a lifted item, within the drag limits; it snaps onto its place when it comes near.</summary>
    public void CarryBy(Vector2 d)
    {
        if (!bLifted || bTaskCompleted) return;
        var here = Node.Position;
        var p = here + new Vector3(d, 0);
        p = new Vector3(p.X <= LeftBorder ? LeftBorder : p.X, p.Y >= TopBorder ? TopBorder : p.Y, 0);
        foreach (var place in Places())
        {
            float before = Vector3.Distance(here, place), after = Vector3.Distance(p, place);
            if (after < SnapItemOffset && after < before) { p = place; break; }
        }
        Node.Position = p;
    }

    /// <summary>Where this item may be put down: its free end anchors, or the bin for rubbish.</summary>
    private IEnumerable<Vector3> Places()
    {
        if (Kind.Solver == SolverMove.DropOnTrash)
        {
            if (Rt.Find("Trash") is { } trash) yield return trash.Position with { Z = 0 };
            yield break;
        }
        if (EndPosition is { ChildCount: 0 } end) yield return end.Position with { Z = 0 };
        foreach (var alt in alternativeEndPositions)
            if (alt is { ChildCount: 0 }) yield return alt.Position with { Z = 0 };
    }

    /// <summary>Escape or a right click: the lifted item goes back to where it started.</summary>
    public void PutBack()
    {
        if (!bLifted) return;
        bLifted = false;
        bKeyCarry = false;
        StartRoutine(nameof(MoveBack));
    }

    /// <summary>What a tap does, once the guards have let it through.</summary>
    private void HandleClick() => Kind.OnTap?.Invoke(this);

    /// <summary>The row of this item's kind: its input, completion and hint.</summary>
    public ItemAction Kind => ItemAction.Of(itemActionType);

    public void OnBeginDrag(PointerEventData e)
    {
        if (InputBlocked || bMovingBack || GameData.bOutOfTime) return;
        if (TutorialMode && !Tutorial.AllowsItemDrag(this)) return;
        SoundManager.Instance?.Play_ToolClick();
        if (!Kind.CanDrag)
        {
            RoomFeel.Instance?.TapOnlyDragged(this);
            return;
        }
        bDrag = true;
        TakeHold(e.PressPosition);
    }

    /// <param name="grabbedAt">The screen point that took hold: for a drag the press, not where the
    /// pointer is once the drag begins, so a fast flick keeps the thing under the pointer.</param>
    private void TakeHold(Vector2 grabbedAt)
    {
        bCleaning = false;
        var world = Rt.ScreenToWorld(new Vector3(grabbedAt, 0));
        var d = Node.Position - world;
        diffPos = new Vector3(d.X, d.Y, 0);
        if (Renderer is { } r) { r.SortingOrder = 10; r.SortingLayer = "MOVE"; }
        SetGlow();
        RoomFeel.Instance?.PickedUp(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (bTaskCompleted || GameData.bOutOfTime || !bDrag) return;
        x = Rt.Pointer.Position.X;
        y = Rt.Pointer.Position.Y;
        Node.Position = DragPosition();
    }

    private Vector3 DragPosition()
    {
        var p = Rt.ScreenToWorld(new Vector3(x, y, 100)) + diffPos;
        float px = p.X <= LeftBorder ? LeftBorder : p.X;
        float py = p.Y >= TopBorder ? TopBorder : p.Y;
        return new Vector3(px, py, 0);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (bTaskCompleted || GameData.bOutOfTime || !bDrag) return;
        bDrag = false;
        Release();
    }

    /// <summary>What letting go does, by a drag's release or by the click that drops a lifted item.</summary>
    private void Release() => Kind.OnDrop?.Invoke(this);

    /// <summary>Whether the bin is under a thing of rubbish at <paramref name="at"/>: the drop's own test.</summary>
    internal static bool OverTrash(Vector3 at) => Physics2D.OverlapCircle(new Vector2(at.X, at.Y), 0.5f, "Trash", TrashHits).Count > 0;
    // The outline asks this every frame a rubbish thing is carried.
    private static readonly List<Collider2D> TrashHits = [];

    /// <summary>A drop of rubbish: into the trash when it is under the item, else home.</summary>
    internal void TrashTest()
    {
        var pos = Node.Position;
        if (OverTrash(pos))
        {
            BeginCompletion();
            if (Collider is { } c) c.Enabled = false;
            StartRoutine(FadeOutSprite(0.0f, 0.2f));
            RoomFeel.Instance?.Binned(this);
        }
        else
        {
            SoundManager.Instance?.Play_Error();
            RoomRecord.WrongDrop();
            RoomFeel.Instance?.Refused(this, pos, DropVerdict.Nowhere);
            StartRoutine(nameof(MoveBack));
        }
    }

    /// <summary>What a drop at a point would do, by the snap test's rules.</summary>
    internal enum DropVerdict
    {
        /// <summary>It snaps onto <see cref="DropJudgement.Anchor"/>.</summary>
        Place,
        /// <summary>It is at its free end anchor, but the container it goes into is gone (closed).</summary>
        HolderGone,
        /// <summary>No free anchor of its is near enough.</summary>
        Nowhere,
    }

    /// <param name="Alternative">Index into the alternative anchors, or -1 for its own end anchor.</param>
    internal readonly record struct DropJudgement(DropVerdict Verdict, Node? Anchor, int Alternative);

    /// <summary>
    /// The snap test of a drop at <paramref name="here"/>, without doing anything: its own free end
    /// anchor closer than the snap offset (and its container still there), else the first free
    /// alternative that close. The drop and the outline that shows where it would go both ask this.
    /// </summary>
    internal DropJudgement JudgeDrop(Vector3 here)
    {
        if (EndPosition != null && EndPosition.ChildCount == 0 && Vector3.Distance(here, EndPosition.Position) < SnapItemOffset)
            return itemHolder.Length > 0 && Rt.Find(itemHolder) == null
                ? new DropJudgement(DropVerdict.HolderGone, EndPosition, -1)
                : new DropJudgement(DropVerdict.Place, EndPosition, -1);
        for (int i = 0; i < alternativeEndPositions.Length; i++)
        {
            var alt = alternativeEndPositions[i];
            if (alt == null || alt.ChildCount != 0 || Vector3.Distance(here, alt.Position) >= SnapItemOffset) continue;
            return new DropJudgement(DropVerdict.Place, alt, i);
        }
        return new DropJudgement(DropVerdict.Nowhere, null, -1);
    }

    /// <summary>A drop of something that belongs somewhere: onto its end anchor or an alternative, else home.</summary>
    internal void SnapTest()
    {
        var here = Node.Position;
        var judged = JudgeDrop(here);
        switch (judged.Verdict)
        {
            case DropVerdict.Place when judged.Alternative < 0:
                StartRoutine(nameof(SnapToPosition));
                if (Tutorial.TutorialPhase == 7) Tutorial.TutorialPhase = 8;
                return;
            case DropVerdict.Place:
                var prefabs = SplitDropEmpty(alternativePrefabsName);
                EndPosition = judged.Anchor;
                selectedAltPrefabName = judged.Alternative < prefabs.Length ? prefabs[judged.Alternative] : "";
                StartRoutine(nameof(SnapToPosition));
                return;
        }
        SoundManager.Instance?.Play_Error();
        RoomRecord.WrongDrop();
        RoomFeel.Instance?.Refused(this, here, judged.Verdict);
        StartRoutine(nameof(MoveBack));
    }

    internal static string[] SplitDropEmpty(string list) => list.Split(';', StringSplitOptions.RemoveEmptyEntries);

    // ---- glow ------------------------------------------------------------------------------

    public void SetGlow()
    {
        if (GlowOf() is { } g) g.ActiveItem = Node;
    }

    public void ReleaseGlow()
    {
        if (GlowOf() is { } g) g.ActiveItem = null;
    }

    // Set-up hands every item the room's glow; an item without one is a wiring fault, said once.
    private Glow? GlowOf()
    {
        if (glow == null && !warnedNoGlow)
        {
            warnedNoGlow = true;
            Log.Warn($"Item {Node.Name} was given no glow");
        }
        return glow is { IsDestroyed: false } ? glow : null;
    }
    private bool warnedNoGlow;

    // ---- tap actions -----------------------------------------------------------------------

    public void Rotate()
    {
        if (bRotated) return;
        bRotated = true;
        BeginCompletion();
        StartRoutine(RotateSprite(0.05f, 0.2f));
    }

    private static bool IsLastTask => GameData.CompletedTasks + 1 == GameData.TotalTasks;

    /// <summary>
    /// The flags every completion raises, in one place: the item takes no more input, a task
    /// animation plays, and the last task pauses the level while it finishes.
    /// </summary>
    private void BeginCompletion()
    {
        var kind = Kind;
        if (kind.MarksCompleted) bTaskCompleted = true;
        if (kind.RaisesTaskAnim) RoomScene.bTaskAnim = true;
        bCleaning = true;
        if (IsLastTask) RoomScene.bPause = true;
    }

    private string BTemplatePath(string templateName) => $"Items/Room{RoomScene.selectedRoom}/{templateName}";

    public void ChangeSprite()
    {
        foreach (var dep in SplitDropEmpty(DepnedentItemsList))
        {
            if (!HoldsInList(dep))
            {
                SoundManager.Instance?.Play_Error();
                RoomFeel.Instance?.ContainerTooEarly(this);
                return;
            }
        }
        BeginCompletion();

        var b = Rt.Resources.LoadTemplate(BTemplatePath(ItemsData.BTemplateName(Node.Name)));
        if (b != null && EndPosition != null)
        {
            EndPosition.LocalScale = Vector3.One;
            b.SetParent(EndPosition, false);
            b.LocalPosition = Vector3.Zero;
            Node.LocalScale *= endScaleFactor;
            b.LocalScale = Node.LocalScale * endScaleFactor;
            b.Rotate(endRotation);
            MakeScenery(b);
            RoomFeel.Instance?.Swapped(this, b);
        }
        SendTaskCompleted(Node.Position);
        SoundManager.Instance?.Play_ToolClick();
        StartRoutine(nameof(CiscenjeJeUToku));
        if (Renderer is { } r) r.Enabled = false;
    }

    /// <summary>A swapping container's test: the name was put into it.</summary>
    internal bool HoldsInList(string dep)
    {
        // The name followed by ";" anywhere in the list, found without making that string: the
        // idle cues ask this in steady frames.
        var list = ContainingItemsList;
        for (int at = list.IndexOf(dep, StringComparison.Ordinal); at >= 0; at = list.IndexOf(dep, at + 1, StringComparison.Ordinal))
            if (at + dep.Length < list.Length && list[at + dep.Length] == ';') return true;
        return false;
    }

    /// <summary>A fading container's test: the thing is one of its own children.</summary>
    internal bool HoldsAsChild(string dep)
    {
        foreach (var child in Node.Children)
            if (child.Name == dep && !child.IsDestroyed) return true;
        return false;
    }

    /// <summary>Whether a container holds a name by the test its own tap uses.</summary>
    internal bool Holds(string dep) => itemActionType == ItemActionType.eraseSprite ? HoldsAsChild(dep) : HoldsInList(dep);

    private string? _depsOf;
    private string[] _deps = [];

    /// <summary>The names in <see cref="DepnedentItemsList"/>, split once for as long as the list stays the same.</summary>
    private string[] Dependencies
    {
        get
        {
            if (!ReferenceEquals(_depsOf, DepnedentItemsList)) { _depsOf = DepnedentItemsList; _deps = SplitDropEmpty(DepnedentItemsList); }
            return _deps;
        }
    }

    /// <summary>A tap now would do its task: an untouched turn, or a container with everything in it.</summary>
    public bool TapWouldWork()
    {
        if (!Enabled || bTaskCompleted) return false;
        switch (itemActionType)
        {
            case ItemActionType.rotate: return !bRotated;
            case ItemActionType.changeSprite or ItemActionType.eraseSprite:
                foreach (var dep in Dependencies)
                    if (!Holds(dep)) return false;
                return true;
            default: return false;
        }
    }

    public void EraseSprite()
    {
        foreach (var dep in SplitDropEmpty(DepnedentItemsList))
        {
            if (!HoldsAsChild(dep))
            {
                SoundManager.Instance?.Play_Error();
                RoomFeel.Instance?.ContainerTooEarly(this);
                return;
            }
        }
        SoundManager.Instance?.Play_ToolClick();
        BeginCompletion();
        SetGlow();
        if (Collider is { } c) c.Enabled = false;
        StartRoutine(FadeOutSprite(0.0f, 1.0f));
    }

    /// <summary>Called by a cleaning tool dropped on this dirt.</summary>
    public void FadeOut_CleaningTool()
    {
        if (Collider is { } c) c.Enabled = false;
        BeginCompletion();
        StartRoutine(FadeOutSprite(0.3f, 1.0f));
    }

    /// <summary>A B node or placed item is scenery: no hit area, no item behaviour.</summary>
    private static void MakeScenery(Node n)
    {
        if (n.GetComponent<Collider2D>() is { } c) c.Enabled = false;
        if (n.GetComponent<Item>() is { } i) i.Enabled = false;
    }

    /// <summary>Reports the task to the room, and counts it by kind as it goes out.</summary>
    private void SendTaskCompleted(Vector3 position)
    {
        TaskTally.Count(itemActionType);
        NamedCalls.Send(RoomScene.MainCameraNode, RoomScene.TaskCompletedCall, position);
    }

    // ---- routines --------------------------------------------------------------------------

    private IEnumerator SnapToPosition()
    {
        BeginCompletion();
        RoomFeel.Instance?.Released(this);
        yield return WaitForEndOfFrame.Instance;

        var end = EndPosition!;
        var slideFrom = Node.Position;
        float p = 0f;
        do
        {
            p += MoveStep;
            Node.Position = Vector3.Lerp(Node.Position, end.Position, MathF.Min(p, 1f));
            yield return new WaitForSeconds(StepWait);
        } while (p < 1f);

        Node.Position = end.Position;
        SendTaskCompleted(end.Position);

        if (Kind.SwapsWhenPlaced)
        {
            var name = selectedAltPrefabName.Length > 0 ? selectedAltPrefabName : ItemsData.BTemplateName(Node.Name);
            var b = Rt.Resources.LoadTemplate(BTemplatePath(name));
            if (b != null)
            {
                end.LocalScale = Vector3.One;
                b.SetParent(end, false);
                b.LocalPosition = Vector3.Zero;
                b.LocalScale = Node.LocalScale * endScaleFactor;
                b.Rotate(endRotation);
                MakeScenery(b);
                PutIntoHolder(b);
                Placed(b, slideFrom, swapped: true);
            }
            if (Renderer is { } r) r.Enabled = false;
            bCleaning = false;
            ReleaseGlow();
            Rt.Destroy(Node);
        }
        else
        {
            end.LocalScale = Vector3.One;
            Node.SetParent(end, true);
            Node.LocalPosition = Vector3.Zero;
            if (Renderer is { } r) { r.SortingOrder = sortingOrder; r.SortingLayer = "Default"; }
            Node.Rotation = endRotation;
            Node.LocalScale *= endScaleFactor;
            MakeScenery(Node);
            PutIntoHolder(Node);
            Placed(Node, slideFrom, swapped: false);
        }

        ReleaseGlow();
        yield return new WaitForSeconds(0.5f);
        bCleaning = false;
    }

    /// <summary>
    /// The moment a thing lands on its place (its slide onto the anchor has ended, in the frame of
    /// its "TaskCompleted"): every look and sound of placing starts here and nowhere else.
    /// </summary>
    /// <param name="placed">What now stands there: the item itself, or its tidy version.</param>
    /// <param name="cameFrom">Where the slide onto the anchor began.</param>
    private void Placed(Node placed, Vector3 cameFrom, bool swapped)
    {
        RoomFeel.Instance?.Placed(this, placed, cameFrom, swapped);
        if (ItemMaterials.Of(Node.Name) is { } material) SoundManager.Instance?.Play_Placement(material);
        else Log.Warn($"Item {Node.Name} has no material: it lands without a sound");
    }

    private void PutIntoHolder(Node placed)
    {
        if (itemHolder.Length == 0) return;
        var holder = Rt.Find(itemHolder);
        if (holder == null) return;
        if (destroyWithItemHolder) placed.SetParent(holder, true);
        if (holder.GetComponent<Item>() is { } h)
            h.ContainingItemsList += ItemsData.BTemplateName(Node.Name) + ";";
    }

    private IEnumerator MoveBack()
    {
        if (bMovingBack) yield break;
        bMovingBack = true;
        RoomFeel.Instance?.MovingBack(this);
        yield return WaitForEndOfFrame.Instance;

        ReleaseGlow();
        float p = 0f;
        do
        {
            p += MoveStep;
            Node.Position = Vector3.Lerp(Node.Position, StartPosition, MathF.Min(p, 1f));
            yield return new WaitForSeconds(StepWait);
        } while (p < 1f);

        Node.Position = StartPosition;
        if (Renderer is { } r) { r.SortingOrder = sortingOrder; r.SortingLayer = "Default"; }
        bMovingBack = false;
    }

    private IEnumerator RotateSprite(float waitTime, float rotateTime)
    {
        SetGlow();
        yield return new WaitForSeconds(waitTime);

        float from = startRotation, to = endRotation;
        float t = 0f;
        int i = 0;
        while (i <= 999 && t <= 1.0f)
        {
            i++;
            t += Rt.DeltaTime / rotateTime;
            yield return WaitForEndOfFrame.Instance;
            Node.Rotation = from + (to - from) * MathF.Min(t, 1f);
        }
        RoomFeel.Instance?.Turned(this, to - from);

        SendTaskCompleted(Node.Position);
        if (Collider is { } c) c.Enabled = false;
        Enabled = false;
        ReleaseGlow();
        yield return new WaitForSeconds(0.5f);
        bCleaning = false;
    }

    private IEnumerator FadeOutSprite(float waitTime, float fadeTime)
    {
        yield return new WaitForSeconds(waitTime);

        var children = new List<SpriteRenderer>();
        foreach (var child in Node.Children)
            if (child.GetComponent<SpriteRenderer>() is { } cr) children.Add(cr);
        float step = 0.05f / fadeTime;
        RoomFeel.Instance?.Fading(this, step);
        var r = Renderer;
        while (r != null && r.Color.A > 0f)
        {
            yield return new WaitForSeconds(0.05f);
            var c = new Color(1f, 1f, 1f, r.Color.A - step);
            r.Color = c;
            foreach (var cr in children) cr.Color = c;
        }

        SendTaskCompleted(Node.Position);
        ReleaseGlow();
        yield return new WaitForSeconds(0.5f);
        bCleaning = false;
        Rt.Destroy(Node);
    }

    private IEnumerator CiscenjeJeUToku()
    {
        yield return new WaitForSeconds(0.5f);
        bCleaning = false;
        if (Renderer is { Enabled: false }) Rt.Destroy(Node);
    }
}
