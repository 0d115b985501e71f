using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Presentation;

/// <summary>A model with one animator whose clips report both the attack and the skill moment.</summary>
public class HeroActionController : AnimatedActionController
{
    public HeroObjectPerLevel[] arrLevelObj = Array.Empty<HeroObjectPerLevel>();
    public Transform[] arrWeaponRoot = Array.Empty<Transform>();
    public AudioClip? attackSound;
    public AudioClip? skillSound;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        outline = GetComponent<Outline>();
        // A clip event that names no method of this model fails here, when the model is made.
        animator?.Bind();
    }

    public override void Attack()
    {
        base.Attack();
        // Melee units sound once as the attack starts; ranged ones at every shot.
        if (monster?.Type == MonsterType.Melee) PlayClip(attackSound);
    }

    public override void Skill()
    {
        SetStage(animator, HeroActionType.Skill);
        if (monster?.Type == MonsterType.Melee) PlayClip(skillSound);
    }

    /// <summary>Clip event: the moment a normal attack lands or a projectile leaves.</summary>
    public void OnAttack()
    {
        if (!CanReport) return;
        if (monster!.Type == MonsterType.Ranged) PlayClip(attackSound);
        monster.OnAttack();
    }

    /// <summary>Clip event: the skill moment.</summary>
    public void OnSkill()
    {
        if (!CanReport) return;
        if (monster!.Type == MonsterType.Ranged) PlayClip(skillSound);
        monster.OnSkill();
    }

    private static void PlayClip(AudioClip? clip)
    {
        if (clip is not null) AudioManager.PlaySound(clip);
    }
}
