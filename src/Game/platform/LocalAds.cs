using TidyRooms.Data;
using TidyRooms.State;
using System.Collections;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.Ui;

namespace TidyRooms.Platform;

/// <summary>
/// What the local ad package has to show. Friendly, the default: the tips banner and a rewarded
/// clip whenever the player asks for one, never an interstitial.
/// </summary>
public enum AdInventory { Friendly, Always, Never, Sometimes }

/// <summary>
/// Our own stand-in for an ad network: it never touches the network and shows only house
/// promotions, drawn over every scene. A banner across the top strip, a full-screen
/// interstitial with a countdown before it can be closed, and a rewarded clip with a progress
/// bar that reports whether it was watched to the end. While a full-screen ad is up the game's
/// time stands still, as an app's does behind a phone's ad, and the back key is the ad's.
/// </summary>
public sealed class LocalAds : Component
{
    /// <summary>The banner's "AD" badge, sliced, its corners at reference size.</summary>
    public const string BadgeSprite = "UI/PillOrange";

    public const string InventoryKey = "AdsInventory";
    public const string Advertiser = "TidyRooms house ads";
    public const float InterstitialCloseDelay = 3f;
    public const float RewardedLength = 5f;

    private static LocalAds? _instance;
    private Node? _banner, _interstitial, _rewarded;
    private UILabel? _bannerText, _countdown, _rewardTitle;
    private UIButton? _interstitialClose;
    private UIImage? _progress;
    private Node? _clipActor;
    private Action<bool, string>? _rewardCallback;
    private readonly Random _random = new(12345);

    public AdInventory Inventory { get; set; } = AdInventory.Friendly;
    /// <summary>"Sometimes": whether the video of the current offer is there, drawn once per offer.</summary>
    private bool? _rewardFill;
    public bool ConsentGiven { get; private set; }
    public bool Initialized { get; private set; }
    public bool BannerShown => _banner is { ActiveSelf: true };
    public bool InterstitialShowing => _interstitial is { ActiveSelf: true };
    public bool RewardedShowing => _rewarded is { ActiveSelf: true };
    public int InterstitialsShown { get; private set; }

    private static readonly Say[] Promotions = [Say.Text("Ads.Promo1"), Say.Text("Ads.Promo2"), Say.Text("Ads.Promo3"), Say.Text("Ads.Promo4")];

