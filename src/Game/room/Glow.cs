using TidyRooms.Engine;
using TidyRooms.Engine.UI;

namespace TidyRooms.Room;

/// <summary>A soft highlight that sits on the item the player is handling.</summary>
public sealed class Glow : Component
{
    public Node? ActiveItem;
    public UIImage? imgGlow;

    protected override void Start() => imgGlow = Node.GetComponent<UIImage>();

    // After the frame's pointer events and item moves, so it follows a dragged item in the same frame.
    protected override void LateUpdate()
    {
        if (imgGlow == null) return;
        if (ActiveItem == null || ActiveItem.IsDestroyed)
        {
            imgGlow.Enabled = false;
            return;
        }
        imgGlow.Enabled = true;
        Node.Position = ActiveItem.Position;
    }
}
