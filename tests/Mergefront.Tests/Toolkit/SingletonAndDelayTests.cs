/*
 * Runs the singleton bases, the delay and repeat helpers and two scene utilities against a
 * headless engine. The constructor gives a test its own engine run and a live object to start
 * delays and routines on, and Dispose ends that run. Tests move time themselves with Step or
 * RunFor, then compare counters or recorded lists with what should have happened by then. The
 * small nested singletons count the hooks that their base classes and the engine call.
 */
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Toolkit;

/// <summary>
/// Singleton instances, the time scale and the scene manager are static, so these tests must not
/// overlap with other engine tests. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class SingletonAndDelayTests : IDisposable
{
    private sealed class Manager : Singleton<Manager>
    {
    }

    private sealed class Counted : Singleton<Counted>
    {
        public int enables;

        protected override void OnEnable() => enables++;
    }

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// No test calls Init itself, so a rise in inits comes from the singleton machinery.
    /// </summary>
    private sealed class Keeper : PersistentSingleton<Keeper>, ICanInit
    {
        public int inits;

        public void Init() => inits++;
    }

    // A fresh run: no singleton of an earlier test is registered.
    private readonly HeadlessHost run = new();
    private readonly Host host;

    /// <summary>
    /// Field initializers run before this body, so the engine run already exists when the host
    /// object is created.
    /// </summary>
    public SingletonAndDelayTests() => host = new GameObject("host").AddComponent<Host>();

    private Engine engine => run.Engine;

    private CapturingLogSink log => run.Log;

    public void Dispose() => run.Dispose();

    [Fact]
    public void A_second_scene_singleton_destroys_itself_and_logs()
    {
        // Announced before the duplicate is made, because making it is what leads to the error.
        run.ExpectError("2 instances of Manager destroy 1");
        var first = new GameObject("a").AddComponent<Manager>();
        var second = new GameObject("b").AddComponent<Manager>();
        engine.Step(0.016f);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, Manager.I);
        Assert.Equal(1, log.Count(LogLevel.Error, "2 instances of Manager destroy 1"));

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Manager.I);
        var third = new GameObject("c").AddComponent<Manager>();
        Assert.Same(third, Manager.I);
    }

    [Fact]
    public void A_required_singleton_that_the_scene_lacks_fails_naming_its_kind()
    {
        Assert.Null(Manager.I);
        var e = Assert.Throws<InvalidOperationException>(() => Manager.Required);
        Assert.Contains("The scene has no Manager", e.Message);

        var made = new GameObject("m").AddComponent<Manager>();
        Assert.Same(made, Manager.Required);
        // A destroyed one counts as none.
        EngineObject.DestroyImmediate(made.GameObject);
        Assert.Throws<InvalidOperationException>(() => Manager.Required);
    }

    [Fact]
    public void Singleton_accessor_finds_an_unregistered_instance_in_the_scene()
    {
        // Filled by the callback, which LoadSceneNow runs before it returns.
        Manager m = null!;
        SceneManager.LoadSceneNow("s", _ => m = new GameObject("m").AddComponent<Manager>());
        Manager.ResetInstance();
        Assert.Same(m, Manager.I);
    }

    [Fact]
    public void Persistent_singleton_inits_once_and_survives_a_reload()
    {
        Keeper k = null!;
        SceneManager.LoadSceneNow("p", _ => k = new GameObject("k").AddComponent<Keeper>());
        Assert.Equal(1, k.inits);
        // The first keeper outlives the scene change, which makes k2 the duplicate; the step lets
        // its destruction finish.
        SceneManager.LoadSceneNow("p2", _ => new GameObject("k2").AddComponent<Keeper>());
        engine.Step(0.016f);
        Assert.True(k.IsAlive);
        Assert.Same(k, Keeper.IRaw);
        // The duplicate's destruction cleared the flag, so the next access sets the survivor up again.
        Assert.Same(k, Keeper.I);
        Assert.Equal(2, k.inits);
    }

    [Fact]
    public void Delay_edge_cases()
    {
        int runs = 0;
        // A zero delay runs the action inside the call and has no handle to return. The count is 1
        // here and still 1 at the end, so the negative delay, the null action and the inactive
        // host schedule nothing.
        Assert.Null(host.Delay(0f, () => runs++));
        Assert.Equal(1, runs);
        Assert.Null(host.Delay(-1f, () => runs++));
        Assert.Null(host.Delay(1f, null));
        host.GameObject.SetActive(false);
        Assert.Null(host.Delay(1f, () => runs++));
        // Active again before time passes, so a delay wrongly kept from the inactive moment would
        // have two seconds to fire and be counted.
        host.GameObject.SetActive(true);
        engine.RunFor(2f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Delay_runs_in_game_or_real_time_and_is_dropped_with_its_owner()
    {
        var fired = new List<string>();
        // At half speed one game second takes two real ones. After 1.1 real seconds 0.55 game
        // seconds have passed, so "real" alone has fired; after 2.1 it is 1.05 and "game" follows.
        Time.TimeScale = 0.5f;
        host.Delay(1f, () => fired.Add("game"));
        host.Delay(1f, () => fired.Add("real"), ignoreTimeScale: true);
        engine.RunFor(1.1f);
        Assert.Equal(new[] { "real" }, fired);
        engine.RunFor(1f);
        Assert.Equal(new[] { "real", "game" }, fired);

        var handle = host.Delay(0.5f, () => fired.Add("disposed"));
        handle!.Dispose();
        host.Delay(0.5f, () => fired.Add("destroyed"));
        EngineObject.Destroy(host.GameObject);
        // Half a game second is one real second here, so both delays would have fired in this span
        // had they not been dropped.
        engine.RunFor(2f);
        Assert.Equal(2, fired.Count);
    }

    [Theory]
    [InlineData(false, new[] { 0.5, 1.0, 1.5 })]
    [InlineData(true, new[] { 0.0, 0.5, 1.0 })]
    public void DoActionEveryTime_counts_and_completes(bool doOnStart, double[] expected)
    {
        // Frames of 1/16 s are exact in binary, so the times below are exact too.
        var times = new List<double>();
        double completedAt = -1;
        // Starting at once moves the three actions one interval earlier and adds no fourth.
        // Completion comes at the time of the last action, not one interval later.
        host.DoActionEveryTime(0.5f, 3, () => times.Add(Time.GameTimeAsDouble), () => completedAt = Time.GameTimeAsDouble, doOnStart);
        // 40 frames of 1/16 s make 2.5 s, a full second beyond the latest expected time, so a
        // surplus action would show up in the list.
        for (int i = 0; i < 40; i++) engine.Step(0.0625f);
        Assert.Equal(expected, times);
        Assert.Equal(expected[^1], completedAt);
    }

    [Fact]
    public void DoActionEveryTime_special_counts()
    {
        int actions = 0, completes = 0;
        // A count of zero completes at once without an action, yet still returns a handle.
        Assert.NotNull(host.DoActionEveryTime(0.5f, 0, () => actions++, () => completes++));
        Assert.Equal((0, 1), (actions, completes));

        // With no interval the four actions and the completion run inside the call, so there is
        // nothing left to hand back.
        Assert.Null(host.DoActionEveryTime(0f, 4, () => actions++, () => completes++));
        Assert.Equal((4, 2), (actions, completes));

        // A negative interval, or zero for both interval and count, does nothing at all: even the
        // completion is left out.
        Assert.Null(host.DoActionEveryTime(-1f, 4, () => actions++, () => completes++));
        Assert.Null(host.DoActionEveryTime(0f, 0, () => actions++, () => completes++));
        Assert.Equal((4, 2), (actions, completes));

        actions = 0;
        var forever = host.DoActionEveryTime(0.25f, () => actions++);
        // Actions fall at 0.25, 0.5 and so on up to 2.0, which makes eight; the extra 0.01 s
        // leaves room for the last.
        engine.RunFor(2.01f);
        Assert.Equal(8, actions);
        forever!.Dispose();
        engine.RunFor(1f);
        Assert.Equal(8, actions);
    }

    [Fact]
    public void WaitAll_starts_every_routine_at_once_and_waits_for_all()
    {
        var log = new List<string>();
        System.Collections.IEnumerator Wait(string name, float seconds)
        {
            log.Add(name + " started");
            yield return new WaitForSeconds(seconds);
            log.Add(name + " done");
        }
        System.Collections.IEnumerator Outer()
        {
            yield return Utils.WaitAll(host, new[] { Wait("slow", 0.5f), Wait("fast", 0.1f) });
            log.Add("all done");
        }
        host.StartRoutine(Outer());
        // Checked before time moves: both routines have run to their first wait inside
        // StartRoutine.
        Assert.Equal(new[] { "slow started", "fast started" }, log);
        engine.RunFor(1f);
        Assert.Equal(new[] { "slow started", "fast started", "fast done", "slow done", "all done" }, log);
    }

    [Fact]
    public void DestroyAllChildren_removes_direct_children_at_the_end_of_the_frame()
    {
        var parent = new GameObject("p");
        var a = new GameObject("a", parent.Transform);
        var b = new GameObject("b", parent.Transform);
        Utils.DestroyAllChildren(parent.Transform);
        // The children go at the end of the frame, so a step must pass before they are checked.
        engine.Step(0.016f);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(parent.IsAlive);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void A_duplicate_that_destroys_itself_at_creation_is_never_enabled()
    {
        run.ExpectError("2 instances of Counted destroy 1");
        var first = new GameObject("a").AddComponent<Counted>();
        var second = new GameObject("b").AddComponent<Counted>();
        // Read without a step, so OnEnable has already run for the first instance by the time
        // AddComponent returns.
        Assert.Equal(1, first.enables);
        Assert.Equal(0, second.enables);
    }
}
