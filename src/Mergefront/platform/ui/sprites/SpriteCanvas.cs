namespace Mergefront.Platform;

/// <summary>
/// A small software painter: layers of shapes given as signed distances, composited with anti-aliased
/// edges. Colours are kept premultiplied while painting; transparent pixels take the colour of the nearest
/// shape so that filtering on the GPU does not darken the edges.
/// </summary>
/// <remarks>
/// A fill looks at the canvas in small tiles and asks the distance once at each tile's centre: a tile that
/// lies wholly outside the shape, and farther from it than from a shape painted before, is skipped; a tile
/// wholly inside is covered without asking per pixel. That holds for any distance that changes no faster
/// than the fill's steepness, <see cref="DefaultSteepness"/> pixels per pixel unless it says otherwise (true
/// distances, and their unions and intersections, change by at most one). The working buffers are shared by the canvases painted on one thread, one after another,
/// and go back when the picture is done.
/// <para>
/// Fills are kept, not painted at once: <see cref="ToTexture"/> hands the whole picture to a worker thread
/// (or takes it from the <see cref="SpriteArtCache"/>, when one is set, by the hash of its fills), so the
/// interface's art is painted side by side while the scene goes on building, and the first read of the
/// pixels waits for it. The shapes' distance and colour functions must therefore depend only on what they
/// capture and on constants, as they always have (a shared sprite is painted once per recipe).
/// </para>
/// </remarks>
public sealed class SpriteCanvas
{
    private const int Tile = 4;

    internal readonly record struct FillStep(Func<Vector2, float> Sdf, Func<Vector2, Color>? Paint, Color Color, float Softness, float Steepness);

    private List<FillStep>? fills = new();

    /// <summary>How fast a distance may change across the canvas unless a fill says otherwise; twice a true distance's, for stretched shapes.</summary>
    public const float DefaultSteepness = 2f;

    [ThreadStatic, KeptByDesign("scratch, handed from one canvas to the next; holds no picture")]
    private static WeakReference<float[]>? spare;

    public SpriteCanvas(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Sees every fill and every finished texture; for checks of the painter against a plain one.</summary>
    [ThreadStatic, KeptByDesign("set only around a check, and put back after it")]
    internal static ISpriteCanvasObserver? Observer;

    public int Width { get; }

    public int Height { get; }

    private List<FillStep> Fills => fills ?? throw new InvalidOperationException("This canvas has already been turned into a texture.");

    /// <summary>
    /// Paints a shape. <paramref name="sdf"/> takes a pixel centre (x right, y down, in pixels) and gives the
    /// signed distance in pixels; <paramref name="paint"/> gives the colour there. <paramref name="steepness"/>
    /// bounds how many pixels the distance can change over one pixel (infinity: it may jump; every pixel is asked).
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint, float softness = 0f, float steepness = DefaultSteepness)
    {
        Observer?.Filled(this, sdf, paint, default, softness, steepness);
        Fills.Add(new FillStep(sdf, paint, default, softness, steepness));
    }

    /// <summary>Paints a shape in one colour (no call per pixel for the colour).</summary>
    public void Fill(Func<Vector2, float> sdf, Color color, float softness = 0f, float steepness = DefaultSteepness)
    {
        Observer?.Filled(this, sdf, null, color, softness, steepness);
        Fills.Add(new FillStep(sdf, null, color, softness, steepness));
    }

    private static void Paint(float[] w, int width, int height, Func<Vector2, float> sdf, Func<Vector2, Color>? paint, Color color, float softness, float steepness)
    {
        int pixels = width * height;
        bool soft = softness > 0f;
        // Coverage is nothing at or beyond `clear` and whole at or within `solid`.
        float clear = soft ? softness : 0.5f;
        float solid = soft ? -softness : -0.5f;
        int bleedAt = pixels * 4, nearestAt = pixels * 7;
        for (int ty = 0; ty < height; ty += Tile)
        {
            int y1 = Math.Min(ty + Tile, height);
            for (int tx = 0; tx < width; tx += Tile)
            {
                int x1 = Math.Min(tx + Tile, width);
                float hx = (x1 - tx - 1) * 0.5f, hy = (y1 - ty - 1) * 0.5f;
                float reach = steepness * MathF.Sqrt(hx * hx + hy * hy);
                float dc = sdf(new Vector2((tx + x1) * 0.5f, (ty + y1) * 0.5f));
                if (dc - reach >= clear && (soft || dc - reach > MaxNearest(w, width, nearestAt, tx, ty, x1, y1))) continue;
                bool whole = dc + reach <= solid;
                for (int y = ty; y < y1; y++)
                {
                    for (int x = tx; x < x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        int i = y * width + x;
                        if (whole)
                        {
                            Blend(w, i, paint is null ? color : paint(p), 1f);
                            continue;
                        }
                        float d = sdf(p);
                        float coverage = soft ? 1f - SmoothStep(-softness, softness, d) : Math.Clamp(0.5f - d, 0f, 1f);
                        if (coverage <= 0f)
                        {
                            if (!soft && d <= w[nearestAt + i])
                            {
                                w[nearestAt + i] = d;
                                var c = paint is null ? color : paint(p);
                                int b = bleedAt + i * 3;
                                w[b] = c.r;
                                w[b + 1] = c.g;
                                w[b + 2] = c.b;
                            }
                            continue;
                        }
                        Blend(w, i, paint is null ? color : paint(p), coverage);
                    }
                }
            }
        }
    }

