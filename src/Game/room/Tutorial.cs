using System.Collections;
using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Room;

/// <summary>
/// The guided first visit: a hand shows how to clean with the duster, tap an item, drag an item
/// home and use a hint, and waits after each for the player to do the same.
/// </summary>
public sealed class Tutorial : Component
{
    public static bool bTutorial;
    /// <summary>0 not started, 1 to 10 its steps, 100 over.</summary>
    public static int TutorialPhase;
    public static Tutorial? Instance;
    /// <summary>
    /// The static constructor runs before the first use of the class, so the reset is registered
    /// before the statics can change.
    /// </summary>
    static Tutorial() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { bTutorial = false; TutorialPhase = 0; }

    public Animator? animPointer;
    public UIButton? btnHints;
    /// <summary>
    /// Start and End are the ends of a carry. F2Start and F3Start also hold the item to use as
    /// their first child, and F1Start holds the tool inside its Tool01Mask child.
    /// </summary>
    public Node? F1Start, F1End, F2Start, F3Start, F3End, F4Start;
    /// <summary>A short line under the HUD saying what to do; scene content.</summary>
    public UILabel? caption;

    /// <summary>What the caption says in each of the four steps (the tutorial takes drags, not click and click).</summary>
    internal static readonly string[] CaptionKeys = ["Tutorial.Duster", "Tutorial.Blanket", "Tutorial.Candle", "Tutorial.Hint"];
    private CleaningTool? ct1;

    private static bool Mode => bTutorial && GameData.TutorialShown == 0;

    protected override void Start()
    {
        Instance = this;
        animPointer?.Node.SetActive(true);
        if (GameData.TutorialShown == 0 || GameData.TestTutorial)
        {
            if (GameData.TestTutorial) GameData.TutorialShown = 0;
            // The phase is static and may still hold a value from an earlier visit, so it is set
            // before the routine that chooses its step from it.
            TutorialPhase = 1;
            StartRoutine(nameof(TutorialProgress));
        }
        // HintStep turns the button on again just before phase 9, so hints cannot be tapped during
        // the earlier demonstrations.
        if (btnHints != null) btnHints.Interactable = false;
    }

    /// <summary>Removes the overlay when the tutorial is not to be shown.</summary>
    public void DestroyTut()
    {
        if (animPointer?.Node.Parent is { } overlay) Rt.Destroy(overlay);
        // A step still running would go on moving the hand whose overlay was just destroyed.
        StopAllRoutines();
        Enabled = false;
    }

    // ---- hooks for items and tools ---------------------------------------------------------

    internal static void OnItemClicked(Item item)
    {
        var target = Instance?.F2Start is { ChildCount: > 0 } f2 ? f2.GetChild(0).Name : null;
        if (TutorialPhase != 4 || item.itemActionType != ItemActionType.changeSprite || item.Name != target) return;
        // Leaving phase 4 ends TapDemo's wait, and makes a second click fail the test above.
        TutorialPhase = 5;
        item.ChangeSprite();
        SoundManager.Instance?.Play_ToolClick();
    }

    /// <summary>
    /// The item is matched by name, and must be the sole child of F3Start.
    /// </summary>
    internal static bool AllowsItemDrag(Item item) =>
        TutorialPhase == 7 && Instance?.F3Start is { ChildCount: 1 } f3 && f3.GetChild(0).Name == item.Name;

    internal static bool AllowsToolDrag(CleaningTool tool) => TutorialPhase == 2 && tool.ToolNo == 1;

    // ---- the steps -------------------------------------------------------------------------

    private Node? Pointer => animPointer?.Node;

    private void PointTo(Node? target)
    {
        if (Pointer == null || target == null) return;
        Pointer.Position = target.Position;
        // The hand hangs below its fingertip: over something low (the blanket on the rug) it would
        // leave the screen, so it reaches down from above instead.
        Pointer.LocalScale = Vector3.One;
        if (Pointer.FindChild("Hand")?.GetComponent<RectTransform>() is { } hand && hand.WorldBounds().min.Y < Rt.ScreenToWorld(Vector3.Zero).Y)
            Pointer.LocalScale = new Vector3(-1, -1, 1);
    }

    /// <summary>
    /// What the caption says in each phase: a step's words stay up from its demonstration to the
    /// player's turn, so they can be read while the hand shows them; none once the hint is taken.
    /// </summary>
    public static string CaptionFor(int phase) => phase switch
    {
        1 or 2 => Ui.Texts.Get(CaptionKeys[0]),
        3 or 4 => Ui.Texts.Get(CaptionKeys[1]),
        5 or 6 or 7 => Ui.Texts.Get(CaptionKeys[2]),
        8 or 9 => Ui.Texts.Get(CaptionKeys[3]),
        _ => "",
    };

