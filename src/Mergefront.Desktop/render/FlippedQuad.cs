using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The four corners of a screen rectangle for a quad of a texture that GL filled bottom row first (a render
/// texture, a copy of the framebuffer), so it shows the right way up. Call between <c>Begin(Quads)</c> and
/// <c>End()</c>.
/// </summary>
internal static class FlippedQuad
{
    /// <summary>The whole texture.</summary>
    public static void Corners(float minX, float minY, float maxX, float maxY) => Corners(minX, minY, maxX, maxY, 0f, 1f, 1f, 0f);

    /// <summary>
    /// Part of the texture: <paramref name="u0"/>..<paramref name="u1"/> across, and the v of the rectangle's
    /// top and bottom rows as the texture holds them (top above bottom).
    /// </summary>
    public static void Corners(float minX, float minY, float maxX, float maxY, float u0, float vTop, float u1, float vBottom)
    {
        Corner(minX, minY, u0, vTop);
        Corner(minX, maxY, u0, vBottom);
        Corner(maxX, maxY, u1, vBottom);
        Corner(maxX, minY, u1, vTop);
    }

    private static void Corner(float x, float y, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex2f(x, y);
    }
}
