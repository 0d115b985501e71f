using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.UI;

/// <summary>The two ad requests that the interface makes.</summary>
public interface IAdRequests
{
    /// <summary>False at once when no video is ready; otherwise true, and <paramref name="onComplete"/> runs once when the reward is earned.</summary>
    bool ShowRewardedAd(Action onComplete);

    void ShowInterstitial();

    /// <summary>Whether a rewarded video covers the screen now; a stand-in tells <see cref="AdRequests.VideoClosed"/> when it closes.</summary>
    bool VideoOnScreen => false;
}

/// <summary>
/// Where the interface sends its ad requests: the scene's <see cref="AdsManager"/>, unless a stand-in is
/// set (tests and tools use one to decide when a video is ready and when its reward is earned).
/// </summary>
public static class AdRequests
{
    [RunState]
    private static IAdRequests? standIn;

    [RunState]
    private static readonly List<Action<bool>> whenClosed = new();

    static AdRequests()
    {
        StateRegistry.Run(typeof(AdRequests), () =>
        {
            standIn = null;
            whenClosed.Clear();
        });
        AdsManager.RewardedVideoClosed += VideoClosed;
    }

    /// <summary>Whether a rewarded video covers the screen now.</summary>
    public static bool VideoOnScreen => standIn?.VideoOnScreen ?? AdsManager.RewardedVideoOnScreen;

    /// <summary>
    /// Runs <paramref name="action"/> once the video on screen has closed, told whether it paid; at once, with
    /// true, when no video is on screen.
    /// </summary>
    public static void WhenVideoClosed(Action<bool> action)
    {
        if (VideoOnScreen) whenClosed.Add(action);
        else action(true);
    }

    /// <summary>The video on screen has closed; <paramref name="earned"/> says whether its reward was paid.</summary>
    public static void VideoClosed(bool earned)
    {
        if (whenClosed.Count == 0) return;
        var waiting = whenClosed.ToArray();
        whenClosed.Clear();
        foreach (var a in waiting) a(earned);
    }

    public static IAdRequests? StandIn
    {
        get => standIn;
        set => standIn = value;
    }

    public static bool ShowRewardedAd(Action onComplete)
    {
        if (standIn is not null) return standIn.ShowRewardedAd(onComplete);
        return AdsManager.Required.ShowRewardedAd(onComplete);
    }

    public static void ShowInterstitial()
    {
        if (standIn is not null) standIn.ShowInterstitial();
        else AdsManager.Required.ShowInterstitial();
    }
}
