
namespace Mergefront.Platform;

/// <summary>
/// Sprites drawn by code: rounded panels and buttons, circles, rings and the game's icons. Each sprite is
/// made once per set of parameters and shared afterwards.
/// </summary>
public static class SpriteFactory
{
    [KeptByDesign("sprites painted from a recipe, keyed by that recipe: equal recipes paint equal pictures")]
    private static readonly Dictionary<object, Sprite> cache = new();
    private static readonly object gate = new();

    /// <summary>How many distinct sprites have been made (and are cached).</summary>
    public static int CachedCount
    {
        get
        {
            lock (gate) return cache.Count;
        }
    }

    public static void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    internal static Sprite Cached(object key, Func<Sprite> make)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            s = make();
            cache[key] = s;
            return s;
        }
    }

    /// <summary>A 4 x 4 white sprite, for plain tinted blocks that still want a sprite.</summary>
    public static Sprite White => Cached("white", static () =>
    {
        var c = new SpriteCanvas(4, 4);
        c.Fill(_ => -10f, Color.White);
        return Sprite.Create(c.ToTexture("White"), "White");
    });

    public static Sprite RoundedRect(int width, int height, float radius, Color fill) =>
        RoundedRect(new RoundedRectStyle { Width = width, Height = height, Radius = radius, Top = fill, Bottom = fill });

    /// <summary>
    /// A rounded rectangle of the style's size. The shape fills the widget's rectangle exactly; the shadow
    /// spills outside it (see <see cref="Sprite.Outset"/>). The 9-slice border covers the corners.
    /// </summary>
    public static Sprite RoundedRect(RoundedRectStyle style) => Cached(style, () => MakeRoundedRect(style));

    private static Sprite MakeRoundedRect(RoundedRectStyle s)
    {
        var size = PaintRoundedRect(s, null, 0);
        var canvas = new SpriteCanvas(size.X, size.Y);
        var (border, outset) = PaintRoundedRectInto(s, canvas, 0);
        var tex = canvas.ToTexture($"RoundedRect {s.Width}x{s.Height}");
        return new Sprite(tex, new Rect(0, 0, size.X, size.Y), border, MathF.Max(0.05f, s.Resolution), "RoundedRect") { Outset = outset };
    }

    // Rows of clear pixels between pictures sharing a texture: enough that the smallest mip level the
    // interface keeps (an eighth) still samples nothing of the neighbour.
    private const int SheetGap = 16;

    /// <summary>
    /// Two rounded rectangles painted into one texture, one above the other: widgets drawn one after the
    /// other from the same texture go out in one draw (a health bar's strip and its fill, on every unit).
    /// </summary>
    public static (Sprite First, Sprite Second) RoundedRectPair(RoundedRectStyle first, RoundedRectStyle second)
    {
        var a = Cached(("pair", first, second, 0), () =>
        {
            var sa = PaintRoundedRect(first, null, 0);
            var sb = PaintRoundedRect(second, null, 0);
            int top = sa.Y + SheetGap;
            var canvas = new SpriteCanvas(Math.Max(sa.X, sb.X), top + sb.Y);
            var (borderA, outsetA) = PaintRoundedRectInto(first, canvas, 0);
            var (borderB, outsetB) = PaintRoundedRectInto(second, canvas, top);
            var tex = canvas.ToTexture($"RoundedRect pair {first.Width}x{first.Height} {second.Width}x{second.Height}");
            var b = new Sprite(tex, new Rect(0, top, sb.X, sb.Y), borderB, MathF.Max(0.05f, second.Resolution), "RoundedRect") { Outset = outsetB };
            cache[("pair", first, second, 1)] = b;
            return new Sprite(tex, new Rect(0, 0, sa.X, sa.Y), borderA, MathF.Max(0.05f, first.Resolution), "RoundedRect") { Outset = outsetA };
        });
        lock (gate) return (a, cache[("pair", first, second, 1)]);
    }

    private static (Vector4 Border, Vector4 Outset) PaintRoundedRectInto(RoundedRectStyle s, SpriteCanvas canvas, int y0)
    {
        PaintRoundedRect(s, canvas, y0, out var border, out var outset);
        return (border, outset);
    }

    private static (int X, int Y) PaintRoundedRect(RoundedRectStyle s, SpriteCanvas? canvas, int y0) =>
        PaintRoundedRect(s, canvas, y0, out _, out _);

    /// <summary>
    /// Paints the style's rectangle into <paramref name="canvas"/> with its top at row <paramref name="y0"/>
    /// (only measures without a canvas); returns the picture's size in pixels.
    /// </summary>
    private static (int X, int Y) PaintRoundedRect(RoundedRectStyle s, SpriteCanvas? canvas, int y0, out Vector4 sliceBorder, out Vector4 outset)
    {
        float res = MathF.Max(0.05f, s.Resolution);
        float w = MathF.Max(1, s.Width * res), h = MathF.Max(1, s.Height * res);
        float radius = MathF.Min(s.Radius * res, MathF.Min(w, h) * 0.5f);
        float border = s.BorderWidth * res, lip = MathF.Min(s.Lip * res, h * 0.5f);
        bool shadow = s.ShadowColor.a > 0 && (s.ShadowBlur > 0 || s.ShadowOffset != Vector2.Zero);
        float blur = s.ShadowBlur * res;
        // Shadow offset is y up; pixel rows run down.
        var shadowShift = new Vector2(s.ShadowOffset.X * res, -s.ShadowOffset.Y * res);
        int outL = 0, outR = 0, outT = 0, outB = 0;
        if (shadow)
        {
            outL = (int)MathF.Ceiling(MathF.Max(0, blur - shadowShift.X) + 1);
            outR = (int)MathF.Ceiling(MathF.Max(0, blur + shadowShift.X) + 1);
            outT = (int)MathF.Ceiling(MathF.Max(0, blur - shadowShift.Y) + 1);
            outB = (int)MathF.Ceiling(MathF.Max(0, blur + shadowShift.Y) + 1);
        }
        int texW = (int)MathF.Ceiling(w) + outL + outR, texH = (int)MathF.Ceiling(h) + outT + outB;
        float corner = MathF.Max(radius, border) + 2;
        sliceBorder = new Vector4(outL + corner, outB + MathF.Max(corner, lip + 2), outR + corner, outT + corner);
        outset = new Vector4(outL, outB, outR, outT);
        if (canvas is null) return (texW, texH);
        var centre = new Vector2(outL + w * 0.5f, y0 + outT + h * 0.5f);
        var half = new Vector2(w * 0.5f, h * 0.5f);
        float top = y0 + outT;
        Func<Vector2, float> shape = p => Sdf.Box(p, centre, half, radius);

        if (shadow)
        {
            canvas.Fill(p => Sdf.Box(p - shadowShift, centre, half, radius), s.ShadowColor, MathF.Max(blur, 0.75f));
        }
        canvas.Fill(shape, border > 0 ? s.BorderColor : s.Bottom);
        // The face: inside the border, raised above the lip.
        var faceHalf = new Vector2(half.X - border, (h - lip) * 0.5f - border);
        var faceCentre = new Vector2(centre.X, top + border + faceHalf.Y);
        float faceRadius = MathF.Max(0, radius - border);
        Func<Vector2, float> face = p => Sdf.Box(p, faceCentre, faceHalf, faceRadius);
        if (lip > 0)
        {
            var lipHalf = new Vector2(half.X - border, h * 0.5f - border);
            var lipColor = Color.Lerp(s.Bottom, new Color(s.LipColor.r, s.LipColor.g, s.LipColor.b, 1), s.LipColor.a);
            lipColor.a = s.Bottom.a;
            canvas.Fill(p => Sdf.Box(p, centre, lipHalf, faceRadius), lipColor);
        }
        float faceTop = faceCentre.Y - faceHalf.Y, faceHeight = MathF.Max(1, faceHalf.Y * 2);
        canvas.Fill(face, p => Color.Lerp(s.Top, s.Bottom, (p.Y - faceTop) / faceHeight));
        if (s.Gloss > 0)
        {
            float glossBottom = faceTop + faceHeight * 0.5f;
            var inset = MathF.Max(2f, faceRadius * 0.2f);
            var glossHalf = new Vector2(faceHalf.X - inset, faceHalf.Y - inset);
            canvas.Fill(
                p => Sdf.Intersect(Sdf.Box(p, faceCentre, glossHalf, MathF.Max(0, faceRadius - inset)), p.Y - glossBottom),
                p => new Color(1, 1, 1, s.Gloss * (1f - 0.7f * Math.Clamp((p.Y - faceTop) / (glossBottom - faceTop), 0f, 1f))));
        }

        return (texW, texH);
    }

    /// <summary>A filled disc, optionally with a border inside its edge.</summary>
    public static Sprite Circle(int diameter, Color fill, float borderWidth = 0f, Color? borderColor = null) =>
        Cached(("circle", diameter, fill, borderWidth, borderColor), () =>
        {
            var c = new SpriteCanvas(diameter, diameter);
            var centre = new Vector2(diameter * 0.5f, diameter * 0.5f);
            float r = diameter * 0.5f - 0.5f;
            if (borderWidth > 0)
            {
                c.Fill(p => Sdf.Circle(p, centre, r), borderColor ?? Color.Black);
                c.Fill(p => Sdf.Circle(p, centre, r - borderWidth), fill);
            }
            else
            {
                c.Fill(p => Sdf.Circle(p, centre, r), fill);
            }
            return new Sprite(c.ToTexture("Circle"), new Rect(0, 0, diameter, diameter), Vector4.Zero, 1f, "Circle");
        });

    /// <summary>A ring of the given thickness, touching the sprite's edge.</summary>
    public static Sprite Ring(int diameter, float thickness, Color color) =>
        Cached(("ring", diameter, thickness, color), () =>
        {
            var c = new SpriteCanvas(diameter, diameter);
            var centre = new Vector2(diameter * 0.5f, diameter * 0.5f);
            float r = diameter * 0.5f - 0.5f - thickness * 0.5f;
            c.Fill(p => Sdf.Ring(p, centre, r, thickness), color);
            return new Sprite(c.ToTexture("Ring"), new Rect(0, 0, diameter, diameter), Vector4.Zero, 1f, "Ring");
        });
}
