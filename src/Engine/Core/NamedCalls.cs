using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TidyRooms.Engine;

/// <summary>Calls operations by name, the way scenes bind buttons, animation events and messages.</summary>
public static class NamedCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    private static MethodInfo? Find(Type type, string name, int argCount)
    {
        return Cache.GetOrAdd((type, name, argCount), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3) return m;
            }
            return null;
        });
    }

    private static readonly ConcurrentDictionary<string, byte> MayGoUnanswered = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> WarnedUnanswered = new(StringComparer.Ordinal);

    /// <summary>Names sent to whoever may answer: no receiver is then normal and not reported.</summary>
    public static void AllowUnanswered(IEnumerable<string> names)
    {
        foreach (var n in names) MayGoUnanswered.TryAdd(n, 0);
    }

    /// <summary>
    /// Calls <paramref name="name"/> on every component of <paramref name="node"/> that has it.
    /// A receiver that throws is logged and the others still run. An active node where nobody
    /// answers logs a warning, once per name, unless the name may go unanswered.
    /// </summary>
    public static void Send(Node? node, string name, object? arg = null)
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        var comps = node.Components;
        bool answered = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            answered |= Call(c, name, arg);
        }
        if (!answered && !MayGoUnanswered.ContainsKey(name) && (Log.ThrowOnWarning || WarnedUnanswered.TryAdd(name, 0)))
            Log.Warn($"Nobody on {node.Path} answers {name}");
    }

    /// <summary>Whether this component has an operation of that name.</summary>
    public static bool Has(Component c, string name) => Find(c.GetType(), name, 0) != null || Find(c.GetType(), name, 1) != null;

    /// <summary>Whether some component of <paramref name="node"/> has an operation of that name.</summary>
    public static bool HasReceiver(Node node, string name)
    {
        foreach (var c in node.Components)
        {
            var t = c.GetType();
            if (Find(t, name, 0) != null || Find(t, name, 1) != null) return true;
        }
        return false;
    }

    /// <summary>
    /// Checks a name where it is bound (a button, an animation event, a delayed call): a warning
    /// now, rather than silence at the first click.
    /// </summary>
    public static void CheckBound(Node target, string name, string what)
    {
        if (!HasReceiver(target, name)) Log.Warn($"{what} on {target.Path} names {name}, which nothing on it has");
    }

    /// <summary>Calls one component's operation by name; false when it has none.</summary>
    public static bool Call(Component c, string name, object? arg)
    {
        var type = c.GetType();
        MethodInfo? m = arg != null ? Find(type, name, 1) ?? Find(type, name, 0) : Find(type, name, 0) ?? Find(type, name, 1);
        if (m == null) return false;
        try
        {
            var ps = m.GetParameters();
            object? result = ps.Length == 0 ? m.Invoke(c, null) : m.Invoke(c, [Convert(arg, ps[0].ParameterType)]);
            // An operation that is a routine is started as one, as the engine would do for a message.
            if (result is IEnumerator e && c.Node.ActiveInHierarchy) c.StartRoutine(e);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Error($"{c.GetType().Name}.{name} on {c.Node.Path} failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
        return true;
    }

    internal static IEnumerator? InvokeRoutineMethod(Component c, string name, object? arg)
    {
        var type = c.GetType();
        var m = arg != null ? Find(type, name, 1) : Find(type, name, 0) ?? Find(type, name, 1);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Warn($"No routine {name} on {type.Name}");
            return null;
        }
        var ps = m.GetParameters();
        return (IEnumerator?)(ps.Length == 0 ? m.Invoke(c, null) : m.Invoke(c, [Convert(arg, ps[0].ParameterType)]));
    }

    private static object? Convert(object? arg, Type target)
    {
        if (arg == null)
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(arg)) return arg;
        if (target == typeof(string)) return arg.ToString();
        return System.Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Delayed and repeating named calls on one component.</summary>
internal sealed class InvokeScheduler(Runtime rt)
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public double Due;
        public float Interval; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _scratch = [];

    public void Add(Component c, string name, float delay, float interval)
    {
        _entries.Add(new Entry { Target = c, Name = name, Due = rt.Time + Math.Max(0, delay), Interval = interval });
    }

    public void Cancel(Component c, string? name)
    {
        foreach (var e in _entries)
            if (e.Target == c && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public void CancelAllOn(Node node)
    {
        foreach (var e in _entries)
            if (e.Target.Node == node) e.Cancelled = true;
    }

    public bool IsPending(Component c, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == c && e.Name == name) return true;
        return false;
    }

    public void RunDue()
    {
        _scratch.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= rt.Time + 1e-9) _scratch.Add(e);
        // Earliest first, so a call due sooner is not overtaken by one registered before it.
        _scratch.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _scratch)
        {
            if (e.Cancelled) continue;
            if (e.Target.Destroyed) { e.Cancelled = true; continue; }
            if (e.Interval >= 0) e.Due += Math.Max(e.Interval, 1e-4);
            else e.Cancelled = true;
            if (e.Target.Node.ActiveInHierarchy) NamedCalls.Call(e.Target, e.Name, null);
        }
        _scratch.Clear();
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
