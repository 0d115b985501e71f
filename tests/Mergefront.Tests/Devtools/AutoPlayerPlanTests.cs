using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Devtools;

public sealed class AutoPlayerPlanTests
{
    private const int Top = 9;

    private static MonsterIngameData M(int level, int x, int y) => new(MonsterType.Melee, level, new Vector2Int(x, y));

    private static MonsterIngameData R(int level, int x, int y) => new(MonsterType.Ranged, level, new Vector2Int(x, y));

    private static UserData Record(long coin, params MonsterIngameData[] units) => new() { coin = coin, units = units.ToList() };

    private static readonly ShopOffer BothButtons = new() { MeleeButton = true, RangedButton = true };

    /// <summary>A full half: every own cell taken, all units of <paramref name="level"/> except where given.</summary>
    private static MonsterIngameData[] FullBoard(Func<Vector2Int, MonsterIngameData?>? special = null, int level = 3) =>
        Cell.AllMyPos.Select(c => special?.Invoke(c) ?? (c.y == 0 ? R(level, c.x, c.y) : M(Math.Min(Top, level + (c.x + 2) % 2), c.x, c.y))).ToArray();

    [Fact]
    public void The_lowest_pair_merges_first_into_the_twin_nearer_the_front()
    {
        var units = new[] { M(2, 0, 2), M(2, 1, 2), M(1, -2, 0), M(1, 0, 1), R(1, 2, 1) };
        var step = AutoPlayerPlan.NextMerge(units, Top, Top);
        Assert.Equal(new PlanStep(PlanKind.Merge, new Vector2Int(-2, 0), new Vector2Int(0, 1), MonsterType.Melee, 1), step);
    }

    [Fact]
    public void Ranged_twins_merge_into_the_one_further_back_and_nearer_the_middle()
    {
        var units = new[] { R(0, 2, 1), R(0, 1, 0), M(0, 0, 2) };
        var step = AutoPlayerPlan.NextMerge(units, Top, Top);
        Assert.Equal(new PlanStep(PlanKind.Merge, new Vector2Int(2, 1), new Vector2Int(1, 0), MonsterType.Ranged, 0), step);
    }

    [Theory]
    [InlineData(9, 3, false)] // each pair stands at its kind's top level
    [InlineData(9, 4, true)] // the ranged pair can still go up
    [InlineData(10, 3, true)] // and here the melee pair
    public void Units_at_their_top_level_are_never_dragged_onto_each_other(int meleeTop, int rangedTop, bool merges)
    {
        var units = new[] { M(9, 0, 2), M(9, 1, 2), R(3, 0, 0), R(3, 1, 0) };
        Assert.Equal(merges, AutoPlayerPlan.NextMerge(units, meleeTop, rangedTop) is not null);
    }

    [Fact]
    public void A_ranged_unit_in_front_of_a_melee_unit_swaps_with_it()
    {
        // The cell the ranged unit holds is the best one for a melee unit, better than any free cell.
        var units = new List<MonsterIngameData> { R(2, 0, 2), M(2, 0, 1) };
        var step = AutoPlayerPlan.NextMove(units);
        Assert.Equal(new PlanStep(PlanKind.Move, new Vector2Int(0, 1), new Vector2Int(0, 2), MonsterType.Melee, 2), step);
    }

    [Fact]
    public void Melee_in_front_and_ranged_at_the_back_need_no_move_and_the_moves_always_end()
    {
        Assert.Null(AutoPlayerPlan.NextMove(new[] { M(3, 0, 2), M(1, -1, 2), R(2, 0, 0), R(0, 1, 0) }));

        // Start from the worst order there is and play the moves out on a copy.
        var units = new List<MonsterIngameData> { R(4, 0, 2), R(3, 1, 2), M(4, 0, 0), M(2, -1, 0), M(1, 2, 1) };
        int moves = 0;
        while (AutoPlayerPlan.NextMove(units) is { } step)
        {
            Assert.True(++moves <= 15, "moves never end");
            var mover = units.Single(u => (Vector2Int)u.xzPos == step.From);
            var other = units.SingleOrDefault(u => (Vector2Int)u.xzPos == step.To);
            if (other is not null) other.xzPos = step.From;
            mover.xzPos = step.To;
        }
        Assert.All(units.Where(u => u.type == MonsterType.Melee), u => Assert.Equal(2, u.xzPos.y));
        Assert.All(units.Where(u => u.type == MonsterType.Ranged), u => Assert.Equal(0, u.xzPos.y));
    }

