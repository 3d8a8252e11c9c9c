using TidyRooms.Data;

namespace TidyRooms.State;

/// <summary>
/// Which of each room's secrets the player has found: one whole number per room, a bit per secret
/// in the order its room lists them. Starting over keeps them.
/// </summary>
public static class SecretsFound
{
    public const string KeyPrefix = "SecretsFound";

    public static string Key(int room) => KeyPrefix + room;

    /// <summary>The found ones of a room as bits; a value with bits for secrets the room lacks is dropped.</summary>
    public static int Mask(int room)
    {
        int count = SecretCatalogue.In(room).Count;
        return Prefs.ReadInt(Key(room), 0, (1 << count) - 1) ?? 0;
    }

    public static bool Has(int room, int index) => (Mask(room) >> index & 1) == 1;

    public static int Count(int room) => System.Numerics.BitOperations.PopCount((uint)Mask(room));

    public static int Total => RoomCatalogue.All.Sum(r => SecretCatalogue.In(r.Number).Count);

    public static int TotalFound => RoomCatalogue.All.Sum(r => Count(r.Number));

    /// <summary>Marks a secret found; true the first time.</summary>
    public static bool Find(int room, int index)
    {
        if (index < 0 || index >= SecretCatalogue.In(room).Count) return false;
        int mask = Mask(room);
        if ((mask >> index & 1) == 1) return false;
        Prefs.SetInt(Key(room), mask | 1 << index);
        return true;
    }
}
