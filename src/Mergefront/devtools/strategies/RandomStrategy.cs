using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>
/// A player without a plan, for the lab: while a purchase is affordable it picks uniformly among every legal
/// purchase, merge and (a few per level) move, so units land where the shop or chance puts them; once the
/// coins are spent it merges a random pair or fights, even odds. The same seed plays the same game.
/// </summary>
public sealed class RandomStrategy : PlayStrategy
{
    /// <summary>Drags to a random cell per level; a person rearranges a little, not forever.</summary>
    public const int MOVES_PER_LEVEL = 3;

    private readonly Random random;
    private int level = -1;
    private int movesLeft;

    public RandomStrategy(int seed) => random = new Random(seed);

    public override string Name => RANDOM;

    public override PlanStep? Next(int levelIndex, UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel)
    {
        if (levelIndex != level)
        {
            level = levelIndex;
            movesLeft = MOVES_PER_LEVEL;
        }
        var purchases = Purchases(record, shop, meleeMaxLevel, rangedMaxLevel);
        var merges = StrategyKit.Merges(record.units, meleeMaxLevel, rangedMaxLevel);
        if (purchases.Count > 0)
        {
            var moves = movesLeft > 0 ? Moves(record.units, meleeMaxLevel, rangedMaxLevel) : new List<PlanStep>();
            int pick = random.Next(purchases.Count + merges.Count + moves.Count);
            if (pick < purchases.Count) return purchases[pick];
            pick -= purchases.Count;
            if (pick < merges.Count) return merges[pick];
            movesLeft--;
            return moves[pick - merges.Count];
        }
        if (merges.Count > 0 && random.Next(2) == 0) return merges[random.Next(merges.Count)];
        return null;
    }

    private static List<PlanStep> Purchases(UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel)
    {
        var list = new List<PlanStep>();
        bool full = record.units.Count >= Cell.AllMyPos.Length;
        foreach (MonsterType type in new[] { MonsterType.Melee, MonsterType.Ranged })
        {
            if (!shop.HasButton(type)) continue;
            if (!full)
            {
                if (record.CalCost(type) <= record.coin) list.Add(new PlanStep(PlanKind.Buy, default, default, type, 0));
                int offer = shop.BuyMaxLevel(type);
                if (offer >= 0 && record.CalCost(type, offer) <= record.coin)
                    list.Add(new PlanStep(PlanKind.BuyMax, default, default, type, offer));
            }
            else if (StrategyKit.Upgrade(record, type, type == MonsterType.Melee ? meleeMaxLevel : rangedMaxLevel) is { } up
                     && record.CalCost(type, up.Level) <= record.coin)
            {
                list.Add(up);
            }
        }
        return list;
    }

    /// <summary>
    /// A drag of each unit to one random other cell of the player's half: a free cell or a swap. Drops on a
    /// twin are the merges' business (and a top-level pair cannot merge at all).
    /// </summary>
    private List<PlanStep> Moves(IReadOnlyList<MonsterIngameData> units, int meleeMaxLevel, int rangedMaxLevel)
    {
        var list = new List<PlanStep>();
        foreach (var u in units)
        {
            var cells = Cell.AllMyPos.Where(c => c != (Vector2Int)u.xzPos
                && !units.Any(o => (Vector2Int)o.xzPos == c && o.type == u.type && o.level == u.level)).ToList();
            if (cells.Count == 0) continue;
            list.Add(new PlanStep(PlanKind.Move, u.xzPos, cells[random.Next(cells.Count)], u.type, u.level));
        }
        return list;
    }
}