    private static float MaxNearest(float[] w, int width, int nearestAt, int x0, int y0, int x1, int y1)
    {
        float max = float.MinValue;
        for (int y = y0; y < y1; y++)
        {
            int row = nearestAt + y * width;
            for (int x = x0; x < x1; x++) max = MathF.Max(max, w[row + x]);
        }
        return max;
    }

    private static void Blend(float[] w, int i, Color c, float coverage)
    {
        float a = c.a * coverage;
        int k = i * 4;
        float keep = 1f - a;
        w[k] = c.r * a + w[k] * keep;
        w[k + 1] = c.g * a + w[k + 1] * keep;
        w[k + 2] = c.b * a + w[k + 2] * keep;
        w[k + 3] = a + w[k + 3] * keep;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// The finished picture, painted on a worker thread (or read from the art cache); its pixels are there
    /// when first read. The canvas cannot be painted on again.
    /// </summary>
    public Texture2D ToTexture(string name)
    {
        var steps = Fills;
        fills = null;
        int width = Width, height = Height;
        var cache = SpriteArtCache.Current;
        var recipe = cache is null ? null : SpriteRecipe.Hash(width, height, steps);
        // A stored picture is read when first drawn; a new one is painted on a worker at once.
        bool stored = recipe is { } key && cache!.Has(key, width, height);
        var job = new PendingPixels(() =>
        {
            if (stored && cache!.Read(recipe!.Value, width, height) is { } kept) return kept;
            var made = PaintAll(width, height, steps);
            if (recipe is { } k) cache!.Add(k, width, height, made);
            return made;
        });
        if (!stored) cache?.Painting(job);
        var tex = new Texture2D(width, height, job) { Name = name };
        tex.Apply();
        if (!stored) job.StartInBackground();
        Observer?.Painted(this, tex);
        return tex;
    }

    /// <summary>Paints the fills in order, on whatever thread runs it, into a new RGBA picture.</summary>
    private static byte[] PaintAll(int width, int height, List<FillStep> steps)
    {
        int pixels = width * height;
        var w = Rent(pixels * 8);
        // One buffer: premultiplied colour (4 a pixel), the edge colour of transparent pixels (3), and the
        // distance to the nearest shape that gave it (1).
        Array.Clear(w, 0, pixels * 7);
        Array.Fill(w, float.MaxValue, pixels * 7, pixels);
        foreach (var f in steps) Paint(w, width, height, f.Sdf, f.Paint, f.Color, f.Softness, f.Steepness);
        var px = new byte[pixels * 4];
        int bleedAt = pixels * 4;
        for (int i = 0; i < pixels; i++)
        {
            int k = i * 4;
            float a = w[k + 3];
            float r, g, b;
            if (a > 1e-5f)
            {
                r = w[k] / a;
                g = w[k + 1] / a;
                b = w[k + 2] / a;
            }
            else
            {
                r = w[bleedAt + i * 3];
                g = w[bleedAt + i * 3 + 1];
                b = w[bleedAt + i * 3 + 2];
            }
            px[k] = Texture2D.ToByte(r);
            px[k + 1] = Texture2D.ToByte(g);
            px[k + 2] = Texture2D.ToByte(b);
            px[k + 3] = Texture2D.ToByte(a);
        }
        Return(w);
        return px;
    }

    // The spare buffer is held weakly: reused while the interface is being painted, freed by the collector
    // once painting is over and memory is wanted.
    private static float[] Rent(int length)
    {
        if (spare != null && spare.TryGetTarget(out var s) && s.Length >= length)
        {
            spare = null;
            return s;
        }
        return new float[length];
    }

    private static void Return(float[] buffer)
    {
        if (spare != null && spare.TryGetTarget(out var s) && s.Length >= buffer.Length) return;
        spare = new WeakReference<float[]>(buffer);
    }
}

/// <summary>Sees what a <see cref="SpriteCanvas"/> is asked to paint and what it gives back.</summary>
internal interface ISpriteCanvasObserver
{
    /// <summary>A fill; <paramref name="paint"/> is null for one colour, <paramref name="color"/>.</summary>
    void Filled(SpriteCanvas canvas, Func<Vector2, float> sdf, Func<Vector2, Color>? paint, Color color, float softness, float steepness);

    void Painted(SpriteCanvas canvas, Texture2D texture);
}
