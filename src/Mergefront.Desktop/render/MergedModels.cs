using System.Runtime.InteropServices;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Draws each animated model's opaque parts as one mesh in one call. A model is everything under one
/// animator; its parts hang from bones (their parents), which the clips move, while a part itself keeps its
/// place on its bone. The parts are baked once into one mesh (<see cref="MergedGeometry"/>, shared by models
/// whose parts are all alike); every frame each model's vertices are moved by their bones into its own copy
/// on the GPU, with each part's glow (a hit flash changes it). On the software renderer every call and every
/// copy of a mesh in an instanced call costs the main thread set-up work, and triangles hidden inside other
/// parts cost vertex work and triangle set-up for nothing: a model of fifty parts is one call with those
/// triangles gone. A part that changed its place, shape, detail or colour in the last two frames is drawn on
/// its own until it settles, so a part that moves by itself (a stretching arm) stays apart from its bone.
/// </summary>
internal sealed unsafe class MergedModels : IDisposable
{
    public const int MaxBones = 32;
    public const int MaxParts = 96;

    /// <summary>Frames a part has to keep its shape before it joins its model's mesh.</summary>
    private const int SettleFrames = 2;

    /// <summary>Share of its distance a model moves before its parts' detail is picked again.</summary>
    private const float DistanceStep = 0.3f;

    /// <summary>A merged mesh not drawn for this many frames is given back.</summary>
    private const int KeepFrames = 600;

    /// <summary>
    /// Gloss from which a part's highlight is narrow enough to be lost between the vertices of a large facet.
    /// </summary>
    internal const float GlossyFrom = 0.5f;

    /// <summary>
    /// Widest facet on screen, in pixels, of a glossy part for which its model is still lit per vertex; a model
    /// with a larger one is lit per pixel, so that its highlights keep their round shape.
    /// </summary>
    public const float DefaultVertexLitFacetPixels = 12f;

    /// <summary>See <see cref="DefaultVertexLitFacetPixels"/>; zero lights every model per pixel (as before).</summary>
    public float VertexLitFacetPixels { get; set; } = DefaultVertexLitFacetPixels;

    /// <summary>What the renderer keeps about one part between frames (on <see cref="MeshRenderer.BackendState"/>).</summary>
    private sealed class PartState
    {
        public MergedModels? Owner;
        public Transform? Parent;
        public Model? Model;
        public bool NoModel;
        public PartShape Last;
        public int Same;
    }

    /// <summary>A part held for its model this frame, with what the single draw would need if it falls back.</summary>
    private struct Held
    {
        public MeshRenderer Renderer;
        public Transform Bone;
        public PartShape Shape;
        public Surface Surface;
        public float Depth;
    }

    /// <summary>A baked mesh on the processor's side, shared by the models whose parts are all alike.</summary>
    private sealed class Entry
    {
        public required PartShape[] Key;
        public required MergedGeometry Geometry;
        public required int[] BoneOf;
        public required int[] PartOf;

        /// <summary>Each triangle's plane where it sits on its bone (unit normal, offset), and its bone.</summary>
        public required Vector4[] Planes;
        public required byte[] TriangleBone;

        /// <summary>The farthest any vertex lies from its bone's origin.</summary>
        public required float Reach;
        public int Triangles => Geometry.Triangles;
        public long LastUsed;
    }

    private sealed class Model
    {
        // Sized for the largest model at once, so a model first drawn mid-fight makes no garbage growing them.
        public readonly List<Held> Parts = new(MaxParts);
        public readonly List<Transform> Bones = new(MaxBones);
        public PartShape[] Shapes = new PartShape[MaxParts];
        public readonly Matrix4x4[] BoneMatrices = new Matrix4x4[MaxBones];
        public readonly Matrix4x4[] NormalMatrices = new Matrix4x4[MaxBones];

