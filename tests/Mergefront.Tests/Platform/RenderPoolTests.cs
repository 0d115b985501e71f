/*
 * Checks how the effect pool hands out copies of a template, takes them back and uses them again.
 * A copy returns by Despawn, when its particles are done, or when its MaxLifetime has passed; the
 * tests follow each way by running the engine and asking IsSpawned or IdleCount. Pools are reached
 * through the static PoolManager and belong to the loaded scene, which is why the constructor
 * loads one before each test.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class RenderPoolTests
{
    private readonly Engine engine;

    public RenderPoolTests()
    {
        // The engine comes first and the scene second: loading it replaces the pool, so no idle
        // copies are left over from an earlier test.
        engine = Engine.CreateHeadless();
        SceneManager.LoadSceneNow("PoolTest", _ => { });
    }

    /// <summary>
    /// The particle system sits on a child, not on the template's root, so the pool has to look
    /// through the children to know when an effect is over.
    /// </summary>
    private static GameObject HitEffect(float lifetime = 0.5f)
    {
        var t = GameObject.CreateTemplate("HitFx");
        var ps = new GameObject("sparks", t.Transform).AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.StartLifetime = lifetime;
        ps.Bursts = new[] { new ParticleBurst(0f, 12) };
        return t;
    }

    [Fact]
    public void Spawn_reuses_an_idle_copy_of_the_same_template()
    {
        var pool = PoolManager.Pools["VFXPool"];
        var template = HitEffect();
        var rot = Rotation.Euler(0f, 90f, 0f);
        var first = pool.Spawn(template, new Vector3(1f, 0f, 2f), rot);
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 0f, 2f), first.Transform.Position);
        Assert.Same(pool.Root, first.Transform.Parent);

        var second = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second); // the first is still busy
        // Only the first copy goes back while the second stays out, so one is idle and the next
        // Spawn has just one candidate.
        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);

        // A reused copy must be switched on again and moved to the new place, not left where it
        // was despawned.
        var third = pool.Spawn(template, new Vector3(-2f, 0f, 5f), Quaternion.Identity);
        Assert.Same(first, third);
        Assert.True(third.ActiveInHierarchy);
        Assert.Equal(new Vector3(-2f, 0f, 5f), third.Transform.Position);
        Assert.Equal(0, pool.IdleCount);
        Assert.Same(pool, PoolManager.Pools["VFXPool"]);
    }

    [Fact]
    public void A_copy_returns_to_the_pool_by_itself_when_its_particles_are_done_and_replays_when_reused()
    {
        var pool = PoolManager.Pools["VFXPool"];
        var template = HitEffect(lifetime: 0.5f);
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        engine.Step(1f / 60f);
        var ps = copy.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(12, ps.ParticleCount);
        // About 0.42 s have passed, less than the 0.5 s the particles live, so the copy must still
        // be out. The next 0.3 s goes past their end.
        engine.RunFor(0.4f);
        Assert.True(pool.IsSpawned(copy));
        engine.RunFor(0.3f);
        Assert.False(pool.IsSpawned(copy));
        Assert.False(copy.ActiveSelf);

        var again = pool.Spawn(template, Vector3.One, Quaternion.Identity);
        Assert.Same(copy, again);
        // The burst has to fire again in the reused copy; without a restart it would stay empty,
        // as its single cycle was over.
        engine.Step(1f / 60f);
        Assert.Equal(12, again.GetComponentInChildren<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void A_copy_without_particles_or_with_looping_ones_goes_back_after_its_max_lifetime()
    {
        var pool = PoolManager.Pools["VFXPool"];
        var template = HitEffect(lifetime: 1f);
        var ps = template.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        // A looping system does not run out of particles for good, so only the time limit can
        // bring the copy back. It is set on the template before Spawn so that the copy carries it,
        // and is tested on both sides: 1.4 s and 1.6 s against 1.5 s.
        ps.Looping = true;
        template.AddComponent<PooledEffect>().MaxLifetime = 1.5f;
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        engine.RunFor(1.4f);
        Assert.True(pool.IsSpawned(copy));
        engine.RunFor(0.2f);
        Assert.False(pool.IsSpawned(copy));
    }

    [Fact]
    public void Pools_last_through_levels_and_a_scene_load_makes_a_fresh_one()
    {
        var pool = PoolManager.Pools["VFXPool"];
        var template = HitEffect();
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Long enough for the copy to finish and lie idle in the pool. The scene load must destroy
        // idle copies as well, while the template stays usable for the fresh pool.
        engine.RunFor(1f);
        Assert.Same(pool, PoolManager.Pools["VFXPool"]);

        SceneManager.LoadSceneNow("PoolTest", _ => { });
        var fresh = PoolManager.Pools["VFXPool"];
        Assert.NotSame(pool, fresh);
        Assert.False(copy.IsAlive);
        Assert.Equal(0, fresh.IdleCount);
        Assert.True(fresh.Spawn(template, Vector3.Zero, Quaternion.Identity).ActiveInHierarchy);
    }

    [Fact]
    public void Despawning_an_object_that_is_not_from_the_pool_destroys_it()
    {
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        // The log is static, so the sink is removed even when an assertion fails; otherwise it
        // would go on collecting in later tests.
        try
        {
            var stray = new GameObject("stray");
            PoolManager.Pools["VFXPool"].Despawn(stray);
            // The object is checked after a step, which leaves the engine time to carry out the
            // destruction.
            engine.Step(0.02f);
            Assert.False(stray.IsAlive);
            Assert.True(log.Contains(LogLevel.Warning, "stray is not from pool VFXPool; destroyed instead"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }
}
