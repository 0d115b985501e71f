namespace Mergefront.Board;

/// <summary>
/// What a stat sheet must hold for the game to be playable with it: a row for every unit level
/// 0…<see cref="UnitLevels.TOP"/>, each level once, hit points of at least 1 and damage that is not
/// negative. A sheet missing a level breaks every merge into it; a unit without hit points dies at once.
/// </summary>
public static class SheetRules
{
    /// <summary>
    /// The problems of one kind's rows ("melee" or "ranged"), each as one line; empty when the rows are fine.
    /// <paramref name="where"/> names a row's place (its line in a file, its index in a list).
    /// </summary>
    public static List<string> Check<TRow>(string kind, IReadOnlyList<TRow?>? rows, Func<int, string> where, string whereAll)
        where TRow : DataSheet<TRow>
    {
        var problems = new List<string>();
        if (rows == null || rows.Count == 0)
        {
            problems.Add($"{whereAll}: there are no {kind} rows");
            return problems;
        }
        var firstAt = new Dictionary<int, int>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not { } row)
            {
                problems.Add($"{where(i)}: the {kind} row is empty");
                continue;
            }
            long hp = row.hp;
            int damage = row.damage;
            if (row.level < 0 || row.level > UnitLevels.TOP)
            {
                problems.Add($"{where(i)}: {kind} level {row.level} is not a unit level (0-{UnitLevels.TOP})");
            }
            else if (!firstAt.TryAdd(row.level, i))
            {
                problems.Add($"{where(i)}: {kind} level {row.level} is listed twice (first at {where(firstAt[row.level])})");
            }
            if (hp < 1) problems.Add($"{where(i)}: {kind} level {row.level} has hp {hp}; it must be at least 1");
            if (damage < 0) problems.Add($"{where(i)}: {kind} level {row.level} has damage {damage}; it must not be negative");
        }
        for (int level = 0; level <= UnitLevels.TOP; level++)
        {
            if (!firstAt.ContainsKey(level)) problems.Add($"{whereAll}: {kind} level {level} is missing");
        }
        return problems;
    }
}
