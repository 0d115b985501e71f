using Mergefront.Battle;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// Hits you can read: every hit puts its damage, abbreviated as the coin counter is, over the unit that took
/// it, rising and fading in game time, and makes that unit flash (<see cref="HitFlash"/>). The numbers are a
/// fixed pool of text widgets made with the HUD; the texts of the damage values met so far are kept, so
/// a fight in full swing allocates nothing.
/// </summary>
public class DamageNumbers : Singleton<DamageNumbers>
{
    public const int POOL_SIZE = 32;
    public const float LIFETIME = 0.8f;

    /// <summary>World units the number rises over its life, from <see cref="START_HEIGHT"/> above the unit's feet.</summary>
    public const float RISE = 0.9f;
    public const float START_HEIGHT = 1.3f;

    /// <summary>World units between neighbouring numbers over the same unit.</summary>
    public const float SPREAD = 0.42f;

    public static readonly Color EnemyHit = new(1f, 0.93f, 0.45f, 1f);
    public static readonly Color PlayerHit = new(1f, 0.45f, 0.4f, 1f);

    /// <summary>The pool, made by the HUD's builder; all hidden at first.</summary>
    public Text[] texts = Array.Empty<Text>();

    public Canvas? canvas;

    private Vector3[] at = Array.Empty<Vector3>();
    private float[] age = Array.Empty<float>();
    private Color[] colour = Array.Empty<Color>();
    private int next;
    private readonly Dictionary<int, string> captions = new();

    /// <summary>Numbers on screen now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < age.Length; i++)
                if (age[i] >= 0) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        at = new Vector3[texts.Length];
        age = new float[texts.Length];
        colour = new Color[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            age[i] = -1;
            texts[i].Enabled = false;
        }
    }

    /// <summary>
    /// Readies the fight of <paramref name="units"/>: each gets its flash, and the captions of the hits they
    /// can deal (a normal hit and a thrice-as-hard skill) are written, so the fight itself makes none.
    /// </summary>
    public void PrepareFight(IReadOnlyList<Monster> units)
    {
        captions.EnsureCapacity(captions.Count + 2 * units.Count);
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            FlashOf(unit);
            Caption(unit.Damage);
            Caption(unchecked(3 * unit.Damage));
        }
    }

    private static HitFlash FlashOf(Monster unit) =>
        unit.GetComponent<HitFlash>() ?? unit.GameObject.AddComponent<HitFlash>();

    /// <summary>A hit of <paramref name="damage"/> on <paramref name="unit"/>: its number, and the unit's flash.</summary>
    public void Show(Monster unit, int damage)
    {
        FlashOf(unit).Flash();
        if (texts.Length == 0) return;
        // The pool is a ring: when every number is still up, the oldest makes room.
        int i = next;
        next = (next + 1) % texts.Length;
        // Side by side rather than on top of each other when hits come fast.
        at[i] = unit.Transform.Position + new Vector3(SPREAD * (i % 3 - 1), 0f, 0f);
        age[i] = 0;
        colour[i] = unit.IsEnemy ? EnemyHit : PlayerHit;
        var text = texts[i];
        text.Content = Caption(damage);
        text.Enabled = true;
        if (!Engine.Current.SkipsPresentation) Place(i);
    }

    public string Caption(int damage)
    {
        if (!captions.TryGetValue(damage, out var s))
        {
            s = Utils.NumberToKMB(damage);
            captions[damage] = s;
        }
        return s;
    }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves every number on by <paramref name="seconds"/> of game time.</summary>
    public void Advance(float seconds)
    {
        // Unseen, a number only has to come and go on time: where it would stand and how it would fade is for the eye.
        bool place = !Engine.Current.SkipsPresentation;
        for (int i = 0; i < texts.Length; i++)
        {
            if (age[i] < 0) continue;
            age[i] += seconds;
            if (age[i] >= LIFETIME)
            {
                age[i] = -1;
                texts[i].Enabled = false;
                continue;
            }
            if (place) Place(i);
        }
    }

    private void Place(int i)
    {
        var text = texts[i];
        float t = age[i] / LIFETIME;
        var c = colour[i];
        // Full for the first half, then fading out.
        c.a = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        text.Color = c;
        if (Camera.Main is not { } cam || canvas is null) return;
        Vector3 world = at[i] + new Vector3(0f, START_HEIGHT + RISE * t, 0f);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Vector2 point = UiGeometry.ScreenToCanvasPoint(canvas, new Vector2(screen.X, screen.Y));
        text.Transform.Position = canvas.Transform.TransformPoint(new Vector3(point.X, point.Y, 0f));
        // A pop at the start: a little larger for the first tenth of its life.
        float s = t < 0.1f ? 1.25f - t * 2.5f : 1f;
        text.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
