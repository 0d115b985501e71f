using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Progress;

namespace Mergefront.Content.Levels;

/// <summary>
/// How strong each level's enemy formation is, measured in level-0 unit equivalents: a unit of level L
/// counts 2^L, the number of level-0 units merged into it, the same measure the shop's prices use.
/// <para>The rule: play the economy forward to find how many equivalents a player who spends every coin
/// could own when level L starts (the starting melee unit, 1000 coins, then one level reward per level
/// played, each purchase 200 dearer per equivalent of that kind already owned, always buying the cheaper
/// kind). The formation gets a share of that, rising from <see cref="START_SHARE"/> on the first level to
/// <see cref="FULL_SHARE"/> at <see cref="RAMP_LEVELS"/>, then from <see cref="LATE_RAMP_FROM"/> on to
/// <see cref="LATE_SHARE"/> at <see cref="LATE_RAMP_TO"/>, and never less than the level before. Late
/// formations may outgrow the price of the player's army: a merged army fights above what it cost, because
/// each level is a little more than twice the one below.</para>
/// <para>No enemy unit is above the level of the strongest unit such a player is likely to field (see
/// <see cref="TopLevel"/>): one unit the player cannot match decides a fight whatever the rest of the board
/// holds, and losing to it again and again is a wall, not a challenge.</para>
/// <para>Every tuning constant of the formations is here; the balance runs change them and nothing else.</para>
/// </summary>
public static class FormationRule
{
    /// <summary>Number of levels the game ships; after the last one the last is played again.</summary>
    public const int LEVEL_COUNT = 80;

    /// <summary>Share of the player's affordable strength the enemy gets on the first level.</summary>
    public const double START_SHARE = 0.45;

    /// <summary>
    /// Share reached after <see cref="RAMP_LEVELS"/> levels and kept until <see cref="LATE_RAMP_FROM"/>: a little
    /// above what the player could buy, so a random player wins about two fights in three and a careful one
    /// loses now and then (the balance lab's curve).
    /// </summary>
    public const double FULL_SHARE = 1.15;

    public const int RAMP_LEVELS = 12;

    /// <summary>Share reached at <see cref="LATE_RAMP_TO"/> and kept from then on.</summary>
    public const double LATE_SHARE = 1.2;

    public const int LATE_RAMP_FROM = 30;

    public const int LATE_RAMP_TO = 70;

    /// <summary>Units in a formation: this many on the first level …</summary>
    public const int COUNT_START = 2;

    /// <summary>… one more every this many levels …</summary>
    public const int COUNT_STEP_LEVELS = 6;

    /// <summary>… up to this many (the enemy half has 15 cells).</summary>
    public const int COUNT_MAX = 12;

    /// <summary>Every this many levels a "boss" level: the same strength in fewer, higher units …</summary>
    public const int BOSS_EVERY = 5;

    /// <summary>
    /// … this many times fewer. 1: the lab found fewer, higher units to be walls that every player lost
    /// again and again, so boss levels keep the usual count for now.
    /// </summary>
    public const double BOSS_COUNT_DIVISOR = 1.0;

    /// <summary>First level index (0-based) with ranged enemies.</summary>
    public const int RANGED_FROM_LEVEL = 2;

    /// <summary>Share of a formation's units that are ranged once they appear.</summary>
    public const double RANGED_SHARE = 0.4;

    /// <summary>Highest unit level of the sheets and models.</summary>
    public const int MAX_UNIT_LEVEL = UnitLevels.TOP;

    /// <summary>
    /// Share of the player's strength in their strongest kind: the shop's prices push towards an even
    /// split and players lean a little to the front line, so about this much of it is melee.
    /// </summary>
    public const double TOP_UNIT_SHARE = 0.6;

    /// <summary>Melee enemies stand on the front row only, ranged ones on the two rows behind it.</summary>
    public const int MAX_MELEE = 5;

    public const int MAX_RANGED = 10;

