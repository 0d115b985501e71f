namespace Mergefront.Platform;

/// <summary>
/// Copies of templates kept for reuse. <see cref="Spawn"/> hands out an idle copy of the template (or a new
/// one) at a position and rotation; a copy goes back to the pool with <see cref="Despawn"/>, or by itself
/// through its <see cref="PooledEffect"/> when its particles are done. Idle copies wait switched off under
/// the pool's own object.
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<EngineObject, List<GameObject>> idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, EngineObject> templateOf = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>Copies waiting to be reused.</summary>
    public int IdleCount => idle.Values.Sum(static l => l.Count(static g => g.IsAlive));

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
        if (copy is null)
        {
            copy = EngineObject.Instantiate(template, position, rotation, root.Transform);
            templateOf[copy] = template;
            if (copy.GetComponent<PooledEffect>() is null)
            {
                // Without one, copies would never come back on their own.
                copy.SetActive(false);
                copy.AddComponent<PooledEffect>();
            }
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
        if (list.Contains(copy)) return;
        copy.SetActive(false);
        if (copy.Transform.Parent != root.Transform) copy.Transform.SetParent(root.Transform, false);
        list.Add(copy);
    }

    public bool IsSpawned(GameObject copy) => templateOf.ContainsKey(copy) && copy.IsAlive && copy.ActiveSelf;
}
