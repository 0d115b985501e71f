namespace Mergefront.Platform;

/// <summary>How a tween with several loops starts each pass after the first.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value.</summary>
    Restart,

    /// <summary>Passes alternate direction: out, back, out, ...</summary>
    Yoyo,
}

/// <summary>
/// An animation over time: a value tween (<see cref="ValueTween{T}"/>) or a <see cref="Sequence"/> of them.
/// A tween registers with the current engine's <see cref="TweenSystem"/> when it is made and plays from
/// that frame on; its start value is read when it starts, after its delay. Settings are the extension
/// methods of <see cref="TweenSettings"/> (SetEase, SetDelay, SetLoops, ...), which return the tween itself.
/// </summary>
public abstract class Tween
{
    // Frames of a manual clock add up float steps; this keeps "1 s in ten 0.1 s frames" ending on frame ten.
    private const double EndTolerance = 1e-5;

    internal Sequence? parent;
    internal EngineObject? target;
    internal Ease ease = Tweens.DefaultEase;
    internal float delay;
    internal float duration;
    internal float lengthArgument;
    internal bool speedBased;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool realtime;
    internal bool paused;
    internal bool started;
    internal bool completed;
    internal bool killed;
    internal double playhead;
    internal Action? onUpdate;
    internal Action? onComplete;
    internal Action? onKill;
    private bool endReached;
    private TweenWait? wait;

    // In the system's list (until the pass after it ends), and how many times it has been played afresh.
    internal bool listed;
    internal int generation;
    internal bool spare;

    private protected Tween(float duration) => SetLength(duration);

    private void SetLength(float duration)
    {
        lengthArgument = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.duration = lengthArgument;
    }

    /// <summary>
    /// Makes an ended tween as it was when new, with <paramref name="newDuration"/>: no settings, callbacks,
    /// target or progress of its last use remain, and waits handed out for that use are over. The subclass
    /// then sets its own values, as its constructor would.
    /// </summary>
    private protected void ResetForReuse(float newDuration)
    {
        parent = null;
        target = null;
        ease = Tweens.DefaultEase;
        delay = 0f;
        SetLength(newDuration);
        speedBased = false;
        loops = 1;
        loopType = LoopType.Restart;
        realtime = false;
        paused = false;
        started = false;
        completed = false;
        killed = false;
        playhead = 0;
        onUpdate = null;
        onComplete = null;
        onKill = null;
        endReached = false;
        wait = null;
        generation++;
    }

    /// <summary>Hands the parts of an ended tween that can be played again to <paramref name="spares"/> (a sequence adds its tweens).</summary>
    internal virtual void Retire(TweenSystem spares) => spares.KeepSpare(this);

    /// <summary>Neither killed nor completed (a tween inside a running sequence stays active until the sequence ends).</summary>
    public bool IsActive => !killed && !completed;

    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => IsActive && !paused;

    /// <summary>True once the tween has reached its end (by itself, or by Complete / Kill(true)).</summary>
    public bool IsComplete => completed;

    /// <summary>Seconds of one pass. A speed-based tween knows it only once it has started (0 before).</summary>
    public float Duration => duration;

    /// <summary>Seconds played since the start, after the delay, over all loops.</summary>
    public float Elapsed => (float)Math.Clamp(playhead - delay, 0, TotalLength);

    public float Delay => delay;

    /// <summary>Number of passes; -1 plays forever.</summary>
    public int Loops => loops;

    public EngineObject? Target => target;

    /// <summary>True once the start values have been read (the delay is over).</summary>
    public bool HasStarted => started;

    /// <summary>Seconds of all passes together, without the delay; infinite for endless loops.</summary>
    public double TotalLength => loops < 0 ? double.PositiveInfinity : (double)loops * duration;

    /// <summary>Length this tween takes inside a sequence: its delay plus its passes (endless loops count as one).</summary>
    internal double SlotLength => delay + (double)Math.Max(loops, 1) * duration;

