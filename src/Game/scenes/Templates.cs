/*
 * Teaches the resource loader to answer item and tool paths with freshly built node trees.
 * Register has to run before such paths are requested; it sets the item scale, the shared-drawing
 * fallback and one builder per path prefix. Items become world sprites with a collider and
 * optional child drawings, while tools become UI nodes with a hit area and an animated picture.
 * The tools built here share the single animator controller made by ToolAnimations.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;
using TidyRooms.Engine.UI;
using TidyRooms.Room;

namespace TidyRooms.Scenes;

/// <summary>Turns resource paths of items and tools into node trees.</summary>
public static class Templates
{
    /// <summary>Item drawings are made at the size they show at table scale 36.</summary>
    public const float ItemPixelsPerUnit = 36f;

    public static void Register(ResourceLoader resources)
    {
        // At 36 pixels to a unit, a drawing 72 pixels wide is 2 units wide in the room.
        resources.SetPixelsPerUnit("Items/", ItemPixelsPerUnit);
        // A room's item without a drawing of its own uses the shared one.
        resources.AddFallback(path =>
        {
            if (!path.StartsWith("Items/Room", StringComparison.Ordinal)) return null;
            // The search starts after "Items/", so it finds the slash behind the room folder:
            // "Items/Room3/Sock" becomes "Items/Common/Sock". "Items/Room3" alone has no such
            // slash and gets no fallback. Shared paths fail the prefix test above, so they are not
            // redirected again.
            int slash = path.IndexOf('/', "Items/".Length);
            return slash < 0 ? null : "Items/Common/" + path[(slash + 1)..];
        });
        // An item without a drawing is no template: the room leaves its task out rather than show a blank.
        resources.RegisterTemplates("Items/", path => resources.Exists(path) ? BuildItem(resources, path) : null);
        resources.RegisterTemplates("Prefabs/Tools/", path => BuildTool(resources, path));
    }

    /// <summary>
    /// Expects a path whose sprite can be loaded, since the sprite is used at once; Register checks
    /// Exists first, and a direct caller should too.
    /// </summary>
    public static Node BuildItem(ResourceLoader resources, string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var node = new Node(name);
        var sprite = resources.LoadSprite(path);
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = sprite.DefaultOrder;
        var (min, max) = sprite.LocalRect;
        var col = node.AddComponent<BoxCollider2D>();
        // The box is 92 % of the drawing, so 4 % on each side does not count as a hit. A local
        // rect from (0, 0) to (2, 1) gives size (1.84, 0.92) and offset (1, 0.5), which keeps the
        // box centred even when the sprite's origin is not.
        col.Size = (max - min) * 0.92f;
        col.Offset = (min + max) * 0.5f;
        node.AddComponent<Item>();
        // Child drawings get their own sprite and sorting order but no collider, so the parent's
        // box, measured from the main sprite only, is the one hit area made here.
        foreach (var (childName, childPath) in resources.ChildDrawings(path))
        {
            var child = new Node(childName, node);
            var csr = child.AddComponent<SpriteRenderer>();
            csr.Sprite = resources.LoadSprite(childPath);
            csr.SortingOrder = csr.Sprite.DefaultOrder;
            // The component depends on this exact child name; a drawing named differently stays a
            // plain picture.
            if (childName == "Spill") child.AddComponent<Spill>();
        }
        return node;
    }

    /// <summary>
    /// Keys are compared with case against the last path segment: "Prefabs/Tools/Duster" is found,
    /// "Prefabs/Tools/duster" gives no tool. A new tool needs an entry here before BuildTool will
    /// make it.
    /// </summary>
    private static readonly Dictionary<string, ToolType> ToolTypes = new(StringComparer.Ordinal)
    {
        ["Duster"] = ToolType.duster,
        ["Brush"] = ToolType.brush,
        ["Sponge"] = ToolType.sponge,
    };

    public static Node? BuildTool(ResourceLoader resources, string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!ToolTypes.TryGetValue(name, out var type)) return null;
        var node = new Node(name);
        var rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(96, 96);
        // An invisible hit area the size of the slot, so the whole slot can be grabbed.
        var hit = node.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        node.AddComponent<CleaningTool>().toolType = type;

        // The picture is a child so that the cleaning motion moves it alone, while the hit area on
        // the parent stays in the slot. Its zero position matches the rest pose the clips start
        // from and return to.
        var art = Build.Image(node, "Anim", Vector2.Zero, new Vector2(92, 92), path);
        art.PreserveAspect = true;
        art.Node.AddComponent<Animator>().Controller = ToolAnimations.Controller;
        return node;
    }
}

/// <summary>The three cleaning motions, played on a tool's first child.</summary>
public static class ToolAnimations
{
    public static readonly AnimatorController Controller = Make();

    /// <summary>
    /// Each cleaning clip has its last key at the clip's full length and back in the rest pose, so
    /// the change to Idle causes no jump. Idle sets position and rotation but not scale, so the
    /// sponge clip must itself end at scale (1, 1).
    /// </summary>
    private static AnimatorController Make()
    {
        var idle = new AnimClip("Idle", 0.1f, loop: true)
            .Add("", AnimProperty.Position, Keyframe.At(0, 0, 0))
            .Add("", AnimProperty.Rotation, Keyframe.At(0, 0));

        // A duster sweeps in wide arcs.
        var duster = new AnimClip("DusterClean", 0.9f)
            .Add("", AnimProperty.Rotation,
                Keyframe.At(0, 0), Keyframe.At(0.15f, 28), Keyframe.At(0.35f, -24), Keyframe.At(0.55f, 26),
                Keyframe.At(0.75f, -18), Keyframe.At(0.9f, 0))
            .Add("", AnimProperty.Position,
                Keyframe.At(0, 0, 0), Keyframe.At(0.15f, -22, 6), Keyframe.At(0.35f, 22, -4), Keyframe.At(0.55f, -20, 6),
                Keyframe.At(0.75f, 18, -2), Keyframe.At(0.9f, 0, 0));

        // A brush scrubs left and right, pressing down a little.
        var brush = new AnimClip("LeftRightClean", 0.8f)
            .Add("", AnimProperty.Position,
                Keyframe.At(0, 0, 0), Keyframe.At(0.1f, -26, -4), Keyframe.At(0.2f, 26, -6), Keyframe.At(0.3f, -26, -4),
                Keyframe.At(0.4f, 26, -6), Keyframe.At(0.5f, -26, -4), Keyframe.At(0.6f, 26, -6), Keyframe.At(0.7f, -12, -2),
                Keyframe.At(0.8f, 0, 0))
            .Add("", AnimProperty.Rotation, Keyframe.At(0, 0), Keyframe.At(0.4f, -8), Keyframe.At(0.8f, 0));

        // A sponge wipes up and down with a squish.
        var sponge = new AnimClip("UpDownClean", 0.8f)
            .Add("", AnimProperty.Position,
                Keyframe.At(0, 0, 0), Keyframe.At(0.1f, 0, 24), Keyframe.At(0.2f, 0, -24), Keyframe.At(0.3f, 0, 24),
                Keyframe.At(0.4f, 0, -24), Keyframe.At(0.5f, 0, 24), Keyframe.At(0.6f, 0, -24), Keyframe.At(0.7f, 0, 10),
                Keyframe.At(0.8f, 0, 0))
            .Add("", AnimProperty.Scale,
                Keyframe.At(0, 1, 1), Keyframe.At(0.2f, 1.12f, 0.9f), Keyframe.At(0.4f, 0.94f, 1.08f),
                Keyframe.At(0.6f, 1.12f, 0.9f), Keyframe.At(0.8f, 1, 1));

        // States go by their clip names, so renaming a clip means changing its OnTrigger and AtEnd
        // entries as well.
        return new AnimatorController()
            .State(idle, isDefault: true).State(duster).State(brush).State(sponge)
            .OnTrigger("*", "DusterClean", "tDusterClean")
            .OnTrigger("*", "LeftRightClean", "tLeftRightClean")
            .OnTrigger("*", "UpDownClean", "tUpDownClean")
            .AtEnd("DusterClean", "Idle").AtEnd("LeftRightClean", "Idle").AtEnd("UpDownClean", "Idle");
    }
}
