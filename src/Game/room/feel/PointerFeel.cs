using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;

namespace TidyRooms.Room.Feel;

/// <summary>
/// Under the mouse, says what a thing is: anything that can be picked up, tapped or clicked
/// brightens a little, and the pointer becomes an open hand over things to drag and a pointing
/// finger over things to tap. Every scene gets one.
/// </summary>
public sealed class PointerFeel : Component
{
    public const float HoverLight = 0.14f;
    private const float FadeRate = 14f;

    private Visual? _lit;
    private Visual? _fading;

    /// <summary>Every scene gets its own pointer feel as it loads.</summary>
    public static void Attach(Runtime rt)
    {
        rt.CursorArt[CursorKind.OpenHand] = "UI/CursorHand";
        rt.CursorArt[CursorKind.PointingFinger] = "UI/CursorPoint";
        rt.CursorArt[CursorKind.Arrow] = "UI/CursorArrow";
        rt.CursorScale = State.PlayOptions.InterfaceFactor;
        rt.SceneLoaded += _ =>
        {
            rt.Cursor = CursorKind.Arrow;
            if (!RoomFeel.On) return;
            var n = new Node("PointerFeel");
            n.AddComponent<PointerFeel>();
            rt.AddToScene(n);
        };
    }

    /// <summary>What a press on this node would do, and the node that would show it; none for scenery.</summary>
    public static (CursorKind Kind, Node? Target) Classify(Node? hovered)
    {
        for (var n = hovered; n != null; n = n.Parent)
        {
            if (n.GetComponent<Item>() is { } item)
            {
                if (!item.Enabled || item.bTaskCompleted || !ItemsTakeInput) return (CursorKind.Arrow, null);
                return item.itemActionType switch
                {
                    ItemActionType.move or ItemActionType.moveAndChangeSprite or ItemActionType.dispose => (CursorKind.OpenHand, n),
                    ItemActionType.rotate or ItemActionType.changeSprite or ItemActionType.eraseSprite => (CursorKind.PointingFinger, n),
                    _ => (CursorKind.Arrow, null),
                };
            }
            if (n.GetComponent<CleaningTool>() is { } tool)
                return tool.bIskoriscen || !tool.Enabled ? (CursorKind.Arrow, null) : (CursorKind.OpenHand, n);
            if (n.GetComponent<UIButton>() is { } button)
                return button.Interactable && button.Enabled ? (CursorKind.PointingFinger, n) : (CursorKind.Arrow, null);
        }
        return (CursorKind.Arrow, null);
    }

    // The items' own guard: while it holds they ignore the pointer, so they should not invite it.
    private static bool ItemsTakeInput => !RoomScene.bPause && CleaningTool.activeToolNo == 0 && MenuManager.activeMenu == "";

    protected override void LateUpdate()
    {
        var pointer = Rt.Pointer;
        // While something is carried, the hand stays with it.
        var (kind, target) = pointer.IsDragging ? DragLook(pointer.PressedOn) : Classify(pointer.Hovered);
        Rt.Cursor = kind;

        var visual = target != null ? Visual.Of(target) : null;
        if (visual != _lit)
        {
            if (_lit != null && !_lit.IsDestroyed) _fading = _lit;
            _lit = visual;
        }
        float step = MathF.Min(1f, Rt.DeltaTime * FadeRate);
        if (_lit != null)
        {
            if (_lit.IsDestroyed) _lit = null;
            else _lit.Highlight += (HoverLight - _lit.Highlight) * step;
        }
        if (_fading != null)
        {
            if (_fading.IsDestroyed || _fading == _lit) _fading = null;
            else
            {
                _fading.Highlight -= _fading.Highlight * step;
                if (_fading.Highlight < 0.005f) { _fading.Highlight = 0f; _fading = null; }
            }
        }
    }

    private static (CursorKind, Node?) DragLook(Node? pressed)
    {
        var (kind, target) = Classify(pressed);
        if (kind == CursorKind.OpenHand) return (kind, target);
        // A tool or item mid-drag no longer passes its own guard (a tool is out): keep the hand.
        for (var n = pressed; n != null; n = n.Parent)
            if (n.GetComponent<CleaningTool>() != null || n.GetComponent<Item>() is { bDrag: true }) return (CursorKind.OpenHand, n);
        return (CursorKind.Arrow, null);
    }
}
