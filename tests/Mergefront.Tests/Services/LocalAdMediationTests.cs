/*
 * Drives the local ad service through loading, showing and closing, then runs the game's
 * AdsManager on top of it. The constructor turns the service's callbacks into lines of one shared
 * list, so tests can check which callbacks came, in what order and after how much time. Run moves
 * engine time forward; Initialised and RewardedReady bring the service to a known state and leave
 * the list empty. Loads in the direct tests come after Initialised, while the AdsManager tests
 * leave initialising and loading to the manager. A separate table of cases checks the comparer for
 * ad unit keys.
 */
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.Tests.Services;

/// <summary>The desktop's stand-in ad service: its timing, its overlay and its banner, and the game running on it.</summary>
[Collection("Engine")]
public sealed class LocalAdMediationTests : IDisposable
{
    private const string Unit = "00112233445566aa";

    private readonly HeadlessHost host = new();
    /// <summary>
    /// The latencies are multiples of a quarter second, which a float holds exactly, so steps of
    /// 0.5 and 0.25 add up to 0.75 with no rounding error.
    /// </summary>
    private readonly LocalAdMediation ads = new() { InitLatency = 0.25f, LoadLatency = 0.75f, RewardedCountdown = 5f };
    private readonly List<string> events = new();

    public LocalAdMediationTests()
    {
        // The banner waits on the level number, and these scenes hold no level flow.
        AdsManager.PlayerLevel = () => 1;
        // The tests compare these lines word for word, so a change of wording here has to be made
        // in the assertions too.
        ads.Initialized += () => events.Add("initialized");
        ads.RewardedAdLoaded += id => events.Add("rewarded loaded " + id);
        ads.RewardedAdLoadFailed += (id, code) => events.Add("rewarded failed " + code);
        ads.RewardedAdDisplayFailed += (id, code) => events.Add("rewarded display failed " + code);
        // The space after "reward" matters: searches for the prefix "reward " find payouts and
        // pass over the "rewarded ..." lines.
        ads.RewardedAdReceivedReward += id => events.Add("reward " + id);
        ads.RewardedAdHidden += id => events.Add("rewarded hidden " + id);
        ads.RewardedAdRevenuePaid += (id, info) => events.Add($"revenue {info.NetworkName}|{info.AdUnitIdentifier}|{info.Format}|{info.Revenue}");
        ads.InterstitialLoaded += id => events.Add("interstitial loaded");
        ads.InterstitialHidden += id => events.Add("interstitial hidden");
        ads.BannerLoaded += id => events.Add("banner loaded " + id);
        ads.BannerRevenuePaid += (id, info) => events.Add("banner revenue " + info.Format);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The whole span is passed in one Step call, so a test can land exactly on a time limit.
    /// </summary>
    private void Run(float seconds) => host.Engine.Step(seconds);

    private void Initialised()
    {
        ads.Initialize();
        Assert.Empty(events); // never from inside the call
        Run(0.25f);
        Assert.Equal(new[] { "initialized" }, events);
        events.Clear();
    }

    /// <summary>
    /// Readiness is checked on both sides of the 0.75 s load time: not ready after 0.5 s, ready
    /// after another 0.25 s. The list is cleared so that callers see only what showing the ad
    /// brings.
    /// </summary>
    private void RewardedReady()
    {
        Initialised();
        ads.LoadRewardedAd(Unit);
        Run(0.5f);
        Assert.False(ads.IsRewardedAdReady(Unit));
        Run(0.25f);
        Assert.True(ads.IsRewardedAdReady(Unit));
        Assert.Equal(new[] { "rewarded loaded " + Unit }, events);
        events.Clear();
    }

    [Fact]
    public void A_rewarded_video_counts_down_pays_out_and_hides_when_closed_while_blocking_the_game_underneath()
    {
        var gameCanvas = GameObject.CreateUI("GameCanvas", null);
        gameCanvas.AddComponent<Canvas>();
        var gameButton = GameObject.CreateUI("GameButton", gameCanvas.Transform);
        gameButton.AddComponent<Image>();
        gameButton.RectTransform!.SizeDelta = new Vector2(400, 400);
        int gameClicks = 0;
        // The counter shows whether a click gets through to the game: it must stay 0 while the
        // overlay is open and reach 1 after it closes, which also proves that the click really
        // hits this button.
        gameButton.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        RewardedReady();

        ads.ShowRewardedAd(Unit);
        var overlay = ads.Overlay!;
        Assert.True(overlay.IsOpen);
        Assert.Equal("Rewarded video", overlay.Title);
        Assert.Equal("Reward in 5", overlay.Countdown);
        Assert.True(overlay.CloseAvailable);
        // Showing uses up the loaded ad at once, but callbacks wait for the next step, so the list
        // is still empty.
        Assert.False(ads.IsRewardedAdReady(Unit));
        Assert.Empty(events);

        host.Step();
        Assert.Equal(new[] { $"revenue {LocalAdMediation.NetworkName}|{Unit}|Rewarded|{LocalAdMediation.RewardedRevenue}" }, events);
        host.Click(gameButton.RectTransform);
        Assert.Equal(0, gameClicks);

        // At least 4.5 of the 5 seconds have now passed, and the half second or less that remains
        // is rounded up to "1". The next 0.5 s completes the countdown and pays out.
        Run(4.5f);
        Assert.Equal("Reward in 1", overlay.Countdown);
        Assert.DoesNotContain(events, e => e.StartsWith("reward ", StringComparison.Ordinal));
        Run(0.5f);
        Assert.Equal(1, events.Count(e => e == "reward " + Unit));
        Assert.Equal("Reward earned!", overlay.Countdown);
        Assert.Equal(1f, overlay.Progress);
        Assert.True(overlay.IsOpen);

        host.Click(overlay.CloseButton);
        Assert.False(overlay.IsOpen);
        Assert.Equal("rewarded hidden " + Unit, events[^1]);
        // Closing after the payout must not pay a second time, so the count is checked again.
        Assert.Equal(1, events.Count(e => e == "reward " + Unit));
        host.Click(gameButton.RectTransform);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void Closing_a_rewarded_video_before_the_countdown_ends_earns_nothing()
    {
        RewardedReady();
        ads.ShowRewardedAd(Unit);
        // Closed after 2 of 5 seconds. The 6 seconds that follow would outlast the countdown if it
        // kept running, so a late payout would show up here.
        Run(2f);
        host.Click(ads.Overlay!.CloseButton);
        Run(6f);
        Assert.Contains("rewarded hidden " + Unit, events);
        Assert.DoesNotContain(events, e => e.StartsWith("reward ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_can_only_be_closed_after_two_seconds()
    {
        Initialised();
        ads.LoadInterstitial(Unit);
        Run(0.75f);
        ads.ShowInterstitial(Unit);
        var overlay = ads.Overlay!;
        Assert.Equal("Advertisement", overlay.Title);
        // Unlike the rewarded video, which can be closed from the start, this one holds back the
        // close button: still locked at 1.5 s, free at 2 s.
        Assert.Equal("Close in 2", overlay.Countdown);
        Assert.False(overlay.CloseAvailable);

        Run(1.5f);
        Assert.False(overlay.CloseAvailable);
        Run(0.5f);
        Assert.True(overlay.CloseAvailable);
        host.Click(overlay.CloseButton);
        Assert.False(overlay.IsOpen);
        Assert.Equal(new[] { "interstitial loaded", "interstitial hidden" }, events);
    }

    [Fact]
    public void Told_to_fail_it_fails_every_load_with_its_error_code_and_showing_nothing_is_a_display_failure()
    {
        Initialised();
        ads.FailLoads = true;
        ads.FailureCode = AdErrorCode.NetworkTimeout;
        ads.LoadRewardedAd(Unit);
        Run(0.75f);
        Assert.Equal(new[] { "rewarded failed NetworkTimeout" }, events);
        Assert.False(ads.IsRewardedAdReady(Unit));

        // Nothing was loaded, so no overlay is created, and the display failure arrives with the
        // next step instead of inside the call.
        ads.ShowRewardedAd(Unit);
        Assert.Null(ads.Overlay);
        host.Step();
        Assert.Equal("rewarded display failed AdNotReady", events[^1]);
    }

    [Fact]
    public void The_banner_is_a_white_strip_at_the_bottom_that_refreshes_every_thirty_seconds_and_survives_a_scene_load()
    {
        Initialised();
        ads.CreateBanner(Unit, BannerPosition.BottomCenter);
        ads.SetBannerBackgroundColor(Unit, Color.White);
        ads.ShowBanner(Unit);
        var banner = ads.Banner!;
        Assert.False(banner.IsVisible); // nothing to show before the first load

        // The load time has passed, so the banner requested earlier appears and its revenue is
        // reported right after the load.
        Run(0.75f);
        Assert.Equal(new[] { "banner loaded " + Unit, "banner revenue Banner" }, events);
        Assert.True(banner.IsVisible);
        Assert.Equal("Your ad here", banner.Text);
        Assert.Equal(Color.White, banner.Background);
        Assert.Equal(ads.GetAdaptiveBannerHeight(-1), banner.Height);
        var rect = UiGeometry.ScreenRect(banner.Strip);
        // The strip has to start at the lower screen edge, y = 0, and span the full width;
        // positions are compared to two decimals and sizes to one.
        Assert.Equal(0f, rect.YMin, 2);
        Assert.Equal(Screen.Width, rect.width, 1);
        Assert.Equal(banner.Height, rect.height, 1);

        // The refresh clock must carry on across the scene change. The second load event falls
        // between 29.5 and 30 seconds after the first, so the load latency is not added to the
        // interval.
        SceneManager.LoadSceneNow("next", _ => { });
        Run(29.5f);
        Assert.Equal(1, events.Count(e => e.StartsWith("banner loaded", StringComparison.Ordinal)));
        Run(0.5f);
        Assert.Equal(2, events.Count(e => e.StartsWith("banner loaded", StringComparison.Ordinal)));
        Assert.True(banner.IsVisible);
    }

    [Fact]
    public void The_game_plays_a_rewarded_video_on_the_stand_in_from_load_to_payout()
    {
        AdsManager.Client = ads;
        AdsManager ads1 = null!;
        SceneManager.LoadSceneNow("game", _ => ads1 = new GameObject("AdsManager").AddComponent<AdsManager>());
        // The test never calls Initialize or a load itself; AdsManager does. Initialising takes
        // 0.25 s and loading 0.75 s, well inside the 3 second limit.
        Assert.True(host.RunUntil(() => ads.IsRewardedAdReady(AdsManager.REWARDED_AD_ID), 3f));
        bool paid = false;

        Assert.True(ads1.ShowRewardedAd(() => paid = true));
        // Slightly more than the 5 second countdown, so the payout callback has run before the ad
        // is closed.
        host.RunFor(5.1f);
        Assert.True(paid);
        Assert.Equal(1, UserData.Load().adsCount);
        host.Click(ads.Overlay!.CloseButton);
        // After closing, the manager has to request the next ad by itself, or this wait runs out.
        Assert.True(host.RunUntil(() => ads.IsRewardedAdReady(AdsManager.REWARDED_AD_ID), 3f));
        Assert.Contains(host.Analytics.Events, e => e.Name == "ad_impression");
    }

    [Fact]
    public void With_failing_loads_the_game_logs_its_retries()
    {
        ads.FailLoads = true;
        AdsManager.Client = ads;
        SceneManager.LoadSceneNow("game", _ => new GameObject("AdsManager").AddComponent<AdsManager>());
        // The first failure comes at about 0.25 + 0.75 = 1 s and announces a 2 s wait. The retry
        // starts near 3 s and fails near 3.75 s, so the doubled wait of 4 s is logged before the 5
        // seconds are over.
        host.RunFor(2f);
        Assert.True(host.Log.Contains(LogLevel.Info, "Load RewardedAd failed: NoFill\nRetrying in 2s..."));
        host.RunFor(3f);
        Assert.True(host.Log.Contains(LogLevel.Info, "Load RewardedAd failed: NoFill\nRetrying in 4s..."));
    }

    /// <summary>
    /// The rows cover a different format, a different letter case, a different id, and null against
    /// an empty string, which count as two separate ids.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded, "a1", AdFormat.Rewarded, "a1", true)]
    [InlineData(AdFormat.Rewarded, "a1", AdFormat.Interstitial, "a1", false)]
    [InlineData(AdFormat.Banner, "a1", AdFormat.Banner, "A1", false)]
    [InlineData(AdFormat.Interstitial, "a1", AdFormat.Interstitial, "a2", false)]
    [InlineData(AdFormat.Rewarded, null, AdFormat.Rewarded, null, true)]
    [InlineData(AdFormat.Rewarded, null, AdFormat.Rewarded, "", false)]
    public void Ad_unit_keys_match_on_format_and_exact_id(AdFormat fa, string? ia, AdFormat fb, string? ib, bool same)
    {
        // Built apart, so that equal ids are never the same string object.
        var a = (fa, ia is null ? null! : new string(ia.AsSpan()));
        var b = (fb, ib is null ? null! : new string(ib.AsSpan()));
        // Looking up b in the set uses the comparer's hash code as well as its Equals, so equal
        // keys must also hash alike, null ids included.
        var set = new HashSet<(AdFormat, string)>(AdUnitKeyComparer.Instance) { a };
        Assert.Equal(same, AdUnitKeyComparer.Instance.Equals(a, b));
        Assert.Equal(same, set.Contains(b));
        // The comparer has to give the same answer as the tuple's own equality.
        Assert.Equal(EqualityComparer<(AdFormat, string)>.Default.Equals(a, b), same);
    }
}
