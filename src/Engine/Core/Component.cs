using System.Collections;

namespace TidyRooms.Engine;

/// <summary>
/// Behaviour attached to a node. The runtime calls, in this order over a component's life:
/// <see cref="Awake"/> when it first becomes active in the scene, <see cref="OnEnable"/>,
/// <see cref="Start"/> once before its first <see cref="Update"/>, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;
    public string Name => Node.Name;
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Destroyed { get; set; }
    public bool IsDestroyed => Destroyed;

    protected static Runtime Rt => Runtime.Current;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Node is { ActiveInHierarchy: true };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether this component type overrides Update/LateUpdate; lets the runtime skip the rest.</summary>
    internal virtual bool WantsUpdate => true;

    // ---- timed routines --------------------------------------------------------------------

    /// <summary>Starts a routine; its first step runs at once. Not stoppable by name.</summary>
    public Routine StartRoutine(IEnumerator routine) => Rt.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method called <paramref name="methodName"/> (stoppable by that name).</summary>
    public Routine? StartRoutine(string methodName, object? arg = null)
    {
        var e = NamedCalls.InvokeRoutineMethod(this, methodName, arg);
        return e == null ? null : Rt.Routines.Start(this, e, methodName);
    }

    public void StopRoutine(string methodName) => Rt.Routines.StopByName(this, methodName);
    public void StopRoutine(Routine? routine) { if (routine != null) Rt.Routines.Stop(routine); }
    public void StopAllRoutines() => Rt.Routines.StopAll(this);

    // ---- named calls -----------------------------------------------------------------------

    /// <summary>Calls <paramref name="methodName"/> on this component after <paramref name="delay"/> seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        CheckOwn(methodName, "Invoke");
        Rt.Invokes.Add(this, methodName, delay, -1f);
    }

    public void InvokeRepeating(string methodName, float firstDelay, float interval)
    {
        CheckOwn(methodName, "InvokeRepeating");
        Rt.Invokes.Add(this, methodName, firstDelay, interval);
    }

    private void CheckOwn(string methodName, string what)
    {
        if (!NamedCalls.Has(this, methodName)) Log.Warn($"{what} on {GetType().Name} names {methodName}, which it does not have");
    }

    public void CancelInvoke(string methodName) => Rt.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Rt.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Rt.Invokes.IsPending(this, methodName);

    /// <summary>Calls <paramref name="methodName"/> on every component of this node that has it.</summary>
    public void SendMessage(string methodName, object? arg = null) => NamedCalls.Send(Node, methodName, arg);

    // ---- conveniences ----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
}
