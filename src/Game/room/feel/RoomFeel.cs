using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room.Feel;

/// <summary>
/// The room's flourishes: lifts, squashes, pops, shakes, particles, fades and the counter roll.
/// Everything here is drawing only. It touches <see cref="Visual"/> state, tweens and particles
/// of its own; it never moves a node, changes a colour the logic reads, or delays a call.
/// The items, tools and room call in through the hooks below; without an instance (flourishes
/// off) the hooks are skipped and the room plays exactly the same.
/// </summary>
public sealed class RoomFeel : Component
{
    /// <summary>Off for the "flourishes off" runs of tests and the benchmark.</summary>
    public static bool On = true;
    private static RoomFeel? _instance;
    /// <summary>The running room's flourishes; none when they are off or the room is gone.</summary>
    public static RoomFeel? Instance =>
        _instance is { IsDestroyed: false } f && f.Node.InScene && Runtime.HasCurrent && Runtime.Current == f._runtime ? f : null;
    private Runtime? _runtime;

    public const float LiftScale = 1.08f;
    /// <summary>The sorting layer of puffs, gleams and ghosts: above the room and its hint overlay, below the HUD.</summary>
    public const string Layer = "FEEL";

    /// <summary>The player asked for less motion: no shaking, swinging or pulsing, fewer particles.</summary>
    private static bool Calm => PlayOptions.ReducedMotion;
    public const float CounterRollTime = 0.25f;
    public const float HintFadeTime = 0.2f;

    // Set by the builder.
    public RoomScene? room;
    public Node? trash, trashLid;
    public Node? tasksPanel;
    public UILabel? rollOld;
    public ParticleEmitter[] puffs = [];
    public ParticleEmitter[] sparkles = [];
    public ParticleEmitter[] rings = [];
    public ParticleEmitter? dust, crumbs, bubbles;
    public ParticleEmitter[] confetti = [];
    /// <summary>The top edge's emitter, which also lets a little more fall for a moment after the burst.</summary>
    public ParticleEmitter? confettiTop;
    public Node[] gleams = [];
    public Node[] ghosts = [];
    public Node? tapMark;
    public Node? crossMark;
    /// <summary>Shows where a carried thing would go; drawn just under what is carried.</summary>
    public SpriteRenderer? dropOutline;
    /// <summary>Soft glows under the dirt a carried tool would clean, a few at once.</summary>
    public SpriteRenderer[] dirtGlows = [];

    private int _nextPuff, _nextSparkle, _nextRing, _nextGleam, _nextGhost;
    private string _shownCount = "";
    private bool _celebrated;
    private CleaningTool? _workingTool;
    private ParticleEmitter? _workingEmitter;

    private struct Fade
    {
        public Item Item;
        public SpriteRenderer Renderer;
        public Visual Visual;
        public float LastAlpha, Step;
        public double LastStepAt;
        public bool Clean;
        /// <summary>A drawer: world distance its drawing slides up to close; 0 for a plain fade.</summary>
        public float SlideUp;
        /// <summary>Dropping into the bin: drawn solid until the logic's last step.</summary>
        public bool Solid;
    }
    private readonly Fade[] _fades = new Fade[24];
    private int _fadeCount;

    protected override void Awake() { _instance = this; _runtime = Rt; }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Forgets a room left behind by a test that never unloaded it.</summary>
    static RoomFeel() => RunStatics.Register(ResetForTests);

    public static void ResetForTests() { _instance = null; On = true; }

    protected override void Start()
    {
        _shownCount = room?.txtCompletedTasks?.Text ?? "";
    }

    // ---- hooks from the items --------------------------------------------------------------

    /// <summary>A drag began on an item that can be carried: it lifts towards the player.</summary>
    public void PickedUp(Item item)
    {
        _carried = item;
        var n = item.Node;
        Tween.On(n, TweenProperty.VisualScale).Play(1f, LiftScale, 0.14f, Ease.OutBack, 2.2f);
        Tween.On(n, TweenProperty.VisualShadow).Play(0f, 0.55f, 0.14f, Ease.Out);
    }

    /// <summary>Let go: the lift settles back down.</summary>
    public void Released(Item item)
    {
        var n = item.Node;
        var v = Visual.Of(n);
        Tween.On(n, TweenProperty.VisualScale).Play(v.Scale.X, 1f, 0.16f, Ease.Out);
        Tween.On(n, TweenProperty.VisualShadow).Play(v.ShadowAlpha, 0f, 0.16f, Ease.Out);
    }

    /// <summary>A refused drop (or time out): the drawing shakes its head while it slides home.</summary>
    public void MovingBack(Item item)
    {
        Released(item);
        if (Calm) return;
        Tween.On(item.Node, TweenProperty.VisualRotation).Play(0f, 9f, 0.38f, Ease.Shake);
        Tween.On(item.Node, TweenProperty.VisualOffsetX).Play(0f, 0.09f, 0.38f, Ease.Shake);
    }

    /// <summary>
    /// A drop was refused: a container that is already closed shakes its door; anywhere else (and
    /// there too with reduced motion, where the door only lights up) a small cross shows where the
    /// thing was let go.
    /// </summary>
    internal void Refused(Item item, Vector3 droppedAt, Item.DropVerdict why)
    {
        if (why == Item.DropVerdict.HolderGone && Rt.Find(ItemsData.BTemplateName(item.itemHolder)) is { } closed)
        {
            ShakeDoor(closed);
            // Without its rattle the door would only light up: the cross says it instead.
            if (!Calm) return;
        }
        Cross(droppedAt);
    }

    /// <summary>A tool let go where it cleans nothing: the cross where it was let go.</summary>
    public void ToolRefused(CleaningTool tool) => Cross(tool.Node.Position);

