namespace TidyRooms.Data;

/// <summary>The eight room tables. Each is filled on the first visit to its room and then kept for the run.</summary>
public static partial class ItemsData
{
    public static readonly OrderedDictionary<string, ItemData> Room1 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room2 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room3 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room4 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room5 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room6 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room7 = new(StringComparer.Ordinal);
    public static readonly OrderedDictionary<string, ItemData> Room8 = new(StringComparer.Ordinal);

    /// <summary>The table of the room being played: one of the maps above (not a copy), or an empty map of its own before any valid Init.</summary>
    public static OrderedDictionary<string, ItemData> ActiveRoom { get; private set; } = new(StringComparer.Ordinal);

    public static void Init(int room)
    {
        var table = TableOf(room);
        if (table is null) return;
        if (table.Count == 0) Fill(room, new TableBuilder(table));
        ActiveRoom = table;
    }

    /// <summary>The room's own map, or null for a number outside 1 to 8.</summary>
    public static OrderedDictionary<string, ItemData>? TableOf(int room) => room switch
    {
        1 => Room1, 2 => Room2, 3 => Room3, 4 => Room4,
        5 => Room5, 6 => Room6, 7 => Room7, 8 => Room8,
        _ => null,
    };

    /// <summary>The base name of a table key: the text before the first "*".</summary>
    public static string BaseName(string key)
    {
        int star = key.IndexOf('*');
        return star < 0 ? key : key[..star];
    }

    /// <summary>Name of the tidy (B) template of a base name: every "_A" becomes "_B".</summary>
    public static string BTemplateName(string baseName) => baseName.Replace("_A", "_B", StringComparison.Ordinal);

    /// <summary>Adds entries in table order; every argument left out keeps the record's default.</summary>
    internal readonly struct TableBuilder(OrderedDictionary<string, ItemData> table)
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
