using System.Numerics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Data;

/// <summary>
/// One drawn piece of a secret: the drawing "Secrets/RoomN/" + name, its origin (its pivot, or
/// its middle) put at (<paramref name="X"/>, <paramref name="Y"/>) of the room's drawing.
/// <paramref name="Hidden"/> pieces show only while the secret plays (a bird that comes and goes).
/// </summary>
public sealed record SecretPart(string Drawing, float X, float Y, bool Hidden = false, int Order = 0);

/// <summary>
/// A playful thing on a room's scenery that is no task: a tap on its hit area (a rectangle of the
/// room's drawing) plays its motion for <see cref="Seconds"/> and its sound. The motion moves the
/// pieces' drawings only, through their <see cref="Visual"/>s, and leaves them at rest at the end.
/// </summary>
public sealed class SecretInfo
{
    public required int Room { get; init; }
    /// <summary>Its name within the room, in log lines and its sound's name.</summary>
    public required string Id { get; init; }
    /// <summary>The hit area in the room's drawing: left, top, width and height.</summary>
    public required Vector4 Hit { get; init; }
    public required SecretPart[] Parts { get; init; }
    public required float Seconds { get; init; }
    /// <summary>Poses the pieces (one <see cref="Visual"/> each, in <see cref="Parts"/>' order) at a time into the motion; calm for reduced motion.</summary>
    public required Action<Visual[], float, bool> Pose { get; init; }

    public string SoundKey => $"secret-room{Room}-{Id}";
    public string Folder => "Secrets/Room" + Room + "/";
}

/// <summary>Every room's secrets, in the order their found bits are kept (never reorder a room's list).</summary>
public static partial class SecretCatalogue
{
    private static readonly Dictionary<int, IReadOnlyList<SecretInfo>> ByRoom = Build();

    public static IReadOnlyList<SecretInfo> In(int room) => ByRoom.TryGetValue(room, out var list) ? list : [];

    public static IEnumerable<SecretInfo> All => ByRoom.Values.SelectMany(l => l);

    private static Dictionary<int, IReadOnlyList<SecretInfo>> Build() => [];
}
