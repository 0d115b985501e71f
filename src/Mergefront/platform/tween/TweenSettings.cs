namespace Mergefront.Platform;

/// <summary>
/// Settings of a tween, chained: <c>t.TweenScale(1f, 0.3f).SetEase(Ease.OutQuad).OnComplete(Done)</c>.
/// Each returns the tween with its own type. Settings that decide the start (delay, speed base) are
/// ignored with a warning once the tween has started.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Seconds to wait before the start values are read and the tween moves.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (NotStarted(tween, nameof(SetDelay)))
        {
            tween.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
            tween.LengthChanged();
        }
        return tween;
    }

    /// <summary>Number of passes (-1: forever). Two yoyo passes go out and back.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.loops = loops < 0 ? -1 : Math.Max(loops, 1);
        tween.loopType = type;
        tween.LengthChanged();
        return tween;
    }

    /// <summary>
    /// The duration argument becomes a speed in units per second; the duration is the path length over
    /// that speed, fixed when the tween starts. Inside a sequence the tween lasts that long too.
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        if (tween is Sequence)
        {
            EngineLog.Warning("Tween: a sequence cannot be speed-based");
            return tween;
        }
        if (NotStarted(tween, nameof(SetSpeedBased)))
        {
            tween.speedBased = speedBased;
            tween.duration = speedBased ? 0f : tween.lengthArgument;
            tween.LengthChanged();
        }
        return tween;
    }

    /// <summary>Advance with real time, unaffected by the time scale (popups during a pause).</summary>
    public static T SetRealtime<T>(this T tween, bool realtime = true) where T : Tween
    {
        tween.realtime = realtime;
        return tween;
    }

    /// <summary>The object the tween animates: once it is destroyed the tween dies quietly, without callbacks.</summary>
    public static T SetTarget<T>(this T tween, EngineObject? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Runs after every step, once the new value is written. Replaces an earlier action.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Runs once when the end is reached (also through Complete / Kill(true)). Replaces an earlier action.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Runs once when the tween ends, completed or killed (not when it dies with its target). Replaces an earlier action.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }

    internal static bool NotStarted(Tween tween, string setting)
    {
        if (!tween.started) return true;
        EngineLog.Warning($"Tween: {setting} ignored, the tween has already started");
        return false;
    }
}