    public const float CrossTime = 0.9f;

    private void Cross(Vector3 at)
    {
        if (crossMark == null) return;
        crossMark.Position = new Vector3(at.X, at.Y, 0);
        if (!Calm) Tween.On(crossMark, TweenProperty.VisualScale).Play(0.5f, 1f, 0.2f, Ease.OutBack, 2.4f);
        else Visual.Of(crossMark).Scale = Vector2.One;
        Tween.On(crossMark, TweenProperty.VisualAlpha).Play(1f, 0f, 0.3f, Ease.In, delay: CrossTime - 0.3f);
    }

    /// <summary>A closed container rattles: it will not open again for this.</summary>
    private void ShakeDoor(Node door)
    {
        var v = Visual.Of(door);
        v.BrightColor = new Color(1f, 0.85f, 0.7f);
        Tween.On(door, TweenProperty.VisualBrightness).Play(0f, 0.45f, 0.5f, Ease.Punch);
        if (Calm) return;
        Tween.On(door, TweenProperty.VisualOffsetX).Play(0f, 0.07f, 0.45f, Ease.Shake);
        Tween.On(door, TweenProperty.VisualRotation).Play(0f, 2.5f, 0.45f, Ease.Shake);
    }

    public const float SquashAmount = 0.14f, SquashTime = 0.32f;

    /// <summary>
    /// A thing landed on its place (moved there, or swapped for its tidy version as it landed):
    /// it squashes wide and settles, and a small ring of sparkles goes out where it touches down.
    /// </summary>
    public void Placed(Item item, Node placed, Vector3 cameFrom, bool swapped)
    {
        if (swapped) Swapped(item, placed);
        else
        {
            var v = Visual.Of(placed);
            Tween.On(placed, TweenProperty.VisualScale).Play(v.Scale.X, 1f, 0.12f, Ease.Out);
            Tween.On(placed, TweenProperty.VisualShadow).Play(v.ShadowAlpha, 0f, 0.12f, Ease.Out);
            if (!Calm)
            {
                // A touch past its place along the way it came, and back.
                var dir = new Vector2(placed.Position.X - cameFrom.X, placed.Position.Y - cameFrom.Y);
                if (dir.LengthSquared() > 1e-6f) dir = Vector2.Normalize(dir) * 0.09f;
                Tween.On(placed, TweenProperty.VisualOffsetX).Play(0f, dir.X, 0.3f, Ease.Punch);
                Tween.On(placed, TweenProperty.VisualOffsetY).Play(0f, dir.Y, 0.3f, Ease.Punch);
            }
        }
        if (!Calm) Tween.On(placed, TweenProperty.VisualSquash).Play(0f, SquashAmount, SquashTime, Ease.Punch);
        Burst(rings, ref _nextRing, ContactPoint(placed), 14);
    }

    /// <summary>Where a placed drawing touches down: the middle of its lowest edge (its own place when it is too small to see).</summary>
    public static Vector3 ContactPoint(Node placed)
    {
        var p = placed.Position;
        if (placed.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite }) return p;
        // The visible part of the drawing once it has been drawn, else its whole box.
        var (min, max) = sprite.DrawnRect ?? sprite.LocalRect;
        var m = placed.WorldMatrix;
        float low = float.MaxValue, left = float.MaxValue, right = float.MinValue;
        foreach (var c in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
        {
            var w = Vector2.Transform(c, m);
            low = MathF.Min(low, w.Y); left = MathF.Min(left, w.X); right = MathF.Max(right, w.X);
        }
        if (right - left < 0.05f) return p;
        return new Vector3((left + right) * 0.5f, low, p.Z);
    }

    /// <summary>The messy drawing became the tidy one: the tidy one pops in out of a puff while the old one fades.</summary>
    public void Swapped(Item from, Node tidy)
    {
        Ghost(from);
        if (!Calm) Tween.On(tidy, TweenProperty.VisualScale).Play(0.82f, 1f, 0.32f, Ease.OutBack, 3.2f);
        Burst(puffs, ref _nextPuff, tidy.Position, 10);
        Burst(sparkles, ref _nextSparkle, tidy.Position, 6);
    }

    /// <summary>A tap-only thing was dragged: it wiggles and shows a tap mark, which says "tap me".</summary>
    public void TapOnlyDragged(Item item)
    {
        if (!Calm) Tween.On(item.Node, TweenProperty.VisualRotation).Play(0f, 7f, 0.42f, Ease.Shake);
        if (tapMark == null) return;
        var p = item.Node.Position;
        tapMark.Position = new Vector3(p.X + 0.25f, p.Y - 0.15f, 0);
        tapMark.SetActive(true);
        Tween.On(tapMark, TweenProperty.VisualAlpha).Play(1f, 0f, 0.35f, Ease.In, delay: 0.7f);
        Tween.On(tapMark, TweenProperty.VisualScale).Play(0.7f, 1.25f, 0.25f, Ease.OutBack);
    }

    /// <summary>A container was tapped before everything is in: what is still missing glows and bounces for a moment (with reduced motion a cross on the container stands for the bounce).</summary>
    public void ContainerTooEarly(Item container)
    {
        // Without the missing things' bounce only their light would say it: the cross on the container says no.
        if (Calm) Cross(container.Node.Position);
        var missing = new List<string>();
        foreach (var dep in Item.SplitDropEmpty(container.DepnedentItemsList))
            if (!container.Holds(dep)) missing.Add(dep);
        foreach (var node in Rt.AllNodes())
        {
            if (!node.ActiveInHierarchy || node.Name.StartsWith("HLP_", StringComparison.Ordinal)) continue;
            if (node.GetComponent<Item>() is not { Enabled: true, bTaskCompleted: false } it || it == container) continue;
            if (!missing.Contains(node.Name) && !missing.Contains(ItemsData.BTemplateName(node.Name))) continue;
            var v = Visual.Of(node);
            v.BrightColor = new Color(1f, 0.92f, 0.55f);
            Tween.On(node, TweenProperty.VisualBrightness).Play(0f, 0.9f, 1.2f, Ease.Punch);
            if (!Calm) Tween.On(node, TweenProperty.VisualScale).Play(1f, 1.1f, 0.5f, Ease.Punch);
        }
    }

