using System.Numerics;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;

namespace TidyRooms.Engine;

public enum FramePhase { Idle, Start, Input, Update, Routines, Animation, LateUpdate, Draw, EndOfFrame, Cleanup }

/// <summary>
/// Owns the main loop's state: the scene's nodes, time, routines, named calls and scene switches.
///
/// One frame runs these phases, in this order:
///  1. Start: <see cref="Component.Start"/> of every component that has not started yet.
///  2. Input: queued pointer and key events, each routed at once (down, up, click, drag, exit).
///  3. Update: <see cref="Component.Update"/> of every active, enabled component.
///  4. Routines: routines waiting for the next frame or for time resume; then due named calls.
///  5. Animation: animators advance and fire their events.
///  6. LateUpdate: <see cref="Component.LateUpdate"/>.
///  7. Draw: the host builds and draws the draw list.
///  8. EndOfFrame: routines waiting for the end of the frame resume.
///  9. Cleanup: pending destroys take effect, then a requested scene switch.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is running.");
    public static bool HasCurrent => _current != null;

    private readonly List<Node> _roots = [];
    private readonly List<Component> _components = [];
    // The same components, to tell in constant time whether one is registered: a scene of a
    // thousand components registered one by one against the list alone took milliseconds.
    private readonly HashSet<Component> _registered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _toStart = [];
    private readonly List<Node> _toDestroy = [];
    private readonly Dictionary<string, Action<Runtime>> _scenes = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private int _pendingSceneDelay;
    private bool _componentsDirty;
    private long _hierarchyVersion;

    public Runtime(IPlatform? platform = null, IAudioOutput? audio = null, ResourceLoader? resources = null)
    {
        Platform = platform ?? new NullPlatform();
        Audio = audio ?? new NullAudioOutput();
        Resources = resources ?? new ResourceLoader(null);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Pointer = new PointerSystem(this);
        Camera = new Camera2D();
        MakeCurrent();
    }

    public void MakeCurrent() => _current = this;

    public IPlatform Platform { get; }
    public IAudioOutput Audio { get; }
    public ResourceLoader Resources { get; }
    public Camera2D Camera { get; }
    public PointerSystem Pointer { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Game time in seconds at the start of the current frame; it stands still while time is held.</summary>
    public double Time { get; private set; }
    /// <summary>Game time of this frame: 0 while time is held.</summary>
    public float DeltaTime { get; private set; } = 1f / 60f;
    /// <summary>Time that always runs (what shows over a held game uses it).</summary>
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; } = 1f / 60f;

    private readonly HashSet<object> _timeHolds = [];
    private static readonly object BackgroundHold = new();

    /// <summary>Stops game time until every holder has let go (something covers the game).</summary>
    public void HoldTime(object by) => _timeHolds.Add(by);
    public void ReleaseTime(object by) => _timeHolds.Remove(by);
    public bool TimeHeld => _timeHolds.Count > 0;
    /// <summary>The application is in the background (its window lost focus).</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Unscaled seconds since the last frame with input (pointer, keys, wheel), or since the first frame.</summary>
    public double SecondsWithoutInput => UnscaledTime - _lastInputTime;
    private double _lastInputTime;
    public long FrameCount { get; private set; }
    public FramePhase Phase { get; private set; }

    /// <summary>Size of the play area in pixels (the letterboxed 16:9 viewport).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The mouse pointer's look, set by the game; the window shows it.</summary>
    public Input.CursorKind Cursor { get; set; }
    /// <summary>
    /// The drawing of each pointer look by sprite path. The arrow's is used only while
    /// <see cref="CursorScale"/> is above 1; at 1 the desktop's own arrow shows.
    /// </summary>
    public Dictionary<Input.CursorKind, string> CursorArt { get; } = [];
    /// <summary>How much larger than the desktop's usual pointer the game draws its pointer (the player's interface size).</summary>
    public float CursorScale { get; set; } = 1f;

    /// <summary>Off-screen pictures of the scene, when the host can draw them.</summary>
    public ISceneCapture? SceneCapture { get; set; }

    /// <summary>The host's rasteriser, when there is one: the splash warms the art cache through it.</summary>
    public ISpriteWarmer? SpriteWarmer { get; set; }

    /// <summary>Raised with true when the window loses focus and false when it gets it back.</summary>
    public event Action<bool>? ApplicationPause;
    /// <summary>Raised once when the game is about to quit.</summary>
    public event Action? ApplicationQuit;
    /// <summary>Raised at the very end of every frame, after destroys and scene switches.</summary>
    public event Action? FrameEnded;

    /// <summary>As a phone app in the background, a paused game's time stands still until it resumes.</summary>
    public void NotifyPause(bool paused)
    {
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        if (paused) HoldTime(BackgroundHold); else ReleaseTime(BackgroundHold);
        ApplicationPause?.Invoke(paused);
    }

    public void NotifyQuit() => ApplicationQuit?.Invoke();

    public string ActiveSceneName { get; private set; } = "";
    /// <summary>Raised right after a scene's nodes are created and awake, before any of their Start.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<Node> Roots => _roots;
    public int ActiveRoutineCount => Routines.Count;
    /// <summary>Changes whenever a node joins, leaves, moves in or turns on or off in the scene: a cache of its shape is good while it stays the same.</summary>
    public long HierarchyVersion => _hierarchyVersion;
    internal void MarkHierarchyChanged() => _hierarchyVersion++;

    // ---- scene graph -----------------------------------------------------------------------

    /// <summary>Adds a detached node (and its subtree) to the running scene as a root.</summary>
    public Node AddToScene(Node node)
    {
        if (node.Parent != null) throw new InvalidOperationException("Only root nodes can be added to the scene.");
        if (node.InScene) return node;
        _roots.Add(node);
        Attach(node);
        MarkHierarchyChanged();
        return node;
    }

    internal void AddRootInternal(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal void Attach(Node root)
    {
        foreach (var n in root.SelfAndDescendants()) n.Runtime = this;
        foreach (var n in root.SelfAndDescendants())
            foreach (var c in n.Components) Register(c);
        if (root.ActiveInHierarchy) Activate(root);
    }

    internal void Detach(Node root, bool wasActive)
    {
        if (wasActive) Deactivate(root);
        foreach (var n in root.SelfAndDescendants()) n.Runtime = null;
    }

    private void Register(Component c)
    {
        if (!_registered.Add(c)) return;
        _components.Add(c);
    }

    internal void OnComponentAdded(Component c)
    {
        Register(c);
        if (c.Node.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", c.Awake);
        }
        if (c.Enabled && !c.EnabledCalled && c.Node.ActiveInHierarchy && !c.Destroyed)
        {
            c.EnabledCalled = true;
            Guard(c, "OnEnable", c.OnEnable);
            if (!c.Started) _toStart.Add(c);
        }
    }

    private void Activate(Node node)
    {
        // Awake for the whole subtree first, so siblings can find each other in OnEnable.
        foreach (var n in node.SelfAndDescendants())
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n.Components.ToArray())
                if (!c.Awoken && !c.Destroyed) { c.Awoken = true; Guard(c, "Awake", c.Awake); }
        }
        foreach (var n in node.SelfAndDescendants())
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n.Components.ToArray()) Wake(c);
        }
    }

    private void Deactivate(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
        {
            Routines.StopAllOn(n);
            foreach (var c in n.Components.ToArray())
            {
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    Guard(c, "OnDisable", c.OnDisable);
                }
            }
        }
    }

    internal void OnActiveChanged(Node node, bool active)
    {
        if (active) Activate(node);
        else
        {
            // Only the part of the subtree that was active goes inactive.
            DeactivateActivePart(node);
        }
        MarkHierarchyChanged();
    }

    private void DeactivateActivePart(Node node)
    {
        Routines.StopAllOn(node);
        foreach (var c in node.Components.ToArray())
        {
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Guard(c, "OnDisable", c.OnDisable);
            }
        }
        foreach (var child in node.Children.ToArray())
            if (child.ActiveSelf) DeactivateActivePart(child);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Node.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, "OnDisable", c.OnDisable);
        }
    }

    /// <summary>Destroys the node at the end of the frame; its routines end now.</summary>
    public void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed || node.PendingDestroy) return;
        node.PendingDestroy = true;
        _toDestroy.Add(node);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        if (c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
        Guard(c, "OnDestroy", c.OnDestroy);
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        c.Node.RemoveComponentInternal(c);
        _componentsDirty = true;
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        bool wasActive = node.ActiveInHierarchy;
        foreach (var n in node.SelfAndDescendants())
        {
            Routines.StopAllOn(n);
            Invokes.CancelAllOn(n);
            foreach (var c in n.Components)
            {
                if (c.Destroyed) continue;
                if (wasActive && c.EnabledCalled) { c.EnabledCalled = false; Guard(c, "OnDisable", c.OnDisable); }
                c.Destroyed = true;
                if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
            }
        }
        foreach (var n in node.SelfAndDescendants())
        {
            n.IsDestroyed = true;
            n.Runtime = null;
        }
        if (node.Parent != null) { node.Parent.RemoveChildInternal(node); node.ClearParentInternal(); }
        else _roots.Remove(node);
        _componentsDirty = true;
        MarkHierarchyChanged();
    }

    /// <summary>Marks a root node to survive scene loads.</summary>
    public void KeepOnLoad(Node node)
    {
        var root = node;
        while (root.Parent != null) root = root.Parent;
        root.KeepOnLoad = true;
    }

    // ---- lookups ---------------------------------------------------------------------------

    /// <summary>First active node with this name; a "/" path matches consecutive ancestors.</summary>
    public Node? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        string[]? parts = nameOrPath.Contains('/') ? nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries) : null;
        foreach (var root in _roots)
        {
            var found = FindIn(root, nameOrPath, parts);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// <see cref="Find"/> for a node the scene guarantees: finding nothing is a warning (a broken
    /// path or a builder that forgot the node), not a quiet skip.
    /// </summary>
    public Node? FindRequired(string nameOrPath)
    {
        var n = Find(nameOrPath);
        if (n == null) Log.Warn($"No node {nameOrPath} in scene {ActiveSceneName}");
        return n;
    }

    private static Node? FindIn(Node node, string name, string[]? parts)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        if (parts == null ? node.Name == name : MatchesPath(node, parts)) return node;
        foreach (var c in node.Children)
        {
            var f = FindIn(c, name, parts);
            if (f != null) return f;
        }
        return null;
    }

    private static bool MatchesPath(Node node, string[] parts)
    {
        var n = node;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (n == null || n.Name != parts[i]) return false;
            n = n.Parent;
        }
        return true;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var n in AllNodes())
            if (n.Tag == tag && n.ActiveInHierarchy) return n;
        return null;
    }

    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var n in AllNodes())
            if (n.Tag == tag && n.ActiveInHierarchy) list.Add(n);
        return list;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.Node.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Every node in the scene, depth first in child order, including inactive ones.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in _roots.ToArray())
            foreach (var n in r.SelfAndDescendants())
                yield return n;
    }

    // ---- scenes ----------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Runtime> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Switches to the scene at the end of this frame. Throws for an unknown scene.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been added to the game.");
        _pendingScene = name;
        _pendingSceneDelay = 0;
    }

    /// <summary>Switches to the scene a couple of frames from now; the game keeps running meanwhile.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        LoadScene(name);
        _pendingSceneDelay = 2;
        return new SceneLoadOperation(this, name);
    }

    internal bool IsLoading(string name) => _pendingScene == name;

    /// <summary>When the last scene load began (<see cref="System.Diagnostics.Stopwatch"/> ticks): the old scene's last frame has done its work.</summary>
    public long SceneLoadStartedAt { get; private set; }

    /// <summary>Builds a scene immediately (used for the first scene and by tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it has not been added to the game.");
        SceneLoadStartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var root in _roots.ToArray())
            if (!root.KeepOnLoad) DestroyNow(root);
        // The new scene registers its components against the live ones only.
        DropDestroyedComponents();
        ActiveSceneName = name;
        build(this);
        Log.Line("Scene loaded: " + name);
        SceneLoaded?.Invoke(name);
        MarkHierarchyChanged();
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame. <paramref name="draw"/> is called in the draw phase.</summary>
    public void RunFrame(float deltaTime, InputFrame? input = null, Action? draw = null)
    {
        MakeCurrent();
        UnscaledDeltaTime = deltaTime;
        DeltaTime = TimeHeld ? 0f : deltaTime;
        FrameCount++;
        if (FrameCount > 1) { Time += DeltaTime; UnscaledTime += deltaTime; }

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Input;
        if (input != null)
        {
            if (input.Any) _lastInputTime = UnscaledTime;
            Pointer.Process(input);
        }

        Phase = FramePhase.Update;
        ForEachComponent(static c => c.Update());

        Phase = FramePhase.Routines;
        Routines.RunTimed();
        Invokes.RunDue();

        Phase = FramePhase.Animation;
        Animation.Animator.UpdateAll(this, DeltaTime);

        Phase = FramePhase.LateUpdate;
        ForEachComponent(static c => c.LateUpdate());

        Phase = FramePhase.Draw;
        draw?.Invoke();

        Phase = FramePhase.EndOfFrame;
        Routines.RunEndOfFrame();

        Phase = FramePhase.Cleanup;
        for (int i = 0; i < _toDestroy.Count; i++) DestroyNow(_toDestroy[i]);
        _toDestroy.Clear();
        DropDestroyedComponents();
        if (_pendingScene != null)
        {
            if (_pendingSceneDelay > 0) _pendingSceneDelay--;
            else
            {
                var name = _pendingScene;
                _pendingScene = null;
                LoadSceneNow(name);
            }
        }
        FrameEnded?.Invoke();
        Phase = FramePhase.Idle;
    }

    private void DropDestroyedComponents()
    {
        if (!_componentsDirty) return;
        _components.RemoveAll(static c => c.Destroyed);
        _registered.RemoveWhere(static c => c.Destroyed);
        _componentsDirty = false;
    }

    private void RunStarts()
    {
        // Components woken during a Start start in this same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
        _toStart.RemoveAll(static c => c.Started || c.Destroyed);
    }

    private readonly List<Component> _iter = [];

    private void ForEachComponent(Action<Component> call)
    {
        _iter.Clear();
        _iter.AddRange(_components);
        for (int i = 0; i < _iter.Count; i++)
        {
            var c = _iter[i];
            if (!c.Started || !c.WantsUpdate || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception ex) { LogFailure(c, ex); }
        }
        _iter.Clear();
    }

    private static void Guard(Component c, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { LogFailure(c, ex, what); }
    }

    private static void LogFailure(Component c, Exception ex, string what = "Update")
    {
        Log.Error($"{c.GetType().Name}.{what} on {c.Node.Path} failed: {ex.GetType().Name}: {ex.Message}");
    }

    // ---- conversions -----------------------------------------------------------------------

    /// <summary>Screen pixel (origin bottom left of the play area) to world point at a depth in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) => Camera.ScreenToWorld(screen, ScreenWidth, ScreenHeight);
    public Vector2 WorldToScreen(Vector3 world) => Camera.WorldToScreen(world, ScreenWidth, ScreenHeight);
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation(Runtime rt, string scene)
{
    public string Scene { get; } = scene;
    public bool IsDone => rt.ActiveSceneName == Scene && !rt.IsLoading(Scene);
    public float Progress => IsDone ? 1f : 0.5f;
}
