using System.Globalization;
using System.Text;
using Mergefront.Devtools.Strategies;

namespace Mergefront.Devtools;

/// <summary>One strategy on one level, over its runs.</summary>
/// <param name="Runs">Runs that reached the level.</param>
/// <param name="FirstTryWins">Share of those that won it on the first try.</param>
/// <param name="MeanTries">Tries until the win (or until the run gave up).</param>
/// <param name="Army">Mean strength the player brought to the first try (sum of 2^level).</param>
/// <param name="Enemy">The formation's strength.</param>
/// <param name="Coins">Mean coins once the level was done.</param>
/// <param name="Seconds">Mean game seconds of the first try's fight.</param>
public sealed record LevelStats(string Strategy, int Level, int Runs, double FirstTryWins, double MeanTries, double Army, double Enemy, double Coins, double Seconds);

/// <summary>One of the curve's rules, as the lab measured it.</summary>
public sealed record RuleCheck(string Rule, bool Held, string Measured);

/// <summary>
/// What the lab found, and the curve it is held to:
/// <list type="number">
/// <item>levels 1–<see cref="EASY_LEVELS"/> are won on the first try by every run of every strategy;</item>
/// <item>from level <see cref="RANDOM_FROM"/> on, the random player wins between <see cref="RANDOM_MIN"/> and
/// <see cref="RANDOM_MAX"/> of its first tries (over those levels and seeds);</item>
/// <item>the scripted player wins every level within <see cref="SCRIPTED_TRIES"/> tries;</item>
/// <item>no wall: no level where every strategy loses its first tries more often than on both the level
/// before and the level after, by more than <see cref="WALL_MARGIN"/>.</item>
/// </list>
/// </summary>
public sealed class LabReport
{
    public const int EASY_LEVELS = 5;
    public const int RANDOM_FROM = 10;
    public const double RANDOM_MIN = 0.5;
    public const double RANDOM_MAX = 0.8;
    public const int SCRIPTED_TRIES = 3;
    public const double WALL_MARGIN = 0.4;

    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public LabReport(int levels, int maxTries, IReadOnlyList<LabRun> runs, TimeSpan elapsed)
    {
        Levels = levels;
        MaxTries = maxTries;
        Runs = runs;
        Elapsed = elapsed;
        Stats = BuildStats();
    }

    public int Levels { get; }

    /// <summary>Runs that ended on a level that could not go on (a fight or a preparation that never ended).</summary>
    public IEnumerable<LabRun> StuckRuns => Runs.Where(r => BalanceRun.IsStuck(r.Stopped));

    public int MaxTries { get; }

    public IReadOnlyList<LabRun> Runs { get; }

    public TimeSpan Elapsed { get; }

    /// <summary>Per strategy (in the lab's order) and level.</summary>
    public IReadOnlyList<LevelStats> Stats { get; }

    public IEnumerable<string> StrategyNames => Runs.Select(r => r.Job.Strategy).Distinct();

    public LevelStats? StatsOf(string strategy, int level) => Stats.FirstOrDefault(s => s.Strategy == strategy && s.Level == level);

    private List<LevelStats> BuildStats()
    {
        var list = new List<LevelStats>();
        foreach (var strategy in Runs.Select(r => r.Job.Strategy).Distinct())
        {
            var runs = Runs.Where(r => r.Job.Strategy == strategy).ToList();
            for (int level = 1; level <= Levels; level++)
            {
                var played = runs.Select(r => r.Levels.FirstOrDefault(l => l.Level == level)).OfType<LevelRecord>().ToList();
                if (played.Count == 0)
                {
                    list.Add(new LevelStats(strategy, level, 0, 0, 0, 0, 0, 0, 0));
                    continue;
                }
                list.Add(new LevelStats(strategy, level, played.Count,
                    played.Count(l => l.Fights[0].Won) / (double)played.Count,
                    played.Average(l => (double)l.Fights.Count),
                    played.Average(l => (double)l.Fights[0].Army),
                    played.Average(l => (double)l.Fights[0].Enemy),
                    played.Average(l => (double)l.Fights[^1].CoinsAfter),
                    played.Average(l => l.Fights[0].Seconds)));
            }
        }
        return list;
    }

