using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>The six primitive meshes on the GPU, made once after the window exists.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Rl.Mesh[] meshes;

    public PrimitiveMeshes()
    {
        var kinds = Enum.GetValues<PrimitiveMesh>();
        meshes = new Rl.Mesh[kinds.Length];
        foreach (var kind in kinds) meshes[(int)kind] = Upload(MeshGeometry.For(kind));
    }

    public Rl.Mesh this[PrimitiveMesh kind] => meshes[(int)kind];

    private static unsafe Rl.Mesh Upload(MeshGeometry g)
    {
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
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Rl.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++) Rl.Raylib.UnloadMesh(meshes[i]);
    }
}
