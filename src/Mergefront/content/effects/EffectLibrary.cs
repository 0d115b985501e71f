using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>The short-lived effect templates that the game spawns from the "VFXPool" pool.</summary>
public sealed class EffectTemplates
{
    /// <summary>Dust and sparkles where a unit appears; spawned at its own height (on the ground).</summary>
    public required GameObject Spawn { get; init; }

    /// <summary>A golden ring of sparkles rising from the ground; spawned at its own height.</summary>
    public required GameObject LevelUp { get; init; }

    /// <summary>Short white-orange sparks where a blow lands.</summary>
    public required GameObject Hit { get; init; }

    public required GameObject ImpactArrow { get; init; }

    public required GameObject ImpactBolt { get; init; }

    public required GameObject ImpactLightning { get; init; }

    public required GameObject ImpactFire { get; init; }

    public IEnumerable<GameObject> All => new[] { Spawn, LevelUp, Hit, ImpactArrow, ImpactBolt, ImpactLightning, ImpactFire };
}

/// <summary>
/// Builds the effect templates. Each is a one-shot particle effect with a <see cref="PooledEffect"/>, so a
/// pooled copy goes back to the pool by itself when its particles are done.
/// </summary>
public static class EffectLibrary
{
    /// <summary>Height of the ground effects (spawn, level-up): the game spawns them at the template's own height.</summary>
    public const float GroundY = 0.05f;

    public static EffectTemplates Build() => new()
    {
        Spawn = SpawnPuff(),
        LevelUp = LevelUpRing(),
        Hit = HitSparks(),
        ImpactArrow = Impacts.Arrow(),
        ImpactBolt = Impacts.Bolt(),
        ImpactLightning = Impacts.Lightning(),
        ImpactFire = Impacts.Fire(),
    };

    /// <summary>
    /// The confetti of a won level: a scene object at <paramref name="position"/> (above the board) that
    /// waits, idle, until <see cref="ParticleSystem.Play"/> is called on the returned system (which plays its
    /// children too).
    /// </summary>
    public static ParticleSystem CreateWinEffect(Transform? parent, Vector3 position) => WinConfetti.Create(parent, position);

    /// <summary>A new template root holding one-shot effects; the pool returns copies after <paramref name="maxLifetime"/> at the latest.</summary>
    internal static GameObject Template(string name, float y, float maxLifetime)
    {
        var root = GameObject.CreateTemplate(name);
        root.Transform.Position = new Vector3(0, y, 0);
        root.AddComponent<PooledEffect>().MaxLifetime = maxLifetime;
        return root;
    }

