namespace Mergefront.Platform;

/// <summary>
/// The named object pools of the running scene. A pool is made the first time its name is asked for and
/// lives as long as the scene: levels come and go on the same pool, a scene load starts a fresh one.
/// </summary>
public sealed class PoolManager : EngineSystem
{
    private readonly PoolTable table = new();

    /// <summary>The pools of the running engine, by name: <c>PoolManager.Pools["VFXPool"]</c>.</summary>
    public static PoolTable Pools => Engine.Current.GetSystem<PoolManager>().table;

    protected internal override void SceneUnloading() => table.Forget();
}

/// <summary>Pools by name; looking a name up makes its pool when it is missing.</summary>
public sealed class PoolTable
{
    private readonly Dictionary<string, ObjectPool> pools = new(StringComparer.Ordinal);

    public ObjectPool this[string name]
    {
        get
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (!pools.TryGetValue(name, out var pool) || !pool.RootExists)
            {
                pool = new ObjectPool(name);
                pools[name] = pool;
            }
            return pool;
        }
    }

    public bool ContainsKey(string name) => pools.TryGetValue(name, out var p) && p.RootExists;

    public IEnumerable<string> Names => pools.Where(static p => p.Value.RootExists).Select(static p => p.Key);

    internal void Forget() => pools.Clear();
}
