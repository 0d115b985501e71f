/*
 * Paints popup pictures from signed-distance shapes and keeps the finished sprites in one
 * dictionary. A public member passes Cached a key and a painting function, which runs only when
 * the key is missing; later reads return the same sprite. The painters fill an ArtBrush from back
 * to front, so the order of calls decides what shows. Brushes made with At draw in their own moved
 * and scaled coordinates but into the same picture. The two settings members share
 * PaintSettingIcon, which picks one of the shape functions.
 */
using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>The settings pictures.</summary>
internal enum SettingIcon
{
    Vibration = 0,
    Sound = 1,
    Music = 2,
    Forecast = 3,
    Pause = 4,
}

/// <summary>
/// Pictures of the popups that the shared icon set lacks: the settings switches, the tab and stat icons,
/// the bonus chest and the light behind a new unit. Painted once per run and shared.
/// </summary>
internal static class PopupArt
{
    [KeptByDesign("pictures painted from code, keyed by name; the same name always paints the same picture")]
    private static readonly Dictionary<string, Sprite> cache = new();
    private static readonly Color Ink = Color.FromHex("#1E1A2E");

    /// <summary>
    /// Painting happens inside the lock, so two threads asking for the same key cannot both paint
    /// it; the second waits and gets the first one's sprite. If make throws, nothing is stored and
    /// the next call tries again. The key must name every input that changes the picture, as
    /// "switch-Sound-True" does, or one variant would be returned for another. Callers share the
    /// sprite, so a change to it shows everywhere it is used.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A switch: a green pill with the knob on the right, or a grey one with it on the left and the picture struck out.</summary>
    public static Sprite Switch(SettingIcon icon, bool on) => Cached($"switch-{icon}-{on}", () =>
    {
        var b = new ArtBrush(230, 102);
        // The corner radius equals the half-height, which makes the ends full half-circles. The
        // half-width of 2.12 suits the canvas shape, as 230 / 102 is about 2.25.
        Func<Vector2, float> pill = p => Sdf.Box(p, Vector2.Zero, new Vector2(2.12f, 0.9f), 0.9f);
        var top = on ? Color.FromHex("#8BEA62") : Color.FromHex("#B7BFCB");
        var bottom = on ? Color.FromHex("#2E9E3A") : Color.FromHex("#737E90");
        b.Outlined(pill, on ? Color.FromHex("#124D17") : Color.FromHex("#2C3440"), top, bottom, shadow: false);
        b.Fill(p => Sdf.Box(p, new Vector2(0, 0.36f), new Vector2(1.8f, 0.3f), 0.3f), new Color(1, 1, 1, 0.22f));
        var knobAt = new Vector2(on ? 1.2f : -1.2f, 0f);
        // Painted before the knob and 0.08 lower, so only a thin crescent of shadow shows beneath
        // it.
        b.Fill(p => Sdf.Circle(p, knobAt + new Vector2(0, -0.08f), 0.74f), new Color(0, 0, 0, 0.25f));
        b.Fill(p => Sdf.Circle(p, knobAt, 0.74f), Color.White, Color.FromHex("#DCE3EC"));
        // Inside this brush the knob's centre is the origin and one unit is 0.6 of the pill's, so
        // the icon shapes need not know which side the knob is on.
        var inKnob = b.At(knobAt, 0.6f, reach: 1.25f);
        Color ink = on ? Color.FromHex("#1F8A2E") : Color.FromHex("#6B7486");
        PaintSettingIcon(inKnob, icon, ink);
        // Drawn after the icon so that the strike lies over it.
        if (!on) inKnob.Fill(p => Sdf.Segment(p, new Vector2(-0.8f, 0.8f), new Vector2(0.8f, -0.8f), 0.13f), Color.FromHex("#E5483A"));
        // The word-free side of the pill shows a faint mark: a tick for on, a bar for off.
        var mark = b.At(new Vector2(on ? -1.05f : 1.05f, 0f), 0.4f, reach: 1.2f);
        if (on)
        {
            mark.Fill(p => Sdf.Union(Sdf.Segment(p, new Vector2(-0.6f, 0f), new Vector2(-0.15f, -0.5f), 0.18f),
                Sdf.Segment(p, new Vector2(-0.15f, -0.5f), new Vector2(0.7f, 0.55f), 0.18f)), Color.White);
        }
        else
        {
            // Off is marked by a hollow ring; its radius of 0.55 is 0.22 in pill units after the
            // 0.4 scale.
            mark.Fill(p => Sdf.Ring(p, Vector2.Zero, 0.55f, 0.3f), new Color(1, 1, 1, 0.85f));
        }
        return b.ToSprite($"Switch{icon}{(on ? "On" : "Off")}");
    });

