using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// Puts primitive parts into the scene's static dressing (board, scenery). Scenery parts cast no contact
/// shadow: those are drawn on the board's plane, and most scenery stands lower, on the ground around it;
/// <see cref="BlobShadow"/> gives scenery its own shadow where it stands.
/// </summary>
internal static class SceneParts
{
    /// <summary>An empty object that groups parts; <paramref name="yaw"/> in degrees about y.</summary>
    public static Transform Group(Transform? parent, string name, Vector3 localPosition, float yaw = 0f, float scale = 1f)
    {
        var go = new GameObject(name, parent);
        var t = go.Transform;
        t.LocalPosition = localPosition;
        if (yaw != 0f) t.LocalRotation = Rotation.Euler(0f, yaw, 0f);
        if (scale != 1f) t.LocalScale = new Vector3(scale, scale, scale);
        return t;
    }

    public static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size,
        Color color, float gloss = 0.08f, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (euler is { } e) go.Transform.LocalRotation = Rotation.Euler(e);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Glossiness = gloss;
        r.CastShadow = false;
        return r;
    }

    public static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, float gloss = 0.08f, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Cube, position, size, color, gloss, euler);

    /// <summary>A part that shines by itself.</summary>
    public static MeshRenderer Glow(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size,
        Color color, Color emission, Vector3? euler = null)
    {
        var r = Part(parent, name, mesh, position, size, color, 0.6f, euler);
        r.Emission = emission;
        return r;
    }

    /// <summary>A soft dark disc on the ground under a scenery piece.</summary>
    public static MeshRenderer BlobShadow(Transform parent, Vector3 groundPosition, float radiusX, float radiusZ, float alpha = 0.2f)
    {
        var r = Part(parent, "Shadow", PrimitiveMesh.Cylinder, groundPosition + new Vector3(0f, 0.012f, 0f),
            new Vector3(radiusX * 2f, 0.01f, radiusZ * 2f), new Color(0.05f, 0.08f, 0.04f, alpha));
        r.Unlit = true;
        return r;
    }

    /// <summary>
    /// A flat square with rounded corners lying on the local x-z plane: two crossing boxes and a disc in each
    /// corner. Opaque, so the overlaps do not show.
    /// </summary>
    public static void RoundedSquare(Transform parent, string name, Vector3 centre, float side, float radius, float thickness,
        Color color, Color emission = default)
    {
        var t = Group(parent, name, centre);
        float inner = side - 2f * radius;
        Piece(Box(t, "Wide", Vector3.Zero, new Vector3(side, thickness, inner), color));
        Piece(Box(t, "Tall", Vector3.Zero, new Vector3(inner, thickness, side), color));
        float c = inner * 0.5f;
        foreach (var (x, z) in new[] { (-c, -c), (-c, c), (c, -c), (c, c) })
        {
            Piece(Part(t, "Corner", PrimitiveMesh.Cylinder, new Vector3(x, 0f, z), new Vector3(radius * 2f, thickness, radius * 2f), color));
        }

        void Piece(MeshRenderer r)
        {
            r.Emission = emission == default ? Color.Black : emission;
            r.Glossiness = 0.02f;
        }
    }

    public static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    /// <summary>The colour a little lighter (k above 1) or darker (k below 1), alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), c.a);
}
