/*
 * Builds the daily-reward panel as a tree of nodes and defines the clips that animate it. Build
 * lays the dimmed backdrop, body, day cards, coin count and collect button under one root, puts
 * DailyRewards on that root and hands it the coin label. A press on the button runs through a
 * listener into that component. The clips address nodes by name (Dim, AnimationHolder, Highlight),
 * so renaming one of them means changing the builder and the clips together.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;
using TidyRooms.Util;

namespace TidyRooms.Scenes;

/// <summary>
/// The daily-reward panel: six day cards, the coin count and a collect button. It stays hidden
/// unless its component finds a new day; the component looks its parts up by name.
/// </summary>
public static class DailyRewardPanel
{
    /// <summary>
    /// Children are placed from the centre, so y runs from -260 to 260. The header and ribbon are
    /// computed from this size, but the message, cards, coins and button use fixed offsets and must
    /// be moved by hand if it changes.
    /// </summary>
    public static readonly Vector2 Size = new(940, 520);
    /// <summary>A day not reached yet: its picture is greyed out until it is marked.</summary>
    public static readonly Color Unreached = new(0.62f, 0.6f, 0.6f, 0.55f);
    /// <summary>A day of this streak already collected: a muted card, its picture in faded colour, and a check.</summary>
    public static readonly Color Collected = Color.Hex("#d8d0c4"), CollectedPicture = Color.White.WithAlpha(0.6f);
    /// <summary>
    /// Measured from the card's centre. The position equals that of the card's picture, so the
    /// check lies over the picture instead of at the corner where DayCard first puts it.
    /// </summary>
    public static readonly Vector2 CollectedCheckAt = new(0, -2), CollectedCheckSize = new(60, 60);

    /// <summary>
    /// CardGap runs from centre to centre, not edge to edge: 146 - 132 leaves 14 pixels between
    /// neighbouring cards.
    /// </summary>
    private const float CardWidth = 132, CardHeight = 172, CardGap = 146;

    public static Node Build(Node popUps, Node camera)
    {
        // The Scenes prefix is needed because inside this class the plain name Build means the
        // method below, not the helper class.
        var panel = Scenes.Build.Fill(popUps, DailyRewards.PanelName);
        panel.AddComponent<UIGroup>();
        panel.AddComponent<Animator>().Controller = DailyRewardAnimations.Panel;
        var rewards = panel.AddComponent<DailyRewards>();

        var dim = Scenes.Build.Fill(panel, "Dim");
        var dimImg = dim.AddComponent<UIImage>();
        dimImg.Color = Color.Hex("#2b211b9c");
        dimImg.RaycastTarget = true; // the screen below waits while the panel is up

        // The body hangs from this holder and the dim does not, so the arrival's scaling and drop
        // move the panel while the backdrop stays still.
        var holder = Scenes.Build.Rect(panel, "AnimationHolder", Vector2.Zero, Size);
        // The upper bound is raised because the ribbon stands out of the body: its centre is at y
        // 256 and its height 76, so it reaches 294 against the body's 260.
        UiScale.On(panel, Vector2.Zero, -Size / 2, Size / 2 + new Vector2(0, PopUps.RibbonAbove));
        var body = Scenes.Build.Panel(holder, "Body", Vector2.Zero, Size).Node;
        var header = Scenes.Build.Rect(body, "HeaderHolder", new Vector2(0, Size.Y / 2 - 4), new Vector2(Size.X * 0.6f, 76));
        Scenes.Build.Panel(header, "Ribbon", Vector2.Zero, new Vector2(Size.X * 0.6f, 76), "UI/PillPink");
        var title = Scenes.Build.Label(header, "TextHeader", Say.Text("Daily.Title"), new Vector2(0, 4), new Vector2(Size.X * 0.56f, 66), 38, Scenes.Build.Ink);
        title.ShadowColor = Color.White.WithAlpha(0.45f);
        PopUps.Text(body, "TextMessage", Say.Text("Daily.Text"), 160, 800, 26);

        var days = Scenes.Build.Rect(body, "DaysHolder", new Vector2(0, 40), new Vector2(CardGap * 6, CardHeight));
        // Subtracting 3.5 centres six cards on the holder: day 1 lands at -2.5 × 146 = -365 and
        // day 6 at 365.
        for (int day = 1; day <= 6; day++)
            DayCard(days, day, new Vector2((day - 3.5f) * CardGap, 0));

        var coins = Scenes.Build.Rect(body, "CoinsHolder", new Vector2(0, -110), new Vector2(300, 72));
        Scenes.Build.Panel(coins, "BG", Vector2.Zero, new Vector2(300, 72)).BorderScale = 0.8f;
        Scenes.Build.Image(coins, "Coin", new Vector2(-108, 0), new Vector2(58, 58), "UI/Coin").PreserveAspect = true;
        var count = Scenes.Build.Rect(coins, "AnimationHolder", new Vector2(24, 0), new Vector2(210, 64));
        var text = Scenes.Build.Label(count, "Text", Say.Figure(0), new Vector2(0, 2), new Vector2(210, 64), 40);
        // The component gets this label directly, and it reads 0 until something sets another
        // figure.
        rewards.moneyText = text;

        var collect = Scenes.Build.TextButton(body, "btnCollect", Say.Text("Daily.Collect"), new Vector2(0, -200), new Vector2(260, 86), camera, nameof(MenuScreen.ClickSound), fontSize: 36);
        collect.AddListener(() =>
        {
            // LevelReward is read only after Collect has run, so the test below sees whatever
            // value Collect leaves.
            rewards.Collect();
            // The sixth day counts nothing, so nothing else would send the panel away.
            if (DailyRewards.LevelReward == 6) rewards.HideAfterSixtDay();
        });

        // Not among the menu manager's pop-ups: those start switched off, and this one must be
        // on when its component looks for its days.
        return panel;
    }

    /// <summary>
    /// Builds one card in its not-yet-reached look: glow and check switched off, picture tinted
    /// with Unreached. The node is named "Day" plus the number, from Day1 to Day6.
    /// </summary>
    private static void DayCard(Node parent, int day, Vector2 pos)
    {
        var card = Scenes.Build.Rect(parent, "Day" + day, pos, new Vector2(CardWidth, CardHeight));
        card.AddComponent<Animator>().Controller = DailyRewardAnimations.Day;

        // Larger than the card so that it shows around it: 25 pixels at each side, 26 at the top
        // and 14 at the bottom, the difference coming from the 6 pixel lift.
        var glow = Scenes.Build.Image(card, "Highlight", new Vector2(0, 6), new Vector2(CardWidth + 50, CardHeight + 40), "UI/Glow");
        glow.Node.SetActive(false);
        var bg = Scenes.Build.Panel(card, "BG", Vector2.Zero, new Vector2(CardWidth, CardHeight));
        bg.BorderScale = 0.7f;
        if (day == 6) bg.Color = Color.Hex("#ffe7a6"); // the streak's last day stands out
        Scenes.Build.Label(card, "Title", Say.Text("Daily.Day", ("day", day)), new Vector2(0, 56), new Vector2(CardWidth - 10, 40), 26);
        var img = Scenes.Build.Image(card, "Image", new Vector2(0, -2), new Vector2(72, 72), day == 6 ? "UI/Gift" : "UI/Coin");
        img.PreserveAspect = true;
        img.Color = Unreached;
        // At the card's corner, clear of its title in every language.
        var check = Scenes.Build.Image(card, "Check", new Vector2(CardWidth / 2 - 6, CardHeight / 2 - 2), new Vector2(40, 40), "UI/IconCheck");
        check.PreserveAspect = true;
        check.Node.SetActive(false);
        // The amounts are indexed by the day number itself, so entries 1 to 5 must exist. Day 6
        // shows words instead and never reads the table; its smaller font makes room for them.
        var caption = day == 6 ? Say.Text("Daily.TopStreak") : Say.Figure(DailyRewards.DailyRewardAmount[day]);
        Scenes.Build.Label(card, "Amount", caption, new Vector2(0, -58), new Vector2(CardWidth - 10, 36), day == 6 ? 20 : 26, Scenes.Build.Ink);
    }
}

/// <summary>The panel's arrival and departure, and the pulse of the day reached.</summary>
public static class DailyRewardAnimations
{
    /// <summary>
    /// An empty path means the panel's own node. Hidden fades that node to 0 but deactivates only
    /// its two children, leaving the root that carries the animator on. Only the arrival clip
    /// activates them again, so Shown has to be reached through it. Arrival overshoots, scaling
    /// 0.6, 1.06, 0.98, then 1, while dropping 90 pixels, and leads on to Shown; departure ends in
    /// Hidden.
    /// </summary>
    public static readonly AnimatorController Panel = new AnimatorController()
        .State(new AnimClip("Hidden", 0.1f, loop: true)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 0))
            .Add("Dim", AnimProperty.Active, Keyframe.At(0, 0))
            .Add("AnimationHolder", AnimProperty.Active, Keyframe.At(0, 0)), isDefault: true)
        .State(new AnimClip(DailyRewards.ArrivalState, 0.55f)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 0), Keyframe.At(0.2f, 1, Ease.Out))
            .Add("Dim", AnimProperty.Active, Keyframe.At(0, 1))
            .Add("AnimationHolder", AnimProperty.Active, Keyframe.At(0, 1))
            .Add("AnimationHolder", AnimProperty.Scale,
                Keyframe.At(0, 0.6f, 0.6f), Keyframe.At(0.28f, 1.06f, 1.06f, Ease.Out), Keyframe.At(0.42f, 0.98f, 0.98f), Keyframe.At(0.55f, 1, 1))
            .Add("AnimationHolder", AnimProperty.AnchoredPosition, Keyframe.At(0, 0, 90), Keyframe.At(0.3f, 0, 0, Ease.Out)))
        .State(new AnimClip("Shown", 0.1f, loop: true)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 1))
            .Add("AnimationHolder", AnimProperty.Scale, Keyframe.At(0, 1, 1)))
        .State(new AnimClip(DailyRewards.DepartingState, 0.35f)
            .Add("", AnimProperty.Alpha, Keyframe.At(0, 1), Keyframe.At(0.35f, 0, Ease.In))
            .Add("AnimationHolder", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.1f, 1.04f, 1.04f), Keyframe.At(0.35f, 0.7f, 0.7f, Ease.In)))
        .AtEnd(DailyRewards.ArrivalState, "Shown")
        .AtEnd(DailyRewards.DepartingState, "Hidden");

    /// <summary>
    /// The pulse starts and ends on the same scale and glow values, so the 1.2 second loop has no
    /// visible jump. No end transition is set, so it repeats until another state is played; Idle
    /// puts the scale back to 1 and turns the glow off.
    /// </summary>
    public static readonly AnimatorController Day = new AnimatorController()
        .State(new AnimClip("Idle", 0.1f, loop: true)
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1))
            .Add("Highlight", AnimProperty.Active, Keyframe.At(0, 0)), isDefault: true)
        .State(new AnimClip(DailyRewards.DayState, 1.2f, loop: true) { Decorative = true }
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.6f, 1.1f, 1.1f), Keyframe.At(1.2f, 1, 1))
            .Add("Highlight", AnimProperty.Active, Keyframe.At(0, 1))
            .Add("Highlight", AnimProperty.Alpha, Keyframe.At(0, 0.55f), Keyframe.At(0.6f, 1), Keyframe.At(1.2f, 0.55f)));
}
