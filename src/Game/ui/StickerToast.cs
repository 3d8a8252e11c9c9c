using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>
/// A sticker just earned says so in a small strip across the top of the window, over the banner:
/// never over a room's play area or its clock. It waits while a room's last task is to do or
/// under way (the room's end is its own moment) and while a full-screen ad is up, then shows each
/// sticker in turn. It takes no input.
/// </summary>
public sealed class StickerToast : Component
{
    public const string LayerName = "StickerToastLayer";
    public const string NodeName = "StickerToast";
    public const float SlideSeconds = 0.35f, ShowSeconds = 3.2f;
    public static readonly Vector2 Size = new(1280, 50);
    public const float FontSize = 24;

    private static readonly Queue<Sticker> Waiting = new();
    private static StickerToast? _instance;

    public UILabel? text;
    public UIImage? picture;
    public Node? strip;
    private float _shownFor = -1f;

    /// <summary>The sticker on show, if any.</summary>
    public static Sticker? Showing { get; private set; }

    static StickerToast() => RunStatics.Register(ResetForTests);

    public static void ResetForTests()
    {
        Waiting.Clear();
        _instance = null;
        Showing = null;
    }

    public static void Attach(Runtime rt)
    {
        Stickers.Earned += s => Waiting.Enqueue(s);
        // Made with the first screen that has a canvas, and kept from then on, so a toast rides over a change of screen.
        rt.SceneLoaded += _ => { if (_instance is not { IsDestroyed: false } && rt.Find(RoomSceneBuilder.CanvasName) != null) Make(rt); };
    }

    /// <summary>What the strip says for a sticker.</summary>
    public static Say Text(Sticker s) => Say.Text("Toast.Sticker", ("name", Say.Text(s.NameKey)));

    private static void Make(Runtime rt)
    {
        var layer = RoomSceneBuilder.MakeCanvas(LayerName);
        var sg = layer.AddComponent<SortGroup>();
        sg.SortingLayer = "Ads"; sg.SortingOrder = 50;
        var toast = layer.AddComponent<StickerToast>();
        // The whole width of the banner, so nothing of the banner's own line shows beside it.
        var bar = Build.Image(layer, NodeName, new Vector2(0, -Size.Y / 2), Size, null, anchor: new Vector2(0.5f, 1f));
        bar.Color = Build.Cream;
        bar.RaycastTarget = false;
        Build.Image(bar.Node, "Edge", new Vector2(0, -Size.Y / 2 + 2), new Vector2(Size.X, 4), null).Color = Color.Hex("#f0c35e");
        toast.strip = bar.Node;
        toast.picture = Build.Image(bar.Node, "Sticker", new Vector2(-330, 1), new Vector2(44, 44), null);
        toast.picture.PreserveAspect = true;
        toast.text = Build.Label(bar.Node, "Text", Say.Nothing, new Vector2(24, 1), new Vector2(680, Size.Y - 8), FontSize, Build.Ink);
        bar.Node.SetActive(false);
        rt.AddToScene(layer);
        rt.KeepOnLoad(layer);
        _instance = toast;
    }

    /// <summary>
    /// Whether a toast may show now: not under a full-screen ad, and in a room not while its last
    /// task is to do or finishing, until the room's end pop-up is up.
    /// </summary>
    public static bool MayShow()
    {
        if (Platform.LocalAds.CoversGame) return false;
        var rt = Runtime.Current;
        if (rt.ActiveSceneName != RoomScene.SceneName) return true;
        bool lastTask = GameData.TotalTasks > 0 && GameData.TotalTasks - GameData.CompletedTasks <= 1;
        return !lastTask || MenuManager.activeMenu != "";
    }

    protected override void Update()
    {
        if (Showing == null)
        {
            if (Waiting.Count == 0 || !MayShow()) return;
            Show(Waiting.Dequeue());
            return;
        }
        _shownFor += Rt.DeltaTime;
        if (_shownFor >= ShowSeconds + SlideSeconds) Leave();
        else if (_shownFor >= ShowSeconds && !_leaving) StartLeaving();
    }

    private bool _leaving;

    private void Show(Sticker s)
    {
        Showing = s;
        _shownFor = 0f;
        _leaving = false;
        if (strip == null) return;
        strip.SetActive(true);
        if (text != null) text.Source = Text(s);
        // The sticker sits just before the words, wherever their length puts their start.
        if (picture != null && text != null)
        {
            float words = MathF.Min(text.Rect.SizeDelta.X, 0.56f * FontSize * UILabel.TextScale * text.Text.Length);
            picture.Rect.AnchoredPosition = new Vector2(text.Rect.AnchoredPosition.X - words / 2 - 34, picture.Rect.AnchoredPosition.Y);
        }
        if (picture != null) picture.Sprite = Build.Sprite(s.Drawing);
        Audio.SoundManager.Instance?.Play_Sticker();
        Log.Line($"Sticker shown: {s.Id}");
        var v = Visual.Of(strip);
        v.Reset();
        if (PlayOptions.ReducedMotion) Tween.On(strip, TweenProperty.VisualAlpha).Play(0f, 1f, SlideSeconds, Ease.Out);
        else Tween.On(strip, TweenProperty.VisualOffsetY).Play(Lift, 0f, SlideSeconds, Ease.OutBack);
    }

    // Far enough up that the strip starts wholly above the window.
    private static float Lift => (Size.Y + 8) * RoomSceneBuilder.CanvasScale;

    private void StartLeaving()
    {
        _leaving = true;
        if (strip == null) return;
        if (PlayOptions.ReducedMotion) Tween.On(strip, TweenProperty.VisualAlpha).Play(1f, 0f, SlideSeconds, Ease.In);
        else Tween.On(strip, TweenProperty.VisualOffsetY).Play(0f, Lift, SlideSeconds, Ease.In);
    }

    private void Leave()
    {
        Showing = null;
        strip?.SetActive(false);
    }
}
