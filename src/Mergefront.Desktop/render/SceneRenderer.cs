using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Draws what one camera sees into the framebuffer that is bound: the clear, the ground (opaque renderers
/// that cast no shadow), contact shadows, the other opaque renderers, outlines, transparent renderers far
/// to near, then particles.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly PrimitiveMeshes meshes;
    private readonly SceneShaders shaders;
    private readonly SoftTextures textures;
    private readonly ContactShadows shadows = new();
    private readonly ParticleDrawer particles = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Model)> ground = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Model)> solid = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 Model)> transparent = new();

    public SceneRenderer()
    {
        meshes = new PrimitiveMeshes();
        shaders = new SceneShaders();
        textures = new SoftTextures();
        if (!shaders.Ready) EngineLog.Warning("The scene shaders did not compile; models are drawn unlit");
    }

    /// <summary>Renderers drawn by the last pass (for the benchmark and checks).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws <paramref name="cam"/> into the bound framebuffer of the given size.</summary>
    public void Draw(Camera cam, int width, int height, Vector3 shake = default)
    {
        Clear(cam, width, height);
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
        Rl.Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Rl.Raylib.BeginMode3D(view);
        var registry = RenderRegistry.Current;
        shaders.SetScene(eye, registry.Lights);
        Collect(cam, registry.Renderers);

        foreach (var (r, m) in ground) DrawLit(r, m, r.Color);
        shadows.Draw(textures.ShadowBlob);
        foreach (var (r, m) in solid) DrawLit(r, m, r.Color);
        DrawOutlines(cam, registry.Outlines, width, height);
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rl.Rlgl.DisableDepthMask();
            foreach (var (_, r, m) in transparent) DrawLit(r, m, r.Color);
            Rl.Rlgl.EnableDepthMask();
        }
        particles.Draw(cam, textures);
        Rl.Raylib.EndMode3D();
        LastDrawCount = ground.Count + solid.Count + transparent.Count;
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

    private void Collect(Camera cam, IReadOnlyList<MeshRenderer> renderers)
    {
        ground.Clear();
        solid.Clear();
        transparent.Clear();
        shadows.Clear();
        var eye = cam.Transform.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.DrawsLayer(r.GameObject.Layer)) continue;
            var world = r.Transform.LocalToWorld;
            var model = Handedness.ModelMatrix(world);
            if (r.IsTransparent)
            {
                if (r.Color.a > 0.001f) transparent.Add((Vector3.DistanceSquared(eye, world.Translation), r, model));
                continue;
            }
            if (r.CastShadow)
            {
                solid.Add((r, model));
                shadows.Add(r.WorldBounds);
            }
            else
            {
                ground.Add((r, model));
            }
        }
        shadows.Merge();
    }

    private void DrawLit(MeshRenderer r, in Matrix4x4 model, Color colour)
    {
        shaders.SetSurface(r, colour);
        Rl.Raylib.DrawMesh(meshes[r.Mesh], shaders.LitMaterial, model);
    }

    private void DrawOutlines(Camera cam, IReadOnlyList<Outline> outlines, int width, int height)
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
                if (!cam.DrawsLayer(r.GameObject.Layer) || r.Mesh == PrimitiveMesh.Plane) continue;
                Rl.Raylib.DrawMesh(meshes[r.Mesh], shaders.OutlineMaterial, Handedness.ModelMatrix(r.Transform.LocalToWorld));
            }
        }
        Rl.Rlgl.SetCullFace(CullFaceBack);
    }

    public void Dispose()
    {
        meshes.Dispose();
        shaders.Dispose();
        textures.Dispose();
    }
}
