namespace TidyRooms.Engine.Input;

/// <summary>The mouse pointer's look: what a press on the thing under it would do.</summary>
public enum CursorKind
{
    Arrow,
    /// <summary>Something that can be picked up and carried.</summary>
    OpenHand,
    /// <summary>Something to tap or click.</summary>
    PointingFinger,
}