    /// <summary>A tap-to-straighten turn ended: the picture swings past upright and settles.</summary>
    public void Turned(Item item, float turnedBy)
    {
        float amp = MathF.Sign(turnedBy) * MathF.Min(MathF.Abs(turnedBy) * 0.9f, 14f);
        if (amp == 0f) amp = 6f;
        if (Calm) return;
        Tween.On(item.Node, TweenProperty.VisualRotation).Play(0f, amp, 0.8f, Ease.Swing);
    }

    /// <summary>An item started fading in its 0.05 s steps; the drawing is smoothed between the steps.</summary>
    public void Fading(Item item, float step)
    {
        if (_fadeCount >= _fades.Length || item.Node.GetComponent<SpriteRenderer>() is not { } r) return;
        var v = Visual.Of(item.Node);
        _fades[_fadeCount++] = new Fade
        {
            Item = item, Renderer = r, Visual = v, LastAlpha = r.Color.A, Step = step,
            LastStepAt = Rt.Time, Clean = item.itemActionType == ItemActionType.clean,
            SlideUp = SlideShut(item.Node, r, v),
            Solid = item == _binning,
        };
    }

    /// <summary>
    /// A drawer whose drawing says how far it slides (data-slide) closes by sliding up into its
    /// furniture instead of fading: whatever passes the drawing's top edge is hidden, and the
    /// drawing stays solid until the fade's last step, when the closed front behind it shows in
    /// its place. Returns the world distance, or 0 for a plain fade.
    /// </summary>
    private float SlideShut(Node node, SpriteRenderer r, Visual v)
    {
        if (r.Sprite is not { } sprite || Rt.Resources.Info(sprite.Path) is not { Slide: > 0f } info) return 0f;
        var (min, max) = sprite.LocalRect;
        var (lo, hi) = SceneWalker.WorldBounds(node.WorldMatrix, min, max);
        v.Clip = true;
        v.ClipMin = new Vector2(float.MinValue, float.MinValue);
        v.ClipMax = new Vector2(float.MaxValue, hi.Y);
        return info.Slide * (hi.Y - lo.Y);
    }

    /// <summary>Something went into the bin: it wobbles and its lid bounces.</summary>
    public void Binned(Item item)
    {
        if (trash == null || Calm)
        {
            Burst(puffs, ref _nextPuff, item.Node.Position, 4);
            return;
        }
        // The lid opens at once, the thing hops over the mouth and drops in, and only then does
        // the lid shut and the bin wobble. All of it inside the logic's 0.2 s fade.
        _binning = item;
        _binnedAt = Rt.Time;
        _binFrom = item.Node.Position;
        _binLid?.Play(0f, 1f, LidTime, Ease.Linear);
        Tween.On(trash, TweenProperty.VisualRotation).Play(0f, 7f, 0.5f, Ease.Shake, delay: BinDrop);
        Tween.On(trash, TweenProperty.VisualSquash).Play(0f, -0.08f, 0.3f, Ease.Punch, delay: BinDrop);
    }

    /// <summary>The thing is in the bin by then; the lid has shut by <see cref="LidTime"/>.</summary>
    public const float BinHop = 0.07f, BinDrop = 0.19f, LidTime = 0.5f;
    private Item? _binning;
    private double _binnedAt;
    private Vector3 _binFrom;
    private bool _binPuffed;
    private Tween? _binLid;

    /// <summary>The bin's lid turns by <see cref="LidAngle"/> through a tween of its own.</summary>
    internal void UseLid(Node lid)
    {
        _binLid = lid.AddComponent<Tween>();
        _binLid.Property = TweenProperty.Custom;
        var v = Visual.Of(lid);
        _binLid.Setter = u => v.Rotation = LidAngle(u * LidTime);
    }

    /// <summary>The lid's turn (degrees, opening up) over its whole move: open at once, held, then shut with a little bounce.</summary>
    public static float LidAngle(float seconds)
    {
        const float open = 38f;
        if (seconds <= 0f) return 0f;
        if (seconds < 0.05f) return open * Easing.Apply(Ease.Out, seconds / 0.05f);
        if (seconds < BinDrop) return open;
        float u = (seconds - BinDrop) / (LidTime - BinDrop);
        return u >= 1f ? 0f : open * (1f - Easing.OutBack(u, 2.4f));
    }

    /// <summary>Where things drop into the bin: the middle of its rim, in world units.</summary>
    private Vector3 BinMouth()
    {
        if (trash?.GetComponent<SpriteRenderer>() is not { Sprite: { } body }) return trash?.Position ?? Vector3.Zero;
        var (min, max) = body.LocalRect;
        // The rim is 34 of the drawing's 124 pixels down from its top.
        var rim = trash.TransformPoint(new Vector2((min.X + max.X) * 0.5f, max.Y - (max.Y - min.Y) * 34f / 124f));
        return new Vector3(rim.X, rim.Y, 0);
    }

