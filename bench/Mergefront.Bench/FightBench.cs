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
/// and the instanced scene against one draw a renderer. Each window runs in a process of its own. Prints frame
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
    /// <param name="Main">Processor time of the main thread alone per counted frame (it does the software renderer's vertex work and triangle setup).</param>
    private sealed record Result(double Step, double Frame, double Cpu, int Renderers, int DrawCalls, long Triangles, double Garbage, int SurfaceChanges,
        int GroundKept = 0, int GroundDrawn = 0, double Main = 0, int Merged = 0, int Bakes = 0, int Kept = 0,
        double Collect = 0, double MergedDraws = 0, double Present = 0, int PerPixel = 0);

    /// <summary>A folder to write the same fight frame drawn each way to (for a side-by-side look).</summary>
    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_SHOTS");

    /// <summary>The window's size ("1920x1080"; 540 x 960 unless set), for looking at the pictures at other sizes.</summary>
    private static readonly (int W, int H) Size = ParseSize(Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_FIGHT_SIZE"));

    /// <summary>
    /// The widest facet of a glossy part whose merged model is still lit per vertex, when set (0: every merged model
    /// lit per pixel, as before; a large number: every one per vertex), for comparing the pictures.
    /// </summary>
    private static readonly float? FacetPixels = float.TryParse(Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_FACET_PIXELS"),
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float px) ? px : null;

    private static (int, int) ParseSize(string? text)
    {
        var parts = text?.Split('x');
        return parts is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height) && width > 0 && height > 0 ? (width, height) : (540, 960);
    }

    private enum Config
    {
        Before,
        Now,
        FinalScene,
        Single,
        Simple,
        Parts,
    }

    /// <summary>
    /// The configurations a window runs, when set (comma-separated names: "FinalScene,Simple"), for profiling
    /// one of them on its own: "--fight-window now 0" with this set runs just those.
    /// </summary>
    private static readonly string[]? Only = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_FIGHT_ONLY")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Runs one window's configurations in this process and prints their results: "--fight-window before|now ROUND".</summary>
    public const string WindowFlag = "--fight-window";

    private static readonly Config[] InWindowNow = { Config.Now, Config.FinalScene, Config.Single, Config.Simple, Config.Parts };

    public void Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        string driver;
        using (var hold = DisplayProbe.Hold(out string reason))
        {
            if (hold is null)
            {
                Console.WriteLine($"No window ({reason}): only the engine step is measured.");
                var f = Fight(simple: false, window: false, fineOnly: false, ui: false);
                var p = Fight(simple: true, window: false, fineOnly: false, ui: false);
                Console.WriteLine($"engine step: final {Measure.Time(f.Step)}, simple {Measure.Time(p.Step)}, ratio {f.Step / p.Step:0.00}");
                return;
            }
            driver = InWindow(msaa: false, Antialiasing.RendererName);
        }
        bool msaaNow = Antialiasing.Wanted(MsaaMode.Auto, driver);
        var results = Enum.GetValues<Config>().ToDictionary(c => c, _ => new List<Result>());
        // Each window in a process of its own: Raylib keeps the multisampling asked for once for every later
        // window of the process, so the windows after a multisampled one would all be multisampled.
        for (int round = 0; round < Rounds; round++)
        {
            foreach (string which in new[] { "before", "now" })
            {
                var output = RunChild(which, round);
                if (output is null)
                {
                    Console.WriteLine($"The {which} window of round {round + 1} failed.");
                    return;
                }
                foreach (var (c, r) in Parse(output)) results[c].Add(r);
            }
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
        double Main(Result r) => r.Main;

        Console.WriteLine($"15 v 15 fight, {Frames} drawn frames, {Size.W} x {Size.H}, {driver} (multisampling now {(msaaNow ? "on" : "off")}); each window in a process of its own, after an untimed fight of each kind ({WarmUpFrames} frames) so that the JIT has optimised the frame's code; medians of {Rounds} rounds taken in turn");
        var b = Last(Config.Before);
        var n = Last(Config.Now);
        Console.WriteLine($"whole frame before (finest detail, 4x MSAA): {Measure.Time(Med(Config.Before, Frame))} ({Range(Config.Before, Frame)}), processor {Measure.Time(Med(Config.Before, Cpu))} a frame, {b.DrawCalls} draw calls, {b.Triangles:N0} triangles, {b.Garbage:0} B garbage a frame");
        Console.WriteLine($"whole frame now:                             {Measure.Time(Med(Config.Now, Frame))} ({Range(Config.Now, Frame)}), processor {Measure.Time(Med(Config.Now, Cpu))} a frame, {n.DrawCalls} draw calls, {n.Triangles:N0} triangles, {n.Garbage:0} B garbage a frame");
        Console.WriteLine($"ground from the kept picture in {n.GroundKept} of {n.GroundKept + n.GroundDrawn} frames now (none before: multisampled)");
        Console.WriteLine($"ratio before / now (whole frame): {Med(Config.Before, Frame) / Med(Config.Now, Frame):0.00}x faster (rounds: {Ratios(Config.Before, Config.Now, Frame)}); in processor time {Med(Config.Before, Cpu) / Med(Config.Now, Cpu):0.00}x");
        var fs = Last(Config.FinalScene);
        var pl = Last(Config.Simple);
        Console.WriteLine($"final models:  step {Measure.Time(Med(Config.FinalScene, Step))}, step + scene {Measure.Time(Med(Config.FinalScene, Frame))} ({Range(Config.FinalScene, Frame)}), processor {Measure.Time(Med(Config.FinalScene, Cpu))}, main thread {Measure.Time(Med(Config.FinalScene, Main))} ({fs.Renderers} renderers, {fs.DrawCalls} draw calls, {fs.Triangles:N0} triangles, {fs.SurfaceChanges} surface changes)");
        Console.WriteLine($"simple models: step {Measure.Time(Med(Config.Simple, Step))}, step + scene {Measure.Time(Med(Config.Simple, Frame))} ({Range(Config.Simple, Frame)}), processor {Measure.Time(Med(Config.Simple, Cpu))}, main thread {Measure.Time(Med(Config.Simple, Main))} ({pl.Renderers} renderers, {pl.DrawCalls} draw calls, {pl.Triangles:N0} triangles)");
        Console.WriteLine($"ratio final / simple (drawn frame): {Med(Config.FinalScene, Frame) / Med(Config.Simple, Frame):0.00} (rounds: {Ratios(Config.FinalScene, Config.Simple, Frame)}); in processor time {Med(Config.FinalScene, Cpu) / Med(Config.Simple, Cpu):0.00}, main thread {Med(Config.FinalScene, Main) / Med(Config.Simple, Main):0.00}");
        Console.WriteLine($"ratio final / simple (engine step): {Med(Config.FinalScene, Step) / Med(Config.Simple, Step):0.00}");
        double Collect(Result r) => r.Collect;
        double Models(Result r) => r.MergedDraws;
        double Present(Result r) => r.Present;
        Console.WriteLine($"where a drawn frame goes, final / simple: the renderer's own work before drawing (walk, posing, shadows) {Measure.Time(Med(Config.FinalScene, Collect))} / {Measure.Time(Med(Config.Simple, Collect))}, the merged models' draw calls {Measure.Time(Med(Config.FinalScene, Models))} / {Measure.Time(Med(Config.Simple, Models))}, the present (waiting for the pixels) {Measure.Time(Med(Config.FinalScene, Present))} / {Measure.Time(Med(Config.Simple, Present))}");
        Console.WriteLine($"final models merged: {fs.Merged} models drawn as one mesh each in the last frame ({fs.PerPixel} of them lit per pixel, the rest per vertex); {fs.Bakes} merged meshes baked in the fight (warm-up included), {fs.Kept} kept at its end");
        var pa = Last(Config.Parts);
        Console.WriteLine($"final models, every part its own shape (instanced, not merged): step + scene {Measure.Time(Med(Config.Parts, Frame))} ({Range(Config.Parts, Frame)}), processor {Measure.Time(Med(Config.Parts, Cpu))}, main thread {Measure.Time(Med(Config.Parts, Main))} ({pa.DrawCalls} draw calls, {pa.Triangles:N0} triangles); merged faster by {Med(Config.Parts, Frame) / Med(Config.FinalScene, Frame):0.00}x (rounds: {Ratios(Config.Parts, Config.FinalScene, Frame)}), main thread {Med(Config.Parts, Main) / Med(Config.FinalScene, Main):0.00}x; parts / simple {Med(Config.Parts, Frame) / Med(Config.Simple, Frame):0.00}");
        var si = Last(Config.Single);
        Console.WriteLine($"final models, one draw a renderer: step + scene {Measure.Time(Med(Config.Single, Frame))}, processor {Measure.Time(Med(Config.Single, Cpu))} ({si.DrawCalls} draw calls, {si.SurfaceChanges} surface changes); instanced runs faster by {Med(Config.Single, Frame) / Med(Config.FinalScene, Frame):0.00}x (processor {Med(Config.Single, Cpu) / Med(Config.FinalScene, Cpu):0.00}x)");
    }

    /// <summary>The child's part: one window, its configurations in an order that turns with the round, results on stdout.</summary>
    public static int RunWindow(string which, int round)
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        using var hold = DisplayProbe.Hold(out _);
        string? Shot(string name) => round == 0 ? name : null;
        var lines = new List<string>();
        void Emit(Config c, Result r) => lines.Add(string.Join(' ', new object[]
        {
            "RESULT", c, r.Step, r.Frame, r.Cpu, r.Renderers, r.DrawCalls, r.Triangles, r.Garbage, r.SurfaceChanges, r.GroundKept, r.GroundDrawn, r.Main, r.Merged, r.Bakes, r.Kept,
            r.Collect, r.MergedDraws, r.Present, r.PerPixel,
        }.Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture))));
        if (which == "before")
        {
            // Before: every shape at its finest, 4x multisampling; warmed up as the other window is.
            Emit(Config.Before, InWindow(msaa: true, () =>
            {
                Fight(simple: false, window: true, fineOnly: true, ui: true, frames: WarmUpFrames);
                return Fight(simple: false, window: true, fineOnly: true, ui: true, shot: Shot("before"));
            }));
        }
        else
        {
            bool msaaNow = false;
            InWindow(msaa: false, () =>
            {
                msaaNow = Antialiasing.Wanted(MsaaMode.Auto, Antialiasing.RendererName());
                return 0;
            });
            InWindow(msaaNow, () =>
            {
                // The first fight of a process runs much of its code before the JIT has optimised it (a frame's
                // particles took twice as long, the step a third longer), which would charge whichever
                // configuration comes first: both kinds of model fight once untimed, the final ones with the
                // interface.
                Fight(simple: false, window: true, fineOnly: false, ui: true, frames: WarmUpFrames);
                Fight(simple: true, window: true, fineOnly: false, ui: false, frames: WarmUpFrames);
                // A different order each round: on a busy machine the later runs tend to lose.
                for (int i = 0; i < InWindowNow.Length; i++)
                {
                    var c = InWindowNow[(i + round) % InWindowNow.Length];
                    if (Only is { } only && !only.Contains(c.ToString(), StringComparer.OrdinalIgnoreCase)) continue;
                    Emit(c, c switch
                    {
                        Config.Now => Fight(simple: false, window: true, fineOnly: false, ui: true, shot: Shot("now")),
                        Config.FinalScene => Fight(simple: false, window: true, fineOnly: false, ui: false, shot: Shot("instanced")),
                        Config.Single => Fight(simple: false, window: true, fineOnly: false, ui: false, instancing: false, shot: Shot("single")),
                        Config.Parts => Fight(simple: false, window: true, fineOnly: false, ui: false, merging: false, shot: Shot("parts")),
                        _ => Fight(simple: true, window: true, fineOnly: false, ui: false, shot: Shot("simple")),
                    });
                }
                return 0;
            });
        }
        foreach (var l in lines) Console.WriteLine(l);
        return 0;
    }

    private static string? RunChild(string which, int round)
    {
        string self = typeof(FightBench).Assembly.Location;
        bool apphost = Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Mergefront.Bench", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!apphost) psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(WindowFlag);
        psi.ArgumentList.Add(which);
        psi.ArgumentList.Add(round.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi);
        if (p is null) return null;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}");
        return p.ExitCode == 0 ? output : null;
    }

    private static IEnumerable<(Config, Result)> Parse(string output)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var line in output.Split('\n'))
        {
            var f = line.Trim().Split(' ');
            if (f.Length != 20 || f[0] != "RESULT") continue;
            yield return (Enum.Parse<Config>(f[1]), new Result(double.Parse(f[2], inv), double.Parse(f[3], inv), double.Parse(f[4], inv),
                int.Parse(f[5], inv), int.Parse(f[6], inv), long.Parse(f[7], inv), double.Parse(f[8], inv), int.Parse(f[9], inv),
                int.Parse(f[10], inv), int.Parse(f[11], inv), double.Parse(f[12], inv), int.Parse(f[13], inv), int.Parse(f[14], inv), int.Parse(f[15], inv),
                double.Parse(f[16], inv), double.Parse(f[17], inv), double.Parse(f[18], inv), int.Parse(f[19], inv)));
        }
    }

    private static T InWindow<T>(bool msaa, Func<T> body)
    {
        Rl.Raylib.SetConfigFlags(msaa ? Rl.ConfigFlags.Msaa4xHint : 0);
        if (!DisplayProbe.OpenWindow(Size.W, Size.H, "Mergefront fight benchmark", out string reason)) throw new InvalidOperationException(reason);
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

    /// <summary>Frames of the untimed fights a window starts with, so that no measured fight runs code the JIT has not optimised yet.</summary>
    private const int WarmUpFrames = 120;

    private static Result Fight(bool simple, bool window, bool fineOnly, bool ui, bool instancing = true, bool merging = true, string? shot = null, int frames = Frames)
    {
        using var host = new HeadlessHost();
        var gm = HeadlessGameScene.Load(host);
        if (simple)
        {
            foreach (var t in gm.monsterResource.datas) t.arrActionControllerPrefab = t.arrActionControllerPrefab.Select(_ => PlainModel()).ToArray();
        }
        StartEvenFight(gm);
        using var renderer = window ? new SceneRenderer
        {
            FineDetailPixels = fineOnly ? 0f : SceneRenderer.DefaultFineDetailPixels,
            Instancing = instancing,
            // Before and one draw a renderer draw every part as its own shape, as the frame was drawn before.
            MergesModels = !fineOnly && instancing && merging,
            VertexLitFacetPixels = FacetPixels ?? MergedModels.DefaultVertexLitFacetPixels,
        } : null;
        using var extras = window && ui ? new DesktopExtras() : null;
        var cam = Camera.Main!;
        var stepWatch = new Stopwatch();
        var drawWatch = new Stopwatch();
        long garbage = 0;
        double collectSeconds = 0, mergedSeconds = 0, presentSeconds = 0;
        int drawCalls = 0, surfaceChanges = 0;
        long triangles = 0;
        TimeSpan cpu = TimeSpan.Zero;
        double mainCpu = 0;
        using var process = Process.GetCurrentProcess();
        for (int f = -30; f < frames; f++)
        {
            // The first frames warm up (shaders, textures, JIT) and are not counted.
            bool counted = f >= 0;
            if (f == 0)
            {
                process.Refresh();
                cpu = process.TotalProcessorTime;
                mainCpu = ThreadCpu.Seconds();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (counted) stepWatch.Start();
            host.Step();
            if (counted) stepWatch.Stop();
            if (renderer is not null)
            {
                if (counted) drawWatch.Start();
                Rl.Raylib.BeginDrawing();
                renderer.Draw(cam, Size.W, Size.H);
                if (counted)
                {
                    collectSeconds += renderer.LastTimes.Collect;
                    mergedSeconds += renderer.LastTimes.MergedDraws;
                }
                extras?.DrawInterface(Size.W, Size.H);
                if (f == frames / 2 && shot is not null && ShotFolder is not null)
                {
                    var image = Rl.Raylib.LoadImageFromScreen();
                    Rl.Raylib.ExportImage(image, Path.Combine(ShotFolder, $"fight-{shot}.png"));
                    Rl.Raylib.UnloadImage(image);
                }
                long presenting = Stopwatch.GetTimestamp();
                Rl.Raylib.EndDrawing();
                if (counted) presentSeconds += Stopwatch.GetElapsedTime(presenting).TotalSeconds;
                if (counted) drawWatch.Stop();
                surfaceChanges = renderer.LastSurfaceChanges;
                drawCalls = renderer.LastDrawCalls;
                triangles = renderer.LastTriangles;
            }
            if (counted) garbage += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        mainCpu = ThreadCpu.Seconds() - mainCpu;
        process.Refresh();
        cpu = process.TotalProcessorTime - cpu;
        int renderers = RenderRegistry.Current.Renderers.Count;
        var (kept, drawn) = renderer?.GroundFrames ?? (0, 0);
        var (mergedModels, perPixel, bakes, meshesKept) = renderer?.MergedFrames ?? (0, 0, 0, 0);
        return new Result(stepWatch.Elapsed.TotalSeconds / frames, (stepWatch.Elapsed + drawWatch.Elapsed).TotalSeconds / frames,
            cpu.TotalSeconds / frames, renderers, drawCalls, triangles, garbage / (double)frames, surfaceChanges, kept, drawn, mainCpu / frames, mergedModels, bakes, meshesKept,
            collectSeconds / frames, mergedSeconds / frames, presentSeconds / frames, perPixel);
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
