using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// The one instance of a scene component kind, reached through <see cref="I"/>. A second copy destroys
/// itself when it is created.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    static Singleton() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>The registered instance; when none is registered, the first active one in the scene is taken.</summary>
    public static T? I
    {
        get
        {
            if (!Exists(_instance)) _instance = FindFirstObjectOfType<T>();
            return _instance;
        }
    }

    /// <summary>True when an instance is registered and alive, without searching the scene.</summary>
    public static bool HasInstance => Exists(_instance);

    /// <summary>Set at creation when another instance was registered first; this copy is being destroyed.</summary>
    protected bool isDuplicate;

    protected override void Awake()
    {
        if (Exists(_instance) && !ReferenceEquals(_instance, this))
        {
            isDuplicate = true;
            Destroy(GameObject);
            EngineLog.Error("2 instances of " + typeof(T).Name + " destroy 1");
            return;
        }
        _instance = (T)this;
    }

    /// <summary>Forgets the registered instance (test host resets).</summary>
    internal static void ResetInstance() => _instance = null;
}

/// <summary>The one-time set-up of a persistent singleton.</summary>
public interface ICanInit
{
    void Init();
}

/// <summary>A singleton that survives scene loads and is set up once.</summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>, ICanInit
{
    private static T? _instance;
    private static bool initialized;

    static PersistentSingleton() => SingletonRegistry.Add(() =>
    {
        _instance = null;
        initialized = false;
    });

    public static T? IRaw => Exists(_instance) ? _instance : null;

    public static T? I
    {
        get
        {
            if (!Exists(_instance))
            {
                _instance = FindFirstObjectOfType<T>();
                EngineLog.Warning("Run FindObjectOfType " + typeof(T).Name);
            }
            CheckAndInit();
            return Exists(_instance) ? _instance : null;
        }
    }

    private static void CheckAndInit()
    {
        if (!initialized && Exists(_instance))
        {
            initialized = true;
            _instance!.Init();
        }
    }

    protected override void Awake()
    {
        if (Exists(_instance) && !ReferenceEquals(_instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _instance = (T)this;
        Transform.SetParent(null, true);
        DontDestroyOnLoad(GameObject);
        CheckAndInit();
    }

    protected override void OnDestroy() => initialized = false;

    internal static void ResetInstance()
    {
        _instance = null;
        initialized = false;
    }
}

/// <summary>Every singleton kind that has been used, so a test host can forget all their instances at once.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> resets = new();

    public static void Add(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var r in all) r();
    }
}
