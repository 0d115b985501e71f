/*
 * Builds square play and close sprites from signed distances in the brush's −1..1 space, so the
 * same shapes serve any pixel size. Play and Close go through Paint, which looks them up by name
 * and size; the public painters draw on a brush the caller supplies.
 */
namespace Mergefront.Platform;

/// <summary>
/// The two glyphs every full-screen overlay needs, play and close, painted with the icon brush so the ad
/// stand-in and the game's own icon set look alike.
/// </summary>
public static class Glyphs
{
    /// <summary>
    /// In icon units, where half the canvas is 1: at size 128 the outline is 0.075 × 64 = 4.8
    /// pixels.
    /// </summary>
    private const float Line = 0.075f;
    private static readonly Color Ink = Color.FromHex("#2B2118");

    public static Sprite Play(int size = 128) => Paint("play", size, b => PaintPlay(b, Line, Ink));

    public static Sprite Close(int size = 128) => Paint("close", size, b => PaintClose(b, Line));

    public static void PaintClose(IconBrush b, float line)
    {
        Func<Vector2, float> cross = p => Sdf.Union(
            Sdf.Segment(p, new Vector2(-0.52f, -0.52f), new Vector2(0.52f, 0.52f), 0.17f),
            Sdf.Segment(p, new Vector2(-0.52f, 0.52f), new Vector2(0.52f, -0.52f), 0.17f));
        b.Shadow(cross);
        // Subtracting line grows the cross; the next fill covers its middle, leaving a rim.
        b.Fill(p => cross(p) - line, Color.FromHex("#5C1212"));
        b.Fill(cross, Color.White, Color.FromHex("#E8DCDC"));
    }

    public static void PaintPlay(IconBrush b, float line, Color ink)
    {
        var tri = new[] { new Vector2(-0.42f, 0.62f), new Vector2(0.64f, 0f), new Vector2(-0.42f, -0.62f) };
        // Subtracting 0.1 rounds the corners and moves the right tip from x = 0.64 to 0.74.
        Func<Vector2, float> play = p => Sdf.Polygon(p, tri) - 0.1f;
        b.Shadow(play);
        b.Fill(p => play(p) - line, ink);
        b.Fill(play, Color.White, Color.FromHex("#DCE4EE"));
    }

    /// <summary>
    /// The key omits colours and line width, so a different look needs its own name.
    /// </summary>
    private static Sprite Paint(string name, int size, Action<IconBrush> paint) =>
        SpriteFactory.Cached(("glyph", name, size), () =>
        {
            var b = new IconBrush(new SpriteCanvas(size, size), size, Line);
            paint(b);
            return new Sprite(b.Canvas.ToTexture(name), new Rect(0, 0, size, size), Vector4.Zero, 1f, name);
        });
}
