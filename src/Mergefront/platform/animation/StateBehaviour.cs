namespace Mergefront.Platform;

/// <summary>What a state behaviour learns about the state it runs in.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double normalizedTime)
    {
        State = state;
        NormalizedTime = (float)normalizedTime;
    }

    public AnimatorState State { get; }

    public string Name => State.Name;

    /// <summary>"Base Layer.Name".</summary>
    public string FullPath => State.FullPath;

    /// <summary>Play-throughs of the clip so far: the whole part counts loops, the fraction is the progress in this one.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play-through of the state's clip.</summary>
    public float Length => State.Length;

    public bool Loop => State.Loop;

    public float Speed => State.Speed;

    /// <summary>True for the state's name and for its full path.</summary>
    public bool IsName(string name) => name == State.Name || name == State.FullPath;
}

/// <summary>
/// A script that sits on an animator state. The controller holds the templates; every animator works on
/// its own shallow copies, so fields such as timers belong to one model. Calls, on the animator's update:
/// enter when the state begins (also when <see cref="Animator.Play"/> jumps to it), update on every
/// animator update that ends in the state (the first one included), exit when the state is left.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
    {
    }

    internal StateBehaviour Copy() => (StateBehaviour)MemberwiseClone();
}
