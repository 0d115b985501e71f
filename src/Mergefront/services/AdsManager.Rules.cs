using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Services;

/// <summary>When an interstitial may appear, and what a rewarded video pays back.</summary>
public partial class AdsManager
{
    private static void RequestInterstitial()
    {
        if (UserData.Cache.level < MIN_LEVEL_SHOW_INTERSTITIAL) return;
        float now = Time.RealTime;
        if (now - lastTimeShowInterstitial <= MIN_TIME_SHOW_INTERSTITIAL) return;
        EngineLog.Info("ShowInterstitial---------------------------");
        // Without a ready ad the time stays, so the next request may show one as soon as it has loaded.
        if (!client.IsInterstitialReady(INTERSTITIAL_AD_ID)) return;
        lastTimeShowInterstitial = now;
        client.ShowInterstitial(INTERSTITIAL_AD_ID);
    }

    private static bool RequestRewardedAd(Action onComplete)
    {
        // A completion left from an earlier, unrewarded video is dropped here.
        onRewardComplete = null;
        if (!client.IsRewardedAdReady(REWARDED_AD_ID)) return false;
        onRewardComplete = onComplete;
        rewardedOnScreen = true;
        rewardEarned = false;
        client.ShowRewardedAd(REWARDED_AD_ID);
        return true;
    }

    private static void OnRewardedAdReceivedReward(string adUnitId)
    {
        var data = UserData.Load();
        data.adsCount++;
        data.Save();
        rewardEarned = true;
        // Cleared before it runs, so a completion that asks for the next video keeps that one's action.
        var done = onRewardComplete;
        onRewardComplete = null;
        done?.Invoke();
    }

    private static void OnAdRevenuePaid(string adUnitId, AdInfo adInfo) =>
        AnalyticsServices.Client.LogEvent("ad_impression", new[]
        {
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_unit_name", adInfo.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", adInfo.Format),
            new AnalyticsParameter("value", adInfo.Revenue),
            new AnalyticsParameter("currency", "USD"),
        });
}
