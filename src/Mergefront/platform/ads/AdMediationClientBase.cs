/*
 * Declares the mediation events and leaves the operations abstract, so a client such as
 * LocalAdMediation implements the calls and reports their outcome through the protected raise
 * methods. C# lets only the declaring class invoke an event, which is why derived clients need
 * those methods. The ones that take an AdFormat pick the matching event, and handlers run
 * synchronously before the raise returns. Nothing here queues or switches threads, so the client
 * itself must raise from the frame loop to keep the timing that IAdMediationClient promises.
 */
namespace Mergefront.Platform;

/// <summary>The events of <see cref="IAdMediationClient"/>, with one raise call per kind for the clients.</summary>
public abstract class AdMediationClientBase : IAdMediationClient
{
    public event Action? Initialized;

    public event Action<string>? RewardedAdLoaded;

    public event Action<string, AdErrorCode>? RewardedAdLoadFailed;

    public event Action<string, AdErrorCode>? RewardedAdDisplayFailed;

    public event Action<string>? RewardedAdHidden;

    public event Action<string>? RewardedAdReceivedReward;

    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, AdErrorCode>? InterstitialLoadFailed;

    public event Action<string, AdErrorCode>? InterstitialDisplayFailed;

    public event Action<string>? InterstitialHidden;

    public event Action<string, AdInfo>? InterstitialRevenuePaid;

    public event Action<string>? BannerLoaded;

    public event Action<string, AdInfo>? BannerRevenuePaid;

    public abstract void SetSdkKey(string sdkKey);

    public abstract void SetUserId(string userId);

    public abstract void Initialize();

    public abstract void LoadRewardedAd(string adUnitId);

    public abstract bool IsRewardedAdReady(string adUnitId);

    public abstract void ShowRewardedAd(string adUnitId);

    public abstract void LoadInterstitial(string adUnitId);

    public abstract bool IsInterstitialReady(string adUnitId);

    public abstract void ShowInterstitial(string adUnitId);

    public abstract void CreateBanner(string adUnitId, BannerPosition position);

    public abstract void SetBannerBackgroundColor(string adUnitId, Color color);

    public abstract void ShowBanner(string adUnitId);

    public abstract float GetAdaptiveBannerHeight(float width);

    protected void RaiseInitialized() => Initialized?.Invoke();

    /// <summary>A full-screen format's load; banners use <see cref="RaiseBannerLoaded"/>.</summary>
    protected void RaiseLoaded(AdFormat format, string adUnitId)
    {
        // Banner matches neither branch and raises nothing; without subscribers the ?. makes the
        // call a no-op too.
        if (format == AdFormat.Rewarded) RewardedAdLoaded?.Invoke(adUnitId);
        else if (format == AdFormat.Interstitial) InterstitialLoaded?.Invoke(adUnitId);
    }

    protected void RaiseLoadFailed(AdFormat format, string adUnitId, AdErrorCode code)
    {
        // The interface has no event for a failed banner load, so a Banner failure ends here
        // silently.
        if (format == AdFormat.Rewarded) RewardedAdLoadFailed?.Invoke(adUnitId, code);
        else if (format == AdFormat.Interstitial) InterstitialLoadFailed?.Invoke(adUnitId, code);
    }

    /// <summary>
    /// LocalAdMediation reaches this from a queued answer on a later tick, with AdNotReady or
    /// FullscreenAdAlreadyShowing as the code.
    /// </summary>
    protected void RaiseDisplayFailed(AdFormat format, string adUnitId, AdErrorCode code)
    {
        if (format == AdFormat.Rewarded) RewardedAdDisplayFailed?.Invoke(adUnitId, code);
        else if (format == AdFormat.Interstitial) InterstitialDisplayFailed?.Invoke(adUnitId, code);
    }

    protected void RaiseHidden(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Rewarded) RewardedAdHidden?.Invoke(adUnitId);
        else if (format == AdFormat.Interstitial) InterstitialHidden?.Invoke(adUnitId);
    }

    /// <summary>
    /// Needs no format, since only rewarded videos pay out. LocalAdMediation raises it while the
    /// video is still open, so before RaiseHidden; a video closed early gets only RaiseHidden.
    /// </summary>
    protected void RaiseRewardReceived(string adUnitId) => RewardedAdReceivedReward?.Invoke(adUnitId);

    protected void RaiseBannerLoaded(string adUnitId) => BannerLoaded?.Invoke(adUnitId);

    protected void RaiseRevenuePaid(AdFormat format, AdInfo info)
    {
        // The unit id is read from the record, so the two event arguments cannot disagree; info
        // must not be null.
        switch (format)
        {
            case AdFormat.Rewarded:
                RewardedAdRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
                break;
            case AdFormat.Interstitial:
                InterstitialRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
                break;
            // Unlike the methods above, this one drops nothing: whatever is neither rewarded nor
            // interstitial counts as banner revenue.
            default:
                BannerRevenuePaid?.Invoke(info.AdUnitIdentifier, info);
                break;
        }
    }
}
