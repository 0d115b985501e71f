using Mergefront.Platform;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Vertex data of one primitive before it goes to the GPU: positions, normals, texture coordinates and
/// a "rim" normal per vertex (the average of all normals at that position), which the outline pass
/// pushes the hull along so that corners stay closed.
/// </summary>
internal sealed class MeshGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();
    public Vector3[] RimNormals = Array.Empty<Vector3>();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle facing outwards (counter-clockwise seen from outside, as OpenGL culls).</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (face.LengthSquared() < 1e-14f) return;
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Averages the normals of vertices that share a position.</summary>
    public MeshGeometry Finish()
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < Positions.Count; i++)
        {
            var k = Key(Positions[i]);
            sums[k] = sums.GetValueOrDefault(k) + Normals[i];
        }
        RimNormals = new Vector3[Positions.Count];
        for (int i = 0; i < Positions.Count; i++)
        {
            var s = sums[Key(Positions[i])];
            RimNormals[i] = s.LengthSquared() > 1e-10f ? Vector3.Normalize(s) : Normals[i];
        }
        return this;
    }

    /// <summary>
    /// Tessellation steps, finest first: a shape a few pixels across needs far fewer triangles. Each step
    /// keeps the outline of a round shape within about three quarters of a pixel of the true curve at the
    /// sizes it is picked for (see <see cref="DetailForPixels"/>), and the lighting is smooth across facets.
    /// </summary>
    public const int DetailLevels = 5;

    // Segments around, and rings from pole to pole, of each step.
    private static readonly int[] RoundSegments = { 28, 18, 12, 8, 6 };
    private static readonly int[] SphereRings = { 18, 10, 6, 4, 4 };
    private static readonly int[] CapsuleSegments = { 24, 16, 12, 8, 6 };
    // Capsules need an even ring count: the band sits on the equator.
    private static readonly int[] CapsuleRings = { 16, 10, 6, 4, 4 };

    /// <summary>Smallest size on screen, in pixels across, of each step, as a share of the finest step's.</summary>
    private static readonly float[] StepFloor = { 1f, 0.44f, 0.2f, 0.11f, 0f };

    /// <summary>
    /// The step for a shape this many pixels across, when the finest step starts at <paramref name="finePixels"/>
    /// (zero or less: always the finest).
    /// </summary>
    public static int DetailForPixels(float pixels, float finePixels)
    {
        if (finePixels <= 0f) return 0;
        for (int d = 0; d < DetailLevels - 1; d++)
        {
            if (pixels >= finePixels * StepFloor[d]) return d;
        }
        return DetailLevels - 1;
    }

    /// <summary>
    /// How wide on screen the facets around a round shape's curve are at a step, for a curve this many pixels
    /// across (a capsule's rounded ends); zero for flat shapes, whose faces light evenly.
    /// </summary>
    public static float FacetPixels(PrimitiveMesh mesh, int detail, float pixels)
    {
        if (mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane) return 0f;
        int d = Math.Clamp(detail, 0, DetailLevels - 1);
        return pixels * MathF.PI / (mesh == PrimitiveMesh.Capsule ? CapsuleSegments[d] : RoundSegments[d]);
    }

    public static MeshGeometry For(PrimitiveMesh mesh, int detail = 0)
    {
        int d = Math.Clamp(detail, 0, DetailLevels - 1);
        return mesh switch
        {
            PrimitiveMesh.Cube => Cube(),
            PrimitiveMesh.Sphere => Sphere(0.5f, 0f, RoundSegments[d], SphereRings[d]),
            PrimitiveMesh.Cylinder => Cylinder(RoundSegments[d]),
            PrimitiveMesh.Capsule => Sphere(0.25f, 0.25f, CapsuleSegments[d], CapsuleRings[d]),
            PrimitiveMesh.Cone => Cone(RoundSegments[d]),
            _ => Plane(),
        };
    }

    private static MeshGeometry Cube()
    {
        var g = new MeshGeometry();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = n * 0.5f;
            int a = g.Add(c - (u + v) * 0.5f, n, new Vector2(0, 1));
            int b = g.Add(c + (u - v) * 0.5f, n, new Vector2(1, 1));
            int d = g.Add(c + (u + v) * 0.5f, n, new Vector2(1, 0));
            int e = g.Add(c + (v - u) * 0.5f, n, new Vector2(0, 0));
            g.Quad(a, b, d, e);
        }
        return g.Finish();
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/>, or a capsule when <paramref name="halfSpan"/> is positive: the
    /// upper half moved up and the lower half down by that much, joined by a straight band.
    /// </summary>
    private static MeshGeometry Sphere(float radius, float halfSpan, int segments, int rings)
    {
        var g = new MeshGeometry();
        var ringStart = new List<int>();
        int half = rings / 2;
        // With a span, the equator ring appears twice (top and bottom of the band).
        int ringCount = halfSpan > 0f ? rings + 2 : rings + 1;
        for (int r = 0; r < ringCount; r++)
        {
            int lat = halfSpan > 0f && r > half ? r - 1 : r;
            float theta = MathF.PI * lat / rings;
            float offset = halfSpan > 0f ? (r <= half ? halfSpan : -halfSpan) : 0f;
            ringStart.Add(g.Positions.Count);
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.PI * 2f * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                g.Add(n * radius + new Vector3(0f, offset, 0f), n, new Vector2(s / (float)segments, r / (float)(ringCount - 1)));
            }
        }
        for (int r = 0; r + 1 < ringCount; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = ringStart[r] + s, b = a + 1, c = ringStart[r + 1] + s + 1, d = ringStart[r + 1] + s;
                g.Quad(a, b, c, d);
            }
        }
        return g.Finish();
    }

    private static MeshGeometry Cylinder(int segments)
    {
        var g = new MeshGeometry();
        for (int s = 0; s < segments; s++)
        {
            float p0 = MathF.PI * 2f * s / segments, p1 = MathF.PI * 2f * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(p0), 0f, MathF.Sin(p0));
            var d1 = new Vector3(MathF.Cos(p1), 0f, MathF.Sin(p1));
            float u0 = s / (float)segments, u1 = (s + 1) / (float)segments;
            int a = g.Add(d0 * 0.5f - Vector3.UnitY * 0.5f, d0, new Vector2(u0, 1));
            int b = g.Add(d1 * 0.5f - Vector3.UnitY * 0.5f, d1, new Vector2(u1, 1));
            int c = g.Add(d1 * 0.5f + Vector3.UnitY * 0.5f, d1, new Vector2(u1, 0));
            int d = g.Add(d0 * 0.5f + Vector3.UnitY * 0.5f, d0, new Vector2(u0, 0));
            g.Quad(a, b, c, d);
        }
        Cap(g, segments, 0.5f, Vector3.UnitY);
        Cap(g, segments, -0.5f, -Vector3.UnitY);
        return g.Finish();
    }

    private static MeshGeometry Cone(int segments)
    {
        var g = new MeshGeometry();
        var apex = new Vector3(0f, 0.5f, 0f);
        for (int s = 0; s < segments; s++)
        {
            float p0 = MathF.PI * 2f * s / segments, p1 = MathF.PI * 2f * (s + 1) / segments, pm = (p0 + p1) * 0.5f;
            // Slant normals of a cone of radius 0.5 and height 1.
            Vector3 N(float p) => Vector3.Normalize(new Vector3(MathF.Cos(p), 0.5f, MathF.Sin(p)));
            int a = g.Add(new Vector3(MathF.Cos(p0) * 0.5f, -0.5f, MathF.Sin(p0) * 0.5f), N(p0), new Vector2(s / (float)segments, 1));
            int b = g.Add(new Vector3(MathF.Cos(p1) * 0.5f, -0.5f, MathF.Sin(p1) * 0.5f), N(p1), new Vector2((s + 1) / (float)segments, 1));
            int c = g.Add(apex, N(pm), new Vector2((s + 0.5f) / segments, 0));
            g.Triangle(a, b, c);
        }
        Cap(g, segments, -0.5f, -Vector3.UnitY);
        return g.Finish();
    }

    private static void Cap(MeshGeometry g, int segments, float y, Vector3 n)
    {
        int centre = g.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = g.Positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float p = MathF.PI * 2f * s / segments;
            g.Add(new Vector3(MathF.Cos(p) * 0.5f, y, MathF.Sin(p) * 0.5f), n, new Vector2(0.5f + MathF.Cos(p) * 0.5f, 0.5f + MathF.Sin(p) * 0.5f));
        }
        for (int s = 0; s < segments; s++) g.Triangle(centre, first + s, first + s + 1);
    }

    private static MeshGeometry Plane()
    {
        var g = new MeshGeometry();
        var n = Vector3.UnitY;
        int a = g.Add(new Vector3(-0.5f, 0f, -0.5f), n, new Vector2(0, 0));
        int b = g.Add(new Vector3(0.5f, 0f, -0.5f), n, new Vector2(1, 0));
        int c = g.Add(new Vector3(0.5f, 0f, 0.5f), n, new Vector2(1, 1));
        int d = g.Add(new Vector3(-0.5f, 0f, 0.5f), n, new Vector2(0, 1));
        g.Quad(a, b, c, d);
        return g.Finish();
    }
}
