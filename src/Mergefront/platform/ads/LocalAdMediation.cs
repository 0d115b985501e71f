namespace Mergefront.Platform;

/// <summary>
/// Our stand-in for an online ad-mediation service. Loads answer after <see cref="LoadLatency"/> seconds of
/// real time (or fail with <see cref="FailureCode"/> while <see cref="FailLoads"/> is on); a shown ad covers
/// the screen with its own overlay until the player closes it; the banner is a strip at the screen's edge,
/// refreshed every <see cref="BannerRefreshInterval"/> seconds. Every event is raised from the engine's
/// frame loop (<see cref="LocalAdPump"/>), so handlers always run on the main thread.
/// </summary>
public sealed partial class LocalAdMediation : AdMediationClientBase
{
    public const string NetworkName = "Mergefront House Ads";

    // Made-up figures, in US dollars per impression.
    public const double RewardedRevenue = 0.012;
    public const double InterstitialRevenue = 0.006;
    public const double BannerRevenue = 0.0004;

    // Room for the game's few ad units and answers from the start: answers come at any moment (mid-fight
    // too), and waiting ones are plain records rather than closures, so that answering allocates nothing.
    private readonly HashSet<(AdFormat, string)> loading = new(8, AdUnitKeyComparer.Instance);
    private readonly HashSet<(AdFormat, string)> ready = new(8, AdUnitKeyComparer.Instance);
    private readonly List<Answer> due = new(16);
    private readonly List<Answer> dueNow = new(16);
    private readonly Dictionary<(AdFormat, string), AdInfo> infos = new(8, AdUnitKeyComparer.Instance);
    private Engine? engine;
    private LocalAdOverlay? overlay;
    private Showing? showing;
    private bool initializing;

    private enum AnswerKind : byte
    {
        Initialized,
        Loaded,
        DisplayFailed,
        RevenuePaid,
        BannerRefresh,
    }

    /// <summary>An answer waiting for its moment.</summary>
    private readonly record struct Answer(double At, AnswerKind Kind, AdFormat Format, string AdUnitId, AdErrorCode Code = default);

    private sealed class Showing
    {
        public required AdFormat Format;
        public required string AdUnitId;
        public required double Start;
        public bool Earned;
    }

    /// <summary>Seconds of real time from <see cref="Initialize"/> to the initialised event.</summary>
    public float InitLatency { get; set; } = 0.3f;

    /// <summary>Seconds of real time a load takes, whether it succeeds or fails.</summary>
    public float LoadLatency { get; set; } = 0.8f;

    /// <summary>While on, every load (banner refreshes too) fails with <see cref="FailureCode"/>.</summary>
    public bool FailLoads { get; set; }

    public AdErrorCode FailureCode { get; set; } = AdErrorCode.NoFill;

    /// <summary>Seconds a rewarded video must stay open to pay out.</summary>
    public float RewardedCountdown { get; set; } = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    public float BannerRefreshInterval { get; set; } = 30f;

    public bool IsInitialized { get; private set; }

