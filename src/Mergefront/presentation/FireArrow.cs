using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Presentation;

/// <summary>An arrow that arcs to where its target stood and bursts there, hurting everyone near.</summary>
public class FireArrow : Bullet
{
    public float targetPosY = 0.02f;
    public float aoeDamageRange = 1.5f;
    public ParticleSystem[] arrFireFx = Array.Empty<ParticleSystem>();
    public Gradient[] colorByLevel = Array.Empty<Gradient>();
    public Tween? move;

    // The flight in fields and its callbacks made once per copy, so that a shot allocates nothing.
    private Vector3 ground;
    private Vector3 landing;
    private float progress;
    private Func<float>? readProgress;
    private Action<float>? fly;
    private Action? land;
    private Monster[] near = Array.Empty<Monster>();

    protected override void Awake()
    {
        readProgress = () => progress;
        fly = Fly;
        land = Land;
        // Room for every unit a board can hold: a burst then never grows it mid-fight.
        near = new Monster[Math.Max(Monster.All.Count, Cell.AllMyPos.Length + Cell.AllEnemyPos.Length)];
        base.Awake();
    }

    protected override void ResetFlight()
    {
        Recycle(move);
        move = null;
    }

    /// <summary>The flight: progress from 0 to 1 along the arc over <paramref name="duration"/> seconds.</summary>
    private ValueTween<float> FlyFor(float duration) =>
        Tweens.To(readProgress ??= () => progress, fly ??= Fly, 1f, duration).SetEase(Ease.Linear).SetTarget(GameObject);

    protected override void PrepareFlight() => Prepared(move = FlyFor(0f));

    public override void Launch(int level, Monster startTarget, int damage, bool targetIsEnemy)
    {
        base.Launch(level, startTarget, damage, targetIsEnemy);
        if (colorByLevel.Length > 0)
        {
            var colour = colorByLevel[Math.Min(level, colorByLevel.Length - 1)];
            foreach (var fx in arrFireFx) fx.ColorOverLifetime = colour;
        }
        Vector3 start = Transform.Position;
        Vector3 t = startTarget.Transform.Position;
        landing = new Vector3(t.X, targetPosY, t.Z);
        ground = new Vector3(start.X, 0, start.Z);
        float duration = Vector3.Distance(landing, ground) / speed;
        progress = 0f;
        move = FlyFor(duration).OnComplete(land ??= Land);
    }

    private void Fly(float v)
    {
        progress = v;
        Transform.Position = Parabola(ground, landing, v);
        if (v + 0.01f < 1f) Transform.LookAt(Parabola(ground, landing, v + 0.01f));
    }

    private void Land()
    {
        Explode();
        DestroySelf();
    }

    /// <summary>A point of the arc from <paramref name="start"/> to <paramref name="end"/> peaking 0.3 × its length above the line.</summary>
    public static Vector3 Parabola(Vector3 start, Vector3 end, float t)
    {
        float h = 0.3f * Vector3.Distance(end, start);
        float c = Math.Clamp(t, 0f, 1f);
        Vector3 p = start + (end - start) * c;
        p.Y += 4f * (h * t - h * t * t);
        return p;
    }

    private void Explode()
    {
        Vector3 at = Transform.Position;
        // Copy: a hit may end the level and its clean-up may touch the registry. The copy is kept for the next burst.
        var all = Monster.All;
        int n = all.Count;
        if (near.Length < n) near = new Monster[Math.Max(n, 2 * near.Length)];
        all.CopyTo(near);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var m = near[i];
                if (m.Hp < 1 || m.IsEnemy != targetIsEnemy) continue;
                if (Vector3.Distance(at, m.Transform.Position) < aoeDamageRange) m.TakeDamage(damage);
            }
        }
        finally
        {
            Array.Clear(near, 0, n);
        }
    }
}
