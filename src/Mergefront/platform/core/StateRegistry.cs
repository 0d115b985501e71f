namespace Mergefront.Platform;

/// <summary>How long a class-wide value lives.</summary>
public enum StateLifetime
{
    /// <summary>The whole run: cleared when a new host starts one.</summary>
    Run = 0,

    /// <summary>One scene: cleared when the scene it belongs to unloads (and with every new run).</summary>
    Scene = 1,
}

/// <summary>
/// Marks a class-wide field, auto-property or event as run state: its owner registers a reset with
/// <see cref="StateRegistry.Run"/>, and a new run starts it afresh.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class RunStateAttribute : Attribute
{
}

/// <summary>
/// Marks a class-wide field, auto-property or event as scene state: its owner registers a reset with
/// <see cref="StateRegistry.Scene"/>, and the value ends with the scene that set it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class SceneStateAttribute : Attribute
{
}

/// <summary>
/// Marks a class-wide value that is never reset on purpose: a cache of values that depend only on their key,
/// a table filled once from code, per-thread scratch space. The reason says why keeping it is safe.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event)]
public sealed class KeptByDesignAttribute : Attribute
{
    public KeptByDesignAttribute(string reason) => Reason = reason;

    public string Reason { get; }
}

/// <summary>
/// The one owner of class-wide state. Every class that keeps run or scene state registers its reset here from
/// its static constructor (a class whose static constructor has not run yet still holds its initial values).
/// A host starts a run with <see cref="NewRun"/>; the engine runs the scene resets once a scene's objects are
/// torn down for a load, before the next scene is built.
/// </summary>
public static class StateRegistry
{
    private readonly record struct Entry(Type Owner, StateLifetime Lifetime, Action Reset);

    [KeptByDesign("the registry itself: owners add their resets once, from their static constructors")]
    private static readonly List<Entry> entries = new();

    /// <summary>Registers the reset of <paramref name="owner"/>'s run state.</summary>
    public static void Run(Type owner, Action reset) => Add(new Entry(owner, StateLifetime.Run, reset));

    /// <summary>Registers the reset of <paramref name="owner"/>'s scene state.</summary>
    public static void Scene(Type owner, Action reset) => Add(new Entry(owner, StateLifetime.Scene, reset));

    /// <summary>Starts a fresh run: every registered reset runs, scene state included.</summary>
    public static void NewRun()
    {
        foreach (var e in Snapshot()) e.Reset();
    }

    /// <summary>Ends the scene state of a scene whose objects have just been torn down for a load.</summary>
    public static void SceneUnloaded()
    {
        foreach (var e in Snapshot())
        {
            if (e.Lifetime == StateLifetime.Scene) e.Reset();
        }
    }

    /// <summary>Every owner registered so far with the lifetime of its registration.</summary>
    public static IReadOnlyList<(Type Owner, StateLifetime Lifetime)> Owners
    {
        get
        {
            lock (entries) return entries.Select(e => (e.Owner, e.Lifetime)).ToArray();
        }
    }

    private static void Add(Entry entry)
    {
        lock (entries) entries.Add(entry);
    }

    private static Entry[] Snapshot()
    {
        lock (entries) return entries.ToArray();
    }
}