    [Fact]
    public void Purchases_keep_the_mix_near_sixty_forty_and_never_cost_more_than_the_coins()
    {
        // One melee unit (strength 1): the mix wants ranged, at 200.
        Assert.Equal(MonsterType.Ranged, AutoPlayerPlan.NextPurchase(Record(1000, M(0, 0, 2)), BothButtons, Top, Top)?.Type);
        // Melee 2, ranged 2: melee at 600 moves towards 60 %.
        Assert.Equal(MonsterType.Melee, AutoPlayerPlan.NextPurchase(Record(600, M(1, 0, 2), R(1, 0, 0)), BothButtons, Top, Top)?.Type);
        // One coin short of it: nothing, since a short purse would offer a video instead.
        Assert.Null(AutoPlayerPlan.NextPurchase(Record(599, M(1, 0, 2), R(1, 0, 0)), BothButtons, Top, Top));
    }

    [Fact]
    public void While_the_tutorial_hides_the_fight_button_the_shown_button_is_pressed_whatever_the_mix()
    {
        var tutorial = new ShopOffer { MeleeButton = true, RangedButton = false, FightAvailable = false };
        var step = AutoPlayerPlan.NextPurchase(Record(1000, M(0, 0, 2)), tutorial, Top, Top);
        Assert.Equal(new PlanStep(PlanKind.Buy, default, default, MonsterType.Melee, 0), step);
        // With the fight button shown, the same purse and buttons buy nothing: melee only would tip the mix.
        Assert.Null(AutoPlayerPlan.NextPurchase(Record(1000, M(0, 0, 2)), new ShopOffer { MeleeButton = true }, Top, Top));
    }

    [Fact]
    public void The_buy_max_offer_is_taken_when_it_keeps_the_mix_and_the_coins_reach_it()
    {
        var units = new[] { M(5, 0, 2), R(4, 0, 0), R(3, 1, 0) }; // melee 32, ranged 24
        var record = Record(1_000_000, units);
        var offer = new ShopOffer { MeleeButton = true, RangedButton = true, MeleeBuyMaxLevel = 5, RangedBuyMaxLevel = 4 };
        var step = AutoPlayerPlan.NextPurchase(record, offer, Top, Top);
        // Melee 32 + 32 of 88 is 73 % (inside the tolerance), the biggest piece on offer.
        Assert.Equal(new PlanStep(PlanKind.BuyMax, default, default, MonsterType.Melee, 5), step);
        Assert.True(record.CalCost(MonsterType.Melee, 5) <= record.coin);
    }

    [Fact]
    public void On_a_full_board_only_the_kind_holding_the_lowest_level_is_upgraded()
    {
        var board = FullBoard(c => c == new Vector2Int(-2, 0) ? R(1, -2, 0) : null);
        var step = AutoPlayerPlan.NextPurchase(Record(1_000_000, board), BothButtons, Top, Top);
        Assert.Equal(new PlanStep(PlanKind.Upgrade, default, default, MonsterType.Ranged, 1), step);
        // Without the ranged button there is nothing to press: melee holds no unit at the lowest level.
        Assert.Null(AutoPlayerPlan.NextPurchase(Record(1_000_000, board), new ShopOffer { MeleeButton = true }, Top, Top));
        // A lowest level that is already the top one cannot be raised.
        Assert.Null(AutoPlayerPlan.NextPurchase(Record(1_000_000, FullBoard(level: Top)), BothButtons, Top, Top));
    }
}
