using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Room;

/// <summary>
/// Cobwebs, stains and dirt come in a few drawings each, so two of a kind in one room look different.
/// The drawing follows from the item's key; cobwebs are mirrored to hang from their own corner.
/// Any other second (third …) thing of one name wears "Name2" ("Name3" …) where its room has that
/// drawing, so two pot plants or paper balls of a room are told apart.
/// </summary>
public static class MessLook
{
    /// <summary>Drawings per kind: the plain name, then Name2, Name3 …</summary>
    private static readonly Dictionary<string, int> Kinds = new(StringComparer.Ordinal)
    {
        ["Cobweb"] = 3,
        ["Stain"] = 4,
        ["Dirt"] = 3,
    };

    /// <summary>Rooms with wooden floors, where the pale dust would vanish: their dirt is darker.</summary>
    public static bool DarkDirt(int room) => room is 1 or 4 or 5 or 7;

    /// <summary>The drawing an item of this key wears, or null when it keeps its template's.</summary>
    public static string? PathFor(int room, string key)
    {
        var baseName = Data.ItemsData.BaseName(key);
        if (!Kinds.TryGetValue(baseName, out int count)) return null;
        int star = key.IndexOf('*');
        int instance = star >= 0 && int.TryParse(key.AsSpan(star + 1), out int k) ? k : 1;
        return PathOf(room, baseName, (instance - 1) % count);
    }

    /// <summary>The drawing a second (third …) thing of a name that is not mess wears, where the room has one.</summary>
    public static string? TwinPath(int room, string key, Func<string, bool> exists)
    {
        var baseName = Data.ItemsData.BaseName(key);
        if (Kinds.ContainsKey(baseName)) return null;
        int star = key.IndexOf('*');
        if (star < 0 || !int.TryParse(key.AsSpan(star + 1), out int k) || k < 2) return null;
        var path = $"Items/Room{room}/{baseName}{k}";
        return exists(path) ? path : null;
    }

    /// <summary>Every drawing the mess of this base name may wear in the room.</summary>
    public static IEnumerable<string> AllPaths(int room, string baseName)
    {
        if (!Kinds.TryGetValue(baseName, out int count)) yield break;
        for (int v = 0; v < count; v++) yield return PathOf(room, baseName, v);
    }

    private static string PathOf(int room, string baseName, int variant)
    {
        var name = baseName == "Dirt" && DarkDirt(room) ? "DirtDark" : baseName;
        return "Items/Common/" + name + (variant == 0 ? "" : (variant + 1).ToString());
    }

    /// <summary>Gives a placed mess item its drawing; a cobweb is mirrored when that turns its corner toward the wall it is nearer.</summary>
    public static void Dress(Node item, int room, string key, float startRotation)
    {
        var res = Runtime.Current.Resources;
        var path = PathFor(room, key) ?? TwinPath(room, key, res.Exists);
        var sr = item.GetComponent<SpriteRenderer>();
        if (path == null || sr == null) return;
        if (res.Exists(path)) sr.Sprite = res.LoadSprite(path);
        if (Data.ItemsData.BaseName(key) == "Cobweb")
            sr.FlipX = MirrorCobweb(item.Parent?.LocalPosition.X ?? 0f, startRotation);
    }

    /// <summary>
    /// A cobweb is drawn with its corner at the top left. Turned by the start rotation, that corner
    /// should point up and toward the side wall the web is nearer (<paramref name="x"/> below 0: the left).
    /// </summary>
    public static bool MirrorCobweb(float x, float startRotation)
    {
        var want = new Vector2(x < 0 ? -1 : 1, 1);
        float a = startRotation * MathF.PI / 180f;
        Vector2 Turn(Vector2 v) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
        float plain = Vector2.Dot(Turn(new Vector2(-1, 1)), want);
        float mirrored = Vector2.Dot(Turn(new Vector2(1, 1)), want);
        return mirrored > plain + 1e-3f;
    }
}
