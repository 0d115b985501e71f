namespace Mergefront.Platform;

/// <summary>
/// Steps every running tween once per frame, after Update and the timed routines: game-time tweens by the
/// frame's game delta, real-time ones by the real delta. Tweens made during this pass start next frame.
/// Ended tweens leave the list at the end of the pass; the pass itself allocates nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> tweens = new(64);

    internal Engine? engine;

    /// <summary>Tweens still running (sequences count once; their tweens not at all).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
            {
                if (tweens[i].parent is null && tweens[i].IsActive) n++;
            }
            return n;
        }
    }

    // Ended tweens that their owners handed back, by type, to be played again instead of made anew.
    private readonly Dictionary<Type, Stack<Tween>> spares = new();

    internal void Add(Tween tween)
    {
        // A tween played again before the pass that drops it: it plays from the end of the list, as a new one would.
        if (tween.listed)
        {
            int at = tweens.IndexOf(tween);
            if (at >= 0) tweens[at] = RetiredTween.Instance;
        }
        tween.listed = true;
        tweens.Add(tween);
    }

    /// <summary>An ended tween of type <typeparamref name="T"/> handed back earlier, or null.</summary>
    internal T? TakeSpare<T>() where T : Tween
    {
        if (!spares.TryGetValue(typeof(T), out var stack) || stack.Count == 0) return null;
        var tween = (T)stack.Pop();
        tween.spare = false;
        return tween;
    }

    internal void KeepSpare(Tween tween)
    {
        // Handed back twice, it would be handed out twice.
        if (tween.spare) return;
        tween.spare = true;
        if (!spares.TryGetValue(tween.GetType(), out var stack))
        {
            stack = new Stack<Tween>();
            spares[tween.GetType()] = stack;
        }
        stack.Push(tween);
    }

    /// <summary>
    /// Room to take back, later, an ended <paramref name="tween"/> (and a sequence's tweens) without allocating:
    /// the store of spares of each kind exists and has a free place.
    /// </summary>
    internal void ReserveSpares(Tween tween)
    {
        if (!spares.TryGetValue(tween.GetType(), out var stack))
        {
            stack = new Stack<Tween>();
            spares[tween.GetType()] = stack;
        }
        stack.EnsureCapacity(stack.Count + 1);
        if (tween is Sequence s) s.ReserveSpares(this);
    }

    /// <summary>
    /// Takes back a tween whose owner is done with it, to be played again by a later tween of its kind. Only an
    /// ended tween outside any sequence is taken (a sequence brings its own tweens along); the owner must drop
    /// every reference it kept.
    /// </summary>
    internal void Recycle(Tween? tween)
    {
        if (tween is null || tween.IsActive || tween.parent is not null || tween is RetiredTween) return;
        tween.Retire(this);
    }

    protected internal override void Update()
    {
        var time = (engine ?? Engine.Current).time;
        float game = time.deltaTime;
        float real = time.unscaledDeltaTime;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.parent is not null || !t.IsActive) continue;
            if (!t.TargetsAlive())
            {
                t.Die();
                continue;
            }
            if (t.paused) continue;
            try
            {
                t.Advance(t.realtime ? real : game);
            }
            catch (Exception e)
            {
                // A failing getter or setter costs that tween, not the frame.
                CallbackFaults.ReportToCurrent(e);
                t.Die();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.parent is null && t.IsActive) tweens[w++] = t;
            else if (t != RetiredTween.Instance) t.listed = false;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every running tween; the count of those killed.</summary>
    internal int KillAll(bool complete)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.parent is not null || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills the running tweens of a target (or of a game object's components); the count of those killed.</summary>
    internal int Kill(EngineObject target, bool complete)
    {
        int killed = 0;
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.parent is not null || !t.IsActive || !t.Targets(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal bool IsTweening(EngineObject target)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.parent is null && t.IsActive && t.Targets(target)) return true;
        }
        return false;
    }
}