    // Follows the phase after the frame's routines have moved it.
    protected override void LateUpdate()
    {
        if (caption == null) return;
        var text = CaptionFor(TutorialPhase);
        // The comparison with the length is evaluated first, so this asks whether the parent's
        // visibility matches having text. Text alone is not enough: in phase 1 the caption may
        // already be empty while its parent is still showing.
        if (caption.Text == text && caption.Node.Parent?.ActiveSelf == text.Length > 0) return;
        caption.Text = text;
        caption.Node.Parent?.SetActive(text.Length > 0);
    }

    private void Trigger(string set, string? reset = null)
    {
        // Clears the previous trigger first, so one still pending cannot pull the hand back to the
        // earlier move.
        if (reset != null) animPointer?.ResetTrigger(reset);
        animPointer?.SetTrigger(set);
    }

    private static bool Missing(Node? n) => n == null || n.IsDestroyed;

    private IEnumerator TutorialProgress()
    {
        if (Missing(Pointer)) yield break;
        int phase = TutorialPhase;
        // Upper bounds let finished and retry phases share a branch: 3 (tool done) gives TapDemo,
        // 6 gives DragDemo, and 10 or 100 starts nothing.
        if (phase <= 2) yield return ToolDemo();
        else if (phase <= 4) yield return TapDemo();
        else if (phase <= 7) yield return DragDemo();
        else if (phase <= 9) yield return HintStep();
    }

