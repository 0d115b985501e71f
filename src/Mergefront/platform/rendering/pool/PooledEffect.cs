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
    private bool systemsFound;

    /// <summary>Seconds after which the copy goes back whatever its particles do.</summary>
    public float MaxLifetime { get; set; } = DefaultMaxLifetime;

    public const float DefaultMaxLifetime = 5f;

    /// <summary>False for copies that their owner hands back (<see cref="ReturnToPool"/>): no time limit, no particle watch.</summary>
    public bool ReturnsByItself { get; set; } = true;

    /// <summary>True while the copy is out of its pool.</summary>
    public bool IsOut => pool is not null && pool.IsSpawned(GameObject);

    /// <summary>Hands the copy back to its pool now; false when it has none (then the caller destroys it).</summary>
    public bool ReturnToPool()
    {
        if (pool is null) return false;
        pool.Despawn(GameObject);
        return true;
    }

    public float Age => age;

    /// <summary>
    /// The longest a copy of <paramref name="template"/> that returns by itself stays out, in game seconds (the
    /// frame that sees it done aside): until its particles are done, at most its <see cref="MaxLifetime"/>.
    /// </summary>
    public static float LongestStay(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        float limit = template.GetComponent<PooledEffect>()?.MaxLifetime ?? DefaultMaxLifetime;
        var systems = template.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        if (systems.Count == 0) return limit;
        float life = 0f;
        foreach (var ps in systems) life = MathF.Max(life, ps.LongestLife);
        return MathF.Min(limit, life);
    }

    protected override void OnEnable()
    {
        age = 0f;
        // A reused copy has the same parts as before: look them up once.
        if (!systemsFound)
        {
            systems = GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
            systemsFound = true;
        }
    }

    protected override void Update()
    {
        if (pool is null || !ReturnsByItself) return;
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
        systemsFound = false;
    }
}
