using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Progress;

/// <summary>
/// The player record and the economy's formulas. Field order is the stored JSON's member order: never
/// reorder or rename fields.
/// </summary>
[Serializable]
public class UserData : BaseData<UserData>
{
    public const long COST_BASE = 200;
    public const long COST_PER_INC = 200;
    public const long REWARD_BASE = 1000;
    public const float REWARD_PER_INC = 1.1f;
    public const long MAX_OFFLINE_REWARD_RATIO = 10;

    public long coin;
    public int level;
    public int adsCount;

    /// <summary>Ticks of the internet time at which offline time was last settled; 0 means never.</summary>
    public long lastLogin;

    public List<MonsterIngameData> units = new();

    /// <summary>Price of the next level-0 unit: every owned unit counts as the level-0 units merged into it.</summary>
    public long CalCost(MonsterType type)
    {
        long sum = 0;
        foreach (MonsterIngameData unit in units)
        {
            if (unit.type == type) sum += Round(Math.Pow(2, unit.level));
        }
        return COST_BASE + COST_PER_INC * sum;
    }

    /// <summary>Price of a unit bought directly at <paramref name="level"/>: the 2^level level-0 purchases in a row.</summary>
    public long CalCost(MonsterType type, int level)
    {
        if (level == 0) return CalCost(type);
        long n = Round(Math.Pow(2, level));
        long c = CalCost(type);
        return COST_PER_INC * (n * (n - 1) / 2) + n * c;
    }

    /// <summary>Coins for finishing the current level; a win and a loss pay the same.</summary>
    public long GetReward(bool isWin)
    {
        int l = level;
        long v = Round(Math.Pow((double)REWARD_PER_INC, l) * REWARD_BASE * (l / 5 + 1));
        if (l >= 91) return Round(Math.Min(v, (double)l * l * l * 10));
        return v;
    }

    /// <summary>One level reward per 3 hours since <see cref="lastLogin"/>, at most ten; negative for an earlier time.</summary>
    public long GetOfflineReward(DateTime checkTime)
    {
        if (lastLogin <= 0) return 0;
        double hours = (checkTime.Ticks - lastLogin) / (double)TimeSpan.TicksPerHour;
        return Round(Math.Min(hours / 3, MAX_OFFLINE_REWARD_RATIO) * GetReward(true));
    }

    /// <summary>
    /// A stored record without a unit list gets an empty one; a unit that cannot exist (no record, an
    /// unknown kind, a level outside the sheets, a cell off the board) is dropped. A unit on the enemy's
    /// half is a real cell and stays: the level set-up moves it to a free cell of the player's.
    /// </summary>
    protected override void Repair(List<string> repairs)
    {
        if (units == null)
        {
            units = new List<MonsterIngameData>();
            repairs.Add("it had no unit list");
            return;
        }
        for (int i = units.Count - 1; i >= 0; i--)
        {
            if (WhyImpossible(units[i]) is { } why)
            {
                repairs.Add($"unit {i} dropped ({why})");
                units.RemoveAt(i);
            }
        }
        repairs.Reverse();
    }

    private static string? WhyImpossible(MonsterIngameData? unit)
    {
        if (unit == null) return "no unit";
        if (!Enum.IsDefined(unit.type)) return $"unknown kind {(int)unit.type}";
        if (unit.level < 0 || unit.level > UnitLevels.TOP) return $"level {unit.level} outside 0-{UnitLevels.TOP}";
        Vector2Int cell = unit.xzPos;
        if (cell.x < -2 || cell.x > 2 || cell.y < 0 || cell.y >= Cell.HEIGHT) return $"cell ({cell.x}, {cell.y}) off the board";
        return null;
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    private static long Round(double value) => (long)Math.Round(value, MidpointRounding.ToEven);
}
