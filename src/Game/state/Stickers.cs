using TidyRooms.Data;

namespace TidyRooms.State;

/// <summary>How a room just tidied went, as the stickers judge it.</summary>
public sealed record RoomResult
{
    public required int Room { get; init; }
    public int Stars { get; init; }
    /// <summary>Seconds left on the countdown (a relaxed room's clock counts up instead).</summary>
    public int SecondsLeft { get; init; }
    public bool Relaxed { get; init; }
    /// <summary>Finished in the extra minute a video gave.</summary>
    public bool ExtraMinute { get; init; }
    /// <summary>The guided first visit, whose clock does not run and whose hint is part of the lesson.</summary>
    public bool Tutorial { get; init; }
    public int HintsUsed { get; init; }
    public int WrongDrops { get; init; }
    /// <summary>Not one press of the pointer from the room's start to its end.</summary>
    public bool KeysOnly { get; init; }
    /// <summary>Seconds the room's clock ran (not while the tutorial, a pause or a pop-up held it).</summary>
    public int Seconds { get; init; }

    /// <summary>A room against the clock, judged by its clock.</summary>
    public bool OnTheClock => !Relaxed && !Tutorial && !ExtraMinute;
}

/// <summary>What every sticker's rule looks at: the room just tidied, if any, and the kept figures.</summary>
public sealed record StickerFacts
{
    public RoomResult? Room { get; init; }
    /// <summary>By room number: the room was tidied at least once.</summary>
    public required Func<int, bool> Tidied { get; init; }
    public required Func<int, int> BestStars { get; init; }
    public required Func<int, int> SecretsFound { get; init; }
    public required Func<int, int> SecretsIn { get; init; }
    public required IReadOnlyList<int> Rooms { get; init; }
    public int Streak { get; init; }
    public long Cleaned { get; init; }
    /// <summary>A before and after was just saved to the pictures folder.</summary>
    public bool PictureSaved { get; init; }

    /// <summary>The figures as kept now, with the room just tidied.</summary>
    public static StickerFacts Now(RoomResult? room = null, bool pictureSaved = false) => new()
    {
        Room = room,
        Tidied = r => Statistics.TimesTidied(r) > 0,
        BestStars = Statistics.BestStarsOf,
        SecretsFound = State.SecretsFound.Count,
        SecretsIn = r => SecretCatalogue.In(r).Count,
        Rooms = [.. RoomCatalogue.All.Select(r => r.Number)],
        Streak = Statistics.Streak,
        Cleaned = Statistics.TasksDone(TaskKind.Cleaned),
        PictureSaved = pictureSaved,
    };

    public bool AllSecretsOf(int room) => SecretsIn(room) > 0 && SecretsFound(room) >= SecretsIn(room);
}

/// <summary>A sticker of the album: its drawing ("Stickers/" + id), its name and how to earn it in the catalogue.</summary>
public sealed record Sticker(string Id, Func<StickerFacts, bool> Rule)
{
    public string Drawing => "Stickers/" + Id;
    public string NameKey => "Sticker." + Id;
    public string HowKey => "Sticker." + Id + ".How";
    public string StoreKey => Stickers.KeyPrefix + Id;
}

/// <summary>
/// The sticker album: every sticker and the one rule that earns it. A sticker once earned stays
/// (starting over keeps it); each is kept as 1 under "Sticker" + its id.
/// </summary>
public static class Stickers
{
    public const string KeyPrefix = "Sticker";

    /// <summary>Rooms whose tidying earns a sticker of its own.</summary>
    public const int RoomStickers = 8;

    /// <summary>How many cleanings earn the sparkle sticker.</summary>
    public const int CleanedForSparkle = 100;
    /// <summary>Seconds left that are "two minutes to spare", and that make a close call.</summary>
    public const int SpareSeconds = 120, CloseCallSeconds = 10;

    public static readonly IReadOnlyList<Sticker> All =
    [
        .. Enumerable.Range(1, RoomStickers).Select(n => new Sticker("Room" + n, f => f.Tidied(n))),
        new("AllRooms", f => f.Rooms.All(f.Tidied)),
        new("ThreeStars", f => f.Room is { Stars: 3 } || f.Rooms.Any(r => f.BestStars(r) == 3)),
        new("AllStars", f => f.Rooms.All(r => f.BestStars(r) == 3)),
        new("NoHints", f => f.Room is { HintsUsed: 0, Tutorial: false }),
        new("Relaxed", f => f.Room is { Relaxed: true }),
        new("TwoMinutes", f => f.Room is { OnTheClock: true } r && r.SecondsLeft >= SpareSeconds),
        new("CloseCall", f => f.Room is { OnTheClock: true } r && r.SecondsLeft <= CloseCallSeconds),
        new("KeysOnly", f => f.Room is { KeysOnly: true }),
        new("Perfect", f => f.Room is { WrongDrops: 0 }),
        new("Streak3", f => f.Streak >= 3),
        new("Streak7", f => f.Streak >= 7),
        new("FirstSecret", f => f.Rooms.Any(r => f.SecretsFound(r) > 0)),
        new("RoomSecrets", f => f.Rooms.Any(f.AllSecretsOf)),
        new("AllSecrets", f => f.Rooms.Any(r => f.SecretsIn(r) > 0) && f.Rooms.All(r => f.SecretsIn(r) == 0 || f.AllSecretsOf(r))),
        new("Sparkle", f => f.Cleaned >= CleanedForSparkle),
        new("Picture", f => f.PictureSaved),
    ];

    public static Sticker? ById(string id) => All.FirstOrDefault(s => s.Id == id);

    /// <summary>Earned and kept; a kept value other than 1 is dropped with a warning.</summary>
    public static bool Has(Sticker s) => Prefs.ReadInt(s.StoreKey, 1, 1) == 1;

    public static int EarnedCount => All.Count(Has);

    /// <summary>Raised for every sticker as it is earned (the toast shows it).</summary>
    public static event Action<Sticker>? Earned;

    static Stickers() => RunStatics.Register(() => Earned = null);

    /// <summary>Earns every sticker whose rule the facts meet and that was not earned before; returns them.</summary>
    public static List<Sticker> Judge(StickerFacts facts)
    {
        var now = new List<Sticker>();
        foreach (var s in All)
        {
            if (Has(s) || !s.Rule(facts)) continue;
            Prefs.SetInt(s.StoreKey, 1);
            now.Add(s);
            Engine.Log.Line($"Sticker earned: {s.Id}");
        }
        foreach (var s in now) Earned?.Invoke(s);
        return now;
    }
}
