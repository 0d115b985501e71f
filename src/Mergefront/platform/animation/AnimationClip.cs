namespace Mergefront.Platform;

/// <summary>A call by name that a clip makes at a moment of its playback (a hit, a footstep).</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// A procedural clip: a length, looping or not, events at times, and tracks that move bones (child
/// transforms of the animated object) over the clip's time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> events = new(1);
    private readonly List<AnimationTrack> tracks = new(2);

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive time");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>In time order; events at the same time keep the order they were added.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>
    /// Calls <paramref name="functionName"/> (a method without parameters) on the animated object's
    /// behaviours when playback passes <paramref name="time"/> seconds: once per loop, and at the very
    /// start of the state for time 0.
    /// </summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        if (time < 0f || time > Length || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), $"Event time must lie within 0..{Length}");
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time) at--;
        events.Insert(at, new AnimationEvent(time, functionName));
        return this;
    }

    /// <summary>A keyframed track on the bone at <paramref name="path"/> ("" = the animated object itself, "Body/ArmR" = a child path).</summary>
    public AnimationTrack AddTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        var t = AnimationTrack.FromKeys(path, property, keys);
        tracks.Add(t);
        return t;
    }

    /// <summary>A track computed from the clip's normalised time (0 at the start, 1 at the end of a play-through).</summary>
    public AnimationTrack AddTrack(string path, AnimatedProperty property, Func<float, Vector3> function)
    {
        var t = AnimationTrack.FromFunction(path, property, function);
        tracks.Add(t);
        return t;
    }

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
