using System.Numerics;
using TidyRooms.Engine;

namespace TidyRooms.Room;

/// <summary>
/// A spill drawn beside a messy item (salt by its shaker) belongs to the place, not to the item:
/// once the item is picked up or moved, the spill is gone instead of flying along with it.
/// </summary>
public sealed class Spill : Component
{
    private Vector3 _start;
    private bool _placed;

    protected override void Start()
    {
        _start = Node.Parent?.Position ?? Vector3.Zero;
        _placed = true;
    }

    protected override void LateUpdate()
    {
        if (!_placed || Node.Parent is not { } holder) return;
        bool lifted = holder.GetComponent<Item>() is { } item && (item.bDrag || item.bLifted);
        if (lifted || Vector3.DistanceSquared(holder.Position, _start) > 1e-6f) Node.SetActive(false);
    }
}
