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

    /// <summary>Builds a template from its rows, one particle system each.</summary>
    internal static GameObject Template(string name, float y, float maxLifetime, params ParticleRecipe[] rows)
    {
        var root = Template(name, y, maxLifetime);
        foreach (var row in rows) row.AddTo(root.Transform);
        return root;
    }

    private static GameObject SpawnPuff() => Template("SpawnFx", GroundY, 2f,
        new ParticleRecipe("Dust")
        {
            Burst = 18, Duration = 0.6f, Shape = ParticleShape.Circle, ShapeRadius = 0.2f,
            Speed = new FloatRange(0.8f, 1.6f), Lifetime = new FloatRange(0.45f, 0.8f), Size = new FloatRange(0.18f, 0.32f),
            Color = new ColorRange(new Color(0.92f, 0.86f, 0.74f, 0.8f), new Color(0.8f, 0.72f, 0.6f, 0.7f)),
            ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.3f), SizeOverLifetime = ParticleKit.Grow(0.5f),
            Drag = 2.5f, Gravity = -0.03f, Softness = 1f,
        },
        new ParticleRecipe("Sparkles")
        {
            Offset = new Vector3(0, 0.2f, 0), Burst = 14, Duration = 0.6f, Shape = ParticleShape.Hemisphere, ShapeRadius = 0.3f,
            Speed = new FloatRange(0.6f, 1.4f), Lifetime = new FloatRange(0.4f, 0.7f), Size = new FloatRange(0.05f, 0.09f),
            ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.97f, 0.7f), new Color(1f, 0.8f, 0.3f), 0.4f),
            SizeOverLifetime = ParticleKit.Shrink(), Drag = 1.5f, Softness = 0.5f,
        });

    private static GameObject LevelUpRing()
    {
        var gold = new Color(1f, 0.72f, 0.12f);
        return Template("LevelUpFx", GroundY, 2.5f,
            // A ring of sparkles that rises up the unit's body...
            new ParticleRecipe("RisingRing")
            {
                Burst = 40, Duration = 0.8f, Shape = ParticleShape.Cone, ShapeRadius = 0.45f, Shell = true, ConeAngle = 0f,
                Speed = new FloatRange(1.1f, 1.6f), Lifetime = new FloatRange(0.8f, 1.1f), Size = new FloatRange(0.07f, 0.13f),
                ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.92f, 0.45f), gold, 0.5f),
                SizeOverLifetime = ParticleKit.Shrink(0.2f), Drag = 0.8f, Softness = 0.45f,
            },
            // ...a flash on the ground, and glitter drifting up the middle.
            new ParticleRecipe("GroundGlow")
            {
                Offset = new Vector3(0, 0.02f, 0), Burst = 1, Duration = 0.6f, Shape = ParticleShape.Point,
                Speed = 0f, Lifetime = 0.6f, Size = 1.3f, Color = new Color(0.8f, 0.5f, 0.05f, 0.6f),
                ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.2f), SizeOverLifetime = Curve.Linear(0.6f, 1.2f),
                Blend = ParticleBlend.Additive, Softness = 1f, Space = null,
            },
            new ParticleRecipe("Glitter")
            {
                Offset = new Vector3(0, 0.1f, 0), Duration = 0.7f, Rate = 40f, Shape = ParticleShape.Cone, ShapeRadius = 0.3f,
                ConeAngle = 10f, Speed = new FloatRange(0.6f, 1.4f), Lifetime = new FloatRange(0.6f, 1.0f),
                Size = new FloatRange(0.04f, 0.08f), ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.95f, 0.6f), gold, 0.3f),
                Softness = 0.4f,
            });
    }

    private static GameObject HitSparks() => Template("HitFx", 0f, 1f,
        new ParticleRecipe("Sparks")
        {
            Burst = 14, Duration = 0.3f, Shape = ParticleShape.Sphere, ShapeRadius = 0.05f,
            Speed = new FloatRange(1.8f, 3.6f), Lifetime = new FloatRange(0.15f, 0.32f), Size = new FloatRange(0.05f, 0.09f),
            ColorOverLifetime = ParticleKit.Fade(new Color(1f, 0.95f, 0.7f), new Color(1f, 0.45f, 0.08f), 0.5f),
            SizeOverLifetime = ParticleKit.Shrink(0.2f), Gravity = 0.4f, Drag = 2f, Softness = 0.35f,
        },
        new ParticleRecipe("Flash")
        {
            Burst = 1, Duration = 0.2f, Shape = ParticleShape.Point, Speed = 0f, Lifetime = 0.12f, Size = 0.4f,
            Color = new Color(0.9f, 0.55f, 0.2f, 0.8f), SizeOverLifetime = Curve.Linear(0.5f, 1.2f),
            ColorOverLifetime = ParticleKit.Fade(Color.White, Color.White, 0.1f), Blend = ParticleBlend.Additive, Space = null,
        });
}
