namespace Mergefront.Platform;

/// <summary>
/// The ad-mediation service as the game uses it. Every event is raised on the main thread, from the
/// engine's frame loop, never from inside the call that caused it: handlers may start routines, touch the
/// player record and change the interface.
/// </summary>
public interface IAdMediationClient
{
    /// <summary>Raised once, some time after <see cref="Initialize"/>.</summary>
    event Action? Initialized;

    // Rewarded videos; the string is the ad unit identifier.
    event Action<string>? RewardedAdLoaded;

    event Action<string, AdErrorCode>? RewardedAdLoadFailed;

    event Action<string, AdErrorCode>? RewardedAdDisplayFailed;

    /// <summary>The player closed the video, whether the reward was earned or not.</summary>
    event Action<string>? RewardedAdHidden;

    event Action<string>? RewardedAdReceivedReward;

    event Action<string, AdInfo>? RewardedAdRevenuePaid;

    // Interstitials.
    event Action<string>? InterstitialLoaded;

    event Action<string, AdErrorCode>? InterstitialLoadFailed;

    event Action<string, AdErrorCode>? InterstitialDisplayFailed;

    event Action<string>? InterstitialHidden;

    event Action<string, AdInfo>? InterstitialRevenuePaid;

    // Banner: loaded again at every refresh.
    event Action<string>? BannerLoaded;

    event Action<string, AdInfo>? BannerRevenuePaid;

    /// <summary>The account key; set before <see cref="Initialize"/>. Clients never write it anywhere.</summary>
    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    void Initialize();

    /// <summary>Answers later with <see cref="RewardedAdLoaded"/> or <see cref="RewardedAdLoadFailed"/>.</summary>
    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Answers later with reward-received (if earned) and hidden, or with display-failed.</summary>
    void ShowRewardedAd(string adUnitId);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    /// <summary>Creates the banner; the client loads and refreshes it by itself.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    /// <summary>Height in screen pixels of a banner <paramref name="width"/> pixels wide; −1 is the full screen width.</summary>
    float GetAdaptiveBannerHeight(float width);
}
