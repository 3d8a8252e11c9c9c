using System.Collections;
using TidyRooms.Engine;
using TidyRooms.Room;

namespace TidyRooms.Util;

/// <summary>For reviewers: keeps the hint overlay up so the tidy room can be inspected.</summary>
public sealed class HintPreview : Component
{
    protected override void Start() => StartRoutine(Show());

    private IEnumerator Show()
    {
        yield return null; // after the room's set-up
        var room = Node.GetComponent<RoomScene>();
        if (room?.HintBg == null) yield break;
        room.HintBg.Node.SetActive(true);
        room.HintBg.Alpha = 1f;
        foreach (var sr in room.HintSprites) sr.Color = Color.White;
    }
}
