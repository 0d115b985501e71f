using System.Diagnostics;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Devtools;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Bench;

/// <summary>
/// A real 15 against 15 fight in the game scene, not drawn, from the fight button to the decision: game
/// seconds simulated per wall-clock second (the baseline is real time, 1×). "Warm" is the median of several
/// fights after a few unmeasured ones; "fresh" is the first fight of a new process (JIT included), run as
/// a child process. Garbage is counted on this thread, frame by frame, over the steady part of one more fight.
/// With <c>MERGEFRONT_BENCH_BASELINE=path/to/Mergefront.Bench.dll</c> (another build of this bench, e.g. main's
/// previous head built in a second folder) the warm figure is also taken in child processes of both builds in
/// turn, so that the two are compared under the same load.
/// </summary>
public sealed class HeadlessFightBench : IBenchmark
{
    public const string FreshFlag = "--fresh-fight";
    public const string WarmFlag = "--warm-fights";
    public const string BaselineVariable = "MERGEFRONT_BENCH_BASELINE";
    public const string SpansVariable = "MERGEFRONT_BENCH_FIGHT_SPANS";

    /// <summary>Frames of the fight left out of the garbage count at the start (units still setting out).</summary>
    public const int SteadyFrom = 120;

    /// <summary>Frames left out at the end: the deciding hit, the result and its saving are not steady.</summary>
    public const int EndFrames = 60;

    public string Name => "headless-fight";

    public void Run()
    {
        var fresh = new Fresh("as built");
        var freshR2R = new Fresh("ReadyToRun copy (r2r/)");
        var freshEager = new Fresh("ReadyToRun copy optimising without the runtime's wait (DOTNET_TC_CallCountingDelayMs=0)");
        var freshOther = new Fresh("the other ReadyToRun copy (MERGEFRONT_BENCH_R2R_OTHER)");
        string r2r = StartupBench.Precompiled("Mergefront.Bench.dll");
        string? other = StartupBench.OtherPrecompiled("Mergefront.Bench.dll");
        bool precompiled = File.Exists(r2r);
        for (int i = 0; i < 5; i++)
        {
            fresh.Add(RunChild(Environment.ProcessPath!, SelfArguments(FreshFlag)));
            if (precompiled) freshR2R.Add(RunChild(StartupBench.Launch(r2r, new[] { FreshFlag })));
            // The runtime waits until no new method has been compiled for 100 ms before it optimises busy ones; without that wait.
            if (precompiled) freshEager.Add(RunChild(StartupBench.Launch(r2r, new[] { FreshFlag }), eagerTiering: true));
            if (other is not null) freshOther.Add(RunChild(StartupBench.Launch(other, new[] { FreshFlag })));
        }
        var speeds = WarmFights(print: true, out int steps, out string winner, out var cpu);
        Console.WriteLine($"15 v 15 fight, headless, {steps} frames of 1/60 s ({steps / 60.0:0.0} s of game time), {winner}");
        Console.WriteLine($"warm:  {Median(speeds):0}x real time (median of {speeds.Count}; {speeds.Min():0}-{speeds.Max():0}), {Measure.Time(steps / 60.0 / Median(speeds) / steps)} a frame");
        Console.WriteLine($"warm, per second of the main thread's processor time (less sensitive to a busy machine): {Median(cpu):0}x");
        Console.WriteLine("fresh process, first fight (JIT included), five of each taken in turn; methods the JIT compiled during that fight:");
        foreach (var f in new[] { fresh, freshR2R, freshEager, freshOther }) f.Print();
        if (!precompiled) Console.WriteLine("(no ReadyToRun copy in r2r/: build the benchmarks in Release for that figure)");
        if (other is not null) Console.WriteLine($"  (the other copy: {Path.GetDirectoryName(other)})");
        var settled = SteadyGarbage(SettleSeconds);
        var atOnce = SteadyGarbage(0f);
        Console.WriteLine($"garbage per steady fight frame, fight started {SettleSeconds:0} s after the scene loaded (its start-up work done, as when a player starts one):");
        settled.Print();
        Console.WriteLine("the same fight started as soon as the scene has loaded (the scene's start-up work, ad answers among it, runs during the fight):");
        atOnce.Print();
        CompareWithBaseline();
    }

