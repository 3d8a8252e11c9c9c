using System.Numerics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Animation;

public enum AnimProperty
{
    /// <summary>x, y of the local position.</summary>
    Position,
    /// <summary>x, y of the local scale.</summary>
    Scale,
    /// <summary>z rotation in degrees (x).</summary>
    Rotation,
    /// <summary>Alpha (x) of the node's sprite renderer, UI image or label, or UI group.</summary>
    Alpha,
    /// <summary>RGBA of the node's sprite renderer, UI image or label.</summary>
    Color,
    /// <summary>Active flag: x ≥ 0.5 is active. Steps, never blends.</summary>
    Active,
    /// <summary>x, y of the UI anchored position.</summary>
    AnchoredPosition,
}

/// <summary>Easing curves; <see cref="Easing"/> computes them.</summary>
public enum Ease { Linear, InOut, Out, In, Step, OutCubic, OutBack, OutElastic, Punch, Shake, Swing, Sway, Pulse }

public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.InOut)
{
    public static Keyframe At(float t, float x, Ease ease = Ease.InOut) => new(t, new Vector4(x, 0, 0, 0), ease);
    public static Keyframe At(float t, float x, float y, Ease ease = Ease.InOut) => new(t, new Vector4(x, y, 0, 0), ease);
}

/// <summary>Keyframes of one property of one node, found by a path below the animator's node ("" is the node itself).</summary>
public sealed class Track(string path, AnimProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public AnimProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;

    public Vector4 Sample(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Vector4.Zero;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1]; var b = k[i];
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1f : (t - a.Time) / span;
            u = Easing.Apply(b.Ease, u);
            if (Property == AnimProperty.Active) u = u >= 1f ? 1f : 0f;
            return Vector4.Lerp(a.Value, b.Value, u);
        }
        return k[^1].Value;
    }
}

/// <summary>A named call at a time of a clip, sent to the animator's node.</summary>
public readonly record struct AnimEvent(float Time, string Function, object? Argument = null);

public sealed class AnimClip(string name, float length, bool loop = false)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    /// <summary>
    /// A looping flourish nobody needs to see (a pulse, a bob): it rests on its first pose after
    /// <see cref="Animator.DecorationsRestAfter"/> seconds without input, until input comes, and
    /// never plays with <see cref="Animator.HoldDecorations"/>.
    /// </summary>
    public bool Decorative { get; init; }
    public List<Track> Tracks { get; } = [];
    public List<AnimEvent> Events { get; } = [];

    public AnimClip Add(Track t) { Tracks.Add(t); return this; }
    public AnimClip Add(string path, AnimProperty p, params Keyframe[] keys) { Tracks.Add(new Track(path, p, keys)); return this; }
    public AnimClip On(float time, string function, object? arg = null) { Events.Add(new AnimEvent(time, function, arg)); return this; }
}

public enum ConditionKind { Trigger, IfTrue, IfFalse }

/// <summary>Moves from one state (or any state, "*") to another when its condition holds.</summary>
public sealed record Transition(string From, string To, string? Parameter, ConditionKind Kind = ConditionKind.Trigger, bool AtEnd = false);

/// <summary>States, parameters and transitions; shared by animators of the same kind.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimClip> States { get; } = new(StringComparer.Ordinal);
    public List<Transition> Transitions { get; } = [];
    public string DefaultState { get; set; } = "";

    public AnimatorController State(AnimClip clip, bool isDefault = false)
    {
        States[clip.Name] = clip;
        if (isDefault || DefaultState.Length == 0) DefaultState = clip.Name;
        return this;
    }

    /// <summary>From → To when the trigger is set.</summary>
    public AnimatorController OnTrigger(string from, string to, string trigger)
    {
        Transitions.Add(new Transition(from, to, trigger));
        return this;
    }

    public AnimatorController OnBool(string from, string to, string parameter, bool value)
    {
        Transitions.Add(new Transition(from, to, parameter, value ? ConditionKind.IfTrue : ConditionKind.IfFalse));
        return this;
    }

    /// <summary>From → To when From's clip has played to its end.</summary>
    public AnimatorController AtEnd(string from, string to)
    {
        Transitions.Add(new Transition(from, to, null, AtEnd: true));
        return this;
    }

    /// <summary>Whether a transition names this trigger or boolean: the names an animator of this controller may be given.</summary>
    public bool HasParameter(string name)
    {
        foreach (var t in Transitions)
            if (t.Parameter == name) return true;
        return false;
    }
}

