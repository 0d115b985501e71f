namespace Mergefront.Platform;

/// <summary>
/// Tweens and callbacks on one timeline, played as one tween (<see cref="Tweens.Sequence"/>). Its ease
/// (Linear unless set) and loops apply to the whole timeline. Add everything before the sequence starts.
/// A speed-based tween inside learns its length when it starts; what was appended after it moves back
/// accordingly and the sequence ends when it does. A sequence dies quietly when the target of any of its
/// tweens is destroyed. Callbacks fire when the playhead passes them going forward.
/// </summary>
public sealed class Sequence : Tween
{
    private const double BeforeStart = -1.0;

    private enum Placement : byte
    {
        Append,
        Join,
        Insert,
    }

    private sealed class Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public Placement Placement;
        public double At;
        public double Length;
        public double Start;
        public double End;
    }

    private readonly List<Entry> entries = new();
    private readonly Stack<Entry> spareEntries = new();
    // The timeline's length in double: entry times are doubles, and the float Duration must not cut off the last callback.
    private double length;
    private long lastPass = -1;
    private double lastPos = BeforeStart;

    internal Sequence() : base(0f) => ease = Ease.Linear;

    /// <summary>An empty sequence: an ended one handed back before, played afresh, or a new one.</summary>
    internal static Sequence Make()
    {
        var spare = Tweens.System.TakeSpare<Sequence>();
        if (spare is null) return new Sequence();
        spare.ResetForReuse(0f);
        spare.ease = Ease.Linear;
        spare.length = 0;
        spare.lastPass = -1;
        spare.lastPos = BeforeStart;
        return spare;
    }

    internal override void Retire(TweenSystem spares)
    {
        // Its tweens ended with it and go back too; the timeline is emptied for the next use. Should one still
        // run, the sequence is simply left to the garbage collector.
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { IsActive: true }) return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Tween is { } t)
            {
                t.parent = null;
                t.Retire(spares);
            }
            e.Tween = null;
            e.Callback = null;
            spareEntries.Push(e);
        }
        entries.Clear();
        base.Retire(spares);
    }

    /// <summary>Room to keep this timeline's entries and tweens when it is handed back (see <see cref="TweenSystem.ReserveSpares"/>).</summary>
    internal void ReserveSpares(TweenSystem system)
    {
        spareEntries.EnsureCapacity(spareEntries.Count + entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { } t) system.ReserveSpares(t);
        }
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(Placement.Append, 0, tween, null, 0);

    /// <summary>Adds a tween starting together with the item added last.</summary>
    public Sequence Join(Tween tween) => Add(Placement.Join, 0, tween, null, 0);

    /// <summary>Adds a tween at a fixed time of the timeline (seconds from the sequence's start).</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(Placement.Insert, atTime, tween, null, 0);

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds) => Add(Placement.Append, 0, null, null, Math.Max(0f, seconds));

    /// <summary>Adds a callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback) =>
        Add(Placement.Append, 0, null, callback ?? throw new ArgumentNullException(nameof(callback)), 0);

    /// <summary>Adds a callback at a fixed time of the timeline.</summary>
    public Sequence InsertCallback(float atTime, Action callback) =>
        Add(Placement.Insert, atTime, null, callback ?? throw new ArgumentNullException(nameof(callback)), 0);

    private Sequence Add(Placement placement, float at, Tween? tween, Action? callback, float length)
    {
        if (started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween is not null) Adopt(tween);
        var entry = spareEntries.Count > 0 ? spareEntries.Pop() : new Entry();
        entry.Tween = tween;
        entry.Callback = callback;
        entry.Placement = placement;
        entry.At = float.IsFinite(at) ? Math.Max(0f, at) : 0f;
        entry.Length = length;
        entry.Start = 0;
        entry.End = 0;
        entries.Add(entry);
        Layout();
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (tween.started || !tween.IsActive)
            throw new ArgumentException("Only a fresh tween can join a sequence.", nameof(tween));
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p == tween) throw new ArgumentException("A sequence cannot contain its own parent.", nameof(tween));
        }
        if (tween.loops < 0)
        {
            EngineLog.Warning("Tween: endless loops inside a sequence play once");
            tween.loops = 1;
        }
        // From now on the sequence steps it; the system drops it from its own list.
        tween.parent = this;
    }

    internal void ChildLengthChanged()
    {
        float before = duration;
        Layout();
        if (duration != before) LengthChanged();
    }

    private void Layout()
    {
        double end = 0, lastStart = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            double s = e.Placement switch
            {
                Placement.Append => end,
                Placement.Join => lastStart,
                _ => e.At,
            };
            e.Start = s;
            e.End = s + (e.Tween?.SlotLength ?? e.Length);
            lastStart = s;
            if (e.End > end) end = e.End;
        }
        length = end;
        duration = (float)end;
    }

    internal override void Begin()
    {
    }

    private bool Forward(long pass) => loopType != LoopType.Yoyo || (pass & 1) == 0;

    internal override void Render(long pass, double passTime, bool reversed)
    {
        float before = duration;
        double d = length;
        double at = passTime >= duration ? d : Math.Min(passTime, d);
        double pos;
        if (ease == Ease.Linear) pos = reversed ? d - at : at;
        else
        {
            float eased = EasedProgress(passTime, reversed);
            pos = eased == 1f ? d : eased * d;
        }
        if (pass != lastPass)
        {
            if (lastPass >= 0)
            {
                double passEnd = Forward(lastPass) ? d : 0;
                Sweep(lastPos, passEnd, callbacks: true);
                lastPos = passEnd;
                // The pass turned out longer than thought: let Goto place the playhead again.
                if (duration != before || !IsActive) return;
                double passStart = Forward(pass) ? 0 : d;
                if (lastPos != passStart) Sweep(lastPos, passStart, callbacks: false);
                if (!IsActive) return;
            }
            lastPos = Forward(pass) ? BeforeStart : d;
            lastPass = pass;
        }
        Sweep(lastPos, pos, callbacks: true);
        lastPos = pos;
    }

    internal override void Rewind()
    {
        if (lastPass >= 0) Sweep(lastPos, 0, callbacks: false);
        lastPass = -1;
        lastPos = BeforeStart;
    }

    /// <summary>Moves the playhead from <paramref name="from"/> to <paramref name="to"/>, showing each tween it crosses.</summary>
    private void Sweep(double from, double to, bool callbacks)
    {
        if (to >= from)
        {
            for (int i = 0; i < entries.Count && IsActive; i++)
            {
                var e = entries[i];
                if (e.Tween is { } t)
                {
                    if (t.IsActive && e.Start <= to && (e.End > from || !t.started)) t.Goto(to - e.Start);
                }
                else if (e.Callback is { } cb && callbacks && e.Start > from && e.Start <= to)
                {
                    Call(cb);
                }
            }
            return;
        }
        for (int i = entries.Count - 1; i >= 0 && IsActive; i--)
        {
            var e = entries[i];
            if (e.Tween is { } t && t.IsActive && t.started && e.Start < from && e.End >= to)
                t.Goto(Math.Max(0, to - e.Start));
        }
    }

    internal override bool TargetsAlive()
    {
        if (!base.TargetsAlive()) return false;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { IsActive: true } t && !t.TargetsAlive()) return false;
        }
        return true;
    }

    internal override bool Targets(EngineObject obj)
    {
        if (base.Targets(obj)) return true;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { } t && t.Targets(obj)) return true;
        }
        return false;
    }

    internal override void Finished(bool complete)
    {
        base.Finished(complete);
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Tween is { IsActive: true } t) t.Finished(complete);
        }
    }
}
