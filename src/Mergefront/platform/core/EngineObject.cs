namespace Mergefront.Platform;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Destroyed objects stay
/// valid C# objects but read as gone: test <see cref="IsAlive"/> (or <see cref="Exists"/>) instead of
/// comparing with null.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>False once the engine has destroyed the object.</summary>
    public bool IsAlive => !destroyed;

    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object (a game object with its children, or one component) at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => Engine.Current.Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Engine.Current.Destroy(obj, delay);

    /// <summary>Destroys at once, skipping the end-of-frame queue. For hosts and scene resets.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.Current.DestroyNow(obj);

    /// <summary>Copies an object tree (a template or a live object) into the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null);

    /// <summary>Copies an object tree and puts the copy at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Engine.Current.MarkPersistent(go);

    /// <summary>The first active, enabled component of type T in creation order, or null.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class => Engine.Current.FindFirst<T>();

    /// <summary>Every active component of type T in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => Engine.Current.FindAll<T>();

    public override string ToString() => $"{Name} ({GetType().Name}{(destroyed ? ", destroyed" : "")})";
}
