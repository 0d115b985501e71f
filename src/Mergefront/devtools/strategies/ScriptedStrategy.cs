using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>The designed player of <see cref="AutoPlayerPlan"/>: merge every pair, keep the lines in order, spend on a steady melee share.</summary>
public sealed class ScriptedStrategy : PlayStrategy
{
    public override string Name => SCRIPTED;

    public override PlanStep? Next(int levelIndex, UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel) =>
        AutoPlayerPlan.NextMerge(record.units, meleeMaxLevel, rangedMaxLevel)
        ?? AutoPlayerPlan.NextMove(record.units)
        ?? AutoPlayerPlan.NextPurchase(record, shop, meleeMaxLevel, rangedMaxLevel);
}