    /// <summary>True once a key has been given; the stand-in needs no key and keeps none.</summary>
    public bool HasSdkKey { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>The full-screen overlay, once an ad has been shown in this engine.</summary>
    public LocalAdOverlay? Overlay => overlay;

    private static double Now => Time.RealTimeAsDouble;

    public override void SetSdkKey(string sdkKey)
    {
        Attach();
        HasSdkKey = !string.IsNullOrEmpty(sdkKey);
    }

    public override void SetUserId(string userId)
    {
        Attach();
        UserId = userId;
    }

    public override void Initialize()
    {
        Attach();
        if (IsInitialized || initializing) return;
        initializing = true;
        Later(InitLatency, AnswerKind.Initialized, default, "");
    }

    public override void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public override bool IsRewardedAdReady(string adUnitId) => ready.Contains((AdFormat.Rewarded, adUnitId));

    public override void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    public override void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public override bool IsInterstitialReady(string adUnitId) => ready.Contains((AdFormat.Interstitial, adUnitId));

    public override void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    private void Load(AdFormat format, string adUnitId)
    {
        Attach();
        var key = (format, adUnitId);
        if (!loading.Add(key)) return; // one load per ad unit at a time
        Later(LoadLatency, AnswerKind.Loaded, format, adUnitId);
    }

    private void AnswerLoad(AdFormat format, string adUnitId)
    {
        loading.Remove((format, adUnitId));
        if (!IsInitialized) RaiseLoadFailed(format, adUnitId, AdErrorCode.NotInitialized);
        else if (FailLoads) RaiseLoadFailed(format, adUnitId, FailureCode);
        else
        {
            ready.Add((format, adUnitId));
            RaiseLoaded(format, adUnitId);
        }
    }

    private void Show(AdFormat format, string adUnitId)
    {
        Attach();
        if (showing is not null)
        {
            Later(0, AnswerKind.DisplayFailed, format, adUnitId, AdErrorCode.FullscreenAdAlreadyShowing);
            return;
        }
        if (!ready.Remove((format, adUnitId)))
        {
            Later(0, AnswerKind.DisplayFailed, format, adUnitId, AdErrorCode.AdNotReady);
            return;
        }
        showing = new Showing { Format = format, AdUnitId = adUnitId, Start = Now };
        var view = OverlayNow();
        view.Open(format);
        // Drawn at once; the countdown and the reward move on from the frame loop.
        if (format == AdFormat.Rewarded) view.ShowRewardedState(0, RewardedCountdown, false);
        else view.ShowInterstitialState(0, InterstitialCloseDelay);
        Later(0, AnswerKind.RevenuePaid, format, adUnitId);
    }

    private LocalAdOverlay OverlayNow()
    {
        if (overlay is null || !overlay.IsAlive)
        {
            overlay = new LocalAdOverlay();
            overlay.CloseClicked += OnOverlayClosed;
        }
        return overlay;
    }

    private void OnOverlayClosed()
    {
        if (showing is not { } s) return;
        bool closable = s.Format == AdFormat.Rewarded || Now - s.Start >= InterstitialCloseDelay;
        if (!closable) return;
        showing = null;
        overlay?.Hide();
        RaiseHidden(s.Format, s.AdUnitId);
    }

    /// <summary>The impression record of an ad unit, made once: every impression of a unit reports the same.</summary>
    private AdInfo Info(AdFormat format, string adUnitId)
    {
        if (infos.TryGetValue((format, adUnitId), out var info)) return info;
        double revenue = format switch
        {
            AdFormat.Rewarded => RewardedRevenue,
            AdFormat.Interstitial => InterstitialRevenue,
            _ => BannerRevenue,
        };
        info = new AdInfo(NetworkName, adUnitId, format.ToString(), revenue);
        infos[(format, adUnitId)] = info;
        return info;
    }

    // ----- the frame loop -----

    /// <summary>
    /// Joins the running engine. A new engine (a new headless host) starts from nothing: waits and drawn
    /// objects of the old one mean nothing there.
    /// </summary>
    private void Attach()
    {
        var current = Engine.Current;
        if (ReferenceEquals(current, engine)) return;
        engine = current;
        due.Clear();
        loading.Clear();
        ready.Clear();
        showing = null;
        overlay = null;
        banner = null;
        bannerUnit = null;
        bannerShown = false;
        bannerLoaded = false;
        initializing = false;
        current.AddSystem(new LocalAdPump(this));
    }

    private void Later(float seconds, AnswerKind kind, AdFormat format, string adUnitId, AdErrorCode code = default) =>
        due.Add(new Answer(Now + Math.Max(0f, seconds), kind, format, adUnitId, code));

    /// <summary>Once per frame: due answers, then the overlay's countdown.</summary>
    internal void Tick()
    {
        double now = Now;
        // Answers scheduled while these run wait for the next frame.
        for (int i = 0; i < due.Count; i++)
        {
            if (due[i].At <= now + 1e-9)
            {
                dueNow.Add(due[i]);
                due.RemoveAt(i--);
            }
        }
        for (int i = 0; i < dueNow.Count; i++) Run(dueNow[i]);
        dueNow.Clear();
        StepOverlay();
        if (banner is { IsVisible: true }) banner.Fit(GetAdaptiveBannerHeight(-1));
    }

    private void Run(Answer a)
    {
        switch (a.Kind)
        {
            case AnswerKind.Initialized:
                initializing = false;
                IsInitialized = true;
                RaiseInitialized();
                break;
            case AnswerKind.Loaded:
                AnswerLoad(a.Format, a.AdUnitId);
                break;
            case AnswerKind.DisplayFailed:
                RaiseDisplayFailed(a.Format, a.AdUnitId, a.Code);
                break;
            case AnswerKind.RevenuePaid:
                RaiseRevenuePaid(a.Format, Info(a.Format, a.AdUnitId));
                break;
            default:
                RefreshBanner();
                break;
        }
    }

    private void StepOverlay()
    {
        if (showing is not { } s || overlay is null) return;
        double elapsed = Now - s.Start;
        if (s.Format == AdFormat.Rewarded)
        {
            bool earnsNow = !s.Earned && elapsed >= RewardedCountdown;
            if (earnsNow) s.Earned = true;
            overlay.ShowRewardedState(elapsed, RewardedCountdown, s.Earned);
            if (earnsNow) RaiseRewardReceived(s.AdUnitId);
        }
        else
        {
            overlay.ShowInterstitialState(elapsed, InterstitialCloseDelay);
        }
    }
}
