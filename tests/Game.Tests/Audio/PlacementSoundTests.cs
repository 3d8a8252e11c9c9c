/*
 * Checks the sounds of items landing and tools cleaning, from the item tables through to the names
 * the audio device was asked to play. EveryItem walks the rooms' tables to prove that each placed
 * item has a material; the other tests drop items or tools in a played room, or call the sound
 * manager directly, and then read the device's log. Clips are recognised by their name prefix,
 * place- or clean-, so the tests depend on that naming.
 */
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Room;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Audio;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that, because ItemsData and
/// SoundManager.Instance are static and shared.
/// </summary>
[Collection(ItemsDataState.Name)]
public class PlacementSoundTests
{
    /// <summary>
    /// Init is called for a room before its table is read. As an iterator it runs only while it is
    /// being enumerated, so the caller's ToList does the work, and Init has then last been called
    /// for the final room.
    /// </summary>
    private static IEnumerable<(int Room, string Name, ItemActionType Action)> EveryItem()
    {
        foreach (var room in RoomCatalogue.All)
        {
            ItemsData.Init(room.Number);
            foreach (var (key, data) in ItemsData.TableOf(room.Number)!)
                yield return (room.Number, ItemsData.BaseName(key), data.ACTION);
        }
    }

    [Fact]
    public void Every_item_put_on_a_place_has_a_material_and_the_table_names_nothing_else()
    {
        // Only items that can be dragged and have an end anchor are put on a place, so the others
        // need no material. The NotEmpty check keeps an empty list from passing everything below
        // it.
        var placed = EveryItem().Where(i => ItemAction.Of(i.Action).UsesEndAnchor && ItemAction.Of(i.Action).CanDrag).ToList();
        Assert.NotEmpty(placed);
        Assert.Empty(placed.Where(i => ItemMaterials.Of(i.Name) == null).Select(i => $"room {i.Room}: {i.Name}"));
        // a name left over from an item that was renamed or removed would hide a missing one
        var names = placed.Select(i => i.Name).ToHashSet();
        // With the check above, this makes the table's names and the placed items' names the same
        // set.
        Assert.Empty(ItemMaterials.Table.Keys.Except(names));
    }

    private static int PlacementsHeard(Play p) => p.G.Audio.Played.Count(n => n.StartsWith("place-", StringComparison.Ordinal));

    [Theory]
    [InlineData("Candle", Material.Ceramic)]   // moved onto its place
    [InlineData("Pillow_A", Material.Plush)]   // swapped for its tidy self as it lands
    [InlineData("Sock1", Material.Fabric)]     // into the drawer
    public void A_landing_sounds_its_material_in_the_frame_it_reaches_its_place(string name, Material material)
    {
        var p = new Play(1);
        var item = p.Item(name);
        p.Drop(item, item.EndPosition!.Position);
        Assert.Equal(0, PlacementsHeard(p));

        // the sound comes with the report of the task, not a frame before or after
        while (p.Tasks.Reports.Count == 0)
        {
            Assert.Equal(0, PlacementsHeard(p));
            p.Step();
        }
        // The name is matched up to the dash after the material, which leaves open which take was
        // chosen.
        var heard = Assert.Single(p.G.Audio.Played, n => n.StartsWith("place-", StringComparison.Ordinal));
        Assert.StartsWith($"place-{ItemMaterials.NameOf(material)}-", heard);
        p.Settle();
        Assert.Equal(1, PlacementsHeard(p));
    }

    [Fact]
    public void A_refused_drop_and_a_switched_off_sound_land_no_placement()
    {
        var p = new Play(1);
        var candle = p.Item("Candle");
        // Three units to the side is too far to land. The candle can then be dropped again below,
        // this time on its place.
        p.Drop(candle, candle.EndPosition!.Position + new System.Numerics.Vector3(3f, 0, 0));
        p.Settle();
        Assert.Equal(0, PlacementsHeard(p));

        SoundManager.Instance!.SetSound(false);
        p.Drop(candle, candle.EndPosition!.Position);
        p.Settle();
        // One report proves the second drop was accepted, so the silence comes from the switch and
        // not from another refusal.
        Assert.Single(p.Tasks.Reports);
        Assert.Equal(0, PlacementsHeard(p));
    }

    [Fact]
    public void Takes_never_repeat_back_to_back_and_every_one_comes_round()
    {
        var l = new Listening();
        foreach (var m in ItemMaterials.All)
            for (int i = 0; i < 40; i++) l.Sound.Play_Placement(m);
        foreach (var tool in SoundSynth.WorkingTools)
            for (int i = 0; i < 40; i++) l.Sound.Play_Cleaning(tool);

        var played = l.G.Audio.Played.Where(n => n.StartsWith("place-", StringComparison.Ordinal) || n.StartsWith("clean-", StringComparison.Ordinal)).ToList();
        // Every call has to reach the log; if some were swallowed, the check on neighbours would
        // compare the wrong plays.
        Assert.Equal((ItemMaterials.All.Count + SoundSynth.WorkingTools.Count) * 40, played.Count);
        for (int i = 1; i < played.Count; i++)
            Assert.False(played[i] == played[i - 1], $"{played[i]} twice in a row");
        // The key is the name up to its last dash, so anything starting with clean-duster- falls
        // into one set. With 40 plays each, every set must have used all its variations.
        foreach (var set in played.GroupBy(n => n[..n.LastIndexOf('-')]))
            Assert.Equal(SoundSynth.Variations, set.Distinct().Count());
    }

    [Theory]
    [InlineData(1, ToolType.duster)]
    [InlineData(2, ToolType.brush)]
    [InlineData(3, ToolType.sponge)]
    public void A_tool_at_work_sounds_like_itself_and_a_miss_does_not(int slot, ToolType type)
    {
        var p = new Play(1);
        var tool = p.Tool(slot);
        Assert.Equal(type, tool.toolType);
        int Cleans() => p.G.Audio.Played.Count(n => n.StartsWith("clean-", StringComparison.Ordinal));

        p.Drop(tool, new System.Numerics.Vector3(0, -3f, 0));
        p.Settle();
        Assert.Equal(0, Cleans());

        // The layer names the tool that works on the dirt: slot 1 looks for Tool1Interact.
        var dirt = p.G.Items().First(i => i.Node.Layer == $"Tool{slot}Interact");
        p.Drop(tool, dirt.Node.Position);
        // No frame is stepped between the drop and this check, so the sound has to start within
        // the drop itself.
        Assert.Equal(1, Cleans());
        Assert.StartsWith($"clean-{type}-", p.G.Audio.Played.Last(n => n.StartsWith("clean-", StringComparison.Ordinal)));
    }
}
