using System.Collections;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Presentation;

/// <summary>Per-level look of a melee hero's weapon (template data).</summary>
[Serializable]
public class MeleeHeroCustomData
{
    public GameObject[] swordTrails = Array.Empty<GameObject>();
    public bool isAoeDamage;
}

/// <summary>A melee unit: walks into range, then strikes until the target falls.</summary>
public class MeleeHero : Monster
{
    public MeleeHeroCustomData[] customDatas = Array.Empty<MeleeHeroCustomData>();
    public Gradient[] colorByLevel = Array.Empty<Gradient>();

    public override MonsterType Type => MonsterType.Melee;

    public override IEnumerator MoveAndAttack() => Engage(walks: true);

    protected override void OnNormalAttack() => target?.TakeDamage(Damage);
}

/// <summary>A melee unit whose skill hits three times as hard and returns to what it was doing.</summary>
public class MeleeSuperHero : Monster
{
    public bool isMoving;

    public override MonsterType Type => MonsterType.Melee;

    public override IEnumerator MoveAndAttack() => Engage(walks: true);

    protected override void OnWalkStart()
    {
        base.OnWalkStart();
        isMoving = true;
    }

    protected override void OnWalkEnd() => isMoving = false;

    protected override void OnNormalAttack() => target?.TakeDamage(Damage);

    public override void OnSkill()
    {
        Fury = 0;
        target?.TakeDamage(unchecked(3 * Damage));
        if (isMoving) AC?.Move(speed);
        else AC?.Attack();
    }
}
