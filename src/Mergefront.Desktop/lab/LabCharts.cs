/*
 * Turns a finished lab report into four PNG line charts in one folder. Write calls Chart for three
 * of them and Strength for the army comparison; both start from NewPlot, add one scatter line per
 * strategy and end in Save. Logarithmic charts rest on two halves that must be used together: Y
 * converts the data to powers of ten, and LogAxis turns the tick labels back into plain numbers.
 */
using Mergefront.Devtools;
using ScottPlot;

namespace Mergefront.Desktop.Lab;

/// <summary>The lab's pictures: one PNG per question, every strategy a line, levels along the bottom.</summary>
public static class LabCharts
{
    public const int WIDTH = 1000;
    public const int HEIGHT = 520;

    /// <summary>Writes the four charts under <paramref name="dir"/>; returns their paths.</summary>
    public static IReadOnlyList<string> Write(LabReport report, string dir)
    {
        Directory.CreateDirectory(dir);
        // The initializer draws and saves each chart as it is evaluated, so the folder must exist
        // by now; the paths come back in this order.
        var written = new List<string>
        {
            Chart(report, dir, "win-rate.png", "Won on the first try", "share of runs", s => s.FirstTryWins, log: false,
                plot => plot.Axes.SetLimitsY(-0.05, 1.05)),
            Strength(report, dir),
            Chart(report, dir, "coins.png", "Coins once the level is done", "coins (log scale)", s => s.Coins, log: true),
            Chart(report, dir, "fight-length.png", "Length of the first fight", "game seconds", s => s.Seconds, log: false),
        };
        return written;
    }

    /// <summary>
    /// The value delegate picks the plotted figure from a level's stats; adjust runs after the
    /// lines are added, so limits set there apply to the finished plot.
    /// </summary>
    private static string Chart(LabReport report, string dir, string file, string title, string yLabel, Func<LevelStats, double> value, bool log,
        Action<Plot>? adjust = null)
    {
        var plot = NewPlot(title, yLabel);
        foreach (var name in report.StrategyNames)
        {
            // Levels without runs have no result to plot, and a strategy with none at all gets no
            // line or legend entry.
            var stats = report.Stats.Where(s => s.Strategy == name && s.Runs > 0).ToList();
            if (stats.Count == 0) continue;
            var line = plot.Add.Scatter(stats.Select(s => (double)s.Level).ToArray(), stats.Select(s => Y(value(s), log)).ToArray());
            line.LegendText = name;
            line.MarkerSize = 3;
        }
        if (log) LogAxis(plot);
        adjust?.Invoke(plot);
        return Save(plot, dir, file);
    }

    /// <summary>The enemy's strength against each strategy's army, both as sums of 2^level.</summary>
    private static string Strength(LabReport report, string dir)
    {
        var plot = NewPlot("Army against enemy strength", "sum of 2^level (log scale)");
        string? first = report.StrategyNames.FirstOrDefault();
        if (first is not null)
        {
            // The enemy is drawn once, from the first strategy's rows, so its curve covers just
            // the levels that strategy has runs for.
            var enemy = report.Stats.Where(s => s.Strategy == first && s.Runs > 0).ToList();
            var e = plot.Add.Scatter(enemy.Select(s => (double)s.Level).ToArray(), enemy.Select(s => Y(s.Enemy, true)).ToArray());
            e.LegendText = "enemy";
            e.LineWidth = 3;
            e.Color = Colors.Black;
            e.MarkerSize = 0;
        }
        foreach (var name in report.StrategyNames)
        {
            var stats = report.Stats.Where(s => s.Strategy == name && s.Runs > 0).ToList();
            var line = plot.Add.Scatter(stats.Select(s => (double)s.Level).ToArray(), stats.Select(s => Y(s.Army, true)).ToArray());
            line.LegendText = name + " army";
            line.MarkerSize = 3;
        }
        LogAxis(plot);
        return Save(plot, dir, "strength.png");
    }

    private static Plot NewPlot(string title, string yLabel)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel(yLabel);
        // Beside the plot: inside it would hide the easy first levels, where every line is at the top.
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    /// <summary>
    /// Values below 1 are raised to 1 before the logarithm, since zero would give minus infinity: 0
    /// and 1 both plot at 0, 1000 at 3.
    /// </summary>
    private static double Y(double v, bool log) => log ? Math.Log10(Math.Max(1, v)) : v;

    /// <summary>
    /// The axis itself stays linear in exponents. Ticks fall on whole exponents and the labels undo
    /// Y, so 3 reads "1,000" whatever the machine's culture.
    /// </summary>
    private static void LogAxis(Plot plot)
    {
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            LabelFormatter = y => Math.Pow(10, y).ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
            IntegerTicksOnly = true,
        };
    }

    /// <summary>
    /// Overwrites a chart of the same name from an earlier report.
    /// </summary>
    private static string Save(Plot plot, string dir, string file)
    {
        string path = Path.Combine(dir, file);
        plot.SavePng(path, WIDTH, HEIGHT);
        return path;
    }
}