/// <summary>
/// Plays the states of a controller on its node's subtree. Triggers stay set until a transition
/// uses them or they are reset. Updated once a frame after routines (see <see cref="Runtime"/>).
/// Re-enabling the node starts again from the default state.
/// </summary>
public sealed class Animator : Component
{
    private static readonly List<Animator> All = [];
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Node?> _targets = new(StringComparer.Ordinal);
    private AnimClip? _clip;
    private float _time;
    private bool _applied;

    public AnimatorController? Controller { get; set; }
    public float Speed { get; set; } = 1f;
    public string CurrentState => _clip?.Name ?? "";
    public float StateTime => _time;

    internal override bool WantsUpdate => false;

    protected internal override void OnEnable()
    {
        if (!All.Contains(this)) All.Add(this);
        _triggers.Clear();
        _applied = false;
        if (Controller != null && Controller.States.TryGetValue(Controller.DefaultState, out var c)) Enter(c);
    }

    protected internal override void Start()
    {
        // Every event names an operation of this node; by the first frame all its components are on.
        if (Controller == null) return;
        foreach (var clip in Controller.States.Values)
            foreach (var e in clip.Events)
                NamedCalls.CheckBound(Node, e.Function, $"Animation event of {clip.Name}");
    }

    protected internal override void OnDisable() => All.Remove(this);
    protected internal override void OnDestroy() => All.Remove(this);

    public void SetTrigger(string name) { Check(name); _triggers.Add(name); }
    public void ResetTrigger(string name) { Check(name); _triggers.Remove(name); }
    public bool IsTriggerSet(string name) { Check(name); return _triggers.Contains(name); }
    public void SetBool(string name, bool value) { Check(name); _bools[name] = value; }
    public bool GetBool(string name) { Check(name); return _bools.TryGetValue(name, out var v) && v; }

    private HashSet<string>? _unknown;

    // A misspelt parameter would be set and never read: said once per name, where it is set.
    private void Check(string name)
    {
        if (Controller == null || Controller.HasParameter(name)) return;
        if (!(_unknown ??= new HashSet<string>(StringComparer.Ordinal)).Add(name)) return;
        Log.Warn($"Animator on {Node.Path} has no parameter {name}");
    }

    /// <summary>Jumps to a state and plays it from its start.</summary>
    public void Play(string state)
    {
        if (Controller != null && Controller.States.TryGetValue(state, out var clip)) Enter(clip);
        else Log.Warn($"Animator on {Node.Path} has no state {state}");
    }

    /// <summary>Length in seconds of the state now playing.</summary>
    public float CurrentStateLength => _clip == null ? 0f : _clip.Length / MathF.Max(1e-4f, MathF.Abs(Speed));

    private void Enter(AnimClip clip)
    {
        _clip = clip;
        _time = 0f;
        _applied = false;
    }