    /// <summary>A settings picture alone, white with a dark rim, for labels.</summary>
    public static Sprite SettingPicture(SettingIcon icon) => Cached($"setting-{icon}", () =>
    {
        var b = new ArtBrush(128, 128).At(Vector2.Zero, 0.9f);
        PaintSettingIcon(b, icon, Color.White, outlined: true);
        return b.ToSprite($"Setting{icon}");
    });

    private static void PaintSettingIcon(ArtBrush b, SettingIcon icon, Color colour, bool outlined = false)
    {
        // Vibration has no arm of its own and takes the default, as would any value not listed. A
        // new setting therefore shows a phone until it gets an arm here.
        Func<Vector2, float> shape = icon switch
        {
            SettingIcon.Sound => Speaker,
            SettingIcon.Music => Note,
            SettingIcon.Forecast => CrystalBall,
            SettingIcon.Pause => PauseBars,
            _ => Phone,
        };
        if (outlined) b.Outlined(shape, Ink, colour, Color.Lerp(colour, Color.FromHex("#AEB9C9"), 0.5f));
        else b.Fill(shape, colour);
        if (icon == SettingIcon.Vibration)
        {
            // The screen, cut out of the phone.
            b.Fill(p => Sdf.Box(p, new Vector2(0, 0.04f), new Vector2(0.17f, 0.34f), 0.04f),
                outlined ? Color.FromHex("#5B8DEF") : new Color(1, 1, 1, 1));
        }
    }

    /// <summary>Pause: two upright bars.</summary>
    private static float PauseBars(Vector2 p) =>
        Sdf.Union(Sdf.Box(p, new Vector2(-0.26f, 0f), new Vector2(0.15f, 0.55f), 0.06f), Sdf.Box(p, new Vector2(0.26f, 0f), new Vector2(0.15f, 0.55f), 0.06f));

    /// <summary>The forecast: a crystal ball on its stand.</summary>
    private static float CrystalBall(Vector2 p) =>
        Sdf.Union(Sdf.Circle(p, new Vector2(0f, 0.12f), 0.46f), Sdf.Box(p, new Vector2(0f, -0.5f), new Vector2(0.38f, 0.11f), 0.05f));

    private static float Speaker(Vector2 p)
    {
        // The shape functions run for each sampled point, so their corner lists go on the stack
        // rather than the heap.
        Span<Vector2> cone = stackalloc Vector2[] { new(-0.42f, 0.2f), new(-0.02f, 0.58f), new(-0.02f, -0.58f), new(-0.42f, -0.2f) };
        float d = Sdf.Union(Sdf.Box(p, new Vector2(-0.56f, 0f), new Vector2(0.18f, 0.22f), 0.05f), Sdf.Polygon(p, cone) - 0.04f);
        var c = new Vector2(-0.02f, 0f);
        // Negative only inside a wedge opening to the right from (0.02, 0), which cuts each ring
        // down to a sound wave. On the inner ring, (0.34, 0) gives about −0.37 and stays, while
        // (−0.38, 0) gives 0.46 and is removed.
        float wedge = MathF.Abs(p.Y) - (p.X - 0.02f) * 1.15f;
        d = Sdf.Union(d, Sdf.Intersect(Sdf.Ring(p, c, 0.36f, 0.13f), wedge));
        d = Sdf.Union(d, Sdf.Intersect(Sdf.Ring(p, c, 0.66f, 0.13f), wedge));
        return d;
    }