    /// <summary>The child's side of the baseline comparison: warm fights only, the median speed on the last line.</summary>
    public static int RunWarm()
    {
        var speeds = WarmFights(print: false, out _, out _, out var cpu);
        // The processor-time figure first (for a reader that wants it), the wall-clock one last (what the comparison parses).
        Console.WriteLine($"per second of processor time {Median(cpu).ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine(Median(speeds).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>Unmeasured fights until the JIT has settled, then seven measured.</summary>
    private static List<double> WarmFights(bool print, out int steps, out string winner, out List<double> cpu)
    {
        // Warm: until the tiered JIT has settled on its optimised code. That takes far longer than a few
        // seconds here: every scene load compiles methods, which puts off the promotion of the hot ones, and
        // the promotions come in batches. Measured: after 4 s of fights the loop ran at a third of the speed
        // it reached after 20 s (with 4,000 more methods compiled meanwhile). So: at least 20 s, and then
        // until nothing new was compiled for 3 s.
        var warm = Stopwatch.StartNew();
        var sinceCompile = Stopwatch.StartNew();
        int warmFights = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while ((warm.Elapsed.TotalSeconds < 20 || sinceCompile.Elapsed.TotalSeconds < 3) && warm.Elapsed.TotalSeconds < 60)
        {
            OneFight(out _, out _);
            warmFights++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) sinceCompile.Restart();
            compiled = now;
        }
        if (print)
        {
            Console.WriteLine($"warm-up: {warmFights} fights in {warm.Elapsed.TotalSeconds:0.0} s, {compiled:N0} methods compiled" +
                (sinceCompile.Elapsed.TotalSeconds >= 3 ? ", none in the last 3 s" : "; the JIT was still compiling when the minute ran out"));
        }
        var speeds = new List<double>();
        cpu = new List<double>();
        steps = 0;
        winner = "";
        for (int i = 0; i < 7; i++)
        {
            speeds.Add(OneFight(out steps, out winner, collectFirst: true));
            cpu.Add(LastCpuSpeed);
            if (print) Console.WriteLine($"  fight {i}: {speeds[^1]:0}x ({LastCpuSpeed:0}x of processor time), GC pause {LastGcPause.TotalMilliseconds:0.0} ms in {LastGcCount} collections ({LastGen2Count} full)");
        }
        return speeds;
    }

    /// <summary>This build against the baseline build, each warm in a child process of its own, taken in turn.</summary>
    private static void CompareWithBaseline()
    {
        string? baseline = Environment.GetEnvironmentVariable(BaselineVariable);
        if (string.IsNullOrEmpty(baseline)) return;
        if (!File.Exists(baseline))
        {
            Console.WriteLine($"{BaselineVariable}: no such file {baseline}");
            return;
        }
        var mine = new List<double>();
        var theirs = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            if (RunChild(Environment.ProcessPath!, SelfArguments(WarmFlag)) is { } a && ParseLast(a) is { } m) mine.Add(m);
            // A baseline with this bench takes the same warm fights; an older one prints its report, whose warm
            // line is taken (its warm-up may be shorter: see its report).
            if (RunChild("dotnet", new[] { baseline, WarmFlag }) is { } w && ParseLast(w) is { } t) theirs.Add(t);
            else if (RunChild("dotnet", new[] { baseline, "headless-fight" }) is { } b && ParseWarm(b) is { } u) theirs.Add(u);
            Console.WriteLine($"  round {round}: this build {(mine.Count > round ? mine[^1].ToString("0") : "-")}x, baseline {(theirs.Count > round ? theirs[^1].ToString("0") : "-")}x");
        }
        if (mine.Count == 0 || theirs.Count == 0) return;
        Console.WriteLine($"warm, same run, taken in turn: this build {Median(mine):0}x, the baseline build {Median(theirs):0}x real time: {Median(mine) / Median(theirs):0.00}x as fast");
    }

    private static string[] SelfArguments(string flag)
    {
        string self = typeof(HeadlessFightBench).Assembly.Location;
        bool apphost = Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Mergefront.Bench", StringComparison.OrdinalIgnoreCase);
        return apphost ? new[] { flag } : new[] { self, flag };
    }

