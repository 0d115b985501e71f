namespace Mergefront.Platform;

/// <summary>
/// An ad-mediation client that does only what a test tells it: it records every call, and loads, load
/// failures, rewards, closes and display failures happen when the test calls for them (on the test's
/// thread, which is the headless engine's main thread).
/// </summary>
public sealed class ScriptedAdMediation : AdMediationClientBase
{
    private readonly Dictionary<AdFormat, Queue<string>> pendingLoads = new()
    {
        [AdFormat.Rewarded] = new Queue<string>(),
        [AdFormat.Interstitial] = new Queue<string>(),
    };

    private readonly HashSet<(AdFormat, string)> ready = new(AdUnitKeyComparer.Instance);

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public int SdkKeyCalls { get; private set; }

    public int InitializeCalls { get; private set; }

    /// <summary>Every load asked for, in order.</summary>
    public List<(AdFormat Format, string AdUnitId)> LoadRequests { get; } = new();

    /// <summary>Every show asked for, in order, ready or not.</summary>
    public List<(AdFormat Format, string AdUnitId)> ShowRequests { get; } = new();

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public (AdFormat Format, string AdUnitId)? Showing { get; private set; }

    public List<(string AdUnitId, BannerPosition Position)> CreatedBanners { get; } = new();

    public Color? BannerBackground { get; private set; }

    public int ShowBannerCalls { get; private set; }

    /// <summary>What <see cref="GetAdaptiveBannerHeight"/> answers.</summary>
    public float AdaptiveBannerHeight { get; set; } = 150f;

    public float? LastBannerWidthAsked { get; private set; }

    public int PendingLoads(AdFormat format) => pendingLoads[format].Count;

    public override void SetSdkKey(string sdkKey)
    {
        SdkKey = sdkKey;
        SdkKeyCalls++;
    }

    public override void SetUserId(string userId) => UserId = userId;

    public override void Initialize() => InitializeCalls++;

    /// <summary>The client reports that it is initialised.</summary>
    public void FinishInitialization() => RaiseInitialized();

    public override void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public override bool IsRewardedAdReady(string adUnitId) => ready.Contains((AdFormat.Rewarded, adUnitId));

    public override void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    public override void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public override bool IsInterstitialReady(string adUnitId) => ready.Contains((AdFormat.Interstitial, adUnitId));

    public override void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public bool IsReady(AdFormat format) => ready.Any(r => r.Item1 == format);

    private void Load(AdFormat format, string adUnitId)
    {
        LoadRequests.Add((format, adUnitId));
        pendingLoads[format].Enqueue(adUnitId);
    }

    private void Show(AdFormat format, string adUnitId)
    {
        ShowRequests.Add((format, adUnitId));
        // A shown ad is used up; one that was not ready is left for the test to fail.
        ready.Remove((format, adUnitId));
        Showing = (format, adUnitId);
    }

    /// <summary>The oldest pending load of the format succeeds.</summary>
    public void LoadSucceeds(AdFormat format)
    {
        string id = NextPending(format);
        ready.Add((format, id));
        RaiseLoaded(format, id);
    }

    /// <summary>The oldest pending load of the format fails with <paramref name="code"/>.</summary>
    public void LoadFails(AdFormat format, AdErrorCode code = AdErrorCode.NoFill) =>
        RaiseLoadFailed(format, NextPending(format), code);

    private string NextPending(AdFormat format)
    {
        var q = pendingLoads[format];
        if (q.Count == 0) throw new InvalidOperationException($"No {format} load is pending");
        return q.Dequeue();
    }

    /// <summary>The player watched long enough: the shown rewarded video pays out.</summary>
    public void EarnReward() => RaiseRewardReceived(RequireShowing(AdFormat.Rewarded));

    /// <summary>The player closes the shown ad.</summary>
    public void Close()
    {
        var (format, id) = Showing ?? throw new InvalidOperationException("No ad is showing");
        Showing = null;
        RaiseHidden(format, id);
    }

    /// <summary>The shown ad (or the one asked for) cannot be displayed.</summary>
    public void FailDisplay(AdFormat format, AdErrorCode code = AdErrorCode.AdNotReady)
    {
        string id = Showing is { } s && s.Format == format ? s.AdUnitId : LastUnit(format);
        if (Showing is { } t && t.Format == format) Showing = null;
        RaiseDisplayFailed(format, id, code);
    }

    private string RequireShowing(AdFormat format) =>
        Showing is { } s && s.Format == format ? s.AdUnitId : throw new InvalidOperationException($"No {format} ad is showing");

    private string LastUnit(AdFormat format)
    {
        for (int i = LoadRequests.Count - 1; i >= 0; i--)
        {
            if (LoadRequests[i].Format == format) return LoadRequests[i].AdUnitId;
        }
        throw new InvalidOperationException($"No {format} ad unit is known yet");
    }

    public override void CreateBanner(string adUnitId, BannerPosition position) => CreatedBanners.Add((adUnitId, position));

    public override void SetBannerBackgroundColor(string adUnitId, Color color) => BannerBackground = color;

    public override void ShowBanner(string adUnitId) => ShowBannerCalls++;

    public override float GetAdaptiveBannerHeight(float width)
    {
        LastBannerWidthAsked = width;
        return AdaptiveBannerHeight;
    }

    /// <summary>The created banner (re)loads.</summary>
    public void BannerLoads()
    {
        if (CreatedBanners.Count == 0) throw new InvalidOperationException("No banner was created");
        RaiseBannerLoaded(CreatedBanners[^1].AdUnitId);
    }

    /// <summary>An impression of the format is paid for.</summary>
    public void PayRevenue(AdFormat format, AdInfo info) => RaiseRevenuePaid(format, info);
}
