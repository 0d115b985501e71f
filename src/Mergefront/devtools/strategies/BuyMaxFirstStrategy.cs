using Mergefront.Board;
using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>
/// Spends on the strongest single unit it can: the buy-max offer of either kind (the higher level, melee on
/// a tie) whenever one shows, else a level-0 unit of the cheaper kind; merges only once nothing is
/// affordable or the board is full, and never rearranges the board.
/// </summary>
public sealed class BuyMaxFirstStrategy : PlayStrategy
{
    public override string Name => BUY_MAX_FIRST;

    public override PlanStep? Next(int levelIndex, UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel)
    {
        bool full = record.units.Count >= Cell.AllMyPos.Length;
        if (!full)
        {
            PlanStep? max = null;
            foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
            {
                int offer = shop.BuyMaxLevel(type);
                if (offer >= 0 && record.CalCost(type, offer) <= record.coin && (max is null || offer > max.Value.Level))
                    max = new PlanStep(PlanKind.BuyMax, default, default, type, offer);
            }
            if (max is not null) return max;
            var melee = record.CalCost(MonsterType.Melee);
            var ranged = record.CalCost(MonsterType.Ranged);
            var type0 = ranged < melee ? MonsterType.Ranged : MonsterType.Melee;
            if (shop.HasButton(type0) && record.CalCost(type0) <= record.coin)
                return new PlanStep(PlanKind.Buy, default, default, type0, 0);
        }
        else
        {
            foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
            {
                if (!shop.HasButton(type)) continue;
                if (AutoPlayerPlan.NextMerge(record.units, meleeMaxLevel, rangedMaxLevel) is { } mergeFirst) return mergeFirst;
                if (StrategyKit.Upgrade(record, type, type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel) is { } up
                    && record.CalCost(type, up.Level) <= record.coin) return up;
            }
        }
        return AutoPlayerPlan.NextMerge(record.units, meleeMaxLevel, rangedMaxLevel);
    }
}
