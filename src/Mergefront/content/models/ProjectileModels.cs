/*
 * Hangs the visible parts and particle effects of each projectile under the root transform it is
 * given. The callers create that root with its collider and bullet first, and these methods only
 * add children to it. Solid parts come from Shapes and Palette, moving light from ParticleKit,
 * whose callback sets up each particle system. FireArrow is the one builder that returns
 * something, because its effects are needed again after the build.
 */
using Mergefront.Content.Effects;
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>The looks of the projectiles, built from primitives along +z.</summary>
internal static class ProjectileModels
{
    public static void Arrow(Transform root)
    {
        Shapes.RodZ(root, "Shaft", -0.25f, 0.2f, 0.022f, Palette.Wood);
        // The cone stands along y with its point up, so the 90 degree turn about x lays it along
        // +z, and the middle value of the size becomes its length.
        Shapes.Cone(root, "Head", new Vector3(0, 0, 0.24f), new Vector3(0.05f, 0.09f, 0.05f), Palette.Steel, new Vector3(90, 0, 0));
        Fletching(root, Palette.White, -0.22f);
    }

    public static void Bolt(Transform root)
    {
        var glow = Palette.Glow(new Color(0.35f, 0.85f, 1f), 1.2f).NoShadow();
        // Segment supplies the centre and the rotation that lays the capsule along z. The scale it
        // computed (0.07 wide, 0.32 long) is replaced by the next assignment, so change the
        // thickness and length there, not in the end points or the diameter.
        Shapes.Segment(root, "Core", new Vector3(0, 0, -0.16f), new Vector3(0, 0, 0.16f), 0.07f, glow, PrimitiveMesh.Capsule)
            .Transform.LocalScale = new Vector3(0.14f, 0.36f, 0.14f);
        // The with expression applies to the result of WithAlpha, which has already switched the
        // shadow off, so no NoShadow call is needed here.
        Shapes.Sphere(root, "Halo", Vector3.Zero, new Vector3(0.16f, 0.16f, 0.34f), Palette.Glow(new Color(0.2f, 0.6f, 1f), 0.8f).WithAlpha(0.3f) with { Unlit = true });
        Shapes.Cone(root, "Tip", new Vector3(0, 0, 0.18f), new Vector3(0.06f, 0.1f, 0.06f), Palette.Glow(Color.White, 1.5f).NoShadow(), new Vector3(90, 0, 0));
        Trail(root, new Color(0.4f, 0.85f, 1f), 90f, 0.07f);
    }

    public static void LightningBall(Transform root)
    {
        Shapes.Sphere(root, "Core", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Palette.Glow(new Color(0.55f, 0.8f, 1f), 1.5f).NoShadow());
        Shapes.Sphere(root, "Shell", Vector3.Zero, new Vector3(0.36f, 0.36f, 0.36f), Palette.Glow(new Color(0.15f, 0.3f, 1f), 0.6f).WithAlpha(0.3f) with { Unlit = true });
        // Crackling arcs: thin bright bars at odd angles around the core.
        for (int i = 0; i < 4; i++)
        {
            // The bars share one centre and differ only in their turn: (0, 0, 0), (35, 70, 20),
            // (70, 140, 40) and (105, 210, 60) degrees. At 0.42 long their ends stick out of the
            // 0.36 shell.
            Shapes.Cube(root, "Arc", Vector3.Zero, new Vector3(0.015f, 0.015f, 0.42f), Palette.Glow(new Color(0.85f, 0.95f, 1f), 1.4f).NoShadow(),
                new Vector3(35 * i, 70 * i, 20 * i));
        }
        ParticleKit.Add(root, "Sparks", Vector3.Zero, ps =>
        {
            ps.Looping = true;
            ps.RateOverTime = 45f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.16f;
            ps.EmitFromShell = true;
            ps.StartSpeed = new FloatRange(0.8f, 1.8f);
            ps.StartLifetime = new FloatRange(0.08f, 0.2f);
            ps.StartSize = new FloatRange(0.04f, 0.08f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(0.85f, 0.92f, 1f), new Color(0.3f, 0.5f, 1f), 0.3f);
            ps.Softness = 0.3f;
            // At 45 sparks a second living at most 0.2 seconds, about 9 are alive at once, so this
            // cap leaves room for a higher rate.
            ps.MaxParticles = 40;
        });
    }

