namespace Mergefront.Platform;

/// <summary>
/// Copies of templates kept for reuse. <see cref="Spawn"/> hands out an idle copy of the template (or a new
/// one) at a position and rotation; a copy goes back to the pool with <see cref="Despawn"/>, or by itself
/// through its <see cref="PooledEffect"/> when its particles are done. Idle copies wait switched off under
/// the pool's own object. <see cref="Prepare"/> makes copies ahead of need (before a fight), so that taking
/// them later makes nothing.
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<EngineObject, List<GameObject>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, EngineObject> templateOf = new(ReferenceEqualityComparer.Instance);
    // Copies made ahead of need and never handed out yet, oldest first. They are handed out only where a new
    // copy would otherwise be made, in the order they were made, so that a game plays exactly as it would have
    // with copies made on the spot (the order of the copies' callbacks and contacts follows that).
    private readonly Dictionary<EngineObject, Queue<(GameObject Copy, Behaviour[] Held)>> reserve = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> reserved = new(ReferenceEqualityComparer.Instance);
    private readonly GameObject root;

    internal ObjectPool(string name)
    {
        Name = name;
        root = new GameObject(name);
    }

    public string Name { get; }

    /// <summary>The object under which the pool keeps its copies.</summary>
    public Transform Root => root.Transform;

    internal bool RootExists => root.IsAlive;

    /// <summary>Copies handed out so far and not despawned.</summary>
    public int SpawnedCount
    {
        get
        {
            int n = 0;
            foreach (var (copy, _) in templateOf)
            {
                if (copy.IsAlive && copy.ActiveSelf) n++;
            }
            return n;
        }
    }

    /// <summary>Copies waiting to be reused, those made ahead of need included.</summary>
    public int IdleCount => idle.Values.Sum(static l => l.Count(static g => g.IsAlive)) + reserve.Values.Sum(static q => q.Count(static r => r.Copy.IsAlive));

    /// <summary>Copies of <paramref name="template"/> this pool holds, out or idle.</summary>
    public int CopiesOf(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        int n = 0;
        foreach (var (copy, t) in templateOf)
        {
            if (t == template && copy.IsAlive) n++;
        }
        return n;
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> until the pool holds <paramref name="count"/> of them (out or
    /// idle), and room for that many idle ones, so that up to that many at once cost nothing when taken. A copy
    /// made here wakes (Awake, OnEnable) as any new copy does, then rests switched off: no Start, update, contact
    /// or particle until <see cref="Spawn(GameObject, Vector3, Quaternion, bool)"/> hands it out.
    /// </summary>
    public void Prepare(GameObject template, int count) => PrepareAll(new[] { (this, template, count) });

    /// <summary>
    /// <see cref="Prepare"/> for several pools and templates at once. The new copies are all awake at the same
    /// moment before they rest, so that whatever the engine keeps of live objects (contacts, particles, starts,
    /// tweens) has room for all of them out together.
    /// </summary>
    public static void PrepareAll(IReadOnlyList<(ObjectPool Pool, GameObject Template, int Count)> wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var engine = Engine.Current;
        var made = new List<(ObjectPool Pool, GameObject Template, GameObject Copy, Behaviour[] Held)>();
        foreach (var (pool, template, count) in wanted)
        {
            ArgumentNullException.ThrowIfNull(template);
            int missing = pool.MakeRoom(template, count);
            for (int i = 0; i < missing; i++)
            {
                GameObject copy = null!;
                // Out of the frame lists until it is handed out.
                var held = engine.HoldFrameLists(() =>
                {
                    copy = pool.MakeCopy(template, template.Transform.Position, template.Transform.Rotation);
                    // Awake and OnEnable now, as for a copy handed out (one just given its PooledEffect is still off).
                    if (!copy.ActiveSelf) copy.SetActive(true);
                });
                made.Add((pool, template, copy, held));
            }
        }
        foreach (var (pool, template, copy, held) in made)
        {
            // Drawn, its particles get their room now too (with nothing drawn none are made).
            if (!engine.SkipsPresentation)
            {
                foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.ReserveParticles();
            }
            copy.SetActive(false);
            // Out of the contact order too, which it joins when first switched on, as a copy made then would.
            foreach (var c in copy.GetComponentsInChildren<Collider>(includeInactive: true)) PhysicsSystem.Leave(c);
            pool.reserve[template].Enqueue((copy, held));
            pool.reserved.Add(copy);
        }
    }

    /// <summary>Room for <paramref name="count"/> idle copies of <paramref name="template"/>; how many copies are missing to that.</summary>
    private int MakeRoom(GameObject template, int count)
    {
        if (!idle.TryGetValue(template, out var list))
        {
            list = new List<GameObject>(Math.Max(count, 4));
            idle[template] = list;
        }
        else if (list.Capacity < count)
        {
            list.Capacity = count;
        }
        int missing = count - CopiesOf(template);
        if (missing <= 0) return 0;
        if (!reserve.TryGetValue(template, out var queue))
        {
            queue = new Queue<(GameObject, Behaviour[])>(missing);
            reserve[template] = queue;
        }
        queue.EnsureCapacity(queue.Count + missing);
        templateOf.EnsureCapacity(templateOf.Count + missing);
        reserved.EnsureCapacity(reserved.Count + missing);
        return missing;
    }

    /// <summary>
    /// A copy of <paramref name="template"/> at a world position and rotation, switched on. An idle copy of
    /// the same template is reused before a new one is made.
    /// </summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) =>
        Spawn(template, position, rotation, returnsByItself: true);

    /// <summary>
    /// As <see cref="Spawn(GameObject, Vector3, Quaternion)"/>; with <paramref name="returnsByItself"/> false the
    /// copy stays out until it is handed back with <see cref="Despawn"/> (projectiles end when their flight does).
    /// </summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, bool returnsByItself)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject? copy = null;
        if (idle.TryGetValue(template, out var list))
        {
            while (list.Count > 0 && copy is null)
            {
                var last = list[^1];
                list.RemoveAt(list.Count - 1);
                if (last.IsAlive) copy = last;
                else templateOf.Remove(last);
            }
        }
        if (copy is null && reserve.TryGetValue(template, out var queue))
        {
            while (queue.Count > 0 && copy is null)
            {
                var (next, held) = queue.Dequeue();
                reserved.Remove(next);
                if (next.IsAlive)
                {
                    copy = next;
                    Engine.Current.JoinFrameLists(held);
                }
                else
                {
                    templateOf.Remove(next);
                }
            }
        }
        if (copy is null)
        {
            copy = MakeCopy(template, position, rotation);
        }
        else
        {
            if (copy.Transform.Parent != root.Transform) copy.Transform.SetParent(root.Transform, false);
        }
        copy.Transform.SetPositionAndRotation(position, rotation);
        var effect = copy.GetComponent<PooledEffect>()!;
        effect.pool = this;
        effect.ReturnsByItself = returnsByItself;
        // Switching on restarts the copy's particle systems and its lifetime count.
        copy.SetActive(false);
        copy.SetActive(true);
        return copy;
    }

    private GameObject MakeCopy(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = EngineObject.Instantiate(template, position, rotation, root.Transform);
        templateOf[copy] = template;
        if (copy.GetComponent<PooledEffect>() is null)
        {
            // Without one, copies would never come back on their own.
            copy.SetActive(false);
            copy.AddComponent<PooledEffect>();
        }
        return copy;
    }

    public T Spawn<T>(T template, Vector3 position, Quaternion rotation) where T : Component =>
        Spawn(template.GameObject, position, rotation).GetComponent<T>()!;

    public T Spawn<T>(T template, Vector3 position, Quaternion rotation, bool returnsByItself) where T : Component =>
        Spawn(template.GameObject, position, rotation, returnsByItself).GetComponent<T>()!;

    /// <summary>Puts a copy back, switched off. An object that is not this pool's copy is destroyed instead.</summary>
    public void Despawn(GameObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (!copy.IsAlive) return;
        if (!templateOf.TryGetValue(copy, out var template))
        {
            EngineLog.Warning($"{copy.Name} is not from pool {Name}; destroyed instead");
            EngineObject.Destroy(copy);
            return;
        }
        if (!idle.TryGetValue(template, out var list))
        {
            list = new List<GameObject>();
            idle[template] = list;
        }
        if (reserved.Contains(copy) || list.Contains(copy)) return;
        copy.SetActive(false);
        if (copy.Transform.Parent != root.Transform) copy.Transform.SetParent(root.Transform, false);
        list.Add(copy);
    }

    public bool IsSpawned(GameObject copy) => templateOf.ContainsKey(copy) && copy.IsAlive && copy.ActiveSelf;

    /// <summary>The pool's copies of <paramref name="template"/> that were made ahead of need and never handed out.</summary>
    public IReadOnlyCollection<GameObject> PreparedCopies(GameObject template) =>
        reserve.TryGetValue(template, out var q) ? q.Select(static r => r.Copy).ToArray() : Array.Empty<GameObject>();
}