    /// <summary>The curve's rules against what was measured; a rule about a strategy the lab did not play does not hold.</summary>
    public IReadOnlyList<RuleCheck> Rules()
    {
        var rules = new List<RuleCheck>();

        var easyMisses = Runs.SelectMany(r => Enumerable.Range(1, Math.Min(EASY_LEVELS, Levels))
                .Where(l => r.Levels.FirstOrDefault(x => x.Level == l) is not { } played || !played.Fights[0].Won)
                .Select(l => $"{r.Job} level {l}"))
            .ToList();
        rules.Add(new RuleCheck($"levels 1-{EASY_LEVELS} are won on the first try by every run of every strategy",
            easyMisses.Count == 0 && Runs.Count > 0,
            easyMisses.Count == 0 ? $"all {Runs.Count} runs" : "missed: " + string.Join(", ", easyMisses.Take(8))));

        var random = Runs.Where(r => r.Job.Strategy == PlayStrategy.RANDOM).ToList();
        var late = random.SelectMany(r => r.Levels.Where(l => l.Level >= RANDOM_FROM)).ToList();
        double share = late.Count == 0 ? 0 : late.Count(l => l.Fights[0].Won) / (double)late.Count;
        var bands = new StringBuilder();
        for (int from = RANDOM_FROM; from <= Levels; from += 10)
        {
            int to = Math.Min(Levels, from + 9);
            var band = late.Where(l => l.Level >= from && l.Level <= to).ToList();
            if (band.Count > 0) bands.Append(C, $" {from}-{to}: {band.Count(l => l.Fights[0].Won) / (double)band.Count:P0};");
        }
        bool reachedAll = random.Count > 0 && random.All(r => r.Stopped is null);
        rules.Add(new RuleCheck($"from level {RANDOM_FROM} the random player wins {RANDOM_MIN:P0}-{RANDOM_MAX:P0} of its first tries",
            Levels < RANDOM_FROM ? random.Count > 0 : late.Count > 0 && reachedAll && share >= RANDOM_MIN && share <= RANDOM_MAX,
            Levels < RANDOM_FROM
                ? "(not measured: the lab played fewer levels)"
                : string.Format(C, "{0:P1} of {1} first tries over {2} seeds;{3}{4}", share, late.Count, random.Count, bands,
                    reachedAll ? "" : " some runs stopped early")));

        var scripted = Runs.Where(r => r.Job.Strategy == PlayStrategy.SCRIPTED).ToList();
        var worst = scripted.SelectMany(r => r.Levels).OrderByDescending(l => l.Fights.Count).FirstOrDefault();
        bool scriptedHeld = scripted.Count > 0 && scripted.All(r => r.Stopped is null && r.Levels.Count == Levels
            && r.Levels.All(l => l.Won && l.Fights.Count <= SCRIPTED_TRIES));
        rules.Add(new RuleCheck($"the scripted player wins every level within {SCRIPTED_TRIES} tries", scriptedHeld,
            worst is null ? "not played" : $"most tries {worst.Fights.Count} (level {worst.Level}); levels won on the first try: " +
                $"{scripted.SelectMany(r => r.Levels).Count(l => l.Fights[0].Won)} of {scripted.Sum(r => r.Levels.Count)}"));

        var walls = new List<string>();
        double biggest = double.MinValue;
        int biggestAt = 0;
        var names = StrategyNames.ToList();
        for (int level = 2; level < Levels; level++)
        {
            double bumpAll = double.MaxValue;
            foreach (var s in names)
            {
                double Loss(int l) => StatsOf(s, l) is { Runs: > 0 } st ? 1 - st.FirstTryWins : 1;
                double bump = Loss(level) - Math.Max(Loss(level - 1), Loss(level + 1));
                bumpAll = Math.Min(bumpAll, bump);
            }
            if (bumpAll > biggest)
            {
                biggest = bumpAll;
                biggestAt = level;
            }
            if (bumpAll > WALL_MARGIN) walls.Add(level.ToString(C));
        }
        rules.Add(new RuleCheck($"no wall (a level every strategy loses more than {WALL_MARGIN:P0} more often than both its neighbours)",
            walls.Count == 0,
            walls.Count == 0
                ? (biggest == double.MinValue ? "fewer than three levels" : string.Format(C, "largest bump shared by all strategies {0:+0%;-0%;0%} at level {1}", biggest, biggestAt))
                : "walls at levels " + string.Join(", ", walls)));
        return rules;
    }

