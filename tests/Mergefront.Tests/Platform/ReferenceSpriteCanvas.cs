/*
 * Paints distance-field shapes the slow way, to give a picture that the quick SpriteCanvas can be
 * compared with byte by byte. SpriteReplay is set as the canvas observer by Watch; each fill it
 * hears of is repeated on a ReferenceSpriteCanvas belonging to that canvas, and when the canvas
 * becomes a texture both results are stored as a pair in Pictures. Fills must be replayed in the
 * order given, since each blends over the ones before.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>
/// The plain painter the sprite canvas started as: every fill asks the distance at every pixel. Slow, and
/// obviously right; the quick painter must give the same bytes.
/// </summary>
internal sealed class ReferenceSpriteCanvas
{
    /// <summary>
    /// Colour already multiplied by alpha, four floats per pixel; ToBytes divides it out again.
    /// </summary>
    private readonly float[] rgba;
    /// <summary>
    /// Plain colour for pixels that no fill covers, taken from the closest hard-edged shape;
    /// nearest holds the distance to that shape.
    /// </summary>
    private readonly float[] bleed;
    private readonly float[] nearest;

    public ReferenceSpriteCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
        bleed = new float[width * height * 3];
        nearest = new float[width * height];
        Array.Fill(nearest, float.MaxValue);
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint, float softness)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // The distance is asked at the pixel's centre, hence the half.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                // A hard edge fades over one pixel: distance -0.5 gives 1, 0 gives 0.5 and 0.5
                // gives 0. A soft edge fades from -softness to softness, also with 0.5 at the
                // outline.
                float coverage = softness > 0f ? 1f - SmoothStep(-softness, softness, d) : Math.Clamp(0.5f - d, 0f, 1f);
                int i = y * Width + x;
                if (coverage <= 0f)
                {
                    // At equal distance the later fill wins. Soft fills leave no colour here.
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
                var col = paint(p);
                float a = col.a * coverage;
                int k = i * 4;
                float keep = 1f - a;
                // Source-over blending: two layers of alpha 0.5 give 0.5, then 0.5 + 0.5 * 0.5 =
                // 0.75.
                rgba[k] = col.r * a + rgba[k] * keep;
                rgba[k + 1] = col.g * a + rgba[k + 1] * keep;
                rgba[k + 2] = col.b * a + rgba[k + 2] * keep;
                rgba[k + 3] = a + rgba[k + 3] * keep;
            }
        }
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] ToBytes()
    {
        var px = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            int k = i * 4;
            float a = rgba[k + 3];
            // Avoids dividing by an alpha of almost zero; such pixels take the bleed colour, or
            // black if no shape left one.
            bool clear = a <= 1e-5f;
            px[k] = ToByte(clear ? bleed[i * 3] : rgba[k] / a);
            px[k + 1] = ToByte(clear ? bleed[i * 3 + 1] : rgba[k + 1] / a);
            px[k + 2] = ToByte(clear ? bleed[i * 3 + 2] : rgba[k + 2] / a);
            px[k + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Replays every fill a sprite canvas is given into the plain painter and keeps both pictures.</summary>
internal sealed class SpriteReplay : ISpriteCanvasObserver
{
    /// <summary>
    /// Keyed by identity, so two canvases never share a painter.
    /// </summary>
    private readonly Dictionary<SpriteCanvas, ReferenceSpriteCanvas> open = new(ReferenceEqualityComparer.Instance);

    public List<(string Name, int Width, int Height, byte[] Quick, byte[] Plain)> Pictures { get; } = new();

    public void Filled(SpriteCanvas canvas, Func<Vector2, float> sdf, Func<Vector2, Color>? paint, Color color, float softness, float steepness)
    {
        if (!open.TryGetValue(canvas, out var plain)) open[canvas] = plain = new ReferenceSpriteCanvas(canvas.Width, canvas.Height);
        // A fill without a paint function has one flat color. The steepness is not used, because
        // every pixel is computed here.
        plain.Fill(sdf, paint ?? (_ => color), softness);
    }

    public void Painted(SpriteCanvas canvas, Texture2D texture)
    {
        // A canvas that was never filled still gives a picture, an empty one. Removing the entry
        // makes later fills of the same canvas start afresh.
        var plain = open.Remove(canvas, out var p) ? p : new ReferenceSpriteCanvas(canvas.Width, canvas.Height);
        // The pixels are cloned so that later changes to the texture cannot alter the stored
        // picture.
        Pictures.Add((texture.Name ?? "", canvas.Width, canvas.Height, (byte[])texture.Pixels.Clone(), plain.ToBytes()));
    }

    /// <summary>Runs <paramref name="paint"/> with this replay watching every canvas painted on this thread.</summary>
    public SpriteReplay Watch(Action paint)
    {
        var before = SpriteCanvas.Observer;
        SpriteCanvas.Observer = this;
        try
        {
            paint();
        }
        finally
        {
            // Puts back the earlier observer even if paint throws, so watches can be nested.
            SpriteCanvas.Observer = before;
        }
        return this;
    }
}
