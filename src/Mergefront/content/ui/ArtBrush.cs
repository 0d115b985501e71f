using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Paints shapes given as signed distances onto a sprite canvas in a frame where half the canvas height
/// is one unit, y up and the centre at the origin (so a square canvas runs from −1 to 1). A brush can be
/// moved and scaled to paint a shape inside another one.
/// </summary>
internal sealed class ArtBrush
{
    public const float Line = 0.075f;

    private readonly SpriteCanvas canvas;
    private readonly float half;
    private readonly Vector2 centre;
    private readonly float scale;
    private readonly float reach;

    public ArtBrush(int width, int height) : this(new SpriteCanvas(width, height), height * 0.5f, Vector2.Zero, 1f, float.PositiveInfinity)
    {
    }

    private ArtBrush(SpriteCanvas canvas, float half, Vector2 centre, float scale, float reach)
    {
        this.canvas = canvas;
        this.half = half;
        this.centre = centre;
        this.scale = scale;
        this.reach = reach;
    }

    /// <summary>
    /// A brush painting into the same canvas, its unit shapes moved to <paramref name="at"/> and scaled by
    /// <paramref name="size"/>. Its shapes stay within <paramref name="reach"/> units of their centre, so
    /// pixels farther out are skipped (a small picture inside a big one costs little).
    /// </summary>
    public ArtBrush At(Vector2 at, float size, float reach = float.PositiveInfinity) =>
        new(canvas, half, centre + at * scale, scale * size, reach);

    private Vector2 ToUnits(Vector2 px)
    {
        var world = new Vector2((px.X - canvas.Width * 0.5f) / half, (canvas.Height * 0.5f - px.Y) / half);
        return (world - centre) / scale;
    }

    private float Pixels(float units) => units * half * scale;

    /// <summary>The distance in pixels; beyond the reach the distance to the reach circle stands in (never nearer than the shape).</summary>
    private float Distance(Func<Vector2, float> sdf, Vector2 px)
    {
        var u = ToUnits(px);
        float r = u.Length();
        return Pixels(r > reach ? r - reach : sdf(u));
    }

    // The distance jumps where the reach cuts in, so a brush with a reach has every pixel asked.
    private float Steepness => float.IsPositiveInfinity(reach) ? SpriteCanvas.DefaultSteepness : float.PositiveInfinity;

    public void Fill(Func<Vector2, float> sdf, Color color) => canvas.Fill(p => Distance(sdf, p), color, 0f, Steepness);

    /// <summary>A vertical gradient from the top of the unit square (y = 1) to its bottom (y = −1).</summary>
    public void Fill(Func<Vector2, float> sdf, Color top, Color bottom) =>
        canvas.Fill(p => Distance(sdf, p), p => Color.Lerp(top, bottom, (1f - ToUnits(p).Y) * 0.5f), 0f, Steepness);

    /// <summary>Any colour by position (in units).</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint) =>
        canvas.Fill(p => Distance(sdf, p), p => paint(ToUnits(p)), 0f, Steepness);

    /// <summary>The shape with a dark rim of <see cref="Line"/> and a soft shadow below it, then its gradient face.</summary>
    public void Outlined(Func<Vector2, float> sdf, Color ink, Color top, Color bottom, bool shadow = true)
    {
        if (shadow) canvas.Fill(p => Distance(q => sdf(q + new Vector2(0, 0.07f)) - Line, p), new Color(0, 0, 0, 0.3f), Pixels(0.06f), Steepness);
        Fill(p => sdf(p) - Line, ink);
        Fill(sdf, top, bottom);
    }

    public Sprite ToSprite(string name)
    {
        var tex = canvas.ToTexture(name);
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), Vector4.Zero, 1f, name);
    }
}
