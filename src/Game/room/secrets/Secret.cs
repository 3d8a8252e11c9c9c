using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Scenes;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// A secret of the room on its scenery: a tap plays its motion and its sound, the first tap also
/// finds it for good. It is drawing and sound only: no task, clock, state or named call is touched,
/// and a tap it refuses is simply nothing (no error sound). It sits under every item, tool and the
/// bin, so they always win the pointer; it takes no tap while the room is paused or blocked, a
/// tool or thing is out, or the tutorial runs.
/// </summary>
public sealed class Secret : Component, IPointerClickHandler
{
    public SecretInfo? info;
    /// <summary>Its place in its room's list, which is its found bit.</summary>
    public int index;
    public Visual[] parts = [];
    public bool[] hidden = [];

    public bool Playing { get; private set; }
    private float _t;
    private Pose? _pose;

    public bool Found => info != null && SecretsFound.Has(info.Room, index);

    /// <summary>A tap or Enter would play it now.</summary>
    public static bool Open =>
        !RoomScene.bPause && MenuManager.activeMenu == "" && CleaningTool.activeToolNo == 0 && PickUp.Lifted == null
        && !GameData.bOutOfTime && !Tutorial.bTutorial;

    public void OnPointerClick(PointerEventData e) => Tap();

    /// <summary>Plays the secret if the room lets it; true when it played.</summary>
    public bool Tap()
    {
        if (info == null || !Open || Playing) return false;
        if (SecretsFound.Find(info.Room, index))
        {
            Log.Line($"Secret found: room {info.Room} {info.Id}");
            Album.JudgeStickers();
        }
        else Log.Line($"Secret played: room {info.Room} {info.Id}");
        SoundManager.Instance?.Play_Secret(info);
        Playing = true;
        _t = 0f;
        Step();
        return true;
    }

    protected override void Start() => Rest();

    protected override void Update()
    {
        if (!Playing) return;
        _t += Rt.DeltaTime;
        if (_t >= info!.Seconds) { Playing = false; Rest(); return; }
        Step();
    }

    private void Step()
    {
        Rest();
        _pose ??= new Pose(this);
        info!.Pose(_pose, _t, PlayOptions.ReducedMotion);
    }

    /// <summary>Every piece as drawn; the hidden ones out of sight.</summary>
    private void Rest()
    {
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].Reset();
            if (hidden[i]) parts[i].Alpha = 0f;
        }
    }

    private sealed class Pose(Secret s) : SecretPose
    {
        // Drawing pixels to world units through the room's own scale.
        private float Unit(int i) => s.parts[i].Node.WorldMatrix.M11 is var m && m != 0 ? MathF.Sqrt(m * m + s.parts[i].Node.WorldMatrix.M12 * s.parts[i].Node.WorldMatrix.M12) : 1f;

        public override void Move(int i, float dx, float dy) => s.parts[i].Offset = new Vector2(dx, -dy) * Unit(i);
        public override void Turn(int i, float degrees) => s.parts[i].Rotation = -degrees;
        public override void Scale(int i, float sx, float sy) => s.parts[i].Scale = new Vector2(sx, sy);
        public override void Alpha(int i, float a) => s.parts[i].Alpha = Math.Clamp(a, 0f, 1f);
        public override void Light(int i, float amount)
        {
            s.parts[i].Brightness = Math.Clamp(amount, 0f, 1f);
            s.parts[i].BrightColor = Glow;
        }

        // Parsed once: a pose is set every frame while the secret plays.
        private static readonly Color Glow = Color.Hex("#fff3c4");
    }
}

/// <summary>
/// Puts the room's secrets on its scenery as the room opens: one node per secret in the room's
/// drawing group, its pieces where their drawings say and a hit area under everything else.
/// Off in tests that compare a room with and without them.
/// </summary>
public sealed class RoomSecrets : Component
{
    /// <summary>False leaves the secrets out altogether (tests compare the room without them).</summary>
    public static bool On = true;

    /// <summary>The room drawing's group the secrets go in, handed over by the builder.</summary>
    public Node? roomGroups;

    public readonly List<Secret> Secrets = [];

    static RoomSecrets() => RunStatics.Register(() => On = true);

    protected override void Start()
    {
        if (!On) return;
        int room = RoomScene.selectedRoom;
        var group = roomGroups?.FindChild("Room" + room);
        var bg = Rt.Resources.Info("BGCompressed/Room" + room);
        if (group == null || bg == null) return;
        var centre = bg.Origin + bg.Size * 0.5f;
        Vector2 Local(Vector2 p) => new(p.X - centre.X, centre.Y - p.Y);
        var list = SecretCatalogue.In(room);
        for (int i = 0; i < list.Count; i++)
            Secrets.Add(Make(group, list[i], i, Local));
    }

    private Secret Make(Node group, SecretInfo info, int index, Func<Vector2, Vector2> local)
    {
        var node = new Node("Secret" + info.Id, group);
        var secret = node.AddComponent<Secret>();
        secret.info = info;
        secret.index = index;
        secret.parts = new Visual[info.Parts.Length];
        secret.hidden = new bool[info.Parts.Length];
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int p = 0; p < info.Parts.Length; p++)
        {
            var part = info.Parts[p];
            var path = info.DrawingOf(part);
            var svg = Rt.Resources.Info(path);
            if (svg == null) { Log.Warn($"Secret {info.Id} of room {info.Room} has no drawing {path}"); }
            var pivot = svg == null ? Vector2.Zero : svg.Origin + svg.Pivot * svg.Size;
            var piece = new Node(part.Drawing, node) { LocalPosition = new Vector3(local(pivot), 0) };
            var sr = piece.AddComponent<SpriteRenderer>();
            sr.Sprite = Rt.Resources.LoadSprite(path);
            // Drawn over the room's background, under its things; a piece that dims the room lies over them.
            sr.SortingLayer = part.Over ? "FEEL" : "Background";
            sr.SortingOrder = 1 + part.Order;
            var v = piece.AddComponent<Visual>();
            if (part.Clip is { } c)
            {
                v.Clip = true;
                var a = group.TransformPoint(local(new Vector2(c.X, c.Y + c.W)));
                var b = group.TransformPoint(local(new Vector2(c.X + c.Z, c.Y)));
                v.ClipMin = Vector2.Min(a, b);
                v.ClipMax = Vector2.Max(a, b);
            }
            secret.parts[p] = v;
            secret.hidden[p] = part.Hidden;
            if (!part.Hidden && !part.Over && svg != null)
            {
                min = Vector2.Min(min, svg.Origin);
                max = Vector2.Max(max, svg.Origin + svg.Size);
            }
        }
        if (info.Hit is { } hit) { min = new Vector2(hit.X, hit.Y); max = min + new Vector2(hit.Z, hit.W); }
        var box = node.AddComponent<BoxCollider2D>();
        var lo = local(new Vector2(min.X, max.Y));
        var hi = local(new Vector2(max.X, min.Y));
        box.Size = hi - lo;
        box.Offset = (lo + hi) * 0.5f;
        return secret;
    }
}
