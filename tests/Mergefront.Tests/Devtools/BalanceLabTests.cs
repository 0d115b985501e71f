/*
 * Plays a short balance lab in process and checks its report, its CSV files and the text lines
 * that a worker uses to hand over its results. The first test runs real fights through
 * BalanceLab.Run. The others build LevelRecord, LabRun and LabReport objects by hand, so the rules
 * and the stuck check are tested without playing anything. Rules are picked from Rules() by
 * position, so reordering that list breaks these tests.
 */
using Mergefront.Board;
using Mergefront.Devtools;
using Mergefront.Devtools.Strategies;

namespace Mergefront.Tests.Devtools;

/// <summary>
/// A short lab: every strategy over the first levels, the random one with two seeds, in this process one run
/// after another. A broken formation or sheet shows up as a strategy that cannot win the easy levels.
/// </summary>
[Collection("Engine")]
public sealed class BalanceLabTests
{
    /// <summary>
    /// One level past the easy ones, so the runs also reach a level where the strategies have had
    /// time to build different boards.
    /// </summary>
    private const int LEVELS = LabReport.EASY_LEVELS + 1;

    [Fact]
    public void Every_strategy_wins_the_first_levels_on_the_first_try_and_the_report_says_so()
    {
        var lab = new BalanceLab { Levels = LEVELS, MaxTries = 3, RandomSeeds = 2, Parallel = 1, Runner = BalanceLab.InProcess };
        var progress = new List<int>();
        var report = new BalanceLab
        {
            Levels = lab.Levels, MaxTries = lab.MaxTries, RandomSeeds = lab.RandomSeeds, Parallel = 1,
            Runner = BalanceLab.InProcess, Progress = (done, _) => progress.Add(done),
        }.Run();

        // Each strategy gives one run, except the random one, which gives one per seed: with 5
        // names that is 5 - 1 + 2 = 6 runs.
        Assert.Equal(PlayStrategy.Names.Length - 1 + 2, report.Runs.Count);
        Assert.All(report.Runs, r => Assert.True(r.Stopped is null && r.Levels.Count == LEVELS, $"{r.Job}: {r.Stopped}\n{report.ToSummary()}"));
        var easy = report.Rules()[0];
        Assert.True(easy.Held, report.ToSummary());
        // The done count goes on across runs instead of restarting: 6 runs of 4 levels would
        // report 1 to 24 with no gap or repeat. The exact order, and adding to a plain List, rely
        // on Parallel = 1.
        Assert.Equal(Enumerable.Range(1, report.Runs.Count * LEVELS), progress);
        // The strategies really differ: not every run brings the same board to the last level.
        Assert.True(report.Runs.Select(r => r.Levels[^1].Fights[0].Units).Distinct().Count() > 2, report.ToSummary());

        string dir = Path.Combine(Path.GetTempPath(), "mergefront-lab-" + Guid.NewGuid().ToString("N"));
        try
        {
            report.WriteCsv(dir);
            var fights = File.ReadAllLines(Path.Combine(dir, "fights.csv"));
            Assert.Equal("strategy,seed,level,try,won,army,enemy,seconds,coins_after", fights[0]);
            // One row per fight, so a level that needed three tries has three rows; the 1 taken
            // off is the header.
            Assert.Equal(report.Runs.Sum(r => r.Levels.Sum(l => l.Fights.Count)), fights.Length - 1);
            var levels = File.ReadAllLines(Path.Combine(dir, "levels.csv"));
            // Here the rows are per strategy and level, with both random seeds folded into one, so
            // the factor is the number of names and not of runs. The last 1 is the header.
            Assert.Equal(PlayStrategy.Names.Length * LEVELS + 1, levels.Length);
            Assert.Contains(levels, l => l.StartsWith("random,1,2,1,", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_level_line_of_the_worker_reads_back_as_the_same_tries()
    {
        var level = new LevelRecord(7);
        level.Fights.Add(new FightRecord(false, 12, 14, 8.25, 5200));
        level.Fights.Add(new FightRecord(true, 15, 14, 11.5, 6900));
        var back = LabWire.ParseLevel(LabWire.Level(level))!;
        Assert.Equal(7, back.Level);
        // The worker's line does not bring Units back, so it is levelled on the expected side
        // before the fights are compared by value.
        Assert.Equal(level.Fights.Select(f => f with { Units = "" }), back.Fights);
        Assert.Null(LabWire.ParseLevel("stopped level 3 was not won in 3 tries"));
        // A line of another kind gives null, but one that starts as a level line and has too few
        // fields for a fight throws, so damaged output is not passed over.
        Assert.Throws<FormatException>(() => LabWire.ParseLevel("level 3 1,2,3"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Rules_see_a_wall_only_where_every_strategy_stumbles(bool otherStrategyLosesToo, bool isWall)
    {
        // Three levels; the scripted player loses the middle one on its first try, the other strategy maybe.
        static LevelRecord Level(int n, bool won)
        {
            // A lost level still ends in a win: it holds a loss and then a win, which makes it a
            // level not won on the first try.
            var l = new LevelRecord(n);
            if (!won) l.Fights.Add(new FightRecord(false, 1, 1, 1, 1));
            l.Fights.Add(new FightRecord(true, 1, 1, 1, 1));
            return l;
        }
        var scripted = new LabRun(new LabJob(PlayStrategy.SCRIPTED, 1), new[] { Level(1, true), Level(2, false), Level(3, true) }, null);
        var other = new LabRun(new LabJob(PlayStrategy.MERGE_FIRST, 1), new[] { Level(1, true), Level(2, !otherStrategyLosesToo), Level(3, true) }, null);
        var report = new LabReport(3, 3, new[] { scripted, other }, TimeSpan.Zero);
        // Both strategies lose level 2 at first in the true case, so the rule must fail. In the
        // false case one of them wins it at once, and the rule holds.
        Assert.Equal(!isWall, report.Rules()[3].Held);
    }

    [Fact]
    public void Only_a_level_that_never_ends_counts_as_stuck()
    {
        var stuck = new LabRun(new LabJob(PlayStrategy.SCRIPTED, 1), Array.Empty<LevelRecord>(), BalanceRun.Stuck(13, GameStage.Fight));
        var lost = new LabRun(new LabJob(PlayStrategy.MERGE_FIRST, 1), Array.Empty<LevelRecord>(), "level 13 was not won in 10 tries");
        var done = new LabRun(new LabJob(PlayStrategy.MERGE_FIRST, 2), Array.Empty<LevelRecord>(), null);

        var report = new LabReport(40, 10, new[] { stuck, lost, done }, TimeSpan.Zero);

        Assert.Equal(new[] { stuck }, report.StuckRuns);
        Assert.Equal("level 13 stuck in Fight for 300 s", stuck.Stopped);
        // The end line puts one word before the reason. Splitting into two parts at most keeps the
        // spaces of the reason, so IsStuck must know the text again after its trip through the
        // worker's output.
        Assert.True(BalanceRun.IsStuck(LabWire.End(stuck.Stopped).Split(' ', 2)[1]));
    }
}
