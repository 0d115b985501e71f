using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>
/// Copies made ahead of need (before a fight) rest, switched off, until taken, and are then handed out exactly
/// where and how a copy made on the spot would have been: after reused ones, in the order made, joining the frame
/// and contact order at that moment.
/// </summary>
[Collection("Engine")]
public sealed class PoolPrepareTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Writes each callback it gets as "name:callback" into one shared log.</summary>
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();

        protected override void Awake() => Log.Add($"{Name}:awake");

        protected override void Start() => Log.Add($"{Name}:start");

        protected override void Update() => Log.Add($"{Name}:update");

        protected override void FixedUpdate() => Log.Add($"{Name}:fixed");

        protected override void LateUpdate() => Log.Add($"{Name}:late");

        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Name}:hit");
    }

    private readonly Engine engine;

    public PoolPrepareTests()
    {
        engine = Engine.CreateHeadless();
        SceneManager.LoadSceneNow("PoolPrepare", _ => { });
        Recorder.Log.Clear();
    }

    /// <summary>A template with a trigger sphere and a recorder, named so that its copies tell apart in the log.</summary>
    private static GameObject Shot(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<SphereCollider>().IsTrigger = true;
        t.AddComponent<Recorder>();
        t.AddComponent<PooledEffect>().ReturnsByItself = false;
        return t;
    }

    /// <summary>A unit-like target the shots touch where they are spawned.</summary>
    private static GameObject Target(Vector3 at)
    {
        var go = new GameObject("target");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        return go;
    }

    private static List<string> Entries(string name, string callback) =>
        Recorder.Log.Where(l => l.StartsWith(name, StringComparison.Ordinal) && l.EndsWith(":" + callback, StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_prepared_copy_rests_switched_off_and_unheard_until_it_is_taken()
    {
        var pool = PoolManager.Pools["Shots"];
        var template = Shot("shot");
        // The copies rest where the template is, on top of a target: a live copy there would be touched at once.
        Target(template.Transform.Position);
        int collidersBefore = engine.GetSystem<PhysicsSystem>().ColliderCount;

        pool.Prepare(template, 3);
        engine.RunFor(0.5f, Frame);

        var resting = pool.PreparedCopies(template);
        Assert.Equal(3, resting.Count);
        Assert.All(resting, c => Assert.False(c.ActiveSelf));
        Assert.Equal(3, pool.IdleCount);
        Assert.Equal(0, pool.SpawnedCount);
        Assert.Equal(3, pool.CopiesOf(template));
        // Woken once when made, as any copy is; nothing since: no start, no frame, no contact.
        Assert.Equal(new[] { "shot:awake", "shot:awake", "shot:awake" }, Recorder.Log);
        Assert.Equal(collidersBefore, engine.GetSystem<PhysicsSystem>().ColliderCount);

        var taken = pool.Spawn(template, template.Transform.Position, Quaternion.Identity, returnsByItself: false);
        Assert.Same(resting.First(), taken);
        engine.Step(Frame);
        engine.Step(Frame);
        Assert.Single(Entries("shot", "start"));
        Assert.Single(Entries("shot", "hit"));
        Assert.Equal(2, Entries("shot", "update").Count);
        Assert.Equal(3, pool.CopiesOf(template));
        Assert.Equal(2, pool.PreparedCopies(template).Count);
    }

    [Fact]
    public void Reused_copies_go_out_before_prepared_ones_and_prepared_ones_in_the_order_made()
    {
        var pool = PoolManager.Pools["Shots"];
        var template = Shot("shot");
        pool.Prepare(template, 3);
        var made = pool.PreparedCopies(template).ToArray();

        var a = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        var b = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        pool.Despawn(a);
        var again = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        var c = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        var fresh = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);

        Assert.Equal(made, new[] { a, b, c });
        Assert.Same(a, again);
        Assert.DoesNotContain(fresh, made);
        Assert.Equal(4, pool.CopiesOf(template));
        // Handing back a copy that never went out changes nothing: it is not handed out twice.
        pool.Prepare(template, 5);
        var resting = pool.PreparedCopies(template).Single();
        pool.Despawn(resting);
        var first = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        var second = pool.Spawn(template, Vector3.Zero, Quaternion.Identity, returnsByItself: false);
        Assert.Same(resting, first);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_prepared_copy_takes_its_place_in_frame_and_contact_order_when_taken_not_when_made()
    {
        var pool = PoolManager.Pools["Shots"];
        var early = Shot("early");
        var late = Shot("late");
        var at = new Vector3(5, 0, 0);
        Target(at);
        // Each touches the target, not the other.
        var left = at - new Vector3(0.7f, 0, 0);
        var right = at + new Vector3(0.7f, 0, 0);
        // Made first, taken last.
        pool.Prepare(early, 1);
        engine.Step(Frame);
        var onTheSpot = pool.Spawn(late, left, Quaternion.Identity, returnsByItself: false);
        var prepared = pool.Spawn(early, right, Quaternion.Identity, returnsByItself: false);
        Recorder.Log.Clear();
        engine.Step(Frame);
        engine.Step(Frame);

        // Both touch the target in the same fixed step and update in the same frames: the copy made on the spot
        // came first, as it would have if the other had been made when it was taken.
        var hits = Recorder.Log.Where(l => l.EndsWith(":hit", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "late:hit", "early:hit" }, hits);
        var updates = Recorder.Log.Where(l => l.EndsWith(":update", StringComparison.Ordinal)).Take(2).ToList();
        Assert.Equal(new[] { "late:update", "early:update" }, updates);
        Assert.True(onTheSpot.ActiveInHierarchy && prepared.ActiveInHierarchy);
    }

    [Fact]
    public void Prepared_copies_go_with_their_scene()
    {
        var pool = PoolManager.Pools["Shots"];
        var template = Shot("shot");
        pool.Prepare(template, 2);
        var resting = pool.PreparedCopies(template).ToArray();
        SceneManager.LoadSceneNow("PoolPrepare", _ => { });
        engine.Step(Frame);
        Assert.All(resting, c => Assert.False(c.IsAlive));
        Assert.Equal(0, PoolManager.Pools["Shots"].IdleCount);
        Assert.True(PoolManager.Pools["Shots"].Spawn(template, Vector3.Zero, Quaternion.Identity).ActiveInHierarchy);
    }

    /// <summary>Effect recipes: (start delay, duration, burst time or -1 for a steady rate, longest particle life).</summary>
    public static TheoryData<float, float, float, float> Effects() => new()
    {
        { 0f, 0.3f, 0f, 0.32f },
        { 0f, 0.2f, 0.15f, 0.5f },
        { 0.1f, 0.4f, -1f, 0.25f },
        { 0.25f, 0.1f, 0.05f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_copy_is_back_in_its_pool_by_its_longest_stay(float delay, float duration, float burstAt, float life)
    {
        var template = GameObject.CreateTemplate("fx");
        template.AddComponent<PooledEffect>().MaxLifetime = 5f;
        var ps = new GameObject("sparks", template.Transform).AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.StartDelay = delay;
        ps.Duration = duration;
        ps.StartLifetime = new FloatRange(life * 0.5f, life);
        if (burstAt >= 0f)
        {
            ps.RateOverTime = 0f;
            ps.Bursts = new[] { new ParticleBurst(burstAt, 4) };
        }
        else
        {
            ps.RateOverTime = 40f;
        }
        float stay = PooledEffect.LongestStay(template);
        Assert.True(stay < 5f, $"particles bound the stay ({stay})");

        var pool = PoolManager.Pools["VFXPool"];
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        engine.Step(Frame);
        Assert.True(pool.IsSpawned(copy), "still playing after a frame");
        engine.RunFor(stay + Frame, Frame);
        Assert.False(pool.IsSpawned(copy), $"back within {stay} s and a frame");

        ps.Looping = true;
        Assert.Equal(5f, PooledEffect.LongestStay(template));
    }
}
