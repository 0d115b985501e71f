namespace Mergefront.Platform;

/// <summary>
/// The state machine of a model, an asset shared by every model made from the same template: parameters,
/// states with clips, and transitions. Build it completely before the first model plays it; from then on
/// it is read-only (builder calls throw), since the animators cache what they read from it.
/// </summary>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorParameter> parameters = new();
    private readonly Dictionary<string, AnimatorParameter> parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> states = new();
    private readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyStateTransitions = new();
    private readonly HashSet<(string Name, int Kind)> warned = new();
    private AnimatorState? defaultState;

    // What the states' tracks animate, shared by every model playing this controller (see BonePlan).
    internal BonePlan? bonePlan;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions from any state, tried before the current state's own, in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    internal List<AnimatorTransition> AnyStateTransitionList => anyStateTransitions;

    /// <summary>True once a model has started playing it.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Where every model starts (and restarts after being deactivated); the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            ThrowIfLocked();
            if (value is not null) ThrowIfForeign(value);
            defaultState = value;
        }
    }

    /// <summary>The default state, or the first one if the default was cleared; null without states.</summary>
    internal AnimatorState? StartState => defaultState ?? (states.Count > 0 ? states[0] : null);

    /// <summary>Adds a parameter; for bools and triggers a non-zero default means set.</summary>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ThrowIfLocked();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parametersByName.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' exists already", nameof(name));
        double value = type switch
        {
            AnimatorParameterType.Int => Math.Round(defaultValue),
            AnimatorParameterType.Float => defaultValue,
            _ => defaultValue != 0f ? 1 : 0,
        };
        var p = new AnimatorParameter(name, type, value, parameters.Count);
        parameters.Add(p);
        parametersByName.Add(name, p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ThrowIfLocked();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (statesByName.ContainsKey(name)) throw new ArgumentException($"State '{name}' exists already", nameof(name));
        var s = new AnimatorState(this, name, clip, states.Count);
        states.Add(s);
        statesByName.Add(name, s);
        defaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ThrowIfLocked();
        ThrowIfForeign(destination);
        var t = new AnimatorTransition(this, null, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>A state by its name ("Idle") or its path in the layer ("Base Layer.Idle"), or null.</summary>
    public AnimatorState? FindState(string name)
    {
        if (statesByName.TryGetValue(name, out var s)) return s;
        const string prefix = BaseLayerName + ".";
        if (name.StartsWith(prefix, StringComparison.Ordinal) && statesByName.TryGetValue(name[prefix.Length..], out s)) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name) => parametersByName.GetValueOrDefault(name);

    internal void Lock() => IsLocked = true;

    internal void ThrowIfLocked()
    {
        if (IsLocked) throw new InvalidOperationException($"Controller '{Name}' is in use and can no longer change");
    }

    internal void ThrowIfForeign(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Index >= states.Count || states[state.Index] != state)
            throw new ArgumentException($"State '{state.Name}' belongs to another controller", nameof(state));
    }

    /// <summary>True the first time a given warning is raised for this controller, so per-frame misuse logs once.</summary>
    internal bool FirstWarning(string name, int kind) => warned.Add((name, kind));

    public override string ToString() => Name;
}
