using Mergefront.Platform;

namespace Mergefront.Services;

/// <summary>
/// The ad account: the mediation client's account key and the three ad unit identifiers. They are account
/// settings, not code: a host may supply its own before the first <see cref="AdsManager"/> starts. The key
/// is never written to a log or a message, not even in a validation error.
/// </summary>
public static class AdSettings
{
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    // Names under which a host's settings carry the values (see ReadFrom).
    public const string SdkKeySetting = "ads.sdkKey";
    public const string RewardedAdIdSetting = "ads.rewardedAdId";
    public const string InterstitialAdIdSetting = "ads.interstitialAdId";
    public const string BannerAdIdSetting = "ads.bannerAdId";

    // Our own house account: the local stand-in accepts any well-formed values.
    private const string DefaultSdkKey = "kkdPXGUAOw1m_OcsEv0ji4qZKqq1X6wm20TNc37bc6QoHRmm4V5VTjb4ZaEoHHc3VDMpoPTzat7K9hj6mS8EO2";
    public const string DefaultRewardedAdId = "a251f165dbec6006";
    public const string DefaultInterstitialAdId = "a7894d025693c32e";
    public const string DefaultBannerAdId = "f547c1e213993796";

    [RunState]
    private static string sdkKey = DefaultSdkKey;

    [RunState]
    private static string rewardedAdId = DefaultRewardedAdId;

    [RunState]
    private static string interstitialAdId = DefaultInterstitialAdId;

    [RunState]
    private static string bannerAdId = DefaultBannerAdId;

    static AdSettings() => StateRegistry.Run(typeof(AdSettings), RestoreDefaults);

    /// <summary>86 characters of letters, digits, "-" and "_".</summary>
    public static string SdkKey
    {
        get => sdkKey;
        set => sdkKey = IsValidSdkKey(value) ? value
            : throw new ArgumentException($"The ad account key must be {SdkKeyLength} letters, digits, '-' or '_'.", nameof(value));
    }

    /// <summary>16 lowercase hexadecimal characters.</summary>
    public static string RewardedAdId
    {
        get => rewardedAdId;
        set => rewardedAdId = CheckedAdUnitId(value, nameof(RewardedAdId));
    }

    public static string InterstitialAdId
    {
        get => interstitialAdId;
        set => interstitialAdId = CheckedAdUnitId(value, nameof(InterstitialAdId));
    }

    public static string BannerAdId
    {
        get => bannerAdId;
        set => bannerAdId = CheckedAdUnitId(value, nameof(BannerAdId));
    }

    public static bool IsValidSdkKey(string? key) =>
        key is { Length: SdkKeyLength } && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public static bool IsValidAdUnitId(string? id) =>
        id is { Length: AdUnitIdLength } && id.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>
    /// Takes whichever of the four settings <paramref name="lookup"/> knows (null or empty: keep the current
    /// value). Returns the names of the settings that were malformed and left unchanged.
    /// </summary>
    public static IReadOnlyList<string> ReadFrom(Func<string, string?> lookup)
    {
        var bad = new List<string>();
        Take(SdkKeySetting, v => SdkKey = v);
        Take(RewardedAdIdSetting, v => RewardedAdId = v);
        Take(InterstitialAdIdSetting, v => InterstitialAdId = v);
        Take(BannerAdIdSetting, v => BannerAdId = v);
        return bad;

        void Take(string name, Action<string> set)
        {
            string? v = lookup(name);
            if (string.IsNullOrEmpty(v)) return;
            try
            {
                set(v);
            }
            catch (ArgumentException)
            {
                bad.Add(name);
            }
        }
    }

    internal static void RestoreDefaults()
    {
        sdkKey = DefaultSdkKey;
        rewardedAdId = DefaultRewardedAdId;
        interstitialAdId = DefaultInterstitialAdId;
        bannerAdId = DefaultBannerAdId;
    }

    private static string CheckedAdUnitId(string value, string name) =>
        IsValidAdUnitId(value) ? value
            : throw new ArgumentException($"{name} must be {AdUnitIdLength} lowercase hexadecimal characters, not '{value}'.", name);
}
