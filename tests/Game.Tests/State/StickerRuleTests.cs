/*
 * Checks the sticker rules without playing a room: a rule takes a StickerFacts and answers yes or
 * no, so facts made by hand are enough. F starts with nothing done, a case changes the few facts
 * it is about, and Make turns the result into StickerFacts. Each case has a pair, one that meets
 * the rule and one that narrowly misses. The last test goes through Stickers.Judge, which also
 * stores what was earned and raises an event, and so needs a game with a store behind it.
 */
using TidyRooms.State;

namespace TidyRooms.Game.Tests.State;

/// <summary>Each sticker's rule, held to facts that just earn it and facts that just miss.</summary>
public sealed class StickerRuleTests
{
    /// <summary>
    /// The rooms the facts speak of, which the rules for all rooms go through.
    /// </summary>
    private static readonly int[] Rooms = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>Facts with nothing done: no room tidied, no stars, two secrets in every room and none found.</summary>
    public sealed class F
    {
        public HashSet<int> Tidied = [];
        public Dictionary<int, int> Stars = [];
        public Dictionary<int, int> Found = [];
        public int SecretsPerRoom = 2;
        public int Streak;
        public long Cleaned;
        public bool Picture;
        /// <summary>
        /// Null means that no room has just been finished; rules about a single round must then
        /// answer no.
        /// </summary>
        public RoomResult? Room;

        /// <summary>
        /// Plain values are copied when this is called, but the lookups read the sets and
        /// dictionaries of this F, so later changes to those show through. A room without an entry
        /// has 0 stars and 0 secrets found.
        /// </summary>
        public StickerFacts Make() => new()
        {
            Room = Room, Rooms = Rooms, Streak = Streak, Cleaned = Cleaned, PictureSaved = Picture,
            Tidied = Tidied.Contains, BestStars = r => Stars.GetValueOrDefault(r), SecretsFound = r => Found.GetValueOrDefault(r),
            SecretsIn = _ => SecretsPerRoom,
        };
    }

    /// <summary>
    /// A finished round with a hint and two wrong drops, so it earns neither NoHints nor Perfect by
    /// itself. Cases change just the part they test by using "with".
    /// </summary>
    private static RoomResult Timed(int left, int stars = 2) => new() { Room = 3, Stars = stars, SecondsLeft = left, HintsUsed = 1, WrongDrops = 2 };

    /// <summary>Sticker, facts that earn it, facts that fall just short.</summary>
    public static TheoryData<string, Action<F>, Action<F>> Cases() => new()
    {
        { "Room4", f => f.Tidied.Add(4), f => f.Tidied.UnionWith([3, 5]) },
        { "Room8", f => f.Tidied.Add(8), f => f.Tidied.UnionWith([1, 2, 3, 4, 5, 6, 7]) },
        { "AllRooms", f => f.Tidied.UnionWith(Rooms), f => f.Tidied.UnionWith([1, 2, 3, 4, 5, 6, 7]) },
        { "ThreeStars", f => f.Room = Timed(200, stars: 3), f => { f.Room = Timed(200, stars: 2); f.Stars[5] = 2; } },
        { "ThreeStars", f => f.Stars[6] = 3, f => f.Stars[6] = 2 },
        { "AllStars", f => { foreach (var r in Rooms) f.Stars[r] = 3; }, f => { foreach (var r in Rooms) f.Stars[r] = r == 5 ? 2 : 3; } },
        { "NoHints", f => f.Room = Timed(50) with { HintsUsed = 0 }, f => f.Room = Timed(50) with { HintsUsed = 1 } },
        // The tutorial's hint is part of its lesson, so its room counts for nothing here.
        { "NoHints", f => f.Room = Timed(50) with { HintsUsed = 0 }, f => f.Room = Timed(50) with { HintsUsed = 0, Tutorial = true } },
        { "Relaxed", f => f.Room = Timed(0) with { Relaxed = true }, f => f.Room = Timed(0) },
        { "TwoMinutes", f => f.Room = Timed(120), f => f.Room = Timed(119) },
        { "TwoMinutes", f => f.Room = Timed(150), f => f.Room = Timed(150) with { Relaxed = true } },
        { "TwoMinutes", f => f.Room = Timed(150), f => f.Room = Timed(285) with { Tutorial = true } },
        { "CloseCall", f => f.Room = Timed(10), f => f.Room = Timed(11) },
        // The extra minute of a video is no close call, and a relaxed clock counts up.
        { "CloseCall", f => f.Room = Timed(3), f => f.Room = Timed(3) with { ExtraMinute = true } },
        { "CloseCall", f => f.Room = Timed(0), f => f.Room = Timed(0) with { Relaxed = true } },
        { "KeysOnly", f => f.Room = Timed(40) with { KeysOnly = true }, f => f.Room = Timed(40) },
        { "Perfect", f => f.Room = Timed(40) with { WrongDrops = 0 }, f => f.Room = Timed(40) with { WrongDrops = 1 } },
        { "Streak3", f => f.Streak = 3, f => f.Streak = 2 },
        { "Streak7", f => f.Streak = 7, f => f.Streak = 6 },
        { "FirstSecret", f => f.Found[5] = 1, f => { } },
        { "RoomSecrets", f => f.Found[5] = 2, f => { f.Found[5] = 1; f.Found[6] = 1; } },
        { "AllSecrets", f => { foreach (var r in Rooms) f.Found[r] = 2; }, f => { foreach (var r in Rooms) f.Found[r] = r == 8 ? 1 : 2; } },
        // A game without any secrets gives none of their stickers.
        { "AllSecrets", f => { foreach (var r in Rooms) f.Found[r] = 2; }, f => f.SecretsPerRoom = 0 },
        { "Sparkle", f => f.Cleaned = Stickers.CleanedForSparkle, f => f.Cleaned = Stickers.CleanedForSparkle - 1 },
        { "Picture", f => f.Picture = true, f => { } },
    };

