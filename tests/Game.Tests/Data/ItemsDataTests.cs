/*
 * Checks the tables that ItemsData fills for rooms 1 to 8: first the record defaults and name
 * helpers, then how Init fills and activates rooms, then table contents, and last the relations
 * between entries. Tests of table contents go through Room, which calls Init and returns that
 * room's table, and AssertEntry compares records field by field through Fields. The tables are
 * static and stay filled between tests, so one test loads a second copy of the assembly to see
 * them empty.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using TidyRooms.Data;
using static TidyRooms.Data.ItemActionType;
using static TidyRooms.Data.ToolType;

namespace TidyRooms.Game.Tests.Data;

// ItemsData.Init fills shared static maps without locking, so every test class that calls it should join this
// collection: it then never runs beside another class that could fill the same room at the same moment.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ItemsDataState
{
    public const string Name = "ItemsData static state";
}

[Collection(ItemsDataState.Name)]
public sealed class ItemsDataTests
{
    /// <summary>
    /// The relation tests run on this list, which is written out by hand, so a further room is not
    /// checked until its number is added here.
    /// </summary>
    public static TheoryData<int> Rooms => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// Init has to come first, because it fills the table; it also makes the room the active one,
    /// so a call changes shared state. TableOf gives null outside the catalogue, so room must be a
    /// valid number.
    /// </summary>
    private static OrderedDictionary<string, ItemData> Room(int room)
    {
        ItemsData.Init(room);
        return ItemsData.TableOf(room)!;
    }

    // Compares every field, so an expected record written with an object initializer states only what differs
    // from a new record, the same way the room tables leave default cells empty.
    private static void AssertEntry(ItemData expected, ItemData actual, string key)
    {
        var want = Fields(expected);
        var got = Fields(actual);
        // The values are boxed, so Equals is needed to compare contents; == on object would
        // compare references. Floats must match exactly.
        foreach (var (name, value) in want)
            Assert.True(Equals(value, got[name]), $"{key}.{name}: expected {value}, got {got[name]}");
    }

    /// <summary>
    /// A field missing from this list is not compared by AssertEntry, so a new ItemData field has
    /// to be added here too.
    /// </summary>
    private static Dictionary<string, object> Fields(ItemData d) => new()
    {
        [nameof(d.ACTION)] = d.ACTION, [nameof(d.SCALE)] = d.SCALE, [nameof(d.END_SCALE_FACTOR)] = d.END_SCALE_FACTOR,
        [nameof(d.END_POS_ANCHOR)] = d.END_POS_ANCHOR, [nameof(d.START_POS_ANCHORS)] = d.START_POS_ANCHORS,
        [nameof(d.START_ROT)] = d.START_ROT, [nameof(d.END_ROT)] = d.END_ROT, [nameof(d.TOOL)] = d.TOOL,
        [nameof(d.ITEM_HOLDER)] = d.ITEM_HOLDER, [nameof(d.DESTROY_WITH_I_H)] = d.DESTROY_WITH_I_H,
        [nameof(d.ITEMS_LIST)] = d.ITEMS_LIST, [nameof(d.END_POS_ANCHOR2)] = d.END_POS_ANCHOR2,
        [nameof(d.PREFAB2)] = d.PREFAB2,
    };

    /// <summary>
    /// Dropping empty entries makes an unused field give an empty array instead of one blank name,
    /// which the Single checks on alternative anchors rely on.
    /// </summary>
    private static string[] List(string field) => field.Split(';', StringSplitOptions.RemoveEmptyEntries);

    // ---- vocabulary ----

    [Fact]
    public void NewRecordHoldsDefaults()
    {
        var d = new ItemData();
        Assert.Equal(rotate, d.ACTION);
        Assert.Equal(new Vector2(45, 45), d.SCALE);
        Assert.Equal(1f, d.END_SCALE_FACTOR);
        Assert.Equal(0, d.START_ROT);
        // The marker for an end rotation that was not given; ResolvedEndRotation then uses
        // START_ROT.
        Assert.Equal(-999f, d.END_ROT);
        Assert.Equal(ToolType.none, d.TOOL);
        Assert.False(d.DESTROY_WITH_I_H);
        Assert.All(new[] { d.END_POS_ANCHOR, d.START_POS_ANCHORS, d.ITEM_HOLDER, d.ITEMS_LIST, d.END_POS_ANCHOR2, d.PREFAB2 },
            s => Assert.Equal("", s));
    }

    /// <summary>
    /// A start of -25 with the marker -999 ends at -25, while an end of 0 or -1 counts as a real
    /// angle and is returned as given.
    /// </summary>
    [Theory]
    [InlineData(-25, -999f, -25f)]
    [InlineData(90, -999f, 90f)]
    [InlineData(-25, 0f, 0f)]
    [InlineData(90, 0.01f, 0.01f)]
    [InlineData(30, -1f, -1f)]
    public void EndRotationFallsBackToStartOnlyForTheMarker(int startRot, float endRot, float expected)
    {
        var d = new ItemData { START_ROT = startRot, END_ROT = endRot };
        Assert.Equal(expected, d.ResolvedEndRotation);
    }

    [Theory]
    [InlineData("Stain*3", "Stain")]
    [InlineData("Drawer", "Drawer")]
    [InlineData("CrumpledPaper1*2", "CrumpledPaper1")]
    [InlineData("Door_A", "Door_A")]
    public void BaseNameIsTextBeforeTheFirstStar(string key, string expected) =>
        Assert.Equal(expected, ItemsData.BaseName(key));

    /// <summary>
    /// The suffix _A becomes _B, and a name without it comes back unchanged. The test of holders
    /// and their lists depends on this to predict the listed names.
    /// </summary>
    [Theory]
    [InlineData("Cup2_A", "Cup2_B")]
    [InlineData("DoorWashingMachine_A", "DoorWashingMachine_B")]
    [InlineData("Candle", "Candle")]
    public void BTemplateNameSwapsTheTidyMarker(string baseName, string expected) =>
        Assert.Equal(expected, ItemsData.BTemplateName(baseName));

    // ---- container ----

    [Fact]
    public void InitMakesTheRoomsOwnMapActiveAndReusesItsRecords()
    {
        var room4 = Room(4);
        var first = room4["Cobweb*1"];
        Assert.Same(ItemsData.Room4, ItemsData.ActiveRoom);

        ItemsData.Init(6);
        Assert.Same(ItemsData.Room6, ItemsData.ActiveRoom);

        ItemsData.Init(4);
        Assert.Same(ItemsData.Room4, ItemsData.ActiveRoom);
        // The same count and the same record object after a second Init show that a filled room is
        // neither extended nor rebuilt.
        Assert.Equal(35, ItemsData.Room4.Count);
        Assert.Same(first, ItemsData.Room4["Cobweb*1"]);
    }

    /// <summary>
    /// 0 and Count + 1 lie just outside the valid range of 1 to Count, so an off-by-one in the
    /// bounds check shows.
    /// </summary>
    public static TheoryData<int> OutsideTheCatalogue() => [0, RoomCatalogue.Count + 1, -1, int.MaxValue];

    [Theory]
    [MemberData(nameof(OutsideTheCatalogue))]
    public void InitOutsideTheCatalogueChangesNothing(int room)
    {
        ItemsData.Init(3);
        var rooms = Enumerable.Range(1, RoomCatalogue.Count);
        // ToArray takes the counts before the call; left as a lazy query they would be read after
        // Init and compared with themselves.
        var counts = rooms.Select(r => ItemsData.TableOf(r)!.Count).ToArray();

        ItemsData.Init(room);

        Assert.Same(ItemsData.Room3, ItemsData.ActiveRoom);
        Assert.Null(ItemsData.TableOf(room));
        Assert.Equal(counts, rooms.Select(r => ItemsData.TableOf(r)!.Count));
    }

    // The shared statics of this assembly may already hold filled rooms, so the run from a fresh start is played
    // against a private copy of the game assembly with statics of its own.
    [Fact]
    public void FreshRunFillsOnlyTheRoomsVisited()
    {
        var alc = new AssemblyLoadContext(nameof(FreshRunFillsOnlyTheRoomsVisited), isCollectible: true);
        try
        {
            // A type loaded in another context is a different type at run time, even from the same
            // file, so its members have to be reached by reflection.
            var type = alc.LoadFromAssemblyPath(typeof(ItemsData).Assembly.Location).GetType(typeof(ItemsData).FullName!)!;
            Assert.NotSame(typeof(ItemsData), type);
            void Init(int room) => type.GetMethod(nameof(ItemsData.Init))!.Invoke(null, [room]);
            object Active() => type.GetProperty(nameof(ItemsData.ActiveRoom))!.GetValue(null)!;
            // The cast is to the non-generic ICollection because ItemData in the copy is another
            // type, and a cast to the dictionary type known here would fail.
            ICollection Table(int room) => (ICollection)type.GetProperty("Room" + room, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            int[] Counts() => Enumerable.Range(1, 8).Select(r => Table(r).Count).ToArray();

            int outside = RoomCatalogue.Count + 1;
            Init(0);
            Init(outside);
            // Before a valid Init the active map exists but is empty, so a reader gets an empty
            // collection and not null.
            Assert.Empty((ICollection)Active());
            Assert.All(Counts(), c => Assert.Equal(0, c));

            Init(1);
            Assert.Same(Table(1), Active());
            Assert.Equal(24, Table(1).Count);
            Init(1);
            Assert.Equal(24, Table(1).Count);

            Init(2);
            Assert.Same(Table(2), Active());
            Assert.Equal(new[] { 24, 27, 0, 0, 0, 0, 0, 0 }, Counts());

            Init(outside);
            Assert.Same(Table(2), Active());
        }
        finally
        {
            // Runs in finally so that a failed assertion does not keep the copy loaded; only a
            // context created as collectible allows it.
            alc.Unload();
        }
    }

    // ---- room overview ----

    [Theory]
    //          room entries rotate move mACS dispose duster brush sponge change erase first       last
    [InlineData(1, 24, 3, 10, 2, 0, 2, 2, 2, 2, 1, "Cobweb*1", "PictureFrame")]
    [InlineData(2, 27, 0, 15, 4, 0, 2, 2, 2, 1, 1, "Cobweb*1", "ToothPaste_A")]
    [InlineData(3, 30, 0, 5, 10, 6, 2, 2, 3, 2, 0, "Cobweb*1", "TeaTowel_A")]
    [InlineData(4, 35, 7, 8, 7, 6, 2, 2, 2, 1, 0, "Cobweb*1", "BananaBad")]
    [InlineData(5, 35, 4, 6, 7, 6, 3, 3, 3, 2, 1, "Cobweb*1", "Curtain")]
    [InlineData(6, 39, 5, 18, 2, 6, 3, 2, 2, 1, 0, "Cobweb*1", "Book2_A")]
    [InlineData(7, 38, 3, 10, 6, 7, 3, 3, 3, 2, 1, "Cobweb*1", "Sock4")]
    [InlineData(8, 39, 4, 15, 7, 0, 3, 3, 3, 3, 1, "Cobweb*1", "Tiara")]
    public void RoomMatchesItsOverview(int room, int entries, int rotates, int moves, int moveAndChanges, int disposes,
        int dusters, int brushes, int sponges, int changes, int erases, string firstKey, string lastKey)
    {
        // A row's counts add up to its entry count: room 1 has 3 + 10 + 2 + 0 + 6 + 2 + 1 = 24,
        // with the 6 made of two each for duster, brush and sponge.
        var table = Room(room);
        int Actions(ItemActionType a) => table.Values.Count(d => d.ACTION == a);
        int Cleans(ToolType t) => table.Values.Count(d => d.ACTION == clean && d.TOOL == t);

        Assert.Equal(entries, table.Count);
        // Both arrays must keep the same order of actions. The two closing zeros state that hide
        // and none do not occur in a room table.
        Assert.Equal(
            new[] { rotates, moves, moveAndChanges, disposes, dusters + brushes + sponges, changes, erases, 0, 0 },
            new[] { rotate, move, moveAndChangeSprite, dispose, clean, changeSprite, eraseSprite, hide, ItemActionType.none }.Select(Actions));
        Assert.Equal(new[] { dusters, brushes, sponges }, new[] { duster, brush, sponge }.Select(Cleans));
        Assert.Equal(firstKey, table.GetAt(0).Key);
        Assert.Equal(lastKey, table.GetAt(table.Count - 1).Key);
    }

    [Fact]
    public void AllRoomsTogetherHold267Entries() =>
        Assert.Equal(267, Enumerable.Range(1, 8).Sum(r => Room(r).Count));

    // ---- selected entries ----

    [Fact]
    public void RoomOneEntries()
    {
        var t = Room(1);
        AssertEntry(new() { ACTION = clean, SCALE = new(40, 40), START_POS_ANCHORS = "A1;A3", START_ROT = -45, TOOL = duster },
            t["Cobweb*1"], "Cobweb*1");
        AssertEntry(new() { ACTION = move, SCALE = new(35, 35), END_POS_ANCHOR = "E15", START_POS_ANCHORS = "A13", END_ROT = 0.01f },
            t["PictureFrame"], "PictureFrame");
        AssertEntry(new() { ACTION = move, END_SCALE_FACTOR = 0.7f, END_POS_ANCHOR = "E11", START_POS_ANCHORS = "A27;A28;A33",
            ITEM_HOLDER = "Drawer", DESTROY_WITH_I_H = true }, t["Sock1"], "Sock1");
        AssertEntry(new() { ACTION = move, SCALE = new(35, 35), END_SCALE_FACTOR = 0.7f, END_POS_ANCHOR = "E10", START_POS_ANCHORS = "A26;A35",
            ITEM_HOLDER = "Drawer", DESTROY_WITH_I_H = true }, t["Sock2"], "Sock2");
        AssertEntry(new() { ACTION = eraseSprite, SCALE = new(37, 35), START_POS_ANCHORS = "A11", START_ROT = 90, END_ROT = 90,
            ITEMS_LIST = "Benkica;Sweater;Sock2;Sock1;Shorts" }, t["Drawer"], "Drawer");
        AssertEntry(new() { ACTION = changeSprite, SCALE = new(35, 35), END_POS_ANCHOR = "E9", START_POS_ANCHORS = "A25", END_ROT = -90 },
            t["LampShade_A"], "LampShade_A");
        // No END_ROT is given for this entry, so its end rotation resolves to the start angle of
        // -45.
        Assert.Equal(-45, t["Cobweb*1"].ResolvedEndRotation);
    }

    [Fact]
    public void RoomThreeKitchenCupboard()
    {
        // The link between door and contents is written twice: the door lists Cup2_B, and the
        // entry keyed Cup2_A names Door_A as its holder. The names differ because that item
        // changes its sprite when it moves.
        var t = Room(3);
        AssertEntry(new() { ACTION = changeSprite, SCALE = new(35, 35), END_POS_ANCHOR = "E6", START_POS_ANCHORS = "A19",
            START_ROT = 90, END_ROT = 0.01f, ITEMS_LIST = "Cup;Cup2_B;Plate_B" }, t["Door_A"], "Door_A");
        AssertEntry(new() { ACTION = moveAndChangeSprite, SCALE = new(35, 35), END_POS_ANCHOR = "E8", START_POS_ANCHORS = "A21",
            START_ROT = 90, END_ROT = -1, ITEM_HOLDER = "Door_A", DESTROY_WITH_I_H = true }, t["Cup2_A"], "Cup2_A");
        AssertEntry(new() { ACTION = move, SCALE = new(36, 36), END_POS_ANCHOR = "E2", START_POS_ANCHORS = "A14",
            END_POS_ANCHOR2 = "E3", PREFAB2 = "Cactus" }, t["Cactus*1"], "Cactus*1");
        AssertEntry(new() { ACTION = clean, SCALE = new(36, 36), START_POS_ANCHORS = "A32", TOOL = sponge }, t["Stain*3"], "Stain*3");
    }

    [Fact]
    public void RoomSixToyChestAndSwappablePots()
    {
        var t = Room(6);
        AssertEntry(new() { ACTION = changeSprite, SCALE = new(35, 35), END_POS_ANCHOR = "E19", START_POS_ANCHORS = "A46", END_ROT = 0.01f,
            ITEMS_LIST = "Ball;RubberDucky;Airplane;LetterBricks;Car;Elephant;Octopuss" }, t["ToyChestLid_A"], "ToyChestLid_A");

        // This is the table's own order, which differs from the order in the lid's ITEMS_LIST; the
        // sequence comparison below is sensitive to it.
        string[] toys = ["LetterBricks", "Ball", "RubberDucky", "Airplane", "Car", "Elephant", "Octopuss"];
        Assert.Equal(toys, t.Where(e => e.Value.ITEM_HOLDER != "").Select(e => e.Key));
        Assert.All(toys, k =>
        {
            Assert.Equal(move, t[k].ACTION);
            Assert.Equal("ToyChestLid_A", t[k].ITEM_HOLDER);
            Assert.True(t[k].DESTROY_WITH_I_H);
            Assert.Equal(0.001f, t[k].END_SCALE_FACTOR);
        });
        Assert.Equal(new Vector2(45, 45), t["LetterBricks"].SCALE);
        Assert.Equal(new Vector2(25, 25), t["Octopuss"].SCALE);

        // The two pots name each other: FlowerPot1 ends at E3 with E4 as its alternative, and
        // FlowerPot2 has the reverse.
        AssertEntry(new() { ACTION = move, SCALE = new(35, 35), END_POS_ANCHOR = "E3", START_POS_ANCHORS = "A24;A25", START_ROT = -90,
            END_ROT = -90, END_POS_ANCHOR2 = "E4", PREFAB2 = "FlowerPot2" }, t["FlowerPot1"], "FlowerPot1");
        AssertEntry(new() { ACTION = move, SCALE = new(35, 35), END_POS_ANCHOR = "E4", START_POS_ANCHORS = "A26;A27", START_ROT = -90,
            END_ROT = -90, END_POS_ANCHOR2 = "E3", PREFAB2 = "FlowerPot1" }, t["FlowerPot2"], "FlowerPot2");
        Assert.Equal(0f, t["Book_A"].END_ROT); // an explicit upright, not the no-rotation marker
    }

    [Fact]
    public void RoomEightHoldersAndDependents()
    {
        var t = Room(8);
        AssertEntry(new() { ACTION = changeSprite, SCALE = new(34, 35), END_POS_ANCHOR = "E1", START_POS_ANCHORS = "A11", END_ROT = 0.01f,
            ITEMS_LIST = "Comb;Wig2;Wig1;HairStraightener;HairCurlers;HairDryer;HairBrushFlat;HairBrushRound;Powder" }, t["Door_A"], "Door_A");
        AssertEntry(new() { ACTION = eraseSprite, SCALE = new(36, 36), START_POS_ANCHORS = "A10", ITEMS_LIST = "Bracelete;Necklace;Tiara" },
            t["Drawer"], "Drawer");
        AssertEntry(new() { ACTION = move, SCALE = new(36, 36), END_SCALE_FACTOR = 0.7f, END_POS_ANCHOR = "E16", START_POS_ANCHORS = "A30",
            START_ROT = 90, ITEM_HOLDER = "Door_A", DESTROY_WITH_I_H = true }, t["HairBrushFlat"], "HairBrushFlat");
        AssertEntry(new() { ACTION = move, SCALE = new(33, 33), END_SCALE_FACTOR = 0.45f, END_POS_ANCHOR = "E25", START_POS_ANCHORS = "A39",
            ITEM_HOLDER = "Drawer", DESTROY_WITH_I_H = true }, t["Tiara"], "Tiara");
        Assert.Equal(9, t.Values.Count(d => d.ITEM_HOLDER == "Door_A"));
        Assert.Equal(3, t.Values.Count(d => d.ITEM_HOLDER == "Drawer"));
    }

    // ---- relations every room keeps ----

    [Theory]
    [MemberData(nameof(Rooms))]
    public void HoldersAndTheirItemsListsAgree(int room)
    {
        // The first loop starts from the holders and compares sorted names, so order is free but a
        // missing, extra or doubled name fails. The second starts from the dependents and catches
        // one whose holder is absent or has no list, which the first would pass over.
        var t = Room(room);
        foreach (var (key, d) in t.Where(e => e.Value.ITEMS_LIST != ""))
        {
            Assert.Contains(d.ACTION, new[] { eraseSprite, changeSprite });
            var listed = List(d.ITEMS_LIST);
            var dependents = t.Where(e => e.Value.ITEM_HOLDER == key).ToList();
            // A changeSprite holder counts what it was given, and a moveAndChangeSprite item gives its B name.
            var expected = dependents.Select(e => d.ACTION == changeSprite && e.Value.ACTION == moveAndChangeSprite
                ? ItemsData.BTemplateName(e.Key) : e.Key);
            Assert.Equal(expected.Order(), listed.Order());
            if (d.ACTION == eraseSprite)
                Assert.All(dependents, e => Assert.True(e.Value.DESTROY_WITH_I_H, $"{e.Key} must go with {key}"));
        }
        foreach (var (key, d) in t.Where(e => e.Value.ITEM_HOLDER != ""))
        {
            Assert.True(t.TryGetValue(d.ITEM_HOLDER, out var holder), $"{key}: holder {d.ITEM_HOLDER} is not in room {room}");
            Assert.NotEqual("", holder!.ITEMS_LIST);
            Assert.Contains(d.ACTION, new[] { move, moveAndChangeSprite });
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AlternativeEndAnchorsComeInMutualPairsOfMoveItems(int room)
    {
        var t = Room(room);
        // Maps an end anchor to its entry. ToDictionary throws on a repeated anchor, so this test
        // also depends on the uniqueness that the anchor test checks.
        var byEnd = t.Where(e => e.Value.END_POS_ANCHOR != "").ToDictionary(e => e.Value.END_POS_ANCHOR, e => e.Key);
        foreach (var (key, d) in t.Where(e => e.Value.END_POS_ANCHOR2 != "" || e.Value.PREFAB2 != ""))
        {
            Assert.Equal(move, d.ACTION);
            var alt = Assert.Single(List(d.END_POS_ANCHOR2));
            // FlowerPot1 in room 6 has the alternative E4, which leads to FlowerPot2; that entry
            // must offer E3 back, and PREFAB2 must give its base name. An anchor that belongs to
            // no entry throws here.
            var partner = byEnd[alt];
            Assert.NotEqual(key, partner);
            Assert.Equal(d.END_POS_ANCHOR, t[partner].END_POS_ANCHOR2);
            Assert.Equal(ItemsData.BaseName(partner), Assert.Single(List(d.PREFAB2)));
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void AnchorsAreWellFormedAndNeverShared(int room)
    {
        var t = Room(room);
        // Plain Split keeps empty parts, so an entry with no start anchor or a stray semicolon
        // yields a blank that the pattern rejects.
        var starts = t.Values.SelectMany(d => d.START_POS_ANCHORS.Split(';')).ToList();
        var ends = t.Values.Select(d => d.END_POS_ANCHOR).Where(e => e != "").ToList();

        // A10 passes, while A0 and A07 fail, since the first digit cannot be zero.
        Assert.All(starts, a => Assert.Matches(@"^A[1-9]\d*$", a));
        // Alternative anchors are checked for form only; they repeat a partner's end anchor, so
        // the uniqueness check leaves them out.
        Assert.All(ends.Concat(t.Values.SelectMany(d => List(d.END_POS_ANCHOR2))), e => Assert.Matches(@"^E[1-9]\d*$", e));
        Assert.Equal(starts.Count, starts.Distinct().Count());
        Assert.Equal(ends.Count, ends.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void FieldsAreUsedOnlyByTheActionsThatReadThem(int room)
    {
        foreach (var (key, d) in Room(room))
        {
            bool placed = d.ACTION is move or moveAndChangeSprite or changeSprite;
            // The comparison works both ways: an entry that needs an end anchor must have one, and
            // an entry with another action must have none. The next check ties clean and TOOL
            // together in the same way.
            Assert.True(placed == (d.END_POS_ANCHOR != ""), $"{key}: end anchor does not fit {d.ACTION}");
            Assert.True((d.ACTION == clean) == (d.TOOL != ToolType.none), $"{key}: tool does not fit {d.ACTION}");
            if (d.ACTION == changeSprite) Assert.Equal(1f, d.END_SCALE_FACTOR);
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void KeysFollowTheNamingRules(int room)
    {
        var t = Room(room);
        foreach (var group in t.Keys.GroupBy(ItemsData.BaseName))
        {
            var keys = group.ToList();
            // A single bare key such as Drawer passes here. A lone Cactus*1 goes on and must match
            // Cactus*1, while Cobweb*1 with Cobweb*3, or a bare Cobweb beside Cobweb*1, fails.
            if (keys is [var only] && only == group.Key) continue;
            // Numbered instances: 1..n without gaps, and no bare key beside them.
            Assert.Equal(Enumerable.Range(1, keys.Count).Select(n => $"{group.Key}*{n}").Order(), keys.Order());
        }
        foreach (var (key, d) in t)
        {
            // BaseName drops any instance number first, so a numbered key with _A before the star
            // also counts.
            bool hasB = ItemsData.BaseName(key).EndsWith("_A", StringComparison.Ordinal);
            Assert.True(hasB == (d.ACTION is moveAndChangeSprite or changeSprite), $"{key}: name does not fit {d.ACTION}");
            Assert.DoesNotMatch(@"\s", key);
        }
    }
}
