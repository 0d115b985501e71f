/*
 * Turns an attack order into repeated arm strikes. Attack hands the unit's damage and opposing
 * side to the HandBullet, then starts StrikeLoop, which tweens the hand out and back while
 * FollowHand stretches the arm behind it. HandBullet deals the damage on trigger contact. The loop
 * checks actionType before each strike, so Move, Victory and Die stop further strikes by changing
 * it, while a swing already begun plays on.
 */
using System.Collections;
using Mergefront.Battle;
using Mergefront.Platform;

namespace Mergefront.Presentation;

/// <summary>A model that strikes by stretching its arm: the fist flies out to the target and back.</summary>
public class LongHandMonsterActionController : SuperHeroActionController
{
    public const float ATTACK_ANIM_TIME = 0.25f;

    public Transform? hand;
    public Transform? arm;
    public Collider? handCollider;
    public HandBullet? handBullet;
    public float ratio = 1f;
    public HeroActionType actionType = HeroActionType.Idle;
    public Tween? moveHandTween;
    public Vector3 handStartLocalPos;
    public Vector3 armStartLocalPos;

    protected override void Start()
    {
        // The rest pose, read before any strike moves the hand: each swing starts from it.
        if (hand is not null) handStartLocalPos = hand.LocalPosition;
        if (arm is not null) armStartLocalPos = arm.LocalPosition;
    }

    public override void Move(float speed)
    {
        base.Move(speed);
        actionType = HeroActionType.Move;
    }

    public override void Victory()
    {
        base.Victory();
        actionType = HeroActionType.Victory;
    }

    public override void Die()
    {
        base.Die();
        actionType = HeroActionType.Die;
    }

    public override void Attack()
    {
        base.Attack();
        actionType = HeroActionType.Attack;
        if (handBullet is not null && monster is not null)
        {
            handBullet.damage = monster.Damage;
            handBullet.targetIsEnemy = !monster.IsEnemy;
        }
        StartRoutine(StrikeLoop());
    }

    /// <summary>
    /// Every attack order starts a strike loop of its own, and loops may overlap, so the shortest wait of a loop
    /// bounds the gap between two strikes.
    /// </summary>
    public override float ShortestStrikeInterval => ATTACK_ANIM_TIME;

    private IEnumerator StrikeLoop()
    {
        // An order that arrives mid-swing adds no second loop.
        if (moveHandTween is not null && moveHandTween.IsActive) yield break;
        while (monster is not null && monster.TargetOK && actionType == HeroActionType.Attack && hand is not null)
        {
            // LocalPosition is measured in the parent's space, so the target is converted to it;
            // without a parent, world space serves.
            Vector3 local = hand.Parent is { } hp ? hp.InverseTransformPoint(monster.target!.Transform.Position) : monster.target!.Transform.Position;
            float d = local.Z;
            hand.LocalPosition = handStartLocalPos;
            // With d = 2 the fist travels to z = 2.2, and two yoyo loops of 0.25 s bring it back
            // after 0.5 s.
            moveHandTween = hand.TweenLocalPosition(new Vector3(0, 0, d + 0.2f), ATTACK_ANIM_TIME)
                .SetLoops(2, LoopType.Yoyo)
                .OnUpdate(FollowHand);
            // The hit box is on for the outward leg only.
            if (handCollider is not null) handCollider.Enabled = true;
            yield return new WaitForSeconds(ATTACK_ANIM_TIME);
            if (handCollider is not null) handCollider.Enabled = false;
            yield return moveHandTween.WaitForCompletion();
            // A rest after the return makes a cycle about 0.75 s; the tween has ended, so a new
            // order now starts an overlapping loop.
            yield return new WaitForSeconds(ATTACK_ANIM_TIME);
        }
    }

    private void FollowHand()
    {
        if (hand is null || arm is null) return;
        Vector3 fist = hand.LocalPosition;
        // Midway between the arm's rest position and the fist: from z = 0 to a fist at z = 2, the
        // arm sits at 1 with z scale 2 × ratio.
        arm.LocalPosition = (armStartLocalPos + fist) * 0.5f;
        arm.LocalScale = new Vector3(1, 1, ratio * fist.Z);
    }
}

/// <summary>The fist's hit box: every unit of the other side that it touches takes its damage.</summary>
public class HandBullet : Behaviour
{
    public int damage;
    public bool targetIsEnemy;

    public void Init(int damage, bool targetIsEnemy)
    {
        this.damage = damage;
        this.targetIsEnemy = targetIsEnemy;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var m = other.GetComponent<Monster>();
        if (m is not null && m.Hp > 0 && m.IsEnemy == targetIsEnemy) m.TakeDamage(damage);
    }
}
