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
/// fights once the JIT has settled (see the warm-up); "fresh" is the first fight of a new process (JIT included), run as
/// a child process. Garbage is counted on this thread over the middle of a warm fight.
/// </summary>
public sealed class HeadlessFightBench : IBenchmark
{
    public const string FreshFlag = "--fresh-fight";

    public string Name => "headless-fight";

    public void Run()
    {
        var fresh = new List<double>();
        var freshR2R = new List<double>();
        string r2r = StartupBench.Precompiled("Mergefront.Bench.dll");
        bool precompiled = File.Exists(r2r);
        for (int i = 0; i < 3; i++)
        {
            if (RunFreshChild() is { } f) fresh.Add(f);
            if (precompiled && RunFreshChild(r2r) is { } g) freshR2R.Add(g);
        }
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
            OneFight(out _, out _, out _);
            warmFights++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) sinceCompile.Restart();
            compiled = now;
        }
        Console.WriteLine($"warm-up: {warmFights} fights in {warm.Elapsed.TotalSeconds:0.0} s, {compiled:N0} methods compiled" +
            (sinceCompile.Elapsed.TotalSeconds >= 3 ? ", none in the last 3 s" : "; the JIT was still compiling when the minute ran out"));
        var speeds = new List<double>();
        var cpu = new List<double>();
        var garbage = new List<double>();
        int steps = 0;
        string winner = "";
        for (int i = 0; i < 7; i++)
        {
            speeds.Add(OneFight(out double bytes, out steps, out winner));
            cpu.Add(LastCpuSpeed);
            Console.WriteLine($"  fight {i}: {speeds[^1]:0}x ({LastCpuSpeed:0}x of processor time), GC pause {LastGcPause.TotalMilliseconds:0.0} ms in {LastGcCount} collections ({LastGen2Count} full)");
            garbage.Add(bytes);
        }
        Console.WriteLine($"15 v 15 fight, headless, {steps} frames of 1/60 s ({steps / 60.0:0.0} s of game time), {winner}");
        Console.WriteLine($"warm:  {Median(speeds):0}x real time (median of {speeds.Count}; {speeds.Min():0}-{speeds.Max():0}), {Measure.Time(steps / 60.0 / Median(speeds) / steps)} a frame");
        Console.WriteLine($"warm, per second of the main thread's processor time (less sensitive to a busy machine): {Median(cpu):0}x");
        if (fresh.Count > 0) Console.WriteLine($"fresh process, first fight: {Median(fresh):0}x real time (median of {fresh.Count}; {fresh.Min():0}-{fresh.Max():0})");
        if (freshR2R.Count > 0) Console.WriteLine($"fresh process, first fight, ReadyToRun copy (r2r/): {Median(freshR2R):0}x real time (median of {freshR2R.Count}; {freshR2R.Min():0}-{freshR2R.Max():0}; taken in turn with the one above)");
        else if (!precompiled) Console.WriteLine("(no ReadyToRun copy in r2r/: build the benchmarks in Release for that figure)");
        Console.WriteLine($"garbage per steady fight frame: {Median(garbage):0} B (median; {garbage.Min():0}-{garbage.Max():0})");
    }

    /// <summary>The child's side: one fight in this fresh process, its speed on stdout.</summary>
    public static int RunFresh()
    {
        double speed = OneFight(out _, out _, out _);
        Console.WriteLine(speed.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>A fight in a child process: this program, or the benchmarks' assembly at <paramref name="dll"/> run by dotnet.</summary>
    private static double? RunFreshChild(string? dll = null)
    {
        var psi = new ProcessStartInfo(dll is null ? Environment.ProcessPath! : "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string self = typeof(HeadlessFightBench).Assembly.Location;
        if (dll is not null) psi.ArgumentList.Add(dll);
        else if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("Mergefront.Bench", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(self);
        psi.ArgumentList.Add(FreshFlag);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string last = output.Trim().Split('\n').Last().Trim();
        return double.TryParse(last, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : null;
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

    /// <summary>Game time per wall time of one fight; garbage per frame over its middle half.</summary>
    public static double OneFight(out double bytesPerFrame, out int frames, out string outcome)
    {
        using var host = new HeadlessHost();
        var gm = SetUpFight(host);
        var pauseBefore = GC.GetTotalPauseDuration();
        int gcBefore = GC.CollectionCount(0), gen2Before = GC.CollectionCount(2);
        double cpuStart = ThreadCpu.Seconds();
        var wall = Stopwatch.StartNew();
        frames = 0;
        long garbageStart = 0, garbageEnd = 0;
        int measuredFrom = 0, measuredTo = 0;
        while (gm.Stage == GameStage.Fight && frames < 60 * 600)
        {
            host.Step();
            frames++;
            // The middle of the fight: every unit fights, none is being created.
            if (frames == 120)
            {
                garbageStart = GC.GetAllocatedBytesForCurrentThread();
                measuredFrom = frames;
            }
            if (frames == 600)
            {
                garbageEnd = GC.GetAllocatedBytesForCurrentThread();
                measuredTo = frames;
            }
        }
        wall.Stop();
        LastCpuSpeed = frames / 60.0 / Math.Max(1e-9, ThreadCpu.Seconds() - cpuStart);
        LastGcPause = GC.GetTotalPauseDuration() - pauseBefore;
        LastGcCount = GC.CollectionCount(0) - gcBefore;
        LastGen2Count = GC.CollectionCount(2) - gen2Before;
        if (measuredTo == 0)
        {
            garbageEnd = GC.GetAllocatedBytesForCurrentThread();
            measuredTo = frames;
        }
        bytesPerFrame = (garbageEnd - garbageStart) / (double)Math.Max(1, measuredTo - measuredFrom);
        outcome = FightOutcome.Describe();
        return frames / 60.0 / wall.Elapsed.TotalSeconds;
    }

    /// <summary>The game scene with 15 units a side (the same mix every time), the fight started.</summary>
    public static GameManager SetUpFight(HeadlessHost host, bool drawn = false)
    {
        host.Engine.SkipsPresentation = !drawn;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        HeadlessGameScene.LineUpFifteen(gm);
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

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}
