/*
 * Keeps ads in stock by answering the client's events: a hidden ad or a failed display leads to a
 * new load, and a failed load goes through RetryLoad to LoadAgainAfter, which asks again after a
 * wait. Failure counts belong to the scene's AdsManager, while the pending flags are static, so
 * ResumeRunWork of the next AdsManager can pick up a wait that was cut off.
 */
using System.Collections;
using System.Globalization;
using Mergefront.Platform;

namespace Mergefront.Services;

/// <summary>Keeps one rewarded video and one interstitial loaded, retrying failed loads with a growing wait.</summary>
public partial class AdsManager
{
    // A retry wait whose owner went away with its scene; the next AdsManager loads at once.
    [RunState]
    private static bool rewardedRetryPending;

    [RunState]
    private static bool interstitialRetryPending;

    /// <summary>
    /// A successful load ends the row of failures, so the next failure starts again at the shortest
    /// wait.
    /// </summary>
    private static void OnRewardedAdLoaded(string adUnitId)
    {
        EngineLog.Info("Rewarded ad loaded");
        if (I is { } live) live.rewardedRetryAttempt = 0;
    }

    private static void OnInterstitialLoaded(string adUnitId)
    {
        EngineLog.Info("Interstitial loaded");
        if (I is { } live) live.interstitialRetryAttempt = 0;
    }

    private static void OnRewardedAdLoadFailed(string adUnitId, AdErrorCode errorCode) => RetryLoad(AdFormat.Rewarded, errorCode);

    private static void OnInterstitialLoadFailed(string adUnitId, AdErrorCode errorCode) => RetryLoad(AdFormat.Interstitial, errorCode);

    private static void OnRewardedAdDisplayFailed(string adUnitId, AdErrorCode errorCode)
    {
        RewardedClosed();
        Load(AdFormat.Rewarded);
    }

    private static void OnInterstitialDisplayFailed(string adUnitId, AdErrorCode errorCode) => Load(AdFormat.Interstitial);

    private static void OnRewardedAdHidden(string adUnitId)
    {
        RewardedClosed();
        Load(AdFormat.Rewarded);
    }

    /// <summary>
    /// Both flags are cleared before the event is raised, so a listener that starts the next video
    /// from it does not get that video's state wiped. The guard lets one show report its closing
    /// only once, even if a display failure and a hide both arrive.
    /// </summary>
    private static void RewardedClosed()
    {
        if (!rewardedOnScreen) return;
        rewardedOnScreen = false;
        bool earned = rewardEarned;
        rewardEarned = false;
        RewardedVideoClosed?.Invoke(earned);
    }

    private static void OnInterstitialHidden(string adUnitId) => Load(AdFormat.Interstitial);

    private static void Load(AdFormat format)
    {
        if (format == AdFormat.Rewarded) client.LoadRewardedAd(REWARDED_AD_ID);
        else client.LoadInterstitial(INTERSTITIAL_AD_ID);
    }

    /// <summary>Waits 2, 4, 8, 16, then 32 seconds of real time for every further failure in a row.</summary>
    private static void RetryLoad(AdFormat format, AdErrorCode errorCode)
    {
        string what = format == AdFormat.Rewarded ? "Load RewardedAd failed: " : "Load Interstitial failed: ";
        var live = I;
        if (live is null || !live.GameObject.ActiveInHierarchy)
        {
            EngineLog.Info(what + errorCode + "\nRetrying when the next scene starts...");
            SetRetryPending(format, true);
            return;
        }
        // Counted before use: the first failure gives 1 << 1 = 2 seconds, and from the fifth on
        // the cap holds it at 1 << 5 = 32.
        int attempt = format == AdFormat.Rewarded ? ++live.rewardedRetryAttempt : ++live.interstitialRetryAttempt;
        int delay = 1 << Math.Min(5, attempt);
        EngineLog.Info(what + errorCode + "\nRetrying in " + delay.ToString(CultureInfo.InvariantCulture) + "s...");
        SetRetryPending(format, true);
        live.StartRoutine(LoadAgainAfter(format, delay));
    }

    private static IEnumerator LoadAgainAfter(AdFormat format, int seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // Cleared before loading, because a failure reported during the load call sets the flag
        // again, and clearing it afterwards would lose that retry.
        SetRetryPending(format, false);
        Load(format);
    }

    private static void SetRetryPending(AdFormat format, bool pending)
    {
        if (format == AdFormat.Rewarded) rewardedRetryPending = pending;
        else interstitialRetryPending = pending;
    }
}
