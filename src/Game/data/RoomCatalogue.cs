using TidyRooms.Ui;
using static TidyRooms.Data.ToolType;

namespace TidyRooms.Data;

/// <summary>One room: what every screen needs to know about it.</summary>
public sealed class RoomInfo
{
    public required int Number { get; init; }
    /// <summary>The name on its map card.</summary>
    public required Say Name { get; init; }
    /// <summary>Vertical offset of its background (UI units, up positive).</summary>
    public required float BackgroundOffset { get; init; }
    /// <summary>The tool in each of the three slots, slot 1 first.</summary>
    public required ToolType[] Tools { get; init; }
    /// <summary>Adds the room's table entries, in the order set-up walks them.</summary>
    public required Action<ItemsData.TableBuilder> Fill { get; init; }
    /// <summary>Seconds on its countdown.</summary>
    public required int Seconds { get; init; }

    /// <summary>The room's table: filled on the first visit, then kept for the run.</summary>
    public OrderedDictionary<string, ItemData> Table { get; } = new(StringComparer.Ordinal);

    /// <summary>Its background drawing, which carries its anchors.</summary>
    public string Background => "BGCompressed/Room" + Number;
    /// <summary>The picture on its map card.</summary>
    public string MapPicture => Background;
    /// <summary>Resource folder of its item drawings.</summary>
    public string ItemFolder => "Items/Room" + Number;
}

/// <summary>
/// Every room of the game, in order. The number of rooms and each room's values live here and
/// nowhere else; the map, the room scene, the tools, the timer and the options read this table.
/// </summary>
public static class RoomCatalogue
{
    /// <summary>A room's countdown: later rooms give less time.</summary>
    public static int LevelTime(int room) => 300 - 15 * room;

    private static readonly ToolType[] Standard = [duster, brush, sponge];

    private static RoomInfo Room(int n, float offset, Action<ItemsData.TableBuilder> fill) => new()
    {
        Number = n, Name = Say.Text("Map.Room." + n), BackgroundOffset = offset, Tools = Standard, Fill = fill, Seconds = LevelTime(n),
    };

    private static readonly List<RoomInfo> Rooms =
    [
        Room(1, -50, ItemsData.FillRoom1),
        Room(2, -20, ItemsData.FillRoom2),
        Room(3, -30, ItemsData.FillRoom3),
        Room(4, 58, ItemsData.FillRoom4),
        Room(5, 0, ItemsData.FillRoom5),
        Room(6, -30, ItemsData.FillRoom6),
        Room(7, -40, ItemsData.FillRoom7),
        Room(8, 58, ItemsData.FillRoom8),
    ];

    public static IReadOnlyList<RoomInfo> All => Rooms;

    /// <summary>How many rooms there are; the last one is also this number.</summary>
    public static int Count => Rooms.Count;

    /// <summary>The room with this number, or null outside 1 to <see cref="Count"/>.</summary>
    public static RoomInfo? Get(int room) => room >= 1 && room <= Rooms.Count ? Rooms[room - 1] : null;

    public static bool IsLast(int room) => room >= Rooms.Count;

    /// <summary>How many rooms there are, in words for the game's texts ("eight"), in figures past the catalogue's words.</summary>
    public static Say CountInWords => Texts.Has("Number." + Rooms.Count) ? Say.Text("Number." + Rooms.Count) : Say.Figure(Rooms.Count);

    /// <summary>Adds a room after the last one until the returned scope ends (tests use it).</summary>
    internal static IDisposable AddForTests(Say name, float offset, ToolType[] tools, Action<ItemsData.TableBuilder> fill)
    {
        var room = new RoomInfo
        {
            Number = Rooms.Count + 1, Name = name, BackgroundOffset = offset, Tools = tools, Fill = fill,
            Seconds = LevelTime(Rooms.Count + 1),
        };
        Rooms.Add(room);
        return new Removal(room);
    }

    private sealed class Removal(RoomInfo room) : IDisposable
    {
        public void Dispose() => Rooms.Remove(room);
    }
}
