using Mergefront.Platform;

namespace Mergefront.Desktop.Render;

/// <summary>
/// One part of a merged model: the primitive at its tessellation step, where it sits on its bone (the
/// part's own position, rotation and scale under that bone), and its colour (bytes) and gloss.
/// Two models whose parts are all alike share one merged mesh.
/// </summary>
internal readonly record struct PartShape(int Bone, PrimitiveMesh Mesh, int Detail, Vector3 Position, Quaternion Rotation, Vector3 Scale,
    uint Colour, float Gloss)
{
    /// <summary>The part's matrix on its bone, as the engine makes it (row vectors).</summary>
    public Matrix4x4 Local => Affine.Compose(Scale, Rotation, Position);

    public static uint Bytes(Color c) =>
        Texture2D.ToByte(c.r) | (uint)Texture2D.ToByte(c.g) << 8 | (uint)Texture2D.ToByte(c.b) << 16 | 0xFF000000u;
}

/// <summary>
/// The vertex data of a model's opaque parts baked into one mesh in Raylib's frame, each vertex where it
/// sits on its bone: every vertex carries its bone's slot (it moves with that bone's matrix) and its part's
/// slot (for the part's own glow), its colour and gloss. Triangles that lie wholly inside another part on the same bone are left
/// out: that part is closed and convex and always drawn with it, so they could never be seen.
/// </summary>
internal sealed class MergedGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<uint> Colours = new();
    public readonly List<Vector2> Slots = new();
    public readonly List<ushort> Indices = new();

    /// <summary>Triangles left out as hidden inside another part.</summary>
    public int Hidden { get; private set; }

    public int Triangles => Indices.Count / 3;

    private static readonly MeshGeometry?[] Primitives = new MeshGeometry?[Enum.GetValues<PrimitiveMesh>().Length * MeshGeometry.DetailLevels];

    private static MeshGeometry Primitive(PrimitiveMesh mesh, int detail)
    {
        int i = detail * Enum.GetValues<PrimitiveMesh>().Length + (int)mesh;
        lock (Primitives) return Primitives[i] ??= MeshGeometry.For(mesh, detail);
    }

    /// <summary>
    /// One part's triangles moved onto its bone (Raylib's frame), and the planes of its faces: working space
    /// of a bake, kept for the next one (a bake mid-fight then makes little garbage).
    /// </summary>
    private sealed class Placed
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public ushort[] Indices = Array.Empty<ushort>();
        public Vector4[] Planes = Array.Empty<Vector4>();
        public int[] Map = Array.Empty<int>();
        public int VertexCount, IndexCount, PlaneCount;
        public Vector3 Min, Max;
        public bool Closed;
    }

    [ThreadStatic]
    private static List<Placed>? scratch;

    private static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }

    /// <summary>
    /// Bakes the parts, in order. Returns null when the mesh would not fit (more vertices than 16-bit
    /// indices reach); the caller draws those parts one by one.
    /// </summary>
    public static MergedGeometry? Bake(ReadOnlySpan<PartShape> parts)
    {
        scratch ??= new List<Placed>();
        while (scratch.Count < parts.Length) scratch.Add(new Placed());
        var placed = scratch;
        for (int i = 0; i < parts.Length; i++) Place(parts[i], placed[i]);
        var g = new MergedGeometry();
        for (int i = 0; i < parts.Length; i++)
        {
            var p = placed[i];
            int bone = parts[i].Bone;
            var slot = new Vector2(bone, i);
            uint colour = (parts[i].Colour & 0x00FFFFFFu) | (uint)Texture2D.ToByte(Math.Clamp(parts[i].Gloss, 0f, 1f)) << 24;
            Fit(ref p.Map, p.VertexCount);
            var map = p.Map;
            Array.Fill(map, -1, 0, p.VertexCount);
            for (int t = 0; t < p.IndexCount; t += 3)
            {
                int a = p.Indices[t], b = p.Indices[t + 1], c = p.Indices[t + 2];
                if (HiddenInOther(parts, placed, i, bone, p.Positions[a], p.Positions[b], p.Positions[c]))
                {
                    g.Hidden++;
                    continue;
                }
                foreach (int v in stackalloc[] { a, b, c })
                {
                    if (map[v] < 0)
                    {
                        if (g.Positions.Count >= ushort.MaxValue) return null;
                        map[v] = g.Positions.Count;
                        g.Positions.Add(p.Positions[v]);
                        g.Normals.Add(p.Normals[v]);
                        g.Colours.Add(colour);
                        g.Slots.Add(slot);
                    }
                    g.Indices.Add((ushort)map[v]);
                }
            }
        }
        return g;
    }

    private static bool HiddenInOther(ReadOnlySpan<PartShape> parts, List<Placed> placed, int self, int bone, Vector3 a, Vector3 b, Vector3 c)
    {
        for (int j = 0; j < parts.Length; j++)
        {
            if (j == self || parts[j].Bone != bone || !placed[j].Closed) continue;
            var q = placed[j];
            if (Inside(q, a) && Inside(q, b) && Inside(q, c)) return true;
        }
        return false;
    }

    /// <summary>Strictly inside every face plane of a closed convex part (with a small margin).</summary>
    private static bool Inside(Placed q, Vector3 p)
    {
        if (p.X <= q.Min.X || p.Y <= q.Min.Y || p.Z <= q.Min.Z || p.X >= q.Max.X || p.Y >= q.Max.Y || p.Z >= q.Max.Z) return false;
        var planes = q.Planes;
        for (int i = 0; i < q.PlaneCount; i++)
        {
            var plane = planes[i];
            if (plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W > -1e-4f) return false;
        }
        return true;
    }

    /// <summary>The primitive moved by the part's matrix in Raylib's frame (the x mirror on both sides, as every model matrix).</summary>
    private static void Place(in PartShape part, Placed into)
    {
        var src = Primitive(part.Mesh, part.Detail);
        var m = Handedness.ModelMatrix(part.Local);
        // Columns of the linear part; normals go by the cofactor matrix (the inverse transpose up to a factor).
        var c0 = new Vector3(m.M11, m.M21, m.M31);
        var c1 = new Vector3(m.M12, m.M22, m.M32);
        var c2 = new Vector3(m.M13, m.M23, m.M33);
        var t = new Vector3(m.M14, m.M24, m.M34);
        var k0 = Vector3.Cross(c1, c2);
        var k1 = Vector3.Cross(c2, c0);
        var k2 = Vector3.Cross(c0, c1);
        float det = Vector3.Dot(c0, k0);
        float handed = det < 0f ? -1f : 1f;
        int n = src.Positions.Count;
        Fit(ref into.Positions, n);
        Fit(ref into.Normals, n);
        var pos = into.Positions;
        var nor = into.Normals;
        for (int i = 0; i < n; i++)
        {
            var v = src.Positions[i];
            pos[i] = c0 * v.X + c1 * v.Y + c2 * v.Z + t;
            nor[i] = Normal(k0, k1, k2, src.Normals[i], handed);
        }
        int count = src.Indices.Count;
        Fit(ref into.Indices, count);
        var idx = into.Indices;
        for (int i = 0; i < count; i++) idx[i] = src.Indices[i];
        // A mirroring matrix turns the faces inside out; put the winding back.
        if (det < 0f)
        {
            for (int i = 0; i < count; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        Fit(ref into.Planes, count / 3);
        var planes = into.Planes;
        int planeCount = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector3.Min(min, pos[i]);
            max = Vector3.Max(max, pos[i]);
        }
        for (int i = 0; i < count; i += 3)
        {
            var a = pos[idx[i]];
            var f = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a);
            float len = f.Length();
            if (len < 1e-12f) continue;
            f /= len;
            planes[planeCount++] = new Vector4(f, -Vector3.Dot(f, a));
        }
        into.VertexCount = n;
        into.IndexCount = count;
        into.PlaneCount = planeCount;
        into.Min = min;
        into.Max = max;
        // Planes cover a closed convex solid only for the closed primitives with some volume.
        into.Closed = part.Mesh != PrimitiveMesh.Plane && MathF.Abs(det) > 1e-9f;
    }

    private static Vector3 Normal(Vector3 k0, Vector3 k1, Vector3 k2, Vector3 n, float handed)
    {
        var r = (k0 * n.X + k1 * n.Y + k2 * n.Z) * handed;
        float len = r.Length();
        return len > 1e-12f ? r / len : n;
    }
}
