using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.State;

namespace TidyRooms.Room.Feel;

/// <summary>Stars for a tidied room, from the time left on its clock; the best result per room is kept.</summary>
public static class StarRating
{
    /// <summary>
    /// The one rule for stars: the least share of the room's full countdown (300 − 15 × room
    /// seconds) that must be left for each number of stars, best first. A room finished in the
    /// extra minute of a rewarded video gets <see cref="ExtraMinuteStars"/>.
    /// </summary>
    public static readonly (int Stars, float ShareLeft)[] Table = [(3, 0.5f), (2, 0.25f), (1, 0f)];
    public const int ExtraMinuteStars = 1;

    /// <summary>The stars of the room finished last, for its pop-up.</summary>
    public static int Last { get; private set; }

    public static string Key(int room) => "BestStars" + room;

    public static int For(int room, int timeLeft, bool inExtraMinute)
    {
        if (inExtraMinute) return ExtraMinuteStars;
        float full = GameData.LevelTime(room);
        foreach (var (stars, share) in Table)
            if (timeLeft >= share * full) return stars;
        return Table[^1].Stars;
    }

    /// <summary>The best stars ever earned in a room; 0 before it was first tidied.</summary>
    public static int Best(int room) => Math.Clamp(Prefs.GetInt(Key(room), 0), 0, 3);

    /// <summary>Rates the room just tidied, keeps it when it beats the best, and returns it. Relaxed rooms get none.</summary>
    public static int Record(int room, int timeLeft, bool inExtraMinute)
    {
        Last = PlayOptions.Relaxed ? 0 : For(room, timeLeft, inExtraMinute);
        if (Last > Best(room))
        {
            Prefs.SetInt(Key(room), Last);
            Prefs.Save();
        }
        return Last;
    }

    static StarRating() => RunStatics.Register(ResetForTests);

    public static void ResetForTests() => Last = 0;
}

/// <summary>
/// A row of three stars, full up to a count: the last room's stars on its pop-up (shown one by one
/// as the pop-up opens), or a room's best on the map.
/// </summary>
public sealed class StarRow : Component
{
    /// <summary>0: the room just finished; 1 to the last room: that room's best.</summary>
    public int room;
    public UIImage[] stars = [];
    /// <summary>A burst of rays behind each star of a pop-up, as it pops in; none on the map.</summary>
    public UIImage[] rays = [];
    public Engine.Rendering.Sprite? full, empty;

    public const float StarDelay = 0.3f, StarStep = 0.18f, RaysTime = 1.5f;

    public int Shown { get; private set; }

    protected override void OnEnable()
    {
        Shown = room == 0 ? StarRating.Last : StarRating.Best(room);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Sprite = i < Shown ? full : empty;
            // A relaxed room has no clock and so no stars to show.
            stars[i].Enabled = room != 0 || Shown > 0;
            float delay = StarDelay + StarStep * i;
            if (room == 0 && i < Shown && RoomFeel.On && !PlayOptions.ReducedMotion)
                Tween.On(stars[i].Node, TweenProperty.VisualScale).Play(0f, 1f, 0.35f, Ease.OutBack, 2.6f, delay: delay);
            if (i < rays.Length) ShowRays(rays[i].Node, i < Shown && RoomFeel.On, delay);
        }
    }

    /// <summary>
    /// Rays burst out behind a star as it pops in, turn a little and fade; with reduced motion a
    /// still glow only fades.
    /// </summary>
    private static void ShowRays(Node r, bool on, float delay)
    {
        var v = Visual.Of(r);
        if (!on) { v.Alpha = 0f; return; }
        if (PlayOptions.ReducedMotion)
        {
            v.Scale = Vector2.One;
            v.Rotation = 0f;
            Tween.On(r, TweenProperty.VisualAlpha).Play(0.8f, 0f, RaysTime, Ease.In, delay: delay);
            return;
        }
        Tween.On(r, TweenProperty.VisualScale).Play(0f, 1f, 0.45f, Ease.OutBack, 2.2f, delay: delay);
        Tween.On(r, TweenProperty.VisualRotation).Play(0f, -50f, RaysTime, Ease.Out, delay: delay);
        Tween.On(r, TweenProperty.VisualAlpha).Play(1f, 0f, RaysTime - 0.5f, Ease.In, delay: delay + 0.5f);
    }

    public static StarRow Build(Node parent, string name, Vector2 pos, float size, float gap, int room)
    {
        var holder = Scenes.Build.Rect(parent, name, pos, new Vector2(size * 3 + gap * 2, size));
        var row = holder.AddComponent<StarRow>();
        row.room = room;
        row.full = Scenes.Build.Sprite("UI/StarFull");
        row.empty = Scenes.Build.Sprite("UI/StarEmpty");
        row.stars = new UIImage[3];
        row.rays = room == 0 ? new UIImage[3] : [];
        for (int i = 0; i < 3; i++)
        {
            // The middle star of a pop-up sits a little higher, like a podium.
            float lift = room == 0 && i == 1 ? size * 0.18f : 0f;
            // Made before its star, so it is drawn behind it.
            if (room == 0)
            {
                row.rays[i] = Scenes.Build.Image(holder, "Rays" + (i + 1), new Vector2((i - 1) * (size + gap), lift), new Vector2(size * 2.1f, size * 2.1f), "UI/StarRays");
                Visual.Of(row.rays[i].Node).Alpha = 0f;
            }
            row.stars[i] = Scenes.Build.Image(holder, "Star" + (i + 1), new Vector2((i - 1) * (size + gap), lift), new Vector2(size, size), "UI/StarEmpty");
            row.stars[i].PreserveAspect = true;
        }
        return row;
    }
}
