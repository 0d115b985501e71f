using Mergefront.Content.Levels;
using Mergefront.Content;

namespace Mergefront.Tests.Content;

public sealed class FormationRuleTests
{
    [Fact]
    public void No_enemy_outranks_the_strongest_unit_the_player_can_have_by_then()
    {
        var levels = LevelContent.Shared.levels;
        for (int i = 0; i < levels.Length; i++)
        {
            int top = FormationRule.TopLevel(i);
            Assert.All(levels[i].enemies, e => Assert.True(e.level <= top, $"level index {i}: a level-{e.level} enemy above {top}"));
            // The cap is real: 2^top equivalents fit in the player's strongest kind, 2^(top+1) do not (below the top level).
            long strongestKind = (long)(FormationRule.PlayerStrength(i) * FormationRule.TOP_UNIT_SHARE);
            Assert.True(top == 0 || 1L << top <= strongestKind, $"level index {i}");
            Assert.True(top == FormationRule.MAX_UNIT_LEVEL || 2L << top > strongestKind, $"level index {i}");
        }
    }

    [Theory]
    [InlineData(200L, 1, 5, new[] { 5, 5, 5, 5, 5, 5, 3 })]
    [InlineData(200L, 8, 5, new[] { 5, 5, 5, 5, 5, 4, 4, 3 })]
    [InlineData(200L, 9, 5, new[] { 5, 5, 5, 5, 4, 4, 4, 4, 3 })]
    [InlineData(7L, 1, 0, new[] { 0, 0, 0, 0, 0, 0, 0 })]
    public void A_capped_budget_keeps_its_strength_in_units_no_higher_than_the_cap(long budget, int count, int cap, int[] expected)
    {
        var units = LevelContent.SplitBudget(budget, count, cap);
        Assert.Equal(expected, units);
        Assert.Equal(budget, units.Sum(l => 1L << l));
    }

    [Fact]
    public void The_share_climbs_to_full_holds_then_climbs_to_late_and_the_budget_follows_it()
    {
        Assert.Equal(FormationRule.START_SHARE, FormationRule.Share(0), 9);
        Assert.Equal(FormationRule.FULL_SHARE, FormationRule.Share(FormationRule.RAMP_LEVELS), 9);
        Assert.Equal(FormationRule.FULL_SHARE, FormationRule.Share(FormationRule.LATE_RAMP_FROM), 9);
        Assert.Equal(FormationRule.LATE_SHARE, FormationRule.Share(FormationRule.LATE_RAMP_TO), 9);
        Assert.Equal(FormationRule.LATE_SHARE, FormationRule.Share(FormationRule.LATE_RAMP_TO + 10), 9);
        for (int i = 1; i < 100; i++) Assert.True(FormationRule.Share(i) >= FormationRule.Share(i - 1), $"share drops at {i}");

        long[] budgets = FormationRule.Budgets(FormationRule.LEVEL_COUNT);
        for (int i = 0; i < budgets.Length; i++)
        {
            long wanted = (long)Math.Round(FormationRule.Share(i) * FormationRule.PlayerStrength(i), MidpointRounding.ToEven);
            Assert.True(budgets[i] >= wanted && budgets[i] <= Math.Max(wanted, i == 0 ? 1 : budgets[i - 1]), $"level index {i}");
        }
    }

    // The lab found fewer, higher units on every fifth level to be walls; boss levels now keep the usual count
    // (BOSS_COUNT_DIVISOR 1), so these are the counts of the levels around them.
    [Theory]
    [InlineData(4, 2)] // level 5: two units, as level 4
    [InlineData(29, 6)] // level 30: six, as level 29
    [InlineData(79, 12)] // level 80: twelve, as level 79
    public void Boss_levels_field_the_usual_count(int levelIndex, int count)
    {
        Assert.True(FormationRule.IsBossLevel(levelIndex));
        Assert.Equal(count, FormationRule.UnitCount(levelIndex));
        Assert.Equal(FormationRule.UnitCount(levelIndex - 1), FormationRule.UnitCount(levelIndex));
    }
}
