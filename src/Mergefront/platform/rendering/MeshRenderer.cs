namespace Mergefront.Platform;

/// <summary>
/// The built-in shapes, each unit-sized and centred on its origin: a cube of side 1; a sphere of
/// diameter 1; a cylinder and a cone of height 1 and diameter 1 along y (the cone's tip up); a capsule
/// of height 1 and diameter 0.5 along y; a 1 x 1 plane in x-z facing up.
/// </summary>
public enum PrimitiveMesh
{
    Cube = 0,
    Sphere = 1,
    Cylinder = 2,
    Capsule = 3,
    Cone = 4,
    Plane = 5,
}

/// <summary>
/// Draws one primitive shape with the object's world matrix, lit by the scene's lights. Models are trees
/// of objects that each carry one renderer. A colour with alpha below 1 is drawn in the transparent pass.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    public Color Color { get; set; } = Color.White;

    /// <summary>Light of its own, added after shading (black for none).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 is matte, 1 a sharp bright highlight.</summary>
    public float Glossiness { get; set; } = 0.2f;

    /// <summary>Whether the object tree of this renderer gets a soft contact shadow on the ground.</summary>
    public bool CastShadow { get; set; } = true;

    /// <summary>Plain colour plus emission, no lighting.</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Drawn after the rest of the scene over a cleared depth buffer, so nothing in the scene hides it:
    /// a unit in the player's hand stays in front of the unit on the cell it is dragged over.
    /// </summary>
    public bool DrawOnTop { get; set; }

    public bool IsTransparent => Color.a < 0.999f;

    /// <summary>What the drawing backend keeps about this renderer from frame to frame; nothing else reads it.</summary>
    internal object? BackendState { get; set; }

    /// <summary>Half the size of the primitive along each local axis.</summary>
    public static Vector3 LocalExtents(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
        PrimitiveMesh.Capsule => new Vector3(0.25f, 0.5f, 0.25f),
        _ => new Vector3(0.5f, 0.5f, 0.5f),
    };

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds WorldBounds => WorldBoundsOf(Mesh, Transform.LocalToWorld);

    /// <summary>The world-space box around <paramref name="mesh"/> placed by <paramref name="world"/> (for a caller that has read the matrix already).</summary>
    public static Bounds WorldBoundsOf(PrimitiveMesh mesh, in Matrix4x4 world) =>
        Bounds.Transformed(new Bounds(Vector3.Zero, LocalExtents(mesh) * 2f), world);

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    internal override void EngineDestroy() => RenderRegistry.Current.Remove(this);
}
