using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Each primitive at each level of detail stored many times over in one vertex buffer, so that a run of
/// copies goes out as one plain indexed draw: the vertex shader tells the copies apart by the vertex's
/// index and reads each one's placement, colour and gloss from <see cref="InstanceTexture"/>. A software
/// renderer (llvmpipe) pays a fixed cost for every instance of an instanced draw, which this avoids.
/// Only positions and normals are kept: the lit shaders need nothing else.
/// </summary>
internal sealed class RepeatedMeshes : IDisposable
{
    /// <summary>At most this many copies in one buffer, and no more vertices than this in all.</summary>
    public const int MaxCopies = 64;

    private const int MaxVertices = 16384;
    private const int GlFloat = 0x1406;
    private const int PositionLocation = 0;
    private const int NormalLocation = 2;

    private readonly Entry[] entries;
    private readonly int kinds;

    private struct Entry
    {
        public uint Vao, Positions, Normals, Indices;
        public int Copies, VerticesPerCopy, IndicesPerCopy;
    }

    public RepeatedMeshes()
    {
        var all = Enum.GetValues<PrimitiveMesh>();
        kinds = all.Length;
        entries = new Entry[kinds * MeshGeometry.DetailLevels];
        for (int d = 0; d < MeshGeometry.DetailLevels; d++)
        {
            foreach (var kind in all) entries[d * kinds + (int)kind] = Upload(MeshGeometry.For(kind, d));
        }
    }

    /// <summary>How many copies of a shape one draw can take.</summary>
    public int Copies(PrimitiveMesh kind, int detail) => entries[detail * kinds + (int)kind].Copies;

    public int VerticesPerCopy(PrimitiveMesh kind, int detail) => entries[detail * kinds + (int)kind].VerticesPerCopy;

    /// <summary>Copies that fit one buffer: no more than <see cref="MaxCopies"/>, vertex indices within 16 bits.</summary>
    public static int CopiesFor(int verticesPerCopy) => Math.Clamp(MaxVertices / Math.Max(1, verticesPerCopy), 1, MaxCopies);

    /// <summary>
    /// The vertex positions, normals and 16-bit indices of <paramref name="copies"/> copies of one shape, one
    /// after the other: copy k's vertices are k * (vertices per copy) on.
    /// </summary>
    public static (float[] Positions, float[] Normals, ushort[] Indices) Repeat(MeshGeometry g, int copies)
    {
        int v = g.Positions.Count, n = g.Indices.Count;
        if ((long)v * copies > ushort.MaxValue + 1) throw new ArgumentOutOfRangeException(nameof(copies), "16-bit indices cannot reach that many vertices");
        var positions = new float[v * copies * 3];
        var normals = new float[v * copies * 3];
        var indices = new ushort[n * copies];
        for (int k = 0; k < copies; k++)
        {
            for (int i = 0; i < v; i++)
            {
                int at = (k * v + i) * 3;
                var p = g.Positions[i];
                var q = g.Normals[i];
                positions[at] = p.X;
                positions[at + 1] = p.Y;
                positions[at + 2] = p.Z;
                normals[at] = q.X;
                normals[at + 1] = q.Y;
                normals[at + 2] = q.Z;
            }
            for (int i = 0; i < n; i++) indices[k * n + i] = (ushort)(g.Indices[i] + k * v);
        }
        return (positions, normals, indices);
    }

    private static unsafe Entry Upload(MeshGeometry g)
    {
        int copies = CopiesFor(g.Positions.Count);
        var (positions, normals, indices) = Repeat(g, copies);
        var e = new Entry { Copies = copies, VerticesPerCopy = g.Positions.Count, IndicesPerCopy = g.Indices.Count };
        e.Vao = Rl.Rlgl.LoadVertexArray();
        Rl.Rlgl.EnableVertexArray(e.Vao);
        fixed (float* p = positions) e.Positions = Rl.Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(float), false);
        Rl.Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(PositionLocation);
        fixed (float* p = normals) e.Normals = Rl.Rlgl.LoadVertexBuffer(p, normals.Length * sizeof(float), false);
        Rl.Rlgl.SetVertexAttribute(NormalLocation, 3, GlFloat, false, 0, 0);
        Rl.Rlgl.EnableVertexAttribute(NormalLocation);
        fixed (ushort* p = indices) e.Indices = Rl.Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rl.Rlgl.DisableVertexArray();
        return e;
    }

    /// <summary>Draws the first <paramref name="count"/> copies of a shape with the shader that is enabled.</summary>
    public unsafe void Draw(PrimitiveMesh kind, int detail, int count)
    {
        var e = entries[detail * kinds + (int)kind];
        Rl.Rlgl.EnableVertexArray(e.Vao);
        Rl.Rlgl.DrawVertexArrayElements(0, Math.Min(count, e.Copies) * e.IndicesPerCopy, null);
        Rl.Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            Rl.Rlgl.UnloadVertexBuffer(e.Positions);
            Rl.Rlgl.UnloadVertexBuffer(e.Normals);
            Rl.Rlgl.UnloadVertexBuffer(e.Indices);
            Rl.Rlgl.UnloadVertexArray(e.Vao);
        }
    }
}

/// <summary>
/// The packed instance matrices of one pass (see <see cref="DrawBatches"/>) in a float texture, four texels
/// an instance (the matrix's rows) and <see cref="PerRow"/> instances a texture row.
/// </summary>
internal sealed class InstanceTexture : IDisposable
{
    public const int PerRow = 256;

    private uint id;
    private int rows;

    public uint Id => id;

    /// <summary>Texel of row <paramref name="row"/> (0-3) of instance <paramref name="instance"/>.</summary>
    public static (int X, int Y) Texel(int instance, int row) => ((instance % PerRow) * 4 + row, instance / PerRow);

    public unsafe void Upload(Matrix4x4[] instances, int count)
    {
        if (count <= 0) return;
        int needed = (count + PerRow - 1) / PerRow;
        if (needed > rows)
        {
            if (id != 0) Rl.Rlgl.UnloadTexture(id);
            rows = Math.Max(needed, rows * 2);
            id = Rl.Rlgl.LoadTexture(null, PerRow * 4, rows, Rl.PixelFormat.UncompressedR32G32B32A32, 1);
        }
        int full = count / PerRow, rest = count % PerRow;
        fixed (Matrix4x4* p = instances)
        {
            if (full > 0) Rl.Rlgl.UpdateTexture(id, 0, 0, PerRow * 4, full, Rl.PixelFormat.UncompressedR32G32B32A32, p);
            if (rest > 0) Rl.Rlgl.UpdateTexture(id, 0, full, rest * 4, 1, Rl.PixelFormat.UncompressedR32G32B32A32, p + full * PerRow);
        }
    }

    public void Dispose()
    {
        if (id != 0) Rl.Rlgl.UnloadTexture(id);
        id = 0;
        rows = 0;
    }
}
