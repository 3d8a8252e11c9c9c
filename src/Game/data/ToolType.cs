namespace TidyRooms.Data;

/// <summary>Kind of cleaning tool. Stored as a 32-bit integer; the values are part of the room tables.</summary>
public enum ToolType
{
    mop = 0,
    cloth = 1,
    glass = 2,
    duster = 3,
    sponge = 4,
    broom = 5,
    brush = 6,
    none = 7,
}

/// <summary>What the player must do with an item to complete its task.</summary>
public enum ItemActionType
{
    rotate = 0,
    move = 1,
    moveAndChangeSprite = 2,
    dispose = 3,
    clean = 4,
    changeSprite = 5,
    eraseSprite = 6,
    hide = 7,
    none = 8,
}
