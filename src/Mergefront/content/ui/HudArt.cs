/*
 * Paints the HUD's pictures from signed distance functions, where a value below zero means inside
 * the shape, and keeps each finished sprite in a shared cache. Each picture property asks Cached
 * for its key, directly or through Icon, and the painting code runs only when the key is missing.
 * Icons are drawn in a centred space of about -1 to 1 with y pointing up, while the ribbon and the
 * rays use canvas pixels, with y growing downwards in the ribbon. Fills are layered, so their
 * order decides what covers what.
 */
using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The HUD's own pictures, painted by code: the unit-kind emblems, the result ribbons, the light rays
/// behind the presented unit, the multiplier marker and the drag arrow. Each is painted once and shared.
/// </summary>
internal static class HudArt
{
    /// <summary>
    /// Outline thickness in icon units, not pixels, so it scales with the picture's size.
    /// </summary>
    private const float Line = 0.07f;
    /// <summary>
    /// Touched only while gate is held. Entries are not removed, and callers share the stored
    /// sprite, so altering one would show wherever it is used.
    /// </summary>
    [KeptByDesign("pictures painted from code, keyed by name; the same name always paints the same picture")]
    private static readonly Dictionary<string, Sprite> cache = new();
    private static readonly object gate = new();
    private static readonly Color Ink = Color.FromHex("#2A1608");
    private static readonly Color Steel = Color.FromHex("#F2F6FA");
    private static readonly Color SteelDeep = Color.FromHex("#A9B8C8");

    public static Sprite Sword => Icon("sword", 160, b =>
    {
        // The parts are defined upright and the sample point is turned instead, so every part must
        // use the same angle to stay joined.
        Func<Vector2, float> blade = p => Sdf.Polygon(Sdf.Rotate(p, Vector2.Zero, -45f), new[]
        {
            new Vector2(0f, 0.98f), new Vector2(0.14f, 0.78f), new Vector2(0.14f, -0.22f), new Vector2(-0.14f, -0.22f), new Vector2(-0.14f, 0.78f),
        });
        Func<Vector2, float> guard = p => Sdf.Box(Sdf.Rotate(p, Vector2.Zero, -45f), new Vector2(0f, -0.3f), new Vector2(0.4f, 0.08f), 0.06f);
        Func<Vector2, float> grip = p => Sdf.Segment(Sdf.Rotate(p, Vector2.Zero, -45f), new Vector2(0f, -0.38f), new Vector2(0f, -0.74f), 0.08f);
        Func<Vector2, float> pommel = p => Sdf.Circle(Sdf.Rotate(p, Vector2.Zero, -45f), new Vector2(0f, -0.84f), 0.12f);
        Func<Vector2, float> all = p => Sdf.Union(Sdf.Union(blade(p), guard(p)), Sdf.Union(grip(p), pommel(p)));
        b.Shadow(all);
        // Subtracting from a distance grows the shape. Outlining the union first and painting the
        // parts over it gives one dark edge around the whole sword.
        b.Fill(p => all(p) - Line, Ink);
        b.Fill(blade, Steel, SteelDeep);
        // The shine: adding 0.03 shrinks the blade away from its edge, and intersecting with the
        // turned x keeps only the half where x is negative.
        b.Fill(p => Sdf.Intersect(blade(p) + 0.03f, Sdf.Rotate(p, Vector2.Zero, -45f).X), new Color(1, 1, 1, 0.55f));
        b.Fill(guard, Color.FromHex("#FFD84D"), Color.FromHex("#D98A00"));
        b.Fill(grip, Color.FromHex("#8A4B22"), Color.FromHex("#5A2C10"));
        b.Fill(pommel, Color.FromHex("#FFD84D"), Color.FromHex("#D98A00"));
    });

