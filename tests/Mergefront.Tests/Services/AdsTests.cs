/*
 * Checks when ads are loaded, shown, retried, rewarded and reported, with a scripted client
 * standing for the ad network and a headless engine supplying time. A typical test saves a record,
 * calls Started, tells the client what happened, steps to an exact moment and counts the requests
 * the client received. AdsManager keeps its client, level source and last show time in statics,
 * which is why the constructor sets the first two for every test and why the class shares the
 * "Engine" collection, whose tests xUnit runs one after another.
 */
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.Tests.Services;

/// <summary>
/// The ad controller against a scripted mediation client. Time is driven in exact steps (halves and
/// quarters of a second), so real-time waits can be checked to the frame.
/// </summary>
[Collection("Engine")]
public sealed class AdsTests : IDisposable
{
    private const double InitAt = 0.5;

    private readonly HeadlessHost host = new();
    private readonly ScriptedAdMediation ads = new();
    /// <summary>
    /// The level the banner rule sees, read through the lambda on each call, so a test can raise it
    /// midway. Interstitials go by the saved record instead, which SaveRecord sets.
    /// </summary>
    private int level = 1;

    public AdsTests()
    {
        AdsManager.Client = ads;
        AdsManager.PlayerLevel = () => level;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Steps one frame that ends exactly at <paramref name="seconds"/> of real time.</summary>
    private void At(double seconds)
    {
        double step = seconds - Time.RealTimeAsDouble;
        Assert.True(step > 0, $"time {seconds} is not ahead of {Time.RealTimeAsDouble}");
        host.Engine.Step((float)step);
        Assert.Equal(seconds, Time.RealTimeAsDouble, 9);
    }

    private void After(double seconds) => At(Time.RealTimeAsDouble + seconds);

    private static AdsManager LoadScene(string name)
    {
        AdsManager m = null!;
        // LoadSceneNow runs the callback before it returns, so m is set by then although it starts
        // as null.
        SceneManager.LoadSceneNow(name, _ => m = new GameObject("AdsManager").AddComponent<AdsManager>());
        return m;
    }

    /// <summary>A scene with the controller, started at <see cref="InitAt"/>, where the client answers at once.</summary>
    private AdsManager Started()
    {
        var m = LoadScene("ads");
        At(InitAt);
        ads.FinishInitialization();
        return m;
    }

    /// <summary>
    /// Changes the loaded record rather than writing a new one, so its other fields stay as they
    /// were. Call it before the action that reads the record.
    /// </summary>
    private static void SaveRecord(int levelIndex, int adsCount = 0)
    {
        var data = UserData.Load();
        data.level = levelIndex;
        data.adsCount = adsCount;
        data.Save();
    }

    private int Loads(AdFormat format) => ads.LoadRequests.Count(r => r.Format == format);

    private int Shows(AdFormat format) => ads.ShowRequests.Count(r => r.Format == format);

    /// <summary>
    /// The space after "Load" restricts the search to the failure messages; texts such as "Rewarded
    /// ad loaded" do not match.
    /// </summary>
    private string LastLoadLog() => host.Log.Entries.Last(e => e.Message.StartsWith("Load ", StringComparison.Ordinal)).Message;

    /// <summary>Past the interstitial set-up, with one interstitial loaded.</summary>
    private void InterstitialReady()
    {
        // The first interstitial is requested two seconds after initialisation, so time must pass
        // that point before the client can answer. A test that is already later is not stepped.
        if (Time.RealTimeAsDouble < InitAt + 2) At(InitAt + 2);
        ads.LoadSucceeds(AdFormat.Interstitial);
    }

    /// <summary>
    /// The rewarded video is requested as soon as the client reports ready, but not before.
    /// Initialized is already true while that answer is outstanding. The log must not contain the
    /// account key.
    /// </summary>
    [Fact]
    public void Start_up_hands_over_the_account_initialises_once_and_loads_the_rewarded_video_then_the_interstitial_two_seconds_later()
    {
        DeviceInfo.UniqueIdentifier = "device-42";
        try
        {
            LoadScene("ads");
            At(InitAt);
            Assert.True(AdsManager.Initialized);
            Assert.Equal(AdSettings.SdkKey, ads.SdkKey);
            Assert.Equal("device-42", ads.UserId);
            Assert.Equal(1, ads.InitializeCalls);
            Assert.Empty(ads.LoadRequests);

            ads.FinishInitialization();
            Assert.Equal(new[] { (AdFormat.Rewarded, AdsManager.REWARDED_AD_ID) }, ads.LoadRequests);
            At(InitAt + 1.75);
            Assert.Equal(0, Loads(AdFormat.Interstitial));
            At(InitAt + 2);
            Assert.Equal((AdFormat.Interstitial, AdsManager.INTERSTITIAL_AD_ID), ads.LoadRequests[^1]);
            Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(AdSettings.SdkKey, StringComparison.Ordinal));
        }
        finally
        {
            // The identifier is static and would otherwise carry over into later tests, even when
            // an assertion above fails.
            DeviceInfo.UniqueIdentifier = DeviceInfo.NoIdentifier;
        }
    }

