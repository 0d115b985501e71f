using System.Collections.Concurrent;
using System.Reflection;

namespace Mergefront.Platform;

public sealed partial class Engine
{
    [KeptByDesign("which callbacks a component type overrides is fixed when the type is compiled")]
    private static readonly ConcurrentDictionary<Type, (bool Start, bool Update, bool Fixed, bool Late)> overrides = new();

    private static (bool Start, bool Update, bool Fixed, bool Late) CallbacksOf(Type t) => overrides.GetOrAdd(t, static type => (
        Overrides(type, "Start"), Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate")));

    /// <summary>
    /// Whether the type has a Start or a per-frame callback. One with neither (a renderer: most of a model's
    /// behaviours) never needs the start pass: nothing would run there, and only the frame lists read whether
    /// a behaviour has started.
    /// </summary>
    private static bool StartsOrSteps(Type t)
    {
        var o = CallbacksOf(t);
        return o.Start || o.Update || o.Fixed || o.Late;
    }

    // While a pool makes copies ahead of need, the behaviours registered go here instead of into the frame lists:
    // a copy that rests until it is first handed out costs the frame loop nothing, and joins the lists then, in
    // the place a copy made at that moment would have taken.
    private List<Behaviour>? heldBehaviours;
    private int heldCount;

    internal void Register(Component c)
    {
        allComponents.Add(c);
        if (c is Behaviour b && !c.gameObject.isTemplate)
        {
            if (heldBehaviours is not null)
            {
                heldBehaviours.Add(b);
                heldCount++;
            }
            else
            {
                JoinFrameLists(b);
            }
        }
    }

    private void JoinFrameLists(Behaviour b)
    {
        var o = CallbacksOf(b.GetType());
        if (o.Update) updateList.Add(b);
        if (o.Fixed) fixedList.Add(b);
        if (o.Late) lateList.Add(b);
    }

    /// <summary>
    /// Runs <paramref name="make"/> with the behaviours it registers kept out of the frame lists, and returns
    /// them in registration order for <see cref="JoinFrameLists(Behaviour[])"/>. The lists get room now for every
    /// behaviour held and not joined yet.
    /// </summary>
    internal Behaviour[] HoldFrameLists(Action make)
    {
        var outer = heldBehaviours;
        var held = new List<Behaviour>();
        heldBehaviours = held;
        try
        {
            make();
        }
        finally
        {
            heldBehaviours = outer;
        }
        updateList.EnsureCapacity(updateList.Count + heldCount);
        fixedList.EnsureCapacity(fixedList.Count + heldCount);
        lateList.EnsureCapacity(lateList.Count + heldCount);
        return held.ToArray();
    }

    /// <summary>Behaviours kept out by <see cref="HoldFrameLists"/> join the frame lists (destroyed ones stay out).</summary>
    internal void JoinFrameLists(Behaviour[] held)
    {
        heldCount = Math.Max(0, heldCount - held.Length);
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i].destroyed) JoinFrameLists(held[i]);
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Wakes a component on an active object: Awake once, then OnEnable if it is enabled.</summary>
    internal void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.EngineAwake();
            if (c is Behaviour b)
            {
                try
                {
                    b.CallAwake();
                }
                catch (Exception e)
                {
                    CallbackFaults.ReportToCurrent(e);
                }
            }
            // Awake may have destroyed or deactivated the object (a duplicate singleton does).
            if (c.destroyed || IsQueuedForDestruction(c) || !c.gameObject.ActiveInHierarchy) return;
        }
        if (c.IsEnabledSelf && !c.enableCalled)
        {
            if (c is Behaviour beh) EnableBehaviour(beh);
            else
            {
                c.enableCalled = true;
                c.EngineEnable();
            }
        }
    }

    /// <summary>Whether the component, its object or a parent was handed to Destroy this frame.</summary>
    private bool IsQueuedForDestruction(Component c)
    {
        if (destroyQueue.Count == 0) return false;
        if (destroyQueue.Contains(c)) return true;
        for (Transform? t = c.Transform; t is not null; t = t.parent)
        {
            if (destroyQueue.Contains(t.gameObject)) return true;
        }
        return false;
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        b.EngineEnable();
        try
        {
            b.CallOnEnable();
        }
        catch (Exception e)
        {
            CallbackFaults.ReportToCurrent(e);
        }
        if (!b.hasStarted && !b.queuedForStart)
        {
            // Thousands of renderers wake with a scene or a line-up; the start pass would only step over them.
            if (!StartsOrSteps(b.GetType()))
            {
                b.hasStarted = true;
                return;
            }
            b.queuedForStart = true;
            startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) b.StopAllRoutines();
        if (!b.enableCalled) return;
        b.enableCalled = false;
        try
        {
            b.CallOnDisable();
        }
        catch (Exception e)
        {
            CallbackFaults.ReportToCurrent(e);
        }
        b.EngineDisable();
    }

    private void DisableComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b, stopRoutines: true);
        }
        else if (c.enableCalled)
        {
            c.enableCalled = false;
            c.EngineDisable();
        }
    }

    /// <summary>An object's "active in hierarchy" changed: wake or put to sleep its whole subtree.</summary>
    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        if (LifecycleSuspended && nowActive) return;
        if (nowActive) ActivateTree(go.Transform);
        else DeactivateTree(go.Transform);
    }

    // Walks copy each object's lists first (callbacks may add components or children) onto one stack that
    // every walk shares: pooled effects switch whole trees on and off every frame, so the copies must cost
    // neither garbage nor a list per object. A nested walk pushes above its caller's part and pops back to it.
    private Component[] walk = new Component[64];
    private int walkTop;

    /// <summary>Pushes a copy of <paramref name="list"/>; returns where it starts (it ends at <see cref="walkTop"/>).</summary>
    private int Push<T>(List<T> list) where T : Component
    {
        int start = walkTop;
        int n = list.Count;
        if (start + n > walk.Length) Array.Resize(ref walk, Math.Max(walk.Length * 2, start + n));
        var items = walk;
        for (int i = 0; i < n; i++) items[start + i] = list[i];
        walkTop = start + n;
        return start;
    }

    private void PopTo(int start)
    {
        // Cleared so that the stack keeps no object alive.
        for (int i = start; i < walkTop; i++) walk[i] = null!;
        walkTop = start;
    }

    internal void ActivateTree(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.destroyed) return;
        // Copy: Awake may add components or children.
        int start = Push(go.components);
        int end = walkTop;
        try
        {
            for (int i = start; i < end; i++)
            {
                if (!go.ActiveInHierarchy) return;
                Activate(walk[i]);
            }
        }
        finally
        {
            PopTo(start);
        }
        start = Push(t.children);
        end = walkTop;
        try
        {
            for (int i = start; i < end; i++) ActivateTree((Transform)walk[i]);
        }
        finally
        {
            PopTo(start);
        }
    }

    private void DeactivateTree(Transform t)
    {
        var go = t.gameObject;
        int start = Push(go.components);
        int end = walkTop;
        try
        {
            for (int i = start; i < end; i++) DisableComponent(walk[i]);
        }
        finally
        {
            PopTo(start);
        }
        start = Push(t.children);
        end = walkTop;
        try
        {
            for (int i = start; i < end; i++)
            {
                var kid = (Transform)walk[i];
                if (kid.gameObject.activeSelf) DeactivateTree(kid);
            }
        }
        finally
        {
            PopTo(start);
        }
    }

    // ----- destruction -----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("Destroy the game object, not its transform.");
        if (delay > 0f) delayedDestroys.Add((obj, time.gameTime + delay));
        else destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run, the object leaves its parent and reads as gone.</summary>
    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        listsDirty = true;
        if (obj is Component c)
        {
            DisableComponent(c);
            DestroyComponent(c);
            c.gameObject.components.Remove(c);
            return;
        }
        var go = (GameObject)obj;
        TearDown(go.Transform);
        if (go.Transform.parent is { } p) p.children.Remove(go.Transform);
        else go.scene?.roots.Remove(go);
        go.Transform.parent = null;
        GameObject.HierarchyChanged();
        persistentRoots.Remove(go);
    }

    private void TearDown(Transform t)
    {
        var go = t.gameObject;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            DisableComponent(c);
        }
        foreach (var k in t.children.ToArray()) TearDown(k);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        GameObject.HierarchyChanged();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.awoken)
            {
                try
                {
                    b.CallOnDestroy();
                }
                catch (Exception e)
                {
                    CallbackFaults.ReportToCurrent(e);
                }
            }
        }
        c.EngineDestroy();
        c.destroyed = true;
        deadComponents++;
    }

    internal void MarkPersistent(GameObject go)
    {
        if (go.Transform.parent is not null) go.Transform.SetParent(null, true);
        go.persistent = true;
        if (!persistentRoots.Contains(go)) persistentRoots.Add(go);
    }

    public IReadOnlyList<GameObject> PersistentRoots => persistentRoots;

    // ----- search -----

    internal T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        }
        return list;
    }

    internal List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < allComponents.Count; i++)
        {
            if (allComponents[i] is Transform t && !t.destroyed && t.gameObject.Tag == tag && t.gameObject.ActiveInHierarchy)
                list.Add(t.gameObject);
        }
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        for (int i = 0; i < allComponents.Count; i++)
        {
            if (allComponents[i] is Transform t && !t.destroyed && t.gameObject.Name == name && t.gameObject.ActiveInHierarchy)
                return t.gameObject;
        }
        return null;
    }

    /// <summary>Every live component of type T, active or not, templates excluded.</summary>
    public List<T> AllComponentsOfType<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < allComponents.Count; i++)
        {
            var c = allComponents[i];
            if (c is T t && !c.destroyed && !c.gameObject.isTemplate) list.Add(t);
        }
        return list;
    }

    // ----- scenes -----

    internal void RequestSceneLoad(string name) => pendingSceneLoad = name;

    /// <summary>Pauses Awake/OnEnable while a scene is being built; objects wake when the outermost build ends.</summary>
    public IDisposable SuspendLifecycle()
    {
        suspendDepth++;
        return new Resume(this);
    }

    /// <summary>
    /// Pauses Awake/OnEnable like <see cref="SuspendLifecycle"/>, but ending it wakes nothing: the caller wakes
    /// what it made itself. For work that creates objects in one place only (a copy of a template).
    /// </summary>
    internal void HoldLifecycle() => suspendDepth++;

    internal void ReleaseLifecycle() => suspendDepth--;

    private sealed class Resume : IDisposable
    {
        private Engine? engine;

        public Resume(Engine engine) => this.engine = engine;

        public void Dispose()
        {
            if (engine is null) return;
            var e = engine;
            engine = null;
            if (--e.suspendDepth == 0)
            {
                foreach (var root in e.ActiveScene.roots.ToArray())
                {
                    if (root.ActiveInHierarchy) e.ActivateTree(root.Transform);
                }
            }
        }
    }

    internal Scene LoadSceneNow(string name, Action<Scene> build)
    {
        for (int i = 0; i < systems.Count; i++) Guard(systems[i].SceneUnloading);
        IsUnloadingScene = true;
        try
        {
            foreach (var root in ActiveScene.roots.ToArray())
            {
                if (!root.persistent) DestroyNow(root);
            }
        }
        finally
        {
            IsUnloadingScene = false;
        }
        destroyQueue.Clear();
        delayedDestroys.RemoveAll(d => d.Obj.destroyed);
        Compact();
        StateRegistry.SceneUnloaded();
        var scene = new Scene(name);
        foreach (var p in persistentRoots)
        {
            p.scene = scene;
            scene.roots.Add(p);
        }
        ActiveScene = scene;
        using (SuspendLifecycle())
        {
            build(scene);
        }
        return scene;
    }
}
