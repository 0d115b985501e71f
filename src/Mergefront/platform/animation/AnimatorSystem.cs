namespace Mergefront.Platform;

/// <summary>Steps every enabled animator on an active object once per frame, after the behaviours' Update.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] pass = Array.Empty<Animator>();

    /// <summary>After the other frame systems (tweens), so a pose set by a clip is what gets drawn.</summary>
    public override int Order => 100;

    /// <summary>Animators that play now.</summary>
    public int Count => animators.Count;

    internal void Add(Animator animator)
    {
        if (animator.inSystem) return;
        animator.inSystem = true;
        animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (!animator.inSystem) return;
        animator.inSystem = false;
        animators.Remove(animator);
    }

    protected internal override void Update()
    {
        int n = animators.Count;
        if (n == 0) return;
        // Events may add or remove animators; this frame's pass is the list as it stood.
        if (pass.Length < n) pass = new Animator[Math.Max(n, pass.Length * 2)];
        animators.CopyTo(pass);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = pass[i];
            pass[i] = null!;
            if (!a.inSystem || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Tick(dt);
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
    }
}