    /// <summary>
    /// The last show time starts at 15, so the fifteen-second gap also produces the quiet first
    /// thirty seconds. At 20 only 5 seconds have passed and at 31 there are 16. After that show, 45
    /// is 14 seconds later and refused, while 46.5 is 15.5 later and allowed.
    /// </summary>
    [Fact]
    public void Interstitials_keep_fifteen_seconds_apart_and_none_comes_in_the_first_thirty()
    {
        SaveRecord(levelIndex: 6);
        var m = Started();
        InterstitialReady();

        At(20);
        m.ShowInterstitial();
        Assert.Equal(0, Shows(AdFormat.Interstitial));
        // A request refused for the gap returns before the attempt is logged, which tells it apart
        // from one that found no ad loaded.
        Assert.Equal(0, host.Log.Count(LogLevel.Info, "ShowInterstitial---------------------------"));

        At(31);
        m.ShowInterstitial();
        Assert.Equal(1, Shows(AdFormat.Interstitial));
        Assert.Equal(31f, AdsManager.LastTimeShowInterstitial);
        ads.Close();
        Assert.Equal(2, Loads(AdFormat.Interstitial)); // the next one at once
        ads.LoadSucceeds(AdFormat.Interstitial);

        At(45);
        m.ShowInterstitial();
        Assert.Equal(1, Shows(AdFormat.Interstitial));
        At(46.5);
        m.ShowInterstitial();
        Assert.Equal(2, Shows(AdFormat.Interstitial));
        Assert.Equal(46.5f, AdsManager.LastTimeShowInterstitial);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(9, true)]
    public void Interstitials_start_at_saved_level_index_four(int levelIndex, bool shown)
    {
        SaveRecord(levelIndex);
        var m = Started();
        InterstitialReady();
        At(31);
        m.ShowInterstitial();
        Assert.Equal(shown ? 1 : 0, Shows(AdFormat.Interstitial));
        // A refusal because of the level leaves the last show time at its starting 15.
        Assert.Equal(shown ? 31f : 15f, AdsManager.LastTimeShowInterstitial);
    }

