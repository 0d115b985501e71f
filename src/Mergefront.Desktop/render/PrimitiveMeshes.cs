/*
 * The constructor walks every detail level and shape, has Upload copy the geometry into a Raylib
 * mesh, and records its triangle count. Both tables use the same slot, detail * kinds + kind,
 * which the indexers and Triangles repeat for lookups while drawing. The meshes live until
 * Dispose.
 */
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>The six primitive meshes on the GPU at each level of detail, made once after the window exists.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Rl.Mesh[] meshes;
    private readonly int[] triangles;
    private readonly int kinds;

    public PrimitiveMeshes()
    {
        var all = Enum.GetValues<PrimitiveMesh>();
        kinds = all.Length;
        meshes = new Rl.Mesh[kinds * MeshGeometry.DetailLevels];
        triangles = new int[meshes.Length];
        for (int d = 0; d < MeshGeometry.DetailLevels; d++)
        {
            foreach (var kind in all)
            {
                var g = MeshGeometry.For(kind, d);
                // With six kinds, shape 3 at detail 2 lands in slot 2 * 6 + 3 = 15. This needs the
                // enum's values to run from 0 without gaps, or shapes would land in another
                // level's slots.
                meshes[d * kinds + (int)kind] = Upload(g);
                triangles[d * kinds + (int)kind] = g.Indices.Count / 3;
            }
        }
    }

    /// <summary>The finest mesh of a shape.</summary>
    public Rl.Mesh this[PrimitiveMesh kind] => meshes[(int)kind];

    public Rl.Mesh this[PrimitiveMesh kind, int detail] => meshes[detail * kinds + (int)kind];

    public int Triangles(PrimitiveMesh kind, int detail) => triangles[detail * kinds + (int)kind];

    private static unsafe Rl.Mesh Upload(MeshGeometry g)
    {
        // The Alloc calls size their buffers from these two counts, so the counts come first.
        var mesh = new Rl.Mesh(g.Positions.Count, g.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTangents();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var uv = mesh.TexCoordsAs<float>();
        var rim = mesh.TangentsAs<float>();
        for (int i = 0; i < g.Positions.Count; i++)
        {
            pos[i * 3] = g.Positions[i].X;
            pos[i * 3 + 1] = g.Positions[i].Y;
            pos[i * 3 + 2] = g.Positions[i].Z;
            nor[i * 3] = g.Normals[i].X;
            nor[i * 3 + 1] = g.Normals[i].Y;
            nor[i * 3 + 2] = g.Normals[i].Z;
            uv[i * 2] = g.Uvs[i].X;
            uv[i * 2 + 1] = g.Uvs[i].Y;
            // The tangent slot carries the rim normal the outline shader pushes the hull along.
            rim[i * 4] = g.RimNormals[i].X;
            rim[i * 4 + 1] = g.RimNormals[i].Y;
            rim[i * 4 + 2] = g.RimNormals[i].Z;
            rim[i * 4 + 3] = 1f;
        }
        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        // Passed by ref because the upload writes the GPU buffer ids into the struct; a copy taken
        // earlier would lack them.
        Rl.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        // Mesh structs handed out by the indexers share these buffers and must not be drawn
        // afterwards.
        for (int i = 0; i < meshes.Length; i++) Rl.Raylib.UnloadMesh(meshes[i]);
    }
}
