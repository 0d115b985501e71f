using System.Collections;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.UI;
using Mergefront.Services;

namespace Mergefront.Battle;

/// <summary>How a unit fights: target choice, walking, hits, fury and death.</summary>
public abstract partial class Monster
{
    public bool TargetOK => target is not null && target.IsAlive && target.Hp > 0;

    public void StartFight()
    {
        levelGO?.SetActive(false);
        fightRoutine = StartRoutine(Fight());
    }

    public IEnumerator Fight()
    {
        if (IsEnemy)
        {
            yield return null;
            yield return null;
        }
        if (Type == MonsterType.Ranged) yield return null;
        rootBar?.SetActive(true);
        while (true)
        {
            target = FindTarget();
            if (target is null)
            {
                AC?.Victory();
                yield break;
            }
            yield return MoveAndAttack();
        }
    }

    /// <summary>The nearest living unit of the other side; ties keep registry order.</summary>
    public Monster? FindTarget()
    {
        Monster? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < All.Count; i++)
        {
            var m = All[i];
            if (m.IsEnemy == IsEnemy || m.Hp <= 0 || !m.IsAlive) continue;
            float d = CalDistance(Transform, m.Transform);
            if (d < bestDistance)
            {
                best = m;
                bestDistance = d;
            }
        }
        return best;
    }

    public float CalDistance(Transform t1, Transform t2)
    {
        Vector3 d = t1.Position - t2.Position;
        return MathF.Sqrt(d.Z * d.Z + (d.X * d.X + d.Y * d.Y));
    }

    /// <summary>Walks towards the target, one physics step at a time, until it is within attack range.</summary>
    public IEnumerator MoveToTarget()
    {
        while (StepTowardTarget()) yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>One physics step of the walk; false (and no step) once the target is in range or gone.</summary>
    private bool StepTowardTarget()
    {
        if (!TargetOK || CalDistance(Transform, target!.Transform) <= attackRange) return false;
        Vector3 from = Transform.Position;
        Vector3 to = target.Transform.Position;
        float step = speed * Time.FixedDeltaTime;
        Vector3 delta = to - from;
        float remaining = delta.Length();
        Transform.Position = remaining <= step ? to : from + delta / remaining * step;
        AC?.Transform.LookAt(to);
        return true;
    }

    /// <summary>Everything the unit does with one target, from the pick until the target falls.</summary>
    public abstract IEnumerator MoveAndAttack();

    /// <summary>
    /// The unit's way of dealing with its current target as a routine: walk into range first when
    /// <paramref name="walks"/>, then strike and keep facing the target until it falls. A unit picks a new
    /// target many times a fight, so it keeps one such routine and starts it afresh at every pick.
    /// </summary>
    protected IEnumerator Engage(bool walks)
    {
        var e = engagement ??= new Engagement(this);
        e.Begin(walks);
        return e;
    }

    /// <summary>The walk of <see cref="Engage"/> begins (the model starts walking).</summary>
    protected virtual void OnWalkStart() => AC?.Move(speed);

    /// <summary>The walk of <see cref="Engage"/> is over: in range, or the target fell on the way.</summary>
    protected virtual void OnWalkEnd()
    {
    }

    private Engagement? engagement;

    /// <summary>
    /// The steps of <see cref="Engage"/> written out by hand so that one object serves every pick. Its
    /// waits are those of walking in <see cref="MoveToTarget"/> and then striking frame by frame, in the
    /// same order, so a fight goes exactly as it would with a fresh routine each time.
    /// </summary>
    private sealed class Engagement : IEnumerator
    {
        private enum Phase { Start, Walking, Striking, Done }

        private readonly Monster unit;
        private Phase phase = Phase.Done;
        private bool walks;

        public Engagement(Monster unit) => this.unit = unit;

        public object? Current { get; private set; }

        public void Begin(bool walks)
        {
            this.walks = walks;
            phase = Phase.Start;
            Current = null;
        }

        public bool MoveNext()
        {
            var u = unit;
            switch (phase)
            {
                case Phase.Start:
                    if (walks)
                    {
                        phase = Phase.Walking;
                        u.OnWalkStart();
                        goto case Phase.Walking;
                    }
                    goto StartStriking;
                case Phase.Walking:
                    if (u.StepTowardTarget())
                    {
                        Current = WaitForFixedUpdate.Instance;
                        return true;
                    }
                    u.OnWalkEnd();
                    goto StartStriking;
                case Phase.Striking:
                    return Strike();
                default:
                    Current = null;
                    return false;
            }

        StartStriking:
            phase = Phase.Striking;
            if (u.TargetOK) u.AC?.Attack();
            return Strike();
        }

        private bool Strike()
        {
            if (unit.TargetOK)
            {
                unit.FaceTarget();
                Current = null;
                return true;
            }
            phase = Phase.Done;
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // What the model's last turn towards its target while striking started from, and the turn it gave.
    private Transform? facedWith;
    private Vector3 facedTarget, facedFrom;
    private Quaternion facedParent, facedRotation;

    /// <summary>
    /// Turns the model to its target while striking. Striker and target mostly stand still, and the same turn
    /// from the same place to the same point gives the same rotation, so when the model's place, its parent's
    /// rotation, the target's place and the model's own rotation are all, to the bit, what they were after the
    /// last turn, the turn is not worked out again.
    /// </summary>
    private void FaceTarget()
    {
        var model = AC?.Transform;
        if (model is null) return;
        Vector3 to = target!.Transform.Position;
        // Read in the order the turn itself reads them, so a pose written when first read is written the same.
        Vector3 from = model.Position;
        Quaternion parentRotation = model.Parent?.Rotation ?? Quaternion.Identity;
        if (facedWith == model && Same(to, facedTarget) && Same(from, facedFrom) && Same(parentRotation, facedParent)
            && Same(model.LocalRotation, facedRotation))
            return;
        model.LookAt(to);
        facedWith = model;
        facedTarget = to;
        facedFrom = from;
        facedParent = parentRotation;
        facedRotation = model.LocalRotation;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>The hit moment of a normal attack, reported by the model.</summary>
    public virtual void OnAttack()
    {
        OnNormalAttack();
        Fury += RandomGen.Range(FURY_PER_ATTACK_MIN, FURY_PER_ATTACK_MAX + 1);
        if (Fury >= MAX_FURY) AC?.Skill();
    }

    protected abstract void OnNormalAttack();

    public virtual void OnSkill()
    {
        Fury = 0;
    }

    public void TakeDamage(int damage)
    {
        if (Hp >= 1)
        {
            AudioManager.PlaySound(AudioManager.Required.GetRandomHitSound(), 0.5f);
            if (hitFx is not null)
            {
                var at = Transform.TransformPoint(new Vector3(0, 0.8f, IsEnemy ? -0.2f : 0.2f));
                VfxPool.Spawn(hitFx, at, Quaternion.Identity);
            }
            // The floating numbers are an extra of the game scene's HUD, not part of the fight: a board
            // built without that HUD fights the same and shows none.
            DamageNumbers.I?.Show(this, damage);
        }
        Hp -= damage;
        if (Hp < 0) Hp = 0;
        if (healthBar is not null && healthBar.GameObject.ActiveInHierarchy)
            healthBar.FillAmount = maxHp > 0 ? (float)Hp / maxHp : 0f;
        if (Hp == 0)
        {
            if (fightRoutine is not null) StopRoutine(fightRoutine);
            AC?.Die();
            rootBar?.SetActive(false);
            Destroy(GameObject, 10f);
            GameManager.Required.CheckEndgame();
        }
    }
}
