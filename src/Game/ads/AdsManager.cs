using TidyRooms.State;
using TidyRooms.Engine;
using TidyRooms.Platform;

namespace TidyRooms.Ads;

/// <summary>
/// The game's only contact with the ad package: a top banner, an interstitial on request or
/// every few completed tasks, and rewarded videos whose outcome the room reads from two flags.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>A video was watched to the end (valid once <see cref="rewardInShow"/> is false).</summary>
    public bool rewardGet;
    /// <summary>A requested video is still showing.</summary>
    public bool rewardInShow;
    /// <summary>The last video was shown and the player closed it before its end (not one that could not be shown).</summary>
    public bool rewardClosedEarly;
    public int showEveryTask = 5;
    private int taskCount;

    /// <summary>Inventory the package starts with (from the settings or the command line).</summary>
    public static AdInventory StartInventory { get; set; } = AdInventory.Friendly;

    public int TaskCount => taskCount;
    private static LocalAds Package => LocalAds.Instance;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance.Node.InScene)
        {
            Rt.Destroy(Node);
            return;
        }
        instance = this;
        Rt.KeepOnLoad(Node);
        Package.Inventory = StartInventory;
        Initialize();
    }

    static AdsManager() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests() { instance = null; StartInventory = AdInventory.Friendly; }

    public void Initialize()
    {
        Package.SetConsent(true);
        Package.Initialize();
        RequestBanner();
    }

    public void RequestBanner() => Package.ShowBanner();
    public bool IsRequestBanner => Package.IsBannerAvailable;
    public void HideBanner() => Package.HideBanner();
    public void RequestInterstitial() { }
    public bool isInterstitialReady => Package.IsInterstitialAvailable;
    public void ShowInterstitial() => Package.ShowInterstitial();

    public void ShowInterstitialEveryTask()
    {
        taskCount++;
        if (taskCount >= showEveryTask)
        {
            ShowInterstitial();
            taskCount = 0;
        }
    }

    public bool isRewardReady => Package.IsRewardedVideoAvailable;

    /// <summary>
    /// Asks for a rewarded video. Both flags are cleared first, so a failed or missing video can
    /// never pass for an earlier success; <see cref="rewardInShow"/> is raised only while a video
    /// really shows. Always returns true: the room learns the outcome from the flags.
    /// </summary>
    public bool ShowReward()
    {
        // A request while a clip shows gets no clip of its own: the flags stay that clip's.
        if (Package.RewardedShowing) return true;
        rewardGet = false;
        rewardInShow = false;
        rewardClosedEarly = false;
        rewardInShow = Package.ShowRewardedVideo(CompleteMethod);
        return true;
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Line("Closed rewarded from: " + advertiser + "->Completed" + (completed ? "True" : "False"));
        rewardGet = completed;
        rewardClosedEarly = !completed;
        rewardInShow = false;
    }
}