    public static Sprite Bow => Icon("bow", 160, b =>
    {
        // Drawn upright, then turned so the arrow points to the upper right.
        Func<Vector2, Vector2> turn = p => Sdf.Rotate(p, Vector2.Zero, 45f);
        var c = new Vector2(-0.38f, 0f);
        // The second term is negative to the right of the ring's centre, so only that half of the
        // ring remains. At a turned x of 0.42 it is -0.8 and kept; at -1.18 it is 0.8 and cut. The
        // string joins the two cut ends at y 0.8 and -0.8.
        Func<Vector2, float> limb = p => Sdf.Intersect(Sdf.Ring(turn(p), c, 0.8f, 0.15f), -(turn(p).X - c.X));
        Func<Vector2, float> bowString = p => Sdf.Segment(turn(p), new Vector2(-0.38f, 0.8f), new Vector2(-0.38f, -0.8f), 0.025f);
        Func<Vector2, float> shaft = p => Sdf.Segment(turn(p), new Vector2(-0.75f, 0f), new Vector2(0.62f, 0f), 0.045f);
        var head = new[] { new Vector2(0.92f, 0f), new Vector2(0.6f, 0.17f), new Vector2(0.6f, -0.17f) };
        Func<Vector2, float> arrowHead = p => Sdf.Polygon(turn(p), head) - 0.02f;
        Func<Vector2, float> fletch = p => Sdf.Union(
            Sdf.Segment(turn(p), new Vector2(-0.72f, 0f), new Vector2(-0.88f, 0.16f), 0.05f),
            Sdf.Segment(turn(p), new Vector2(-0.72f, 0f), new Vector2(-0.88f, -0.16f), 0.05f));
        Func<Vector2, float> all = p => Sdf.Union(Sdf.Union(limb(p), bowString(p)), Sdf.Union(Sdf.Union(shaft(p), arrowHead(p)), fletch(p)));
        b.Shadow(all);
        b.Fill(p => all(p) - Line, Ink);
        // The string goes down before the limb, which then covers its ends; the shaft follows, so
        // the arrow lies over both.
        b.Fill(bowString, Color.FromHex("#F4EEDC"));
        b.Fill(limb, Color.FromHex("#D68A45"), Color.FromHex("#7A4016"));
        b.Fill(shaft, Color.FromHex("#E7C58C"), Color.FromHex("#A57A3C"));
        b.Fill(arrowHead, Steel, SteelDeep);
        b.Fill(fletch, Color.FromHex("#FF5E4D"), Color.FromHex("#C22A1E"));
    });

    /// <summary>A swallow-tailed ribbon, for the result banners.</summary>
    public static Sprite Ribbon(string top, string bottom, string fold) => Cached("ribbon" + top + bottom + fold, () =>
    {
        const int w = 420, h = 130;
        var canvas = new SpriteCanvas(w, h);
        // The colours are part of the cache key above, so the win and lose ribbons are stored
        // separately.
        Color topC = Color.FromHex(top), bottomC = Color.FromHex(bottom), foldC = Color.FromHex(fold);
        // Tails first: they sit behind the band.
        var leftTail = new[] { new Vector2(6, 40), new Vector2(84, 40), new Vector2(84, 122), new Vector2(6, 122), new Vector2(34, 81) };
        // The left tail mirrored, each x becoming w - x. The inner edge at 84 lies under the band,
        // which starts at 52, so no gap shows at the joint.
        var rightTail = new[] { new Vector2(w - 6, 40), new Vector2(w - 84, 40), new Vector2(w - 84, 122), new Vector2(w - 6, 122), new Vector2(w - 34, 81) };
        canvas.Fill(p => Sdf.Polygon(p, leftTail) - 5f, Ink);
        canvas.Fill(p => Sdf.Polygon(p, rightTail) - 5f, Ink);
        // Blends from the fold colour at y 40 to the bottom colour at y 122, the tail's full
        // height of 82.
        canvas.Fill(p => Sdf.Polygon(p, leftTail), p => Color.Lerp(foldC, bottomC, (p.Y - 40) / 82f));
        canvas.Fill(p => Sdf.Polygon(p, rightTail), p => Color.Lerp(foldC, bottomC, (p.Y - 40) / 82f));
        Func<Vector2, float> band = p => Sdf.Box(p, new Vector2(w / 2f, 56), new Vector2(w / 2f - 52, 48), 12f);
        canvas.Fill(p => band(p) - 5f, Ink);
        canvas.Fill(band, p => Color.Lerp(topC, bottomC, (p.Y - 8) / 96f));
        canvas.Fill(p => Sdf.Box(p, new Vector2(w / 2f, 28), new Vector2(w / 2f - 66, 12), 8f), new Color(1, 1, 1, 0.28f));
        canvas.Fill(p => Sdf.Box(p, new Vector2(w / 2f, 96), new Vector2(w / 2f - 56, 3), 2f), new Color(0, 0, 0, 0.18f));
        return new Sprite(canvas.ToTexture("Ribbon"), new Rect(0, 0, w, h), Vector4.Zero, 1f, "Ribbon");
    });

