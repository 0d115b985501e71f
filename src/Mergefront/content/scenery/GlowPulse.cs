/*
 * Swings the emission of the child mesh renderers and the object's own scale on one shared sine
 * wave, measured from the values read once in Awake, so no frame's change builds up on the last.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>Makes a highlight breathe: its parts' glow swells and fades, and it grows a touch with it.</summary>
public sealed class GlowPulse : Behaviour
{
    public float period = 0.9f;
    public float glowSwing = 0.45f;
    public float scaleSwing = 0.04f;

    private readonly List<(MeshRenderer Renderer, Color Emission)> parts = new();
    private Vector3 baseScale = Vector3.One;
    private float phase;

    protected override void Awake()
    {
        baseScale = Transform.LocalScale;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) parts.Add((r, r.Emission));
    }

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        phase += Time.UnscaledDeltaTime / period;
        float wave = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
        // wave runs from 0 to 1, so with glowSwing 0.45 k runs from 0.55 to 1.45 around the stored
        // glow.
        float k = 1f - glowSwing + glowSwing * 2f * wave;
        foreach (var (r, e) in parts)
        {
            if (r.IsAlive) r.Emission = new Color(e.r * k, e.g * k, e.b * k, 1f);
        }
        Transform.LocalScale = baseScale * (1f + scaleSwing * wave);
    }
}
