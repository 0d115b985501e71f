using Mergefront.Devtools;

namespace Mergefront.Tests.Content;

/// <summary>The first sixty levels played once by the scripted player, shared by the balance tests.</summary>
public sealed class SixtyLevelRun
{
    public const int LEVELS = 60;

    /// <summary>A level that needs more tries than this counts as a wall.</summary>
    public const int MAX_TRIES = 4;

    public SixtyLevelRun() => Report = new BalanceRun { Levels = LEVELS, MaxTries = MAX_TRIES }.Play();

    public BalanceReport Report { get; }
}

/// <summary>
/// Balance is content: the scripted player, spending its coins and merging as a sensible player would,
/// must get through the first sixty levels with losses that are a challenge, not a wall.
/// </summary>
[Collection("Engine")]
public sealed class BalanceTests : IClassFixture<SixtyLevelRun>
{
    private readonly BalanceReport report;

    public BalanceTests(SixtyLevelRun run) => report = run.Report;

    [Fact]
    public void The_first_ten_levels_are_won_on_the_first_try()
    {
        var firstTen = report.Levels.Take(10).ToList();
        Assert.True(firstTen.Count == 10, "the run ended early: " + report.Stopped + "\n" + report.ToTable());
        Assert.All(firstTen, l => Assert.True(l.Won && l.Losses == 0, $"level {l.Level}: {l.Losses} losses\n{report.ToTable()}"));
    }

    [Fact]
    public void Every_one_of_the_first_sixty_levels_is_won_within_four_tries()
    {
        Assert.True(report.Stopped is null, report.Stopped + "\n" + report.ToTable());
        Assert.Equal(SixtyLevelRun.LEVELS, report.Levels.Count);
        Assert.All(report.Levels, l => Assert.True(l.Won, $"level {l.Level} was lost {l.Losses} times\n{report.ToTable()}"));
    }

    [Fact]
    public void Every_fight_has_two_sides_and_the_army_grows_with_the_enemy()
    {
        var fights = report.Levels.SelectMany(l => l.Fights).ToList();
        Assert.All(fights, f => Assert.True(f.Army > 0 && f.Enemy > 0 && f.Seconds > 0, f.Units));
        // The player keeps spending: sixty levels on, both sides are a hundred times what they were.
        var first = report.Levels[0].Fights[0];
        var last = report.Levels[^1].Fights[^1];
        Assert.True(last.Enemy >= 100 * first.Enemy && last.Army >= 100 * first.Army, report.ToTable());
    }

    [Fact]
    public void On_the_first_level_the_scripted_player_does_what_the_tutorial_shows_and_nothing_more()
    {
        // The free unit on (0, 2), a melee unit bought onto (-2, 2), a ranged one onto (2, 0), the melee pair
        // merged into the unit in the middle, then the fight: the shop buttons stay hidden until it starts.
        var first = report.Levels[0].Fights[0];
        Assert.StartsWith("M1@(0,2) R0@(2,0) vs ", first.Units);
        Assert.Equal(3, first.Army);
    }

    [Fact]
    public void The_scripted_player_never_asks_for_a_video()
    {
        Assert.Equal(0, report.VideoRequests);
    }
}
