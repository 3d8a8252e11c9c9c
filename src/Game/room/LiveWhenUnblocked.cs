using TidyRooms.Engine;
using TidyRooms.Engine.UI;

namespace TidyRooms.Room;

/// <summary>
/// Shows a pop-up's buttons dimmed while the room's blocker keeps the pointer out, and live once
/// it lets go, so the pause pop-up's short block reads as intended instead of as dead buttons.
/// </summary>
public sealed class LiveWhenUnblocked : Component
{
    public RoomScene? room;
    private readonly List<UIButton> _buttons = [];

    protected override void Start()
    {
        foreach (var n in Node.SelfAndDescendants())
            if (n.GetComponent<UIButton>() is { } b) _buttons.Add(b);
    }

    protected override void LateUpdate()
    {
        bool live = room?.BlockAll is not { BlocksRaycasts: true };
        foreach (var b in _buttons)
            if (b.Interactable != live) b.Interactable = live;
    }
}
