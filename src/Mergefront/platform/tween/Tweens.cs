namespace Mergefront.Platform;

/// <summary>
/// Makes tweens on the current engine. Each tween plays from the frame it is made in (the frame's tween
/// pass applies its first step) and reads its start value when it starts, after its delay.
/// </summary>
public static class Tweens
{
    /// <summary>Ease of every tween that sets none (sequences: Linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The current engine's tween system.</summary>
    public static TweenSystem System
    {
        get
        {
            var engine = Engine.Current;
            var system = engine.GetSystem<TweenSystem>();
            system.engine ??= engine;
            return system;
        }
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(DelegateTween<float, FloatMath>.Make(getter, setter, end, duration));

    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Register(DelegateTween<double, DoubleMath>.Make(getter, setter, end, duration));

    /// <summary>A 64-bit counter; every step writes the nearest whole value.</summary>
    public static ValueTween<long> To(Func<long> getter, Action<long> setter, long end, float duration) =>
        Register(DelegateTween<long, LongMath>.Make(getter, setter, end, duration));

    /// <summary>A 32-bit counter; every step writes the nearest whole value.</summary>
    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Register(DelegateTween<int, IntMath>.Make(getter, setter, end, duration));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(DelegateTween<Vector2, Vector2Math>.Make(getter, setter, end, duration));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(DelegateTween<Vector3, Vector3Math>.Make(getter, setter, end, duration));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(DelegateTween<Color, ColorMath>.Make(getter, setter, end, duration));

    /// <summary>A rotation, turned the short way (spherical interpolation); speed-based: degrees per second.</summary>
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(DelegateTween<Quaternion, QuaternionMath>.Make(getter, setter, end, duration));

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence() => Register(Platform.Sequence.Make());

    /// <summary>
    /// Hands back a tween its owner is done with, so that a later tween of the same kind is this one played
    /// afresh instead of a new object (a shot fired many times a fight). Only an ended tween that belongs to
    /// no sequence is taken; a sequence brings its tweens along. Keep no reference to it afterwards.
    /// </summary>
    public static void Recycle(Tween? tween) => System.Recycle(tween);

    /// <summary>
    /// Makes room to hand back <paramref name="tween"/> (of its kind, a sequence with its tweens) later without any
    /// allocation: for an owner that makes its tweens ahead of a moment that must not allocate.
    /// </summary>
    public static void ReserveSpares(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        System.ReserveSpares(tween);
    }

    /// <summary>Kills every running tween of the current engine (with <paramref name="complete"/>: each first jumps to its end). Returns how many.</summary>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>Kills the running tweens whose target is <paramref name="target"/> (a game object also covers its components). Returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return System.Kill(target, complete);
    }

    /// <summary>True while a tween with this target (or one of its components) runs.</summary>
    public static bool IsTweening(EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return System.IsTweening(target);
    }

    internal static T Register<T>(T tween) where T : Tween
    {
        System.Add(tween);
        return tween;
    }
}
