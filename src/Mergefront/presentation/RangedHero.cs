using System.Collections;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Presentation;

/// <summary>The shots of one level of a ranged unit (template data).</summary>
[Serializable]
public class RangedHeroCustomData
{
    public Bullet? bulletPrefab;
    public Bullet? specialBulletPrefab;
}

/// <summary>A ranged unit: never walks, turns to its target and shoots.</summary>
public class RangedHero : Monster
{
    public RangedHeroCustomData[] customDatas = Array.Empty<RangedHeroCustomData>();
    public Transform? defaultBulletStartPos;

    public override MonsterType Type => MonsterType.Ranged;

    public RangedHeroCustomData CustomData => customDatas[Level];

    public override bool ChangeLevel(int level)
    {
        if (customDatas.Length != arrActionControllerPrefab.Length)
            EngineLog.Error("Mỗi AC phải tương ứng với 1 customDatas");
        return base.ChangeLevel(level);
    }

    /// <summary>No walk: strikes (shoots) at once and keeps facing the target until it falls.</summary>
    public override IEnumerator MoveAndAttack() => Engage(walks: false);

    protected override void OnNormalAttack() => Launch(CustomData.bulletPrefab);

    public override void OnSkill()
    {
        Fury = 0;
        Launch(CustomData.specialBulletPrefab);
        AC?.Attack();
    }

    /// <summary>Takes a copy of a projectile template (pooled) at the launch point and sends it at the target.</summary>
    public void Launch(Bullet? template)
    {
        if (template is null || target is null) return;
        Vector3 from = AC is not null && AC.points.Length > 0 && AC.points[0] is { } p
            ? p.Position
            : defaultBulletStartPos?.Position ?? Transform.Position;
        var bullet = Bullet.Take(template, from);
        bullet.Launch(Level, target, Damage, !IsEnemy);
    }
}

/// <summary>A ranged super hero shoots exactly like a ranged hero.</summary>
public class RangedSuperHero : RangedHero
{
}
