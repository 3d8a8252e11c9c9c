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
    private readonly Dictionary<Node, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<Node> _gone = [];

    private sealed class State
    {
        public Vector3 Position;
        public float Rotation;
        public Sprite? Sprite;
        public bool Flip;
        /// <summary>Null until decided for the drawing where it now stands.</summary>
        public bool? Rests;
        public float Alpha;
        public int SeenFrame;
    }

    private int _frame;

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
        _frame++;
        float dt = Rt.DeltaTime;
        foreach (var group in _groups)
        {
            if (group is not { ActiveSelf: true }) continue;
            // Things lie at anchors: loose at their start, placed or swapped at their end.
            for (int a = 0; a < group.ChildCount; a++)
            {
                var anchor = group.GetChild(a);
                for (int t = 0; t < anchor.ChildCount; t++) Visit(anchor.GetChild(t), group, dt);
            }
        }
        if (_states.Count == 0) return;
        foreach (var (node, st) in _states)
            if (st.SeenFrame != _frame) _gone.Add(node);
        foreach (var node in _gone)
        {
            if (!node.IsDestroyed && node.GetComponent<Visual>() is { } v) v.ContactShadow = 0f;
            _states.Remove(node);
        }
        _gone.Clear();
    }

    private void Visit(Node node, Node group, float dt)
    {
        if (!node.ActiveSelf || node.GetComponent<Item>() is not { } item || item.itemActionType == ItemActionType.clean) return;
        if (node.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite } sr) return;
        if (!_states.TryGetValue(node, out var st))
        {
            st = new State { Position = node.Position, Rotation = node.Rotation };
            _states[node] = st;
        }
        st.SeenFrame = _frame;
        var pos = node.Position;
        float rot = node.Rotation;
        bool moving = pos != st.Position || rot != st.Rotation;
        if (moving || !ReferenceEquals(sprite, st.Sprite) || sr.FlipX != st.Flip) st.Rests = null;
        st.Position = pos; st.Rotation = rot; st.Sprite = sprite; st.Flip = sr.FlipX;

        bool carried = item.Enabled && (item.bDrag || item.bLifted || item.bMovingBack);
        if (st.Rests == null && !moving && !carried && sprite.DrawnRect != null)
            st.Rests = RoomSurfaces.BoxOf(node, group, _centre, withChildren: false) is { } box && _surfaces!.RestingOn(box) != null;

        float target = !carried && !moving && st.Rests == true && sr.Enabled ? 1f : 0f;
        float was = st.Alpha;
        st.Alpha = target > was ? MathF.Min(target, was + dt / FadeIn) : MathF.Max(target, was - dt / FadeOut);
        if (st.Alpha == 0f && was == 0f) return;
        var v = Visual.Of(node);
        v.ContactShadow = st.Alpha;
        v.ContactSprite = shadow;
    }

    /// <summary>How strongly the thing's contact shadow shows now (0 to 1); tests read it.</summary>
    internal float AlphaOf(Node node) => _states.TryGetValue(node, out var st) ? st.Alpha : 0f;
}