    /// <summary>A dark arrow with a glowing head, wrapped in flames; returns the fire effects to recolour.</summary>
    public static ParticleSystem[] FireArrow(Transform root)
    {
        Shapes.RodZ(root, "Shaft", -0.28f, 0.2f, 0.026f, Palette.DarkWood);
        Shapes.Cone(root, "Head", new Vector3(0, 0, 0.25f), new Vector3(0.07f, 0.12f, 0.07f), Palette.Glow(Palette.FireGlow, 1.5f).NoShadow(), new Vector3(90, 0, 0));
        Fletching(root, Palette.Red, -0.25f);
        var flames = ParticleKit.Add(root, "Flames", new Vector3(0, 0, 0.18f), ps =>
        {
            ps.Looping = true;
            ps.RateOverTime = 70f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.06f;
            ps.StartSpeed = new FloatRange(0.1f, 0.4f);
            ps.StartLifetime = new FloatRange(0.2f, 0.35f);
            ps.StartSize = new FloatRange(0.16f, 0.26f);
            ps.ColorOverLifetime = FireColours.Orange();
            ps.SizeOverLifetime = ParticleKit.Shrink(0.2f);
            // Particles in world space stay where they were born, so the flames stream out behind
            // the flying arrow instead of moving along with it.
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 0.8f;
            ps.MaxParticles = 60;
        });
        var embers = ParticleKit.Add(root, "Embers", Vector3.Zero, ps =>
        {
            ps.Looping = true;
            ps.RateOverTime = 25f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.08f;
            ps.StartSpeed = new FloatRange(0.2f, 0.6f);
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSize = new FloatRange(0.04f, 0.07f);
            ps.ColorOverLifetime = FireColours.Orange();
            ps.GravityModifier = 0.1f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 0.3f;
            ps.MaxParticles = 30;
        });
        // Both systems start in the same orange and are returned together, so the caller can
        // recolour the whole fire. An effect left out of this array would be missed by that.
        return new[] { flames, embers };
    }

    private static void Fletching(Transform root, Material feather, float z)
    {
        // Two thin plates cross at right angles, one upright and one flat, each 0.1 long and
        // centred on z. For the plain arrow at -0.22 they reach back to -0.27, a little past the
        // shaft's end at -0.25.
        Shapes.Cube(root, "FeatherV", new Vector3(0, 0, z), new Vector3(0.006f, 0.07f, 0.1f), feather);
        Shapes.Cube(root, "FeatherH", new Vector3(0, 0, z), new Vector3(0.07f, 0.006f, 0.1f), feather);
    }

    /// <summary>A glowing trail left behind in the world as the projectile flies.</summary>
    private static void Trail(Transform root, Color colour, float rate, float size)
    {
        ParticleKit.Add(root, "Trail", Vector3.Zero, ps =>
        {
            ps.Looping = true;
            ps.RateOverTime = rate;
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = 0.05f;
            ps.StartLifetime = new FloatRange(0.15f, 0.25f);
            // Sizes vary from the given size to one and a half times it; the bolt's 0.07 gives
            // 0.07 to 0.105.
            ps.StartSize = new FloatRange(size, size * 1.5f);
            // Particles begin halfway between the colour and white, then fade to the colour
            // itself. The bolt's (0.4, 0.85, 1) starts as (0.7, 0.925, 1).
            ps.ColorOverLifetime = ParticleKit.Fade(Color.Lerp(colour, Color.White, 0.5f), colour, 0.2f);
            ps.SizeOverLifetime = ParticleKit.Shrink();
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 0.6f;
            ps.MaxParticles = 30;
        });
    }
}
