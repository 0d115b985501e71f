using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// Makes a flame dance: a stretch and sway from a few sine waves. It never draws from the game's random
/// numbers, so scenery cannot change how a fight plays out.
/// </summary>
public sealed class Flicker : Behaviour
{
    public float strength = 0.14f;

    private Vector3 baseScale = Vector3.One;
    private float phase;

    protected override void Awake()
    {
        baseScale = Transform.LocalScale;
        var p = Transform.Position;
        phase = p.X * 1.7f + p.Z * 2.3f;
    }

    protected override void Update()
    {
        float t = Time.GameTime * 9f + phase;
        float stretch = 1f + strength * (0.6f * MathF.Sin(t) + 0.4f * MathF.Sin(t * 2.3f + 1f));
        float sway = strength * 0.5f * MathF.Sin(t * 1.3f + 2f);
        Transform.LocalScale = new Vector3(baseScale.X * (1f - sway * 0.5f), baseScale.Y * stretch, baseScale.Z * (1f + sway * 0.5f));
    }
}
