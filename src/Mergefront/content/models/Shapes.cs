using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>Small helpers that put primitive parts and empty pivots ("bones") into a model tree.</summary>
internal static class Shapes
{
    /// <summary>An empty pivot: animation clips move these, the parts hang under them.</summary>
    public static Transform Bone(Transform parent, string name, Vector3 localPosition, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        if (euler is { } e) go.Transform.LocalRotation = Rotation.Euler(e);
        return go.Transform;
    }

    /// <summary>One primitive part with its own colour.</summary>
    public static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 size,
        Material material, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (euler is { } e) go.Transform.LocalRotation = Rotation.Euler(e);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        material.ApplyTo(r);
        return r;
    }

    public static MeshRenderer Cube(Transform parent, string name, Vector3 position, Vector3 size, Material m, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Cube, position, size, m, euler);

    public static MeshRenderer Sphere(Transform parent, string name, Vector3 position, Vector3 size, Material m, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Sphere, position, size, m, euler);

    public static MeshRenderer Cylinder(Transform parent, string name, Vector3 position, Vector3 size, Material m, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Cylinder, position, size, m, euler);

    public static MeshRenderer Capsule(Transform parent, string name, Vector3 position, Vector3 size, Material m, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Capsule, position, size, m, euler);

    public static MeshRenderer Cone(Transform parent, string name, Vector3 position, Vector3 size, Material m, Vector3? euler = null) =>
        Part(parent, name, PrimitiveMesh.Cone, position, size, m, euler);

    /// <summary>A cylinder of the given diameter lying along local z, from z0 to z1.</summary>
    public static MeshRenderer RodZ(Transform parent, string name, float z0, float z1, float diameter, Material m, float x = 0f, float y = 0f) =>
        Cylinder(parent, name, new Vector3(x, y, (z0 + z1) * 0.5f), new Vector3(diameter, MathF.Abs(z1 - z0), diameter), m, new Vector3(90, 0, 0));

    /// <summary>A cylinder (or another shape standing along y) stretched from one local point to another.</summary>
    public static MeshRenderer Segment(Transform parent, string name, Vector3 from, Vector3 to, float diameter, Material m,
        PrimitiveMesh mesh = PrimitiveMesh.Cylinder)
    {
        Vector3 d = to - from;
        float len = d.Length();
        var r = Part(parent, name, mesh, (from + to) * 0.5f, new Vector3(diameter, len, diameter), m);
        // Stand the shape's y axis along the segment: y to z first, then z to the segment's direction.
        if (len > 1e-6f) r.Transform.LocalRotation = Rotation.LookRotation(d / len, MathF.Abs(d.Y) > 0.99f * len ? Vector3.UnitZ : Vector3.UnitY) * Rotation.Euler(90, 0, 0);
        return r;
    }

    /// <summary>A cylinder of the given diameter standing along local y, from y0 to y1.</summary>
    public static MeshRenderer RodY(Transform parent, string name, float y0, float y1, float diameter, Material m, float x = 0f, float z = 0f) =>
        Cylinder(parent, name, new Vector3(x, (y0 + y1) * 0.5f, z), new Vector3(diameter, MathF.Abs(y1 - y0), diameter), m);
}

/// <summary>The look of a surface: colour, glow and shine.</summary>
internal readonly record struct Material(Color Color, Color Emission, float Gloss = 0.2f, bool CastShadow = true, bool Unlit = false)
{
    public Material(Color color, float gloss = 0.2f) : this(color, Color.Black, gloss)
    {
    }

    public void ApplyTo(MeshRenderer r)
    {
        r.Color = Color;
        r.Emission = Emission;
        r.Glossiness = Gloss;
        r.CastShadow = CastShadow;
        r.Unlit = Unlit;
    }

    /// <summary>A surface that shines by itself in <paramref name="glow"/>, scaled by <paramref name="strength"/>.</summary>
    public static Material Glowing(Color color, Color glow, float strength = 1f) =>
        new(color, new Color(glow.r * strength, glow.g * strength, glow.b * strength, 1f), 0.6f);

    public Material WithAlpha(float alpha) => this with { Color = Color.WithAlpha(alpha), CastShadow = false };

    public Material NoShadow() => this with { CastShadow = false };
}
