using System.Collections;
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;
using TidyRooms.State;

using TidyRooms.Room.Feel;

namespace TidyRooms.Room;

/// <summary>
/// A duster, brush or sponge in its tool-bar slot. Dragged over dirt of its own layer, it cleans
/// every such dirt under it, plays its cleaning animation there and flies home.
/// </summary>
public sealed class CleaningTool : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ILiftable
{
    static CleaningTool() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { activeToolNo = 0; bCleaning = false; }

    /// <summary>Number (1–3) of the tool out of its slot; 0 when all are home.</summary>
    public static int activeToolNo;
    /// <summary>A tool's cleaning sequence is playing.</summary>
    public static bool bCleaning;

    public ToolType toolType = ToolType.none;
    public int ToolNo;
    public Vector3 StartPosition;
    public Node? StartParent;
    public Node? ActiveToolParent;
    public RectTransform? recTransform;
    public bool bIskoriscen;
    public bool bDrag;
    /// <summary>Picked up by a click: it follows the pointer with no button held until the next click.</summary>
    public bool bLifted;
    /// <summary>Lifted from the keyboard: the arrow keys carry it, not the pointer.</summary>
    public bool bKeyCarry;
    public bool bMovingBack;
    private float x, y;
    private Vector3 diffPos;

    private const float StepWait = 0.02f;
    // The single-precision value one step below 0.2: five steps reach 0.99999994, a sixth lands.
    private static readonly float ApproachStep = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.2f) - 1);

    /// <summary>The tools of a room's three slots, slot 1 first.</summary>
    public static ToolType[] ReturnRoomTools(int room)
    {
        var tools = new[] { ToolType.none, ToolType.none, ToolType.none };
        if (RoomCatalogue.Get(room) is { } info)
            for (int i = 0; i < tools.Length && i < info.Tools.Length; i++) tools[i] = info.Tools[i];
        return tools;
    }

    protected override void Start()
    {
        bCleaning = false;
        bDrag = false;
        activeToolNo = 0;
        recTransform = Node.GetComponent<RectTransform>();
        if (recTransform != null)
        {
            if (toolType is ToolType.duster or ToolType.sponge or ToolType.brush) recTransform.AnchoredPosition = Vector2.Zero;
            else if (toolType == ToolType.broom) recTransform.AnchoredPosition = new Vector2(48, 69);
        }
        StartPosition = Node.Position;
        StartParent = Node.Parent;
        // Set-up hands every tool the node it is dragged under.
        if (ActiveToolParent == null) Log.Warn($"Tool {Node.Name} was given no node to be dragged under (ActiveTool)");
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

    private static bool TutorialMode => Tutorial.bTutorial && GameData.TutorialShown == 0;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!MayTakeHold()) return;
        bDrag = true;
        TakeHold(e.PressPosition);
    }

    /// <summary>A click picks the tool up, with the same rules as a drag's beginning; the tutorial takes drags only.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (!TutorialMode) Lift();
    }

    /// <summary>Enter on the ring: picks the tool up, the keyboard's drag (the tutorial's too).</summary>
    public void PickUpByKey() => Lift();

    private void Lift()
    {
        if (!MayTakeHold()) return;
        bLifted = true;
        TakeHold(Rt.Pointer.Position);
        PickUp.Hold(this);
    }

    /// <summary>The rules of a drag's beginning; every try clears the cleaning flag, taken or not.</summary>
    private bool MayTakeHold()
    {
        if (GameData.bOutOfTime) return false;
        bCleaning = false;
        if (TutorialMode && !Tutorial.AllowsToolDrag(this)) return false;
        // A tool still flying home (the tutorial sends its demonstration tool back without
        // marking it as out) cannot be grabbed: the flight would end the drag under the hand.
        return !(bIskoriscen || bDrag || bLifted || activeToolNo != 0 || bMovingBack);
    }

    private void FollowPointer()
    {
        x = Rt.Pointer.Position.X;
        y = Rt.Pointer.Position.Y;
        Node.Position = Rt.ScreenToWorld(new Vector3(x, y, 100)) + diffPos;
    }

    /// <summary>The click that ends a lift: the tool cleans where the pointer is, as at a drag's release.</summary>
    public void Drop()
    {
        if (!bLifted) return;
        bLifted = false;
        if (GameData.bOutOfTime)
        {
            bKeyCarry = false;
            StartRoutine(nameof(MoveBack));
            return;
        }
        if (bIskoriscen || activeToolNo != ToolNo) { bKeyCarry = false; return; }
        Release();
        bKeyCarry = false;
    }

    /// <summary>An arrow key's step for a lifted tool; it snaps onto dirt it cleans when it comes near.</summary>
    public void CarryBy(Vector2 d, float snap)
    {
        if (!bLifted) return;
        var here = Node.Position;
        var p = here + new Vector3(d, 0);
        foreach (var hit in Physics2D.OverlapCircleAll(new Vector2(p.X, p.Y), snap, "Tool" + ToolNo + "Interact"))
        {
            var dirt = hit.Node.Position with { Z = p.Z };
            if (Vector3.Distance(p, dirt) < Vector3.Distance(here, dirt)) { p = dirt; break; }
        }
        Node.Position = p;
    }

    /// <summary>Escape or a right click: the lifted tool flies home.</summary>
    public void PutBack()
    {
        if (!bLifted) return;
        bLifted = false;
        bKeyCarry = false;
        StartRoutine(nameof(MoveBack));
    }

    /// <param name="grabbedAt">The press for a drag (not where the drag began), so a fast flick keeps the tool under the pointer.</param>
    private void TakeHold(Vector2 grabbedAt)
    {
        SoundManager.Instance?.Play_ToolClick();
        var world = Rt.ScreenToWorld(new Vector3(grabbedAt, 0));
        var d = Node.Position - world;
        diffPos = new Vector3(d.X, d.Y, 0);
        Node.SetParent(ActiveToolParent, true);
        activeToolNo = ToolNo;
    }

    public void OnDrag(PointerEventData e)
    {
        if (bIskoriscen || !bDrag || activeToolNo != ToolNo) return;
        x = Rt.Pointer.Position.X;
        y = Rt.Pointer.Position.Y;
        Node.Position = Rt.ScreenToWorld(new Vector3(x, y, 100)) + diffPos;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (GameData.bOutOfTime)
        {
            StartRoutine(nameof(MoveBack));
            return;
        }
        if (bIskoriscen || !bDrag || activeToolNo != ToolNo) return;
        Release();
    }

    private void Release()
    {
        // Carried by the keys, the tool is already where it is dropped.
        if (!bKeyCarry)
        {
            x = Rt.Pointer.Position.X;
            y = Rt.Pointer.Position.Y;
            Node.Position = Rt.ScreenToWorld(new Vector3(x, y, 100)) + diffPos;
        }
        Node.LocalScale = Vector3.One;
        bDrag = false;
        bLifted = false;

        var hits = DirtUnder();
        if (hits.Count == 0)
        {
            SoundManager.Instance?.Play_Error();
            RoomRecord.WrongDrop();
            RoomFeel.Instance?.ToolRefused(this);
            StartRoutine(nameof(MoveBack));
            return;
        }

        foreach (var hit in hits)
        {
            NamedCalls.Send(hit.Node, nameof(Item.FadeOut_CleaningTool));
            RoomScene.ToolActionsLeft[ToolNo - 1]--;
            if (RoomScene.ToolActionsLeft[ToolNo - 1] <= 0) bIskoriscen = true;
        }

        var anim = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<Animator>() : null;
        switch (toolType)
        {
            case ToolType.sponge: anim?.SetTrigger("tUpDownClean"); break;
            case ToolType.brush: anim?.SetTrigger("tLeftRightClean"); break;
            case ToolType.duster: anim?.SetTrigger("tDusterClean"); break;
        }
        RoomFeel.Instance?.ToolCleaning(this);
        SoundManager.Instance?.Play_Cleaning(toolType);

        var offset = toolType switch
        {
            ToolType.duster => new Vector3(-0.2f, 0, 0),
            ToolType.brush => new Vector3(0, 0.3f, 0),
            _ => Vector3.Zero,
        };
        var cleaningPoint = hits[^1].Node.Position + offset;
        StartRoutine(nameof(CleanAndMoveBack), cleaningPoint);

        if (TutorialMode && Tutorial.TutorialPhase == 2) Tutorial.TutorialPhase = 3;
    }

    /// <summary>The dirt a release where the tool is now would clean, in the order it would be cleaned: the drop's own test.</summary>
    public List<Collider2D> DirtUnder(List<Collider2D>? into = null)
    {
        var pos = Node.Position;
        return Physics2D.OverlapCircle(new Vector2(pos.X, pos.Y), HitRadius, "Tool" + ToolNo + "Interact", into ?? []);
    }

    public const float HitRadius = 0.5f;

    /// <summary>Held out of its slot by a drag or a lift, so that letting go now would try to clean.</summary>
    public bool Carried => (bDrag || bLifted) && activeToolNo == ToolNo && !bIskoriscen && !GameData.bOutOfTime;

    /// <summary>Sends the tool home (the tutorial uses it for its demonstration tool).</summary>
    public void StartMoveBack() => StartRoutine(nameof(MoveBack));

    private void SetSlotVisible(bool visible)
    {
        if (StartParent == null) return;
        if (StartParent.GetComponent<UIMask>() is { } m) m.Enabled = visible;
        if (StartParent.GetComponent<UIImage>() is { } i) i.Enabled = visible;
    }

    private IEnumerator FlyHome()
    {
        float p = 0f;
        do
        {
            p += 0.1f;
            Node.Position = Vector3.Lerp(Node.Position, StartPosition, MathF.Min(p, 1f));
            yield return new WaitForSeconds(StepWait);
        } while (p < 1f);
        Node.Position = StartPosition;
        SetSlotVisible(true);
        activeToolNo = 0;
    }

    private IEnumerator CleanAndMoveBack(Vector3 poz2)
    {
        RoomScene.bTaskAnim = true;
        bCleaning = true;
        float p = 0f;
        while (p < 1f)
        {
            p += ApproachStep;
            Node.Position = Vector3.Lerp(Node.Position, poz2, MathF.Min(p, 1f));
            yield return new WaitForSeconds(StepWait);
        }
        yield return new WaitForSeconds(0.1f);
        yield return WaitForEndOfFrame.Instance;

        var anim = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<Animator>() : null;
        yield return new WaitForSeconds(anim?.CurrentStateLength ?? 0f);

        Node.SetParent(StartParent, true);
        SetSlotVisible(false);
        yield return WaitForEndOfFrame.Instance;

        yield return FlyHome();
        if (bIskoriscen && StartParent?.Parent?.FindChildRequired("toolInactive")?.GetComponent<UIImage>() is { } grey)
            grey.Enabled = true;

        yield return new WaitForSeconds(0.5f);
        bCleaning = false;
    }

    private IEnumerator MoveBack()
    {
        yield return WaitForEndOfFrame.Instance;
        if (bMovingBack) yield break;
        bMovingBack = true;

        Node.SetParent(StartParent, true);
        SetSlotVisible(false);
        yield return WaitForEndOfFrame.Instance;

        yield return FlyHome();
        bMovingBack = false;
    }
}
