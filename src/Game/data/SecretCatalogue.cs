using System.Numerics;

namespace TidyRooms.Data;

/// <summary>
/// One drawn piece of a secret, "Secrets/RoomN/" + <paramref name="Drawing"/>. Its viewBox is in the
/// room drawing's own coordinates, so the piece sits exactly where its viewBox says, and it turns
/// about its pivot (data-pivot, else its middle). <paramref name="Hidden"/> pieces show only while
/// the secret plays (a bird that comes and goes); <paramref name="Clip"/> (left, top, width,
/// height in the room's drawing) keeps one inside a window. <paramref name="Over"/> pieces are
/// drawn over the room's things (a room that dims for a moment), not under them.
/// </summary>
public sealed record SecretPart(string Drawing, bool Hidden = false, int Order = 0, Vector4? Clip = null, bool Over = false);

/// <summary>
/// A playful thing on a room's scenery that is no task: a tap on its hit area plays its motion for
/// <see cref="Seconds"/> and its sound. The motion moves the pieces' drawings only and leaves them
/// at rest at the end.
/// </summary>
public sealed class SecretInfo
{
    public required int Room { get; init; }
    /// <summary>Its name within the room, in log lines and its sound's name.</summary>
    public required string Id { get; init; }
    public required SecretPart[] Parts { get; init; }
    public required float Seconds { get; init; }
    /// <summary>Poses the pieces at a time into the motion (seconds); calmer for reduced motion.</summary>
    public required Action<SecretPose, float, bool> Pose { get; init; }
    /// <summary>Where a tap finds it, in the room's drawing (left, top, width, height); the shown pieces' boxes when not given.</summary>
    public Vector4? Hit { get; init; }

    public string SoundKey => $"secret-room{Room}-{Id}";
    public string DrawingOf(SecretPart p) => $"Secrets/Room{Room}/{p.Drawing}";
}

/// <summary>What a secret's motion sets on each of its pieces, in the room drawing's pixels (y down) and degrees.</summary>
public abstract class SecretPose
{
    /// <summary>Shifts piece <paramref name="i"/> by (<paramref name="dx"/>, <paramref name="dy"/>) drawing pixels, y down.</summary>
    public abstract void Move(int i, float dx, float dy);
    /// <summary>Turns piece <paramref name="i"/> about its pivot, degrees clockwise as drawn.</summary>
    public abstract void Turn(int i, float degrees);
    /// <summary>Scales piece <paramref name="i"/> about its pivot.</summary>
    public abstract void Scale(int i, float sx, float sy);
    public abstract void Alpha(int i, float a);
    /// <summary>Light added over piece <paramref name="i"/>, 0 to 1.</summary>
    public abstract void Light(int i, float amount);
}

/// <summary>Every room's secrets, in the order their found bits are kept (never reorder a room's list).</summary>
public static partial class SecretCatalogue
{
    private static readonly Dictionary<int, IReadOnlyList<SecretInfo>> ByRoom = Build();

    public static IReadOnlyList<SecretInfo> In(int room) => ByRoom.TryGetValue(room, out var list) ? list : [];

    public static IEnumerable<SecretInfo> All => ByRoom.OrderBy(p => p.Key).SelectMany(p => p.Value);

    private static Dictionary<int, IReadOnlyList<SecretInfo>> Build()
    {
        var all = new List<SecretInfo>();
        AddRooms(all);
        return all.GroupBy(s => s.Room).ToDictionary(g => g.Key, g => (IReadOnlyList<SecretInfo>)g.ToList());
    }

    static partial void AddRooms(List<SecretInfo> all);

    // ---- shapes of motion, t in seconds ----------------------------------------------------

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, smooth between.</summary>
    public static float Ramp(float t, float from, float to)
    {
        if (to <= from) return t >= to ? 1f : 0f;
        float u = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    /// <summary>Up from 0 to 1 and back over [<paramref name="from"/>, <paramref name="to"/>], a sine hump.</summary>
    public static float Hump(float t, float from, float to) =>
        t <= from || t >= to ? 0f : MathF.Sin(MathF.PI * (t - from) / (to - from));

    /// <summary>A swing that dies away over [<paramref name="from"/>, <paramref name="to"/>]: <paramref name="cycles"/> swings of <paramref name="amp"/>.</summary>
    public static float Swing(float t, float from, float to, float amp, float cycles)
    {
        if (t <= from || t >= to) return 0f;
        float u = (t - from) / (to - from);
        return amp * MathF.Sin(2f * MathF.PI * cycles * u) * (1f - u) * (1f - u);
    }
}
