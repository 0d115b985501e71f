namespace Mergefront.Platform;

/// <summary>
/// The last guard of the mix. It follows the loudest sample with an instant rise and a slow fall; while that
/// level is above the threshold, the gain bends it along a soft knee that approaches, and never reaches, the
/// ceiling. Because the followed level is never below the sample, no sample leaves above the ceiling; below the
/// threshold the mix passes untouched. Frames are interleaved; every channel of a frame gets the same gain, so
/// the stereo image does not wander. One instance per stream: it keeps the followed level between calls.
/// </summary>
public sealed class SoftLimiter
{
    private readonly float threshold;
    private readonly float ceiling;
    private readonly float fall;
    private float level;

    public SoftLimiter(
        int sampleRate,
        float threshold = MixSettings.LimiterThreshold,
        float ceiling = MixSettings.LimiterCeiling,
        float releaseSeconds = MixSettings.LimiterReleaseSeconds)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (!(threshold > 0 && threshold < ceiling)) throw new ArgumentOutOfRangeException(nameof(threshold), "The threshold must lie between 0 and the ceiling.");
        this.threshold = threshold;
        this.ceiling = ceiling;
        fall = MathF.Exp(-1f / (MathF.Max(releaseSeconds, 1e-4f) * sampleRate));
    }

    /// <summary>The gain applied to the last frame (1 when the limiter is idle).</summary>
    public float LastGain { get; private set; } = 1f;

    /// <summary>Frames whose gain was below 1, since the start or the last <see cref="Reset"/>.</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>Frames turned down by more than 3 dB: where the limiter is heard, not only there.</summary>
    public long DeepFrames { get; private set; }

    /// <summary>A gain below this counts as deep limiting (−3 dB).</summary>
    public const float DeepGain = 0.708f;

    /// <summary>Limits <paramref name="frames"/> in place: <paramref name="channels"/> samples per frame.</summary>
    public void Process(Span<float> frames, int channels = 1)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A frame has at least one channel.");
        float gain = LastGain;
        for (int f = 0; f + channels <= frames.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float v = frames[f + c];
                // A NaN from a broken source would poison the followed level for good; it becomes silence.
                if (float.IsNaN(v)) frames[f + c] = v = 0f;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            level = MathF.Max(peak, level * fall);
            gain = level > threshold ? Knee(level) / level : 1f;
            if (gain == 1f) continue;
            LimitedFrames++;
            if (gain < DeepGain) DeepFrames++;
            // The knee only touches the ceiling where rounding lifts it a hair; the clamp takes that hair off.
            for (int c = 0; c < channels; c++) frames[f + c] = Math.Clamp(frames[f + c] * gain, -ceiling, ceiling);
        }
        LastGain = gain;
    }

    /// <summary>The output level for a level above the threshold: rises with slope 1 at the threshold, flattens towards the ceiling.</summary>
    private float Knee(float x)
    {
        float room = ceiling - threshold;
        return threshold + room * MathF.Tanh((x - threshold) / room);
    }

    public void Reset()
    {
        level = 0f;
        LastGain = 1f;
        LimitedFrames = 0;
        DeepFrames = 0;
    }
}
