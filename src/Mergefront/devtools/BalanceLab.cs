using System.Diagnostics;
using Mergefront.Devtools.Strategies;

namespace Mergefront.Devtools;

/// <summary>
/// The balance lab: every strategy plays levels 1..N from a fresh record, the random one with several seeds.
/// The game keeps its state class-wide, so runs never share a process: each is a child process of the same
/// program (<see cref="ChildProcess"/>), as many at once as the machine has cores; in a test, the runs go one
/// after another in this process (<see cref="InProcess"/>).
/// </summary>
public sealed class BalanceLab
{
    public int Levels { get; init; } = 80;

    public int MaxTries { get; init; } = 10;

    public IReadOnlyList<string> Strategies { get; init; } = PlayStrategy.Names;

    /// <summary>Seeds of the random strategy (1..this); the others are deterministic and play once.</summary>
    public int RandomSeeds { get; init; } = 12;

    /// <summary>Runs at once.</summary>
    public int Parallel { get; init; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>Plays one job, reporting each finished level; must be safe to call from several threads at once when <see cref="Parallel"/> is above 1.</summary>
    public required Func<LabJob, int, int, Action<LevelRecord>, LabRun> Runner { get; init; }

    /// <summary>Called after every finished level of any run, with the levels done so far and the total.</summary>
    public Action<int, int>? Progress { get; init; }

    public IReadOnlyList<LabJob> Jobs()
    {
        var jobs = new List<LabJob>();
        foreach (var s in Strategies)
        {
            if (s == PlayStrategy.RANDOM)
                for (int seed = 1; seed <= RandomSeeds; seed++) jobs.Add(new LabJob(s, seed));
            else jobs.Add(new LabJob(s, 1));
        }
        return jobs;
    }

    public LabReport Run()
    {
        var jobs = Jobs();
        var runs = new LabRun[jobs.Count];
        int done = 0, total = jobs.Count * Levels;
        var watch = Stopwatch.StartNew();
        void Level(LevelRecord _)
        {
            int now = Interlocked.Increment(ref done);
            Progress?.Invoke(Math.Min(now, total), total);
        }
        // Long jobs first: the random ones lose more and take longer.
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(i => jobs[i].Strategy == PlayStrategy.RANDOM).ToArray();
        System.Threading.Tasks.Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Parallel) }, i =>
        {
            var run = Runner(jobs[i], Levels, MaxTries, Level);
            runs[i] = run;
            // A run that stopped early will report no more levels: count them as done for the bar.
            int missing = Levels - run.Levels.Count;
            if (missing > 0) Progress?.Invoke(Math.Min(Interlocked.Add(ref done, missing), total), total);
        });
        return new LabReport(Levels, MaxTries, runs, watch.Elapsed);
    }

    /// <summary>Runs a job here, on the calling thread; only one at a time per process.</summary>
    public static LabRun InProcess(LabJob job, int levels, int maxTries, Action<LevelRecord> levelDone)
    {
        var report = new BalanceRun { Levels = levels, MaxTries = maxTries, Strategy = job.Strategy, Seed = job.Seed, LevelDone = levelDone }.Play();
        return new LabRun(job, report.Levels, report.Stopped);
    }

    /// <summary>
    /// A runner that starts <paramref name="fileName"/> with <paramref name="prefix"/> and then
    /// "--balance-worker STRATEGY SEED LEVELS TRIES", and reads its <see cref="LabWire"/> lines.
    /// </summary>
    public static Func<LabJob, int, int, Action<LevelRecord>, LabRun> ChildProcess(string fileName, IReadOnlyList<string> prefix) =>
        (job, levels, tries, levelDone) =>
        {
            var psi = new ProcessStartInfo(fileName)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--balance-worker", job.Strategy, job.Seed.ToString(), levels.ToString(), tries.ToString() })
                psi.ArgumentList.Add(a);
            using var process = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {fileName}");
            var errors = process.StandardError.ReadToEndAsync();
            var played = new List<LevelRecord>();
            string? stopped = "the worker ended without a result";
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (LabWire.ParseLevel(line) is { } level)
                {
                    played.Add(level);
                    levelDone(level);
                }
                else if (line == "done") stopped = null;
                else if (line.StartsWith("stopped ", StringComparison.Ordinal)) stopped = line["stopped ".Length..];
            }
            process.WaitForExit();
            if (process.ExitCode != 0) stopped = $"worker {job} exited {process.ExitCode}: {errors.Result.Trim()}";
            return new LabRun(job, played, stopped);
        };

    /// <summary>The worker's side: plays the job here and prints its lines.</summary>
    public static int Work(LabJob job, int levels, int maxTries, TextWriter output)
    {
        var run = InProcess(job, levels, maxTries, level =>
        {
            output.WriteLine(LabWire.Level(level));
            output.Flush();
        });
        output.WriteLine(LabWire.End(run.Stopped));
        output.Flush();
        return 0;
    }
}
