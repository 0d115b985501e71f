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
/// against the same build with the finest mesh detail everywhere and 4x multisampling (how it drew before),
/// and the scene drawn as repeated copies against instanced draws and one draw a renderer. Prints frame
/// costs (wall time, and processor time of the whole process, which counts the software renderer's
/// threads and suffers less from a busy machine), draw calls, triangles, garbage and the ratios.
/// </summary>
public sealed class FightBench : IBenchmark
{
    public string Name => "fight";

    private const int Frames = 240;

    /// <summary>Each configuration is measured this many times, the rounds taken in turn; figures are medians.</summary>
    private const int Rounds = 3;

    /// <param name="Cpu">Processor time of the whole process (the software renderer's threads too) per counted frame.</param>
    private sealed record Result(double Step, double Frame, double Cpu, int Renderers, int DrawCalls, long Triangles, double Garbage, int SurfaceChanges);

    /// <summary>A folder to write the same fight frame drawn each way to (for a side-by-side look).</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_SHOTS");

    private enum Config
    {
        Before,
        Now,
        FinalScene,
        Instanced,
        Single,
        Simple,
    }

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
        string driver = "";
        InWindow(msaa: false, () =>
        {
            driver = Antialiasing.RendererName();
            return 0;
        });
        bool msaaNow = Antialiasing.Wanted(MsaaMode.Auto, driver);
        var results = Enum.GetValues<Config>().ToDictionary(c => c, _ => new List<Result>());
        var inWindow = new[] { Config.Now, Config.FinalScene, Config.Instanced, Config.Single, Config.Simple };
        for (int round = 0; round < Rounds; round++)
        {
            string? Shot(string name) => round == 0 ? name : null;
            // Before: every shape at its finest, 4x multisampling.
            results[Config.Before].Add(InWindow(msaa: true, () => Fight(simple: false, window: true, fineOnly: true, ui: true, shot: Shot("before"))));
            InWindow(msaaNow, () =>
            {
                // A different order each round: on a busy machine the later runs tend to lose.
                for (int i = 0; i < inWindow.Length; i++)
                {
                    var c = inWindow[(i + round) % inWindow.Length];
                    results[c].Add(c switch
                    {
                        Config.Now => Fight(simple: false, window: true, fineOnly: false, ui: true, shot: Shot("now")),
                        Config.FinalScene => Fight(simple: false, window: true, fineOnly: false, ui: false, shot: Shot("repeated")),
                        Config.Instanced => Fight(simple: false, window: true, fineOnly: false, ui: false, repeating: false, shot: Shot("instanced")),
                        Config.Single => Fight(simple: false, window: true, fineOnly: false, ui: false, instancing: false, shot: Shot("single")),
                        _ => Fight(simple: true, window: true, fineOnly: false, ui: false, shot: Shot("simple")),
                    });
                }
                return 0;
            });
        }
        static double Median(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        double Med(Config c, Func<Result, double> f) => Median(results[c].Select(f));
        string Range(Config c, Func<Result, double> f) => $"{Measure.Time(results[c].Min(f))}-{Measure.Time(results[c].Max(f))}";
        string Ratios(Config a, Config b, Func<Result, double> f) =>
            string.Join(", ", Enumerable.Range(0, Rounds).Select(i => $"{f(results[a][i]) / f(results[b][i]):0.00}"));
        Result Last(Config c) => results[c][^1];
        double Frame(Result r) => r.Frame;
        double Cpu(Result r) => r.Cpu;
        double Step(Result r) => r.Step;

        Console.WriteLine($"15 v 15 fight, {Frames} drawn frames, 540 x 960, {driver} (multisampling now {(msaaNow ? "on" : "off")}); medians of {Rounds} rounds taken in turn");
        var b = Last(Config.Before);
        var n = Last(Config.Now);
        Console.WriteLine($"whole frame before (finest detail, 4x MSAA): {Measure.Time(Med(Config.Before, Frame))} ({Range(Config.Before, Frame)}), processor {Measure.Time(Med(Config.Before, Cpu))} a frame, {b.DrawCalls} draw calls, {b.Triangles:N0} triangles, {b.Garbage:0} B garbage a frame");
        Console.WriteLine($"whole frame now:                             {Measure.Time(Med(Config.Now, Frame))} ({Range(Config.Now, Frame)}), processor {Measure.Time(Med(Config.Now, Cpu))} a frame, {n.DrawCalls} draw calls, {n.Triangles:N0} triangles, {n.Garbage:0} B garbage a frame");
        Console.WriteLine($"ratio before / now (whole frame): {Med(Config.Before, Frame) / Med(Config.Now, Frame):0.00}x faster (rounds: {Ratios(Config.Before, Config.Now, Frame)}); in processor time {Med(Config.Before, Cpu) / Med(Config.Now, Cpu):0.00}x");
        var fs = Last(Config.FinalScene);
        var pl = Last(Config.Simple);
        Console.WriteLine($"final models:  step {Measure.Time(Med(Config.FinalScene, Step))}, step + scene {Measure.Time(Med(Config.FinalScene, Frame))} ({Range(Config.FinalScene, Frame)}), processor {Measure.Time(Med(Config.FinalScene, Cpu))} ({fs.Renderers} renderers, {fs.DrawCalls} draw calls, {fs.Triangles:N0} triangles, {fs.SurfaceChanges} surface changes)");
        Console.WriteLine($"simple models: step {Measure.Time(Med(Config.Simple, Step))}, step + scene {Measure.Time(Med(Config.Simple, Frame))} ({Range(Config.Simple, Frame)}), processor {Measure.Time(Med(Config.Simple, Cpu))} ({pl.Renderers} renderers, {pl.DrawCalls} draw calls, {pl.Triangles:N0} triangles)");
        Console.WriteLine($"ratio final / simple (drawn frame): {Med(Config.FinalScene, Frame) / Med(Config.Simple, Frame):0.00} (rounds: {Ratios(Config.FinalScene, Config.Simple, Frame)}); in processor time {Med(Config.FinalScene, Cpu) / Med(Config.Simple, Cpu):0.00}");
        Console.WriteLine($"ratio final / simple (engine step): {Med(Config.FinalScene, Step) / Med(Config.Simple, Step):0.00}");
        var si = Last(Config.Single);
        Console.WriteLine($"final models, instanced draws (one call a run): step + scene {Measure.Time(Med(Config.Instanced, Frame))}, processor {Measure.Time(Med(Config.Instanced, Cpu))}; repeated copies faster by {Med(Config.Instanced, Frame) / Med(Config.FinalScene, Frame):0.00}x (processor {Med(Config.Instanced, Cpu) / Med(Config.FinalScene, Cpu):0.00}x)");
        Console.WriteLine($"final models, one draw a renderer: step + scene {Measure.Time(Med(Config.Single, Frame))}, processor {Measure.Time(Med(Config.Single, Cpu))} ({si.DrawCalls} draw calls, {si.SurfaceChanges} surface changes); repeated copies faster by {Med(Config.Single, Frame) / Med(Config.FinalScene, Frame):0.00}x (processor {Med(Config.Single, Cpu) / Med(Config.FinalScene, Cpu):0.00}x)");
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

    private static Result Fight(bool simple, bool window, bool fineOnly, bool ui, bool instancing = true, bool repeating = true, string? shot = null)
    {
        using var host = new HeadlessHost();
        var gm = HeadlessGameScene.Load(host);
        if (simple)
        {
            foreach (var t in gm.monsterResource.datas) t.arrActionControllerPrefab = t.arrActionControllerPrefab.Select(_ => PlainModel()).ToArray();
        }
        StartEvenFight(gm);
        using var renderer = window ? new SceneRenderer { FineDetailPixels = fineOnly ? 0f : SceneRenderer.DefaultFineDetailPixels, Instancing = instancing, Repeating = repeating } : null;
        using var extras = window && ui ? new DesktopExtras() : null;
        var cam = Camera.Main!;
        var stepWatch = new Stopwatch();
        var drawWatch = new Stopwatch();
        long garbage = 0;
        int drawCalls = 0, surfaceChanges = 0;
        long triangles = 0;
        TimeSpan cpu = TimeSpan.Zero;
        using var process = Process.GetCurrentProcess();
        for (int f = -30; f < Frames; f++)
        {
            // The first frames warm up (shaders, textures, JIT) and are not counted.
            bool counted = f >= 0;
            if (f == 0)
            {
                process.Refresh();
                cpu = process.TotalProcessorTime;
            }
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
        process.Refresh();
        cpu = process.TotalProcessorTime - cpu;
        int renderers = RenderRegistry.Current.Renderers.Count;
        return new Result(stepWatch.Elapsed.TotalSeconds / Frames, (stepWatch.Elapsed + drawWatch.Elapsed).TotalSeconds / Frames,
            cpu.TotalSeconds / Frames, renderers, drawCalls, triangles, garbage / (double)Frames, surfaceChanges);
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