    private static float Note(Vector2 p)
    {
        // Scaling x by 0.8 widens the head to a half-width of 0.2 / 0.8 = 0.25 with a half-height
        // of 0.2. The centre is scaled as well, so the head stays at x = −0.36 and its right edge,
        // −0.11, meets the stem at −0.15.
        float head1 = Sdf.Circle(new Vector2(p.X * 0.8f, p.Y), new Vector2(-0.36f * 0.8f, -0.5f), 0.2f);
        float head2 = Sdf.Circle(new Vector2(p.X * 0.8f, p.Y), new Vector2(0.44f * 0.8f, -0.36f), 0.2f);
        float stem1 = Sdf.Segment(p, new Vector2(-0.15f, -0.5f), new Vector2(-0.15f, 0.52f), 0.07f);
        float stem2 = Sdf.Segment(p, new Vector2(0.65f, -0.36f), new Vector2(0.65f, 0.66f), 0.07f);
        // The right head, stem and beam end all sit 0.14 higher than the left ones, which gives
        // the beam its slope; shift them together.
        float beam = Sdf.Segment(p, new Vector2(-0.15f, 0.5f), new Vector2(0.65f, 0.64f), 0.13f);
        return Sdf.Union(Sdf.Union(head1, head2), Sdf.Union(Sdf.Union(stem1, stem2), beam));
    }