        /// <summary>The eye seen from each bone, with the bone's handedness (see <see cref="FrontFaces"/>).</summary>
        public readonly Vector4[] Eyes = new Vector4[MaxBones];
        public readonly float[] Slack = new float[MaxBones];
        public readonly Vector3[] Emission = new Vector3[MaxParts];
        public readonly Vector3[] LastEmission = new Vector3[MaxParts];
        public required Transform Root;
        public Entry? Mesh;

        /// <summary>This model's own copy on the GPU, its vertices moved by its bones every frame.</summary>
        public Rl.Mesh Gpu;
        public Entry? GpuOf;

        /// <summary>Triangles facing the eye this pass, at the start of the GPU copy's index buffer.</summary>
        public int Front;
        public bool GlowStale = true;
        public long Frame;
        public float Depth;
        public long DistanceFrame;
        public float Distance;

        /// <summary>Whether this pass lights the model per pixel (a glossy part of it has large facets on screen).</summary>
        public bool PerPixel;
    }

    private readonly Dictionary<Animator, Model> models = new();
    private readonly List<Model> drawn = new();
    private readonly Dictionary<int, List<Entry>> cache = new();
    private readonly List<Animator> goneModels = new(64);
    private readonly List<int> goneKeys = new(64);
    private long frame;

    /// <summary>The eye of this pass in Raylib's frame (the faces turned away from it are not sent).</summary>
    private Vector3 eye;

    /// <summary>Merged meshes baked since the start (for the benchmark).</summary>
    public int Bakes { get; private set; }

    /// <summary>Merged meshes kept now.</summary>
    public int Cached { get; private set; }

    /// <summary>Models drawn as one mesh in the last pass.</summary>
    public int Count => drawn.Count;

    public void BeginPass()
    {
        frame++;
        drawn.Clear();
        if (frame % 300 == 0) Forget();
    }

    /// <summary>
    /// Takes an opaque, lit part that casts a shadow into its model's mesh; false when it is to be drawn on
    /// its own (no animator above it, or it changed lately).
    /// </summary>
    public bool Offer(SceneRenderer detailer, MeshRenderer r, in Surface surface, in Matrix4x4 world, float depth)
    {
        if (surface.Unlit || r.Mesh == PrimitiveMesh.Plane) return false;
        var t = r.Transform;
        var parent = t.Parent;
        if (parent is null || t is RectTransform) return false;
        if (r.BackendState is not PartState s)
        {
            s = new PartState();
            r.BackendState = s;
        }
        if (!ReferenceEquals(s.Parent, parent) || !ReferenceEquals(s.Owner, this))
        {
            s.Owner = this;
            s.Parent = parent;
            s.Model = null;
            s.NoModel = false;
            s.Same = 0;
        }
        if (s.NoModel) return false;
        if (s.Model is null)
        {
            var animator = FindAnimator(parent);
            if (animator is null)
            {
                s.NoModel = true;
                return false;
            }
            if (!models.TryGetValue(animator, out var m))
            {
                m = new Model { Root = animator.Transform };
                models[animator] = m;
            }
            s.Model = m;
        }
        var owner = s.Model;
        if (owner.DistanceFrame != frame)
        {
            owner.DistanceFrame = frame;
            // The distance the detail is picked for moves only when the model has come or gone almost a third
            // nearer or farther: a unit walking across the board bakes a new mesh once at most, not at every
            // step's threshold, and its outline strays at most about a pixel from the curve (the steps keep
            // three quarters of one at the distance they are picked for).
            float d = Vector3.Distance(detailer.EyeWorld, owner.Root.Position);
            if (!(MathF.Abs(d - owner.Distance) <= owner.Distance * DistanceStep)) owner.Distance = d;
        }
        int detail = detailer.DetailFor(r.Mesh, world, owner.Distance);
        var shape = new PartShape(0, r.Mesh, detail, t.LocalPosition, t.LocalRotation, t.LocalScale, PartShape.Bytes(r.Color), surface.Glossiness);
        if (Same(shape, s.Last)) s.Same++;
        else
        {
            s.Last = shape;
            s.Same = 0;
        }
        if (s.Same < SettleFrames) return false;
        if (owner.Frame != frame)
        {
            owner.Frame = frame;
            owner.Parts.Clear();
            owner.Bones.Clear();
            owner.Depth = float.MaxValue;
            owner.PerPixel = false;
            drawn.Add(owner);
        }
        if (!owner.PerPixel)
        {
            // Only a glossy part's highlight can fall between vertices; the facets are measured for those alone.
            float facet = surface.Glossiness >= GlossyFrom ? detailer.FacetPixels(r.Mesh, world, owner.Distance, detail) : 0f;
            owner.PerPixel = LitPerPixel(surface.Glossiness, facet, VertexLitFacetPixels);
        }
        owner.Parts.Add(new Held { Renderer = r, Bone = parent, Shape = shape, Surface = surface, Depth = depth });
        owner.Depth = MathF.Min(owner.Depth, depth);
        return true;
    }

