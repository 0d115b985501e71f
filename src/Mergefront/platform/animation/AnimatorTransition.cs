namespace Mergefront.Platform;

/// <summary>
/// A move from one state (or from any state) to <see cref="Destination"/>, taken at once when every
/// condition holds and, with an exit time, once the source state has played that far.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorCondition> conditions = new(1);

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        this.controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    // The animator's own per-frame loops take the list itself: through the read-only interface every
    // element is an interface call, which precompiled code cannot see through.
    internal List<AnimatorCondition> ConditionList => conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; private set; }

    /// <summary>
    /// Whether a transition from any state may fire while its destination is already playing (restarting
    /// it). Off by default, so "stage" = 2 held for many frames enters the attack state once.
    /// </summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Fires only while the bool or trigger <paramref name="parameter"/> is set.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, ConditionMode.If, 0);

    /// <summary>Adds a condition; the parameter must exist already and suit the mode.</summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        controller.ThrowIfLocked();
        var p = controller.FindParameter(parameter)
            ?? throw new ArgumentException($"No parameter '{parameter}' in controller '{controller.Name}'", nameof(parameter));
        if (!AnimatorCondition.Fits(p.Type, mode))
            throw new ArgumentException($"Parameter '{parameter}' is {p.Type}; {mode} does not apply", nameof(mode));
        conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    /// <summary>
    /// Waits until the source has played <paramref name="normalizedTime"/> (1 = one full clip). Below 1 on a
    /// looping state it counts within each loop.
    /// </summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        controller.ThrowIfLocked();
        if (normalizedTime < 0f || float.IsNaN(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithTransitionToSelf(bool allowed = true)
    {
        controller.ThrowIfLocked();
        CanTransitionToSelf = allowed;
        return this;
    }

    internal bool ExitReached(double previousNormalized, double normalized, bool loop)
    {
        if (!HasExitTime) return true;
        double exit = ExitTime;
        if (exit >= 1.0 || !loop) return normalized >= exit;
        // Within every loop: at or past the point now, or the last step jumped over it.
        if (normalized - Math.Floor(normalized) >= exit) return true;
        return Math.Floor(normalized - exit) > Math.Floor(previousNormalized - exit);
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}