    /// <summary>The most a formation can hold: every enemy cell with a top-level unit.</summary>
    public const long MAX_BUDGET = (MAX_MELEE + MAX_RANGED) * (1L << MAX_UNIT_LEVEL);

    /// <summary>Budgets of level indices 0 … count − 1, in equivalents; non-decreasing.</summary>
    public static long[] Budgets(int count)
    {
        var budgets = new long[count];
        long previous = 1;
        for (int level = 0; level < count; level++)
        {
            long b = (long)Math.Round(Share(level) * PlayerStrength(level), MidpointRounding.ToEven);
            b = Math.Clamp(Math.Max(b, previous), 1, MAX_BUDGET);
            budgets[level] = b;
            previous = b;
        }
        return budgets;
    }

    /// <summary>The share of the player's affordable strength that level index <paramref name="level"/> gets.</summary>
    public static double Share(int level)
    {
        double share = START_SHARE + (FULL_SHARE - START_SHARE) * Math.Min(1.0, level / (double)RAMP_LEVELS);
        if (level > LATE_RAMP_FROM)
            share += (LATE_SHARE - FULL_SHARE) * Math.Min(1.0, (level - LATE_RAMP_FROM) / (double)(LATE_RAMP_TO - LATE_RAMP_FROM));
        return share;
    }

    /// <summary>Units the formation of a level aims at; boss levels have fewer.</summary>
    public static int UnitCount(int level)
    {
        int n = Math.Min(COUNT_MAX, COUNT_START + level / COUNT_STEP_LEVELS);
        if (IsBossLevel(level)) n = Math.Max(1, (int)Math.Round(n / BOSS_COUNT_DIVISOR, MidpointRounding.ToEven));
        return n;
    }

    /// <summary>
    /// Highest enemy unit level of a level index: that of the player's strongest unit when
    /// <see cref="TOP_UNIT_SHARE"/> of their affordable strength is merged into as few units as it goes.
    /// </summary>
    public static int TopLevel(int level)
    {
        long strongestKind = (long)(PlayerStrength(level) * TOP_UNIT_SHARE);
        int top = 0;
        while (top < MAX_UNIT_LEVEL && 2L << top <= strongestKind) top++;
        return top;
    }

    /// <summary>Levels 5, 10, 15 … as the player counts them.</summary>
    public static bool IsBossLevel(int level) => (level + 1) % BOSS_EVERY == 0;

    public static double RangedShare(int level) => level < RANGED_FROM_LEVEL ? 0.0 : RANGED_SHARE;

    /// <summary>Equivalents a player who spent every coin earned so far could own when level index <paramref name="level"/> starts.</summary>
    public static long PlayerStrength(int level)
    {
        var record = new UserData { coin = 1000 };
        for (int played = 0; played < level; played++)
        {
            record.level = played;
            record.coin += record.GetReward(true);
        }
        long coins = record.coin;
        // The first start gives one level-0 melee unit for free.
        long melee = 1, ranged = 0;
        while (true)
        {
            long meleePrice = UserData.COST_BASE + UserData.COST_PER_INC * melee;
            long rangedPrice = UserData.COST_BASE + UserData.COST_PER_INC * ranged;
            bool buyRanged = rangedPrice <= meleePrice;
            long price = buyRanged ? rangedPrice : meleePrice;
            if (price > coins) break;
            coins -= price;
            if (buyRanged) ranged++;
            else melee++;
        }
        return melee + ranged;
    }

    /// <summary>
    /// The kind of the unit at this place in the formation (strongest first): ranged units are spread evenly
    /// through the order, round(n × share) of n in all, so both kinds get strong and weak units.
    /// </summary>
    public static MonsterType KindOf(int indexByStrength, double rangedShare) =>
        Math.Floor((indexByStrength + 1) * rangedShare + 0.5) > Math.Floor(indexByStrength * rangedShare + 0.5)
            ? MonsterType.Ranged
            : MonsterType.Melee;
}
