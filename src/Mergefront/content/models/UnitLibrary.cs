/*
 * Puts together what a scene needs to spawn units. Build runs in dependency order: effects first,
 * because projectiles and both units take them, then projectiles, then the melee and the ranged
 * template. The generic Unit helper makes the part the two kinds share (collider, health bar,
 * badge, effects), and Build adds speed, range and models, plus shots for the ranged kind.
 * UnitTemplates hands the results on together, so units and shots come from one set of effects.
 */
using Mergefront.Battle;
using Mergefront.Content.Effects;
using Mergefront.Content.Sounds;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>The unit templates of a scene and everything they refer to.</summary>
public sealed class UnitTemplates
{
    public required MeleeHero Melee { get; init; }

    public required RangedHero Ranged { get; init; }

    public required EffectTemplates Effects { get; init; }

    public required ProjectileTemplates Projectiles { get; init; }

    /// <summary>The two unit templates, for <see cref="MonsterResource.datas"/>.</summary>
    public Monster[] Datas => new Monster[] { Melee, Ranged };

    /// <summary>
    /// Read off the template at each call, so there is no second list to keep in step.
    /// </summary>
    public ActionController[] MeleeModels => Melee.arrActionControllerPrefab;

    public ActionController[] RangedModels => Ranged.arrActionControllerPrefab;
}

/// <summary>
/// Builds the two unit templates (melee and ranged), their ten models each, their projectiles and effects.
/// Templates belong to the running engine: build them inside each scene build.
/// </summary>
public static class UnitLibrary
{
    public const float MeleeSpeed = 1.6f;
    public const float MeleeAttackRange = 1.05f;
    public const float RangedSpeed = 1f;

    /// <summary>Ranged units never walk; the range only has to cover the board.</summary>
    public const float RangedAttackRange = 20f;

    /// <summary>
    /// The collider is a sphere from 0.15 to 0.85 above the unit's root (0.5 minus and plus 0.35).
    /// </summary>
    public const float ColliderY = 0.5f;
    public const float ColliderRadius = 0.35f;

    public static readonly Color MeleeBadge = new(0.86f, 0.36f, 0.14f, 1f);
    public static readonly Color RangedBadge = new(0.2f, 0.46f, 0.9f, 1f);

    public static UnitTemplates Build(GameSounds? sounds = null)
    {
        // A null argument falls back to the shared set, and projectiles and both model families
        // then use that same one.
        sounds ??= GameSounds.Shared;
        var effects = EffectLibrary.Build();
        var projectiles = ProjectileLibrary.Build(effects, sounds);

        var melee = Unit<MeleeHero>("MeleeUnit", MeleeBadge, effects);
        melee.speed = MeleeSpeed;
        melee.attackRange = MeleeAttackRange;
        melee.arrActionControllerPrefab = MeleeModels.BuildAll(UnitClips.Melee(), UnitClips.MeleeSuper(), UnitClips.Golem(), sounds);
        // Needs the finished model array, so it follows BuildAll.
        CellFit.Apply(melee.arrActionControllerPrefab);

        var ranged = Unit<RangedHero>("RangedUnit", RangedBadge, effects);
        ranged.speed = RangedSpeed;
        ranged.attackRange = RangedAttackRange;
        ranged.arrActionControllerPrefab = RangedModels.BuildAll(UnitClips.Ranged(), UnitClips.RangedSuper(), sounds);
        CellFit.Apply(ranged.arrActionControllerPrefab);
        // Sized from the models, so each model index has its shot entry. Indexes count from 0,
        // while the badge starts at "1".
        ranged.customDatas = new RangedHeroCustomData[ranged.arrActionControllerPrefab.Length];
        for (int level = 0; level < ranged.customDatas.Length; level++)
        {
            var shot = RangedModels.ShotOf(level);
            ranged.customDatas[level] = new RangedHeroCustomData
            {
                bulletPrefab = projectiles.Of(shot),
                specialBulletPrefab = projectiles.Of(RangedModels.Stronger(shot)),
            };
        }
        // A child of the unit's root, so the muzzle point follows the unit as it moves and turns.
        var start = new GameObject("BulletStart", ranged.Transform);
        start.Transform.LocalPosition = new Vector3(0, 0.65f, 0.3f);
        ranged.defaultBulletStartPos = start.Transform;

        return new UnitTemplates { Melee = melee, Ranged = ranged, Effects = effects, Projectiles = projectiles };
    }

    private static T Unit<T>(string name, Color badge, EffectTemplates effects) where T : Monster, new()
    {
        var root = GameObject.CreateTemplate(name);
        var collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        collider.Center = new Vector3(0, ColliderY, 0);
        collider.Radius = ColliderRadius;
        // The bar comes back inactive and the badge active.
        var (bar, fill) = UnitOverlays.HealthBar(root.Transform);
        var (badgeGo, label) = UnitOverlays.LevelBadge(root.Transform, badge);
        var unit = root.AddComponent<T>();
        unit.rootBar = bar;
        unit.healthBar = fill;
        unit.levelGO = badgeGo;
        unit.levelText = label;
        unit.levelUpFx = effects.LevelUp;
        unit.hitFx = effects.Hit;
        return unit;
    }
}
