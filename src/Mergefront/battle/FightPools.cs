using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Battle;

/// <summary>
/// The copies a fight can have out of the pools at once (shots and, when drawn, their impacts and the hit
/// sparks), worked out from the line-up and made before the fight starts, so that a running fight makes none:
/// a copy made mid-fight costs that frame time and leaves garbage behind.
/// <para>
/// The bound: a unit strikes (lands a blow or looses a shot) at most once per its model's shortest strike
/// interval, so within any window of <c>w</c> seconds at most <c>ceil(w / interval) + 1</c> times, plus one skill
/// (a skill empties the fury, and filling it takes far more strikes than any window holds). A shot is out for
/// its flight and the frame that ends it (frames as long as the engine allows); an impact or a hit spark for its
/// stay and a frame, and comes from a shot loosed up to a flight earlier. A burst that hurts several units (a
/// fire arrow's, a golem's fist) counts one spark a strike: counting every unit it might reach would make
/// hundreds of copies for a crowd that hardly happens, and a spark more is made when needed, as before.
/// </para>
/// </summary>
public static class FightPools
{
    /// <summary>Added to the farthest distance between two units: melee units walk, and shots start off-centre.</summary>
    public const float REACH_SLACK = 2f;

    /// <summary>Makes the copies that <see cref="Plan"/> finds missing, in the pools the fight takes them from.</summary>
    public static void Prepare(IReadOnlyList<Monster> units)
    {
        var engine = Engine.Current;
        // A copy made while a scene is being torn down would outlive it.
        if (engine.IsUnloadingScene) return;
        var wanted = new List<(ObjectPool, GameObject, int)>();
        foreach (var ((pool, template), count) in Plan(units, engine.Time.MaximumDeltaTime, effects: !engine.SkipsPresentation))
        {
            wanted.Add((PoolManager.Pools[pool], template, count));
        }
        ObjectPool.PrepareAll(wanted);
        // Contacts: every pair of units in touch, and each shot with a unit.
        int shots = 0;
        foreach (var (pool, _, count) in wanted)
        {
            if (pool.Name == Bullet.POOL) shots += count;
        }
        int n = units.Count;
        engine.GetSystem<PhysicsSystem>().ReserveContacts(n * (n - 1) / 2 + shots);
    }

    /// <summary>
    /// Copies of each template, by pool, that the fight of <paramref name="units"/> can have out at once, with
    /// frames up to <paramref name="frame"/> seconds long; effects only if <paramref name="effects"/> (with nothing
    /// drawn none are spawned).
    /// </summary>
    public static Dictionary<(string Pool, GameObject Template), int> Plan(IReadOnlyList<Monster> units, float frame, bool effects)
    {
        var plan = new Dictionary<(string, GameObject), int>();
        var fighters = new List<Monster>(units.Count);
        foreach (var u in units)
        {
            if (u.IsAlive && u.Hp > 0) fighters.Add(u);
        }
        float reach = Reach(fighters) + REACH_SLACK;
        foreach (var u in fighters)
        {
            bool anyEnemy = false;
            foreach (var o in fighters) anyEnemy |= o.IsEnemy != u.IsEnemy;
            if (!anyEnemy) continue;
            float interval = u.AC?.ShortestStrikeInterval ?? float.PositiveInfinity;
            if (u is RangedHero ranged && ranged.Level >= 0 && ranged.Level < ranged.customDatas.Length)
            {
                var data = ranged.CustomData;
                if (data.bulletPrefab is { } shot) PlanShots(plan, fighters, u, shot, reach, frame, effects, s => Strikes(s, interval));
                // At most one skill shot in any window.
                if (data.specialBulletPrefab is { } special) PlanShots(plan, fighters, u, special, reach, frame, effects, static _ => 1);
            }
            else if (effects)
            {
                foreach (var spark in HitSparksOfTargets(fighters, u))
                {
                    float window = PooledEffect.LongestStay(spark) + frame;
                    Need(plan, VfxPool.NAME, spark, Strikes(window, interval) + 1);
                }
            }
        }
        return plan;
    }

    private static void PlanShots(Dictionary<(string, GameObject), int> plan, List<Monster> fighters, Monster shooter, Bullet shot,
        float reach, float frame, bool effects, Func<float, int> shotsWithin)
    {
        float flight = shot.LongestFlight(reach);
        Need(plan, Bullet.POOL, shot.GameObject, shotsWithin(flight + frame));
        if (!effects) return;
        // An impact or a hit comes at the end of a flight: from shots loosed up to a flight before the window.
        if (shot.destroyFx is { } impact) Need(plan, VfxPool.NAME, impact, shotsWithin(PooledEffect.LongestStay(impact) + frame + flight));
        foreach (var spark in HitSparksOfTargets(fighters, shooter))
        {
            Need(plan, VfxPool.NAME, spark, shotsWithin(PooledEffect.LongestStay(spark) + frame + flight));
        }
    }

    /// <summary>Strikes of a unit within <paramref name="window"/> seconds when two are at least <paramref name="interval"/> apart.</summary>
    public static int Strikes(float window, float interval)
    {
        if (float.IsPositiveInfinity(interval)) return 1;
        // No interval to go by: such a unit's copies are made when needed, as before.
        if (!(interval > 0f)) return 0;
        return (int)Math.Min(10_000, Math.Ceiling(window / interval)) + 1;
    }

    private static void Need(Dictionary<(string, GameObject), int> plan, string pool, GameObject template, int count)
    {
        if (count <= 0) return;
        var key = (pool, template);
        plan[key] = plan.GetValueOrDefault(key) + count;
    }

    /// <summary>The distinct hit-spark templates of the units <paramref name="attacker"/> fights.</summary>
    private static List<GameObject> HitSparksOfTargets(List<Monster> fighters, Monster attacker)
    {
        var sparks = new List<GameObject>(1);
        foreach (var o in fighters)
        {
            if (o.IsEnemy != attacker.IsEnemy && o.hitFx is { } fx && !sparks.Contains(fx)) sparks.Add(fx);
        }
        return sparks;
    }

    private static float Reach(List<Monster> fighters)
    {
        float far = 0f;
        for (int i = 0; i < fighters.Count; i++)
        {
            for (int j = i + 1; j < fighters.Count; j++)
            {
                far = MathF.Max(far, Vector3.Distance(fighters[i].Transform.Position, fighters[j].Transform.Position));
            }
        }
        return far;
    }
}
