/*
 * Pins the numbers of the economy held in UserData: unit prices, level rewards and offline
 * rewards. Each test builds a record in memory and calls the calculation directly, with no store
 * or engine.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Data;

public sealed class EconomyTests
{
    /// <summary>
    /// The units all share one cell, as prices depend on kind and level, not on place.
    /// </summary>
    private static UserData WithUnits(params (MonsterType Type, int Level)[] units)
    {
        var data = new UserData();
        foreach (var (type, level) in units) data.units.Add(new MonsterIngameData(type, level, new Vector2Int(0, 0)));
        return data;
    }

    /// <summary>
    /// A unit of level n counts as 2^n level-0 units, and each adds 200 to the base of 200: levels
    /// 3 and 2 count as 8 + 4 = 12, so the price is 2600.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 200)]
    [InlineData(new[] { 0 }, 400)]
    [InlineData(new[] { 0, 0 }, 600)]
    [InlineData(new[] { 1 }, 600)]
    [InlineData(new[] { 3, 2 }, 2600)]
    [InlineData(new[] { 9, 9, 0 }, 205_200)]
    public void Next_price_counts_owned_units_as_level_0_units(int[] meleeLevels, long expected)
    {
        var data = WithUnits(meleeLevels.Select(l => (MonsterType.Melee, l)).ToArray());
        // A unit of the other kind must not change the melee price; at level 4 it counts as 16 for
        // the ranged one.
        data.units.Add(new MonsterIngameData(MonsterType.Ranged, 4, new Vector2Int(1, 1)));

        Assert.Equal(expected, data.CalCost(MonsterType.Melee));
        Assert.Equal(200 + 200 * 16, data.CalCost(MonsterType.Ranged));
    }

    /// <summary>
    /// Level n costs 2^n purchases in a row, each 200 dearer: with one level-0 unit owned, level 2
    /// costs 400 + 600 + 800 + 1000 = 2800.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 200)]
    [InlineData(new int[0], 1, 600)]
    [InlineData(new int[0], 2, 2000)]
    [InlineData(new[] { 0 }, 2, 2800)]
    [InlineData(new[] { 0 }, 0, 400)]
    [InlineData(new[] { 1, 0 }, 3, 12_000)]
    public void Direct_price_is_the_sum_of_the_level_0_purchases(int[] rangedLevels, int level, long expected)
    {
        var data = WithUnits(rangedLevels.Select(l => (MonsterType.Ranged, l)).ToArray());

        Assert.Equal(expected, data.CalCost(MonsterType.Ranged, level));
    }

    /// <summary>
    /// Up to level 90 the values fit 1000 * 1.1^level * (1 + level / 5) in whole division, cut to
    /// an integer: level 5 gives 1610.5 * 2 = 3221. Levels 91 and 100 fit 10 * level^3.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 1100)]
    [InlineData(2, 1210)]
    [InlineData(4, 1464)]
    [InlineData(5, 3221)]
    [InlineData(10, 7781)]
    [InlineData(90, 100_947_627)]
    [InlineData(91, 7_535_710)]
    [InlineData(100, 10_000_000)]
    public void Level_reward_grows_then_is_capped_from_level_91(int level, long expected)
    {
        var data = new UserData { level = level };

        Assert.Equal(expected, data.GetReward(true));
        Assert.Equal(expected, data.GetReward(false));
    }

    /// <summary>
    /// Without this rule, the time since tick 0 would earn the full offline maximum.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void Offline_reward_is_zero_until_the_record_is_stamped(long lastLogin)
    {
        var data = new UserData { lastLogin = lastLogin };

        Assert.Equal(0, data.GetOfflineReward(new DateTime(2024, 3, 1)));
    }

    /// <summary>
    /// The reward is hours / 3 level rewards: 0.75 hours at level 1 give 1100 * 0.25 = 275. The
    /// limit of ten applies at the top only, so a check 3 hours before the login gives -1000.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5, 500)]
    [InlineData(0, 3.0, 1000)]
    [InlineData(0, 30.0, 10_000)]
    [InlineData(0, 500.0, 10_000)]
    [InlineData(1, 0.75, 275)]
    [InlineData(0, -3.0, -1000)]
    public void Offline_reward_is_one_level_reward_per_3_hours_up_to_ten(int level, double hoursAway, long expected)
    {
        var login = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var data = new UserData { level = level, lastLogin = login.Ticks };

        Assert.Equal(expected, data.GetOfflineReward(login.AddHours(hoursAway)));
    }

    [Fact]
    public void Offline_reward_ignores_the_kind_of_the_check_time()
    {
        var login = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var data = new UserData { lastLogin = login.Ticks };
        var local = DateTime.SpecifyKind(login.AddHours(6), DateTimeKind.Local);

        // Ticks are compared without conversion: 6 hours give 2000 in any time zone.
        Assert.Equal(2000, data.GetOfflineReward(local));
    }

    [Fact]
    public void Constants_are_the_tuned_values()
    {
        Assert.Equal(200, UserData.COST_BASE);
        Assert.Equal(200, UserData.COST_PER_INC);
        Assert.Equal(1000, UserData.REWARD_BASE);
        // The constant is a float; widened to double, 1.1f shows its rounding error.
        Assert.Equal(1.100000023841858, (double)UserData.REWARD_PER_INC, 15);
        Assert.Equal(10, UserData.MAX_OFFLINE_REWARD_RATIO);
    }
}
