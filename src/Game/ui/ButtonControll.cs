/*
 * Tracks whether a button is held and mirrors that into its animator; either component may be
 * missing.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>Feeds the press state of a button into its animation, and can switch the button off when the pointer leaves it.</summary>
public sealed class ButtonControll : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public bool changeInteractable = true;
    public bool bPointerIn;
    public bool bPointerUp = true;
    public Animator? anim;
    public UIButton? btn;

    protected override void Start()
    {
        anim = Node.GetComponent<Animator>();
        btn = Node.GetComponent<UIButton>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        // With changeInteractable set, a disabled button still takes the press and is enabled
        // again below, because OnPointerExit may have disabled it. Otherwise a disabled button
        // ignores the press.
        if (!changeInteractable && btn is { Interactable: false }) return;
        if (!bPointerUp) return;
        if (btn != null) btn.Interactable = true;
        bPointerIn = true;
        bPointerUp = false;
        anim?.SetBool("bPointerIn", true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        bPointerIn = false;
        bPointerUp = true;
        anim?.SetBool("bPointerIn", false);
    }

    public void OnPointerExit(PointerEventData e)
    {
        // bPointerUp stays false here, so a new press counts only after the pointer has been
        // released.
        bPointerIn = false;
        anim?.SetBool("bPointerIn", false);
        if (changeInteractable)
        {
            if (btn != null) btn.Interactable = false;
            anim?.SetTrigger("Highlighted");
        }
    }
}
