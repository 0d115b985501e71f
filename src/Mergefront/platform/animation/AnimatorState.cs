namespace Mergefront.Platform;

/// <summary>A state of a controller: a clip played at a speed, its outgoing transitions and its state behaviours.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorTransition> transitions = new(2);
    private readonly List<StateBehaviour> behaviours = new(0);
    private AnimationClip? clip;
    private float speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, int index)
    {
        this.controller = controller;
        Name = name;
        FullPath = AnimatorController.BaseLayerName + "." + name;
        this.clip = clip;
        Index = index;
    }

    public string Name { get; }

    /// <summary>"Base Layer." followed by the name, the other form that Play accepts.</summary>
    public string FullPath { get; }

    /// <summary>The clip it plays; a state without one lasts one second and moves nothing.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            controller.ThrowIfLocked();
            clip = value;
        }
    }

    /// <summary>Playback rate of the clip in this state (negative rates count as 0).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            controller.ThrowIfLocked();
            speed = value;
        }
    }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    internal List<AnimatorTransition> TransitionList => transitions;

    /// <summary>The templates; every animator plays its own copies of them.</summary>
    public IReadOnlyList<StateBehaviour> Behaviours => behaviours;

    internal int Index { get; }

    internal float Length => clip?.Length ?? 1f;

    internal bool Loop => clip?.Loop ?? false;

    /// <summary>A transition out of this state; transitions are tried in the order they were added.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        controller.ThrowIfLocked();
        controller.ThrowIfForeign(destination);
        var t = new AnimatorTransition(controller, this, destination);
        transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        controller.ThrowIfLocked();
        behaviours.Add(behaviour);
        return behaviour;
    }

    public T AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(new T());

    public override string ToString() => FullPath;
}
