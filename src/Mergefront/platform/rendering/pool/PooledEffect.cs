namespace Mergefront.Platform;

/// <summary>
/// Sends a pooled copy back to its pool when every particle system in it has finished, or after
/// <see cref="MaxLifetime"/> seconds of game time at the latest (for looping effects and copies without
/// particles). The pool adds one to copies whose template has none; put one on a template to choose the time.
/// </summary>
public sealed class PooledEffect : Behaviour
{
    internal ObjectPool? pool;
    private ParticleSystem[] systems = Array.Empty<ParticleSystem>();
    private float age;

    /// <summary>Seconds after which the copy goes back whatever its particles do.</summary>
    public float MaxLifetime { get; set; } = 5f;

    public float Age => age;

    protected override void OnEnable()
    {
        age = 0f;
        systems = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
    }

    protected override void Update()
    {
        if (pool is null) return;
        age += Time.DeltaTime;
        if (age >= MaxLifetime || (systems.Length > 0 && !AnyAlive()))
        {
            pool.Despawn(GameObject);
        }
    }

    private bool AnyAlive()
    {
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (ps.IsAlive && ps.IsActiveAndEnabled && ps.IsEffectAlive(withChildren: false)) return true;
        }
        return false;
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        pool = null;
        age = 0f;
        systems = Array.Empty<ParticleSystem>();
    }
}
