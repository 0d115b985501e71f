using Mergefront.Devtools;
using Mergefront.Devtools.Strategies;

namespace Mergefront.Desktop.Lab;

/// <summary>--balance: the lab over child processes of this program, a progress bar, the summary, the report.</summary>
public static class LabCommand
{
    public const int MAX_TRIES = 10;

    public static int Run(DesktopOptions options, int levels)
    {
        var (file, prefix) = SelfCommand();
        var bar = new ProgressBar(Console.Error, !Console.IsErrorRedirected);
        var lab = new BalanceLab
        {
            Levels = levels,
            MaxTries = MAX_TRIES,
            Strategies = options.Strategies,
            RandomSeeds = options.Seeds,
            Parallel = options.Jobs,
            Runner = BalanceLab.ChildProcess(file, prefix),
            Progress = bar.Show,
        };
        var report = lab.Run();
        bar.Finish();
        if (report.Runs.FirstOrDefault(r => r.Job.Strategy == PlayStrategy.SCRIPTED) is { } scripted)
        {
            var table = new BalanceReport { Stopped = scripted.Stopped };
            table.Levels.AddRange(scripted.Levels);
            Console.Write(table.ToTable());
        }
        Console.Write(report.ToSummary());
        if (options.ReportDir is { } dir)
        {
            report.WriteCsv(dir);
            var charts = LabCharts.Write(report, dir);
            Console.WriteLine($"report: {Path.GetFullPath(dir)} (fights.csv, levels.csv, rules.csv, {string.Join(", ", charts.Select(Path.GetFileName))})");
        }
        // A level that never ends is a broken game (a sheet, a formation), not a hard level: fail the command.
        var stuck = report.StuckRuns.ToList();
        foreach (var run in stuck) Console.Error.WriteLine($"Mergefront: {run.Job}: {run.Stopped}");
        return stuck.Count > 0 ? Program.ExitFailure : Program.ExitOk;
    }

    /// <summary>How to start this same program again: the app host itself, or "dotnet the.dll".</summary>
    internal static (string File, IReadOnlyList<string> Prefix) SelfCommand()
    {
        string process = Environment.ProcessPath ?? "dotnet";
        // Not Assembly.Location: a single-file build has no file per assembly (and the app host needs none).
        string dll = Path.Combine(AppContext.BaseDirectory, typeof(LabCommand).Assembly.GetName().Name + ".dll");
        bool viaDotnet = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        return viaDotnet ? (process, new[] { dll }) : (process, Array.Empty<string>());
    }
}
