namespace Mergefront.Platform;

/// <summary>
/// Tweens of a transform's position, scale and rotation. Each has the transform as its target, so it dies
/// quietly with its object. Single-axis moves change only their axis and leave the others as they are.
/// Rotations take Euler angles in degrees and turn the shortest way on each axis (350 to 10 passes 0).
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Vector(t, TransformVectorTween.Channel.Position, to, duration);

    public static ValueTween<float> TweenPositionX(this Transform t, float to, float duration) => Axis(t, false, 0, to, duration);

    public static ValueTween<float> TweenPositionY(this Transform t, float to, float duration) => Axis(t, false, 1, to, duration);

    public static ValueTween<float> TweenPositionZ(this Transform t, float to, float duration) => Axis(t, false, 2, to, duration);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Vector(t, TransformVectorTween.Channel.LocalPosition, to, duration);

    public static ValueTween<float> TweenLocalPositionX(this Transform t, float to, float duration) => Axis(t, true, 0, to, duration);

    public static ValueTween<float> TweenLocalPositionY(this Transform t, float to, float duration) => Axis(t, true, 1, to, duration);

    public static ValueTween<float> TweenLocalPositionZ(this Transform t, float to, float duration) => Axis(t, true, 2, to, duration);

    /// <summary>Local scale.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Vector(t, TransformVectorTween.Channel.Scale, to, duration);

    /// <summary>Local scale, the same on all axes.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) =>
        Vector(t, TransformVectorTween.Channel.Scale, new Vector3(to), duration);

    /// <summary>World rotation to Euler angles in degrees, the shortest way per axis.</summary>
    public static ValueTween<Vector3> TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Vector(t, TransformVectorTween.Channel.Rotation, eulerDegrees, duration);

    /// <summary>Local rotation to Euler angles in degrees, the shortest way per axis.</summary>
    public static ValueTween<Vector3> TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Vector(t, TransformVectorTween.Channel.LocalRotation, eulerDegrees, duration);

    private static ValueTween<Vector3> Vector(Transform t, TransformVectorTween.Channel channel, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tween = Tweens.System.TakeSpare<TransformVectorTween>()?.Reuse(t, channel, to, duration) ?? new TransformVectorTween(t, channel, to, duration);
        return Tweens.Register(tween).SetTarget(t);
    }

    private static ValueTween<float> Axis(Transform t, bool local, int axis, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tween = Tweens.System.TakeSpare<TransformAxisTween>()?.Reuse(t, local, axis, to, duration) ?? new TransformAxisTween(t, local, axis, to, duration);
        return Tweens.Register(tween).SetTarget(t);
    }
}

/// <summary>A transform's position, local position, scale or rotation (as Euler angles) as one vector.</summary>
internal sealed class TransformVectorTween : ValueTween<Vector3>
{
    internal enum Channel : byte
    {
        Position,
        LocalPosition,
        Scale,
        Rotation,
        LocalRotation,
    }

    private Transform transform;
    private Channel channel;

    public TransformVectorTween(Transform transform, Channel channel, Vector3 end, float duration) : base(end, duration)
    {
        this.transform = transform;
        this.channel = channel;
    }

    public TransformVectorTween Reuse(Transform transform, Channel channel, Vector3 end, float duration)
    {
        ResetForReuse(end, duration);
        this.transform = transform;
        this.channel = channel;
        return this;
    }

    internal override Vector3 Read() => channel switch
    {
        Channel.Position => transform.Position,
        Channel.LocalPosition => transform.LocalPosition,
        Channel.Scale => transform.LocalScale,
        Channel.Rotation => transform.EulerAngles,
        _ => transform.LocalEulerAngles,
    };

    internal override void Write(Vector3 value)
    {
        switch (channel)
        {
            case Channel.Position:
                transform.Position = value;
                break;
            case Channel.LocalPosition:
                transform.LocalPosition = value;
                break;
            case Channel.Scale:
                transform.LocalScale = value;
                break;
            case Channel.Rotation:
                transform.EulerAngles = value;
                break;
            default:
                transform.LocalEulerAngles = value;
                break;
        }
    }

    internal override Vector3 Lerp(Vector3 a, Vector3 b, float k) => a + (b - a) * k;

    internal override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    internal override Vector3 PlaceEnd(Vector3 startValue, Vector3 endValue) =>
        channel is Channel.Rotation or Channel.LocalRotation ? EulerMath.Nearest(startValue, endValue) : endValue;

    // Named here so that the precompiled image holds the base's code for vectors: reached only through the
    // virtual call, it was compiled at run time, unoptimised, in every fresh process, and every flying shot
    // is rendered through it in the first fight.
    internal override void Begin() => base.Begin();

    internal override void Render(long pass, double passTime, bool reversed) => base.Render(pass, passTime, reversed);

    internal override void Rewind() => base.Rewind();
}

/// <summary>One coordinate of a transform's world or local position.</summary>
internal sealed class TransformAxisTween : ValueTween<float>
{
    private Transform transform;
    private bool local;
    private int axis;

    public TransformAxisTween(Transform transform, bool local, int axis, float end, float duration) : base(end, duration)
    {
        this.transform = transform;
        this.local = local;
        this.axis = axis;
    }

    public TransformAxisTween Reuse(Transform transform, bool local, int axis, float end, float duration)
    {
        ResetForReuse(end, duration);
        this.transform = transform;
        this.local = local;
        this.axis = axis;
        return this;
    }

    internal override float Read()
    {
        var p = local ? transform.LocalPosition : transform.Position;
        return axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    }

    internal override void Write(float value)
    {
        var p = local ? transform.LocalPosition : transform.Position;
        if (axis == 0) p.X = value;
        else if (axis == 1) p.Y = value;
        else p.Z = value;
        if (local) transform.LocalPosition = p;
        else transform.Position = p;
    }

    internal override float Lerp(float a, float b, float k) => a + (b - a) * k;

    internal override float Distance(float a, float b) => MathF.Abs(b - a);

    // As for the vector tweens: the base's code for single values, precompiled with these.
    internal override float PlaceEnd(float startValue, float endValue) => base.PlaceEnd(startValue, endValue);

    internal override void Begin() => base.Begin();

    internal override void Render(long pass, double passTime, bool reversed) => base.Render(pass, passTime, reversed);

    internal override void Rewind() => base.Rewind();
}
