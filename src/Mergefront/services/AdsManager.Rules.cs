namespace Mergefront.Services;

public partial class AdsManager
{
    // Filled in with the ad-mediation client; until then no ad is ever ready.
    private partial bool ShowRewardedAdCore(Action onComplete) => false;

    private partial void ShowInterstitialCore()
    {
    }
}
