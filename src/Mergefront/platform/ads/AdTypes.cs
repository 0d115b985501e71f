namespace Mergefront.Platform;

/// <summary>The three ad formats the mediation client serves.</summary>
public enum AdFormat
{
    Rewarded = 0,
    Interstitial = 1,
    Banner = 2,
}

/// <summary>Why the mediation client could not load or show an ad; the game logs the name.</summary>
public enum AdErrorCode
{
    Unspecified = 0,
    NoFill = 1,
    NetworkError = 2,
    NetworkTimeout = 3,
    NotInitialized = 4,
    AdNotReady = 5,
    FullscreenAdAlreadyShowing = 6,
    InvalidAdUnit = 7,
}

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}

/// <summary>What the mediation client reports about one paid impression.</summary>
/// <param name="NetworkName">The ad network that filled the impression.</param>
/// <param name="AdUnitIdentifier">The ad unit that was shown.</param>
/// <param name="Format">The ad format's name.</param>
/// <param name="Revenue">What the impression earned, in US dollars.</param>
public sealed record AdInfo(string NetworkName, string AdUnitIdentifier, string Format, double Revenue);

/// <summary>
/// Equality of (format, ad unit) keys, written out: the framework's default comparer for a tuple is made by
/// reflection at its first use, so none of it is precompiled, and the ad service first asks in the middle of
/// a fight. Ad unit ids compare ordinally, as the default comparer does.
/// </summary>
internal sealed class AdUnitKeyComparer : IEqualityComparer<(AdFormat Format, string AdUnitId)>
{
    public static readonly AdUnitKeyComparer Instance = new();

    public bool Equals((AdFormat Format, string AdUnitId) a, (AdFormat Format, string AdUnitId) b) =>
        a.Format == b.Format && string.Equals(a.AdUnitId, b.AdUnitId, StringComparison.Ordinal);

    public int GetHashCode((AdFormat Format, string AdUnitId) key) =>
        ((int)key.Format * 397) ^ (key.AdUnitId?.GetHashCode(StringComparison.Ordinal) ?? 0);
}