    /// <summary>
    /// The pairs sit on either side of a limit: 120 seconds left earns TwoMinutes and 119 does not,
    /// 10 earns CloseCall and 11 does not. Where a sticker appears more than once, each row tests
    /// another way to earn or miss it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sticker_is_earned_by_its_rule_and_not_a_step_short_of_it(string id, Action<F> earns, Action<F> misses)
    {
        var sticker = Stickers.ById(id)!;
        Assert.NotNull(sticker);
        // Each side gets an F of its own, so nothing set for the earning facts can help the ones
        // that should miss.
        var yes = new F();
        earns(yes);
        Assert.True(sticker.Rule(yes.Make()), $"{id} not earned");
        var no = new F();
        misses(no);
        Assert.False(sticker.Rule(no.Make()), $"{id} earned a step short");
    }

    [Fact]
    public void Every_sticker_has_a_case_a_drawing_and_its_texts_and_nothing_is_earned_from_nothing()
    {
        // The first column of each case is the sticker's id. Ids that start with Room need no case
        // here, so a sticker for a new room doesn't fail this check.
        var covered = Cases().Select(c => (string)c[0]).ToHashSet();
        var missing = Stickers.All.Select(s => s.Id).Where(id => !covered.Contains(id) && !id.StartsWith("Room", StringComparison.Ordinal)).ToList();
        Assert.Empty(missing);
        Assert.InRange(Stickers.All.Count, 20, 30);
        // Ids must be unique, because stickers are looked up by them and the stored key is made
        // from them.
        Assert.Equal(Stickers.All.Count, Stickers.All.Select(s => s.Id).Distinct().Count());
        // Every rule is held to these facts, which catches one that is met by zeros or by an empty
        // list.
        var nothing = new F().Make();
        foreach (var s in Stickers.All)
        {
            Assert.False(s.Rule(nothing), $"{s.Id} is earned with nothing done");
            Assert.True(File.Exists(Path.Combine(TestGame.AssetRoot, s.Drawing + ".svg")), $"{s.Id} has no drawing");
            // A text that comes back equal to its key has not been written, so a missing name or
            // description fails here.
            Assert.NotEqual(s.NameKey, TidyRooms.Ui.Texts.Get(s.NameKey));
            Assert.NotEqual(s.HowKey, TidyRooms.Ui.Texts.Get(s.HowKey));
        }
    }

    [Fact]
    public void Judging_earns_once_keeps_it_and_tells_each_new_one()
    {
        // Gives Prefs a new store, so no sticker counts as earned before the first judging.
        new TestGame();
        var told = new List<string>();
        Stickers.Earned += s => told.Add(s.Id);
        var f = new F { Streak = 3 };
        f.Tidied.Add(2);
        // The new stickers come back in this order, Room2 before Streak3, and the event must tell
        // them in the same order.
        Assert.Equal(["Room2", "Streak3"], Stickers.Judge(f.Make()).Select(s => s.Id));
        // The same facts again earn nothing, as both stickers are already stored.
        Assert.Empty(Stickers.Judge(f.Make()));
        // Earned once, it stays when the figures no longer meet its rule.
        Assert.Empty(Stickers.Judge(new F().Make()));
        Assert.True(Stickers.Has(Stickers.ById("Streak3")!));
        // Still two entries after three judgings, so the event was raised only for new stickers.
        Assert.Equal(["Room2", "Streak3"], told);
        Assert.Equal(1, Prefs.GetInt("StickerRoom2"));
    }
}
