namespace Mergefront.Platform;

/// <summary>
/// Paints shapes given as signed distances into a square canvas seen as −1..1 with y up; distances there
/// are scaled to pixels. Icons and the game's own interface art use it.
/// </summary>
public sealed class IconBrush
{
    private readonly float half;
    private readonly float line;

    public IconBrush(SpriteCanvas canvas, int size, float line)
    {
        Canvas = canvas;
        half = size * 0.5f;
        this.line = line;
    }

    public SpriteCanvas Canvas { get; }

    private Vector2 ToIcon(Vector2 px) => new(px.X / half - 1f, 1f - px.Y / half);

    public void Fill(Func<Vector2, float> sdf, Color color) => Canvas.Fill(p => sdf(ToIcon(p)) * half, color);

    /// <summary>A vertical gradient from the shape's top (y = 1) to its bottom (y = −1).</summary>
    public void Fill(Func<Vector2, float> sdf, Color top, Color bottom) =>
        Canvas.Fill(p => sdf(ToIcon(p)) * half, p => Color.Lerp(top, bottom, (1f - ToIcon(p).Y) * 0.5f));

    /// <summary>A soft drop shadow of the shape, slightly below it.</summary>
    public void Shadow(Func<Vector2, float> sdf) =>
        Canvas.Fill(p => (sdf(ToIcon(p) + new Vector2(0, 0.07f)) - line) * half, new Color(0, 0, 0, 0.3f), half * 0.06f);
}
