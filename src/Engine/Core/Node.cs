/*
 * Keeps a tree of nodes, works out world transforms on demand and tells the runtime when a subtree
 * joins, leaves or switches between active and inactive. Transform setters store local values and
 * flag the subtree as stale; the next read of a world value recomputes it through the stale
 * ancestors and caches the result. Reparenting goes through SetParent, which relinks both sides,
 * settles the local values and only then notifies the runtime, so callbacks see the finished tree.
 * On a detached node Runtime is null, so the same edits work but raise no notifications.
 */
using System.Numerics;

namespace TidyRooms.Engine;

/// <summary>
/// A scene node: name, tag, layer, active flag, a 2D transform with a z for depth, ordered
/// children and components. A node made with <c>new Node(...)</c> is detached; it joins the
/// running scene when it (or an ancestor) is added with <see cref="Runtime.AddToScene"/> or
/// parented under a node that is in the scene. Components wake when their node first becomes
/// active inside the scene, so builders can set fields before anything runs.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;

    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// The four cached values below hold only while this is false. It starts true so that the first
    /// read computes them. A node becomes clean only after its ancestors have, so below a stale
    /// node there is no clean one.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix3x2 _world;
    private float _worldZ;
    private float _worldRotation;
    private Vector2 _lossyScale;

    public Node(string name, Node? parent = null)
    {
        Name = name;
        // With keepWorld false the default local values are taken relative to the parent. If that
        // parent is in the scene, the new node is attached to it right here.
        if (parent != null) SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer, used by the circle hit test.</summary>
    public string Layer { get; set; } = "Default";

    internal Runtime? Runtime { get; set; }
    /// <summary>True while the node belongs to the running scene (as a root or below one).</summary>
    public bool InScene => Runtime != null;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    /// <summary>Survives scene loads (only meaningful on root nodes).</summary>
    public bool KeepOnLoad { get; internal set; }

    public Node? Parent => _parent;
    /// <summary>
    /// A live view of the list, not a copy: reparenting a child inside a foreach over it makes the
    /// enumerator throw.
    /// </summary>
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Walks up to the root, so one inactive ancestor makes the whole branch inactive. A detached
    /// node is never active, whatever its own flag says.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && InScene && (_parent == null || _parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        // Only a change of the effective state is reported. Under an inactive parent the flag is
        // stored silently and takes effect once the parent is switched on.
        if (wasActive != isActive) Runtime?.OnActiveChanged(this, isActive);
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z in degrees; positive turns counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix3x2 WorldMatrix { get { UpdateWorld(); return _world; } }

    public Vector3 Position
    {
        get { UpdateWorld(); return new Vector3(_world.Translation, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            var p = _parent.InverseTransformPoint(new Vector2(value.X, value.Y));
            // Depth is purely additive, untouched by the parent's scale or rotation: world z 5
            // under a parent at z 2 is stored as 3.
            LocalPosition = new Vector3(p, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        // Angles are summed without wrapping, so 350 under a parent at 20 reads 370.
        get { UpdateWorld(); return _worldRotation; }
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring skew (as lossy as it sounds).</summary>
    public Vector2 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // A matrix with a zero scale on either axis has no inverse; the result is then the local
        // origin, and setting Position under such a parent lands there too.
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    /// <summary>Turns the node by <paramref name="degrees"/> about its own z axis.</summary>
    public void Rotate(float degrees) => LocalRotation += degrees;

    private void MarkDirty()
    {
        // Stopping here is sound because the descendants of a stale node are already stale. It
        // also keeps repeated setter calls cheap, since the subtree is walked once per recompute.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Row-vector order: scale, then rotate, then translate. With scale 2, rotation 90 and
        // translation (5, 0), the point (1, 0) goes to (2, 0), (0, 2) and finally (5, 2).
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldZ = _parent.Position.Z + _localPosition.Z;
            _worldRotation = _parent.Rotation + _localRotation;
            var ps = _parent.LossyScale;
            _lossyScale = new Vector2(ps.X * _localScale.X, ps.Y * _localScale.Y);
        }
        _worldDirty = false;
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (null: to the scene root).</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Runs before anything is changed, so a refused move leaves the tree intact. The walk
        // starts at the new parent itself, which also rejects parenting a node to itself.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant.");

        Vector3 worldPos = default; float worldRot = 0; Vector2 worldScale = default;
        // World values and the active state must be read before relinking, because both are
        // derived through the old parent.
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        bool wasActive = ActiveInHierarchy;
        var oldRuntime = Runtime;
        if (_parent != null) _parent._children.Remove(this);
        else oldRuntime?.RemoveRoot(this);

        _parent = parent;
        if (parent != null) parent._children.Add(this);

        // A null parent keeps the current runtime: a scene node becomes a root, while a detached
        // one stays detached.
        var newRuntime = parent != null ? parent.Runtime : oldRuntime;
        if (parent == null && oldRuntime != null) oldRuntime.AddRootInternal(this);

        if (keepWorld)
        {
            if (parent == null)
            {
                // Fields are written directly, skipping the setters; MarkDirtyForce below
                // invalidates the caches once for all of them.
                _localPosition = worldPos; _localRotation = worldRot;
                _localScale = new Vector3(worldScale, _localScale.Z);
            }
            else
            {
                var p = parent.InverseTransformPoint(new Vector2(worldPos.X, worldPos.Y));
                _localPosition = new Vector3(p, worldPos.Z - parent.Position.Z);
                _localRotation = worldRot - parent.Rotation;
                var ps = parent.LossyScale;
                // World scale 6 under a parent scale of 2 gives local 3. A parent axis of 0 would
                // divide by zero, so that axis becomes 0.
                _localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y, _localScale.Z);
            }
        }
        MarkDirtyForce();

        if (newRuntime != oldRuntime)
        {
            if (newRuntime != null) newRuntime.Attach(this);
            else oldRuntime?.Detach(this, wasActive);
        }
        else if (newRuntime != null && wasActive != ActiveInHierarchy)
        {
            // Same runtime, but the move crossed between an active and an inactive branch.
            newRuntime.OnActiveChanged(this, ActiveInHierarchy);
        }
        newRuntime?.MarkHierarchyChanged();
    }

    private void MarkDirtyForce()
    {
        // Clearing the flag first gets past MarkDirty's early return, so the children are visited
        // even if this node was already stale.
        _worldDirty = false;
        MarkDirty();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index counts positions after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping to Count lets int.MaxValue mean last.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        Runtime?.MarkHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary><see cref="FindChild"/> for a child the scene guarantees: finding nothing is a warning.</summary>
    public Node? FindChildRequired(string path)
    {
        var n = FindChild(path);
        if (n == null) Log.Warn($"No node {path} under {Path}");
        return n;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names; finds inactive nodes too.</summary>
    public Node? FindChild(string path)
    {
        // Each segment takes the first living child with that exact name and never backtracks, so
        // a later sibling of the same name is not searched.
        Node? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Node? next = null;
            foreach (var c in current._children)
                if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        // Parents come before their children. The copy lets a caller reparent or remove children
        // while enumerating.
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // A component has one owner for good as far as this method goes; Node is set before the
        // runtime is told, so callbacks can use it.
        if (component.Node != null) throw new InvalidOperationException("Component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        Runtime?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Matches subclasses and interfaces too, and the earliest added component wins.
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in SelfAndDescendants())
        {
            if (!includeInactive && n != this && !n.ActiveSelf) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);
    /// <summary>
    /// Cuts one side of the link only: the child's _parent stays set until ClearParentInternal, and
    /// neither call marks transforms stale or notifies the runtime.
    /// </summary>
    internal void RemoveChildInternal(Node child) => _children.Remove(child);
    internal void ClearParentInternal() => _parent = null;

    public override string ToString() => Path;
}
