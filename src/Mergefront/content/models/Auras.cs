using Mergefront.Content.Effects;
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>
/// The glow around the feet of the stronger units: a faint disc ringed with glowing studs, and rising
/// sparks. It hangs on the "Aura" bone, which the death clip shrinks away.
/// </summary>
internal static class Auras
{
    public static void Ring(HumanoidRig rig, Color glow, float radius = 0.42f, int studs = 12) =>
        Ring(rig.Aura, glow, radius, studs);

    public static void Ring(Transform aura, Color glow, float radius, int studs)
    {
        var disc = Palette.Glow(glow, 0.6f).WithAlpha(0.38f) with { Unlit = true };
        Shapes.Cylinder(aura, "AuraDisc", new Vector3(0, 0.012f, 0), new Vector3(radius * 2f, 0.01f, radius * 2f), disc);
        var stud = Palette.Glow(glow, 1.4f).NoShadow();
        for (int i = 0; i < studs; i++)
        {
            float a = i * MathF.PI * 2f / studs;
            var at = new Vector3(MathF.Sin(a) * radius, 0.02f, MathF.Cos(a) * radius);
            Shapes.Sphere(aura, "AuraStud", at, new Vector3(0.09f, 0.03f, 0.09f), stud);
        }
    }

    /// <summary>Sparks rising slowly from a circle around the feet, for ever.</summary>
    public static ParticleSystem Sparks(Transform aura, Color glow, float radius = 0.38f, float rate = 10f)
    {
        return ParticleKit.Add(aura, "AuraSparks", new Vector3(0, 0.05f, 0), ps =>
        {
            ps.Looping = true;
            ps.Duration = 2f;
            ps.RateOverTime = rate;
            ps.Shape = ParticleShape.Cone;
            ps.ShapeRadius = radius;
            ps.EmitFromShell = true;
            ps.ConeAngle = 4f;
            ps.StartSpeed = new FloatRange(0.35f, 0.75f);
            ps.StartLifetime = new FloatRange(0.8f, 1.4f);
            ps.StartSize = new FloatRange(0.05f, 0.1f);
            ps.StartColor = Color.White;
            ps.ColorOverLifetime = ParticleKit.Fade(Color.Lerp(glow, Color.White, 0.25f), glow, 0.3f);
            ps.SizeOverLifetime = ParticleKit.Shrink(0.2f);
            // Painted, not added: on the bright board added light turns white and the colour is lost.
            ps.Blend = ParticleBlend.Alpha;
            ps.Softness = 0.5f;
            ps.SimulationSpace = ParticleSpace.Local;
            ps.MaxParticles = 40;
        });
    }
}