    /// <summary>Ends the tween. With <paramref name="complete"/> it first jumps to its end value and runs OnComplete. OnKill runs either way.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!TargetsAlive())
        {
            Die();
            return;
        }
        if (complete)
        {
            JumpToEnd();
            if (!IsActive) return;
            // A tween inside a sequence reached its own end but lives on; end it now.
        }
        killed = true;
        Finished(complete: false);
        Call(onKill);
    }

    /// <summary>Jumps to the end value and runs OnComplete (then OnKill): same as Kill(true).</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() => paused = true;

    public void Play() => paused = false;

    /// <summary>Back to the start values and the start of the delay, playing.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        if (started) Rewind();
        playhead = 0;
        endReached = false;
        paused = false;
    }

    /// <summary>A wait for a timed routine: it ends when the tween completes or is killed.</summary>
    public CustomWait WaitForCompletion() => wait ??= new TweenWait(this);

    // ----- engine side -----

    /// <summary>Reads start values (and, speed-based, fixes the duration). Called once, when the delay is over.</summary>
    internal abstract void Begin();

    /// <summary>Shows pass <paramref name="pass"/> at <paramref name="passTime"/> seconds into it (a reversed pass plays from the end value back).</summary>
    internal abstract void Render(long pass, double passTime, bool reversed);

    /// <summary>Eased progress of one pass: 0 shows the start value, 1 the end value.</summary>
    private protected float EasedProgress(double passTime, bool reversed)
    {
        float p = duration > 0f ? (float)(passTime / duration) : 1f;
        return Easing.Evaluate(ease, reversed ? 1f - p : p);
    }

    /// <summary>Shows the start values again (Restart).</summary>
    internal abstract void Rewind();

    internal virtual bool TargetsAlive() => target is null || target.IsAlive;

    internal virtual bool Targets(EngineObject obj) =>
        target is not null && (target == obj || (obj is GameObject go && target is Component c && c.gameObject == go));

    /// <summary>Flags the tween (and a sequence's tweens) as ended; no callbacks.</summary>
    internal virtual void Finished(bool complete)
    {
        if (complete) completed = true;
        else killed = true;
    }

    /// <summary>Dies quietly: no callbacks at all (a destroyed target, a failing callback).</summary>
    internal void Die()
    {
        if (!IsActive) return;
        Finished(complete: false);
    }

    /// <summary>Runs a callback; one that throws is logged and costs this tween its life, nothing more.</summary>
    internal bool Call(Action? action)
    {
        if (action is null) return true;
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            CallbackFaults.ReportToCurrent(e);
            Die();
            return false;
        }
    }

    internal void Advance(float dt) => Goto(playhead + dt);

    /// <summary>The parent sequence must place its tweens anew: this one's length changed.</summary>
    internal void LengthChanged() => parent?.ChildLengthChanged();

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its creation (its delay included).</summary>
    internal void Goto(double time)
    {
        playhead = time;
        if (time < delay)
        {
            // Only a sequence playing backwards brings a started tween back into its delay.
            if (started) Render(0, 0, reversed: false);
            endReached = false;
            return;
        }
        if (!started)
        {
            started = true;
            float before = duration;
            Begin();
            if (duration != before) LengthChanged();
        }
        bool atEnd = false;
        // A sequence's length can grow while it renders (a speed-based tween inside it started): place again.
        for (int guard = 0; guard < 16; guard++)
        {
            float d = duration;
            atEnd = Locate(time - delay, out long pass, out double passTime);
            Render(pass, passTime, reversed: loopType == LoopType.Yoyo && (pass & 1) == 1);
            if (!IsActive) return;
            if (duration == d) break;
        }
        if (!Call(onUpdate)) return;
        if (!IsActive) return;
        if (!atEnd)
        {
            endReached = false;
            return;
        }
        if (endReached) return;
        endReached = true;
        if (parent is not null)
        {
            // Inside a sequence the tween lives on: the sequence may loop or play it backwards.
            Call(onComplete);
            return;
        }
        Finished(complete: true);
        if (Call(onComplete)) Call(onKill);
    }

    private bool Locate(double t, out long pass, out double passTime)
    {
        if (duration <= 0f)
        {
            pass = loops < 0 ? 0 : Math.Max(loops - 1, 0);
            passTime = 0;
            return loops >= 0;
        }
        if (loops >= 0 && t >= TotalLength - EndTolerance)
        {
            pass = Math.Max(loops - 1, 0);
            passTime = duration;
            return true;
        }
        pass = (long)Math.Floor(t / duration);
        passTime = Math.Clamp(t - pass * (double)duration, 0, duration);
        return false;
    }

    private void JumpToEnd()
    {
        if (loops < 0)
        {
            // Endless: finish the pass under way, one more for a yoyo on its way back, so it ends on the end value.
            long pass = started && duration > 0 ? (long)Math.Floor(Math.Max(0, playhead - delay) / duration) : 0;
            if (loopType == LoopType.Yoyo && (pass & 1) == 1) pass++;
            loops = (int)Math.Min(pass + 1, int.MaxValue);
        }
        Goto(delay + TotalLength);
        // A speed-based tween learns its length in Goto; go to the real end.
        if (IsActive && !endReached) Goto(delay + TotalLength);
    }

    private sealed class TweenWait : CustomWait
    {
        private readonly Tween tween;
        private readonly int generation;

        public TweenWait(Tween tween)
        {
            this.tween = tween;
            generation = tween.generation;
        }

        // A tween played afresh is another tween as far as this wait is concerned: the one waited for is over.
        public override bool KeepWaiting => tween.IsActive && tween.generation == generation;
    }
}

/// <summary>Holds the place of a tween that left the list to be played again at its end.</summary>
internal sealed class RetiredTween : Tween
{
    public static readonly RetiredTween Instance = new();

    private RetiredTween() : base(0f) => killed = true;

    internal override void Begin()
    {
    }

    internal override void Render(long pass, double passTime, bool reversed)
    {
    }

    internal override void Rewind()
    {
    }
}
