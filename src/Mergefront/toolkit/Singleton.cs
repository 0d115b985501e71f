using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// The one instance of a scene component kind, reached through <see cref="I"/>. A second copy destroys
/// itself when it is created.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // A stale instance from a previous scene counts as none (see I), so the registration may span the run.
    [RunState]
    private static T? _instance;

    static Singleton() => StateRegistry.Run(typeof(Singleton<T>), ResetInstance);

    /// <summary>The registered instance; when none is registered, the first active one in the scene is taken.</summary>
    public static T? I
    {
        get
        {
            if (!Exists(_instance)) _instance = FindFirstObjectOfType<T>();
            return _instance;
        }
    }

    /// <summary>
    /// The instance, for callers that cannot do without it: a scene built without one fails here, naming the
    /// kind, rather than with a bare null reference somewhere further on.
    /// </summary>
    public static T Required => I ?? throw new InvalidOperationException(
        "The scene has no " + typeof(T).Name + ": it is a required scene singleton, and none is active");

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

    /// <summary>Forgets the registered instance: the next <see cref="I"/> searches the scene.</summary>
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
    [RunState]
    private static T? _instance;

    [RunState]
    private static bool initialized;

    static PersistentSingleton() => StateRegistry.Run(typeof(PersistentSingleton<T>), ResetInstance);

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