    private static float Phone(Vector2 p)
    {
        float d = Sdf.Box(p, Vector2.Zero, new Vector2(0.27f, 0.52f), 0.1f);
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            for (int i = 0; i < 2; i++)
            {
                // Each wave is two segments meeting in a blunt arrow that points away from the
                // phone. The outer wave is shorter: on the right, the inner one runs (0.48, −0.3),
                // (0.54, 0), (0.48, 0.3), and the outer one starts at x = 0.68 with height 0.22.
                float x = side * (0.48f + i * 0.2f);
                float h = 0.3f - i * 0.08f;
                d = Sdf.Union(d, Sdf.Segment(p, new Vector2(x, -h), new Vector2(x + side * 0.06f, 0f), 0.05f));
                d = Sdf.Union(d, Sdf.Segment(p, new Vector2(x + side * 0.06f, 0f), new Vector2(x, h), 0.05f));
            }
        }
        return d;
    }

    /// <summary>A sword leaning right, for the warriors' tab and damage.</summary>
    public static Sprite Sword => Cached("sword", () =>
    {
        var b = new ArtBrush(112, 112);
        Span<Vector2> bladePts = stackalloc Vector2[] { new(-0.11f, -0.18f), new(-0.11f, 0.62f), new(0f, 0.86f), new(0.11f, 0.62f), new(0.11f, -0.18f) };
        // A lambda cannot capture a span, so the corners are copied to an array that the blade
        // shape can hold.
        var blade = bladePts.ToArray();
        // The sword is described upright and the sample point is turned instead. Blade, hilt and
        // centre line must all go through this turn to stay aligned.
        Func<Vector2, Vector2> turn = p => Sdf.Rotate(p, Vector2.Zero, 40f);
        Func<Vector2, float> bladeShape = p => Sdf.Polygon(turn(p), blade);
        Func<Vector2, float> hilt = p =>
        {
            var q = turn(p);
            float d = Sdf.Box(q, new Vector2(0, -0.24f), new Vector2(0.34f, 0.07f), 0.05f);
            d = Sdf.Union(d, Sdf.Box(q, new Vector2(0, -0.5f), new Vector2(0.07f, 0.2f), 0.04f));
            return Sdf.Union(d, Sdf.Circle(q, new Vector2(0, -0.74f), 0.11f));
        };
        // One outline goes round blade and hilt together, so no dark line parts them. This fill
        // remains as the blade's colour; the hilt is then painted over in gold.
        b.Outlined(p => Sdf.Union(bladeShape(p), hilt(p)), Ink, Color.White, Color.FromHex("#AAB6C6"));
        b.Fill(hilt, Color.FromHex("#FFD34D"), Color.FromHex("#D4860B"));
        b.Fill(p => Sdf.Segment(turn(p), new Vector2(0, -0.1f), new Vector2(0, 0.66f), 0.025f), new Color(0.55f, 0.62f, 0.72f, 1f));
        return b.ToSprite("Sword");
    });

    /// <summary>A drawn bow with an arrow, for the rangers' tab.</summary>
    public static Sprite Bow => Cached("bow", () =>
    {
        var b = new ArtBrush(112, 112);
        Func<Vector2, Vector2> turn = p => Sdf.Rotate(p, Vector2.Zero, -45f);
        Func<Vector2, float> arc = p =>
        {
            var q = turn(p);
            // The second term keeps only what lies right of x = −0.3 in the turned frame, leaving
            // an arc of the ring. The string stands on that same x, so the two values belong
            // together.
            return Sdf.Intersect(Sdf.Ring(q, new Vector2(-0.42f, 0f), 0.82f, 0.15f), -(q.X + 0.3f));
        };
        Func<Vector2, float> arrow = p =>
        {
            var q = turn(p);
            Span<Vector2> head = stackalloc Vector2[] { new(0.58f, 0.16f), new(0.88f, 0f), new(0.58f, -0.16f) };
            float d = Sdf.Union(Sdf.Segment(q, new Vector2(-0.78f, 0f), new Vector2(0.6f, 0f), 0.05f), Sdf.Polygon(q, head));
            Span<Vector2> feather = stackalloc Vector2[] { new(-0.82f, 0.17f), new(-0.56f, 0.02f), new(-0.56f, -0.02f), new(-0.82f, -0.17f), new(-0.7f, 0f) };
            return Sdf.Union(d, Sdf.Polygon(q, feather));
        };
        Func<Vector2, float> stringLine = p => Sdf.Segment(turn(p), new Vector2(-0.3f, 0.7f), new Vector2(-0.3f, -0.7f), 0.025f);
        // The white fill is covered by the arc and arrow fills below; what remains of this call is
        // the dark rim. The string is left out of the union and so gets no rim, and the arrow
        // comes last to lie across the bow.
        b.Outlined(p => Sdf.Union(arc(p), arrow(p)), Ink, Color.White, Color.White);
        b.Fill(stringLine, Color.FromHex("#F2EAD3"));
        b.Fill(arc, Color.FromHex("#D38A44"), Color.FromHex("#8B4E1E"));
        b.Fill(arrow, Color.FromHex("#F4F7FA"), Color.FromHex("#9FAFC2"));
        return b.ToSprite("Bow");
    });

    /// <summary>A red heart, for hit points.</summary>
    public static Sprite Heart => Cached("heart", () =>
    {
        var b = new ArtBrush(112, 112);
        Func<Vector2, float> heart = p =>
        {
            Span<Vector2> tip = stackalloc Vector2[] { new(-0.66f, 0.12f), new(0.66f, 0.12f), new(0f, -0.74f) };
            // The two circles overlap by 0.06 on each side of x = 0, which leaves the dip between
            // the lobes. The triangle, grown by 0.05, fills in below them down to the tip.
            float d = Sdf.Union(Sdf.Circle(p, new Vector2(-0.32f, 0.24f), 0.38f), Sdf.Circle(p, new Vector2(0.32f, 0.24f), 0.38f));
            return Sdf.Union(d, Sdf.Polygon(p, tip) - 0.05f);
        };
        b.Outlined(heart, Color.FromHex("#5C0A14"), Color.FromHex("#FF6B7A"), Color.FromHex("#C81E34"));
        b.Fill(p => Sdf.Circle(new Vector2(p.X * 1.3f, p.Y), new Vector2(-0.34f * 1.3f, 0.36f), 0.12f), new Color(1, 1, 1, 0.7f));
        return b.ToSprite("Heart");
    });

    /// <summary>The bonus chest with its wings spread, for the bonus popup.</summary>
    public static Sprite WingedChest => Cached("chest", () =>
    {
        // Painted a little smaller than the square so the wing tips stay inside it.
        var canvas = new ArtBrush(224, 224);
        var b = canvas.At(new Vector2(0f, 0.08f), 0.86f);
        Func<Vector2, float> wing(float side) => p =>
        {
            // Multiplying x by side mirrors the wing, so one set of numbers serves both: for side
            // −1 the point x = −0.62 is measured as 0.62. Each feather is a circle in stretched
            // coordinates; the first reaches 0.62 + 0.3 / 0.7 ≈ 1.05, which the 0.86 scale brings
            // in to about 0.90.
            var q = new Vector2(p.X * side, p.Y);
            float d = Sdf.Circle(new Vector2(q.X * 0.7f, q.Y * 1.25f), new Vector2(0.62f * 0.7f, 0.28f * 1.25f), 0.3f);
            d = Sdf.Union(d, Sdf.Circle(new Vector2(q.X * 0.8f, q.Y * 1.4f), new Vector2(0.78f * 0.8f, 0.1f * 1.4f), 0.22f));
            return Sdf.Union(d, Sdf.Circle(new Vector2(q.X * 0.9f, q.Y * 1.6f), new Vector2(0.86f * 0.9f, -0.08f * 1.6f), 0.16f));
        };
        var featherTop = Color.White;
        var featherBottom = Color.FromHex("#BFD6F2");
        // The wings come before the chest, whose body and lid then cover their inner ends.
        b.Outlined(wing(-1f), Ink, featherTop, featherBottom);
        b.Outlined(wing(1f), Ink, featherTop, featherBottom);
        Func<Vector2, float> body = p => Sdf.Box(p, new Vector2(0, -0.3f), new Vector2(0.5f, 0.3f), 0.06f);
        Func<Vector2, float> lid = p => Sdf.Box(p, new Vector2(0, 0.12f), new Vector2(0.52f, 0.2f), 0.16f);
        b.Outlined(p => Sdf.Union(body(p), lid(p)), Color.FromHex("#3A1E08"), Color.FromHex("#C9803E"), Color.FromHex("#7A4216"));
        // The lid is painted again in lighter wood over the shared fill, and the dark strip after
        // it marks the seam along the lid's lower edge.
        b.Fill(lid, Color.FromHex("#D99452"), Color.FromHex("#A05A22"));
        b.Fill(p => Sdf.Box(p, new Vector2(0, -0.08f), new Vector2(0.52f, 0.035f), 0.01f), Color.FromHex("#3A1E08"));
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            b.Fill(p => Sdf.Box(p, new Vector2(x, -0.1f), new Vector2(0.07f, 0.44f), 0.03f), Color.FromHex("#FFE27A"), Color.FromHex("#D98F00"));
        }
        b.Fill(p => Sdf.Box(p, new Vector2(0, -0.14f), new Vector2(0.11f, 0.13f), 0.04f), Color.FromHex("#5A3300"));
        // Smaller by 0.03 on each side than the dark plate beneath, which shows as a border.
        b.Fill(p => Sdf.Box(p, new Vector2(0, -0.14f), new Vector2(0.08f, 0.1f), 0.03f), Color.FromHex("#FFE27A"), Color.FromHex("#E39A00"));
        b.Fill(p => Sdf.Circle(p, new Vector2(0, -0.12f), 0.025f), Color.FromHex("#5A3300"));
        b.Fill(p => Sdf.Box(p, new Vector2(-0.2f, 0.22f), new Vector2(0.2f, 0.035f), 0.035f), new Color(1, 1, 1, 0.35f));
        return canvas.ToSprite("WingedChest");
    });

    /// <summary>Soft warm rays fading out from the centre: the light behind a new unit or a prize.</summary>
    public static Sprite Shine => Cached("shine", () =>
    {
        var b = new ArtBrush(256, 256);
        const int rays = 14;
        b.Fill(p => Sdf.Circle(p, Vector2.Zero, 1f), p =>
        {
            float r = p.Length();
            float angle = MathF.Atan2(p.Y, p.X);
            // Swings between 0 and 1 and peaks once per ray. The ray count must be a whole number:
            // the angle jumps from π to −π on the left side, and only then does the cosine match
            // across the jump.
            float ray = 0.5f + 0.5f * MathF.Cos(angle * rays);
            float fade = MathF.Max(0f, 1f - r);
            // The first term holds the rays and fades with the square of the distance to the rim;
            // the second is a core glow that ends at r = 1 / 2.2 ≈ 0.45. At r = 0.5 a ray has
            // alpha 0.25 × 0.7 = 0.175 and a gap 0.0625. At the centre the sum reaches 1.2, hence
            // the clamp, and at r = 1 it is 0, so the disc has no visible edge.
            float a = fade * fade * (0.25f + 0.45f * ray * ray) + MathF.Max(0f, 1f - r * 2.2f) * 0.5f;
            return new Color(1f, 0.93f, 0.62f, Math.Clamp(a, 0f, 1f));
        });
        return b.ToSprite("Shine");
    });
}
