/*
 * Runs one panel or pop-up through its animated opening and closing, and defines the animation
 * states that drive it. OpenMenu and CloseMenu only set a trigger and raise the blocker; the Open
 * and Close clips then call MenuOpened and MenuClosed by name at their last keyframe, which lowers
 * the blocker again. MenuClosed also deactivates the node, so a caller must activate it before the
 * next OpenMenu, as MenuManager.ShowPopUpMenu does.
 */
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>An animated panel or pop-up. Input is blocked while it opens or closes.</summary>
public sealed class Menu : Component
{
    public Animator? _animtor;
    public UIGroup? BlockAll;

    protected override void Awake()
    {
        _animtor = Node.GetComponent<Animator>();
        Node.GetComponent<RectTransform>()?.SetOffsets(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
    }

    /// <summary>Where the scene keeps its blocker; builders hand it over as <see cref="BlockAll"/>.</summary>
    public const string BlockerPath = "Canvas/BlockAll";

    // The builder hands the blocker over; a menu built without one is a wiring fault, said once.
    private void EnsureBlocker()
    {
        // The flag limits the warning to one per menu, since every open, close and callback comes
        // through here. Without a blocker the menu still animates, but input is not held back.
        if (BlockAll == null && !warnedNoBlocker)
        {
            warnedNoBlocker = true;
            Log.Warn($"Menu {Node.Name} has no blocker ({BlockerPath})");
        }
    }
    private bool warnedNoBlocker;

    protected override void Start() => EnsureBlocker();

    public void OpenMenu()
    {
        EnsureBlocker();
        _animtor?.SetTrigger("tOpen");
        // Clears a close request that is still waiting, so it cannot shut the menu straight after
        // it opens.
        _animtor?.ResetTrigger("tClose");
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
    }

    public void CloseMenu()
    {
        EnsureBlocker();
        _animtor?.SetTrigger("tClose");
        _animtor?.ResetTrigger("tOpen");
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
    }

    public void MenuOpened()
    {
        EnsureBlocker();
        Log.Line("Menu opened");
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
    }

    public void MenuClosed()
    {
        EnsureBlocker();
        Log.Line("Menu closed");
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
        // Deactivation waits for the end of the clip; doing it in CloseMenu would cut the
        // animation off.
        ResetObject();
    }

    public void ResetObject() => Node.SetActive(false);

    public void DisableObject(string nodeName)
    {
        var n = Rt.Find(nodeName);
        if (n != null && n.ActiveSelf) n.SetActive(false);
    }
}

/// <summary>The open and close animations every pop-up shares: a short, springy scale and fade.</summary>
public static class MenuAnimations
{
    /// <summary>
    /// Scale overshoots on opening: 0.6, 1.08 at 0.2 s, 0.97 at 0.3 s, then 1 at 0.38 s. The
    /// callback times equal the clip lengths, so change both together: the callbacks are what
    /// release the input.
    /// </summary>
    public static readonly AnimatorController PopUp = new AnimatorController()
        .State(new AnimClip("Closed", 0.1f, loop: true)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 0))
            .Add("AnimationHolder", AnimProperty.Scale, Keyframe.At(0, 0.6f, 0.6f)), isDefault: true)
        .State(new AnimClip("Open", 0.38f)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 0), Keyframe.At(0.16f, 1, Ease.Out))
            .Add("AnimationHolder", AnimProperty.Scale,
                Keyframe.At(0, 0.6f, 0.6f), Keyframe.At(0.2f, 1.08f, 1.08f, Ease.Out), Keyframe.At(0.3f, 0.97f, 0.97f), Keyframe.At(0.38f, 1, 1))
            .On(0.38f, nameof(Menu.MenuOpened)))
        .State(new AnimClip("Opened", 0.1f, loop: true)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 1))
            .Add("AnimationHolder", AnimProperty.Scale, Keyframe.At(0, 1, 1)))
        .State(new AnimClip("Close", 0.26f)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 1), Keyframe.At(0.26f, 0, Ease.In))
            .Add("AnimationHolder", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.08f, 1.05f, 1.05f), Keyframe.At(0.26f, 0.7f, 0.7f, Ease.In))
            .On(0.26f, nameof(Menu.MenuClosed)))
        .OnTrigger("*", "Open", "tOpen")
        .OnTrigger("*", "Close", "tClose")
        .AtEnd("Open", "Opened");
}