    private void UpdateBinning()
    {
        if (_binning == null) return;
        var item = _binning;
        if (item.IsDestroyed) { _binning = null; _binPuffed = false; return; }
        float t = (float)(Rt.Time - _binnedAt);
        var v = Visual.Of(item.Node);
        var mouth = BinMouth();
        // It hops clear over the rim, then drops right through it.
        float half = 0.3f;
        if (item.Node.GetComponent<SpriteRenderer>() is { Sprite: { } sprite })
        {
            var (lo, hi) = sprite.LocalRect;
            half = (hi.Y - lo.Y) * 0.5f * MathF.Abs(item.Node.LossyScale.Y);
        }
        var over = mouth + new Vector3(0, half + 0.12f, 0) - _binFrom;
        var inside = mouth + new Vector3(0, -half - 0.25f, 0) - _binFrom;
        Vector3 d;
        if (t < BinHop) d = over * Easing.Apply(Ease.Out, t / BinHop);
        else d = Vector3.Lerp(over, inside, Easing.Apply(Ease.In, Math.Clamp((t - BinHop) / (BinDrop - BinHop), 0f, 1f)));
        v.Offset = new Vector2(d.X, d.Y);
        v.Scale = new Vector2(1f - 0.25f * Math.Clamp(t / BinDrop, 0f, 1f));
        // Below the rim it is inside the bin.
        v.Clip = true;
        v.ClipMin = new Vector2(float.MinValue, mouth.Y);
        v.ClipMax = new Vector2(float.MaxValue, float.MaxValue);
        if (t >= BinDrop && !_binPuffed)
        {
            _binPuffed = true;
            Burst(puffs, ref _nextPuff, mouth + new Vector3(0, 0.1f, 0), 4);
        }
    }
    // ---- hooks from the tools and the room -------------------------------------------------

    /// <summary>A tool was dropped on its dirt: its own particles follow it while it works.</summary>
    public void ToolCleaning(CleaningTool tool)
    {
        _workingEmitter?.Stop();
        _workingTool = tool;
        _workingEmitter = tool.toolType switch
        {
            ToolType.duster => dust,
            ToolType.brush => crumbs,
            ToolType.sponge => bubbles,
            _ => null,
        };
        if (_workingEmitter == null) return;
        _workingEmitter.Node.Position = WorkPoint(tool);
        _workingEmitter.Play();
    }

    /// <summary>The hint overlay was shown: it fades in, and out again just inside the time it stays up.</summary>
    public void HintShown()
    {
        if (room?.HintBg is not { } hint) return;
        float seconds = 0.02f + 2f + (Tutorial.TutorialPhase == 10 ? 2f : 0f) + (room.bVideoBonusHintActivated ? 3f : 0f);
        var n = hint.Node;
        if (_hintIn == null || _hintOut == null)
        {
            _hintIn = n.AddComponent<Tween>();
            _hintOut = n.AddComponent<Tween>();
            _hintIn.Property = _hintOut.Property = TweenProperty.VisualAlpha;
        }
        // The fade out waits its turn and ends as the overlay is hidden; the fade in is set last so it shows first.
        _hintOut.Play(1f, 0f, HintFadeTime, Ease.In, delay: MathF.Max(HintFadeTime, seconds - HintFadeTime));
        _hintIn.Play(0f, 1f, HintFadeTime, Ease.Out);
        MakeHintOutlines();
    }

    // ---- the hint's outlines of what is left -----------------------------------------------

    /// <summary>The sorting layer of the hint's outlines: just above the hint overlay.</summary>
    public const string HintOutlineLayer = "HintOutline";

    private readonly struct HintOutline(SpriteRenderer hint, SpriteRenderer outline, Node? roomAnchor)
    {
        public readonly SpriteRenderer Hint = hint, Outline = outline;
        public readonly Node? RoomAnchor = roomAnchor;
    }
    private readonly List<HintOutline> _hintOutlines = [];
    private bool _hintOutlinesMade;

    /// <summary>How many hint images are outlined as still to do, in the frame just drawn.</summary>
    public int HintOutlinesShown { get; private set; }

    /// <summary>
    /// Each hint image gets an outline of its own on a layer above the hint overlay; it shows,
    /// at the moments its image shows, while the image's task is still to do.
    /// </summary>
    private void MakeHintOutlines()
    {
        if (_hintOutlinesMade || room == null) return;
        _hintOutlinesMade = true;
        string roomPath = "ImageBG/Room" + RoomScene.selectedRoom + "/";
        foreach (var hint in room.HintSprites)
        {
            if (hint.Sprite is not { IsPlaceholder: false } sprite || hint.Node.IsDestroyed) continue;
            var anchor = hint.Node.Parent;
            while (anchor != null && anchor.Tag != "ANCHOR") anchor = anchor.Parent;
            var n = new Node("HintOutline", hint.Node);
            var sr = n.AddComponent<SpriteRenderer>();
            float perDesignPixel = MathF.Abs(hint.Node.LossyScale.X) / sprite.PixelsPerUnit;
            if (perDesignPixel < 1e-5f) { Rt.Destroy(n); continue; }
            sr.Sprite = sprite.Outline(OutlineWorldWidth / perDesignPixel);
            sr.FlipX = hint.FlipX;
            sr.SortingLayer = HintOutlineLayer;
            sr.SortingOrder = hint.SortingOrder;
            sr.Color = OutlineColour.WithAlpha(0f);
            _hintOutlines.Add(new HintOutline(hint, sr, anchor != null ? Rt.Find(roomPath + anchor.Name) : null));
        }
    }

    /// <summary>The gold of every outline that says "this goes here".</summary>
    public static readonly Color OutlineColour = Color.Hex("#ffd659");

