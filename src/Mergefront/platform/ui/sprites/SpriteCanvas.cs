namespace Mergefront.Platform;

/// <summary>
/// A small software painter: layers of shapes given as signed distances, composited with anti-aliased
/// edges. Colours are kept premultiplied while painting; transparent pixels take the colour of the nearest
/// shape so that filtering on the GPU does not darken the edges.
/// </summary>
public sealed class SpriteCanvas
{
    private readonly float[] rgba;
    private readonly float[] bleed;
    private readonly float[] nearest;

    public SpriteCanvas(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        rgba = new float[Width * Height * 4];
        bleed = new float[Width * Height * 3];
        nearest = new float[Width * Height];
        Array.Fill(nearest, float.MaxValue);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Paints a shape. <paramref name="sdf"/> takes a pixel centre (x right, y down, in pixels) and gives the
    /// signed distance in pixels; <paramref name="paint"/> gives the colour there.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint, float softness = 0f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                float coverage = softness > 0f ? 1f - SmoothStep(-softness, softness, d) : Math.Clamp(0.5f - d, 0f, 1f);
                int i = y * Width + x;
                if (coverage <= 0f)
                {
                    if (d <= nearest[i] && softness <= 0f)
                    {
                        nearest[i] = d;
                        var c = paint(p);
                        bleed[i * 3] = c.r;
                        bleed[i * 3 + 1] = c.g;
                        bleed[i * 3 + 2] = c.b;
                    }
                    continue;
                }
                Blend(i, paint(p), coverage);
            }
        }
    }

    public void Fill(Func<Vector2, float> sdf, Color color, float softness = 0f) => Fill(sdf, _ => color, softness);

    private void Blend(int i, Color c, float coverage)
    {
        float a = c.a * coverage;
        int k = i * 4;
        float keep = 1f - a;
        rgba[k] = c.r * a + rgba[k] * keep;
        rgba[k + 1] = c.g * a + rgba[k + 1] * keep;
        rgba[k + 2] = c.b * a + rgba[k + 2] * keep;
        rgba[k + 3] = a + rgba[k + 3] * keep;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { Name = name };
        var px = tex.Pixels;
        for (int i = 0; i < Width * Height; i++)
        {
            int k = i * 4;
            float a = rgba[k + 3];
            float r, g, b;
            if (a > 1e-5f)
            {
                r = rgba[k] / a;
                g = rgba[k + 1] / a;
                b = rgba[k + 2] / a;
            }
            else
            {
                r = bleed[i * 3];
                g = bleed[i * 3 + 1];
                b = bleed[i * 3 + 2];
            }
            px[k] = Texture2D.ToByte(r);
            px[k + 1] = Texture2D.ToByte(g);
            px[k + 2] = Texture2D.ToByte(b);
            px[k + 3] = Texture2D.ToByte(a);
        }
        tex.Apply();
        return tex;
    }
}
