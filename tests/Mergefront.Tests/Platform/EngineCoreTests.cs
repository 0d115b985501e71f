using System.Collections;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class EngineCoreTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string id = "";

        protected override void Awake() => Log.Add(id + ":Awake");

        protected override void OnEnable() => Log.Add(id + ":OnEnable");

        protected override void Start() => Log.Add(id + ":Start");

        protected override void Update() => Log.Add(id + ":Update");

        protected override void FixedUpdate() => Log.Add(id + ":Fixed");

        protected override void LateUpdate() => Log.Add(id + ":Late");

        protected override void OnDisable() => Log.Add(id + ":OnDisable");

        protected override void OnDestroy() => Log.Add(id + ":OnDestroy");
    }

    private sealed class Holder : Behaviour
    {
        public Transform? inner;
        public GameObject? outside;
        public Holder[] friends = Array.Empty<Holder>();
        public List<int> numbers = new();
    }

    private sealed class Runner : Behaviour
    {
    }

    /// <summary>Counts its steps; the first makes another system, as the first shot of a fight makes the pools.</summary>
    private sealed class LateSystem : EngineSystem
    {
        public int updates;

        public override int Order => 100;

        protected internal override void Update()
        {
            updates++;
            Engine.Current.GetSystem<EarlySystem>();
        }
    }

    private sealed class EarlySystem : EngineSystem
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    /// <summary>Copies its template as soon as it wakes: a copy made in the middle of another one's waking.</summary>
    private sealed class Spawner : Behaviour
    {
        public Holder? template;
        public Holder? made;

        protected override void Awake() => made = EngineObject.Instantiate(template!);
    }

    public EngineCoreTests()
    {
        Engine.CreateHeadless();
        Recorder.Log.Clear();
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_fixed_steps_catch_up()
    {
        var e = Engine.Current;
        var go = new GameObject("a");
        go.AddComponent<Recorder>().id = "a";
        // AddComponent wakes at once; id is set afterwards, so the first two lines carry an empty id.
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();

        e.Step(0.05f); // two fixed steps fit into 0.05 s
        Assert.Equal(new[] { "a:Start", "a:Fixed", "a:Fixed", "a:Update", "a:Late" }, Recorder.Log);

        Recorder.Log.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(Recorder.Log);
        Assert.True(go.IsAlive);
        e.Step(0.02f);
        Assert.Equal(new[] { "a:Fixed", "a:Update", "a:Late", "a:OnDisable", "a:OnDestroy" }, Recorder.Log);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Scene_build_wakes_objects_after_their_fields_are_set()
    {
        SceneManager.LoadSceneNow("t", _ =>
        {
            var r = new GameObject("x").AddComponent<Recorder>();
            r.id = "x";
            Assert.Empty(Recorder.Log);
        });
        Assert.Equal(new[] { "x:Awake", "x:OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_ends_their_routines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.id = "c";
        int steps = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var routine = r.StartRoutine(Loop());
        Assert.Equal(1, steps);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.True(routine!.IsDone);
        Assert.Contains("c:OnDisable", Recorder.Log);
        Engine.Current.Step(0.016f);
        Assert.Equal(1, steps);
        Assert.Null(r.StartRoutine(Loop()));
    }

    [Fact]
    public void Delayed_destroy_follows_game_time()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 1f);
        Engine.Current.RunFor(0.9f);
        Assert.True(go.IsAlive);
        Engine.Current.RunFor(0.15f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_inner_references()
    {
        var outside = new GameObject("outside");
        var tpl = GameObject.CreateTemplate("tpl");
        var inner = new GameObject("inner", tpl.Transform);
        inner.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = tpl.AddComponent<Holder>();
        h.inner = inner.Transform;
        h.outside = outside;
        h.friends = new[] { h };
        h.numbers.Add(7);

        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.NotSame(inner.Transform, copy.inner);
        Assert.Equal("inner", copy.inner!.Name);
        Assert.Same(copy.Transform, copy.inner.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.inner.LocalPosition);
        Assert.Same(outside, copy.outside);
        Assert.Same(copy, copy.friends[0]);
        Assert.NotSame(h.numbers, copy.numbers);
        Assert.True(copy.GameObject.ActiveInHierarchy);
        Assert.False(tpl.ActiveInHierarchy);
    }

    [Fact]
    public void A_copy_made_while_another_wakes_keeps_its_own_references_and_every_part_wakes_once_in_order()
    {
        var big = GameObject.CreateTemplate("big");
        var bigHolder = big.AddComponent<Holder>();
        for (int i = 0; i < 80; i++) new GameObject("p" + i, big.Transform).AddComponent<Recorder>().id = "b" + i;
        bigHolder.inner = big.Transform.GetChild(79);
        var tpl = GameObject.CreateTemplate("tpl");
        new GameObject("first", tpl.Transform).AddComponent<Recorder>().id = "first";
        new GameObject("spawner", tpl.Transform).AddComponent<Spawner>().template = bigHolder;
        var last = new GameObject("last", tpl.Transform);
        last.AddComponent<Recorder>().id = "last";
        var holder = tpl.AddComponent<Holder>();
        holder.inner = last.Transform;

        var copy = EngineObject.Instantiate(holder);
        var made = copy.Transform.Find("spawner")!.GameObject.GetComponent<Spawner>()!.made!;

        Assert.Same(copy.Transform.Find("last"), copy.inner);
        Assert.Same(made.Transform.GetChild(79), made.inner);
        Assert.NotSame(bigHolder.inner, made.inner);
        var expected = new[] { "first" }.Concat(Enumerable.Range(0, 80).Select(i => "b" + i)).Append("last").Select(id => id + ":Awake");
        Assert.Equal(expected, Recorder.Log.Where(l => l.EndsWith(":Awake")));
    }

    [Fact]
    public void A_system_made_during_a_pass_joins_from_the_next_and_steps_no_other_twice()
    {
        var late = Engine.Current.GetSystem<LateSystem>();
        Engine.Current.Step(0.1f);
        Assert.Equal(1, late.updates);
        var early = Engine.Current.GetSystem<EarlySystem>();
        Assert.Equal(0, early.updates);
        Engine.Current.Step(0.1f);
        Engine.Current.Step(0.1f);
        Assert.Equal(3, late.updates);
        Assert.Equal(2, early.updates);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_switch_new_parent_and_destruction()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var off = new GameObject("off");
        off.SetActive(false);
        Assert.True(leaf.ActiveInHierarchy);
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(off.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(mid.ActiveInHierarchy);
        leaf.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(GameObject.CreateTemplate("tpl").Transform);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.Transform.SetParent(mid.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        var copy = EngineObject.Instantiate(mid);
        Assert.True(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        EngineObject.Destroy(root);
        Assert.True(leaf.ActiveInHierarchy);
        Engine.Current.Step(0.1f);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(mid.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Routine_waits_follow_the_manual_clock()
    {
        var e = Engine.Current;
        var r = new GameObject("r").AddComponent<Runner>();
        var marks = new List<string>();
        Time.TimeScale = 0.5f;
        IEnumerator Body()
        {
            marks.Add("start");
            yield return null;
            marks.Add("frame:" + Time.FrameCount);
            yield return new WaitForSeconds(1f); // game time: 2 s of real time at half speed
            marks.Add("game:" + Math.Round(Time.RealTime - 0.0625, 1));
            yield return new WaitForSecondsRealtime(0.5f);
            marks.Add("real:" + Math.Round(Time.RealTime - 0.0625, 1));
            yield return WaitForFixedUpdate.Instance;
            marks.Add("fixed:" + Time.InFixedStep);
            yield return Nested();
            marks.Add("after nested");
        }
        IEnumerator Nested()
        {
            yield return new WaitUntil(() => marks.Count > 0);
            marks.Add("nested");
        }
        var h = r.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, marks);
        // Steps of 1/16 s are exact in binary, so the waits end on known frames.
        for (int i = 0; i < 100 && !h!.IsDone; i++) e.Step(0.0625f);
        Assert.Equal(new[] { "start", "frame:1", "game:2", "real:2.5", "fixed:True", "nested", "after nested" }, marks);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_when_it_ends_and_stopping_an_outer_stops_its_nested_enumerator()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.1f);
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return r.StartRoutine(Inner());
            log.Add("outer resumed");
        }
        r.StartRoutine(Outer());
        Engine.Current.RunFor(0.2f);
        Assert.Equal(new[] { "inner done", "outer resumed" }, log);

        log.Clear();
        IEnumerator Forever()
        {
            while (true)
            {
                log.Add("tick");
                yield return null;
            }
        }
        IEnumerator Wrapper()
        {
            yield return Forever();
        }
        var w = r.StartRoutine(Wrapper());
        r.StopRoutine(w);
        Engine.Current.RunFor(0.1f);
        Assert.Single(log);
    }

    [Fact]
    public void FindFirstObjectOfType_skips_inactive_and_destroyed()
    {
        var a = new GameObject("a").AddComponent<Runner>();
        var b = new GameObject("b").AddComponent<Runner>();
        a.GameObject.SetActive(false);
        Assert.Same(b, EngineObject.FindFirstObjectOfType<Runner>());
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Null(EngineObject.FindFirstObjectOfType<Runner>());
    }

    [Fact]
    public void World_pose_composes_through_parents_left_handed()
    {
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(1, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        var c = new GameObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A quarter turn about y takes forward (+z) to right (+x).
        AssertNear(new Vector3(2, 0, 0), c.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), c.Transform.Forward);
        c.Transform.Position = new Vector3(1, 0, -1);
        AssertNear(new Vector3(1, 0, 0), c.Transform.LocalPosition);

        var looker = new GameObject("l");
        looker.Transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(new Vector3(0, 180, 0), looker.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_that_lists_the_registered_ones()
    {
        SceneManager.Register("Known", _ => { });
        var now = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneNow("Gmae"));
        Assert.StartsWith("No scene named 'Gmae' (registered: ", now.Message);
        Assert.Contains("Known", now.Message);
        var later = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Gmae"));
        Assert.Equal(now.Message, later.Message);
        Assert.Throws<ArgumentException>(() => SceneManager.Register("", _ => { }));
    }

    /// <summary>Its Start is declared here; <see cref="InheritsStart"/> declares none of its own.</summary>
    private class StartsInBase : Behaviour
    {
        protected override void Start() => Recorder.Log.Add(Name + ":Start");
    }

    private sealed class InheritsStart : StartsInBase
    {
    }

    private sealed class LateOnly : Behaviour
    {
        protected override void LateUpdate() => Recorder.Log.Add(Name + ":Late");
    }

    private sealed class Silent : Behaviour
    {
    }

    /// <summary>Adds a behaviour of the given kind to a new object in its first Update.</summary>
    private sealed class AddsInUpdate : Behaviour
    {
        public Func<GameObject, Behaviour> add = null!;
        private bool done;

        protected override void Update()
        {
            if (done) return;
            done = true;
            Recorder.Log.Add("added");
            add(new GameObject("made"));
        }
    }

    // Behaviours with nothing to start or step skip the start pass; those with an inherited Start or only a
    // late step must not: a late step before the start pass would run in the very frame the behaviour was made.
    [Theory]
    [InlineData("inherited start", new[] { "added", "made:Start" })]
    [InlineData("late step only", new[] { "added", "made:Late", "made:Late" })]
    [InlineData("nothing", new[] { "added" })]
    public void Behaviours_made_mid_frame_start_and_step_from_the_next_frame_whatever_they_declare(string kind, string[] expected)
    {
        var e = Engine.Current;
        var adder = new GameObject("adder").AddComponent<AddsInUpdate>();
        Behaviour? made = null;
        adder.add = kind switch
        {
            "inherited start" => go => made = go.AddComponent<InheritsStart>(),
            "late step only" => go => made = go.AddComponent<LateOnly>(),
            _ => go => made = go.AddComponent<Silent>(),
        };
        e.Step(0.02f);
        Assert.Equal(new[] { "added" }, Recorder.Log);
        // Two more frames: the start pass of the first, then the steps of both.
        e.Step(0.02f);
        e.Step(0.02f);
        Assert.Equal(expected, Recorder.Log);
        Assert.True(made!.IsActiveAndEnabled);
        // Switched off and on again, it starts no second time.
        made.Enabled = false;
        made.Enabled = true;
        Recorder.Log.Clear();
        e.Step(0.02f);
        Assert.DoesNotContain("made:Start", Recorder.Log);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
