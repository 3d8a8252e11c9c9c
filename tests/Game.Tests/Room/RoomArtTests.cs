/*
 * Checks the item tables of the rooms against the assets without starting a game. Each test runs
 * once for each room in RoomCatalogue, loads that room's table through ItemsData.Init and compares
 * what it names with the loader's drawings, the tools or the background's anchors. Failures are
 * mostly gathered in lists before the check, so one run shows all the bad names of a room.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine.Resources;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Scenes;

namespace TidyRooms.Game.Tests.Room;

/// <summary>Every room's table against its art: the paths resolve to drawings, the anchors exist and are reachable.</summary>
[Collection(ItemsDataState.Name)]
public class RoomArtTests
{
    private static ResourceLoader Loader() => GameSetup.CreateResources(TestGame.AssetRoot);

    /// <summary>
    /// Taken from the catalogue, so a room added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> AllRooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>Every template path the set-up, the swaps and the hints ask for.</summary>
    private static IEnumerable<string> PathsOf(int room)
    {
        ItemsData.Init(room);
        var info = RoomCatalogue.Get(room)!;
        foreach (var (key, data) in ItemsData.TableOf(room)!)
        {
            var name = ItemsData.BaseName(key);
            yield return $"{info.ItemFolder}/{name}";
            // An item with "_A" in its name also needs its B drawing. PREFAB2 can hold several
            // names split by semicolons, and an empty one yields no path.
            if (name.Contains("_A", StringComparison.Ordinal)) yield return $"{info.ItemFolder}/{ItemsData.BTemplateName(name)}";
            foreach (var alt in data.PREFAB2.Split(';', StringSplitOptions.RemoveEmptyEntries)) yield return $"{info.ItemFolder}/{alt}";
        }
        yield return info.Background;
        yield return info.MapPicture;
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_path_a_room_asks_for_is_real_art(int room)
    {
        var r = Loader();
        var missing = PathsOf(room).Distinct().Where(p => !r.Exists(p)).ToList();
        Assert.Empty(missing);
        Assert.All(new[] { "Prefabs/Tools/Duster", "Prefabs/Tools/Brush", "Prefabs/Tools/Sponge" }, p => Assert.True(r.Exists(p), p));
        // In these rooms the chandelier must also have a child drawing of its own name.
        if (room is 4 or 5 or 8)
            Assert.Contains(r.ChildDrawings($"Items/Room{room}/Chandelier"), c => c.ChildName == "Chandelier");
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_room_has_a_tool_for_each_dirt_and_a_table(int room)
    {
        ItemsData.Init(room);
        var table = ItemsData.TableOf(room)!;
        Assert.NotEmpty(table);
        var tools = CleaningTool.ReturnRoomTools(room);
        var unmatched = table.Where(e => e.Value.ACTION == ItemActionType.clean && !tools.Contains(e.Value.TOOL)).Select(e => e.Key).ToList();
        Assert.Empty(unmatched);
        // The tool templates fill the slots in this order.
        Assert.Equal([ToolType.duster, ToolType.brush, ToolType.sponge], tools);
    }

    [Theory]
    [MemberData(nameof(AllRooms))]
    public void Every_anchor_a_room_names_exists_and_lies_where_a_player_can_reach_it(int room)
    {
        var info = Loader().Info(RoomCatalogue.Get(room)!.Background);
        Assert.NotNull(info);
        // ToDictionary throws on a repeated id, so a duplicate already stops the test here.
        var anchors = info!.Anchors.ToDictionary(a => a.Id, a => a.Point);
        Assert.Equal(info.Anchors.Count, anchors.Count); // ids are unique
        ItemsData.Init(room);
        var named = new HashSet<string>();
        foreach (var (_, d) in ItemsData.TableOf(room)!)
        {
            // Empty names are kept here, so an entry without a start anchor is reported as
            // unknown. End anchors are optional, so empty ones are skipped below.
            foreach (var a in d.START_POS_ANCHORS.Split(';')) named.Add(a);
            if (d.END_POS_ANCHOR.Length > 0) named.Add(d.END_POS_ANCHOR);
            foreach (var a in d.END_POS_ANCHOR2.Split(';', StringSplitOptions.RemoveEmptyEntries)) named.Add(a);
        }
        // Must come before the loop below, where looking up an unknown name would throw.
        var unknown = named.Where(n => !anchors.ContainsKey(n)).ToList();
        Assert.Empty(unknown);

        float offset = RoomCatalogue.Get(room)!.BackgroundOffset;
        var outside = new List<string>();
        foreach (var n in named)
        {
            var p = anchors[n];
            // The anchor's height is moved by the room's offset: with -50, an anchor at y 300 lies
            // at 350.
            var screen = new Vector2(p.X, p.Y - offset);
            bool inPlay = screen.X is >= 180 and <= 1230 && screen.Y is >= 170 and <= 690;
            // The corner near the trash is inside the play area but still refused: (1200, 600)
            // fails, while (1200, 500) passes.
            bool nearTrash = screen.X >= 1110 && screen.Y >= 540;
            if (!inPlay || nearTrash) outside.Add($"{n} at screen {screen}");
        }
        Assert.Empty(outside);
    }
}