    /// <summary>
    /// Whether a part of this gloss, whose facets are this wide on screen, needs its model lit per pixel (a limit of
    /// zero or less: every model is).
    /// </summary>
    internal static bool LitPerPixel(float gloss, float facetPixels, float vertexLitFacetPixels) =>
        vertexLitFacetPixels <= 0f || (gloss >= GlossyFrom && facetPixels > vertexLitFacetPixels);

    /// <summary>Equal shapes; the same bytes (nearly always, frame after frame) answer at once.</summary>
    private static bool Same(in PartShape a, in PartShape b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<PartShape>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<PartShape>(in b))) || a.Equals(b);

    private static bool Same(ReadOnlySpan<PartShape> a, ReadOnlySpan<PartShape> b) =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b)) || a.SequenceEqual(b);

    private static Animator? FindAnimator(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Animator>() is { } a) return a;
        }
        return null;
    }

    /// <summary>
    /// Finds or bakes each model's mesh; the parts of a model that cannot be merged (too many bones or parts,
    /// or too many vertices) go to <paramref name="fallback"/>.
    /// </summary>
    public void Build(DrawBatches fallback, Vector3 eye)
    {
        this.eye = eye;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var m = drawn[i];
            if (!Prepare(m))
            {
                foreach (var h in m.Parts)
                {
                    // Nothing has moved since the offer: the world matrix is the one read then.
                    var world = h.Renderer.Transform.LocalToWorld;
                    fallback.Add(h.Surface, h.Renderer.Mesh, h.Shape.Detail, Handedness.ModelMatrix(world), h.Renderer.Color, h.Depth);
                }
                m.Mesh = null;
                drawn.RemoveAt(i);
            }
        }
        drawn.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    private bool Prepare(Model m)
    {
        int n = m.Parts.Count;
        if (n > MaxParts) return false;
        if (m.Shapes.Length < n) m.Shapes = new PartShape[Math.Max(n, m.Shapes.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var h = m.Parts[i];
            int bone = BoneIndex(m.Bones, h.Bone);
            if (bone < 0)
            {
                if (m.Bones.Count == MaxBones) return false;
                bone = m.Bones.Count;
                m.Bones.Add(h.Bone);
            }
            m.Shapes[i] = h.Shape with { Bone = bone };
            var e = h.Renderer.Emission;
            m.Emission[i] = new Vector3(e.r, e.g, e.b);
        }
        var shapes = m.Shapes.AsSpan(0, n);
        if (m.Mesh is null || !Same(shapes, m.Mesh.Key))
        {
            m.Mesh = Find(shapes);
            if (m.Mesh is null) return false;
        }
        m.Mesh.LastUsed = frame;
        for (int b = 0; b < m.Bones.Count; b++)
        {
            var world = Handedness.ModelMatrix(m.Bones[b].LocalToWorld);
            // Kept transposed (row vectors), the form the vector library's transforms take.
            m.BoneMatrices[b] = Matrix4x4.Transpose(world);
            m.NormalMatrices[b] = Matrix4x4.Transpose(NormalMatrix(world));
            (m.Eyes[b], m.Slack[b]) = EyeOnBone(world, eye, m.Mesh.Reach);
        }
        if (!ReferenceEquals(m.GpuOf, m.Mesh))
        {
            if (m.GpuOf is not null) Rl.Raylib.UnloadMesh(m.Gpu);
            m.Gpu = Upload(m.Mesh.Geometry);
            m.GpuOf = m.Mesh;
            m.GlowStale = true;
        }
        Pose(m);
        return true;
    }

    private static int BoneIndex(List<Transform> bones, Transform bone)
    {
        // The parts of a bone mostly come one after another: look from the last bone back.
        for (int i = bones.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(bones[i], bone)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Moves the model's vertices by their bones into its GPU copy, and its parts' glow when it changed. Done
    /// here rather than in the vertex shader: the software renderer reads a bone picked per vertex out of a
    /// uniform array lane by lane, which cost more than the whole move does here.
    /// </summary>
    private void Pose(Model m)
    {
        var e = m.Mesh!;
        var pos = m.Gpu.VerticesAs<Vector3>();
        var nor = m.Gpu.NormalsAs<Vector3>();
        var bones = m.BoneMatrices;
        var normals = m.NormalMatrices;
        var bonesOf = e.BoneOf;
        var src = CollectionsMarshal.AsSpan(e.Geometry.Positions);
        var srcN = CollectionsMarshal.AsSpan(e.Geometry.Normals);
        for (int i = 0; i < src.Length; i++)
        {
            int b = bonesOf[i];
            pos[i] = Vector3.Transform(src[i], bones[b]);
            nor[i] = Vector3.TransformNormal(srcN[i], normals[b]);
        }
        int bytes = src.Length * sizeof(Vector3);
        Rl.Raylib.UpdateMeshBuffer(m.Gpu, 0, m.Gpu.Vertices, bytes, 0);
        Rl.Raylib.UpdateMeshBuffer(m.Gpu, 2, m.Gpu.Normals, bytes, 0);
        m.Front = FrontFaces(CollectionsMarshal.AsSpan(e.Geometry.Indices), e.Planes, e.TriangleBone, m.Eyes, m.Slack, m.Gpu.IndicesAs<ushort>());
        Rl.Raylib.UpdateMeshBuffer(m.Gpu, 6, m.Gpu.Indices, m.Front * 3 * sizeof(ushort), 0);
        // The glow travels in the tangent slot (a merged model draws no outline from this copy).
        for (int p = 0; p < m.Parts.Count && !m.GlowStale; p++)
        {
            if (m.Emission[p] != m.LastEmission[p]) m.GlowStale = true;
        }
        if (!m.GlowStale) return;
        m.GlowStale = false;
        Array.Copy(m.Emission, m.LastEmission, m.Parts.Count);
        var glow = m.Gpu.TangentsAs<Vector4>();
        var partOf = e.PartOf;
        for (int i = 0; i < partOf.Length; i++) glow[i] = new Vector4(m.Emission[partOf[i]], 1f);
        Rl.Raylib.UpdateMeshBuffer(m.Gpu, 4, m.Gpu.Tangents, partOf.Length * sizeof(Vector4), 0);
    }

    /// <summary>The inverse transpose of a Raylib-layout matrix's linear part (identity when it has none).</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m;
        linear.M14 = 0f;
        linear.M24 = 0f;
        linear.M34 = 0f;
        if (!Matrix4x4.Invert(linear, out var inverse)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inverse);
    }

    private Entry? Find(ReadOnlySpan<PartShape> shapes)
    {
        int hash = Hash(shapes);
        if (cache.TryGetValue(hash, out var list))
        {
            foreach (var e in list)
            {
                if (shapes.SequenceEqual(e.Key)) return e;
            }
        }
        var g = MergedGeometry.Bake(shapes);
        if (g is null) return null;
        var entry = new Entry
        {
            Key = shapes.ToArray(),
            Geometry = g,
            BoneOf = Slot(g, 0),
            PartOf = Slot(g, 1),
            Planes = FacePlanes(g, out var triangleBone, out float reach),
            TriangleBone = triangleBone,
            Reach = reach,
            LastUsed = frame,
        };
        Bakes++;
        Cached++;
        if (list is null)
        {
            list = new List<Entry>(1);
            cache[hash] = list;
        }
        list.Add(entry);
        return entry;
    }

    private static int[] Slot(MergedGeometry g, int which)
    {
        var slots = new int[g.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = (int)(which == 0 ? g.Slots[i].X : g.Slots[i].Y);
        return slots;
    }

    private static int Hash(ReadOnlySpan<PartShape> shapes)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(shapes));
        return h.ToHashCode();
    }

    private static Rl.Mesh Upload(MergedGeometry g)
    {
        var mesh = new Rl.Mesh(g.Positions.Count, g.Triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTangents();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var glow = mesh.TangentsAs<float>();
        var col = mesh.ColorsAs<byte>();
        for (int i = 0; i < g.Positions.Count; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];
            pos[i * 3] = p.X;
            pos[i * 3 + 1] = p.Y;
            pos[i * 3 + 2] = p.Z;
            nor[i * 3] = n.X;
            nor[i * 3 + 1] = n.Y;
            nor[i * 3 + 2] = n.Z;
            glow[i * 4] = 0f;
            glow[i * 4 + 1] = 0f;
            glow[i * 4 + 2] = 0f;
            glow[i * 4 + 3] = 1f;
            uint c = g.Colours[i];
            col[i * 4] = (byte)c;
            col[i * 4 + 1] = (byte)(c >> 8);
            col[i * 4 + 2] = (byte)(c >> 16);
            col[i * 4 + 3] = (byte)(c >> 24);
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < g.Indices.Count; i++) idx[i] = g.Indices[i];
        Rl.Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>
    /// Each triangle's plane on its bone (unit normal and offset; a degenerate one gets a plane every eye is in
    /// front of), its bone, and how far the vertices reach from their bone's origin.
    /// </summary>
    internal static Vector4[] FacePlanes(MergedGeometry g, out byte[] triangleBone, out float reach)
    {
        var idx = g.Indices;
        var pos = g.Positions;
        var planes = new Vector4[g.Triangles];
        triangleBone = new byte[g.Triangles];
        for (int t = 0; t < planes.Length; t++)
        {
            var a = pos[idx[t * 3]];
            var f = Vector3.Cross(pos[idx[t * 3 + 1]] - a, pos[idx[t * 3 + 2]] - a);
            float len = f.Length();
            if (len < 1e-12f) planes[t] = new Vector4(0f, 0f, 0f, 1f);
            else
            {
                f /= len;
                planes[t] = new Vector4(f, -Vector3.Dot(f, a));
            }
            triangleBone[t] = (byte)g.Slots[idx[t * 3]].X;
        }
        float far = 0f;
        foreach (var p in pos) far = MathF.Max(far, p.LengthSquared());
        reach = MathF.Sqrt(far);
        return planes;
    }

    /// <summary>
    /// The eye in a bone's own space (Raylib-layout <paramref name="world"/>), as (x, y, z, 1) times the sign of
    /// the bone's determinant, and the slack a face's test allows there: about a ten-thousandth of the way to the
    /// eye, so that rounding never drops a face the picture shows.
    /// </summary>
    internal static (Vector4 Eye, float Slack) EyeOnBone(in Matrix4x4 world, Vector3 eye, float reach)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return (Vector4.Zero, 1f);
        var local = new Vector3(
            inverse.M11 * eye.X + inverse.M12 * eye.Y + inverse.M13 * eye.Z + inverse.M14,
            inverse.M21 * eye.X + inverse.M22 * eye.Y + inverse.M23 * eye.Z + inverse.M24,
            inverse.M31 * eye.X + inverse.M32 * eye.Y + inverse.M33 * eye.Z + inverse.M34);
        float sign = world.GetDeterminant() < 0f ? -1f : 1f;
        return (new Vector4(local, 1f) * sign, 1e-4f * (local.Length() + reach));
    }

    /// <summary>
    /// Writes the triangles that face the eye (or are within a hair of edge-on) to the front of
    /// <paramref name="into"/> and returns their count. The software renderer would cull the others only after
    /// their set-up, on the main thread; half of a closed model faces away. Tested where each triangle sits on its
    /// bone, against the eye moved there: a bone's matrix keeps which side of a face's plane the eye is on, and a
    /// mirroring one turns the face's winding with it (the sign in <paramref name="eyes"/>).
    /// </summary>
    internal static int FrontFaces(ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector4> planes, ReadOnlySpan<byte> boneOf,
        ReadOnlySpan<Vector4> eyes, ReadOnlySpan<float> slack, Span<ushort> into)
    {
        int kept = 0;
        for (int t = 0; t < planes.Length; t++)
        {
            int b = boneOf[t];
            if (Vector4.Dot(planes[t], eyes[b]) < -slack[b]) continue;
            int at = t * 3;
            into[kept * 3] = indices[at];
            into[kept * 3 + 1] = indices[at + 1];
            into[kept * 3 + 2] = indices[at + 2];
            kept++;
        }
        return kept;
    }

    /// <summary>Models of the last pass lit per pixel (the rest are lit per vertex).</summary>
    public int PerPixelCount { get; private set; }

    /// <summary>
    /// Draws the models of this pass, nearest first, those lit per vertex and then those lit per pixel; returns
    /// the triangles drawn.
    /// </summary>
    public long Draw(SceneShaders shaders)
    {
        PerPixelCount = 0;
        foreach (var m in drawn)
        {
            if (m.PerPixel) PerPixelCount++;
        }
        long triangles = 0;
        if (PerPixelCount < drawn.Count) triangles += Draw(shaders.MergedMaterial, perPixel: false);
        if (PerPixelCount > 0) triangles += Draw(shaders.MergedPerPixelMaterial, perPixel: true);
        return triangles;
    }

    private long Draw(Rl.Material material, bool perPixel)
    {
        long triangles = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            var m = drawn[i];
            if (m.PerPixel != perPixel) continue;
            var gpu = m.Gpu;
            gpu.TriangleCount = m.Front;
            if (gpu.TriangleCount == 0) continue;
            Rl.Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
            triangles += m.Front;
        }
        return triangles;
    }

    /// <summary>Gives back meshes not drawn for a while and forgets models not seen for as long.</summary>
    private void Forget()
    {
        goneModels.Clear();
        foreach (var (a, m) in models)
        {
            if (m.Frame < frame - KeepFrames || !a.IsAlive) goneModels.Add(a);
        }
        foreach (var a in goneModels)
        {
            var m = models[a];
            if (m.GpuOf is not null) Rl.Raylib.UnloadMesh(m.Gpu);
            m.GpuOf = null;
            m.Mesh = null;
            models.Remove(a);
        }
        goneKeys.Clear();
        foreach (var (k, list) in cache)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].LastUsed >= frame - KeepFrames) continue;
                list.RemoveAt(i);
                Cached--;
            }
            if (list.Count == 0) goneKeys.Add(k);
        }
        foreach (var k in goneKeys) cache.Remove(k);
    }

    public void Dispose()
    {
        foreach (var m in models.Values)
        {
            if (m.GpuOf is not null) Rl.Raylib.UnloadMesh(m.Gpu);
            m.GpuOf = null;
        }
        cache.Clear();
        models.Clear();
        Cached = 0;
    }
}