    /// <summary>The first fight of this fresh process, its speed on stdout.</summary>
    public static int RunFresh()
    {
        long before = System.Runtime.JitInfo.GetCompiledMethodCount();
        double speed = OneFight(out _, out _);
        // Only the steps are timed: what the set-up (and the ending after the last step) compiled is told apart.
        // The process-wide counts are the numbers to look for in a DOTNET_JitStdOutFile summary.
        Console.WriteLine($"{SetUpJitLine}{LastCompiledAtStart - before} (the process had compiled {LastCompiledAtStart} at the first step, {LastCompiledAtEnd} after the last)");
        Console.WriteLine($"{JitLine}{LastCompiledAtEnd - LastCompiledAtStart}");
        Console.WriteLine($"{CpuLine}{LastCpuSpeed.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine($"{GcLine}{LastGcPause.TotalMilliseconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} ms in {LastGcCount} collections ({LastGen2Count} full)");
        Console.WriteLine(speed.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private const string JitLine = "methods compiled during the fight: ";
    private const string SetUpJitLine = "methods compiled setting the fight up: ";
    private const string CpuLine = "per second of the main thread's processor time: ";
    private const string GcLine = "collector pauses during the fight: ";

    /// <summary>The fresh-process figures of one build: speed and what the JIT still had to compile, run by run.</summary>
    private sealed class Fresh(string name)
    {
        private readonly List<double> speeds = new();
        private readonly List<double> compiled = new();
        private readonly List<double> setUp = new();
        private readonly List<double> cpu = new();
        private readonly List<double> pauses = new();

        public void Add(string? output)
        {
            if (output is null || ParseLast(output) is not { } speed) return;
            speeds.Add(speed);
            if (Number(output, JitLine) is { } n) compiled.Add(n);
            if (Number(output, SetUpJitLine) is { } m) setUp.Add(m);
            if (Number(output, CpuLine) is { } c) cpu.Add(c);
            if (Number(output, GcLine) is { } g) pauses.Add(g);
        }

        private static double? Number(string output, string label)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal));
            if (line is null) return null;
            string number = line[label.Length..].Trim().Split(' ')[0];
            return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double n) ? n : null;
        }

