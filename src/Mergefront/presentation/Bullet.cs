using Mergefront.Battle;
using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Presentation;

/// <summary>
/// A projectile. Launched once at a unit, it flies a path fixed at launch, hits through
/// <see cref="Monster.TakeDamage"/> and ends, leaving its impact effect and sound: a copy from the projectile
/// pool goes back to it at the end of the frame (and starts clean when reused), any other copy is destroyed.
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>Directions shorter than this count as no direction: the flight has no length.</summary>
    protected const float MIN_DIRECTION = 0.00001f;

    /// <summary>The pool that ranged units take their shots from.</summary>
    public const string POOL = "Projectiles";

    private Collider[] colliders = Array.Empty<Collider>();
    private bool[] collidersOn = Array.Empty<bool>();
    private Vector3 restScale = Vector3.One;
    private bool impacted;
    // A copy made before the fight and never shot has nothing to burst with when the scene goes.
    private bool launched;
    private PooledEffect? pooled;
    private Action? endFlight;

    public float speed = 5f;
    public GameObject? destroyFx;
    public AudioClip? destroySound;
    public Monster? startTarget;
    public int damage;
    public bool targetIsEnemy;

    public virtual void Launch(int level, Monster startTarget, int damage, bool targetIsEnemy)
    {
        ResetFlight();
        launched = true;
        this.startTarget = startTarget;
        this.damage = damage;
        this.targetIsEnemy = targetIsEnemy;
    }

    public virtual void OnHitTarget(Monster target) => target.TakeDamage(damage);

    /// <summary>
    /// The longest a flight lasts, in game seconds, when no target stands farther from the launch point than
    /// <paramref name="reach"/>; the fight's pools are sized by it.
    /// </summary>
    public virtual float LongestFlight(float reach) => reach / speed;

    /// <summary>A copy of <paramref name="template"/> from the projectile pool at a point, ready to launch.</summary>
    public static Bullet Take(Bullet template, Vector3 position)
    {
        var b = PoolManager.Pools[POOL].Spawn(template, position, template.Transform.Rotation, returnsByItself: false);
        b.pooled = b.GetComponent<PooledEffect>();
        return b;
    }

    protected override void Awake()
    {
        // What the template had, so that a reused copy starts its next flight the same way.
        colliders = GameObject.GetComponents<Collider>();
        collidersOn = new bool[colliders.Length];
        for (int i = 0; i < colliders.Length; i++) collidersOn[i] = colliders[i].Enabled;
        restScale = Transform.LocalScale;
        endFlight = DestroySelf;
        PrepareFlight();
    }

    /// <summary>
    /// Makes the tweens of a flight with the copy, ended unplayed and kept as its last flight's, so that its first
    /// <see cref="Launch"/> hands them back and takes them again: a copy made before the fight then flies its
    /// first flight without making any.
    /// </summary>
    protected virtual void PrepareFlight()
    {
    }

    /// <summary>Ends a flight's tween made by <see cref="PrepareFlight"/>, unplayed, with room kept to hand it back.</summary>
    protected static void Prepared(Tween flight)
    {
        flight.Kill();
        Tweens.ReserveSpares(flight);
    }

    protected override void OnEnable()
    {
        if (!spent) return;
        // Back from the pool: nothing of the last flight remains.
        spent = false;
        impacted = false;
        launched = false;
        startTarget = null;
        damage = 0;
        targetIsEnemy = false;
        Transform.LocalScale = restScale;
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = collidersOn[i];
        ResetFlight();
    }

    /// <summary>Hands back the last flight's own state (its tween); called when a pooled copy is reused and at every launch.</summary>
    protected virtual void ResetFlight()
    {
    }

    /// <summary>The last flight's tween, ended, goes back to be played again by the next flight of any shot.</summary>
    protected static void Recycle(Tween? move) => Tweens.Recycle(move);

    /// <summary><see cref="DestroySelf"/> as a callback, made once per copy: a shot's flight must not allocate.</summary>
    protected Action EndFlight => endFlight ??= DestroySelf;

    protected override void OnDestroy() => Impact();

    private void Impact()
    {
        if (impacted || !launched) return;
        impacted = true;
        if (destroyFx is null) return;
        VfxPool.Spawn(destroyFx, Transform.Position, destroyFx.Transform.Rotation);
        if (destroySound is not null) AudioManager.PlaySound(destroySound, 0.5f);
    }

    protected override void LateUpdate()
    {
        // A pooled shot ends at the end of the frame it was spent in, as a destroyed one would.
        if (!spent || pooled is not { IsOut: true }) return;
        Impact();
        pooled.ReturnToPool();
    }

    protected static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 v = to - from;
        float len = v.Length();
        return len > MIN_DIRECTION ? v / len : Vector3.Zero;
    }

    /// <summary>The unit on the other collider when it belongs to the side this projectile may hit.</summary>
    protected Monster? TargetSideUnit(Collider other)
    {
        var u = other.GetComponent<Monster>();
        return u is not null && u.IsEnemy == targetIsEnemy ? u : null;
    }

    /// <summary>Set once the projectile has hit or ended: it is gone at the end of the frame and hits nothing more.</summary>
    protected bool spent;

    protected void DestroySelf()
    {
        if (spent || !IsAlive) return;
        spent = true;
        // Destruction waits for the end of the frame; a second contact in the same step must not hit again.
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = false;
        if (pooled is not { IsOut: true }) Destroy(GameObject);
    }
}

