using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>
/// Grows a piece of the interface (a pop-up, a corner of buttons, the room's bar at the top) by
/// the player's interface size, about a point of the screen it keeps, and no further than keeps it
/// on the screen. The room itself never grows: its things keep their places.
/// </summary>
public sealed class UiScale : Component
{
    /// <summary>
    /// The screen area a grown piece stays inside, in canvas pixels (centre origin, y up): the
    /// canvas less a margin, and less the strip at the top where the banner shows.
    /// </summary>
    public static readonly Vector2 AreaMin = new(-632, -354), AreaMax = new(632, 306);

    /// <summary>The point it grows from, in its parent's space (which for the game's pieces is the canvas's).</summary>
    public Vector2 About;
    /// <summary>What it covers at 100 %, in its parent's space; the scale stops where that would leave the area.</summary>
    public Vector2 Min, Max;
    /// <summary>What it covers, asked at each change when it can move (a pop-up's card); else <see cref="Min"/> and <see cref="Max"/>.</summary>
    public Func<(Vector2 Min, Vector2 Max)>? Covers;
    /// <summary>Where it may reach; the screen less the banner's strip unless set (a corner kept clear of what lies below it).</summary>
    public Vector2 AreaLow = AreaMin, AreaHigh = AreaMax;
    /// <summary>How far it moves for the whole step from 100 % to 150 % (room made for grown neighbours), in its parent's space.</summary>
    public Vector2 ShiftAt150;
    /// <summary>Called with the scale wanted before the screen's limit is taken (a layout that fits itself to it).</summary>
    public Action<float>? Fitting;
    /// <summary>The scale the piece wants, before the screen's limit (the player's size unless set).</summary>
    public Func<float>? Wanted;

    private Vector3 _home;
    private bool _homeKnown;
    private static readonly List<UiScale> All = [];

    static UiScale() => RunStatics.Register(All.Clear);

    /// <summary>The scale it has now.</summary>
    public float Applied { get; private set; } = 1f;

    /// <summary>Makes <paramref name="node"/> grow about <paramref name="about"/>, covering <paramref name="min"/> to <paramref name="max"/> at 100 %.</summary>
    public static UiScale On(Node node, Vector2 about, Vector2 min, Vector2 max)
    {
        var s = node.AddComponent<UiScale>();
        s.About = about;
        s.Min = min;
        s.Max = max;
        return s;
    }

    protected override void Awake()
    {
        All.Add(this);
        Apply();
    }

    protected override void OnDestroy() => All.Remove(this);


    /// <summary>Every piece of the interface takes the player's size now (called when it changes).</summary>
    public static void ApplyAll()
    {
        foreach (var s in All.ToArray())
            if (!s.IsDestroyed) s.Apply();
    }

    /// <summary>The largest scale up to <paramref name="wanted"/> that keeps every corner of the piece inside the area.</summary>
    public float Limit(float wanted)
    {
        var (min, max) = Covers?.Invoke() ?? (Min, Max);
        float s = wanted;
        s = MathF.Min(s, Axis(min.X, max.X, About.X, AreaLow.X, AreaHigh.X));
        s = MathF.Min(s, Axis(min.Y, max.Y, About.Y, AreaLow.Y, AreaHigh.Y));
        return MathF.Max(1f, s);
    }

    private static float Axis(float min, float max, float about, float lo, float hi)
    {
        float s = float.MaxValue;
        foreach (var c in new[] { min, max })
        {
            float d = c - about;
            if (d > 1e-3f) s = MathF.Min(s, (hi - about) / d);
            else if (d < -1e-3f) s = MathF.Min(s, (lo - about) / d);
        }
        return s;
    }

    public void Apply()
    {
        if (!_homeKnown)
        {
            _home = Node.LocalPosition;
            _homeKnown = true;
        }
        float factor = PlayOptions.InterfaceFactor;
        float wanted = Wanted?.Invoke() ?? factor;
        // A layout that fits itself to the size first, so that it may take all of it.
        Fitting?.Invoke(wanted);
        float s = Limit(wanted);
        Applied = s;
        Node.LocalScale = new Vector3(s, s, 1f);
        var home = new Vector2(_home.X, _home.Y);
        var at = About + (home - About) * s + ShiftAt150 * ((factor - 1f) / 0.5f);
        Node.LocalPosition = new Vector3(at, _home.Z);
    }
}
