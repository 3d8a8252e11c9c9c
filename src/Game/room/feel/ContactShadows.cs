using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Room.Feel;

/// <summary>
/// A soft shadow where each thing of the room stands or lies on a surface of its room, at its
/// start and at its place: part of the thing's own <see cref="Visual"/> (so a fade or a hint
/// takes it along), never a node of its own. It fades out while the thing is carried or moves
/// (the lift has its shadow) and back in once it has come to rest on a surface. Mess is flat and
/// casts none. Drawing only: nothing here moves a node or touches what the logic reads.
/// </summary>
public sealed class ContactShadows : Component
{
    public const float FadeIn = 0.18f, FadeOut = 0.08f;

    // Set by the builder.
    public Sprite? shadow;

    private RoomSurfaces? _surfaces;
    private Vector2 _centre;
    private readonly Node?[] _groups = new Node?[2];

    // The things under the anchors, gathered again only when the scene's shape changes: a frame
    // where nothing moves then costs a few field reads per thing instead of a walk with lookups.
    private List<Slot> _slots = [], _before = [];
    private readonly Dictionary<Node, Slot> _byNode = new(ReferenceEqualityComparer.Instance);
    private long _gathered = long.MinValue;

    private sealed class Slot(Node node, Node group)
    {
        public readonly Node Node = node, Group = group;
        public int Components = -1;
        public long Gathered;
        public Item? Item;
        public SpriteRenderer? Renderer;
        public Visual? Visual;
        /// <summary>Null while the thing casts no shadow (not shown, mess or no drawing).</summary>
        public State? State;
    }

    private sealed class State
    {
        public Vector3 Position;
        public float Rotation;
        public Sprite? Sprite;
        public bool Flip;
        /// <summary>Null until decided for the drawing where it now stands.</summary>
        public bool? Rests;
        public float Alpha;
    }

    protected override void Start()
    {
        int room = RoomScene.selectedRoom;
        if (RoomCatalogue.Get(room) is not { } info || Rt.Resources.Info(info.Background) is not { } svg) return;
        _surfaces = RoomSurfaces.From(svg);
        _centre = svg.Origin + svg.Size * 0.5f;
        _groups[0] = Rt.Find("ImageBG/Room" + room);
        _groups[1] = Rt.Find("HelpImageBG/Room" + room);
    }

    protected override void LateUpdate()
    {
        if (_surfaces == null || shadow == null) return;
        if (Rt.HierarchyVersion != _gathered) Gather();
        float dt = Rt.DeltaTime;
        foreach (var slot in _slots)
        {
            var node = slot.Node;
            if (node.Components.Count != slot.Components) Resolve(slot);
            bool casts = slot.Group.ActiveSelf && node.ActiveSelf && !node.IsDestroyed
                && slot.Item is { } item && item.itemActionType != ItemActionType.clean
                && slot.Renderer is { Sprite: not null };
            if (casts) Step(slot, dt);
            else if (slot.State != null) Drop(slot);
        }
    }

    /// <summary>Things lie at anchors: loose at their start, placed or swapped at their end.</summary>
    private void Gather()
    {
        _gathered = Rt.HierarchyVersion;
        (_before, _slots) = (_slots, _before);
        _slots.Clear();
        foreach (var group in _groups)
        {
            if (group == null || group.IsDestroyed) continue;
            for (int a = 0; a < group.ChildCount; a++)
            {
                var anchor = group.GetChild(a);
                for (int t = 0; t < anchor.ChildCount; t++)
                {
                    var node = anchor.GetChild(t);
                    if (!_byNode.TryGetValue(node, out var slot) || slot.Group != group) _byNode[node] = slot = new Slot(node, group);
                    slot.Gathered = _gathered;
                    _slots.Add(slot);
                }
            }
        }
        // A thing no longer under an anchor of its room loses its shadow.
        foreach (var slot in _before)
        {
            if (slot.Gathered == _gathered) continue;
            if (slot.State != null) Drop(slot);
            if (_byNode.TryGetValue(slot.Node, out var now) && now == slot) _byNode.Remove(slot.Node);
        }
        _before.Clear();
    }

    private static void Resolve(Slot slot)
    {
        slot.Components = slot.Node.Components.Count;
        slot.Item = slot.Node.GetComponent<Item>();
        slot.Renderer = slot.Node.GetComponent<SpriteRenderer>();
        slot.Visual = slot.Node.GetComponent<Visual>();
    }

    private void Drop(Slot slot)
    {
        slot.State = null;
        if (!slot.Node.IsDestroyed && slot.Node.GetComponent<Visual>() is { } v) v.ContactShadow = 0f;
    }

    private void Step(Slot slot, float dt)
    {
        var node = slot.Node;
        var sr = slot.Renderer!;
        var sprite = sr.Sprite!;
        var item = slot.Item!;
        var st = slot.State ??= new State { Position = node.Position, Rotation = node.Rotation };
        var pos = node.Position;
        float rot = node.Rotation;
        bool moving = pos != st.Position || rot != st.Rotation;
        if (moving || !ReferenceEquals(sprite, st.Sprite) || sr.FlipX != st.Flip) st.Rests = null;
        st.Position = pos; st.Rotation = rot; st.Sprite = sprite; st.Flip = sr.FlipX;

        bool carried = item.Enabled && (item.bDrag || item.bLifted || item.bMovingBack);
        if (st.Rests == null && !moving && !carried && sprite.DrawnRect != null)
            st.Rests = RoomSurfaces.BoxOf(node, slot.Group, _centre, withChildren: false) is { } box && _surfaces!.RestingOn(box) != null;

        float target = !carried && !moving && st.Rests == true && sr.Enabled ? 1f : 0f;
        float was = st.Alpha;
        st.Alpha = target > was ? MathF.Min(target, was + dt / FadeIn) : MathF.Max(target, was - dt / FadeOut);
        if (st.Alpha == 0f && was == 0f) return;
        if (slot.Visual is not { IsDestroyed: false } v)
        {
            slot.Visual = v = Visual.Of(node);
            slot.Components = node.Components.Count;
        }
        v.ContactShadow = st.Alpha;
        v.ContactSprite = shadow;
    }
}