    /// <summary>A hint's place is still to do while nothing is there yet or what is there is a task not yet done.</summary>
    private static bool StillToDo(Node? anchor)
    {
        if (anchor == null) return false;
        if (anchor.ChildCount == 0) return true;
        for (int i = 0; i < anchor.ChildCount; i++)
            if (anchor.GetChild(i).GetComponent<Item>() is { Enabled: true, bTaskCompleted: false }) return true;
        return false;
    }

    private void UpdateHintOutlines()
    {
        if (_hintOutlines.Count == 0) return;
        int shown = 0;
        bool up = room?.HintBg is { } bg && bg.Node.ActiveSelf;
        foreach (var h in _hintOutlines)
        {
            // The same moments as its image: the image's own alpha, times whether it is still to do.
            float a = up && !h.Hint.Node.IsDestroyed && StillToDo(h.RoomAnchor) ? h.Hint.Color.A : 0f;
            if (h.Outline.Color.A != a) h.Outline.Color = OutlineColour.WithAlpha(a);
            if (a > 0f) shown++;
        }
        HintOutlinesShown = shown;
    }

    // ---- idle cues: crooked things sway now and then, and a relaxed room reminds ------------

    /// <summary>Seconds of play between two sways; one thing sways at a time.</summary>
    public const float SwayEvery = 4.5f, SwayTime = 0.7f, SwayDegrees = 4.5f;
    /// <summary>Seconds without a task done before a relaxed room's things still to do shimmer.</summary>
    public const float NudgeAfter = 30f, ShimmerTime = 1.1f;
    private float _swayClock, _quiet;
    private int _nextSwayer, _lastTally = -1;
    private Item? _swayer;
    private Tween? _sway;
    /// <summary>Seconds of play until the next thing waiting for a tap sways.</summary>
    internal float UntilNextSway => SwayEvery - _swayClock;
    private readonly List<Item> _waiting = new(64);

    private List<Item>? _roomItems;

    /// <summary>
    /// The room's tasks, gathered in the room's first frame (the set-up makes them all, and none
    /// comes later), each with the drawing state and tweens the idle cues play, so that a cue in
    /// a steady room allocates nothing.
    /// </summary>
    private List<Item> RoomItems()
    {
        if (_roomItems != null) return _roomItems;
        _roomItems = [];
        foreach (var node in Rt.AllNodes())
        {
            if (node.GetComponent<Item>() is not { Enabled: true } it || node.Name.StartsWith("HLP_", StringComparison.Ordinal)) continue;
            _roomItems.Add(it);
            Visual.Of(node);
            // A tween is a component updated every frame: only what the cues of this room will play.
            if (PlayOptions.Relaxed) Tween.On(node, TweenProperty.VisualBrightness);
            if (it.Kind.Input != ItemInput.Tap) continue;
            Tween.On(node, TweenProperty.VisualRotation);
            // Splits its list of contents once, now.
            it.TapWouldWork();
        }
        return _roomItems;
    }

    /// <summary>The room is being played with nothing in the way: no pause, pop-up, hint or carried thing.</summary>
    private bool Playing => room != null && !RoomScene.bPause && MenuManager.activeMenu == "" && !room.bHintActivated
        && !GameData.bOutOfTime && CleaningTool.activeToolNo == 0 && PickUp.Lifted == null && _carried == null;

    /// <summary>Nothing is sliding, fading, turning or landing: a sway would sway whatever is moving inside it.</summary>
    private static bool AllAtRest => !Item.bCleaning;

    /// <summary>
    /// Things still waiting for a tap (a tilted picture, a container with everything in it) take
    /// turns to sway a little: one short sway every few seconds of play, none with reduced motion.
    /// </summary>
    private void UpdateSway()
    {
        EndSwayOnceTapped();
        if (!Playing || Calm || !AllAtRest) return;
        _swayClock += Rt.DeltaTime;
        if (_swayClock < SwayEvery) return;
        _swayClock = 0f;
        _waiting.Clear();
        foreach (var it in RoomItems())
            if (!it.IsDestroyed && it.Node.ActiveInHierarchy && it.Kind.Input == ItemInput.Tap && it.TapWouldWork()) _waiting.Add(it);
        if (_waiting.Count == 0) return;
        _swayer = _waiting[_nextSwayer++ % _waiting.Count];
        _sway = Tween.On(_swayer.Node, TweenProperty.VisualRotation).Play(0f, SwayDegrees, SwayTime, Ease.Sway);
    }

    /// <summary>
    /// A sway is only a "tap me": once its thing is tapped (it slides shut, swaps or turns) the
    /// sway stops and the drawing is upright again, before the frame is drawn.
    /// </summary>
    private void EndSwayOnceTapped()
    {
        if (_swayer is not { } who || _sway is not { } sway) return;
        if (!sway.IsPlaying || sway.Easing != Ease.Sway) { _swayer = null; _sway = null; return; }
        if (!who.IsDestroyed && !who.Node.IsDestroyed && who.TapWouldWork()) return;
        sway.Stop();
        if (!who.Node.IsDestroyed) Visual.Of(who.Node).Rotation = 0f;
        _swayer = null; _sway = null;
    }

