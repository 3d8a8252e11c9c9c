using TidyRooms.Engine.Input;

namespace TidyRooms.Engine.UI;

/// <summary>A clickable UI element. Not interactable: greyed and deaf to clicks.</summary>
public sealed class UIButton : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private readonly List<Action> _onClick = [];
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    /// <summary>Scale while pressed, for a little squash of feedback.</summary>
    public float PressedScale { get; set; } = 0.94f;
    public Color DisabledTint { get; set; } = new(0.62f, 0.6f, 0.6f, 0.85f);

    public bool IsPressed => _pressed;

    public void AddListener(Action onClick) => _onClick.Add(onClick);
    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Binds the click to a named operation on a node, as scenes bind handlers like btnPlayClick.</summary>
    public void Bind(Node target, string operation, object? arg = null)
    {
        NamedCalls.CheckBound(target, operation, "Button " + (Node?.Path ?? ""));
        _onClick.Add(() => NamedCalls.Send(target, operation, arg));
    }

    /// <summary>Acts as if clicked (tests and keyboard use it). Respects Interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var a in _onClick.ToArray())
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Button {Node.Path} handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    public void OnPointerClick(PointerEventData e) => Click();

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        _pressed = true;
    }

    public void OnPointerUp(PointerEventData e) => _pressed = false;
    public void OnPointerExit(PointerEventData e) => _pressed = false;

    internal override bool WantsUpdate => false;
}