/// <summary>A shot on a straight path that stops at the first living unit of the side it may hit.</summary>
public abstract class StraightBullet : Bullet
{
    public Tween? move;

    /// <summary>The flight: straight to <paramref name="end"/> at the shot's speed.</summary>
    protected ValueTween<Vector3> FlyTo(Vector3 end) => Transform.TweenPosition(end, speed).SetSpeedBased();

    protected override void PrepareFlight() => Prepared(move = FlyTo(Transform.Position));

    protected override void ResetFlight()
    {
        Recycle(move);
        move = null;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var u = TargetSideUnit(other);
        if (spent || u is null || u.Hp <= 0) return;
        OnHitTarget(u);
        move?.Kill();
        DestroySelf();
    }
}

/// <summary>A straight shot, aimed at half a unit above the target's feet, 12 units long.</summary>
public class SimpleBullet : StraightBullet
{
    public const float RANGE = 12f;

    public override float LongestFlight(float reach) => RANGE / speed;

    public override void Launch(int level, Monster startTarget, int damage, bool targetIsEnemy)
    {
        base.Launch(level, startTarget, damage, targetIsEnemy);
        Vector3 start = Transform.Position;
        Vector3 t = startTarget.Transform.Position;
        var aim = new Vector3(t.X, 0.5f, t.Z);
        Vector3 d = Direction(start, aim);
        Transform.LookAt(aim);
        move = FlyTo(start + RANGE * d).OnComplete(EndFlight);
    }
}

/// <summary>A flat arrow: ten units along the ground direction, ending at height 0.4.</summary>
public class Arrow : StraightBullet
{
    public const float RANGE = 10f;
    public const float END_HEIGHT = 0.4f;

    /// <summary>Its ten units across and the drop to its end height, from a launch point less than two units up.</summary>
    public override float LongestFlight(float reach) => MathF.Sqrt(RANGE * RANGE + 2f * 2f) / speed;

    public override void Launch(int level, Monster startTarget, int damage, bool targetIsEnemy)
    {
        base.Launch(level, startTarget, damage, targetIsEnemy);
        Vector3 start = Transform.Position;
        Vector3 t = startTarget.Transform.Position;
        Vector3 d = Direction(new Vector3(start.X, 0, start.Z), new Vector3(t.X, 0, t.Z));
        Transform.LookAt(new Vector3(t.X, END_HEIGHT, t.Z));
        var end = new Vector3(start.X + RANGE * d.X, END_HEIGHT, start.Z + RANGE * d.Z);
        move = FlyTo(end).OnComplete(EndFlight);
    }
}

/// <summary>A ball that grows for 0.3 s, then flies ten units; it hits three times as hard.</summary>
public class LightningBall : Bullet
{
    /// <summary>Seconds the ball grows before it flies.</summary>
    public const float GROW_TIME = 0.3f;

    public const float RANGE = 10f;

    public override float LongestFlight(float reach) => GROW_TIME + RANGE / speed;

    public Sequence? move;

    protected override void ResetFlight()
    {
        Recycle(move);
        move = null;
    }

    public override void Launch(int level, Monster startTarget, int damage, bool targetIsEnemy)
    {
        base.Launch(level, startTarget, damage, targetIsEnemy);
        Vector3 start = Transform.Position;
        Vector3 t = startTarget.Transform.Position;
        var aim = new Vector3(t.X, 0.4f, t.Z);
        Vector3 d = Direction(start, aim);
        Transform.LookAt(aim);
        Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The ball is gone as soon as it reaches the end of its path.
        move = FlyTo(start + RANGE * d);
        move.SetTarget(GameObject).OnComplete(EndFlight);
    }

    /// <summary>The flight: grow for <see cref="GROW_TIME"/>, then straight to <paramref name="end"/> at the shot's speed.</summary>
    private Sequence FlyTo(Vector3 end) => Tweens.Sequence()
        .Append(Transform.TweenScale(Vector3.One, GROW_TIME))
        .Append(Transform.TweenPosition(end, speed).SetSpeedBased());

    protected override void PrepareFlight() => Prepared(move = FlyTo(Transform.Position));

    public override void OnHitTarget(Monster target) => target.TakeDamage(unchecked(3 * damage));

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Fallen units still on the board stop the ball too.
        var u = TargetSideUnit(other);
        if (spent || u is null) return;
        OnHitTarget(u);
        move?.Kill();
        DestroySelf();
    }
}
