using System.Diagnostics;

namespace Mergefront.Platform;

/// <summary>
/// Where the start of a run goes: with MERGEFRONT_STARTUP_TIMES=1 the host marks each phase, and the
/// marks (seconds since the process started, and since the mark before, with the methods compiled by the JIT
/// so far on all threads) go to standard error at the first frame, and the marks of the way out at the end. Without the
/// variable a mark costs a field read.
/// </summary>
public static class StartupTimes
{
    [KeptByDesign("read once from the environment; the same for the whole process")]
    private static readonly bool on = Environment.GetEnvironmentVariable("MERGEFRONT_STARTUP_TIMES") is { Length: > 0 } v && v != "0";

    [KeptByDesign("the process's own start-up marks, written only while it starts")]
    private static readonly List<(string Phase, double At, long Jitted, double JitSeconds)> marks = new();

    public static bool On => on;

    [KeptByDesign("the process's start time, found out once")]
    private static DateTime? processStart;

    /// <summary>Seconds since the process started (the runtime's start-up included).</summary>
    public static double SinceProcessStart()
    {
        // Found out before the clock is read: the first look at the process takes some 15-40 ms, which would
        // otherwise be counted in the phase after the first mark.
        DateTime start;
        lock (marks) start = processStart ??= StartTime();
        return (DateTime.Now - start).TotalSeconds;
    }

    private static DateTime StartTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    public static void Mark(string phase)
    {
        if (!on) return;
        double at = SinceProcessStart();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitSeconds = System.Runtime.JitInfo.GetCompilationTime().TotalSeconds;
        lock (marks) marks.Add((phase, at, jitted, jitSeconds));
    }

    [KeptByDesign("the process's own start-up marks, written only while it starts")]
    private static double reportedUpTo;

    /// <summary>Writes the marks since the last report to standard error.</summary>
    public static void Report()
    {
        if (!on) return;
        lock (marks)
        {
            if (marks.Count == 0) return;
            double before = reportedUpTo;
            foreach (var (phase, at, jitted, jitSeconds) in marks)
            {
                Console.Error.WriteLine($"start-up {at,7:0.000} s  +{at - before,6:0.000} s  {phase}  (JIT so far: {jitted} methods, {jitSeconds:0.000} s)");
                before = at;
            }
            reportedUpTo = before;
            marks.Clear();
        }
    }
}
