/*
 * Times two ways of drawing the same still scene in one window and prints the cost of each, their
 * ratio and the cost of an engine step. Run opens the window, hands over to Measure30Models and
 * closes the window whatever happens. Measure30Models builds the scene on a headless engine, steps
 * it once and only then creates the scene renderer and DirectDraw, which copies its list from the
 * registered renderers. Both need the open window, so their disposal at the end of that method has
 * to come before the close.
 */
using Mergefront.Content.Devtools;
using Mergefront.Content;
using Mergefront.Desktop.Render;
using Mergefront.Desktop;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// One drawn frame of the showcase board with 30 unit models (one per cell) through the scene renderer,
/// against Raylib drawing the same meshes with the same shader and matrices straight from a prepared list.
/// The difference is what the renderer adds per frame: walking the renderers, matrices, sorting, contact
/// shadows, outlines and particles. Needs a display (run it under xvfb-run on a server).
/// </summary>
public sealed class DrawBench : IBenchmark
{
    public string Name => "draw";

    public void Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        if (!DisplayProbe.OpenWindow(540, 960, "Mergefront draw benchmark", out string reason))
        {
            Console.WriteLine($"The draw benchmark needs a window and there is none: {reason}. Run it under xvfb-run.");
            return;
        }
        // Zero lifts the frame cap; with one, EndDrawing would wait and the timings would show the
        // cap instead of the work.
        Rl.Raylib.SetTargetFPS(0);
        try
        {
            Measure30Models();
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    private static void Measure30Models()
    {
        var engine = Engine.CreateHeadless();
        engine.SetScreenSize(540, 960);
        ShowcaseScene.Register();
        SceneManager.LoadSceneNow(ShowcaseScene.Name);
        // The showcase's own units make way for one model on every cell.
        foreach (var root in SceneManager.ActiveScene.Roots.ToArray())
        {
            // The loop walks a copy of the roots, so destroying one cannot disturb the
            // enumeration.
            if (root.Name is "Units" or "Canvas") EngineObject.DestroyImmediate(root);
        }
        var units = new GameObject("Units").Transform;
        int n = 0;
        for (int row = 0; row < 6; row++)
        {
            for (int col = -2; col <= 2; col++)
            {
                // Rows 0 to 2 stand at z 0 to 2 and rows 3 to 5 at z 4 to 6, which leaves z 3
                // empty between the two halves.
                var at = new Vector3(col, 0f, row > 2 ? row + 1 : row);
                // The kinds take turns across row ends, ten of each: the first row is knight,
                // archer, orc, knight, archer, and the second starts with an orc.
                _ = (n++ % 3) switch
                {
                    0 => ShowcaseModels.Knight(units, at, row > 2 ? 180f : 0f),
                    1 => ShowcaseModels.Archer(units, at, row > 2 ? 180f : 0f),
                    _ => ShowcaseModels.Orc(units, at, row > 2 ? 180f : 0f),
                };
            }
        }
        engine.Step(1f / 60f);
        var cam = Camera.Main!;
        int renderers = RenderRegistry.Current.Renderers.Count;

        using var renderer = new SceneRenderer();
        // Built after the step, because the matrices and colours are taken here and do not follow
        // later changes.
        using var direct = new DirectDraw(RenderRegistry.Current.Renderers);
        void Ours()
        {
            Rl.Raylib.BeginDrawing();
            renderer.Draw(cam, 540, 960);
            Rl.Raylib.EndDrawing();
        }
        // Begins and ends the frame just as Ours does, so the cost of presenting is in both
        // figures and only the drawing between differs.
        void Plain()
        {
            Rl.Raylib.BeginDrawing();
            direct.Draw(cam);
            Rl.Raylib.EndDrawing();
        }
        double ours = Measure.PerCall(Ours, seconds: 2.0, warmup: 20);
        double plain = Measure.PerCall(Plain, seconds: 2.0, warmup: 20);
        // Measured last, since stepping may move the scene that both drawings are meant to share.
        double step = Measure.PerCall(() => engine.Step(1f / 60f), seconds: 0.5);
        Console.WriteLine($"30 unit models on the board, {renderers} renderers in all (board, scenery, units), 540 x 960");
        Console.WriteLine($"scene renderer:            {Measure.Time(ours)} per frame ({renderer.LastDrawCount} meshes, shadows, particles)");
        Console.WriteLine($"Raylib DrawMesh directly:  {Measure.Time(plain)} per frame (same meshes, shader and matrices, prepared once)");
        // Above 1 the scene renderer is the slower one: 3 ms against 2 ms prints 1.50.
        Console.WriteLine($"ratio:                     {ours / plain:0.00}");
        Console.WriteLine($"engine step of the scene:  {Measure.Time(step)} per frame (not drawn)");
    }

    /// <summary>The baseline: a fixed list of meshes, matrices and colours drawn with one material.</summary>
    private sealed class DirectDraw : IDisposable
    {
        private readonly PrimitiveMeshes meshes = new();
        private readonly SceneShaders shaders = new();
        private readonly List<(PrimitiveMesh Mesh, Matrix4x4 Model, Rl.Color Colour)> items = new();

        public DirectDraw(IReadOnlyList<MeshRenderer> renderers)
        {
            foreach (var r in renderers) items.Add((r.Mesh, Handedness.ModelMatrix(r.Transform.LocalToWorld), Handedness.ToRl(r.Color)));
        }

        public unsafe void Draw(Camera cam)
        {
            Rl.Raylib.ClearBackground(new Rl.Color(126, 200, 242, 255));
            var t = cam.Transform;
            var eye = Handedness.Mirror(t.Position);
            Rl.Raylib.BeginMode3D(new Rl.Camera3D
            {
                Position = eye,
                Target = Handedness.Mirror(t.Position + t.Forward),
                Up = Handedness.Mirror(t.Up),
                FovY = cam.FieldOfView,
                Projection = Rl.CameraProjection.Perspective,
            });
            // Eye and lights are set once a frame, before the first mesh that is lit by them.
            shaders.SetScene(eye, RenderRegistry.Current.Lights);
            var material = shaders.LitMaterial;
            foreach (var (mesh, model, colour) in items)
            {
                // Maps is a pointer, so this writes into the one material that the whole list
                // shares; it has to come before each DrawMesh, or the mesh would take the previous
                // item's colour.
                material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = colour;
                Rl.Raylib.DrawMesh(meshes[mesh], material, model);
            }
            Rl.Raylib.EndMode3D();
        }

        public void Dispose()
        {
            meshes.Dispose();
            shaders.Dispose();
        }
    }
}