    /// <summary>The package's single instance, made on first use on a node that survives scene loads.</summary>
    public static LocalAds Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed && _instance.Node.InScene) return _instance;
            var rt = Runtime.Current;
            var root = RoomSceneBuilder.MakeCanvas("AdLayer");
            var ads = root.AddComponent<LocalAds>();
            ads.BuildOverlays(root);
            rt.AddToScene(root);
            rt.KeepOnLoad(root);
            _instance = ads;
            return ads;
        }
    }

    static LocalAds() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests() => _instance = null;

    public static readonly string[] InventoryNames = ["always", "never", "sometimes", "friendly"];

    public static AdInventory ParseInventory(string? text) => text switch
    {
        "always" => AdInventory.Always,
        "never" => AdInventory.Never,
        "sometimes" => AdInventory.Sometimes,
        _ => AdInventory.Friendly,
    };

    /// <summary>An interstitial or a rewarded clip covers the game.</summary>
    public bool Covering => InterstitialShowing || RewardedShowing;

    private long _backTakenFrame = -1;

    /// <summary>A full-screen ad is up: the screen behind takes no keys.</summary>
    public static bool CoversGame => _instance is { IsDestroyed: false } ads && ads.Node.InScene && ads.Covering;

    /// <summary>The back key of this frame is the ad's: an ad is up, or one just closed on it.</summary>
    public static bool OwnsBackKey => _instance is { IsDestroyed: false } ads && ads.Node.InScene
        && (ads.Covering || ads._backTakenFrame == Runtime.Current.FrameCount);

    public void SetConsent(bool accepted) => ConsentGiven = accepted;
    public void Initialize() => Initialized = true;

    private bool HasFill() => Inventory switch
    {
        AdInventory.Always or AdInventory.Friendly => true,
        AdInventory.Never => false,
        _ => _random.Next(2) == 0,
    };

    private void Cover()
    {
        Rt.HoldTime(this);
        // What the player held goes, as a touch does when an ad takes a phone's screen.
        Rt.Pointer.CancelPress();
        Room.PickUp.PutBackLifted();
    }

    private void Uncover()
    {
        if (!Covering) Rt.ReleaseTime(this);
    }

    protected override void Update()
    {
        // The back key belongs to the ad while it is up: it closes the ad once its close button is live.
        if (!Covering || !Ui.KeyActions.Asked(Ui.KeyAction.Back)) return;
        _backTakenFrame = Rt.FrameCount;
        if (InterstitialShowing) { if (_interstitialClose is { Interactable: true }) CloseInterstitial(); }
        else CloseRewarded();
    }

    // ---- banner ----------------------------------------------------------------------------

    public bool IsBannerAvailable => Inventory != AdInventory.Never;

    public void ShowBanner()
    {
        if (!IsBannerAvailable || _banner == null) return;
        _banner.SetActive(true);
        StopRoutine(nameof(RotateBanner));
        StartRoutine(nameof(RotateBanner));
    }

    public void HideBanner() => _banner?.SetActive(false);

    private IEnumerator RotateBanner()
    {
        int i = 0;
        while (true)
        {
            if (_bannerText != null) _bannerText.Source = Promotions[i++ % Promotions.Length];
            yield return new WaitForSecondsRealtime(8f);
        }
    }

    // ---- interstitial ----------------------------------------------------------------------

    public bool IsInterstitialAvailable => Inventory is not (AdInventory.Never or AdInventory.Friendly);

    public void ShowInterstitial()
    {
        if (_interstitial == null || InterstitialShowing || RewardedShowing || !IsInterstitialAvailable || !HasFill()) return;
        InterstitialsShown++;
        _interstitial.SetActive(true);
        Cover();
        StartRoutine(InterstitialCountdown());
    }

    private IEnumerator InterstitialCountdown()
    {
        if (_interstitialClose != null) _interstitialClose.Interactable = false;
        for (int left = (int)InterstitialCloseDelay; left > 0; left--)
        {
            if (_countdown != null) _countdown.Source = Say.Text("Ads.CloseIn", ("seconds", left));
            yield return new WaitForSecondsRealtime(1f);
        }
        if (_countdown != null) _countdown.Source = Say.Text("Ads.Thanks");
        if (_interstitialClose != null) _interstitialClose.Interactable = true;
    }

    public void CloseInterstitial()
    {
        _interstitial?.SetActive(false);
        Uncover();
    }

    // ---- rewarded --------------------------------------------------------------------------

    /// <summary>
    /// Whether a clip is there. A clip found for an offer stays there until that offer is taken
    /// up, so a video offered when time runs out can really be watched.
    /// </summary>
    public bool IsRewardedVideoAvailable => _rewardFill ??= HasFill();

    /// <summary>Shows a rewarded clip; <paramref name="onClosed"/> is called once, when it closes. With no clip, nothing happens.</summary>
    public bool ShowRewardedVideo(Action<bool, string> onClosed)
    {
        if (_rewarded == null || RewardedShowing) return false;
        bool fill = IsRewardedVideoAvailable;
        _rewardFill = null; // the next offer draws afresh
        if (!fill) return false;
        _rewardCallback = onClosed;
        _rewarded.SetActive(true);
        Cover();
        StartRoutine(nameof(PlayRewarded));
        return true;
    }

    private IEnumerator PlayRewarded()
    {
        float t = 0f;
        if (_rewardTitle != null) _rewardTitle.Source = Say.Text("Ads.WatchToEnd");
        while (t < RewardedLength)
        {
            t += Rt.UnscaledDeltaTime;
            float u = MathF.Min(1f, t / RewardedLength);
            if (_progress != null) _progress.FillAmount = u;
            if (_clipActor != null)
            {
                // A sponge hopping across a sparkling floor.
                float x = -420f + 840f * u;
                float hop = MathF.Abs(MathF.Sin(t * 5f)) * 70f;
                _clipActor.LocalPosition = new Vector3(x, -20f + hop, 0);
                _clipActor.LocalRotation = MathF.Sin(t * 5f) * 12f;
            }
            yield return null;
        }
        FinishRewarded(true);
    }

    /// <summary>The close button: before the end the reward is lost.</summary>
    public void CloseRewarded()
    {
        if (!RewardedShowing) return;
        StopRoutine(nameof(PlayRewarded));
        FinishRewarded(false);
    }

    private void FinishRewarded(bool completed)
    {
        _rewarded?.SetActive(false);
        Uncover();
        var cb = _rewardCallback;
        _rewardCallback = null;
        cb?.Invoke(completed, Advertiser);
    }

    // ---- drawing ---------------------------------------------------------------------------

    private void BuildOverlays(Node canvas)
    {
        var layer = canvas.AddComponent<SortGroup>();
        layer.SortingLayer = "Ads";

        // Banner: the top strip, full width.
        var bannerImg = Build.Image(canvas, "Banner", new Vector2(0, -25), new Vector2(1280, 50), null, new Vector2(0.5f, 1f), raycast: true);
        bannerImg.Color = Color.Hex("#8fd19e");
        _banner = bannerImg.Node;
        Build.Image(_banner, "Stripe", new Vector2(0, -22), new Vector2(1280, 6), null).Color = Color.Hex("#5fae73");
        // Wide enough for the word other languages put on it ("Anzeige", "Реклама").
        var badge = Build.Image(_banner, "Badge", new Vector2(-578, 0), new Vector2(96, 30), BadgeSprite);
        badge.Fill = ImageFill.Sliced;
        // Its rounded ends a little under their drawn size, so the picture drawn while the window
        // opens (at reference size) already serves them.
        badge.BorderScale = 0.9f;
        Build.Label(_banner, "Ad", Say.Text("Ads.Badge"), new Vector2(-578, 1), new Vector2(86, 30), 16, Build.Ink);
        _bannerText = Build.Label(_banner, "Text", Promotions[0], new Vector2(34, 1), new Vector2(1090, 44), 22, Build.Ink);
        _banner.SetActive(false);

        // Interstitial: full screen, closable after a countdown.
        _interstitial = Build.Fill(canvas, "Interstitial");
        var dim = _interstitial.AddComponent<UIImage>();
        dim.Color = Color.Hex("#2b211bdd");
        dim.RaycastTarget = true;
        _interstitial.AddComponent<Ui.InputBlocker>();
        var card = Build.Panel(_interstitial, "Card", new Vector2(0, 10), new Vector2(760, 500)).Node;
        Build.Label(card, "Title", Say.Text("Game.Name"), new Vector2(0, 170), new Vector2(700, 70), 54, Build.Rose);
        Build.Image(card, "Art", new Vector2(-170, 20), new Vector2(160, 160), "Prefabs/Tools/Duster").PreserveAspect = true;
        Build.Image(card, "Art2", new Vector2(0, 20), new Vector2(160, 160), "Prefabs/Tools/Brush").PreserveAspect = true;
        Build.Image(card, "Art3", new Vector2(170, 20), new Vector2(160, 160), "Prefabs/Tools/Sponge").PreserveAspect = true;
        Build.Label(card, "Line", Say.Count("Ads.Line", RoomCatalogue.Count, ("rooms", RoomCatalogue.CountInWords)), new Vector2(0, -100), new Vector2(700, 50), 28);
        _countdown = Build.Label(card, "Countdown", Say.Nothing, new Vector2(0, -150), new Vector2(700, 40), 22, Color.Hex("#875638"), bold: false);
        _interstitialClose = Build.TextButton(card, "Close", Say.Text("Common.Close"), new Vector2(0, -205), new Vector2(220, 64), null, null, "UI/PillBlue");
        _interstitialClose.AddListener(CloseInterstitial);
        Build.Label(_interstitial, "Ad", Say.Text("Ads.Advertisement"), new Vector2(0, 300), new Vector2(600, 40), 20, Color.Hex("#fff4e0"), bold: false);
        _interstitial.SetActive(false);

        // Rewarded clip: full screen, a short animation with a progress bar.
        _rewarded = Build.Fill(canvas, "Rewarded");
        var rdim = _rewarded.AddComponent<UIImage>();
        rdim.Color = Color.Hex("#2b211bee");
        rdim.RaycastTarget = true;
        _rewarded.AddComponent<Ui.InputBlocker>();
        var stage = Build.Panel(_rewarded, "Stage", new Vector2(0, 20), new Vector2(1000, 460)).Node;
        _rewardTitle = Build.Label(stage, "Title", Say.Nothing, new Vector2(0, 180), new Vector2(900, 50), 32);
        Build.Image(stage, "Floor", new Vector2(0, -110), new Vector2(900, 24), null).Color = Color.Hex("#d9a477");
        _clipActor = Build.Image(stage, "Actor", new Vector2(-420, -20), new Vector2(140, 140), "Prefabs/Tools/Sponge").Node;
        _clipActor.GetComponent<UIImage>()!.PreserveAspect = true;
        var barBg = Build.Image(_rewarded, "BarBg", new Vector2(0, -260), new Vector2(820, 28), null);
        barBg.Color = Color.Hex("#5b4033");
        _progress = Build.Image(_rewarded, "Bar", new Vector2(0, -260), new Vector2(812, 20), null);
        _progress.Color = Color.Hex("#ffe08a");
        _progress.Fill = ImageFill.Horizontal;
        _progress.FillAmount = 0;
        Build.Button(_rewarded, "Close", new Vector2(590, 300), new Vector2(64, 64), "UI/RoundPink", "UI/IconClose", null, null)
            .AddListener(CloseRewarded);
        _rewarded.SetActive(false);
    }
}
