namespace Mergefront.Platform;

/// <summary>
/// How the one-shots and the music are summed on their way to the speaker. The channel volumes (0 or 1 from the
/// settings switches) come on top of these; these are fixed levels of the mix, not settings. The desktop backend
/// and the offline mix use the same values, so what the offline mix measures is what the player hears.
/// </summary>
public static class MixSettings
{
    /// <summary>Gain of the effects bus (every one-shot): well below 1, so that a busy fight's sum has headroom.</summary>
    public const float EffectsGain = 0.6f;

    /// <summary>Gain of the music bus: the music sits under the effects, so it never masks the hits.</summary>
    public const float MusicGain = 0.4f;

    /// <summary>
    /// A second start of the same clip within this window is dropped: sounds asked for in the same frame would
    /// start sample-aligned and simply add up (four copies of a hit are 12 dB louder, not four hits).
    /// </summary>
    public const double RepeatWindowSeconds = 0.06;

    /// <summary>Voices of one clip at once; a further start takes over that clip's oldest voice.</summary>
    public const int VoicesPerClip = 4;

    /// <summary>Voices of all clips at once; a further start stops the oldest voice of any clip.</summary>
    public const int MaxVoices = 12;

    /// <summary>The limiter leaves the mix alone below this level (−4.4 dBFS) ...</summary>
    public const float LimiterThreshold = 0.6f;

    /// <summary>... and never lets it above this one (just under −1 dBFS).</summary>
    public const float LimiterCeiling = 0.88f;

    /// <summary>How fast the limiter gives the gain back after a loud moment.</summary>
    public const float LimiterReleaseSeconds = 0.15f;
}
