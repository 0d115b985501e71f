namespace Mergefront.Platform;

/// <summary>The stand-in's banner: one per run, loaded after the usual latency and refreshed on a timer.</summary>
public sealed partial class LocalAdMediation
{
    private LocalAdBanner? banner;
    private string? bannerUnit;
    private bool bannerShown;
    private bool bannerLoaded;

    /// <summary>The banner strip, once one has been created in this engine.</summary>
    public LocalAdBanner? Banner => banner;

    public override void CreateBanner(string adUnitId, BannerPosition position)
    {
        Attach();
        if (bannerUnit is not null) return; // one banner per run
        bannerUnit = adUnitId;
        if (banner is null || !banner.IsAlive) banner = new LocalAdBanner();
        banner.Position = position;
        Later(LoadLatency, AnswerKind.BannerRefresh, AdFormat.Banner, adUnitId);
    }

    public override void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        Attach();
        if (adUnitId == bannerUnit && banner is not null) banner.Background = color;
    }

    public override void ShowBanner(string adUnitId)
    {
        Attach();
        if (adUnitId != bannerUnit) return;
        bannerShown = true;
        UpdateBannerVisibility();
    }

    public override float GetAdaptiveBannerHeight(float width)
    {
        // The full width is the play area's: on a wide window the banner keeps its size beside the game.
        float w = width < 0 ? Screen.PlayArea.width : width;
        // The classic 320 x 50 banner, scaled to the width, never below 50 pixels.
        return MathF.Round(MathF.Max(50f, w * 50f / 320f));
    }

    private void RefreshBanner()
    {
        if (bannerUnit is not { } id) return;
        if (!FailLoads)
        {
            bannerLoaded = true;
            banner?.NextCreative();
            RaiseBannerLoaded(id);
            UpdateBannerVisibility();
            if (banner is { IsVisible: true }) RaiseRevenuePaid(AdFormat.Banner, Info(AdFormat.Banner, id));
        }
        Later(BannerRefreshInterval, AnswerKind.BannerRefresh, AdFormat.Banner, id);
    }

    private void UpdateBannerVisibility()
    {
        if (banner is null) return;
        banner.IsVisible = bannerShown && bannerLoaded;
        banner.Fit(GetAdaptiveBannerHeight(-1));
    }
}
