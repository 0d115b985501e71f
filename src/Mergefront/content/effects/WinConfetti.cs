using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>The confetti burst of a won level: bright flakes of several colours, fluttering down.</summary>
internal static class WinConfetti
{
    private static readonly Color[] Colours =
    {
        new(1f, 0.3f, 0.35f), new(1f, 0.85f, 0.2f), new(0.3f, 0.75f, 1f), new(0.4f, 0.9f, 0.45f), new(1f, 0.5f, 0.9f),
    };

    public static ParticleSystem Create(Transform? parent, Vector3 position)
    {
        var root = new GameObject("WinFx", parent);
        // Built switched off, so that no system starts playing before it is told to wait.
        root.SetActive(false);
        root.Transform.Position = position;
        var main = root.AddComponent<ParticleSystem>();
        Setup(main, new Color(1f, 0.95f, 0.7f), 30, sparkle: true);
        for (int i = 0; i < Colours.Length; i++)
        {
            var colour = Colours[i];
            ParticleKit.Add(root.Transform, "Confetti" + i, Vector3.Zero, ps => Setup(ps, colour, 26, sparkle: false));
        }
        root.SetActive(true);
        return main;
    }

    private static void Setup(ParticleSystem ps, Color colour, int count, bool sparkle)
    {
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RateOverTime = 0f;
        // Two bursts, so the shower keeps going for a moment.
        ps.Bursts = new[] { new ParticleBurst(0f, count), new ParticleBurst(0.35f, count / 2) };
        ps.Shape = ParticleShape.Hemisphere;
        ps.ShapeRadius = 0.6f;
        ps.StartSpeed = new FloatRange(3.5f, 7f);
        ps.StartLifetime = new FloatRange(2.2f, 3.4f);
        ps.StartSize = sparkle ? new FloatRange(0.08f, 0.14f) : new FloatRange(0.1f, 0.18f);
        ps.StartColor = new ColorRange(colour, Color.Lerp(colour, Color.White, 0.35f));
        ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.75f);
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.3f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Softness = sparkle ? 0.8f : 0.15f;
        ps.Blend = sparkle ? ParticleBlend.Additive : ParticleBlend.Alpha;
        ps.MaxParticles = count * 2;
    }
}
