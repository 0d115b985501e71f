using Quorvel;

namespace Mergefront.Services;

/// <summary>Rewarded videos, interstitials and the banner.</summary>
public partial class AdsManager : Singleton<AdsManager>
{
    /// <summary>
    /// Starts a rewarded video if one is loaded: false at once when none is ready; otherwise true, and
    /// <paramref name="onComplete"/> runs once, later, if the player earns the reward.
    /// </summary>
    public bool ShowRewardedAd(Action onComplete)
    {
        return ShowRewardedAdCore(onComplete);
    }

    /// <summary>Shows an interstitial when the rules allow and one is loaded.</summary>
    public void ShowInterstitial()
    {
        ShowInterstitialCore();
    }

    private partial bool ShowRewardedAdCore(Action onComplete);

    private partial void ShowInterstitialCore();
}
