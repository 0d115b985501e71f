/*
 * Turns a tween's linear progress through one pass into eased progress, without keeping any state.
 * Tween.EasedProgress calls Evaluate, handing it 1 - p for a reversed pass, so a yoyo retraces the
 * same curve backwards. Evaluate settles the ends first, then picks a formula by ease; the bounce
 * curve has its own helper.
 */
namespace Mergefront.Platform;

/// <summary>Shapes of a tween's progress over one pass.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InSine,
    OutSine,
    InOutSine,
    OutBack,
    OutElastic,
    OutBounce,
}

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1; some overshoot in between).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends, so a finished tween lands on its end value whatever the curve's rounding.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Progress still to go: the Out curves are the In curves mirrored, 1 - In(u).
        float u = 1f - t;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - u * u;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * u * u;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - u * u * u;
            case Ease.InOutCubic:
                // The factor makes both halves meet at 0.5: 4 * 0.5^3 = 0.5.
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * u * u * u;
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return 1f - u * u * u * u;
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case Ease.OutBack:
                // Peaks near 1.1 at about t = 0.58, then settles back to 1.
                return 1f - (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            case Ease.OutElastic:
                // One swing takes 0.3 of the progress. At t = 1 the formula would give about
                // 1.0005, hence the exact end above.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.OutBounce:
                return Bounce(t);
            // Linear lands here, as does a value outside the enum.
            default:
                return t;
        }
    }

    private static float Bounce(float t)
    {
        const float k = 7.5625f;
        const float w = 2.75f;
        if (t < 1f / w) return k * t * t;
        if (t < 2f / w)
        {
            // Centres t on this arc's lowest point; at both arc ends the offset is 0.5 / w, giving
            // 0.25 + 0.75 = 1.
            t -= 1.5f / w;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / w)
        {
            t -= 2.25f / w;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / w;
        return k * t * t + 0.984375f;
    }
}