    /// <summary>
    /// The attempt passes the level and time rules and is logged, but no ad is ready. Because the
    /// time stays at 15, the request at 32 is 17 seconds later and passes; had 31 been recorded, it
    /// would be refused after one second.
    /// </summary>
    [Fact]
    public void An_interstitial_asked_for_before_one_has_loaded_leaves_the_time_so_the_next_request_may_show_it()
    {
        SaveRecord(levelIndex: 5);
        var m = Started();
        At(31);
        m.ShowInterstitial();
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "ShowInterstitial---------------------------"));
        Assert.Equal(0, Shows(AdFormat.Interstitial));
        Assert.Equal(15f, AdsManager.LastTimeShowInterstitial);

        ads.LoadSucceeds(AdFormat.Interstitial);
        At(32);
        m.ShowInterstitial();
        Assert.Equal(1, Shows(AdFormat.Interstitial));
        Assert.Equal(32f, AdsManager.LastTimeShowInterstitial);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, "Load Interstitial failed: ", AdFormat.Rewarded, "Load RewardedAd failed: ")]
    [InlineData(AdFormat.Rewarded, "Load RewardedAd failed: ", AdFormat.Interstitial, "Load Interstitial failed: ")]
    public void Failed_loads_wait_2_4_8_16_then_32_seconds_of_real_time_and_a_success_starts_again_at_2(
        AdFormat format, string text, AdFormat other, string otherText)
    {
        Started();
        At(InitAt + 2); // both formats have asked for their first ad
        // With game time stopped, the retries below can come due only if they wait on real time.
        Time.TimeScale = 0f; // real time, not game time
        string id = format == AdFormat.Rewarded ? AdsManager.REWARDED_AD_ID : AdsManager.INTERSTITIAL_AD_ID;

        // The delay doubles from 2 and is capped at 32; the repeated 32s show that the cap holds.
        // Each round checks half a second before the delay ends that nothing was requested, and at
        // its end that exactly one request was.
        foreach (int delay in new[] { 2, 4, 8, 16, 32, 32, 32 })
        {
            int before = Loads(format);
            ads.LoadFails(format, AdErrorCode.NetworkError);
            Assert.Equal(text + "NetworkError\nRetrying in " + delay + "s...", LastLoadLog());
            After(delay - 0.5);
            Assert.Equal(before, Loads(format));
            After(0.5);
            Assert.Equal(before + 1, Loads(format));
            Assert.Equal((format, id), ads.LoadRequests[^1]);
        }

        // A successful load resets the failure count, so after seven failures in a row the next
        // one is back to a delay of 2 seconds.
        ads.LoadSucceeds(format);
        Assert.Contains(host.Log.Entries, e => e.Message == (format == AdFormat.Rewarded ? "Rewarded ad loaded" : "Interstitial loaded"));
        int loads = Loads(format);
        ads.FailDisplay(format);
        Assert.Equal(loads + 1, Loads(format)); // a display failure loads again at once
        ads.LoadFails(format, AdErrorCode.NoFill);
        Assert.Equal(text + "NoFill\nRetrying in 2s...", LastLoadLog());

        // The other format counts its own failures.
        ads.LoadFails(other, AdErrorCode.NoFill);
        Assert.Equal(otherText + "NoFill\nRetrying in 2s...", LastLoadLog());
    }

    /// <summary>
    /// The first load has been requested but not answered, so no video is ready. The caller learns
    /// this from the false result; its completion does not run and the saved count stays at 3.
    /// </summary>
    [Fact]
    public void Without_a_ready_video_the_request_answers_false_and_nothing_is_counted()
    {
        SaveRecord(levelIndex: 2, adsCount: 3);
        var m = Started();
        bool ran = false;
        Assert.False(m.ShowRewardedAd(() => ran = true));
        Assert.Empty(ads.ShowRequests);
        Assert.False(ran);
        Assert.Equal(3, UserData.Load().adsCount);
    }

    /// <summary>
    /// The completion reads the stored record itself and finds 4, not 3, so the count must have
    /// been saved before it was called. Closing the video afterwards must not run it again.
    /// </summary>
    [Fact]
    public void An_earned_reward_is_counted_in_the_stored_record_before_the_completion_runs_once()
    {
        SaveRecord(levelIndex: 2, adsCount: 3);
        var m = Started();
        ads.LoadSucceeds(AdFormat.Rewarded);
        var seen = new List<int>();

        Assert.True(m.ShowRewardedAd(() => seen.Add(UserData.Load().adsCount)));
        Assert.Equal((AdFormat.Rewarded, AdsManager.REWARDED_AD_ID), ads.ShowRequests.Single());
        Assert.Empty(seen);

        ads.EarnReward();
        Assert.Equal(new[] { 4 }, seen);
        ads.Close();
        Assert.Equal(new[] { 4 }, seen);
        Assert.Equal(2, Loads(AdFormat.Rewarded)); // the next video at once
    }

    /// <summary>
    /// Showing returns true in both cases, since that means the show was started, not that a reward
    /// was earned. Callers must therefore grant rewards in the completion, not on the return value.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_closed_early_or_not_displayed_pays_nothing_and_the_next_one_is_loaded_at_once(bool displayFails)
    {
        SaveRecord(levelIndex: 2, adsCount: 3);
        var m = Started();
        ads.LoadSucceeds(AdFormat.Rewarded);
        bool ran = false;
        Assert.True(m.ShowRewardedAd(() => ran = true));

        if (displayFails) ads.FailDisplay(AdFormat.Rewarded);
        else ads.Close();

        Assert.False(ran);
        Assert.Equal(3, UserData.Load().adsCount);
        Assert.Equal(2, Loads(AdFormat.Rewarded));
    }

    /// <summary>
    /// One completion is remembered at a time. The second request clears the first and, with no
    /// video ready, does not run its own either, so neither name is recorded. The earned reward is
    /// still counted, from 0 to 1.
    /// </summary>
    [Fact]
    public void A_second_request_while_the_first_video_plays_drops_the_first_completion()
    {
        var m = Started();
        ads.LoadSucceeds(AdFormat.Rewarded);
        var ran = new List<string>();
        Assert.True(m.ShowRewardedAd(() => ran.Add("first")));
        Assert.False(m.ShowRewardedAd(() => ran.Add("second"))); // nothing ready while the first plays

        ads.EarnReward();
        Assert.Empty(ran);
        Assert.Equal(1, UserData.Load().adsCount);
    }

    /// <summary>
    /// Closing without a reward must not leave the first completion waiting for the next video, or
    /// one reward would pay twice.
    /// </summary>
    [Fact]
    public void After_an_unrewarded_video_only_the_next_requests_completion_runs()
    {
        var m = Started();
        ads.LoadSucceeds(AdFormat.Rewarded);
        var ran = new List<string>();
        Assert.True(m.ShowRewardedAd(() => ran.Add("first")));
        ads.Close();
        ads.LoadSucceeds(AdFormat.Rewarded);
        Assert.True(m.ShowRewardedAd(() => ran.Add("second")));

        ads.EarnReward();
        Assert.Equal(new[] { "second" }, ran);
    }

    /// <summary>
    /// Creating the banner does not show it: showing waits for the client's load message and is
    /// repeated on every such message. The height is then asked for with a width of -1 and kept in
    /// bannerHeight. Further frames must not create a second banner.
    /// </summary>
    [Fact]
    public void The_banner_waits_for_level_two_and_at_least_a_second_after_initialisation()
    {
        var m = Started();
        At(10);
        Assert.Empty(ads.CreatedBanners);

        level = 2;
        host.Step();
        Assert.Equal(new[] { (AdsManager.BANNER_AD_ID, BannerPosition.BottomCenter) }, ads.CreatedBanners);
        Assert.Equal(new Color(1, 1, 1, 1), ads.BannerBackground);
        Assert.Equal(0, ads.ShowBannerCalls);

        ads.AdaptiveBannerHeight = 168f;
        ads.BannerLoads();
        Assert.Equal(1, host.Log.Count(LogLevel.Info, "Banner ad loaded"));
        Assert.Equal(1, ads.ShowBannerCalls);
        Assert.Equal(-1f, ads.LastBannerWidthAsked);
        Assert.Equal(168f, m.bannerHeight);
        ads.BannerLoads();
        Assert.Equal(2, ads.ShowBannerCalls);
        host.Step(5);
        Assert.Single(ads.CreatedBanners);
    }

    [Fact]
    public void At_level_two_from_the_start_the_banner_comes_one_second_after_initialisation()
    {
        level = 2;
        Started();
        At(InitAt + 0.75);
        Assert.Empty(ads.CreatedBanners);
        At(InitAt + 1);
        Assert.Single(ads.CreatedBanners);
    }

    /// <summary>
    /// The check covers names, values and their order. The banner row runs at level 1, where no
    /// banner has been created, so the revenue handler has to be in place regardless of that.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Banner)]
    public void Every_paid_impression_goes_straight_to_analytics_as_ad_impression(AdFormat format)
    {
        Started();
        At(InitAt + 2);
        ads.PayRevenue(format, new AdInfo("NetworkX", "0123456789abcdef", format.ToString().ToUpperInvariant(), 0.0125));

        // No FirebaseManager in the scene: the event does not go through its queue.
        var (name, parameters) = Assert.Single(host.Analytics.Events);
        Assert.Equal("ad_impression", name);
        Assert.Equal(new object[] { "AppLovin", "NetworkX", "0123456789abcdef", format.ToString().ToUpperInvariant(), 0.0125, "USD" },
            parameters.Select(p => p.Value));
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" },
            parameters.Select(p => p.Name));
    }

    /// <summary>
    /// The refusal appears in the log as an exception and does not reach the test. Client, handlers
    /// and the loaded video outlive the first scene, so the new controller can show that video
    /// without loading again.
    /// </summary>
    [Fact]
    public void The_AdsManager_of_a_reloaded_scene_refuses_to_initialise_again()
    {
        Started();
        ads.LoadSucceeds(AdFormat.Rewarded);
        int loads = ads.LoadRequests.Count;

        host.ExpectError("AdsManager already initialized.");
        var second = LoadScene("reloaded");
        After(0.5);
        Assert.Contains(host.Log.At(LogLevel.Error),
            e => e.Message.StartsWith("System.InvalidOperationException: AdsManager already initialized.", StringComparison.Ordinal));
        Assert.Equal(1, ads.InitializeCalls);
        Assert.Equal(1, ads.SdkKeyCalls);
        Assert.Equal(loads, ads.LoadRequests.Count);
        Assert.True(AdsManager.Initialized);

        // The run's handlers still serve the new scene, once each.
        Assert.True(second.ShowRewardedAd(() => { }));
        ads.Close();
        ads.LoadSucceeds(AdFormat.Rewarded);
        // One message from before the reload and one from after it; handlers registered a second
        // time would have made it three.
        Assert.Equal(2, host.Log.Count(LogLevel.Info, "Rewarded ad loaded"));
    }

    /// <summary>
    /// The failure at 0.5 would be retried at 2.5, but the reload at 1 requests the video at once.
    /// Stepping to 6 passes the old retry time without another request. The interstitial due at 2.5
    /// still comes, exactly once.
    /// </summary>
    [Fact]
    public void A_reload_during_a_retry_wait_loads_again_at_once_and_the_banner_still_comes()
    {
        Started();
        ads.LoadFails(AdFormat.Rewarded);
        At(1);
        int loads = Loads(AdFormat.Rewarded);

        host.ExpectError("AdsManager already initialized.");
        LoadScene("reloaded");
        Assert.Equal(loads + 1, Loads(AdFormat.Rewarded));
        After(5);
        Assert.Equal(loads + 1, Loads(AdFormat.Rewarded)); // no second, stale retry
        Assert.Equal(1, Loads(AdFormat.Interstitial));

        level = 2;
        host.Step();
        Assert.Single(ads.CreatedBanners);
    }

    /// <summary>
    /// Each refused row breaks one rule: capitals, 15 characters, or a letter beyond f. The setter
    /// applies the same check as IsValidAdUnitId and throws, while an accepted value shows through
    /// AdsManager at once.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdeg", false)]
    public void Ad_unit_identifiers_are_sixteen_lowercase_hex_characters(string id, bool valid)
    {
        Assert.Equal(valid, AdSettings.IsValidAdUnitId(id));
        if (valid)
        {
            AdSettings.BannerAdId = id;
            Assert.Equal(id, AdsManager.BANNER_AD_ID);
        }
        else
        {
            Assert.Throws<ArgumentException>(() => AdSettings.BannerAdId = id);
        }
    }

    [Fact]
    public void The_account_key_is_checked_without_repeating_it_and_settings_read_only_well_formed_values()
    {
        Assert.True(AdSettings.IsValidSdkKey(AdSettings.SdkKey));
        // 86 characters, the same length as the well-formed key below, so the "!" alone is what
        // gets it refused.
        string badKey = new string('k', 85) + "!";
        var e = Assert.Throws<ArgumentException>(() => AdSettings.SdkKey = badKey);
        Assert.DoesNotContain(badKey, e.Message, StringComparison.Ordinal);

        string key = string.Concat(Enumerable.Repeat("Ab9-_", 17)) + "z";
        var values = new Dictionary<string, string>
        {
            [AdSettings.SdkKeySetting] = key,
            [AdSettings.RewardedAdIdSetting] = "not-hex",
            [AdSettings.InterstitialAdIdSetting] = "00000000000000ff",
        };
        // ReadFrom takes the well-formed values and returns the names of the malformed ones, whose
        // settings keep their defaults. The banner name is missing from the dictionary, so the
        // lookup gives null; that counts as not set, not as bad.
        var bad = AdSettings.ReadFrom(n => values.GetValueOrDefault(n));
        Assert.Equal(new[] { AdSettings.RewardedAdIdSetting }, bad);
        Assert.Equal(key, AdSettings.SdkKey);
        Assert.Equal(AdSettings.DefaultRewardedAdId, AdSettings.RewardedAdId);
        Assert.Equal("00000000000000ff", AdSettings.InterstitialAdId);
        Assert.Equal(AdSettings.DefaultBannerAdId, AdSettings.BannerAdId);
    }
}