        public void Print()
        {
            if (speeds.Count == 0) return;
            string jit = compiled.Count > 0 ? $"; {Median(compiled):0} methods JIT-compiled in the fight ({compiled.Min():0}-{compiled.Max():0})" : "";
            string before = setUp.Count > 0 ? $", {Median(setUp):0} setting it up" : "";
            string processor = cpu.Count > 0 ? $"; per second of processor time {Median(cpu):0}x ({cpu.Min():0}-{cpu.Max():0})" : "";
            string gc = pauses.Count > 0 ? $"; collector pauses {Median(pauses):0.0} ms ({pauses.Min():0.0}-{pauses.Max():0.0})" : "";
            Console.WriteLine($"  {name}: {Median(speeds):0}x real time (median of {speeds.Count}; {speeds.Min():0}-{speeds.Max():0}){jit}{before}{processor}{gc}");
        }
    }

    private static string? RunChild(string program, IEnumerable<string> arguments, bool eagerTiering = false)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return RunChild(psi, eagerTiering);
    }

    private static string? RunChild(ProcessStartInfo psi, bool eagerTiering = false)
    {
        psi.RedirectStandardOutput = true;
        if (eagerTiering) psi.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        // A child never compares with a baseline of its own.
        psi.Environment.Remove(BaselineVariable);
        using var p = Process.Start(psi);
        if (p is null) return null;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : null;
    }

    private static double? ParseLast(string output)
    {
        string last = output.Trim().Split('\n').Last().Trim();
        return double.TryParse(last, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
    }

    private static double? ParseWarm(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("warm:", StringComparison.Ordinal)) continue;
            var number = t["warm:".Length..].TrimStart().Split('x')[0];
            if (double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v)) return v;
        }
        return null;
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static TimeSpan LastGcPause;

    /// <summary>Game time per second of this thread's processor time: what the fight costs when the machine is busy.</summary>
    public static double LastCpuSpeed;
    public static int LastGcCount;
    public static int LastGen2Count;

    /// <summary>Methods the JIT had compiled in this process when the last fight's first step began (its set-up done) and after its last step.</summary>
    public static long LastCompiledAtStart, LastCompiledAtEnd;

    private static long Nanoseconds(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    /// <summary>
    /// Game time per wall time of one fight. With <paramref name="collectFirst"/> the garbage of setting it up (a
    /// scene load: megabytes) is collected before the clock starts, as it would be long before a player's fight;
    /// otherwise its collection lands in some fights and not others.
    /// </summary>
    public static double OneFight(out int frames, out string outcome, bool collectFirst = false)
    {
        using var host = new HeadlessHost();
        var gm = SetUpFight(host);
        if (collectFirst)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        var pauseBefore = GC.GetTotalPauseDuration();
        int gcBefore = GC.CollectionCount(0), gen2Before = GC.CollectionCount(2);
        double cpuStart = ThreadCpu.Seconds();
        LastCompiledAtStart = System.Runtime.JitInfo.GetCompiledMethodCount();
        long startTicks = Stopwatch.GetTimestamp();
        var wall = Stopwatch.StartNew();
        frames = 0;
        while (gm.Stage == GameStage.Fight && frames < 60 * 600)
        {
            host.Step();
            frames++;
        }
        wall.Stop();
        LastCompiledAtEnd = System.Runtime.JitInfo.GetCompiledMethodCount();
        // For a profiler's samples (perf record -k CLOCK_MONOTONIC) to be cut to the steps: the clock the
        // stopwatch reads, in nanoseconds, at the first and after the last step.
        if (Environment.GetEnvironmentVariable(SpansVariable) == "1")
            Console.Error.WriteLine($"fight steps {Nanoseconds(startTicks)} {Nanoseconds(Stopwatch.GetTimestamp())}");
        LastCpuSpeed = frames / 60.0 / Math.Max(1e-9, ThreadCpu.Seconds() - cpuStart);
        LastGcPause = GC.GetTotalPauseDuration() - pauseBefore;
        LastGcCount = GC.CollectionCount(0) - gcBefore;
        LastGen2Count = GC.CollectionCount(2) - gen2Before;
        outcome = FightOutcome.Describe();
        return frames / 60.0 / wall.Elapsed.TotalSeconds;
    }

    /// <summary>Game seconds the scene runs before the settled fight starts: its start-up (ads, portraits) is over by then.</summary>
    public const float SettleSeconds = 5f;

    private readonly record struct Garbage(long PlainBytes, int PlainFrames, long GrowthBytes, int NewCopies, int FramesWithNewCopies,
        int To, int Frames, int CopiesBefore, double EarlierWindow, long WholeFightBytes)
    {
        public void Print()
        {
            Console.WriteLine($"  {PlainBytes / (double)Math.Max(1, PlainFrames):0.00} B a frame ({PlainBytes} B in {PlainFrames} frames {SteadyFrom}-{To} of {Frames})" +
                (NewCopies == 0 ? ", no pool made a copy" : $" without the {FramesWithNewCopies} frames in which a pool made {NewCopies} new copies ({GrowthBytes} B: live objects, not garbage)"));
            Console.WriteLine($"  pooled copies made before the fight: {CopiesBefore}; the whole fight, every frame: {WholeFightBytes / (double)Math.Max(1, Frames):0.0} B a frame; over frames {SteadyFrom}-600 as counted before: {EarlierWindow:0.0} B a frame");
        }
    }

    /// <summary>
    /// One fight, the bytes this thread allocates in every frame and the copies the object pools hold, over the
    /// steady part: from frame <see cref="SteadyFrom"/> to <see cref="EndFrames"/> before the decision. Frames in
    /// which a pool made a copy (pool growth: live objects) are counted apart from the garbage of the others.
    /// </summary>
    private static Garbage SteadyGarbage(float settle)
    {
        const int max = 60 * 600;
        var bytes = new long[max + 1];
        var copies = new int[max + 1];
        using var host = new HeadlessHost();
        var gm = SetUpFight(host, settle: settle);
        int frames = 0;
        copies[0] = PooledCopies();
        // Counting copies allocates nothing, but is kept out of the frames' figures anyway.
        while (gm.Stage == GameStage.Fight && frames < max)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            frames++;
            bytes[frames] = GC.GetAllocatedBytesForCurrentThread() - before;
            copies[frames] = PooledCopies();
        }
        int to = Math.Max(SteadyFrom + 1, frames - EndFrames);
        long plain = 0, growth = 0, whole = 0;
        int plainFrames = 0, newCopies = 0, copyFrames = 0;
        for (int f = 1; f <= frames; f++) whole += bytes[f];
        for (int f = SteadyFrom + 1; f <= to && f <= frames; f++)
        {
            if (copies[f] > copies[f - 1])
            {
                newCopies += copies[f] - copies[f - 1];
                copyFrames++;
                growth += bytes[f];
            }
            else
            {
                plain += bytes[f];
                plainFrames++;
            }
        }
        // The window this bench used to count, frames 120-600: it takes in the decision of a short fight.
        int earlierTo = Math.Min(600, frames);
        long earlier = 0;
        for (int f = SteadyFrom + 1; f <= earlierTo; f++) earlier += bytes[f];
        return new Garbage(plain, plainFrames, growth, newCopies, copyFrames, Math.Min(to, frames), frames, copies[0],
            earlier / (double)Math.Max(1, earlierTo - SteadyFrom), whole);
    }

    private static int PooledCopies()
    {
        // Counts children, which allocates nothing.
        // Asked only of pools that exist: asking by name would make one (and the pools' system, if missing).
        if (Engine.Current.FindSystem<PoolManager>() is null) return 0;
        int n = 0;
        if (PoolManager.Pools.ContainsKey(VfxPool.NAME)) n += PoolManager.Pools[VfxPool.NAME].Root.ChildCount;
        if (PoolManager.Pools.ContainsKey(Presentation.Bullet.POOL)) n += PoolManager.Pools[Presentation.Bullet.POOL].Root.ChildCount;
        return n;
    }

    /// <summary>
    /// The game scene with 15 units a side (the same mix every time), the fight started (after the scene ran for
    /// <paramref name="settle"/> game seconds with the line-up on the board).
    /// </summary>
    public static GameManager SetUpFight(HeadlessHost host, bool drawn = false, float settle = 0f)
    {
        host.Engine.SkipsPresentation = !drawn;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        HeadlessGameScene.LineUpFifteen(gm);
        if (settle > 0f) host.RunFor(settle);
        gm.StartFight();
        if (Environment.GetEnvironmentVariable("MF_PROBE") is not null)
        {
            var anim = Engine.Current.GetSystem<AnimatorSystem>();
            Console.WriteLine($"animators {anim.Count}, behaviours {Engine.Current.AllComponentsOfType<Behaviour>().Count}, renderers {RenderRegistry.Current.Renderers.Count}");
            foreach (var g in Engine.Current.AllComponentsOfType<Animator>().Where(a => a.IsActiveAndEnabled).GroupBy(a => { var t = a.Transform; while (t.Parent is not null) t = t.Parent; return t.GameObject.Name; })) Console.WriteLine($"  {g.Key}: {g.Count()}");
        }
        return gm;
    }
}

/// <summary>What a fight left behind: who won and the hit points of every unit, in registry order.</summary>
public static class FightOutcome
{
    public static string Describe()
    {
        int mine = Monster.All.Count(m => !m.IsEnemy && m.Hp > 0);
        int theirs = Monster.All.Count(m => m.IsEnemy && m.Hp > 0);
        return $"{mine} of the player's and {theirs} enemy units standing";
    }
}

/// <summary>The calling thread's processor time (Linux; elsewhere the process's).</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // A pointer, not an out parameter: a signature of plain values needs no marshalling stub, which the JIT
    // would otherwise make in the first fight of a fresh process and count among its work.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern unsafe int ClockGetTime(int clock, TimeSpec* time);

    public static unsafe double Seconds()
    {
        TimeSpec t;
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, &t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}
