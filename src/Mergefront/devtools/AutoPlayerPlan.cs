using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Devtools;

/// <summary>What the scripted player does next while a level is being prepared.</summary>
public enum PlanKind
{
    /// <summary>Drag the unit on <see cref="PlanStep.From"/> onto its twin on <see cref="PlanStep.To"/>.</summary>
    Merge = 0,

    /// <summary>Drag the unit on <see cref="PlanStep.From"/> to <see cref="PlanStep.To"/> (a free cell, or a swap).</summary>
    Move = 1,

    /// <summary>Press the kind's shop button: a level-0 unit on a free cell.</summary>
    Buy = 2,

    /// <summary>Press the kind's buy-max button: one unit of <see cref="PlanStep.Level"/>.</summary>
    BuyMax = 3,

    /// <summary>Press the kind's shop button on a full board: the lowest unit goes up a level.</summary>
    Upgrade = 4,
}

/// <summary>One step of the plan; cells only for drags, kind and level only for the shop.</summary>
public readonly record struct PlanStep(PlanKind Kind, Vector2Int From, Vector2Int To, MonsterType Type, int Level);

/// <summary>The shop buttons the player can press right now (the tutorial hides some) and what they offer.</summary>
public sealed class ShopOffer
{
    public bool MeleeButton { get; init; }

    public bool RangedButton { get; init; }

    /// <summary>Level the melee buy-max button offers, or -1 when it is not shown.</summary>
    public int MeleeBuyMaxLevel { get; init; } = -1;

    public int RangedBuyMaxLevel { get; init; } = -1;

    /// <summary>False while the tutorial hides the fight button: then it wants whatever it shows bought.</summary>
    public bool FightAvailable { get; init; } = true;

    public bool HasButton(MonsterType type) => type == MonsterType.Melee ? MeleeButton : RangedButton;

    public int BuyMaxLevel(MonsterType type) => type == MonsterType.Melee ? MeleeBuyMaxLevel : RangedBuyMaxLevel;
}

/// <summary>
/// The scripted player's judgement, free of the scene: merge every pair (lowest first, into the better
/// placed twin), keep melee units in front and ranged ones behind, then spend the coins keeping about
/// <see cref="MELEE_SHARE"/> of the army's strength melee. Strength counts a level-L unit as 2^L, as the
/// shop's prices do, so a buy-max unit or an upgrade is worth exactly what it costs.
/// </summary>
public static class AutoPlayerPlan
{
    public const double MELEE_SHARE = 0.6;

    /// <summary>How far from <see cref="MELEE_SHARE"/> a purchase may leave the mix.</summary>
    public const double SHARE_TOLERANCE = 0.15;

    /// <summary>The next merge: the lowest level that has two units of one kind below the top level.</summary>
    public static PlanStep? NextMerge(IReadOnlyList<MonsterIngameData> units, int meleeMaxLevel, int rangedMaxLevel)
    {
        PlanStep? best = null;
        int bestLevel = int.MaxValue;
        foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
        {
            int max = type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel;
            var byLevel = units.Where(u => u.type == type && u.level < max).GroupBy(u => u.level);
            foreach (var group in byLevel)
            {
                if (group.Count() < 2 || group.Key >= bestLevel) continue;
                var ranked = group.OrderBy(u => PlaceRank(type, u.xzPos)).ToList();
                best = new PlanStep(PlanKind.Merge, ranked[^1].xzPos, ranked[0].xzPos, type, group.Key);
                bestLevel = group.Key;
            }
        }
        return best;
    }

