using System.Collections;

namespace Mergefront.Platform;

/// <summary>Yield this from a routine to wait for seconds of game time (scaled, stops while the scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to wait for seconds of real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to wait, testing once per frame, until the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>Yield this to wait, testing once per frame, as long as the condition holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A wait of its own kind: tested once per frame until <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>
/// Handle of a started timed routine. Yielding a handle waits until that routine has ended; yielding a
/// plain enumerator runs it as part of this routine (stopping this one stops it too).
/// </summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        Fixed,
        Until,
        While,
        Custom,
        Routine,
        Running,
    }

    internal readonly Behaviour owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind kind = WaitKind.Running;
    internal double until;
    internal Func<bool>? condition;
    internal CustomWait? custom;
    internal Routine? awaited;
    internal List<Routine>? waiters;
    internal int yieldFrame;
    internal long yieldFixed;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Add(body);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public Behaviour Owner => owner;
}

/// <summary>Steps every running routine at its point of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    private bool needsCompact;

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        owner.routines.Add(r);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r, resumeWaitersNow: false);
    }

    /// <summary>Resumes routines waiting for the fixed step that just ran.</summary>
    public void StepFixed()
    {
        long step = engine.time.fixedStepCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.kind == Routine.WaitKind.Fixed && r.yieldFixed < step) Advance(r);
        }
    }

    /// <summary>Resumes routines waiting for a frame, a time or a condition.</summary>
    public void StepFrame()
    {
        int frame = engine.time.frameCount;
        double game = engine.time.gameTime;
        double real = engine.time.realTime;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.IsDone || r.yieldFrame >= frame) continue;
            bool go = r.kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.GameTime => game >= r.until,
                Routine.WaitKind.RealTime => real >= r.until,
                Routine.WaitKind.Until => SafeTest(r),
                Routine.WaitKind.While => !SafeTest(r),
                Routine.WaitKind.Custom => !r.custom!.KeepWaiting,
                _ => false,
            };
            if (go) Advance(r);
        }
        if (needsCompact)
        {
            running.RemoveAll(static r => r.IsDone);
            needsCompact = false;
        }
    }

    private bool SafeTest(Routine r)
    {
        try
        {
            return r.condition!();
        }
        catch (Exception e)
        {
            CallbackFaults.ReportToCurrent(e);
            Finish(r, resumeWaitersNow: false);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.kind = Routine.WaitKind.Running;
        while (!r.IsDone)
        {
            IEnumerator top = r.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
                Finish(r, resumeWaitersNow: true);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0)
                {
                    Finish(r, resumeWaitersNow: true);
                    return;
                }
                continue;
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Interprets a yielded value; true when the routine now waits, false to keep stepping.</summary>
    private bool Park(Routine r, object? y)
    {
        r.yieldFrame = engine.time.frameCount;
        r.yieldFixed = engine.time.fixedStepCount;
        switch (y)
        {
            case null:
                r.kind = Routine.WaitKind.Frame;
                return true;
            case WaitForSeconds w:
                r.kind = Routine.WaitKind.GameTime;
                r.until = engine.time.gameTime + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.kind = Routine.WaitKind.RealTime;
                r.until = engine.time.realTime + w.Seconds;
                return true;
            case WaitForFixedUpdate:
                r.kind = Routine.WaitKind.Fixed;
                return true;
            case WaitUntil u:
                r.kind = Routine.WaitKind.Until;
                r.condition = u.Condition;
                return true;
            case WaitWhile w:
                r.kind = Routine.WaitKind.While;
                r.condition = w.Condition;
                return true;
            case CustomWait c:
                r.kind = Routine.WaitKind.Custom;
                r.custom = c;
                return true;
            case Routine other:
                if (other.IsDone) return false;
                r.kind = Routine.WaitKind.Routine;
                r.awaited = other;
                (other.waiters ??= new List<Routine>(1)).Add(r);
                return true;
            case IEnumerator nested:
                r.stack.Add(nested);
                return false;
            default:
                // Anything else counts as "next frame", so a stray value never stalls a routine.
                r.kind = Routine.WaitKind.Frame;
                return true;
        }
    }

    private void Finish(Routine r, bool resumeWaitersNow)
    {
        r.IsDone = true;
        r.stack.Clear();
        r.condition = null;
        r.custom = null;
        r.owner.routines.Remove(r);
        needsCompact = true;
        if (r.awaited?.waiters is { } list) list.Remove(r);
        r.awaited = null;
        var waiters = r.waiters;
        r.waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (w.IsDone) continue;
            w.awaited = null;
            if (resumeWaitersNow)
            {
                Advance(w);
            }
            else
            {
                // Resumed by the next frame pass.
                w.kind = Routine.WaitKind.Frame;
                w.yieldFrame = engine.time.frameCount - 1;
            }
        }
    }

    public void StopAll()
    {
        foreach (var r in running.ToArray()) Stop(r);
        running.Clear();
    }
}
