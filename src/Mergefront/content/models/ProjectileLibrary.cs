/*
 * Builds one template object for each shot kind and bundles them for lookup. Build calls the
 * generic Make for the shared parts (root, trigger sphere, bullet component, speed, impact effect
 * and sound), then has ProjectileModels hang the visible parts under that root.
 * ProjectileTemplates.Of later maps a ShotKind to the finished template.
 */
using Mergefront.Content.Effects;
using Mergefront.Content.Sounds;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>One projectile template of each kind.</summary>
public sealed class ProjectileTemplates
{
    public required Arrow Arrow { get; init; }

    /// <summary>The straight glowing shot of crossbows and wands.</summary>
    public required SimpleBullet Bolt { get; init; }

    public required LightningBall Lightning { get; init; }

    public required FireArrow Fire { get; init; }

    /// <summary>
    /// Creates a new array on each read, in the order of the ShotKind values.
    /// </summary>
    public IEnumerable<Bullet> All => new Bullet[] { Arrow, Bolt, Lightning, Fire };

    /// <summary>
    /// Fire is the catch-all arm, so a ShotKind value added without its own arm here would yield
    /// the fire arrow instead of an exception.
    /// </summary>
    internal Bullet Of(ShotKind kind) => kind switch
    {
        ShotKind.Arrow => Arrow,
        ShotKind.Bolt => Bolt,
        ShotKind.Lightning => Lightning,
        _ => Fire,
    };
}

/// <summary>
/// Builds the projectile templates. Models point along +z (projectiles turn to face where they fly), carry
/// a trigger sphere for their hits, and leave their kind's impact effect and sound when destroyed.
/// </summary>
public static class ProjectileLibrary
{
    public const float ArrowSpeed = 9f;
    public const float BoltSpeed = 10f;
    public const float LightningSpeed = 5f;
    public const float FireSpeed = 7f;

    public static ProjectileTemplates Build(EffectTemplates effects, GameSounds sounds)
    {
        var arrow = Make<Arrow>("ArrowProjectile", ArrowSpeed, 0.16f, effects.ImpactArrow, sounds.ImpactArrow);
        ProjectileModels.Arrow(arrow.Transform);

        var bolt = Make<SimpleBullet>("BoltProjectile", BoltSpeed, 0.16f, effects.ImpactBolt, sounds.ImpactSmall);
        ProjectileModels.Bolt(bolt.Transform);

        var ball = Make<LightningBall>("LightningBallProjectile", LightningSpeed, 0.26f, effects.ImpactLightning, sounds.ImpactLightning);
        ProjectileModels.LightningBall(ball.Transform);

        var fire = Make<FireArrow>("FireArrowProjectile", FireSpeed, 0.16f, effects.ImpactFire, sounds.ImpactFire);
        // Only the fire arrow needs this extra wiring: it holds its flame and ember systems
        // together with the colours by level, so that the fire can be recoloured.
        fire.arrFireFx = ProjectileModels.FireArrow(fire.Transform);
        fire.colorByLevel = FireColours.ByLevel();
        return new ProjectileTemplates { Arrow = arrow, Bolt = bolt, Lightning = ball, Fire = fire };
    }

    private static T Make<T>(string name, float speed, float radius, GameObject impact, AudioClip impactSound) where T : Bullet, new()
    {
        var root = GameObject.CreateTemplate(name);
        var collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Radius = radius;
        // T is the concrete bullet class, so the caller gets a typed component, while the Bullet
        // constraint lets the shared fields be set here.
        var bullet = root.AddComponent<T>();
        bullet.speed = speed;
        bullet.destroyFx = impact;
        bullet.destroySound = impactSound;
        return bullet;
    }
}
