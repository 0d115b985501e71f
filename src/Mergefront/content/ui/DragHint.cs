using Mergefront.Battle;
using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The tutorial's drag hint: a hand that carries one unit onto its twin, again and again, with an arrow
/// and a caption over the pair. Without a pair on the board it waves over the player's half.
/// </summary>
public sealed class DragHint : Behaviour
{
    public const float MOVE_TIME = 1.1f;
    public const float HOLD_TIME = 0.5f;

    public RectTransform? hand;
    public RectTransform? arrow;
    public RectTransform? caption;
    public Canvas? canvas;
    private float clock;

    protected override void OnEnable() => clock = 0f;

    protected override void LateUpdate()
    {
        clock += Time.UnscaledDeltaTime;
        float scale = canvas?.ScaleFactor ?? 1f;
        if (!FindPair(scale, out var from, out var to))
        {
            from = new Vector2(-180f, -300f);
            to = new Vector2(180f, -300f);
        }
        float cycle = MOVE_TIME + HOLD_TIME;
        float t = Math.Clamp((clock % cycle) / MOVE_TIME, 0f, 1f);
        float eased = t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
        var mid = (from + to) * 0.5f;
        if (hand is not null) SetAt(hand, Vector2.Lerp(from, to, eased));
        if (arrow is not null)
        {
            SetAt(arrow, mid + new Vector2(0f, 120f));
            arrow.SizeDelta = new Vector2(MathF.Max(160f, Vector2.Distance(from, to)), arrow.SizeDelta.Y);
        }
        // The caption sits below the pair, over the empty back rows, so it hides neither unit nor enemy.
        if (caption is not null) SetAt(caption, mid + new Vector2(0f, -240f));
    }

    /// <summary>Canvas positions of the first two of the player's units that would merge.</summary>
    private static bool FindPair(float scale, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var cam = Camera.Main;
        if (cam is null) return false;
        var all = Monster.All;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (a.IsEnemy || !a.IsAlive) continue;
            for (int j = i + 1; j < all.Count; j++)
            {
                var b = all[j];
                if (b.IsEnemy || !b.IsAlive || b.Type != a.Type || b.Level != a.Level) continue;
                from = ToCanvas(cam, b.Transform.Position, scale);
                to = ToCanvas(cam, a.Transform.Position, scale);
                return true;
            }
        }
        return false;
    }

    /// <summary>A world point as screen-canvas units from the canvas's origin.</summary>
    private static Vector2 ToCanvas(Camera cam, Vector3 world, float scale)
    {
        var p = cam.WorldToScreenPoint(world + new Vector3(0f, 0.4f, 0f));
        // The canvas's origin is the middle of the play area, which a wide window centres.
        var origin = Screen.PlayArea.Center;
        return new Vector2((p.X - origin.X) / scale, (p.Y - origin.Y) / scale);
    }

    private static void SetAt(RectTransform rt, Vector2 canvasPoint)
    {
        var p = rt.Position;
        rt.Position = new Vector3(canvasPoint.X, canvasPoint.Y, p.Z);
    }
}
