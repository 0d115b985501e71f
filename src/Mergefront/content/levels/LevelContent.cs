using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Levels;

/// <summary>
/// The enemy formations of every level, generated from <see cref="FormationRule"/> rather than typed in:
/// the rule gives each level a budget in level-0 equivalents and a unit count, and this class turns them
/// into units and cells. Deterministic: the same constants always give the same levels.
/// <para>A budget becomes units by taking its binary form (units of the level's top level first, then one
/// unit per set bit below it) and splitting the strongest unit into two of the level below until the
/// formation has the count it aims at. The strength (the sum of 2^level) stays exactly the budget.</para>
/// <para>Melee units stand on the front row 3, ranged ones behind on rows 4 then 5; the strongest of each
/// kind in the middle column, the others outwards, mirrored from one level to the next.</para>
/// </summary>
public static class LevelContent
{
    private const int FRONT_ROW = 3;
    private static readonly int[] ColumnsOutwards = { 0, -1, 1, -2, 2 };
    private static readonly Lazy<LevelResource> shared = new(() => Build(FormationRule.LEVEL_COUNT));

    /// <summary>The shipped formations, made once per run; they are read-only data.</summary>
    public static LevelResource Shared => shared.Value;

    public static LevelResource Build(int count)
    {
        long[] budgets = FormationRule.Budgets(count);
        var levels = new LevelData[count];
        for (int i = 0; i < count; i++) levels[i] = Formation(i, budgets[i]);
        return new LevelResource { levels = levels };
    }

    /// <summary>The formation of one level index with a given budget.</summary>
    public static LevelData Formation(int level, long budget)
    {
        List<int> unitLevels = SplitBudget(budget, FormationRule.UnitCount(level), FormationRule.TopLevel(level));
        double share = FormationRule.RangedShare(level);
        var melee = new List<int>();
        var ranged = new List<int>();
        for (int i = 0; i < unitLevels.Count; i++)
        {
            if (FormationRule.KindOf(i, share) == MonsterType.Ranged) ranged.Add(unitLevels[i]);
            else melee.Add(unitLevels[i]);
        }
        // The front row has five cells: the weakest melee units beyond that step back among the ranged.
        while (melee.Count > FormationRule.MAX_MELEE)
        {
            ranged.Add(melee[^1]);
            melee.RemoveAt(melee.Count - 1);
        }
        while (ranged.Count > FormationRule.MAX_RANGED)
        {
            melee.Add(ranged[^1]);
            ranged.RemoveAt(ranged.Count - 1);
        }
        melee.Sort((a, b) => b.CompareTo(a));
        ranged.Sort((a, b) => b.CompareTo(a));

        bool mirror = level % 2 == 1;
        var data = new LevelData();
        for (int i = 0; i < melee.Count; i++)
            data.enemies.Add(new MonsterIngameData(MonsterType.Melee, melee[i], new Vector2Int(Column(i, mirror), FRONT_ROW)));
        for (int i = 0; i < ranged.Count; i++)
            data.enemies.Add(new MonsterIngameData(MonsterType.Ranged, ranged[i], new Vector2Int(Column(i % 5, mirror), FRONT_ROW + 1 + i / 5)));
        return data;
    }

    /// <summary>
    /// Unit levels, strongest first, whose 2^level sum to <paramref name="budget"/>, aiming at
    /// <paramref name="count"/> units (fewer when even level-0 units cannot make up the count, more when the
    /// budget's binary form needs more). At most 15 units: beyond that the weakest are folded upwards,
    /// which can only add strength.
    /// </summary>
    public static List<int> SplitBudget(long budget, int count) => SplitBudget(budget, count, FormationRule.MAX_UNIT_LEVEL);

    /// <summary>As <see cref="SplitBudget(long, int)"/>, with no unit above level <paramref name="topLevel"/>.</summary>
    public static List<int> SplitBudget(long budget, int count, int topLevel)
    {
        if (budget < 1) throw new ArgumentOutOfRangeException(nameof(budget), budget, "A formation needs a budget of at least 1");
        int top = Math.Clamp(topLevel, 0, FormationRule.MAX_UNIT_LEVEL);
        var levels = new List<int>();
        for (long b = budget; b >= 1L << top; b -= 1L << top) levels.Add(top);
        long rest = budget % (1L << top);
        for (int l = top - 1; l >= 0; l--)
        {
            if ((rest & (1L << l)) != 0) levels.Add(l);
        }
        while (levels.Count < count && levels[0] > 0)
        {
            // levels is kept strongest first, so the first entry is the one to split.
            int l = levels[0] - 1;
            levels.RemoveAt(0);
            levels.Add(l);
            levels.Add(l);
            levels.Sort((a, b) => b.CompareTo(a));
        }
        int cells = FormationRule.MAX_MELEE + FormationRule.MAX_RANGED;
        while (levels.Count > cells)
        {
            levels.RemoveAt(levels.Count - 1);
            levels[^1] = Math.Min(top, levels[^1] + 1);
            levels.Sort((a, b) => b.CompareTo(a));
        }
        return levels;
    }

    /// <summary>A formation's strength in level-0 equivalents.</summary>
    public static long Strength(LevelData level)
    {
        long sum = 0;
        foreach (var e in level.enemies) sum += 1L << e.level;
        return sum;
    }

    private static int Column(int indexOutwards, bool mirror) =>
        mirror ? -ColumnsOutwards[indexOutwards] : ColumnsOutwards[indexOutwards];
}
