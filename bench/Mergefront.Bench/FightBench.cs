using System.Diagnostics;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Desktop.Render;
using Mergefront.Desktop;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Presentation;
using Quorvel;
using Rl = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// A full 15 against 15 fight in the game scene, drawn: the final unit models against plain one-capsule
/// models with the same animator contract (what the battle had before it got its content), and the whole
/// desktop frame (engine step, scene, interface, present) of the final models as the game draws it now
/// against the same build with the finest mesh detail everywhere and 4x multisampling (how it drew before).
/// Prints frame costs, draw calls, triangles, garbage and the ratios.
/// </summary>
public sealed class FightBench : IBenchmark
{
    public string Name => "fight";

    private const int Frames = 240;

    private sealed record Result(double Step, double Frame, int Renderers, int DrawCalls, long Triangles, double Garbage, int SurfaceChanges);

    /// <summary>A folder to write the same fight frame drawn with and without instancing to (for a side-by-side look).</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_SHOTS");

    public void Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        using var hold = DisplayProbe.Hold(out string reason);
        if (hold is null)
        {
            Console.WriteLine($"No window ({reason}): only the engine step is measured.");
            var f = Fight(simple: false, window: false, fineOnly: false, ui: false);
            var p = Fight(simple: true, window: false, fineOnly: false, ui: false);
            Console.WriteLine($"engine step: final {Measure.Time(f.Step)}, simple {Measure.Time(p.Step)}, ratio {f.Step / p.Step:0.00}");
            return;
        }
        // Before: every shape at its finest, 4x multisampling.
        var before = InWindow(msaa: true, () => Fight(simple: false, window: true, fineOnly: true, ui: true));
        string driver = "";
        bool msaaNow = false;
        Result now = null!, plain = null!, finalScene = null!, single = null!;
        InWindow(msaa: false, () =>
        {
            driver = Antialiasing.RendererName();
            return 0;
        });
        msaaNow = Antialiasing.Wanted(MsaaMode.Auto, driver);
        InWindow(msaaNow, () =>
        {
            now = Fight(simple: false, window: true, fineOnly: false, ui: true);
            // One draw a renderer first: on a busy machine the later run tends to lose, so this order favours the old way.
            single = Fight(simple: false, window: true, fineOnly: false, ui: false, instancing: false, shot: "single");
            finalScene = Fight(simple: false, window: true, fineOnly: false, ui: false, shot: "instanced");
            plain = Fight(simple: true, window: true, fineOnly: false, ui: false);
            return 0;
        });
        Console.WriteLine($"15 v 15 fight, {Frames} drawn frames, 540 x 960, {driver} (multisampling now {(msaaNow ? "on" : "off")})");
        Console.WriteLine($"whole frame before (finest detail, 4x MSAA): {Measure.Time(before.Frame)}, {before.DrawCalls} draw calls, {before.Triangles:N0} triangles, {before.Garbage:0} B garbage a frame");
        Console.WriteLine($"whole frame now:                             {Measure.Time(now.Frame)}, {now.DrawCalls} draw calls, {now.Triangles:N0} triangles, {now.Garbage:0} B garbage a frame");
        Console.WriteLine($"ratio before / now (whole frame): {before.Frame / now.Frame:0.00}x faster");
        Console.WriteLine($"final models:  step {Measure.Time(finalScene.Step)}, step + scene {Measure.Time(finalScene.Frame)} ({finalScene.Renderers} renderers, {finalScene.DrawCalls} draw calls, {finalScene.Triangles:N0} triangles)");
        Console.WriteLine($"final models, one draw a renderer (no instancing): step + scene {Measure.Time(single.Frame)} ({single.DrawCalls} draw calls, {single.SurfaceChanges} surface changes)");
        Console.WriteLine($"final models, instanced: {finalScene.SurfaceChanges} surface changes; ratio one-a-renderer / instanced (drawn frame): {single.Frame / finalScene.Frame:0.00}x faster");
        Console.WriteLine($"simple models: step {Measure.Time(plain.Step)}, step + scene {Measure.Time(plain.Frame)} ({plain.Renderers} renderers, {plain.DrawCalls} draw calls, {plain.Triangles:N0} triangles)");
        Console.WriteLine($"ratio final / simple (drawn frame): {finalScene.Frame / plain.Frame:0.00}");
        Console.WriteLine($"ratio final / simple (engine step): {finalScene.Step / plain.Step:0.00}");
    }

    private static T InWindow<T>(bool msaa, Func<T> body)
    {
        Rl.Raylib.SetConfigFlags(msaa ? Rl.ConfigFlags.Msaa4xHint : 0);
        if (!DisplayProbe.OpenWindow(540, 960, "Mergefront fight benchmark", out string reason)) throw new InvalidOperationException(reason);
        Rl.Raylib.SetTargetFPS(0);
        try
        {
            return body();
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    private static Result Fight(bool simple, bool window, bool fineOnly, bool ui, bool instancing = true, string? shot = null)
    {
        using var host = new HeadlessHost();
        var gm = HeadlessGameScene.Load(host);
        if (simple)
        {
            foreach (var t in gm.monsterResource.datas) t.arrActionControllerPrefab = t.arrActionControllerPrefab.Select(_ => PlainModel()).ToArray();
        }
        StartEvenFight(gm);
        using var renderer = window ? new SceneRenderer { FineDetailPixels = fineOnly ? 0f : SceneRenderer.DefaultFineDetailPixels, Instancing = instancing } : null;
        using var extras = window && ui ? new DesktopExtras() : null;
        var cam = Camera.Main!;
        var stepWatch = new Stopwatch();
        var drawWatch = new Stopwatch();
        long garbage = 0;
        int drawCalls = 0, surfaceChanges = 0;
        long triangles = 0;
        for (int f = -30; f < Frames; f++)
        {
            // The first frames warm up (shaders, textures, JIT) and are not counted.
            bool counted = f >= 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (counted) stepWatch.Start();
            host.Step();
            if (counted) stepWatch.Stop();
            if (renderer is not null)
            {
                if (counted) drawWatch.Start();
                Rl.Raylib.BeginDrawing();
                renderer.Draw(cam, 540, 960);
                extras?.DrawInterface(540, 960);
                if (f == Frames / 2 && shot is not null && ShotFolder is not null)
                {
                    var image = Rl.Raylib.LoadImageFromScreen();
                    Rl.Raylib.ExportImage(image, Path.Combine(ShotFolder, $"fight-{shot}.png"));
                    Rl.Raylib.UnloadImage(image);
                }
                Rl.Raylib.EndDrawing();
                if (counted) drawWatch.Stop();
                surfaceChanges = renderer.LastSurfaceChanges;
                drawCalls = renderer.LastDrawCalls;
                triangles = renderer.LastTriangles;
            }
            if (counted) garbage += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        int renderers = RenderRegistry.Current.Renderers.Count;
        return new Result(stepWatch.Elapsed.TotalSeconds / Frames, (stepWatch.Elapsed + drawWatch.Elapsed).TotalSeconds / Frames,
            renderers, drawCalls, triangles, garbage / (double)Frames, surfaceChanges);
    }

    /// <summary>Replaces the board with 15 units a side of mixed kinds and levels, too strong to fall, and starts the fight.</summary>
    internal static void StartEvenFight(GameManager gm)
    {
        HeadlessGameScene.ClearBoard();
        HeadlessGameScene.LineUpFifteen(gm);
        // Even sides keep the fight going for the whole measurement.
        foreach (var m in Monster.All)
        {
            m.Hp = m.maxHp = 5_000_000;
        }
        gm.StartFight();
    }

    private static ActionController PlainModel()
    {
        var root = GameObject.CreateTemplate("Plain");
        var ac = root.AddComponent<HeroActionController>();
        var c = new AnimatorController("plain");
        c.AddParameter(ActionController.STAGE, AnimatorParameterType.Int);
        foreach (HeroActionType stage in Enum.GetValues<HeroActionType>())
        {
            var clip = new AnimationClip(stage.ToString(), stage == HeroActionType.Attack ? 0.9f : 1f, stage != HeroActionType.Die);
            if (stage == HeroActionType.Attack) clip.AddEvent(0.45f, nameof(HeroActionController.OnAttack));
            var state = c.AddState(stage.ToString(), clip);
            if (stage != HeroActionType.Idle) c.AddAnyStateTransition(state).When(ActionController.STAGE, ConditionMode.Equals, (int)stage);
        }
        root.AddComponent<Animator>().Controller = c;
        root.AddComponent<Outline>().Enabled = false;
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        var tip = new GameObject("Tip", root.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0.8f, 0.3f);
        ac.points = new[] { tip.Transform };
        return ac;
    }
}
