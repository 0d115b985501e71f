/*
 * Paints one icon from signed-distance shapes: functions that give a point's distance to an edge,
 * negative inside. Paint makes a brush over a new canvas, a switch hands that brush to one
 * painter, and the finished canvas becomes the texture. The painters share no state beyond the
 * brush and the constants, but their order of calls matters, because later fills cover earlier
 * ones: shadow first, then the dark silhouette, the coloured body and the highlights. Subtracting
 * from a distance grows a shape and adding shrinks it, which is how outlines and inner panels come
 * from one function.
 */
using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The game's icons, built from a few shapes each. Shapes are laid out in a square from −1 to 1 with y up;
/// every icon has a dark outline and a soft shadow so it reads on any background.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Outline width in icon units, so it scales with the picture: across a square of 2 units,
    /// 0.075 is 4.8 pixels at size 128. Shapes need this much room before ±1; the coin's 0.86
    /// radius ends at 0.935 with its outline.
    /// </summary>
    private const float Line = 0.075f;
    private static readonly Color Ink = Color.FromHex("#2B2118");
    private static readonly Color GoldLight = Color.FromHex("#FFE27A");
    private static readonly Color GoldDeep = Color.FromHex("#F5A000");

    /// <summary>
    /// Nothing is kept between calls, so asking twice paints twice. An icon value without a case
    /// draws nothing and still returns a texture, so a new UiIcon needs a case here.
    /// </summary>
    public static Texture2D Paint(UiIcon icon, int size)
    {
        var b = new IconBrush(new SpriteCanvas(size, size), size, Line);
        switch (icon)
        {
            case UiIcon.Coin:
                Coin(b);
                break;
            case UiIcon.VideoCamera:
                VideoCamera(b);
                break;
            case UiIcon.UpArrow:
                UpArrow(b);
                break;
            case UiIcon.PointingHand:
                PointingHand(b);
                break;
            case UiIcon.Gear:
                Gear(b);
                break;
            case UiIcon.Cards:
                Cards(b);
                break;
            case UiIcon.Star:
                Star(b);
                break;
            case UiIcon.Close:
                Close(b);
                break;
            case UiIcon.Lock:
                Lock(b);
                break;
            case UiIcon.Play:
                Play(b);
                break;
        }
        return b.Canvas.ToTexture(icon.ToString());
    }

    private static void Coin(IconBrush b)
    {
        Func<Vector2, float> disc = p => Sdf.Circle(p, Vector2.Zero, 0.86f);
        b.Shadow(disc);
        b.Fill(p => disc(p) - Line, Color.FromHex("#6B3A00"));
        b.Fill(disc, Color.FromHex("#FFC933"), Color.FromHex("#D98200"));
        // The colours run dark to light, against the disc's light to dark, so the face looks
        // sunken. The next circle sits 0.03 lower, leaving this band 0.09 wide at the top and 0.03
        // at the bottom.
        b.Fill(p => Sdf.Circle(p, Vector2.Zero, 0.66f), Color.FromHex("#E89A00"), Color.FromHex("#FFD54D"));
        b.Fill(p => Sdf.Circle(p, new Vector2(0, -0.03f), 0.6f), GoldLight, GoldDeep);
        b.Fill(p => StarShape(p, new Vector2(0, -0.03f), 0.38f, 0.17f) - 0.02f, Color.FromHex("#E38E00"));
        // The second term is negative only where x + 1.1y > 0.1, so the ring survives as a glint
        // on the upper right: (0.77, 0) gives −0.67 and stays, (−0.77, 0) gives 0.87 and goes.
        b.Fill(p => Sdf.Intersect(Sdf.Ring(p, Vector2.Zero, 0.77f, 0.09f), -(p.X + p.Y * 1.1f - 0.1f)),
            new Color(1, 1, 1, 0.55f));
        // Scaling the point turns the circle into a flat ellipse, and the centre is in scaled
        // units too: it lands at about (−0.31, 0.38), with half-width 0.12 / 0.7 ≈ 0.17 and
        // half-height 0.12 / 1.3 ≈ 0.09.
        b.Fill(p => Sdf.Circle(new Vector2(p.X * 0.7f, p.Y * 1.3f), new Vector2(-0.22f, 0.5f), 0.12f), new Color(1, 1, 1, 0.8f));
    }

    private static void VideoCamera(IconBrush b)
    {
        var lensPts = new[] { new Vector2(0.38f, 0.14f), new Vector2(0.86f, 0.44f), new Vector2(0.86f, -0.44f), new Vector2(0.38f, -0.14f) };
        // The box ends at x = 0.36 and the lens starts at 0.38; only the 0.05 growth, which brings
        // the lens back to 0.33, joins them into one silhouette.
        Func<Vector2, float> body = p => Sdf.Union(
            Sdf.Box(p, new Vector2(-0.2f, -0.05f), new Vector2(0.56f, 0.44f), 0.16f),
            Sdf.Polygon(p, lensPts) - 0.05f);
        b.Shadow(body);
        b.Fill(p => body(p) - Line, Ink);
        b.Fill(body, Color.White, Color.FromHex("#D9E2EC"));
        var tri = new[] { new Vector2(-0.38f, 0.25f), new Vector2(0.08f, -0.05f), new Vector2(-0.38f, -0.35f) };
        b.Fill(p => Sdf.Polygon(p, tri) - 0.04f, Color.FromHex("#4BD865"), Color.FromHex("#1FA33D"));
    }

    private static void UpArrow(IconBrush b)
    {
        var pts = new[]
        {
            new Vector2(0, 0.84f), new Vector2(0.74f, 0.06f), new Vector2(0.32f, 0.06f), new Vector2(0.32f, -0.8f),
            new Vector2(-0.32f, -0.8f), new Vector2(-0.32f, 0.06f), new Vector2(-0.74f, 0.06f),
        };
        Func<Vector2, float> arrow = p => Sdf.Polygon(p, pts) - 0.04f;
        b.Shadow(arrow);
        b.Fill(p => arrow(p) - Line, Color.FromHex("#0C4A18"));
        b.Fill(arrow, Color.FromHex("#8CF56E"), Color.FromHex("#1EA83A"));
        var shine = new[] { new Vector2(0, 0.7f), new Vector2(-0.55f, 0.14f), new Vector2(-0.2f, 0.14f), new Vector2(-0.2f, -0.6f), new Vector2(-0.1f, -0.6f), new Vector2(-0.1f, 0.25f) };
        b.Fill(p => Sdf.Polygon(p, shine), new Color(1, 1, 1, 0.35f));
    }

    private static void PointingHand(IconBrush b)
    {
        // All parts merge into one distance, so the outline runs round the whole hand and not
        // between the fingers. The creases drawn later put those inner lines back.
        Func<Vector2, float> hand = p =>
        {
            float d = Sdf.Segment(p, new Vector2(-0.12f, -0.05f), new Vector2(-0.12f, 0.72f), 0.15f);
            d = Sdf.Union(d, Sdf.Box(p, new Vector2(0.08f, -0.42f), new Vector2(0.38f, 0.36f), 0.2f));
            d = Sdf.Union(d, Sdf.Segment(p, new Vector2(0.1f, -0.08f), new Vector2(0.34f, -0.08f), 0.13f));
            d = Sdf.Union(d, Sdf.Segment(p, new Vector2(0.14f, -0.3f), new Vector2(0.4f, -0.3f), 0.13f));
            d = Sdf.Union(d, Sdf.Segment(p, new Vector2(0.12f, -0.52f), new Vector2(0.36f, -0.52f), 0.12f));
            d = Sdf.Union(d, Sdf.Segment(p, new Vector2(-0.3f, -0.42f), new Vector2(-0.56f, -0.12f), 0.13f));
            return d;
        };
        b.Shadow(hand);
        b.Fill(p => hand(p) - Line, Ink);
        b.Fill(hand, Color.White, Color.FromHex("#E3E9F1"));
        // Creases between the folded fingers and along the thumb.
        float crease = 0.022f;
        // Creases sit midway between finger centres: −0.19 lies between −0.08 and −0.3, and −0.41
        // between −0.3 and −0.52. Move a finger and its crease must follow.
        b.Fill(p => Sdf.Segment(p, new Vector2(0.16f, -0.19f), new Vector2(0.46f, -0.19f), crease), Ink);
        b.Fill(p => Sdf.Segment(p, new Vector2(0.18f, -0.41f), new Vector2(0.46f, -0.41f), crease), Ink);
        b.Fill(p => Sdf.Segment(p, new Vector2(0.04f, -0.05f), new Vector2(0.04f, -0.64f), crease), Ink);
        b.Fill(p => Sdf.Segment(p, new Vector2(-0.3f, -0.3f), new Vector2(-0.17f, -0.45f), crease), Ink);
        b.Fill(p => Sdf.Box(p, new Vector2(-0.16f, 0.5f), new Vector2(0.035f, 0.14f), 0.035f), new Color(1, 1, 1, 0.9f));
    }

    private static void Gear(IconBrush b)
    {
        Func<Vector2, float> gear = p =>
        {
            float d = Sdf.Circle(p, Vector2.Zero, 0.6f);
            for (int i = 0; i < 8; i++)
            {
                // Turning the sample point instead of the box lets one upright tooth serve for
                // eight, 45° apart. A tooth spans y 0.54 to 0.86, so it overlaps the 0.6 disc and
                // leaves no gap.
                var q = Sdf.Rotate(p, Vector2.Zero, i * 45f);
                d = Sdf.Union(d, Sdf.Box(q, new Vector2(0, 0.7f), new Vector2(0.15f, 0.16f), 0.05f));
            }
            return Sdf.Subtract(d, Sdf.Circle(p, Vector2.Zero, 0.24f));
        };
        b.Shadow(gear);
        // Growing the gear also narrows its hole, from 0.24 to 0.165, so the hole gets a dark
        // inner rim while its middle stays open.
        b.Fill(p => gear(p) - Line, Color.FromHex("#26313D"));
        b.Fill(gear, Color.FromHex("#F4F7FA"), Color.FromHex("#A9B6C4"));
        b.Fill(p => Sdf.Ring(p, Vector2.Zero, 0.4f, 0.05f), new Color(0.15f, 0.19f, 0.24f, 0.35f));
    }

    private static void Cards(IconBrush b)
    {
        var backC = new Vector2(-0.2f, 0.04f);
        var frontC = new Vector2(0.18f, -0.04f);
        // Each card turns about its own centre, so changing the angle does not move it. The back
        // card is finished before the front one starts, so the front outline cuts across it.
        Func<Vector2, float> back = p => Sdf.Box(Sdf.Rotate(p, backC, 14f), backC, new Vector2(0.4f, 0.58f), 0.1f);
        Func<Vector2, float> front = p => Sdf.Box(Sdf.Rotate(p, frontC, -10f), frontC, new Vector2(0.4f, 0.58f), 0.1f);
        b.Shadow(p => Sdf.Union(back(p), front(p)));
        b.Fill(p => back(p) - Line, Ink);
        b.Fill(back, Color.FromHex("#6FA8FF"), Color.FromHex("#2F62D9"));
        // Adding 0.1 shrinks the card evenly to a 0.3 by 0.48 half-size panel and leaves the
        // lighter margin showing.
        b.Fill(p => back(p) + 0.1f, Color.FromHex("#4E86F0"));
        b.Fill(p => front(p) - Line, Ink);
        b.Fill(front, Color.White, Color.FromHex("#E4E9F0"));
        b.Fill(p => front(p) + 0.09f, Color.FromHex("#FFB84D"), Color.FromHex("#F07E1A"));
        // The star's point gets the front card's rotation, so the two tilt together; change both
        // angles at once.
        b.Fill(p => StarShape(Sdf.Rotate(p, frontC, -10f), frontC, 0.26f, 0.11f) - 0.02f, Color.White);
    }

    private static void Star(IconBrush b)
    {
        Func<Vector2, float> star = p => StarShape(p, new Vector2(0, -0.04f), 0.84f, 0.38f) - 0.06f;
        b.Shadow(star);
        b.Fill(p => star(p) - Line, Color.FromHex("#6B3A00"));
        b.Fill(star, Color.FromHex("#FFE680"), Color.FromHex("#FF9F0A"));
        // The x term is negative left of centre, so only the star's left half is lightened.
        b.Fill(p => Sdf.Intersect(StarShape(p, new Vector2(0, -0.04f), 0.62f, 0.26f), p.X - 0.0f), new Color(1, 1, 1, 0.3f));
    }

    private static void Close(IconBrush b) => Glyphs.PaintClose(b, Line);

    private static void Lock(IconBrush b)
    {
        // The ring is cut to its upper half at y = 0.26, where the two legs take over at the same
        // x of ±0.36. The legs run down to −0.05, below the body's top edge at 0.08, and the body
        // painted later hides their ends.
        Func<Vector2, float> shackle = p => Sdf.Union(
            Sdf.Intersect(Sdf.Ring(p, new Vector2(0, 0.26f), 0.36f, 0.16f), -(p.Y - 0.26f)),
            Sdf.Union(
                Sdf.Segment(p, new Vector2(-0.36f, 0.26f), new Vector2(-0.36f, -0.05f), 0.08f),
                Sdf.Segment(p, new Vector2(0.36f, 0.26f), new Vector2(0.36f, -0.05f), 0.08f)));
        Func<Vector2, float> body = p => Sdf.Box(p, new Vector2(0, -0.38f), new Vector2(0.6f, 0.46f), 0.14f);
        b.Shadow(p => Sdf.Union(shackle(p), body(p)));
        b.Fill(p => shackle(p) - Line, Ink);
        b.Fill(shackle, Color.FromHex("#E3E8EE"), Color.FromHex("#98A4B2"));
        b.Fill(p => body(p) - Line, Color.FromHex("#6B3A00"));
        b.Fill(body, GoldLight, GoldDeep);
        b.Fill(p => Sdf.Union(Sdf.Circle(p, new Vector2(0, -0.3f), 0.12f),
            Sdf.Box(p, new Vector2(0, -0.5f), new Vector2(0.05f, 0.16f), 0.04f)), Color.FromHex("#5A3300"));
        b.Fill(p => Sdf.Box(p, new Vector2(-0.38f, -0.3f), new Vector2(0.06f, 0.26f), 0.05f), new Color(1, 1, 1, 0.45f));
    }

    private static void Play(IconBrush b) => Glyphs.PaintPlay(b, Line, Ink);

    /// <summary>
    /// Distance to a five-pointed star, negative inside. Corners step by 36° from straight up, even
    /// ones at the outer radius and odd ones at the inner: corner 0 is the top tip, corner 1 the
    /// notch at 126°. It runs for each sampled point, so the corners live on the stack; callers
    /// subtract a little to round the tips.
    /// </summary>
    private static float StarShape(Vector2 p, Vector2 centre, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return Sdf.Polygon(p, pts);
    }
}
