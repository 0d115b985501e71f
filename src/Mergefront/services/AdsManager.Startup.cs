/*
 * Brings the ad client up once per run and lets the AdsManager of a later scene finish what an
 * earlier one left open. Start hooks the Initialized event and starts the client;
 * OnClientInitialized then attaches the rewarded and revenue handlers, requests the first rewarded
 * video and has ResumeRunWork start the timed banner and interstitial routines. Static flags
 * record which steps are done, because the routines end with their scene while the client keeps
 * its handlers. ResetRun uses Unsubscribe to detach them for a new run.
 */
using System.Collections;
using Mergefront.Platform;

namespace Mergefront.Services;

public partial class AdsManager
{
    // What the run has done so far, so that the AdsManager of a reloaded scene can carry on from there.
    [RunState]
    private static IAdMediationClient? subscribed;

    [RunState]
    private static bool clientReady;

    [RunState]
    private static bool interstitialSetUpDone;

    [RunState]
    private static bool bannerCreated;

    protected override void Awake()
    {
        base.Awake();
        // Before the client is ready there is nothing to resume: OnClientInitialized calls
        // ResumeRunWork on the live AdsManager itself.
        if (isDuplicate || !clientReady) return;
        // A reloaded scene: the waits of the previous AdsManager ended with it.
        ResumeRunWork();
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        if (Initialized) throw new InvalidOperationException("AdsManager already initialized.");
        Initialized = true;
        // Remembered so that ResetRun detaches the handlers from this very client, even if Client
        // has been set to another one since.
        subscribed = client;
        // Hooked before Initialize, so an answer given during that call is not missed.
        client.Initialized += OnClientInitialized;
        client.SetSdkKey(SDK_KEY);
        client.SetUserId(DeviceInfo.UniqueIdentifier);
        client.Initialize();
    }

    private static void OnClientInitialized()
    {
        if (clientReady) return; // the event is promised once; never subscribe twice
        clientReady = true;
        EngineLog.Info("Ad mediation client initialized");

        client.RewardedAdLoaded += OnRewardedAdLoaded;
        client.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        client.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
        client.RewardedAdHidden += OnRewardedAdHidden;
        client.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
        client.LoadRewardedAd(REWARDED_AD_ID);

        client.InterstitialRevenuePaid += OnAdRevenuePaid;
        client.RewardedAdRevenuePaid += OnAdRevenuePaid;
        client.BannerRevenuePaid += OnAdRevenuePaid;

        // Without an AdsManager in the scene, the next one to wake starts these.
        if (I is { } live) live.ResumeRunWork();
    }

    /// <summary>
    /// A set-up whose flag is still false starts over with its full wait. The retry flags are
    /// cleared before Load, since a failure during that call may set them again.
    /// </summary>
    private void ResumeRunWork()
    {
        if (!bannerCreated) StartRoutine(BannerSetUp());
        if (!interstitialSetUpDone) StartRoutine(InterstitialSetUp());
        if (rewardedRetryPending)
        {
            rewardedRetryPending = false;
            Load(AdFormat.Rewarded);
        }
        if (interstitialRetryPending)
        {
            interstitialRetryPending = false;
            Load(AdFormat.Interstitial);
        }
    }

    private IEnumerator InterstitialSetUp()
    {
        yield return new WaitForSecondsRealtime(2f);
        // Checked again after the wait: if two of these routines were running, a second
        // subscription would make each interstitial event call its handler twice.
        if (interstitialSetUpDone) yield break;
        interstitialSetUpDone = true;
        client.InterstitialLoaded += OnInterstitialLoaded;
        client.InterstitialLoadFailed += OnInterstitialLoadFailed;
        client.InterstitialHidden += OnInterstitialHidden;
        client.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        client.LoadInterstitial(INTERSTITIAL_AD_ID);
    }

    private IEnumerator BannerSetUp()
    {
        yield return new WaitForSecondsRealtime(1f);
        // Checked once per frame, starting in the frame the wait ends.
        while (PlayerLevel() < MIN_LEVEL_SHOW_BANNER) yield return null;
        if (bannerCreated) yield break;
        bannerCreated = true;
        client.CreateBanner(BANNER_AD_ID, BannerPosition.BottomCenter);
        client.SetBannerBackgroundColor(BANNER_AD_ID, new Color(1, 1, 1, 1));
        client.BannerLoaded += OnBannerLoaded;
    }

    /// <summary>
    /// The static bannerUp outlives the scene and makes CurrentBannerHeight ask the client, while
    /// bannerHeight is only stored on the AdsManager alive at this moment.
    /// </summary>
    private static void OnBannerLoaded(string adUnitId)
    {
        EngineLog.Info("Banner ad loaded");
        client.ShowBanner(BANNER_AD_ID);
        float height = client.GetAdaptiveBannerHeight(-1);
        bannerUp = true;
        if (I is { } live) live.bannerHeight = height;
    }

    /// <summary>
    /// Removing a handler that was never added does nothing, so this works however far the set-up
    /// got. A handler newly attached in this class needs its line here too, or the old client would
    /// go on calling into the next run.
    /// </summary>
    private static void Unsubscribe(IAdMediationClient c)
    {
        c.Initialized -= OnClientInitialized;
        c.RewardedAdLoaded -= OnRewardedAdLoaded;
        c.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
        c.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
        c.RewardedAdHidden -= OnRewardedAdHidden;
        c.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        c.InterstitialLoaded -= OnInterstitialLoaded;
        c.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        c.InterstitialHidden -= OnInterstitialHidden;
        c.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        c.InterstitialRevenuePaid -= OnAdRevenuePaid;
        c.RewardedAdRevenuePaid -= OnAdRevenuePaid;
        c.BannerRevenuePaid -= OnAdRevenuePaid;
        c.BannerLoaded -= OnBannerLoaded;
    }
}
