
namespace Mergefront.Platform;

/// <summary>A corner of a drawn triangle: widget-local position (canvas units, y up) and texture coordinates.</summary>
public struct UiVertex
{
    public Vector2 Position;

    /// <summary>Texture coordinates in 0..1, u from the left, v from the top of the stored texture.</summary>
    public Vector2 Uv;

    public UiVertex(Vector2 position, Vector2 uv)
    {
        Position = position;
        Uv = uv;
    }
}

/// <summary>
/// The triangles of image widgets: simple, 9-sliced and filled images, and raw images. Backends only
/// transform and draw them; all the shape logic lives here so it runs headless.
/// </summary>
public static class ImageMesh
{
    /// <summary>Appends the triangles of an image (three vertices each) for its rectangle.</summary>
    public static void Build(Image image, Rect rect, List<UiVertex> into)
    {
        var sprite = image.Sprite;
        Rect uv = sprite is null ? new Rect(0, 0, 1, 1) : SpriteUv(sprite);
        Rect pos = rect;
        if (sprite is not null)
        {
            Vector4 o = sprite.Outset / sprite.PixelsPerUnit;
            if (o != Vector4.Zero && rect.width > 0 && rect.height > 0)
            {
                // Keep the outset in proportion when the widget is drawn smaller or larger than the sprite.
                Vector2 k = SpriteScale(sprite, rect, image.Type);
                pos = Rect.MinMax(rect.XMin - o.X * k.X, rect.YMin - o.Y * k.Y, rect.XMax + o.Z * k.X, rect.YMax + o.W * k.Y);
            }
        }
        switch (image.Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(sprite, pos, uv, image.FillCenter, into);
                break;
            case ImageType.Filled:
                Filled(image, pos, uv, into);
                break;
            default:
                if (image.PreserveAspect && sprite is not null) pos = FitAspect(pos, sprite.Region.width / sprite.Region.height);
                Quad(pos, uv, into);
                break;
        }
    }

    /// <summary>Appends the two triangles of a raw image.</summary>
    public static void Build(RawImage raw, Rect rect, List<UiVertex> into)
    {
        Rect r = raw.UvRect;
        // The raw image's rectangle counts from the bottom of the picture; stored rows run from the top.
        Quad(rect, Rect.MinMax(r.XMin, 1f - r.YMax, r.XMax, 1f - r.YMin), into);
    }

    /// <summary>The sprite's region in texture coordinates (v from the top).</summary>
    public static Rect SpriteUv(Sprite s)
    {
        float w = s.Texture.Width, h = s.Texture.Height;
        return new Rect(s.Region.x / w, s.Region.y / h, s.Region.width / w, s.Region.height / h);
    }

    private static Vector2 SpriteScale(Sprite s, Rect rect, ImageType type)
    {
        if (type == ImageType.Sliced) return Vector2.One;
        Vector2 size = s.Size;
        return new Vector2(size.X > 0 ? rect.width / size.X : 1f, size.Y > 0 ? rect.height / size.Y : 1f);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.height <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(r.Center.X - w * 0.5f, r.Center.Y - h * 0.5f, w, h);
    }

    /// <summary>One quad: positions y up, <paramref name="uv"/> with y = v of the top edge.</summary>
    private static void Quad(Rect pos, Rect uv, List<UiVertex> into)
    {
        if (pos.width <= 0 || pos.height <= 0) return;
        var bl = new UiVertex(new Vector2(pos.XMin, pos.YMin), new Vector2(uv.XMin, uv.YMax));
        var tl = new UiVertex(new Vector2(pos.XMin, pos.YMax), new Vector2(uv.XMin, uv.YMin));
        var tr = new UiVertex(new Vector2(pos.XMax, pos.YMax), new Vector2(uv.XMax, uv.YMin));
        var br = new UiVertex(new Vector2(pos.XMax, pos.YMin), new Vector2(uv.XMax, uv.YMax));
        into.Add(tl);
        into.Add(bl);
        into.Add(br);
        into.Add(tl);
        into.Add(br);
        into.Add(tr);
    }

