using System.Numerics;

namespace TidyRooms.Data;

/// <summary>One room item as the tables describe it. A plain record: behaviour lives in the room components.</summary>
public sealed class ItemData
{
    /// <summary>Marks "no end rotation": set-up then keeps the start rotation.</summary>
    public const float NoEndRotation = -999f;

    public ItemActionType ACTION;
    public Vector2 SCALE = 45f * Vector2.One;
    public float END_SCALE_FACTOR = 1f;
    public string END_POS_ANCHOR = "";
    public string START_POS_ANCHORS = "";
    public int START_ROT;
    public float END_ROT = NoEndRotation;
    public ToolType TOOL = ToolType.none;
    public string ITEM_HOLDER = "";
    public bool DESTROY_WITH_I_H;
    public string ITEMS_LIST = "";
    public string END_POS_ANCHOR2 = "";
    public string PREFAB2 = "";

    /// <summary>The rotation the item has when its task is done.</summary>
    public float ResolvedEndRotation => END_ROT == NoEndRotation ? START_ROT : END_ROT;
}
