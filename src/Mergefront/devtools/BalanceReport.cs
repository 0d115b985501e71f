using System.Globalization;
using System.Text;

namespace Mergefront.Devtools;

/// <summary>What a <see cref="BalanceRun"/> recorded, and its table.</summary>
public sealed class BalanceReport
{
    /// <summary>The levels played, in order; the last one may be lost when the run gave up.</summary>
    public List<LevelRecord> Levels { get; } = new();

    /// <summary>Why the run ended before its last level, or null when it played them all.</summary>
    public string? Stopped { get; set; }

    /// <summary>Rewarded videos asked for during the run: the scripted player never should.</summary>
    public int VideoRequests { get; set; }

    /// <summary>Wall-clock time the run took.</summary>
    public TimeSpan Elapsed { get; set; }

    /// <summary>
    /// One line per level: the tries, the losses before the win, the coins after the winning fight, both
    /// sides' strength (sum of 2^level) and the fight's game time, for the win (or the last loss).
    /// </summary>
    public string ToTable()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  won  losses  coins after      army   enemy  ratio  fight s");
        foreach (var level in Levels)
        {
            var f = level.Fights[^1];
            double ratio = f.Enemy == 0 ? 0 : f.Army / (double)f.Enemy;
            sb.AppendLine(string.Format(c, "{0,5}  {1,3}  {2,6}  {3,11}  {4,8}  {5,6}  {6,5:0.00}  {7,7:0.0}",
                level.Level, level.Won ? "yes" : "no", level.Losses, f.CoinsAfter, f.Army, f.Enemy, ratio, f.Seconds));
        }
        int firstTry = Levels.Count(l => l.Won && l.Losses == 0);
        int worst = Levels.Count == 0 ? 0 : Levels.Max(l => l.Losses);
        var fights = Levels.SelectMany(l => l.Fights).ToList();
        sb.AppendLine(string.Format(c, "{0} levels, {1} won on the first try, {2} losses in all, at most {3} on one level; fights {4:0.0}-{5:0.0} s; {6:0.0} s to run",
            Levels.Count, firstTry, Levels.Sum(l => l.Losses), worst,
            fights.Count == 0 ? 0 : fights.Min(f => f.Seconds), fights.Count == 0 ? 0 : fights.Max(f => f.Seconds),
            Elapsed.TotalSeconds));
        if (Stopped is not null) sb.AppendLine("stopped: " + Stopped);
        return sb.ToString();
    }
}
