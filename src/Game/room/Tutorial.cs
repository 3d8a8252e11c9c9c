using TidyRooms.Engine;

namespace TidyRooms.Room;

/// <summary>
/// The guided first visit of room 1. Items and tools ask it, while tutorial mode is on, which
/// taps and drags the current step allows. Until its steps are built every action is allowed,
/// so a first-time player can still tidy the room.
/// </summary>
public sealed class Tutorial : Component
{
    public static bool bTutorial;
    /// <summary>0 not started, 1 to 10 its steps, 100 over.</summary>
    public static int TutorialPhase;

    internal static void OnItemClicked(Item item)
    {
        if (State.GameData.bOutOfTime) return;
        item.HandleClick();
    }

    internal static bool AllowsItemDrag(Item item) => true;
    internal static bool AllowsToolDrag(CleaningTool tool) => true;
}
