namespace Mergefront.Platform;

/// <summary>The objects of one loaded scene, as a list of root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<GameObject> Roots => roots;
}

/// <summary>
/// Scenes are built by code: a name and a build action that creates the objects. While a build runs the
/// objects' lifecycle waits; when it returns, every object is woken in creation order, the way a loaded
/// scene's objects all exist before the first Awake.
/// </summary>
public static class SceneManager
{
    // Builders may hold on to what a run's set-up gave them (a test's fixture, a tool's variant).
    [RunState]
    private static readonly Dictionary<string, Action<Scene>> builders = new();

    static SceneManager() => StateRegistry.Run(typeof(SceneManager), builders.Clear);

    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static Scene ActiveScene => Engine.Current.ActiveScene;

    /// <summary>Loads a registered scene at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        BuilderOf(name);
        Engine.Current.RequestSceneLoad(name);
    }

    /// <summary>Loads a registered scene at once (hosts and tests).</summary>
    public static Scene LoadSceneNow(string name) => Engine.Current.LoadSceneNow(name, BuilderOf(name));

    /// <summary>Builds a one-off scene from an action, at once.</summary>
    public static Scene LoadSceneNow(string name, Action<Scene> build)
    {
        builders[name] = build;
        return Engine.Current.LoadSceneNow(name, build);
    }

    /// <summary>The builder registered under the name; an unknown name is an error that lists the known ones.</summary>
    internal static Action<Scene> BuilderOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (builders.TryGetValue(name, out var build)) return build;
        string known = builders.Count == 0 ? "none is registered" : "registered: " + string.Join(", ", builders.Keys.Order(StringComparer.Ordinal));
        throw new ArgumentException($"No scene named '{name}' ({known})", nameof(name));
    }
}

/// <summary>A part of the engine that runs at fixed points of the frame: tweens, animators, physics, audio.</summary>
public abstract class EngineSystem
{
    /// <summary>Systems run in ascending order at each point of the frame.</summary>
    public virtual int Order => 0;

    protected internal virtual void FixedStep()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called before the objects of a scene are torn down for a load.</summary>
    protected internal virtual void SceneUnloading()
    {
    }
}

/// <summary>A trigger volume. Shapes and contact detection live with the physics system.</summary>
public abstract class Collider : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public override bool IsEnabledSelf => enabled;

    public bool IsTrigger { get; set; } = true;
}