    internal static void UpdateAll(Runtime rt, float dt)
    {
        if (All.Count == 0) return;
        // Copy-free walk by index: an event may enable or disable animators.
        for (int i = 0; i < All.Count; i++)
        {
            var a = All[i];
            if (a.Node.Runtime != rt || !a.IsActiveAndEnabled) continue;
            try { a.Tick(rt, dt); }
            catch (Exception ex) { Log.Error($"Animator on {a.Node.Path} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void Tick(Runtime rt, float dt)
    {
        if (Controller == null) return;
        EvaluateTransitions();
        if (_clip == null) return;

        float prev = _time;
        bool first = !_applied;
        float len = _clip.Length;
        if (_clip.Decorative && _clip.Loop && (HoldDecorations || (rt.SecondsWithoutInput >= DecorationsRestAfter && _time <= 0f)))
        {
            // Resting on the first pose: a still screen draws nothing.
            _time = 0f;
            Apply(_clip, 0f);
            _applied = true;
            return;
        }
        _time += dt * Speed;
        if (_clip.Loop && len > 0f && _time >= len)
        {
            if (_clip.Decorative && rt.SecondsWithoutInput >= DecorationsRestAfter)
            {
                // The cycle is done and nobody is there: rest from here.
                FireEvents(prev, len, first);
                _time = 0f;
                Apply(_clip, 0f);
                _applied = true;
                return;
            }
            FireEvents(prev, len, first);
            _time %= len;
            prev = 0f; first = true;
        }
        else if (!_clip.Loop && _time > len) _time = len;
        Apply(_clip, _time);
        _applied = true;
        var clipNow = _clip;
        FireEvents(prev, _time, first);
        if (clipNow == _clip && !_clip.Loop && _time >= len) EvaluateEndTransitions();
    }

    private void FireEvents(float from, float to, bool includeStart)
    {
        var clip = _clip!;
        foreach (var e in clip.Events)
        {
            bool hit = includeStart ? e.Time >= from && e.Time <= to : e.Time > from && e.Time <= to;
            if (!hit) continue;
            NamedCalls.Send(Node, e.Function, e.Argument);
            if (_clip != clip) return; // the event switched state
        }
    }

    private void EvaluateTransitions()
    {
        foreach (var t in Controller!.Transitions)
        {
            if (t.AtEnd) continue;
            if (t.From != "*" && t.From != CurrentState) continue;
            if (t.Parameter == null) continue;
            bool ok = t.Kind switch
            {
                ConditionKind.Trigger => _triggers.Contains(t.Parameter),
                ConditionKind.IfTrue => GetBool(t.Parameter),
                _ => !GetBool(t.Parameter),
            };
            if (!ok) continue;
            if (t.Kind != ConditionKind.Trigger && t.To == CurrentState) continue;
            if (t.Kind == ConditionKind.Trigger) _triggers.Remove(t.Parameter);
            if (Controller.States.TryGetValue(t.To, out var clip)) Enter(clip);
            return;
        }
    }

    private void EvaluateEndTransitions()
    {
        foreach (var t in Controller!.Transitions)
        {
            if (!t.AtEnd || t.From != CurrentState) continue;
            if (Controller.States.TryGetValue(t.To, out var clip)) Enter(clip);
            return;
        }
    }

    private Node? Target(string path)
    {
        if (path.Length == 0) return Node;
        if (!_targets.TryGetValue(path, out var n) || n == null || n.IsDestroyed)
        {
            n = Node.FindChild(path);
            _targets[path] = n;
        }
        return n;
    }

    /// <summary>No pulsing: looping scale tracks hold the node at its rest scale (reduced motion).</summary>
    public static bool HoldLoopingScale { get; set; }

    /// <summary>Decorative loops do not play at all (reduced motion).</summary>
    public static bool HoldDecorations { get; set; }

    /// <summary>Seconds without input after which decorative loops finish their cycle and rest.</summary>
    public const double DecorationsRestAfter = 8.0;

    private void Apply(AnimClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            var node = Target(track.Path);
            if (node == null) continue;
            var v = HoldLoopingScale && clip.Loop && track.Property == AnimProperty.Scale ? Vector4.One : track.Sample(t);
            switch (track.Property)
            {
                case AnimProperty.Position:
                    node.LocalPosition = new Vector3(v.X, v.Y, node.LocalPosition.Z); break;
                case AnimProperty.Scale:
                    node.LocalScale = new Vector3(v.X, v.Y, node.LocalScale.Z); break;
                case AnimProperty.Rotation:
                    node.LocalRotation = v.X; break;
                case AnimProperty.Active:
                    node.SetActive(v.X >= 0.5f); break;
                case AnimProperty.AnchoredPosition:
                    if (node.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case AnimProperty.Alpha:
                    SetAlpha(node, v.X); break;
                case AnimProperty.Color:
                    SetColor(node, new Color(v.X, v.Y, v.Z, v.W)); break;
            }
        }
    }

    // Index loops: a foreach over the read-only list would allocate an enumerator every frame.
    private static void SetAlpha(Node node, float a)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UIGroup g: g.Alpha = a; return;
                case SpriteRenderer sr: sr.Color = sr.Color.WithAlpha(a); return;
                case Graphic gr: gr.Color = gr.Color.WithAlpha(a); return;
            }
        }
    }

    private static void SetColor(Node node, Color col)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer sr: sr.Color = col; return;
                case Graphic gr: gr.Color = col; return;
            }
        }
    }
}
