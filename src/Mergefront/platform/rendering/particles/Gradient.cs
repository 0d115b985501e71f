namespace Mergefront.Platform;

/// <summary>A colour at a time 0..1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An opacity at a time 0..1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Colours fade smoothly between keys.</summary>
    Blend = 0,

    /// <summary>Each key's value holds until the next key.</summary>
    Fixed = 1,
}

/// <summary>
/// Colour along 0..1: colour keys and alpha keys, each sorted by time and interpolated on their own.
/// Before the first key the first value holds, after the last the last. No keys at all read as opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => colorKeys = Sorted(value, static k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => alphaKeys = Sorted(value, static k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    /// <summary>A gradient from one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });

    public Color Evaluate(float time)
    {
        Color c = Color.White;
        int n = colorKeys.Length;
        if (n > 0)
        {
            int i = 0;
            while (i + 1 < n && time >= colorKeys[i + 1].Time) i++;
            c = colorKeys[i].Color;
            if (Mode == GradientMode.Blend && i + 1 < n && time > colorKeys[i].Time)
            {
                c = Color.LerpUnclamped(c, colorKeys[i + 1].Color, Fraction(colorKeys[i].Time, colorKeys[i + 1].Time, time));
            }
        }
        float a = 1f;
        n = alphaKeys.Length;
        if (n > 0)
        {
            int i = 0;
            while (i + 1 < n && time >= alphaKeys[i + 1].Time) i++;
            a = alphaKeys[i].Alpha;
            if (Mode == GradientMode.Blend && i + 1 < n && time > alphaKeys[i].Time)
            {
                a = Mathf.LerpUnclamped(a, alphaKeys[i + 1].Alpha, Fraction(alphaKeys[i].Time, alphaKeys[i + 1].Time, time));
            }
        }
        return new Color(c.r, c.g, c.b, a);
    }

    private static float Fraction(float t0, float t1, float t) => t1 > t0 ? (t - t0) / (t1 - t0) : 0f;

    private static T[] Sorted<T>(T[]? keys, Func<T, float> time)
    {
        if (keys is null || keys.Length == 0) return Array.Empty<T>();
        // Stable, so keys at the same time keep their given order.
        return KeySort.Sorted(keys, time);
    }
}
