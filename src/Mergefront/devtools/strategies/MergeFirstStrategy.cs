using Mergefront.Board;
using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>
/// Builds everything from the cheapest unit: buys level-0 units of the cheaper kind, merges every pair at
/// once, never uses the buy-max buttons and never rearranges the board (the shop's placement stays).
/// </summary>
public sealed class MergeFirstStrategy : PlayStrategy
{
    public override string Name => MERGE_FIRST;

    public override PlanStep? Next(int levelIndex, UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel)
    {
        if (AutoPlayerPlan.NextMerge(record.units, meleeMaxLevel, rangedMaxLevel) is { } merge) return merge;
        bool full = record.units.Count >= Cell.AllMyPos.Length;
        PlanStep? best = null;
        long bestPrice = long.MaxValue;
        foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
        {
            if (!shop.HasButton(type)) continue;
            if (!full)
            {
                long price = record.CalCost(type);
                if (price <= record.coin && price < bestPrice)
                {
                    best = new PlanStep(PlanKind.Buy, default, default, type, 0);
                    bestPrice = price;
                }
            }
            else if (StrategyKit.Upgrade(record, type, type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel) is { } up)
            {
                long price = record.CalCost(type, up.Level);
                if (price <= record.coin && price < bestPrice)
                {
                    best = up;
                    bestPrice = price;
                }
            }
        }
        return best;
    }
}
