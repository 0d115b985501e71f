/*
 * Checks how units come onto the board: the first start, the shop's choice of cells, the growth
 * after a spawn, and looks and numbers by level and side. xUnit builds a new instance of the class
 * for each test, so each one starts from its own fixture, whose constructor has already loaded the
 * scene and run a frame.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Battle;

/// <summary>
/// Tests of one collection run one after another. They must, because Monster.All and UserData.Cache
/// are static and shared with the other tests of this collection.
/// </summary>
[Collection("Engine")]
public sealed class BoardTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void First_start_places_one_level_zero_melee_unit_and_pays_exactly_1000_coins()
    {
        var player = Assert.Single(f.Player);
        Assert.Equal(MonsterType.Melee, player.Type);
        Assert.Equal(0, player.Level);
        // The cell's second coordinate is the world's z: cell (0, 2) stands at (0, 0, 2).
        Assert.Equal(new Vector3(0, 0, 2), player.Transform.Position);
        Assert.Equal(1000, f.Record.coin);
        var saved = Assert.Single(UserData.Load().units);
        Assert.Equal((Vector2Int)saved.xzPos, new Vector2Int(0, 2));
        Assert.Single(f.Enemies);
        // Registry order: the formation first, then the player's units.
        Assert.True(Monster.All[0].IsEnemy);
    }

    [Fact]
    public void Shop_places_melee_at_the_front_and_ranged_at_the_back_and_nothing_on_a_full_half()
    {
        f.ClearBoard();
        Assert.Equal(new Vector2Int(-2, 2), f.Game.SpawnMonster(MonsterType.Melee, 0)!.XZCellPos);
        Assert.Equal(new Vector2Int(2, 0), f.Game.SpawnMonster(MonsterType.Ranged, 0)!.XZCellPos);
        Assert.Equal(new Vector2Int(-1, 2), f.Game.SpawnMonster(MonsterType.Melee, 0)!.XZCellPos);
        // Three units stand already, so twelve more fill the 15 cells; the next request gets null
        // and adds nothing.
        for (int i = 0; i < 12; i++) Assert.NotNull(f.Game.SpawnMonster(MonsterType.Ranged, 0));
        Assert.Null(f.Game.SpawnMonster(MonsterType.Melee, 0));
        Assert.Equal(15, Monster.All.Count);
    }

    [Fact]
    public void Spawned_unit_grows_from_a_fifth_of_its_scale()
    {
        f.ClearBoard();
        var m = f.Game.SpawnMonster(MonsterType.Melee, 0)!;
        f.Host.Step();
        Assert.True(m.Transform.LocalScale.X < 0.5f);
        f.Host.RunFor(0.5f);
        Assert.Equal(1f, m.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Controller_scale_and_facing_follow_level_and_side()
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 5, 2, enemy: true);
        Assert.Equal(0.8f, enemy.AC!.Transform.LocalScale.X, 4);
        Assert.Equal(180f, enemy.AC.Transform.LocalEulerAngles.Y, 2);
        // Level 2 is the third row of the fixture's sheet: 100 * 3 hit points and 10 * 3 damage,
        // with a badge that counts from one.
        Assert.Equal(300, enemy.Hp);
        Assert.Equal(30, enemy.Damage);
        Assert.Equal(new Color(1, 0, 0, 1), enemy.healthBar!.Color);
        Assert.Equal("3", enemy.levelText!.Content);
        // Past the last model the unit keeps what it had.
        f.Host.ExpectError("Max level");
        // The fixture has models for levels 0 to 2 only, so level 3 is refused.
        Assert.False(enemy.ChangeLevel(3));
        Assert.Equal(2, enemy.Level);
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "Max level"));
    }
}
