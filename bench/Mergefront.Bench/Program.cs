using System.Diagnostics;
using System.Reflection;

namespace Mergefront.Bench;

/// <summary>A benchmark prints its own figures; it never fails on a number.</summary>
public interface IBenchmark
{
    string Name { get; }

    void Run();
}

/// <summary>Small timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="body"/> repeatedly for about <paramref name="seconds"/> and returns seconds per call.</summary>
    public static double PerCall(Action body, double seconds = 1.0, int warmup = 50, double warmupSeconds = 0)
    {
        for (int i = 0; i < warmup; i++) body();
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds)
        {
            for (int i = 0; i < 10; i++) body();
        }
        long calls = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 10; i++) body();
            calls += 10;
        }
        return sw.Elapsed.TotalSeconds / calls;
    }

    /// <summary>Bytes allocated on this thread per call, measured over <paramref name="calls"/> calls.</summary>
    public static double BytesPerCall(Action body, int calls = 1000)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    public static string Time(double seconds) => seconds switch
    {
        < 1e-6 => $"{seconds * 1e9:0.0} ns",
        < 1e-3 => $"{seconds * 1e6:0.00} us",
        _ => $"{seconds * 1e3:0.000} ms",
    };
}

public static class Program
{
    public static int Main(string[] args)
    {
        int window = Array.IndexOf(args, FightBench.WindowFlag);
        if (window >= 0 && window + 2 < args.Length) return FightBench.RunWindow(args[window + 1], int.Parse(args[window + 2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Contains(HeadlessFightBench.FreshFlag)) return HeadlessFightBench.RunFresh();
        if (args.Contains(HeadlessFightBench.WarmFlag)) return HeadlessFightBench.RunWarm();
        if (args.Length is 2 or 3 && args[0] == StartupBench.FightMemoryFlag) return StartupBench.RunFightForMemory(args[1], args.Length == 3 ? args[2] : null);
        // For a profiler: warm fights back to back, nothing printed.
        if (args.Contains("--fights-for-profiler"))
        {
            for (int i = 0; i < 1000; i++) HeadlessFightBench.OneFight(out _, out _);
            return 0;
        }
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        // A name that is a benchmark's whole name picks that one only ("fight" is not also "headless-fight");
        // any other word picks every benchmark whose name contains it.
        bool Picks(IBenchmark b, string a) =>
            all.Any(x => x.Name.Equals(a, StringComparison.OrdinalIgnoreCase))
                ? b.Name.Equals(a, StringComparison.OrdinalIgnoreCase)
                : b.Name.Contains(a, StringComparison.OrdinalIgnoreCase);
        var chosen = args.Length == 0 ? all : all.Where(b => args.Any(a => Picks(b, a))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("No benchmark matches. Use --list.");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
            Console.WriteLine();
        }
        return 0;
    }
}
