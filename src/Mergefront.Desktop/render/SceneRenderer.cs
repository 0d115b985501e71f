using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Draws what one camera sees into the framebuffer that is bound: the clear, the ground (opaque renderers
/// that cast no shadow; in the window, from the picture kept of it while it stays the same), contact
/// shadows, the other opaque renderers, outlines, transparent renderers far to near, the renderers marked
/// to draw on top (over a fresh depth buffer), then particles.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly PrimitiveMeshes meshes;
    private readonly GroundCache groundCache = new();
    private readonly SceneShaders shaders;
    private readonly SoftTextures textures;
    private readonly ContactShadows shadows = new();
    private readonly ParticleDrawer particles = new();
    private readonly DrawBatches ground = new();
    private readonly DrawBatches groundMoving = new();

    /// <summary>What a ground renderer draws (its kept picture is valid while this stays the same).</summary>
    private readonly record struct GroundDraw(Matrix4x4 Packed, Surface Surface, PrimitiveMesh Mesh, int Detail);

    private readonly SettledSet<MeshRenderer, GroundDraw> settled = new(SettledPasses);

    /// <summary>
    /// Ground renderers that drew the same this many passes in a row join the kept picture: half a second,
    /// so that a ring under a unit that stops for a moment does not make the picture be painted again twice.
    /// </summary>
    private const int SettledPasses = 30;
    private readonly DrawBatches solid = new();
    private readonly MergedModels merged = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 Model, int Detail)> transparent = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Model, int Detail)> onTop = new();
    private float pixelsPerUnitAtOne;

    /// <summary>Passes drawn into a framebuffer that could be kept (the window's own).</summary>
    private int windowPasses;
    private Vector3 eyeWorld;

    /// <summary>The eye of the pass being drawn, in the game's world.</summary>
    internal Vector3 EyeWorld => eyeWorld;

    public SceneRenderer()
    {
        meshes = new PrimitiveMeshes();
        shaders = new SceneShaders();
        textures = new SoftTextures();
        if (!shaders.Ready) EngineLog.Warning("The scene shaders did not compile; models are drawn unlit");
    }

    /// <summary>Renderers drawn by the last pass (for the benchmark and checks).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Mesh draw calls of the last pass, outlines included (shadows and particles add one batch each).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Times the last pass changed the lit shaders' surface settings.</summary>
    public int LastSurfaceChanges { get; private set; }

    /// <summary>Triangles of the meshes the last pass drew.</summary>
    public long LastTriangles { get; private set; }

    /// <summary>
    /// Seconds the last pass spent on its own before drawing (walking the renderers, posing the merged models,
    /// the shadows' footprints) and in the merged models' draw calls, for the benchmark's account of a frame.
    /// </summary>
    public (double Collect, double MergedDraws) LastTimes { get; private set; }

    /// <summary>
    /// Shapes at least this many pixels across on screen get the finest tessellation, smaller ones coarser
    /// steps (<see cref="MeshGeometry.DetailForPixels"/>). Zero draws every shape at the finest (how it was before).
    /// </summary>
    public float FineDetailPixels { get; set; } = DefaultFineDetailPixels;

    public const float DefaultFineDetailPixels = 100f;

    /// <summary>
    /// Copies of a mesh with the same surface settings go out in one instanced call; off draws each
    /// renderer on its own (how it was before).
    /// </summary>
    public bool Instancing { get; set; } = true;

    /// <summary>
    /// The picture of the clear and the ground is kept while it stays the same (<see cref="GroundCache"/>);
    /// off draws the ground every frame.
    /// </summary>
    public bool KeepsGround { get; set; } = true;

    /// <summary>
    /// Each animated model's opaque parts are drawn as one merged mesh (<see cref="MergedModels"/>); off draws
    /// every part as its own shape (how it was before).
    /// </summary>
    public bool MergesModels { get; set; } = true;

    /// <summary>
    /// Widest facet on screen of a glossy part whose merged model is still lit per vertex (see
    /// <see cref="MergedModels.DefaultVertexLitFacetPixels"/>); zero lights every merged model per pixel (how it was before).
    /// </summary>
    public float VertexLitFacetPixels
    {
        get => merged.VertexLitFacetPixels;
        set => merged.VertexLitFacetPixels = value;
    }

    /// <summary>Models drawn as one merged mesh in the last pass (of them lit per pixel), merged meshes baked so far and kept now.</summary>
    public (int Models, int PerPixel, int Bakes, int Kept) MergedFrames => (merged.Count, merged.PerPixelCount, merged.Bakes, merged.Cached);

    /// <summary>Frames drawn from the kept ground, and frames that drew it afresh.</summary>
    public (int Hits, int Misses) GroundFrames => (groundCache.Hits, groundCache.Misses);

    /// <summary>Draws <paramref name="cam"/> into the bound framebuffer of the given size.</summary>
    public void Draw(Camera cam, int width, int height, Vector3 shake = default)
    {
        var t = cam.Transform;
        var eye = Handedness.Mirror(t.Position) + shake;
        var view = new Rl.Camera3D
        {
            Position = eye,
            Target = Handedness.Mirror(t.Position + t.Forward) + shake,
            Up = Handedness.Mirror(t.Up),
            FovY = cam.FieldOfView,
            Projection = Rl.CameraProjection.Perspective,
        };
        var registry = RenderRegistry.Current;
        LastDrawCalls = 0;
        LastTriangles = 0;
        LastSurfaceChanges = 0;
        hasSurface = false;
        // Pixels that one world unit covers at distance one: the screen height over the view's height there.
        pixelsPerUnitAtOne = height / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f));
        eyeWorld = t.Position;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(cam, registry.Renderers, eye);
        double collect = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;

        bool keep = KeepsGround && groundCache.Usable(width, height) && DescribeGround(cam, view, registry.Lights, width, height);
        bool kept = keep && groundCache.Matches(width, height);
        if (kept)
        {
            // The kept picture covers the whole window, the background included.
            Rl.Rlgl.ClearScreenBuffers();
            groundCache.Show();
        }
        else
        {
            Clear(cam, width, height);
        }
        Rl.Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Rl.Raylib.BeginMode3D(view);
        shaders.SetScene(eye, registry.Lights);
        if (kept)
        {
            // The picture is back; the ground only has to hide what stands behind it.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.ColorMask(false, false, false, false);
            DrawOpaque(ground);
            Rl.Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            DrawOpaque(ground);
            // Not on the window's first frame: taking the copy makes the software renderer finish the ground's
            // pixels at once and ready its copy path, some 30-40 ms of the start; the second frame keeps it.
            if (keep && windowPasses > 0) groundCache.Capture(width, height);
        }
        DrawOpaque(groundMoving);
        shadows.Draw(textures.ShadowBlob);
        long drawing = System.Diagnostics.Stopwatch.GetTimestamp();
        if (merged.Count > 0)
        {
            LastTriangles += merged.Draw(shaders);
            LastDrawCalls += merged.Count;
        }
        LastTimes = (collect, System.Diagnostics.Stopwatch.GetElapsedTime(drawing).TotalSeconds);
        DrawOpaque(solid);
        DrawOutlines(cam, registry.Outlines, width, height, onTop: false);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rl.Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++)
            {
                var (_, r, m, d) = transparent[i];
                DrawLit(r, m, r.Color, d);
            }
            Rl.Rlgl.EnableDepthMask();
        }
        if (onTop.Count > 0) DrawOnTop(cam, registry.Outlines, width, height);
        particles.Draw(cam, textures);
        Rl.Raylib.EndMode3D();
        LastDrawCount = ground.Count + groundMoving.Count + solid.Count + transparent.Count + onTop.Count;
        if (keep) windowPasses++;
    }

    /// <summary>
    /// Everything the clear and the ground pass draw from, for <see cref="GroundCache"/>; false when the
    /// camera clears only depth (then there is no picture of its own to keep).
    /// </summary>
    private bool DescribeGround(Camera cam, in Rl.Camera3D view, IReadOnlyList<Light> lights, int width, int height)
    {
        if (cam.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Gradient)) return false;
        var c = groundCache.BeginKey();
        c.Add(width);
        c.Add(height);
        c.Add(view);
        c.Add(cam.NearClip);
        c.Add(cam.FarClip);
        c.Add((int)cam.ClearFlags);
        c.Add(cam.ClearColor);
        c.Add(RenderSettings.BackgroundTop);
        c.Add(RenderSettings.BackgroundBottom);
        c.Add(RenderSettings.AmbientSkyColor);
        c.Add(RenderSettings.AmbientGroundColor);
        c.Add(RenderSettings.Fog);
        c.Add(RenderSettings.FogColor);
        c.Add(RenderSettings.FogStartDistance);
        c.Add(RenderSettings.FogEndDistance);
        c.Add(Instancing);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            c.Add((int)l.Type);
            c.Add(l.Color);
            c.Add(l.Intensity);
            c.Add(l.Direction);
            c.Add(l.Transform.Position);
            c.Add(l.Range);
        }
        var list = ground.Batches;
        for (int b = 0; b < list.Count; b++) c.Add(list[b]);
        c.Add<Matrix4x4>(ground.Instances.AsSpan(0, ground.Count));
        return true;
    }

    private static void Clear(Camera cam, int width, int height)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rl.Raylib.ClearBackground(Handedness.ToRl(cam.ClearColor));
                break;
            case CameraClearFlags.Gradient:
                Rl.Raylib.ClearBackground(Handedness.ToRl(RenderSettings.BackgroundBottom));
                Rl.Raylib.DrawRectangleGradientV(0, 0, width, height,
                    Handedness.ToRl(RenderSettings.BackgroundTop), Handedness.ToRl(RenderSettings.BackgroundBottom));
                break;
            default:
                // Depth only: a clear with colour writes masked leaves the picture and empties the depth buffer.
                Rl.Rlgl.DrawRenderBatchActive();
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <param name="viewEye">The eye the picture is drawn from, in Raylib's frame (camera shake included).</param>
    private void Collect(Camera cam, IReadOnlyList<MeshRenderer> renderers, Vector3 viewEye)
    {
        ground.Clear();
        groundMoving.Clear();
        solid.Clear();
        settled.NextPass();
        transparent.Clear();
        onTop.Clear();
        shadows.Clear();
        merged.BeginPass();
        bool merging = MergesModels && shaders.MergingReady;
        var eye = cam.Transform.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.GameObject.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            // A merged model's parts take their model's detail (picked in the offer); the rest their own. Only
            // what is drawn on its own needs its model matrix.
            int detail;
            if (r.DrawOnTop)
            {
                if (r.Color.a > 0.001f) onTop.Add((r, Handedness.ModelMatrix(world), DetailFor(r.Mesh, world)));
                if (r.CastShadow && !r.IsTransparent) shadows.Add(MeshRenderer.WorldBoundsOf(r.Mesh, world));
                continue;
            }
            var surface = Surface.Of(r);
            if (r.IsTransparent)
            {
                if (r.Color.a > 0.001f) transparent.Add((Vector3.DistanceSquared(eye, world.Translation), r, Handedness.ModelMatrix(world), DetailFor(r.Mesh, world)));
                continue;
            }
            if (r.CastShadow)
            {
                float depth = Vector3.DistanceSquared(eye, world.Translation);
                if (!merging || !merged.Offer(this, r, surface, world, depth)) solid.Add(surface, r.Mesh, DetailFor(r.Mesh, world), Handedness.ModelMatrix(world), r.Color, depth);
                shadows.Add(MeshRenderer.WorldBoundsOf(r.Mesh, world));
            }
            else
            {
                // A model's own parts that cast no shadow (glowing studs) join its merged mesh; ground that moves
                // or changes (a ring under a unit) is drawn every frame after the kept picture.
                if (merging && merged.Offer(this, r, surface, world, Vector3.DistanceSquared(eye, world.Translation))) continue;
                detail = DetailFor(r.Mesh, world);
                var model = Handedness.ModelMatrix(world);
                if (Settled(r, surface, detail, model)) ground.Add(surface, r.Mesh, detail, model, r.Color);
                else groundMoving.Add(surface, r.Mesh, detail, model, r.Color);
            }
        }
        ground.Build();
        groundMoving.Build();
        merged.Build(solid, viewEye);
        solid.Build();
        shadows.Merge();
    }

    private bool Settled(MeshRenderer r, in Surface surface, int detail, in Matrix4x4 model) =>
        settled.Observe(r, new GroundDraw(DrawBatches.Pack(model, r.Color, surface.Glossiness), surface, r.Mesh, detail));

    /// <summary>The tessellation a shape needs for its size on screen (0 finest).</summary>
    private int DetailFor(PrimitiveMesh mesh, in Matrix4x4 world) => DetailFor(mesh, world, Vector3.Distance(eyeWorld, world.Translation));

    /// <summary>
    /// The tessellation for a shape seen from <paramref name="distance"/>. A merged model's parts all take
    /// its root's distance, so a bobbing part never flickers between two steps (each change bakes a mesh).
    /// </summary>
    internal int DetailFor(PrimitiveMesh mesh, in Matrix4x4 world, float distance) =>
        FineDetailPixels <= 0f || mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane ? 0 : MeshGeometry.DetailForPixels(PixelsAcross(mesh, world, distance), FineDetailPixels);

    /// <summary>How wide on screen, in pixels, the facets of a round shape drawn at <paramref name="detail"/> are (0 for flat shapes).</summary>
    internal float FacetPixels(PrimitiveMesh mesh, in Matrix4x4 world, float distance, int detail) =>
        mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane ? 0f : MeshGeometry.FacetPixels(mesh, detail, PixelsAcross(mesh, world, distance));

    /// <summary>The size on screen of a round shape's curve, in pixels across.</summary>
    private float PixelsAcross(PrimitiveMesh mesh, in Matrix4x4 world, float distance)
    {
        // The size of the shape's round part in the world, against its distance from the eye: a cylinder's
        // or cone's circle (its length is straight), a sphere's or capsule's longest axis.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        float round = MathF.Max(sx, sz);
        if (mesh is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule) round = MathF.Max(round, new Vector3(world.M21, world.M22, world.M23).LengthSquared());
        distance = MathF.Max(1e-3f, distance);
        float pixels = MathF.Sqrt(round) / distance * pixelsPerUnitAtOne;
        // A capsule's rounded ends are half as wide as it is long; their curve sets the detail it needs.
        return mesh == PrimitiveMesh.Capsule ? pixels * 0.5f : pixels;
    }

    private Surface lastSurface;
    private bool hasSurface;

    private unsafe void DrawOpaque(DrawBatches batches)
    {
        bool instanced = Instancing && shaders.InstancingReady;
        var list = batches.Batches;
        var all = batches.Instances;
        for (int b = 0; b < list.Count; b++)
        {
            var batch = list[b];
            if (instanced)
            {
                if (!hasSurface || !lastSurface.SharesWith(batch.Surface))
                {
                    shaders.SetInstancedSurface(batch.Surface);
                    lastSurface = batch.Surface;
                    hasSurface = true;
                    LastSurfaceChanges++;
                }
                fixed (Matrix4x4* p = &all[batch.Start])
                {
                    Rl.Raylib.DrawMeshInstanced(meshes[batch.Mesh, batch.Detail], shaders.LitInstancedMaterial, p, batch.Count);
                }
                LastDrawCalls++;
                LastTriangles += (long)meshes.Triangles(batch.Mesh, batch.Detail) * batch.Count;
                continue;
            }
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                var (model, colour, glossiness) = DrawBatches.Unpack(all[i]);
                shaders.SetSurface(batch.Surface with { Glossiness = glossiness }, colour);
                LastSurfaceChanges++;
                Rl.Raylib.DrawMesh(meshes[batch.Mesh, batch.Detail], shaders.LitMaterial, model);
                LastDrawCalls++;
                LastTriangles += meshes.Triangles(batch.Mesh, batch.Detail);
            }
        }
    }

    private void DrawLit(MeshRenderer r, in Matrix4x4 model, Color colour, int detail)
    {
        shaders.SetSurface(Surface.Of(r), colour);
        LastSurfaceChanges++;
        Rl.Raylib.DrawMesh(meshes[r.Mesh, detail], shaders.LitMaterial, model);
        LastDrawCalls++;
        LastTriangles += meshes.Triangles(r.Mesh, detail);
    }

    /// <summary>
    /// The renderers marked to be drawn on top, over an emptied depth buffer: their outline, their opaque
    /// parts, then their see-through parts.
    /// </summary>
    private void DrawOnTop(Camera cam, IReadOnlyList<Outline> outlines, int width, int height)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.ColorMask(false, false, false, false);
        Rl.Rlgl.ClearScreenBuffers();
        Rl.Rlgl.ColorMask(true, true, true, true);
        DrawOutlines(cam, outlines, width, height, onTop: true);
        for (int i = 0; i < onTop.Count; i++)
        {
            var (r, m, d) = onTop[i];
            if (!r.IsTransparent) DrawLit(r, m, r.Color, d);
        }
        Rl.Rlgl.DisableDepthMask();
        for (int i = 0; i < onTop.Count; i++)
        {
            var (r, m, d) = onTop[i];
            if (r.IsTransparent) DrawLit(r, m, r.Color, d);
        }
        Rl.Rlgl.EnableDepthMask();
    }

    private void DrawOutlines(Camera cam, IReadOnlyList<Outline> outlines, int width, int height, bool onTop)
    {
        if (outlines.Count == 0) return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetCullFace(CullFaceFront);
        foreach (var o in outlines)
        {
            if (o.Width <= 0f || o.Color.a <= 0f) continue;
            shaders.SetOutline(o.Color, o.Width, width, height);
            foreach (var r in o.CollectRenderers())
            {
                if (!cam.DrawsLayer(r.GameObject.Layer) || r.Mesh == PrimitiveMesh.Plane || r.DrawOnTop != onTop) continue;
                var world = r.Transform.LocalToWorld;
                int detail = DetailFor(r.Mesh, world);
                Rl.Raylib.DrawMesh(meshes[r.Mesh, detail], shaders.OutlineMaterial, Handedness.ModelMatrix(world));
                LastDrawCalls++;
                LastTriangles += meshes.Triangles(r.Mesh, detail);
            }
        }
        Rl.Rlgl.SetCullFace(CullFaceBack);
    }

    public void Dispose()
    {
        meshes.Dispose();
        merged.Dispose();
        groundCache.Dispose();
        shaders.Dispose();
        textures.Dispose();
    }
}
