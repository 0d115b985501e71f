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

    internal void Add(Tween tween) => tweens.Add(tween);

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
