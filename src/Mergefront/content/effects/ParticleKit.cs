using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>Shorthand for the particle systems that effects, auras and projectiles are made of.</summary>
internal static class ParticleKit
{
    /// <summary>A particle system on a new child object; <paramref name="setup"/> fills in its settings.</summary>
    public static ParticleSystem Add(Transform parent, string name, Vector3 localPosition, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    /// <summary>A one-shot system: a single burst at the start, no steady emission.</summary>
    public static void Burst(ParticleSystem ps, int count, float duration = 1f)
    {
        ps.Looping = false;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        ps.Bursts = new[] { new ParticleBurst(0f, count) };
    }

    /// <summary>Fades from <paramref name="from"/> to <paramref name="to"/> while the alpha drops from 1 to 0.</summary>
    public static Gradient Fade(Color from, Color to, float holdUntil = 0.5f) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, holdUntil), new GradientAlphaKey(0f, 1f) });

    /// <summary>Three colours along the life, fading in quickly and out at the end.</summary>
    public static Gradient Flame(Color hot, Color mid, Color cool) => new(
        new[] { new GradientColorKey(hot, 0f), new GradientColorKey(mid, 0.4f), new GradientColorKey(cool, 1f) },
        new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0.8f, 0.6f), new GradientAlphaKey(0f, 1f) });

    public static Curve Shrink(float end = 0f) => Curve.Linear(1f, end);

    public static Curve Grow(float start = 0.3f) => new(new CurveKey(0f, start), new CurveKey(0.3f, 1f), new CurveKey(1f, 1.1f));
}
