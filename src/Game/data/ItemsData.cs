namespace TidyRooms.Data;

/// <summary>The room tables (kept in the room catalogue). Each is filled on the first visit to its room and then kept for the run.</summary>
public static partial class ItemsData
{
    public static OrderedDictionary<string, ItemData> Room1 => RoomCatalogue.All[1 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room2 => RoomCatalogue.All[2 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room3 => RoomCatalogue.All[3 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room4 => RoomCatalogue.All[4 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room5 => RoomCatalogue.All[5 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room6 => RoomCatalogue.All[6 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room7 => RoomCatalogue.All[7 - 1].Table;
    public static OrderedDictionary<string, ItemData> Room8 => RoomCatalogue.All[8 - 1].Table;

    /// <summary>The table of the room being played: one of the maps above (not a copy), or an empty map of its own before any valid Init.</summary>
    public static OrderedDictionary<string, ItemData> ActiveRoom { get; private set; } = new(StringComparer.Ordinal);

    public static void Init(int room)
    {
        if (RoomCatalogue.Get(room) is not { } info) return;
        if (info.Table.Count == 0) info.Fill(new TableBuilder(info.Table));
        ActiveRoom = info.Table;
    }

    /// <summary>The room's own map, or null for a number outside the catalogue.</summary>
    public static OrderedDictionary<string, ItemData>? TableOf(int room) => RoomCatalogue.Get(room)?.Table;

    /// <summary>The base name of a table key: the text before the first "*".</summary>
    public static string BaseName(string key)
    {
        int star = key.IndexOf('*');
        return star < 0 ? key : key[..star];
    }

    /// <summary>Name of the tidy (B) template of a base name: every "_A" becomes "_B".</summary>
    public static string BTemplateName(string baseName) => baseName.Replace("_A", "_B", StringComparison.Ordinal);

    /// <summary>Adds entries in table order; every argument left out keeps the record's default.</summary>
    public readonly struct TableBuilder(OrderedDictionary<string, ItemData> table)
    {
        public void Add(string key, ItemActionType action, float scaleX, float scaleY, string start,
            float endScale = 1f, string end = "", int startRot = 0, float endRot = ItemData.NoEndRotation,
            ToolType tool = ToolType.none, string holder = "", bool destroyWithHolder = false,
            string items = "", string end2 = "", string prefab2 = "")
        {
            table.Add(key, new ItemData
            {
                ACTION = action,
                SCALE = new(scaleX, scaleY),
                END_SCALE_FACTOR = endScale,
                END_POS_ANCHOR = end,
                START_POS_ANCHORS = start,
                START_ROT = startRot,
                END_ROT = endRot,
                TOOL = tool,
                ITEM_HOLDER = holder,
                DESTROY_WITH_I_H = destroyWithHolder,
                ITEMS_LIST = items,
                END_POS_ANCHOR2 = end2,
                PREFAB2 = prefab2,
            });
        }
    }
}