    private static void Sliced(Sprite s, Rect pos, Rect uv, bool fillCenter, List<UiVertex> into)
    {
        Vector4 bpx = s.Border;
        Vector4 b = bpx / s.PixelsPerUnit;
        // Borders that do not fit shrink together, as a small button would otherwise turn inside out.
        float kx = b.X + b.Z > pos.width && b.X + b.Z > 0 ? pos.width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > pos.height && b.Y + b.W > 0 ? pos.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { pos.XMin, pos.XMin + b.X * kx, pos.XMax - b.Z * kx, pos.XMax };
        Span<float> ys = stackalloc float[] { pos.YMin, pos.YMin + b.Y * ky, pos.YMax - b.W * ky, pos.YMax };
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + bpx.X / tw, uv.XMax - bpx.Z / tw, uv.XMax };
        // v grows downwards: the bottom row of the picture has the largest v.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - bpx.Y / th, uv.YMin + bpx.W / th, uv.YMin };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter) continue;
                var p = Rect.MinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]);
                var t = Rect.MinMax(us[col], vs[row + 1], us[col + 1], vs[row]);
                Quad(p, t, into);
            }
        }
    }

    private static void Filled(Image image, Rect pos, Rect uv, List<UiVertex> into)
    {
        float a = image.FillAmount;
        if (a <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = pos.width * a, du = uv.width * a;
                if (image.FillOrigin == FillOrigins.Right) Quad(Rect.MinMax(pos.XMax - w, pos.YMin, pos.XMax, pos.YMax), Rect.MinMax(uv.XMax - du, uv.YMin, uv.XMax, uv.YMax), into);
                else Quad(new Rect(pos.x, pos.y, w, pos.height), new Rect(uv.x, uv.y, du, uv.height), into);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = pos.height * a, dv = uv.height * a;
                if (image.FillOrigin == FillOrigins.Top) Quad(Rect.MinMax(pos.XMin, pos.YMax - h, pos.XMax, pos.YMax), new Rect(uv.x, uv.y, uv.width, dv), into);
                else Quad(new Rect(pos.x, pos.y, pos.width, h), Rect.MinMax(uv.XMin, uv.YMax - dv, uv.XMax, uv.YMax), into);
                break;
            }
            default:
                if (a >= 1f) Quad(pos, uv, into);
                else Radial(pos, uv, a, image.FillOrigin, image.FillClockwise, into);
                break;
        }
    }

    /// <summary>A fan from the centre over the swept part of the rectangle, swept in its own square space.</summary>
    private static void Radial(Rect pos, Rect uv, float amount, int origin, bool clockwise, List<UiVertex> into)
    {
        float start = origin switch
        {
            FillOrigins.RadialRight => 0f,
            FillOrigins.RadialTop => 90f,
            FillOrigins.RadialLeft => 180f,
            _ => 270f,
        };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        // Corners of the square lie at 45 + 90k degrees; each one passed becomes a vertex.
        float first = clockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        for (float c = first; clockwise ? c > start + sweep : c < start + sweep; c += clockwise ? -90f : 90f)
        {
            if (c != start && n < angles.Length - 1) angles[n++] = c;
        }
        angles[n++] = start + sweep;
        var centre = Vertex(pos, uv, Vector2.Zero);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Vertex(pos, uv, OnSquare(angles[i]));
            var p1 = Vertex(pos, uv, OnSquare(angles[i + 1]));
            into.Add(centre);
            into.Add(p0);
            into.Add(p1);
        }
    }

    private static Vector2 OnSquare(float degrees)
    {
        float r = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    private static UiVertex Vertex(Rect pos, Rect uv, Vector2 n)
    {
        float tx = (n.X + 1f) * 0.5f, ty = (n.Y + 1f) * 0.5f;
        return new UiVertex(
            new Vector2(pos.XMin + pos.width * tx, pos.YMin + pos.height * ty),
            new Vector2(uv.XMin + uv.width * tx, uv.YMax - uv.height * ty));
    }
}