    /// <summary>
    /// A move that brings a melee unit forward (onto a free cell or swapping with a ranged unit in a row
    /// further forward) or a ranged unit back onto a free cell. Each move shortens the units' total distance
    /// from where they belong, so a run of them always ends.
    /// </summary>
    public static PlanStep? NextMove(IReadOnlyList<MonsterIngameData> units)
    {
        var occupied = new Dictionary<Vector2Int, MonsterIngameData>();
        foreach (var u in units) occupied[u.xzPos] = u;
        var free = Cell.AllMyPos.Where(c => !occupied.ContainsKey(c)).ToList();

        foreach (var u in units.Where(u => u.type == MonsterType.Melee).OrderByDescending(u => u.level))
        {
            Vector2Int at = u.xzPos;
            var forward = free.Concat(units.Where(o => o.type == MonsterType.Ranged).Select(o => (Vector2Int)o.xzPos))
                .Where(c => c.y > at.y)
                .OrderBy(c => PlaceRank(MonsterType.Melee, c))
                .Cast<Vector2Int?>()
                .FirstOrDefault();
            if (forward is { } to) return new PlanStep(PlanKind.Move, at, to, u.type, u.level);
        }
        foreach (var u in units.Where(u => u.type == MonsterType.Ranged).OrderByDescending(u => u.level))
        {
            Vector2Int at = u.xzPos;
            var back = free.Where(c => c.y < at.y)
                .OrderBy(c => PlaceRank(MonsterType.Ranged, c))
                .Cast<Vector2Int?>()
                .FirstOrDefault();
            if (back is { } to) return new PlanStep(PlanKind.Move, at, to, u.type, u.level);
        }
        return null;
    }

    /// <summary>
    /// The purchase to make with the record's coins, or null to stop buying. Never one the coins do not pay
    /// for: a short purse would turn the shop button into a video offer.
    /// </summary>
    public static PlanStep? NextPurchase(UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel)
    {
        var options = new List<(PlanStep Step, long Gain)>();
        bool full = record.units.Count >= Cell.AllMyPos.Length;
        foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
        {
            if (!full)
            {
                if (shop.HasButton(type) && record.CalCost(type) <= record.coin)
                    options.Add((new PlanStep(PlanKind.Buy, default, default, type, 0), 1));
                int offer = shop.BuyMaxLevel(type);
                if (offer >= 0 && record.CalCost(type, offer) <= record.coin)
                    options.Add((new PlanStep(PlanKind.BuyMax, default, default, type, offer), 1L << offer));
            }
            else if (shop.HasButton(type) && record.units.Count > 0)
            {
                // The shop raises the first unit holding the lowest level of both kinds, and only for its kind.
                int minLevel = record.units.Min(u => u.level);
                int max = type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel;
                bool held = record.units.Any(u => u.type == type && u.level == minLevel);
                if (held && minLevel < max && record.CalCost(type, minLevel) <= record.coin)
                    options.Add((new PlanStep(PlanKind.Upgrade, default, default, type, minLevel), 1L << minLevel));
            }
        }
        if (options.Count == 0) return null;
        // The tutorial shows one button at a time and wants it pressed.
        if (!shop.FightAvailable) return options[0].Step;

        Strength(record.units, out long melee, out long ranged);
        double before = Distance(melee, ranged, MonsterType.Melee, 0);
        PlanStep? chosen = null;
        long chosenGain = 0;
        double chosenDistance = double.MaxValue;
        foreach (var (step, gain) in options)
        {
            double after = Distance(melee, ranged, step.Type, gain);
            bool acceptable = after <= SHARE_TOLERANCE || after < before;
            if (!acceptable) continue;
            // Bigger pieces first: the same coins, fewer cells and fewer merges.
            if (gain > chosenGain || (gain == chosenGain && after < chosenDistance))
            {
                chosen = step;
                chosenGain = gain;
                chosenDistance = after;
            }
        }
        return chosen;
    }

    /// <summary>Sum of 2^level over the units of each kind.</summary>
    public static void Strength(IEnumerable<MonsterIngameData> units, out long melee, out long ranged)
    {
        melee = 0;
        ranged = 0;
        foreach (var u in units)
        {
            if (u.type == MonsterType.Melee) melee += 1L << u.level;
            else ranged += 1L << u.level;
        }
    }

    /// <summary>How far the melee share would be from the target after adding <paramref name="gain"/> of a kind.</summary>
    private static double Distance(long melee, long ranged, MonsterType type, long gain)
    {
        if (type == MonsterType.Melee) melee += gain;
        else ranged += gain;
        long total = melee + ranged;
        return total == 0 ? MELEE_SHARE : Math.Abs(melee / (double)total - MELEE_SHARE);
    }

    /// <summary>Lower is better placed: melee units want the front row, ranged ones the back; then the middle.</summary>
    public static int PlaceRank(MonsterType type, Vector2Int cell)
    {
        int depth = type == MonsterType.Melee ? 2 - cell.y : cell.y;
        return depth * 10 + Math.Abs(cell.x);
    }
}