    private static GameObject SpawnPuff()
    {
        var root = Template("SpawnFx", GroundY, 2f);
        ParticleKit.Add(root.Transform, "Dust", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 18, 0.6f);
            ps.Shape = ParticleShape.Circle;
            ps.ShapeRadius = 0.2f;
            ps.StartSpeed = new FloatRange(0.8f, 1.6f);
            ps.StartLifetime = new FloatRange(0.45f, 0.8f);
            ps.StartSize = new FloatRange(0.18f, 0.32f);
            ps.StartColor = new ColorRange(new Color(0.92f, 0.86f, 0.74f, 0.8f), new Color(0.8f, 0.72f, 0.6f, 0.7f));
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.3f);
            ps.SizeOverLifetime = ParticleKit.Grow(0.5f);
            ps.Drag = 2.5f;
            ps.GravityModifier = -0.03f;
            ps.SimulationSpace = ParticleSpace.World;
            ps.Softness = 1f;
        });
        ParticleKit.Add(root.Transform, "Sparkles", new Vector3(0, 0.2f, 0), ps =>
        {
            ParticleKit.Burst(ps, 14, 0.6f);
            ps.Shape = ParticleShape.Hemisphere;
            ps.ShapeRadius = 0.3f;
            ps.StartSpeed = new FloatRange(0.6f, 1.4f);
            ps.StartLifetime = new FloatRange(0.4f, 0.7f);
            ps.StartSize = new FloatRange(0.05f, 0.09f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.97f, 0.7f), new Color(1f, 0.8f, 0.3f), 0.4f);
            ps.SizeOverLifetime = ParticleKit.Shrink();
            ps.Drag = 1.5f;
            ps.Softness = 0.5f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        return root;
    }

    private static GameObject LevelUpRing()
    {
        var root = Template("LevelUpFx", GroundY, 2.5f);
        var gold = new Color(1f, 0.72f, 0.12f);
        // A ring of sparkles that rises up the unit's body...
        ParticleKit.Add(root.Transform, "RisingRing", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 40, 0.8f);
            ps.Shape = ParticleShape.Cone;
            ps.ShapeRadius = 0.45f;
            ps.EmitFromShell = true;
            ps.ConeAngle = 0f;
            ps.StartSpeed = new FloatRange(1.1f, 1.6f);
            ps.StartLifetime = new FloatRange(0.8f, 1.1f);
            ps.StartSize = new FloatRange(0.07f, 0.13f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.92f, 0.45f), gold, 0.5f);
            ps.SizeOverLifetime = ParticleKit.Shrink(0.2f);
            ps.Drag = 0.8f;
            ps.Softness = 0.45f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        // ...a flash on the ground, and glitter drifting up the middle.
        ParticleKit.Add(root.Transform, "GroundGlow", new Vector3(0, 0.02f, 0), ps =>
        {
            ParticleKit.Burst(ps, 1, 0.6f);
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = 0f;
            ps.StartLifetime = 0.6f;
            ps.StartSize = 1.3f;
            ps.StartColor = new Color(0.8f, 0.5f, 0.05f, 0.6f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.2f);
            ps.SizeOverLifetime = Curve.Linear(0.6f, 1.2f);
            ps.Blend = ParticleBlend.Additive;
            ps.Softness = 1f;
        });
        ParticleKit.Add(root.Transform, "Glitter", new Vector3(0, 0.1f, 0), ps =>
        {
            ps.Looping = false;
            ps.Duration = 0.7f;
            ps.RateOverTime = 40f;
            ps.Shape = ParticleShape.Cone;
            ps.ShapeRadius = 0.3f;
            ps.ConeAngle = 10f;
            ps.StartSpeed = new FloatRange(0.6f, 1.4f);
            ps.StartLifetime = new FloatRange(0.6f, 1.0f);
            ps.StartSize = new FloatRange(0.04f, 0.08f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.95f, 0.6f), gold, 0.3f);
            ps.Softness = 0.4f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        return root;
    }

    private static GameObject HitSparks()
    {
        var root = Template("HitFx", 0f, 1f);
        ParticleKit.Add(root.Transform, "Sparks", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 14, 0.3f);
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.05f;
            ps.StartSpeed = new FloatRange(1.8f, 3.6f);
            ps.StartLifetime = new FloatRange(0.15f, 0.32f);
            ps.StartSize = new FloatRange(0.05f, 0.09f);
            ps.ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.45f, 0.08f), 0.5f);
            ps.SizeOverLifetime = ParticleKit.Shrink(0.2f);
            ps.GravityModifier = 0.4f;
            ps.Drag = 2f;
            ps.Softness = 0.35f;
            ps.SimulationSpace = ParticleSpace.World;
        });
        ParticleKit.Add(root.Transform, "Flash", Vector3.Zero, ps =>
        {
            ParticleKit.Burst(ps, 1, 0.2f);
            ps.Shape = ParticleShape.Point;
            ps.StartSpeed = 0f;
            ps.StartLifetime = 0.12f;
            ps.StartSize = 0.4f;
            ps.StartColor = new Color(0.9f, 0.55f, 0.2f, 0.8f);
            ps.SizeOverLifetime = Curve.Linear(0.5f, 1.2f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.1f);
            ps.Blend = ParticleBlend.Additive;
        });
        return root;
    }
}
