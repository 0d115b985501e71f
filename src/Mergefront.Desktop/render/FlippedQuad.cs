using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The four corners of a screen rectangle for a quad of the whole of a texture that GL filled bottom row
/// first (a render texture, a copy of the framebuffer), so it shows the right way up. Call between
/// <c>Begin(Quads)</c> and <c>End()</c>.
/// </summary>
internal static class FlippedQuad
{
    public static void Corners(float minX, float minY, float maxX, float maxY)
    {
        Corner(minX, minY, 0f, 1f);
        Corner(minX, maxY, 0f, 0f);
        Corner(maxX, maxY, 1f, 0f);
        Corner(maxX, minY, 1f, 1f);
    }

    private static void Corner(float x, float y, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex2f(x, y);
    }
}