    /// <summary>Relaxed rooms only: after a while with no task done, what is still to do shimmers for a moment.</summary>
    private void UpdateNudge()
    {
        if (room == null || !PlayOptions.Relaxed) return;
        int done = TaskTally.RoomTotal;
        if (done != _lastTally) { _lastTally = done; _quiet = 0f; }
        if (!Playing) return;
        _quiet += Rt.DeltaTime;
        if (_quiet < NudgeAfter) return;
        _quiet = 0f;
        float left = float.MaxValue, right = float.MinValue;
        _waiting.Clear();
        foreach (var it in RoomItems())
        {
            if (it.IsDestroyed || !it.Node.ActiveInHierarchy || !it.Enabled || it.bTaskCompleted || it.Kind.Input == ItemInput.None) continue;
            _waiting.Add(it);
            left = MathF.Min(left, it.Node.Position.X); right = MathF.Max(right, it.Node.Position.X);
        }
        foreach (var it in _waiting)
        {
            // A wave of light from left to right; all at once, and slower, with reduced motion.
            float delay = Calm || right <= left ? 0f : 0.5f * (it.Node.Position.X - left) / (right - left);
            Visual.Of(it.Node).BrightColor = new Color(1f, 0.97f, 0.85f);
            Tween.On(it.Node, TweenProperty.VisualBrightness).Play(0f, 0.32f, Calm ? ShimmerTime * 1.5f : ShimmerTime, Ease.Pulse, delay: delay);
        }
    }

    private Tween? _hintIn, _hintOut;

