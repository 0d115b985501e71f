using Mergefront.Board;
using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>Small rules of the shop that every strategy needs to stay legal.</summary>
public static class StrategyKit
{
    /// <summary>
    /// On a full board the kind's shop button raises the first unit holding the lowest level of both kinds, and
    /// only when that unit is of its kind: that upgrade, or null when the button would do nothing.
    /// </summary>
    public static PlanStep? Upgrade(UserData record, MonsterType type, int maxLevel)
    {
        if (record.units.Count == 0) return null;
        int minLevel = record.units.Min(u => u.level);
        bool held = record.units.Any(u => u.type == type && u.level == minLevel);
        if (!held || minLevel >= maxLevel) return null;
        return new PlanStep(PlanKind.Upgrade, default, default, type, minLevel);
    }

    /// <summary>Every merge on the board: each pair of twins below the top level, lower cell first.</summary>
    public static List<PlanStep> Merges(IReadOnlyList<MonsterIngameData> units, int meleeMaxLevel, int rangedMaxLevel)
    {
        var merges = new List<PlanStep>();
        for (int i = 0; i < units.Count; i++)
        {
            for (int j = i + 1; j < units.Count; j++)
            {
                var a = units[i];
                var b = units[j];
                int max = a.type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel;
                if (a.type == b.type && a.level == b.level && a.level < max)
                    merges.Add(new PlanStep(PlanKind.Merge, a.xzPos, b.xzPos, a.type, a.level));
            }
        }
        return merges;
    }
}