    /// <summary>Soft light rays around a bright centre.</summary>
    public static Sprite Rays => Cached("rays", () =>
    {
        const int size = 256;
        var canvas = new SpriteCanvas(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        canvas.Fill(p =>
        {
            var d = p - c;
            float angle = MathF.Atan2(d.Y, d.X);
            float wave = MathF.Abs(MathF.Sin(angle * 6f));
            // The absolute sine repeats twelve times per turn and the value is negative where it
            // is under 0.45, giving twelve rays about 9 degrees wide. Multiplying by the distance
            // from the centre turns the angular value into something close to pixels, so the edges
            // stay similarly soft along a ray.
            return (wave - 0.45f) * d.Length() * 0.9f;
        }, p =>
        {
            float r = (p - c).Length() / (size / 2f);
            // Opacity rises from zero at the centre, peaks at a third of the radius with 0.42 x
            // 2/3 = 0.28, and falls to zero at the rim. The clamp matters in the corners, where r
            // exceeds 1 and the opacity would turn negative.
            return new Color(1f, 0.86f, 0.45f, 0.42f * Math.Clamp(1f - r, 0f, 1f) * Math.Clamp(r * 3f, 0f, 1f));
        }, 1.2f, steepness: 6f); // across the rays the distance changes by up to 0.9 x 6 a pixel
        canvas.Fill(p => Sdf.Circle(p, c, size * 0.3f), p =>
        {
            float r = (p - c).Length() / (size * 0.3f);
            return new Color(1f, 0.92f, 0.66f, 0.45f * (1f - r * r));
        }, 10f);
        return new Sprite(canvas.ToTexture("Rays"), new Rect(0, 0, size, size), Vector4.Zero, 1f, "Rays");
    });

    /// <summary>The marker over the multiplier bands: a gold arrow pointing down.</summary>
    public static Sprite Marker => Icon("marker", 120, b =>
    {
        var pts = new[] { new Vector2(0f, -0.86f), new Vector2(0.6f, 0.1f), new Vector2(0.22f, 0.1f), new Vector2(0.22f, 0.82f), new Vector2(-0.22f, 0.82f), new Vector2(-0.22f, 0.1f), new Vector2(-0.6f, 0.1f) };
        Func<Vector2, float> arrow = p => Sdf.Polygon(p, pts) - 0.04f;
        b.Shadow(arrow);
        b.Fill(p => arrow(p) - Line * 1.3f, Ink);
        b.Fill(arrow, Color.FromHex("#FFF3A0"), Color.FromHex("#FF9A0A"));
        // Gloss on the left half only, since p.X is negative there, and held 0.08 inside the edge.
        b.Fill(p => Sdf.Intersect(arrow(p) + 0.08f, p.X), new Color(1, 1, 1, 0.35f));
    });

    /// <summary>A shallow arc with a head at its right end, for the drag hint.</summary>
    public static Sprite CurvedArrow => Icon("curvedArrow", 200, b =>
    {
        var c = new Vector2(0f, -1.2f);
        // The ring's centre lies far below the picture, so its top, at -1.2 + 1.5 = 0.3, makes a
        // shallow arc. The second term trims it to x between -0.75 and 0.75.
        Func<Vector2, float> arc = p => Sdf.Intersect(Sdf.Ring(p, c, 1.5f, 0.16f), MathF.Abs(p.X) - 0.75f);
        // The middle of the head's base is (0.75, 0.1), where the trimmed arc ends, and the tip
        // continues along the curve's direction. Moving the arc means recomputing these points.
        var head = new[] { new Vector2(0.99f, -0.04f), new Vector2(0.86f, 0.29f), new Vector2(0.64f, -0.09f) };
        Func<Vector2, float> tip = p => Sdf.Polygon(p, head) - 0.04f;
        Func<Vector2, float> all = p => Sdf.Union(arc(p), tip(p));
        b.Shadow(all);
        b.Fill(p => all(p) - Line, Ink);
        b.Fill(all, Color.White, Color.FromHex("#FFE27A"));
    });

    /// <summary>
    /// The key also names the texture and the sprite. The size is not part of it, so one key must
    /// keep one size; otherwise the first size painted is returned for both.
    /// </summary>
    private static Sprite Icon(string key, int size, Action<IconBrush> paint) => Cached(key, () =>
    {
        var brush = new IconBrush(new SpriteCanvas(size, size), size, Line);
        paint(brush);
        return new Sprite(brush.Canvas.ToTexture(key), new Rect(0, 0, size, size), Vector4.Zero, 1f, key);
    });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        // The lock is held while painting, so two threads asking for the same key cannot paint it
        // twice, though a request for another picture waits too. If make throws, nothing is stored
        // and the next request tries again.
        lock (gate)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            s = make();
            cache[key] = s;
            return s;
        }
    }
}
