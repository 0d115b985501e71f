using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>The impact effect of each projectile kind, spawned where the projectile ends.</summary>
internal static class Impacts
{
    /// <summary>Splinters and a puff of dust.</summary>
    public static GameObject Arrow()
    {
        var root = EffectLibrary.Template("ImpactArrowFx", 0f, 1f);
        ParticleKit.Add(root.Transform, "Splinters", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 10, 0.4f);
            ps.Shape = ParticleShape.Hemisphere;
            ps.ShapeRadius = 0.05f;
            ps.StartSpeed = new FloatRange(1f, 2.2f);
            ps.StartLifetime = new FloatRange(0.2f, 0.4f);
            ps.StartSize = new FloatRange(0.04f, 0.07f);
            ps.StartColor = new ColorRange(new Color(0.75f, 0.55f, 0.3f), new Color(0.95f, 0.9f, 0.8f));
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.6f);
            ps.GravityModifier = 0.8f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 0.3f;
        });
        ParticleKit.Add(root.Transform, "Dust", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 5, 0.4f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.08f;
            ps.StartSpeed = new FloatRange(0.2f, 0.5f);
            ps.StartLifetime = new FloatRange(0.3f, 0.5f);
            ps.StartSize = new FloatRange(0.15f, 0.25f);
            ps.StartColor = new Color(0.9f, 0.85f, 0.75f, 0.6f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.2f);
            ps.SizeOverLifetime = ParticleKit.Grow(0.6f);
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 1f;
        });
        return root;
    }

    /// <summary>A cyan flash with a spray of bright motes.</summary>
    public static GameObject Bolt()
    {
        var root = EffectLibrary.Template("ImpactBoltFx", 0f, 1f);
        Flash(root.Transform, new Color(0.15f, 0.55f, 1f, 0.8f), 0.55f, 0.15f);
        ParticleKit.Add(root.Transform, "Motes", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 16, 0.4f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.05f;
            ps.StartSpeed = new FloatRange(1.5f, 3f);
            ps.StartLifetime = new FloatRange(0.2f, 0.35f);
            ps.StartSize = new FloatRange(0.05f, 0.09f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(0.7f, 0.95f, 1f), new Color(0.15f, 0.6f, 1f), 0.4f);
            ps.SizeOverLifetime = ParticleKit.Shrink();
            ps.Drag = 3f;
            ps.Softness = 0.4f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        return root;
    }

    /// <summary>A blue-white burst with crackling sparks that jump outwards.</summary>
    public static GameObject Lightning()
    {
        var root = EffectLibrary.Template("ImpactLightningFx", 0f, 1.2f);
        Flash(root.Transform, new Color(0.25f, 0.4f, 1f, 0.9f), 1.1f, 0.22f);
        ParticleKit.Add(root.Transform, "Crackle", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 30, 0.5f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.1f;
            ps.StartSpeed = new FloatRange(2.5f, 5f);
            ps.StartLifetime = new FloatRange(0.12f, 0.3f);
            ps.StartSize = new FloatRange(0.05f, 0.1f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(0.85f, 0.9f, 1f), new Color(0.3f, 0.45f, 1f), 0.3f);
            ps.Drag = 4f;
            ps.Softness = 0.3f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        ParticleKit.Add(root.Transform, "Ring", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 24, 0.5f);
            ps.Shape = ParticleShape.Circle;
            ps.ShapeRadius = 0.1f;
            ps.EmitFromShell = true;
            ps.StartSpeed = 3f;
            ps.StartLifetime = 0.25f;
            ps.StartSize = 0.12f;
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(0.7f, 0.85f, 1f), new Color(0.25f, 0.4f, 1f), 0.2f);
            ps.Drag = 5f;
            ps.Softness = 0.4f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        return root;
    }

    /// <summary>An explosion as wide as the fire arrow's blast: flames, embers and smoke.</summary>
    public static GameObject Fire()
    {
        var root = EffectLibrary.Template("ImpactFireFx", 0f, 2f);
        Flash(root.Transform, new Color(1f, 0.45f, 0.08f, 0.9f), 1.6f, 0.25f);
        ParticleKit.Add(root.Transform, "Flames", new Vector3(0, 0.05f, 0), ps =>
        {
            ParticleKit.Burst(ps, 36, 0.6f);
            ps.Shape = ParticleShape.Hemisphere;
            ps.ShapeRadius = 0.25f;
            ps.StartSpeed = new FloatRange(1.5f, 3.2f);
            ps.StartLifetime = new FloatRange(0.35f, 0.6f);
            ps.StartSize = new FloatRange(0.25f, 0.45f);
            ps.ColorOverLifetime = FireColours.Orange();
            ps.SizeOverLifetime = ParticleKit.Shrink(0.3f);
            ps.Drag = 3.5f;
            ps.GravityModifier = -0.1f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 1f;
        });
        ParticleKit.Add(root.Transform, "Embers", new Vector3(0, 0.1f, 0), ps =>
        {
            ParticleKit.Burst(ps, 20, 0.6f);
            ps.Shape = ParticleShape.Hemisphere;
            ps.ShapeRadius = 0.2f;
            ps.StartSpeed = new FloatRange(2f, 4.5f);
            ps.StartLifetime = new FloatRange(0.5f, 0.9f);
            ps.StartSize = new FloatRange(0.04f, 0.07f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.3f, 0.05f), 0.5f);
            ps.GravityModifier = 0.6f;
            ps.Drag = 1f;
            ps.Softness = 0.3f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        ParticleKit.Add(root.Transform, "Smoke", new Vector3(0, 0.2f, 0), ps =>
        {
            ParticleKit.Burst(ps, 10, 0.8f);
            ps.StartDelay = 0.1f;
            ps.Shape = ParticleShape.Hemisphere;
            ps.ShapeRadius = 0.3f;
            ps.StartSpeed = new FloatRange(0.4f, 0.9f);
            ps.StartLifetime = new FloatRange(0.7f, 1.1f);
            ps.StartSize = new FloatRange(0.3f, 0.5f);
            ps.StartColor = new Color(0.25f, 0.22f, 0.2f, 0.55f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.3f);
            ps.SizeOverLifetime = ParticleKit.Grow(0.5f);
            ps.GravityModifier = -0.05f;
            ps.Drag = 1.2f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 1f;
        });
        return root;
    }

    /// <summary>One big soft glow that swells and fades.</summary>
    private static void Flash(Transform root, Color colour, float size, float life)
    {
        ParticleKit.Add(root, "Flash", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 1, life + 0.05f);
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = 0f;
            ps.StartLifetime = life;
            ps.StartSize = size;
            ps.StartColor = colour;
            ps.SizeOverLifetime = Curve.Linear(0.5f, 1.2f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.2f);
            ps.Blend = ParticleBlend.Additive;
            ps.Softness = 1f;
        });
    }
}
