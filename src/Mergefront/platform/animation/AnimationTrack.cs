namespace Mergefront.Platform;

public enum AnimatedProperty
{
    LocalPosition = 0,

    /// <summary>Euler angles in degrees.</summary>
    LocalRotation = 1,

    LocalScale = 2,
}

public enum KeyInterpolation
{
    Linear = 0,

    /// <summary>Eases in and out of every key: the bone slows down at each key, as a swing does at its ends.</summary>
    Smooth = 1,
}

/// <summary>A value of a track at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// The motion of one property of one bone. Absolute tracks set the property; additive ones add to the
/// bone's rest pose (the pose it had when its animator first played): positions add, rotations turn
/// from the rest rotation ("swing 40 degrees from rest"), scales multiply.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] keys;
    private readonly Func<float, Vector3>? function;

    private AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys, Func<float, Vector3>? function)
    {
        Path = path;
        Property = property;
        this.keys = keys;
        this.function = function;
    }

    /// <summary>Path of the bone from the animated object; "" is the object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public bool IsAdditive { get; private set; }

    public KeyInterpolation Interpolation { get; private set; }

    public IReadOnlyList<Keyframe> Keys => keys;

    public bool IsFunction => function is not null;

    internal static AnimationTrack FromKeys(string path, AnimatedProperty property, Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A keyframed track needs at least one key", nameof(keys));
        // Stable sort by time: keys given out of order still play in time order.
        var sorted = KeySort.Sorted(keys, static k => k.Time);
        return new AnimationTrack(path, property, sorted, null);
    }

    internal static AnimationTrack FromFunction(string path, AnimatedProperty property, Func<float, Vector3> function)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(function);
        return new AnimationTrack(path, property, Array.Empty<Keyframe>(), function);
    }

    /// <summary>Makes the track relative to the bone's rest pose.</summary>
    public AnimationTrack Additive(bool additive = true)
    {
        IsAdditive = additive;
        return this;
    }

    public AnimationTrack Smooth()
    {
        Interpolation = KeyInterpolation.Smooth;
        return this;
    }

    public AnimationTrack Linear()
    {
        Interpolation = KeyInterpolation.Linear;
        return this;
    }

    /// <summary>The value at <paramref name="seconds"/> into the clip, whose normalised time is <paramref name="normalized"/>.</summary>
    public Vector3 Evaluate(float seconds, float normalized)
    {
        if (function is not null) return function(normalized);
        if (seconds <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (seconds >= keys[last].Time) return keys[last].Value;
        // The last key whose time is not after the moment.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= seconds) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float t = span > 0f ? (seconds - a.Time) / span : 1f;
        if (Interpolation == KeyInterpolation.Smooth) t = t * t * (3f - 2f * t);
        return Vector3.Lerp(a.Value, b.Value, t);
    }
}
