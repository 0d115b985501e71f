using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.UI;

/// <summary>The two ad requests that the interface makes.</summary>
public interface IAdRequests
{
    /// <summary>False at once when no video is ready; otherwise true, and <paramref name="onComplete"/> runs once when the reward is earned.</summary>
    bool ShowRewardedAd(Action onComplete);

    void ShowInterstitial();
}

/// <summary>
/// Where the interface sends its ad requests: the scene's <see cref="AdsManager"/>, unless a stand-in is
/// set (tests and tools use one to decide when a video is ready and when its reward is earned).
/// </summary>
public static class AdRequests
{
    [RunState]
    private static IAdRequests? standIn;

    static AdRequests() => StateRegistry.Run(typeof(AdRequests), () => standIn = null);

    public static IAdRequests? StandIn
    {
        get => standIn;
        set => standIn = value;
    }

    public static bool ShowRewardedAd(Action onComplete)
    {
        if (standIn is not null) return standIn.ShowRewardedAd(onComplete);
        // Without an ad controller in the scene no video is ever ready.
        return AdsManager.I is { } ads && ads.ShowRewardedAd(onComplete);
    }

    public static void ShowInterstitial()
    {
        if (standIn is not null) standIn.ShowInterstitial();
        else AdsManager.I?.ShowInterstitial();
    }
}
