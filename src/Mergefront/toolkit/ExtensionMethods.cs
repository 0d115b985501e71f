using System.Collections;
using Mergefront.Platform;

namespace Quorvel;

/// <summary>Run an action later, or again and again, on a timed routine of a component.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="timeSec"/> seconds (game time, or real time with
    /// <paramref name="ignoreTimeScale"/>). 0 runs it at once; a negative time or an inactive component runs
    /// nothing. The action is dropped if the component is deactivated or destroyed first.
    /// </summary>
    public static IDisposable? Delay(this Behaviour t, float timeSec, Action? action, bool ignoreTimeScale = false)
    {
        if (action is null) return null;
        if (timeSec < 0 || !t.GameObject.ActiveInHierarchy || !t.IsAlive) return null;
        if (timeSec == 0)
        {
            action();
            return null;
        }
        var routine = t.StartRoutine(DelayRoutine(timeSec, action, ignoreTimeScale));
        return new DisposableRoutine(t, routine);
    }

    private static IEnumerator DelayRoutine(float timeSec, Action action, bool ignoreTimeScale)
    {
        yield return Wait(timeSec, ignoreTimeScale);
        action();
    }

    public static IDisposable? DoActionEveryTime(this Behaviour t, float timeSec, Action? action,
        bool doOnStart = false, bool ignoreTimeScale = false) =>
        DoActionEveryTime(t, timeSec, -1, action, null, doOnStart, ignoreTimeScale);

    public static IDisposable? DoActionEveryTime(this Behaviour t, float timeSec, Action? action, Action? compeleteAction,
        bool doOnStart = false, bool ignoreTimeScale = false) =>
        DoActionEveryTime(t, timeSec, -1, action, compeleteAction, doOnStart, ignoreTimeScale);

    public static IDisposable? DoActionEveryTime(this Behaviour t, float timeSec, int count, Action? action,
        bool doOnStart = false, bool ignoreTimeScale = false) =>
        DoActionEveryTime(t, timeSec, count, action, null, doOnStart, ignoreTimeScale);

    /// <summary>
    /// Runs <paramref name="action"/> every <paramref name="timeSec"/> seconds, <paramref name="count"/> times
    /// (a negative count repeats until stopped), then <paramref name="compeleteAction"/>.
    /// </summary>
    public static IDisposable? DoActionEveryTime(this Behaviour t, float timeSec, int count, Action? action,
        Action? compeleteAction, bool doOnStart = false, bool ignoreTimeScale = false)
    {
        if (action is null || !t.IsAlive || !t.GameObject.ActiveInHierarchy) return null;
        if (timeSec == 0 && count > 0)
        {
            for (int i = 0; i < count; i++) action();
            compeleteAction?.Invoke();
            return null;
        }
        if (timeSec > 0)
        {
            if (doOnStart)
            {
                action();
                count--;
            }
            var routine = t.StartRoutine(RepeatRoutine(timeSec, count, action, compeleteAction, ignoreTimeScale));
            return new DisposableRoutine(t, routine);
        }
        return null;
    }

    private static IEnumerator RepeatRoutine(float timeSec, int count, Action action, Action? compeleteAction, bool ignoreTimeScale)
    {
        while (true)
        {
            if (count == 0)
            {
                compeleteAction?.Invoke();
                yield break;
            }
            yield return Wait(timeSec, ignoreTimeScale);
            if (count > 0) count--;
            action();
        }
    }

    private static object Wait(float seconds, bool realTime) =>
        realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
}