    // ---- every frame -----------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (_roomItems == null && room != null) RoomItems();
        UpdateBinning();
        UpdateFades();
        UpdateTool();
        UpdateToolCue();
        UpdateDropOutline();
        UpdateCounter();
        UpdateCelebration();
        UpdateHintOutlines();
        UpdateSway();
        UpdateNudge();
    }

    // ---- what a carried thing would do if let go now -----------------------------------------

    public const float CueLight = 0.22f, CueTilt = 10f;
    private const float CueRate = 18f;
    private readonly List<Collider2D> _under = [];
    private readonly List<Visual> _cued = [];
    private readonly List<Visual> _cueFading = [];
    private CleaningTool? _tiltedTool;
    private bool _glowsOn;

    /// <summary>The dirt lit now because the carried tool would clean it if let go.</summary>
    public IReadOnlyList<Visual> CuedDirt => _cued;

    /// <summary>
    /// A carried tool over dirt it cleans: that dirt lights up and the tool leans toward it. It
    /// asks the drop's own test every frame, so the light shows exactly when letting go would clean.
    /// </summary>
    private void UpdateToolCue()
    {
        CleaningTool? tool = null;
        if (CleaningTool.activeToolNo > 0 && room?.ActiveTool is { } holder)
            for (int i = 0; i < holder.ChildCount; i++)
                if (holder.GetChild(i).GetComponent<CleaningTool>() is { Carried: true } t) { tool = t; break; }

        // Nothing carried and nothing left to fade: nothing to do this frame.
        if (tool == null && _cued.Count == 0 && _cueFading.Count == 0 && !_glowsOn && _tiltedTool == null) return;
        _cueFading.AddRange(_cued);
        _cued.Clear();
        float lean = 0f;
        if (tool != null)
        {
            var hits = tool.DirtUnder(_under);
            foreach (var hit in hits)
            {
                var v = Visual.Of(hit.Node);
                _cued.Add(v);
                _cueFading.Remove(v);
            }
            // It leans toward the dirt it would work at: the last of the hits.
            if (hits.Count > 0)
                lean = hits[^1].Node.Position.X < tool.Node.Position.X ? CueTilt : -CueTilt;
        }
        float step = MathF.Min(1f, Rt.DeltaTime * CueRate);
        foreach (var v in _cued)
        {
            // Warm, so that pale mess (cobwebs) turns golden rather than fading into a pale wall.
            v.BrightColor = new Color(1f, 0.84f, 0.42f);
            v.Brightness += (CueLight - v.Brightness) * step;
        }
        // An outline would fill a cobweb's holes: a soft glow behind the dirt reads for every kind.
        _glowsOn = false;
        for (int i = 0; i < dirtGlows.Length; i++)
        {
            var g = dirtGlows[i];
            bool on = i < _cued.Count && _cued[i].Node.GetComponent<SpriteRenderer>() is { Sprite: { } ds };
            if (on)
            {
                var dirt = _cued[i].Node;
                var (min, max) = dirt.GetComponent<SpriteRenderer>()!.Sprite!.LocalRect;
                var size = (max - min) * dirt.LossyScale;
                var centre = dirt.TransformPoint((min + max) * 0.5f);
                g.Node.Position = new Vector3(centre.X, centre.Y, 0);
                float side = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)) * 1.35f;
                var ps = g.Node.Parent?.LossyScale ?? Vector2.One;
                var gs = g.Sprite!.LocalSize;
                g.Node.LocalScale = new Vector3(side / gs.X / ps.X, side / gs.Y / ps.Y, 1f);
            }
            var gv = Visual.Of(g.Node);
            gv.Alpha += ((on ? 1f : 0f) - gv.Alpha) * step;
            if (!on && gv.Alpha < 0.004f) gv.Alpha = 0f;
            _glowsOn |= gv.Alpha > 0f;
        }
        for (int i = _cueFading.Count - 1; i >= 0; i--)
        {
            var v = _cueFading[i];
            if (v.IsDestroyed) { _cueFading.RemoveAt(i); continue; }
            v.Brightness -= v.Brightness * step;
            if (v.Brightness < 0.004f) { v.Brightness = 0f; _cueFading.RemoveAt(i); }
        }

        if (tool != null && tool != _tiltedTool && _tiltedTool != null && !_tiltedTool.IsDestroyed) Visual.Of(_tiltedTool.Node).Rotation = 0f;
        if (tool != null) _tiltedTool = tool;
        if (_tiltedTool is { IsDestroyed: false } tilted)
        {
            var tv = Visual.Of(tilted.Node);
            float target = Calm || tool == null ? 0f : lean;
            tv.Rotation += (target - tv.Rotation) * step;
            if (tool == null && MathF.Abs(tv.Rotation) < 0.05f) { tv.Rotation = 0f; _tiltedTool = null; }
        }
    }

    private const float OutlineFade = 0.1f;
    private Item? _carried;
    private bool _outlineShown;

    /// <summary>The carried thing's place shows as an outline exactly while letting go would put it there.</summary>
    public bool DropOutlineShown => _outlineShown;

    /// <summary>
    /// No pixel hunting: while a carried thing is where a drop would take it, its own place there
    /// shows as a soft outline of how it will stand (the container it goes into, for what vanishes
    /// inside one; the bin, for rubbish). The drop's own test decides.
    /// </summary>
    private void UpdateDropOutline()
    {
        if (dropOutline == null) return;
        var item = _carried;
        if (item != null && (item.IsDestroyed || item.bTaskCompleted || !(item.bDrag || item.bLifted)))
            item = _carried = null;
        bool show = false;
        if (item != null && !GameData.bOutOfTime)
        {
            var here = item.Node.Position;
            if (item.Kind.Solver == SolverMove.DropOnTrash)
                show = Item.OverTrash(here) && trash != null && OutlineOn(trash, trash.GetComponent<SpriteRenderer>()?.Sprite, trash.Position, trash.Rotation, trash.LossyScale);
            else if (item.JudgeDrop(here) is { Verdict: Item.DropVerdict.Place, Anchor: { } anchor } judged)
                show = OutlineAt(item, anchor, judged.Alternative);
        }
        if (show != _outlineShown)
        {
            _outlineShown = show;
            var v = Visual.Of(dropOutline.Node);
            Tween.On(dropOutline.Node, TweenProperty.VisualAlpha).Play(v.Alpha, show ? 1f : 0f, OutlineFade, Ease.Out);
        }
    }

    private bool OutlineAt(Item item, Node anchor, int alternative)
    {
        var scale = item.Node.LossyScale * item.endScaleFactor;
        // What vanishes into a container (a tiny end scale) shows the container instead.
        if (MathF.Abs(scale.X) < 0.25f * MathF.Abs(item.Node.LossyScale.X) && item.itemHolder.Length > 0)
            return Rt.Find(item.itemHolder) is { } holder && holder.GetComponent<SpriteRenderer>() is { Sprite: { } hs }
                && OutlineOn(holder, hs, holder.Position, holder.Rotation, holder.LossyScale);
        Sprite? sprite;
        if (item.Kind.SwapsWhenPlaced)
        {
            var prefabs = Item.SplitDropEmpty(item.alternativePrefabsName);
            var name = alternative >= 0 && alternative < prefabs.Length ? prefabs[alternative] : ItemsData.BTemplateName(item.Node.Name);
            sprite = Rt.Resources.LoadSprite($"Items/Room{RoomScene.selectedRoom}/{name}");
        }
        else sprite = item.Node.GetComponent<SpriteRenderer>()?.Sprite;
        return OutlineOn(item.Node, sprite, anchor.Position, item.endRotation, scale);
    }

    private bool OutlineOn(Node like, Sprite? sprite, Vector3 at, float rotation, Vector2 worldScale) =>
        dropOutline != null && PlaceOutline(dropOutline, sprite, at, rotation, worldScale, like.GetComponent<SpriteRenderer>()?.FlipX ?? false);

    /// <summary>Puts an outline of a drawing at a world place, turn and scale; false when there is nothing to outline.</summary>
    private static bool PlaceOutline(SpriteRenderer outline, Sprite? sprite, Vector3 at, float rotation, Vector2 worldScale, bool flip)
    {
        if (sprite == null || sprite.IsPlaceholder) return false;
        // About 4 screen pixels at 720p, whatever the drawing's scale.
        float perDesignPixel = MathF.Abs(worldScale.X) / sprite.PixelsPerUnit;
        if (perDesignPixel < 1e-5f) return false;
        outline.Sprite = sprite.Outline(OutlineWorldWidth / perDesignPixel);
        var n = outline.Node;
        n.Position = new Vector3(at.X, at.Y, 0);
        n.Rotation = rotation;
        var ps = n.Parent?.LossyScale ?? Vector2.One;
        n.LocalScale = new Vector3(worldScale.X / ps.X, worldScale.Y / ps.Y, 1f);
        outline.FlipX = flip;
        return true;
    }

    /// <summary>4 reference pixels, in world units (72 to the unit).</summary>
    public const float OutlineWorldWidth = 4f / 72f;

    private void UpdateFades()
    {
        for (int i = 0; i < _fadeCount;)
        {
            ref var f = ref _fades[i];
            if (f.Item.Node.IsDestroyed)
            {
                _fades[i] = _fades[--_fadeCount];
                continue;
            }
            float a = f.Renderer.Color.A;
            if (a != f.LastAlpha) { f.LastAlpha = a; f.LastStepAt = Rt.Time; }
            if (a <= 0f)
            {
                if (f.Clean) Gleam(f.Item.Node.Position);
                f.Visual.Alpha = 1f;
                _fades[i] = _fades[--_fadeCount];
                continue;
            }
            // Between two of the logic's steps the drawing glides towards the next one.
            float u = (float)Math.Clamp((Rt.Time - f.LastStepAt) / 0.05, 0.0, 1.0);
            float drawn = MathF.Max(0f, a - u * f.Step);
            if (f.SlideUp > 0f)
            {
                // Solid while it slides (the logic's alpha is made up for), gone with the last step.
                float shut = Easing.Apply(Ease.InOut, MathF.Min(1f, (1f - drawn) / 0.85f));
                f.Visual.Offset = new Vector2(0f, f.SlideUp * shut);
                f.Visual.Alpha = a < f.Step * 0.5f ? 0f : 0.999f / a;
            }
            else if (f.Solid) f.Visual.Alpha = 0.999f / a;
            else f.Visual.Alpha = drawn / a;
            i++;
        }
    }

    private void UpdateTool()
    {
        if (_workingTool == null || _workingEmitter == null) return;
        if (_workingTool.Node.IsDestroyed || !CleaningTool.bCleaning || _workingTool.Node.Parent == _workingTool.StartParent)
        {
            _workingEmitter.Stop();
            _workingTool = null;
            return;
        }
        _workingEmitter.Node.Position = WorkPoint(_workingTool);
    }

    private static Vector3 WorkPoint(CleaningTool tool)
    {
        var n = tool.Node.ChildCount > 0 ? tool.Node.GetChild(0) : tool.Node;
        var p = n.Position;
        return new Vector3(p.X, p.Y - 0.2f, -1f);
    }

    private void UpdateCounter()
    {
        var label = room?.txtCompletedTasks;
        if (label == null || ReferenceEquals(label.Text, _shownCount)) return;
        var old = _shownCount;
        _shownCount = label.Text;
        if (old == label.Text) return;
        // The new number rolls up from below while the old one leaves at the top.
        Tween.On(label.Node, TweenProperty.VisualOffsetY).Play(-0.32f, 0f, CounterRollTime, Ease.OutBack, 1.4f);
        Tween.On(label.Node, TweenProperty.VisualAlpha).Play(0f, 1f, CounterRollTime * 0.6f, Ease.Out);
        if (rollOld != null)
        {
            rollOld.Text = old;
            Tween.On(rollOld.Node, TweenProperty.VisualOffsetY).Play(0f, 0.32f, CounterRollTime * 0.8f, Ease.In);
            Tween.On(rollOld.Node, TweenProperty.VisualAlpha).Play(1f, 0f, CounterRollTime * 0.8f, Ease.In);
        }
        if (tasksPanel != null && !Calm && GameData.TotalTasks > 0 && GameData.CompletedTasks >= GameData.TotalTasks)
        {
            Tween.On(tasksPanel, TweenProperty.VisualScale).Play(1f, 1.35f, 0.7f, Ease.Punch);
            Burst(sparkles, ref _nextSparkle, tasksPanel.Position, 9);
        }
    }

    /// <summary>How long the top edge goes on letting paper fall after the burst, and how much.</summary>
    public const float ConfettiTrickle = 1.4f, TrickleRate = 34f;
    private float _trickleLeft;

    /// <summary>
    /// The tidied pop-up opened: paper strips of every colour burst from its edges and tumble
    /// down, and its top lets a little more fall for a moment. With reduced motion only a few
    /// fall from the top, with no burst and no tumbling.
    /// </summary>
    private void UpdateCelebration()
    {
        if (_trickleLeft > 0f)
        {
            _trickleLeft -= Rt.DeltaTime;
            if (_trickleLeft <= 0f) confettiTop?.Stop();
        }
        if (_celebrated || room == null) return;
        bool open = room.PopUpLevelCompleted is { ActiveInHierarchy: true } || room.PopUpWIN is { ActiveInHierarchy: true };
        if (!open) return;
        _celebrated = true;
        foreach (var pe in confetti)
        {
            if (Calm && pe != confettiTop) continue;
            if (Calm) { pe.Flutter = 0f; pe.SpinMax = 0f; pe.SpeedMin = 0.5f; pe.SpeedMax = 1.5f; }
            pe.Play();
            pe.Stop();
        }
        if (confettiTop != null && !Calm)
        {
            // The burst is out: from now on the top edge only lets pieces fall.
            confettiTop.Burst = 0;
            confettiTop.Rate = TrickleRate;
            confettiTop.Play();
            _trickleLeft = ConfettiTrickle;
        }
    }

    // ---- pieces ----------------------------------------------------------------------------

    private static void Burst(ParticleEmitter[] pool, ref int next, Vector3 at, int count)
    {
        if (pool.Length == 0) return;
        var pe = pool[next];
        next = (next + 1) % pool.Length;
        pe.Node.Position = new Vector3(at.X, at.Y, -1f);
        pe.Burst = Calm ? (count + 1) / 2 : count;
        pe.Play();
        pe.Stop();
    }

    private void Gleam(Vector3 at)
    {
        if (gleams.Length == 0) return;
        var g = gleams[_nextGleam];
        _nextGleam = (_nextGleam + 1) % gleams.Length;
        g.Position = new Vector3(at.X, at.Y, -1f);
        Tween.On(g, TweenProperty.VisualScale).Play(0f, 1.2f, 0.5f, Ease.Punch);
        Tween.On(g, TweenProperty.VisualRotation).Play(0f, 120f, 0.5f, Ease.Out);
    }

    /// <summary>A drawing-only copy of an item's old look that fades and swells as the new look pops in.</summary>
    private void Ghost(Item from)
    {
        if (ghosts.Length == 0 || from.Node.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite } src) return;
        var g = ghosts[_nextGhost];
        _nextGhost = (_nextGhost + 1) % ghosts.Length;
        var n = from.Node;
        g.Position = n.Position;
        g.Rotation = n.Rotation;
        var s = n.LossyScale;
        var ps = g.Parent?.LossyScale ?? Vector2.One;
        g.LocalScale = new Vector3(s.X / ps.X, s.Y / ps.Y, 1f);
        var r = g.GetComponent<SpriteRenderer>()!;
        r.Sprite = sprite;
        r.SortingLayer = Layer;
        r.SortingOrder = src.SortingOrder + 1;
        Tween.On(g, TweenProperty.VisualAlpha).Play(1f, 0f, 0.2f, Ease.Out);
        Tween.On(g, TweenProperty.VisualScale).Play(1f, 1.15f, 0.2f, Ease.Out);
    }
}
