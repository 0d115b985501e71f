using System.Globalization;
using System.Text;

namespace Mergefront.Devtools;

/// <summary>
/// The lines a lab worker process prints and its parent reads: one per finished level, one at the end.
/// <code>level 7 1,12,10,8.35,5200;0,14,10,9.1,6400</code> (won, army, enemy, seconds, coins after of every try)
/// and <code>done</code> or <code>stopped REASON</code>.
/// </summary>
public static class LabWire
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string Level(LevelRecord level)
    {
        var sb = new StringBuilder("level ");
        sb.Append(level.Level.ToString(C)).Append(' ');
        for (int i = 0; i < level.Fights.Count; i++)
        {
            var f = level.Fights[i];
            if (i > 0) sb.Append(';');
            sb.Append(f.Won ? '1' : '0').Append(',').Append(f.Army.ToString(C)).Append(',').Append(f.Enemy.ToString(C))
                .Append(',').Append(f.Seconds.ToString("0.###", C)).Append(',').Append(f.CoinsAfter.ToString(C));
        }
        return sb.ToString();
    }

    public static string End(string? stopped) => stopped is null ? "done" : "stopped " + stopped.Replace('\n', ' ');

    /// <summary>A level line back into its record; null for a line that is not one.</summary>
    public static LevelRecord? ParseLevel(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0] != "level" || !int.TryParse(parts[1], NumberStyles.Integer, C, out int number)) return null;
        var record = new LevelRecord(number);
        foreach (var fight in parts[2].Split(';'))
        {
            var v = fight.Split(',');
            if (v.Length != 5) throw new FormatException($"Bad fight '{fight}' in '{line}'");
            record.Fights.Add(new FightRecord(v[0] == "1", long.Parse(v[1], C), long.Parse(v[2], C), double.Parse(v[3], C), long.Parse(v[4], C)));
        }
        return record;
    }
}
