using Mergefront.Battle;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Services;

/// <summary>
/// Rewarded videos, interstitials and the banner, through the ad-mediation client (<see cref="Client"/>).
/// The client is set up once per program run, and so are the handlers of its events: they outlive a scene
/// reload and reach the scene's current AdsManager for the timed routines they start.
/// </summary>
public partial class AdsManager : Singleton<AdsManager>
{
    public const int MIN_LEVEL_SHOW_BANNER = 2;
    public const int MIN_LEVEL_SHOW_INTERSTITIAL = 4;
    public const int MIN_TIME_SHOW_INTERSTITIAL = 15;

    // No interstitial in the first 30 seconds of a run: the first one must wait out the usual gap after 15.
    private const float FIRST_LAST_TIME_SHOW_INTERSTITIAL = 15f;

    [RunState]
    private static IAdMediationClient client = new LocalAdMediation();

    [RunState]
    private static float lastTimeShowInterstitial = FIRST_LAST_TIME_SHOW_INTERSTITIAL;

    [RunState]
    private static Action? onRewardComplete;

    /// <summary>Banner height in screen pixels for the full screen width, as the client reported at the last banner load.</summary>
    public float bannerHeight;

    // A rewarded video covers the screen from its show until it is hidden; whether it paid is known by then.
    [RunState]
    private static bool rewardedOnScreen;
    [RunState]
    private static bool rewardEarned;

    /// <summary>Whether a rewarded video covers the screen now.</summary>
    public static bool RewardedVideoOnScreen => rewardedOnScreen;

    /// <summary>A rewarded video has closed (or failed to show); told whether the player earned the reward.</summary>
    [RunState]
    public static event Action<bool>? RewardedVideoClosed;

    // Whether a banner has loaded in this program run: it stays on screen across a scene reload.
    [RunState]
    private static bool bannerUp;

    /// <summary>
    /// The banner's height on the screen as it is now, in pixels: 0 before the first banner loaded, then
    /// the client's height for the current width, so a resized window or a reloaded scene is right at once.
    /// </summary>
    public float CurrentBannerHeight => bannerUp ? client.GetAdaptiveBannerHeight(-1) : 0f;

    private int interstitialRetryAttempt;
    private int rewardedRetryAttempt;

    static AdsManager() => StateRegistry.Run(typeof(AdsManager), ResetRun);

    /// <summary>The ad-mediation client; the host sets it before the first AdsManager starts.</summary>
    public static IAdMediationClient Client
    {
        get => client;
        set => client = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether the start-up has run in this program run.</summary>
    [RunState]
    public static bool Initialized { get; private set; }

    private static string SDK_KEY => AdSettings.SdkKey;

    public static string REWARDED_AD_ID => AdSettings.RewardedAdId;

    public static string INTERSTITIAL_AD_ID => AdSettings.InterstitialAdId;

    public static string BANNER_AD_ID => AdSettings.BannerAdId;

    /// <summary>
    /// The level number the player sees, which the banner waits on; 0 while no level runs. Tests and tools
    /// without a <see cref="GameManager"/> supply their own.
    /// </summary>
    [RunState]
    internal static Func<int> PlayerLevel { get; set; } = LevelOfGameManager;

    /// <summary>Real time, in seconds since the program started, of the last interstitial shown.</summary>
    internal static float LastTimeShowInterstitial => lastTimeShowInterstitial;

    private static int LevelOfGameManager() => GameManager.Required.Level;

    /// <summary>
    /// Starts a rewarded video if one is loaded: false at once when none is ready; otherwise true, and
    /// <paramref name="onComplete"/> runs once, later, if the player earns the reward. A later request
    /// replaces a completion still waiting for its reward.
    /// </summary>
    public bool ShowRewardedAd(Action onComplete) => RequestRewardedAd(onComplete);

    /// <summary>Shows an interstitial when the rules allow and one is loaded.</summary>
    public void ShowInterstitial() => RequestInterstitial();

    /// <summary>Class-wide state lives for the run: a new run gets a fresh client and forgets what the last one did.</summary>
    private static void ResetRun()
    {
        if (subscribed is { } old) Unsubscribe(old);
        subscribed = null;
        client = new LocalAdMediation();
        Initialized = false;
        bannerUp = false;
        rewardedOnScreen = false;
        rewardEarned = false;
        RewardedVideoClosed = null;
        lastTimeShowInterstitial = FIRST_LAST_TIME_SHOW_INTERSTITIAL;
        onRewardComplete = null;
        clientReady = false;
        interstitialSetUpDone = false;
        bannerCreated = false;
        rewardedRetryPending = false;
        interstitialRetryPending = false;
        PlayerLevel = LevelOfGameManager;
    }
}