    /// <summary>Per strategy: first-try wins over all levels and how far each got; then the rules.</summary>
    public string ToSummary()
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(C, "balance lab: {0} levels, {1} runs, at most {2} tries a level, {3:0.0} s", Levels, Runs.Count, MaxTries, Elapsed.TotalSeconds));
        sb.AppendLine("strategy        runs  first-try wins  mean tries  reached");
        foreach (var s in StrategyNames)
        {
            var runs = Runs.Where(r => r.Job.Strategy == s).ToList();
            var levels = runs.SelectMany(r => r.Levels).ToList();
            double wins = levels.Count == 0 ? 0 : levels.Count(l => l.Fights[0].Won) / (double)levels.Count;
            double tries = levels.Count == 0 ? 0 : levels.Average(l => (double)l.Fights.Count);
            sb.AppendLine(string.Format(C, "{0,-14}  {1,4}  {2,14:P1}  {3,10:0.00}  {4}", s, runs.Count, wins, tries,
                string.Join(" ", runs.Select(r => r.Stopped is null ? r.Levels.Count.ToString(C) : r.Levels.Count + "!"))));
        }
        foreach (var run in Runs.Where(r => r.Stopped is not null)) sb.AppendLine($"  {run.Job} stopped: {run.Stopped}");
        foreach (var rule in Rules()) sb.AppendLine($"[{(rule.Held ? "held" : "FAILED")}] {rule.Rule}: {rule.Measured}");
        return sb.ToString();
    }

    public bool AllRulesHeld => Rules().All(r => r.Held);

    /// <summary>Writes fights.csv (every try of every run), levels.csv (per strategy and level) and rules.csv under <paramref name="dir"/>.</summary>
    public void WriteCsv(string dir)
    {
        Directory.CreateDirectory(dir);
        var fights = new StringBuilder("strategy,seed,level,try,won,army,enemy,seconds,coins_after\n");
        foreach (var run in Runs)
            foreach (var level in run.Levels)
                for (int i = 0; i < level.Fights.Count; i++)
                {
                    var f = level.Fights[i];
                    fights.Append(C, $"{run.Job.Strategy},{run.Job.Seed},{level.Level},{i + 1},{(f.Won ? 1 : 0)},{f.Army},{f.Enemy},{f.Seconds:0.###},{f.CoinsAfter}\n");
                }
        File.WriteAllText(Path.Combine(dir, "fights.csv"), fights.ToString());

        var levels = new StringBuilder("strategy,level,runs,first_try_win_rate,mean_tries,army,enemy,coins_after,fight_seconds\n");
        foreach (var s in Stats)
            levels.Append(C, $"{s.Strategy},{s.Level},{s.Runs},{s.FirstTryWins:0.###},{s.MeanTries:0.###},{s.Army:0.#},{s.Enemy:0.#},{s.Coins:0},{s.Seconds:0.###}\n");
        File.WriteAllText(Path.Combine(dir, "levels.csv"), levels.ToString());

        var rules = new StringBuilder("rule,held,measured\n");
        foreach (var r in Rules()) rules.Append($"\"{r.Rule}\",{(r.Held ? "yes" : "no")},\"{r.Measured.Replace("\"", "'")}\"\n");
        File.WriteAllText(Path.Combine(dir, "rules.csv"), rules.ToString());
    }
}
