using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The game's frame is left-handed (x right, y up, z forward); Raylib's is right-handed. Everything is
/// drawn in the game's world mirrored in x: positions and directions flip x, and a model matrix W becomes
/// S·W·S (S the x mirror). The primitives are symmetric in x, so a mirrored object is the same mesh with
/// the mirrored matrix, its triangles keep their winding, and the game's +x ends up on the right of the
/// picture for a camera looking along +z.
/// </summary>
internal static class Handedness
{
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>S·W·S for a row-vector world matrix, transposed into Raylib's column-vector layout.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 w) => new(
        w.M11, -w.M21, -w.M31, -w.M41,
        -w.M12, w.M22, w.M32, w.M42,
        -w.M13, w.M23, w.M33, w.M43,
        -w.M14, w.M24, w.M34, w.M44);

    public static Rl.Color ToRl(Color c) => new(
        Texture2D.ToByte(c.r), Texture2D.ToByte(c.g), Texture2D.ToByte(c.b), Texture2D.ToByte(c.a));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