    private IEnumerator ToolDemo()
    {
        if (Missing(F1Start) || Missing(F1End)) yield break;
        PointTo(F1Start);
        Pointer!.LocalScale = new Vector3(-1, 1, 1);
        yield return new WaitForSeconds(1f);

        // With an empty slot ct1 is null and the hand makes the move alone.
        ct1 = F1Start!.FindChildRequired("Tool01Mask") is { ChildCount: > 0 } slot ? slot.GetChild(0).GetComponent<CleaningTool>() : null;
        Trigger("tStart");
        yield return new WaitForSeconds(0.5f);

        Trigger("tDrag", "tStart");
        // Undoes the mirroring before the tool becomes the hand's child, so the tool is not
        // carried under a flipped parent.
        Pointer.LocalScale = Vector3.One;
        if (ct1 != null)
        {
            ct1.Node.SetParent(Pointer, true);
            ct1.Node.LocalPosition = Vector3.Zero;
        }
        var from = F1Start.Position;
        var to = F1End!.Position;
        // Running to 1.1 with the share capped at 1 ensures the hand lands exactly on the end
        // point, whatever the frame length, and rests there briefly.
        for (float t = 0f; t < 1.1f;)
        {
            t += Rt.DeltaTime;
            Pointer.Position = Vector3.Lerp(from, to, MathF.Min(t, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        Trigger("tRelease", "tDrag");
        yield return new WaitForSeconds(0.5f);

        ct1?.StartMoveBack();
        TutorialPhase = 2;
        yield return WaitForPlayer(2, 3, 1, () => ct1 is { bDrag: true } or { bLifted: true });
    }

    private IEnumerator TapDemo()
    {
        if (Missing(F2Start)) yield break;
        PointTo(F2Start);
        yield return new WaitForSeconds(2f);
        Trigger("tStart");
        TutorialPhase = 4;
        while (TutorialPhase == 4) yield return WaitForEndOfFrame.Instance;
        animPointer?.ResetTrigger("tStart");
        Trigger("tFadeOut");
        yield return new WaitForSeconds(1f);
        animPointer?.ResetTrigger("tFadeOut");
        // Phases 5 and 6 both select DragDemo, so the new routine may read the phase before or
        // after the next line.
        StartRoutine(nameof(TutorialProgress));
        TutorialPhase = 6;
    }

    private IEnumerator DragDemo()
    {
        if (Missing(F3Start) || Missing(F3End) || F3Start!.ChildCount == 0) yield break;
        PointTo(F3Start);
        yield return new WaitForSeconds(2f);

        Trigger("tStart");
        var item = F3Start.GetChild(0);
        if (item.GetComponent<SpriteRenderer>() is { } sr) { sr.SortingLayer = "UI"; sr.SortingOrder = -1; }
        yield return new WaitForSeconds(2f);

        Trigger("tDrag", "tStart");
        var from = F3Start.Position;
        var to = F3End!.Position;
        for (float t = 0f; t < 1.1f;)
        {
            t += Rt.DeltaTime;
            Pointer!.Position = Vector3.Lerp(from, to, MathF.Min(t, 1f));
            // Unlike the tool, the item follows by position and stays F3Start's child, which
            // AllowsItemDrag and the return to local zero rely on.
            if (!item.IsDestroyed) item.Position = Pointer.Position;
            yield return WaitForEndOfFrame.Instance;
        }
        Trigger("tRelease", "tDrag");
        var m = item.LocalPosition;
        yield return new WaitForSeconds(0.5f);
        for (float t = 0f; t < 1.1f;)
        {
            // Double speed: the item is home after about 0.5 seconds and the loop ends at about
            // 0.55.
            t += 2f * Rt.DeltaTime;
            if (!item.IsDestroyed) item.LocalPosition = Vector3.Lerp(m, Vector3.Zero, MathF.Min(t, 1f));
            yield return WaitForEndOfFrame.Instance;
        }
        animPointer?.ResetTrigger("tRelease");
        yield return new WaitForSeconds(0.5f);

        TutorialPhase = 7;
        yield return WaitForPlayer(7, 8, 6, () => item.GetComponent<Item>() is { bDrag: true } or { bLifted: true });
    }

    private IEnumerator HintStep()
    {
        PointTo(F4Start);
        if (Pointer != null) Pointer.LocalScale = new Vector3(-1, 1, 1);
        yield return new WaitForSeconds(2f);
        Trigger("tStart");
        if (btnHints != null) btnHints.Interactable = true;
        TutorialPhase = 9;
        while (TutorialPhase == 9) yield return WaitForEndOfFrame.Instance;
        animPointer?.ResetTrigger("tStart");
        Trigger("tFadeOut");
        TutorialPhase = 10;
        yield return new WaitForSeconds(1f);
        animPointer?.ResetTrigger("tFadeOut");
    }

    /// <summary>
    /// Gives the player five idle seconds to repeat the demonstration; holding the object keeps
    /// the clock at zero. Then the next step, or the demonstration again.
    /// </summary>
    private IEnumerator WaitForPlayer(int waiting, int success, int retry, Func<bool> dragging)
    {
        float s = 0f;
        while (s < 5f)
        {
            if (s < 5f) s += Rt.DeltaTime;
            yield return WaitForEndOfFrame.Instance;
            if (dragging())
            {
                s = 0f;
                yield return WaitForEndOfFrame.Instance;
            }
            // Tested after the drag reset, so success in the same frame still ends the loop.
            if (TutorialPhase == success) s = 6f;
        }
        // Stepping back from 2 to 1, or 7 to 6, refuses input and blanks the caption while the
        // demonstration repeats.
        if (TutorialPhase == waiting) TutorialPhase = retry;
        else if (TutorialPhase == success) yield return new WaitForSeconds(1.5f);
        StartRoutine(nameof(TutorialProgress));
    }
}

/// <summary>The tutorial hand's four moves.</summary>
public static class PointerAnimations
{
    /// <summary>
    /// Drag ends at scale 0.85, where Release begins, so the hand does not jump in size between
    /// them. Tap loops for as long as the player is awaited.
    /// </summary>
    public static readonly AnimatorController Hand = new AnimatorController()
        .State(new AnimClip("Hidden", 0.1f, loop: true).Add("Hand", AnimProperty.Alpha, Keyframe.At(0, 0)), isDefault: true)
        .State(new AnimClip("Tap", 0.9f, loop: true)
            .Add("Hand", AnimProperty.Alpha, Keyframe.At(0, 1))
            .Add("Hand", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.3f, 0.82f, 0.82f), Keyframe.At(0.5f, 1, 1), Keyframe.At(0.9f, 1, 1)))
        .State(new AnimClip("Drag", 0.2f)
            .Add("Hand", AnimProperty.Alpha, Keyframe.At(0, 1))
            .Add("Hand", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.2f, 0.85f, 0.85f)))
        .State(new AnimClip("Release", 0.25f)
            .Add("Hand", AnimProperty.Alpha, Keyframe.At(0, 1))
            .Add("Hand", AnimProperty.Scale, Keyframe.At(0, 0.85f, 0.85f), Keyframe.At(0.25f, 1, 1, Ease.Out)))
        .State(new AnimClip("FadeOut", 0.5f).Add("Hand", AnimProperty.Alpha, Keyframe.At(0, 1), Keyframe.At(0.5f, 0)))
        .OnTrigger("*", "Tap", "tStart")
        .OnTrigger("*", "Drag", "tDrag")
        .OnTrigger("*", "Release", "tRelease")
        .OnTrigger("*", "FadeOut", "tFadeOut");
}
