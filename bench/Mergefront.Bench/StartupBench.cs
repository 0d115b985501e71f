/*
 * Measures what the game costs to start, to keep in memory and to draw a frame of. StartupBench
 * first records the fills of a real scene build and replays them through two painters, then
 * launches the game and a bare window as child processes and reads times and memory from their
 * output. For memory it also starts this benchmark program again, for the fight that
 * RunFightForMemory draws and reports on. DesktopGarbageBench works inside its own process and
 * borrows StartupBench's window size, Frame and multisampling probe. Competing timings are taken
 * in turn and reduced to medians, so that a slow spell of the machine touches all of them.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Content.Sounds;
using Mergefront.Desktop;
using Mergefront.Desktop.Render;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Tests.Platform;
using Quorvel;
using Rl = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// Start-up and footprint: the interface art the game paints at start-up, quick painter against the plain
/// one (every pixel asked for every fill), replayed from the very fills the game makes; whole processes from
/// start to the first frame, the game against a bare Raylib program opening the same window; resident
/// memory during a drawn fight against that bare window. Needs a display for all but the first (run it
/// under xvfb-run).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    /// <summary>
    /// First argument FightMemory gives the child process; the multisampling word and the cache
    /// folder follow, matching the parameters of RunFightForMemory.
    /// </summary>
    public const string FightMemoryFlag = "--fight-rss";
    internal const int Width = 540, Height = 960;
    /// <summary>
    /// Odd, so Median returns a run that really happened and not the mean of two.
    /// </summary>
    private const int Runs = 5;

    public string Name => "startup";

    public void Run()
    {
        // MERGEFRONT_BENCH_START_ONLY=1: only the whole-process start figures (no art replay, no memory part).
        bool startOnly = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_START_ONLY") == "1";
        // With both variables set, neither process part runs and just the window line is printed.
        bool memoryOnly = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_MEMORY_ONLY") == "1";
        // Comes before the display check because it needs no window, and before anything else in
        // this process can have painted the art.
        if (!startOnly && !memoryOnly) Sprites();
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        using var hold = DisplayProbe.Hold(out string reason);
        // A null hold means no window could be had; the reason says why. Otherwise the hold lasts
        // until Run returns, across the windows opened and closed below.
        if (hold is null)
        {
            Console.WriteLine($"No window ({reason}): start-up, memory and frame garbage need one. Run under xvfb-run.");
            return;
        }
        bool msaa = WantedMultisampling();
        string onOff = msaa ? "on" : "off";
        Console.WriteLine($"window {Width} x {Height}, multisampling {onOff} (what the game picks on this driver)");
        // MERGEFRONT_BENCH_MEMORY_ONLY=1: only the fight's resident memory (no art replay, no start figures).
        if (!memoryOnly) StartToFirstFrame(onOff);
        if (!startOnly) FightMemory(onOff);
    }

    /// <summary>
    /// Opens a small window just long enough to read the driver's renderer name, from which the
    /// game's automatic choice follows. It throws when no window opens, so callers check for a
    /// display first. The window is closed even if the question fails, leaving room for the real
    /// one.
    /// </summary>
    internal static bool WantedMultisampling()
    {
        if (!DisplayProbe.OpenWindow(64, 64, "probe", out string reason)) throw new InvalidOperationException(reason);
        try
        {
            return Antialiasing.Wanted(MsaaMode.Auto, Antialiasing.RendererName());
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    // ---- Sprites ----

    private sealed class Recorder : ISpriteCanvasObserver
    {
        /// <summary>
        /// Fills of the canvases still being painted, keyed by object identity so that two canvases
        /// of equal content could not share a list. Painted moves a finished list out.
        /// </summary>
        private readonly Dictionary<SpriteCanvas, List<(Func<Vector2, float>, Func<Vector2, Color>?, Color, float, float)>> open = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Finished canvases in the order they were turned into textures; the replays and the
        /// picture comparison both rely on this order.
        /// </summary>
        public List<(int W, int H, List<(Func<Vector2, float> Sdf, Func<Vector2, Color>? Paint, Color Color, float Soft, float Steep)> Fills)> Canvases { get; } = new();

        public void Filled(SpriteCanvas canvas, Func<Vector2, float> sdf, Func<Vector2, Color>? paint, Color color, float softness, float steepness)
        {
            if (!open.TryGetValue(canvas, out var list)) open[canvas] = list = new();
            list.Add((sdf, paint, color, softness, steepness));
        }

        public void Painted(SpriteCanvas canvas, Texture2D texture)
        {
            // A canvas that was never filled has no entry, so Remove leaves list null and an empty
            // list is recorded in its place.
            open.Remove(canvas, out var list);
            Canvases.Add((canvas.Width, canvas.Height, list ?? new()));
        }
    }

    private static void Sprites()
    {
        var rec = new Recorder();
        var build = Stopwatch.StartNew();
        // Set before the scene is built, as fills made earlier would be missed.
        SpriteCanvas.Observer = rec;
        try
        {
            using var host = new HeadlessHost();
            HeadlessGameScene.Load(host);
        }
        finally
        {
            // Cleared before the replays below, whose own SpriteCanvas objects would otherwise
            // report to the recorder and grow the list while it is being walked.
            SpriteCanvas.Observer = null;
        }
        // The host is disposed at the end of the try block, so the time covers building the scene
        // and tearing the host down.
        build.Stop();
        var canvases = rec.Canvases;
        if (canvases.Count == 0)
        {
            Console.WriteLine("The interface art was painted already in this process: run this benchmark on its own.");
            return;
        }
        // Widened to long before multiplying, so that neither a product nor the sum is held to the
        // range of int.
        long px = canvases.Sum(c => (long)c.W * c.H);
        int fills = canvases.Sum(c => c.Fills.Count);
        long quickBytes = 0, plainBytes = 0;
        var quickPictures = new List<byte[]>();
        var plainPictures = new List<byte[]>();
        void Quick()
        {
            // Counts the allocations of this thread alone. The total is overwritten on each call,
            // so the printed figure belongs to the last run.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var (w, h, list) in canvases)
            {
                var c = new SpriteCanvas(w, h);
                foreach (var (sdf, paint, colour, soft, steep) in list)
                {
                    if (paint is null) c.Fill(sdf, colour, soft, steep);
                    else c.Fill(sdf, paint, soft, steep);
                }
                // Read at once: one canvas after another, as a thread that paints them itself would.
                var px = c.ToTexture("replay").Pixels;
                // Pictures are kept from the first run only: once there is one per canvas the list
                // stops growing, and index k still means canvases[k].
                if (quickPictures.Count < canvases.Count) quickPictures.Add(px);
            }
            quickBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        void Together()
        {
            // As the game does: every canvas handed to the workers first, the pixels read afterwards.
            var textures = new List<Texture2D>(canvases.Count);
            foreach (var (w, h, list) in canvases)
            {
                var c = new SpriteCanvas(w, h);
                foreach (var (sdf, paint, colour, soft, steep) in list)
                {
                    if (paint is null) c.Fill(sdf, colour, soft, steep);
                    else c.Fill(sdf, paint, soft, steep);
                }
                textures.Add(c.ToTexture("replay"));
            }
            foreach (var t in textures) _ = t.Pixels;
        }
        void Plain()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var (w, h, list) in canvases)
            {
                var c = new ReferenceSpriteCanvas(w, h);
                // The plain painter takes a paint function in every case, so a flat colour is
                // wrapped in one that ignores the position. The recorded steepness is not passed
                // on, since this painter evaluates the whole canvas for each fill.
                foreach (var (sdf, paint, colour, soft, _) in list) c.Fill(sdf, paint ?? (_ => colour), soft);
                var bytes = c.ToBytes();
                if (plainPictures.Count < canvases.Count) plainPictures.Add(bytes);
            }
            plainBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Warm-up is not separate: the first run of each counts among the five, and the median
        // keeps one slow first run from deciding the result.
        var (quick, plain) = Alternate(Quick, Plain, Runs);
        // The empty action fills the second slot of Alternate, and its time is thrown away.
        var (together, _) = Alternate(Together, () => { }, Runs);
        Console.WriteLine($"game scene built in {Measure.Time(build.Elapsed.TotalSeconds)} (first time in this process, JIT included); it painted {canvases.Count} canvases, {px:N0} pixels, {fills} fills");
        Console.WriteLine("largest: " + string.Join(", ", canvases.OrderByDescending(c => (long)c.W * c.H).Take(6).Select(c => $"{c.W}x{c.H} ({c.Fills.Count} fills)")));
        Console.WriteLine($"painting them, quick painter:  {Measure.Time(quick)}, {quickBytes / 1e6:0.0} MB allocated (textures included), one after another");
        Console.WriteLine($"painting them, quick painter, all handed to the worker threads first ({Environment.ProcessorCount} cores): {Measure.Time(together)}, {quick / together:0.0}x faster than one after another");
        Console.WriteLine($"painting them, plain painter:  {Measure.Time(plain)}, {plainBytes / 1e6:0.0} MB allocated (every pixel of every fill; a buffer per canvas)");
        // Pairs pictures by position, which holds because both painters walked the same canvas
        // list in order.
        int differ = quickPictures.Zip(plainPictures).Count(p => !p.First.AsSpan().SequenceEqual(p.Second));
        Console.WriteLine($"pictures that differ by any byte between the two painters: {differ} of {canvases.Count}");
        for (int k = 0; k < quickPictures.Count; k++)
        {
            var (q, pl) = (quickPictures[k], plainPictures[k]);
            int n = 0, visible = 0, maxDiff = 0;
            // Both pictures have the same width and height, so the quick one's length bounds the
            // index for both.
            for (int i = 0; i < q.Length; i++)
            {
                if (q[i] == pl[i]) continue;
                n++;
                maxDiff = Math.Max(maxDiff, Math.Abs(q[i] - pl[i]));
                // A pixel takes 4 bytes, and i | 3 is the index of its last one, the alpha: for i
                // = 9 that is 11. A differing byte counts as visible when either picture has a
                // non-zero alpha there; the unit is bytes, not pixels.
                if (pl[i | 3] != 0 || q[i | 3] != 0) visible++;
            }
            if (n > 0) Console.WriteLine($"  {canvases[k].W}x{canvases[k].H}, {canvases[k].Fills.Count} fills: {n} bytes differ, {visible} in visible pixels, by up to {maxDiff}");
        }
        // The Max keeps the divisor at 1 or more should the quick painter have allocated nothing.
        Console.WriteLine($"ratio plain / quick: {plain / quick:0.00}x faster, {plainBytes / (double)Math.Max(1, quickBytes):0.0}x less garbage");
    }

    /// <summary>Medians of <paramref name="runs"/> timings of each, taken in turn.</summary>
    private static (double A, double B) Alternate(Action a, Action b, int runs)
    {
        var ta = new List<double>();
        var tb = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            a();
            ta.Add(sw.Elapsed.TotalSeconds);
            // Restarting after the first time is stored keeps a's time, and the bookkeeping, out
            // of b's.
            sw.Restart();
            b();
            tb.Add(sw.Elapsed.TotalSeconds);
        }
        return (Median(ta), Median(tb));
    }

    private static double Median(List<double> xs)
    {
        // One NaN spoils the whole set on purpose of the check: a run without a figure gives NaN,
        // which the tables show as "not told", rather than a median of the runs that remain.
        if (xs.Count == 0 || xs.Any(double.IsNaN)) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        // An even count takes the mean of the middle pair: 1, 2, 4, 9 gives 3.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) * 0.5;
    }

    // ---- Whole processes ----

    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    /// <summary>Runs `dotnet dll args` to its end; returns the wall time and its standard output.</summary>
    private static (double Seconds, string Output) RunProcess(string dll, params string[] args)
    {
        // Failure handling is RunTimed's: a child that exits with a non-zero code throws here too.
        var run = RunTimed(dll, args);
        return (run.Seconds, run.Output);
    }

    /// <summary>
    /// One whole-process run: its wall time to the exit, to its first shown frame (the child prints the monotonic
    /// clock there when <see cref="FirstFrameClockVariable"/> is set; NaN when it printed none), the processor time
    /// it used (user and system, all its threads) and its standard output.
    /// </summary>
    private readonly record struct Timed(double Seconds, double FirstFrame, double Cpu, string Output);

    /// <summary>Set for the children: the game and the bare window then print <see cref="FirstFrameClockPrefix"/> and the clock.</summary>
    public const string FirstFrameClockVariable = "MERGEFRONT_FIRST_FRAME_CLOCK";

    /// <summary>
    /// The rest of the line has to be a plain Stopwatch timestamp, since RunTimed parses what
    /// follows as a long.
    /// </summary>
    public const string FirstFrameClockPrefix = "first frame shown at clock ";

    /// <summary>
    /// Runs one child to its end and gathers its figures. Children must run one at a time:
    /// ChildrenCpu covers every child that has ended, so an overlapping one would be charged to
    /// this run.
    /// </summary>
    private static Timed RunTimed(string dll, params string[] args)
    {
        var psi = Launch(dll, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment[FirstFrameClockVariable] = "1";
        double cpuBefore = ChildrenCpu();
        // Read before the process is created, so the first-frame figure includes the cost of
        // launching.
        long launched = Stopwatch.GetTimestamp();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Were one left unread, a child that filled
        // it would block on writing and WaitForExit would not return.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        // Read after WaitForExit, because the kernel adds a child's times to its parent's totals
        // once the child has been waited for.
        double cpu = ChildrenCpu() - cpuBefore;
        double firstFrame = double.NaN;
        foreach (var line in output.Result.Split('\n'))
        {
            // Stopwatch reads the same monotonic clock in every process of the machine.
            if (line.StartsWith(FirstFrameClockPrefix, StringComparison.Ordinal) && long.TryParse(line[FirstFrameClockPrefix.Length..].Trim(), out long at))
            {
                // Ticks since the launch, turned into seconds: at a frequency of 1,000,000,000 a
                // difference of 350,000,000 is 0.35 s. If several lines match, the last one
                // counts.
                firstFrame = (at - launched) / (double)Stopwatch.Frequency;
            }
        }
        return new Timed(sw.Elapsed.TotalSeconds, firstFrame, cpu, output.Result);
    }

    /// <summary>
    /// Processor seconds (user and system) of this process's children that have ended and been waited for, from
    /// /proc/self/stat; NaN elsewhere. The difference around one child's run is that child's whole use.
    /// </summary>
    private static double ChildrenCpu()
    {
        const string Stat = "/proc/self/stat";
        // Without /proc the figure is NaN; it carries through the subtraction and Median, and the
        // table prints "not told".
        if (!File.Exists(Stat)) return double.NaN;
        string text = File.ReadAllText(Stat);
        // The fields after the command name (in parentheses, which may hold spaces): state is field 3, cutime 16, cstime 17.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // Clock ticks per second, which is why the processor figures move in steps of 10 ms.
        double ticks = 100.0;
        // The split text starts at field 3, so field n sits at index n - 3: cutime at 13 and
        // cstime at 14. With 250 and 50 ticks there the result is 3 s.
        return (double.Parse(fields[16 - 3]) + double.Parse(fields[17 - 3])) / ticks;
    }

    /// <summary>The precompiled (ReadyToRun) copy of the programs that a Release build publishes beside the benchmarks.</summary>
    internal static string Precompiled(string file) => Path.Combine(AppContext.BaseDirectory, "r2r", file);

    /// <summary>
    /// Another precompiled folder to take the same figures from, in turn with r2r/ (e.g. the r2r/ of an older build,
    /// or one published another way): <c>MERGEFRONT_BENCH_R2R_OTHER=path/to/folder</c>.
    /// </summary>
    internal static string? OtherPrecompiled(string file) =>
        Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_R2R_OTHER") is { Length: > 0 } dir && File.Exists(Path.Combine(dir, file))
            ? Path.GetFullPath(Path.Combine(dir, file)) : null;

    /// <summary>
    /// How to start a program: a self-contained one (its runtime in its own folder) through its own launcher, as a
    /// player's machine does; one that uses the installed runtime through <c>dotnet</c>.
    /// </summary>
    internal static ProcessStartInfo Launch(string dll, IEnumerable<string> args)
    {
        // The launcher is the dll's path without its extension, such as Mergefront.Desktop beside
        // Mergefront.Desktop.dll.
        string launcher = Path.ChangeExtension(dll, null);
        string config = Path.ChangeExtension(dll, ".runtimeconfig.json");
        // The launcher's presence is not enough, since a build that uses the installed runtime can
        // have one too. The runtime configuration lists "includedFrameworks" when the runtime is
        // shipped along.
        bool selfContained = File.Exists(launcher) && File.Exists(config) && File.ReadAllText(config).Contains("\"includedFrameworks\"", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(selfContained ? launcher : "dotnet") { UseShellExecute = false };
        if (!selfContained) psi.ArgumentList.Add(dll);
        // ArgumentList passes each argument whole, so a folder name with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs the game and the bare window as whole processes and prints their times and ratios. A
    /// seed run per build makes the caches, one untimed round warms the disk, then the kinds take
    /// turns for the measured runs. Which kinds take part depends on the copies found and on
    /// environment variables.
    /// </summary>
    private static void StartToFirstFrame(string msaa)
    {
        string game = Beside("Mergefront.Desktop.dll"), bare = Beside("BareWindow.dll");
        string gameR2R = Precompiled("Mergefront.Desktop.dll"), bareR2R = Precompiled("BareWindow.dll");
        // Both programs must be there, since the ReadyToRun ratios divide one by the other.
        bool precompiled = File.Exists(gameR2R) && File.Exists(bareR2R);
        if (!precompiled) Console.WriteLine("(no precompiled copy in r2r/: build the benchmarks in Release for the ReadyToRun figures)");
        var dirs = new List<string>();
        // Each folder is noted as soon as it exists, so the finally block can delete it even if a
        // later run throws.
        string NewDir()
        {
            var dir = Directory.CreateTempSubdirectory("mergefront-start-").FullName;
            dirs.Add(dir);
            return dir;
        }
        // A fresh data folder each run; "cached" ones start with the caches an earlier run of the same build kept
        // (the interface art and the sounds, in cache/), as a player's second start does.
        Timed Game(string dll, string? seed)
        {
            string dir = NewDir();
            // With a seed the caches are copied into the new folder, so a run cannot change what
            // the next one starts from. A null seed means a true first start.
            if (seed is not null)
            {
                Directory.CreateDirectory(Path.Combine(dir, "cache"));
                foreach (string file in Directory.GetFiles(Path.Combine(seed, "cache"))) File.Copy(file, Path.Combine(dir, "cache", Path.GetFileName(file)));
            }
            return RunTimed(dll, "--frames", "1", "--data-dir", dir, "--width", $"{Width}", "--height", $"{Height}", "--msaa", msaa);
        }
        // Long enough for the sounds, made on workers, to be kept too (a one-frame run may end before they are).
        string Seed(string dll)
        {
            string dir = NewDir();
            RunProcess(dll, "--frames", "240", "--data-dir", dir, "--width", $"{Width}", "--height", $"{Height}", "--msaa", msaa);
            var kept = Directory.GetFiles(Path.Combine(dir, "cache")).Select(Path.GetFileName).ToList();
            // Stops at once when the art was not kept: the "caches kept" runs would otherwise
            // paint it afresh and be reported under the wrong label.
            if (!kept.Contains(SpriteArtCache.FileName)) throw new InvalidOperationException($"{dll} kept no interface art in {dir}");
            Console.WriteLine($"caches kept by a first run of {Path.GetRelativePath(AppContext.BaseDirectory, dll)}: {string.Join(", ", kept)}");
            return dir;
        }
        // The bare window takes its settings by position: width, height, multisampling, frames.
        Timed Bare(string dll) => RunTimed(dll, $"{Width}", $"{Height}", msaa, "1");
        try
        {
            // One run of each first (it also leaves the art cache for the cached runs), so that none pays for a cold disk cache.
            string seedJit = Seed(game);
            // Null just when there is no precompiled pair, and then no kind that uses it is added.
            string? seedR2R = precompiled ? Seed(gameR2R) : null;
            // The names are printed and also serve as lookup keys for M below, so a name changed
            // here has to change in the ratio lines as well.
            var kinds = new List<(string Name, Func<Timed> Run)>
            {
                ("game, built (JIT), caches kept", () => Game(game, seedJit)),
                ("bare window, built (JIT)", () => Bare(bare)),
            };
            if (precompiled)
            {
                kinds.Insert(0, ("game, ReadyToRun, caches kept", () => Game(gameR2R, seedR2R)));
                kinds.Insert(1, ("game, ReadyToRun, first start (no caches)", () => Game(gameR2R, null)));
                kinds.Add(("bare window, ReadyToRun", () => Bare(bareR2R)));
            }
            string? gameOther = OtherPrecompiled("Mergefront.Desktop.dll"), bareOther = OtherPrecompiled("BareWindow.dll");
            // As with the main copies, a pair is needed; one program alone is ignored.
            if (gameOther is not null && bareOther is not null)
            {
                string seedOther = Seed(gameOther);
                kinds.Add(("game, other ReadyToRun, caches kept", () => Game(gameOther, seedOther)));
                kinds.Add(("bare window, other ReadyToRun", () => Bare(bareOther)));
                Console.WriteLine($"other precompiled copy: {Path.GetDirectoryName(gameOther)}");
            }
            // Another build of the game to compare with, e.g. the one before a change: MERGEFRONT_BENCH_BEFORE=path/to/Mergefront.Desktop.dll.
            if (Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_BEFORE") is { Length: > 0 } before)
            {
                string seedBefore = NewDir();
                RunProcess(before, "--frames", "1", "--data-dir", seedBefore, "--width", $"{Width}", "--height", $"{Height}", "--msaa", msaa);
                // The compared build may keep no art cache. It is then run without a seed, because
                // Game would fail on a cache folder that does not exist.
                bool keeps = File.Exists(Path.Combine(seedBefore, "cache", SpriteArtCache.FileName));
                kinds.Add(($"game, {before}", () => Game(before, keeps ? seedBefore : null)));
            }
            // One more run of each kind whose figures are dropped, so programs not seeded above,
            // the bare windows among them, are also read from disk once before timing.
            foreach (var k in kinds) k.Run();
            var runs = kinds.Select(_ => new List<Timed>()).ToArray();
            for (int i = 0; i < Runs; i++)
            {
                // The inner loop goes over the kinds, so one round runs each of them before the
                // next round begins.
                for (int k = 0; k < kinds.Count; k++) runs[k].Add(kinds[k].Run());
            }
            // Finds the first name starting with "bare", which is the JIT build: the precompiled
            // bare windows are appended after it. Inserting one ahead of it would change the base
            // of every ratio in the tables.
            int bareAt = kinds.FindIndex(x => x.Name.StartsWith("bare", StringComparison.Ordinal));
            // Median of one figure for a kind found by name. An absent name gives index -1 and
            // throws, so the callers below test the same conditions under which the kind was
            // added.
            double M(string name, Func<Timed, double> of) => Median(runs[kinds.FindIndex(k => k.Name == name)].Select(of).ToList());
            void Table(string what, Func<Timed, double> of, string unit)
            {
                Console.WriteLine($"{what}, median of {Runs} taken in turn:");
                // Taken anew for each table, so a table's ratios compare like with like.
                double bareMedian = Median(runs[bareAt].Select(of).ToList());
                for (int k = 0; k < kinds.Count; k++)
                {
                    var xs = runs[k].Select(of).ToList();
                    double m = Median(xs);
                    // Unit "s" goes through Measure.Time; the processor time is too coarse for
                    // that and gets two fixed decimals.
                    string shown = double.IsNaN(m) ? "not told" : unit == "s" ? Measure.Time(m) : $"{m:0.00} s";
                    Console.WriteLine($"  {kinds[k].Name,-46} {shown,11}  (runs {string.Join(", ", xs.Select(x => $"{x:0.00}"))} s; {m / bareMedian:0.00}x the bare window as built)");
                }
            }
            Table("start to first frame and exit, whole process", r => r.Seconds, "s");
            Table("start to the first frame shown (the child's own clock reading there)", r => r.FirstFrame, "s");
            Table("processor time of the whole process (user and system, all threads; 10 ms steps)", r => r.Cpu, "cpu");
            foreach (var (label, of) in new (string, Func<Timed, double>)[] { ("to first frame and exit", r => r.Seconds), ("to first frame shown", r => r.FirstFrame), ("processor time", r => r.Cpu) })
            {
                if (precompiled)
                {
                    Console.WriteLine($"ratio game / bare window, both ReadyToRun, caches kept, {label}: {M("game, ReadyToRun, caches kept", of) / M("bare window, ReadyToRun", of):0.00}" + (label == "processor time" ? "" : " (target 2)"));
                    Console.WriteLine($"ratio game / bare window, both ReadyToRun, first start, {label}: {M("game, ReadyToRun, first start (no caches)", of) / M("bare window, ReadyToRun", of):0.00}");
                }
                if (gameOther is not null && bareOther is not null)
                {
                    Console.WriteLine($"ratio game / bare window, both the other ReadyToRun copy, caches kept, {label}: {M("game, other ReadyToRun, caches kept", of) / M("bare window, other ReadyToRun", of):0.00}");
                }
                Console.WriteLine($"ratio game / bare window, both built (JIT), caches kept, {label}: {M("game, built (JIT), caches kept", of) / M("bare window, built (JIT)", of):0.00}");
            }
        }
        finally
        {
            // Runs after a failed child too, so no data folder is left in the temporary directory.
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }

    // ---- Memory ----

    private const int MemoryFrames = 240;

    /// <summary>
    /// Takes the first VmRSS line: "VmRSS:   123456 kB" gives 123456. The unit is kB, and callers
    /// divide by 1024 for MB.
    /// </summary>
    private static long ParseRss(string output)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no VmRSS line in: " + output);
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0]);
    }

    /// <summary>
    /// Compares resident memory of the desktop program, this benchmark's fight process and the bare
    /// window. First runs fill the caches, three rounds in turn follow, and the median of each is
    /// printed along with the difference from the bare window.
    /// </summary>
    private static void FightMemory(string msaa)
    {
        string self = Beside("Mergefront.Bench.dll"), bare = Beside("BareWindow.dll"), game = Beside("Mergefront.Desktop.dll");
        string dir = Directory.CreateTempSubdirectory("mergefront-memory-").FullName;
        try
        {
            // The benchmark child and the desktop program keep separate caches, so the first run
            // of each is a real first start.
            string cache = Path.Combine(dir, "cache"), data = Path.Combine(dir, "game");
            string[] Game() => new[] { "--data-dir", data, "--width", $"{Width}", "--height", $"{Height}", "--msaa", msaa, "--fight-memory", "--frames", $"{MemoryFrames + 2}" };
            // The first runs make the sounds and the art and keep them, as the game's first start does; the others read them.
            string first = RunProcess(self, FightMemoryFlag, msaa, cache).Output;
            // The output is kept for the first-start line at the end, apart from the three
            // measured rounds.
            string firstGame = RunProcess(game, Game()).Output;
            // Another build of the desktop program, in turn with this one (its own data folder, made on a first run too).
            string? before = Environment.GetEnvironmentVariable("MERGEFRONT_BENCH_BEFORE") is { Length: > 0 } b0 ? b0 : null;
            string beforeData = Path.Combine(dir, "before");
            string[] Before() => new[] { "--data-dir", beforeData, "--width", $"{Width}", "--height", $"{Height}", "--msaa", msaa, "--fight-memory", "--frames", $"{MemoryFrames + 2}" };
            if (before is not null) RunProcess(before, Before());
            // The whole output is stored with the figure here and for the bare window, because the
            // breakdown needs the memory map of the very run that turned out to be the median.
            var g = new List<(long Rss, string Output)>();
            var d = new List<long>();
            var db = new List<long>();
            var b = new List<(long Rss, string Output)>();
            for (int i = 0; i < 3; i++)
            {
                string go = RunProcess(self, FightMemoryFlag, msaa, cache).Output;
                g.Add((ParseRss(go), go));
                d.Add(ParseRss(RunProcess(game, Game()).Output));
                if (before is not null) db.Add(ParseRss(RunProcess(before, Before()).Output));
                // The "smaps" argument asks the bare window for its memory map, which
                // PrintBreakdown needs for its side of the comparison.
                string bo = RunProcess(bare, $"{Width}", $"{Height}", msaa, $"{MemoryFrames}", "smaps").Output;
                b.Add((ParseRss(bo), bo));
            }
            // Index 1 of three sorted runs is the median; a change to the number of rounds has to
            // change this index in each place it is used.
            var gMid = g.OrderBy(x => x.Rss).ElementAt(1);
            var bMid = b.OrderBy(x => x.Rss).ElementAt(1);
            double gm = gMid.Rss / 1024.0, bm = bMid.Rss / 1024.0, dm = d.Order().ElementAt(1) / 1024.0;
            // Within this method the name hides the Runs constant, which does not set the number
            // of rounds here.
            static string Runs(IEnumerable<long> kb) => string.Join(", ", kb.Select(x => $"{x / 1024.0:0}"));
            Console.WriteLine($"resident memory after {MemoryFrames} frames of a drawn 15 v 15 fight, medians of 3 taken in turn (MB):");
            Console.WriteLine($"  the desktop program (--fight-memory) {dm:0}, this benchmark's fight process {gm:0}, bare Raylib window {bm:0} (runs: program {Runs(d)}; benchmark {Runs(g.Select(x => x.Rss))}; bare {Runs(b.Select(x => x.Rss))})");
            Console.WriteLine($"the game's own share (fight minus bare window): desktop program {dm - bm:0} MB, benchmark process {gm - bm:0} MB (target 100 MB)");
            if (before is not null)
            {
                double dbm = db.Order().ElementAt(1) / 1024.0;
                Console.WriteLine($"  the desktop program of {before}, in turn with the others: {dbm:0} MB (runs {Runs(db)}), share {dbm - bm:0} MB; this build / that one {dm / dbm:0.000}");
            }
            // First-start figures are single runs, set against the bare window's median from the
            // later rounds.
            Console.WriteLine($"  on a first start (sounds and art made, then kept): desktop program {ParseRss(firstGame) / 1024.0 - bm:0} MB, benchmark process {ParseRss(first) / 1024.0 - bm:0} MB");
            PrintBreakdown("the benchmark's fight process (median run)", gMid.Output, bMid.Output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The child's own account of its memory, then its resident memory by group beside the bare window's.</summary>
    private static void PrintBreakdown(string what, string game, string bare)
    {
        int at = game.IndexOf(ResidentMap.Marker, StringComparison.Ordinal);
        int bareAt = bare.IndexOf(ResidentMap.Marker, StringComparison.Ordinal);
        // IndexOf gives -1 when an output carries no marker; slicing at that index would throw, so
        // the breakdown is skipped.
        if (at < 0 || bareAt < 0)
        {
            Console.WriteLine("  (no memory map to break down)");
            return;
        }
        Console.WriteLine($"{what}, as it counts itself:");
        // Only lines indented by two spaces before the marker are passed on, which leaves out the
        // VmRSS line. A report line meant to show up here must keep that indent.
        foreach (var l in game[..at].Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal))) Console.WriteLine(l.TrimEnd());
        var gm = ResidentMap.Parse(game[(at + ResidentMap.Marker.Length)..]);
        var bm = ResidentMap.Parse(bare[(bareAt + ResidentMap.Marker.Length)..]);
        Console.WriteLine($"  resident by mapping: {"game",8} {"bare",8} {"share",8} (MB)");
        // The union keeps groups that just one process has, with 0 for the other, and the largest
        // excess of the game comes first: 80 MB against 30 sorts as 50.
        foreach (var key in gm.Groups.Keys.Union(bm.Groups.Keys).OrderByDescending(k => gm.Groups.GetValueOrDefault(k) - bm.Groups.GetValueOrDefault(k)))
        {
            double a = gm.Groups.GetValueOrDefault(key) / 1024.0, c = bm.Groups.GetValueOrDefault(key) / 1024.0;
            Console.WriteLine($"    {key,-72} {a,8:0.0} {c,8:0.0} {a - c,8:0.0}");
        }
        Console.WriteLine($"    {"total",-72} {gm.TotalKb / 1024.0,8:0.0} {bm.TotalKb / 1024.0,8:0.0} {(gm.TotalKb - bm.TotalKb) / 1024.0,8:0.0}");
    }

    /// <summary>
    /// In a process of its own: the game scene's fight drawn for a while, then this process's resident memory. The
    /// sounds and the interface art come from the caches in <paramref name="cacheDir"/> as the game's do (made, and
    /// kept there, when it does not hold them yet).
    /// </summary>
    public static int RunFightForMemory(string msaa, string? cacheDir)
    {
        // As the desktop program does first thing.
        MemoryGiveBack.OneHeap();
        // Opened before the scene exists and disposed when the method returns, after the window is
        // closed. Without a cache folder it stays null, and the sounds and art are made without
        // being kept by this method.
        using var art = cacheDir is null ? null : SpriteArtCache.Open(Path.Combine(cacheDir, SpriteArtCache.FileName));
        if (cacheDir is not null)
        {
            // The sounds and the art cache are both put in place before the scene is loaded, which
            // is when it asks for them.
            GameSounds.Start(Path.Combine(cacheDir, "sounds.bin"));
            SpriteArtCache.Current = art;
        }
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Raylib reads the multisampling hint when the window is created, so it has to be set
        // first.
        Rl.Raylib.SetConfigFlags(msaa == "on" ? Rl.ConfigFlags.Msaa4xHint : 0);
        if (!DisplayProbe.OpenWindow(Width, Height, "Mergefront memory benchmark", out string reason))
        {
            // The reason goes to standard error and the result is 1; as an exit code that makes
            // RunTimed throw with this text in its message.
            Console.Error.WriteLine(reason);
            return 1;
        }
        // A target of 0 lifts the frame-rate cap, so the frames are drawn as fast as they come.
        Rl.Raylib.SetTargetFPS(0);
        try
        {
            var stages = new List<string> { Footprint.Stage("window open") };
            using var host = new HeadlessHost();
            HeadlessGameScene.StageEvenFight(HeadlessGameScene.Load(host));
            stages.Add(Footprint.Stage("scene built, fight staged"));
            using var renderer = new SceneRenderer();
            using var extras = new DesktopExtras();
            Frame(host, renderer, extras);
            stages.Add(Footprint.Stage("first frame drawn"));
            // Starts at 1 because the first frame is drawn above, for its own stage: MemoryFrames
            // frames are drawn in all.
            for (int f = 1; f < MemoryFrames; f++)
            {
                Frame(host, renderer, extras);
                // As the desktop program does once start-up has settled.
                if (f + 1 == MemoryGiveBack.SettledFrame) MemoryGiveBack.Run();
            }
            stages.Add(Footprint.Stage($"{MemoryFrames} frames of the fight"));
            // Read before the report and the memory map are put together, whose own strings would
            // otherwise raise the figure.
            var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            Console.WriteLine(line);
            Footprint.Print(extras);
            foreach (var st in stages) Console.WriteLine(st);
            // The map goes last: whatever follows the marker is handed to ResidentMap.Parse as
            // smaps text.
            Console.WriteLine(ResidentMap.Marker);
            Console.Write(File.ReadAllText("/proc/self/smaps"));
            return 0;
        }
        finally
        {
            // The renderer, the interface and the host are disposed on leaving the try block,
            // before this runs, so their graphics resources are released while the window still
            // exists.
            Rl.Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// One desktop frame: the game advances first, so the scene and then the interface over it show
    /// the new state, and EndDrawing presents them. DesktopGarbageBench's Counted goes through the
    /// same four steps by part, so a step added here belongs there as well.
    /// </summary>
    internal static void Frame(HeadlessHost host, SceneRenderer renderer, DesktopExtras extras)
    {
        host.Step();
        Rl.Raylib.BeginDrawing();
        renderer.Draw(Camera.Main!, Width, Height);
        extras.DrawInterface(Width, Height);
        Rl.Raylib.EndDrawing();
    }

}

/// <summary>
/// Garbage of a steady desktop frame (engine step, scene, interface, present), idle on the board and in a
/// 15 against 15 fight, with allocation samples by type. Needs a display (run it under xvfb-run).
/// </summary>
public sealed class DesktopGarbageBench : IBenchmark
{
    public string Name => "desktop-garbage";


    /// <summary>Counts the allocation samples the runtime reports (one about every 100 KB), by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Number of samples per type name, not bytes; the object is also the lock that guards it.
        /// </summary>
        public Dictionary<string, long> ByType { get; } = new();

        /// <summary>
        /// Events arrive as long as the listener lives; this gate limits counting to the stretch of
        /// frames under measurement.
        /// </summary>
        public bool On { get; set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 selects the runtime's garbage collection events, and allocation ticks
            // are sent at the Verbose level alone.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matches one version of the event by its exact name; events of other names are
            // dropped.
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
            // Events are delivered on the thread that allocated, which need not be the one running
            // the frames, hence the lock.
            lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }

    public void Run()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        using var hold = DisplayProbe.Hold(out string why);
        if (hold is null)
        {
            Console.WriteLine($"No window ({why}). Run under xvfb-run.");
            return;
        }
        bool msaa = StartupBench.WantedMultisampling();
        Rl.Raylib.SetConfigFlags(msaa ? Rl.ConfigFlags.Msaa4xHint : 0);
        // Opened after the multisampling hint above, as the hint has no effect on a window that
        // already exists.
        if (!DisplayProbe.OpenWindow(StartupBench.Width, StartupBench.Height, "Mergefront garbage benchmark", out string reason)) throw new InvalidOperationException(reason);
        Rl.Raylib.SetTargetFPS(0);
        try
        {
            using var host = new HeadlessHost();
            HeadlessGameScene.Load(host);
            using var renderer = new SceneRenderer();
            using var extras = new DesktopExtras();
            using var sampler = new AllocationSampler();
            // Bytes by part of the frame: step, scene, interface, present.
            var parts = new long[4];
            // Adds what the body allocates on this thread to slot k. The delegate passed in is
            // created before the first reading, so its own allocation is not counted.
            void Part(int k, Action body)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                body();
                parts[k] += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            void Counted()
            {
                Part(0, () => host.Step());
                Rl.Raylib.BeginDrawing();
                Part(1, () => renderer.Draw(Camera.Main!, StartupBench.Width, StartupBench.Height));
                Part(2, () => extras.DrawInterface(StartupBench.Width, StartupBench.Height));
                Part(3, Rl.Raylib.EndDrawing);
            }
            string byPart = "";
            int newLayouts = 0;
            double steady = 0;
            // Measures two stretches of equal length: plain frames with the sampler on, then
            // frames counted by part. It returns the bytes per frame of the first and leaves those
            // of the second in steady, byPart and newLayouts, which the next call overwrites.
            double Garbage(int frames)
            {
                for (int f = 0; f < 60; f++) StartupBench.Frame(host, renderer, extras);
                Array.Clear(parts);
                // One trial pass takes the one-time costs of Counted and its lambdas, and the
                // counters are cleared again right after it.
                Counted();
                Array.Clear(parts);
                sampler.On = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < frames; f++) StartupBench.Frame(host, renderer, extras);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                sampler.On = false;
                int layouts0 = extras.Ui.TextPictures().Layouts;
                for (int f = 0; f < frames; f++) Counted();
                newLayouts = extras.Ui.TextPictures().Layouts - layouts0;
                steady = parts.Sum() / (double)frames;
                byPart = $"step {parts[0] / (double)frames:0} B, scene {parts[1] / (double)frames:0} B, interface {parts[2] / (double)frames:0} B, present {parts[3] / (double)frames:0} B";
                return bytes / (double)frames;
            }
            double idleEarly = Garbage(300);
            // Copied out now, because the fight's call to Garbage writes to the same variables.
            double idle = steady;
            string idleParts = byPart;
            var idleTypes = Top(sampler.ByType);
            // Emptied after the idle summary has been made, so the fight's list holds the fight's
            // samples alone.
            sampler.ByType.Clear();
            FightBench.StartEvenFight(GameManager.I!);
            // The text picture counters run on from the idle part, so the fight's share is the
            // difference between this reading and the one after it.
            var pictures0 = extras.Ui.TextPictures();
            double fightEarly = Garbage(240);
            var pictures1 = extras.Ui.TextPictures();
            double fight = steady;
            Console.WriteLine($"garbage per steady desktop frame (step, scene, interface, present): idle {idle:0} B, 15 v 15 fight {fight:0} B (target 0 B)");
            Console.WriteLine($"  the window before it (idle frames 61-360; fight frames 61-300, pools still growing): idle {idleEarly:0} B, fight {fightEarly:0} B");
            Console.WriteLine($"  idle by part: {idleParts}; sampled by type: {idleTypes}");
            Console.WriteLine($"  fight by part: {byPart}; sampled by type: {Top(sampler.ByType)}");
            Console.WriteLine($"  outlined text pictures painted in the fight's 540 frames: {pictures1.Painted - pictures0.Painted} (their shared sheet started over {pictures1.SheetRestarts - pictures0.SheetRestarts} times); text layouts made in the steady frames (a number shown for the first time): {newLayouts}");
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }

    private static string Top(Dictionary<string, long> byType)
    {
        // Takes the same lock as the sampler, since a late event would otherwise change the
        // dictionary while it is being sorted.
        lock (byType)
        {
            // The eight types with the highest sample counts, written as "String x12", or a fixed
            // note when the dictionary is empty.
            return byType.Count == 0 ? "(no samples)" : string.Join(", ", byType.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} x{kv.Value}"));
        }
    }
}
