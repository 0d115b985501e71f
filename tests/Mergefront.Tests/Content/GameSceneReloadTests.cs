using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Content;

/// <summary>The cheat panel reloads the real game scene: the game must come back at the stored level, with nothing of the old scene left over.</summary>
[Collection("Engine")]
public sealed class GameSceneReloadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_reload_after_a_level_change_restarts_the_game_at_the_stored_level_without_losing_coins()
    {
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.RunFor(1f);
        var cheat = EngineObject.FindObjectsOfType<CheatPopup>().Single();
        // The run-wide services refuse the reloaded scene's second start.
        host.ExpectError("FirebaseManager already started");
        host.ExpectError("AdsManager already initialized.");
        host.ExpectError("NotificationsManager already initialized.");
        cheat.Add1BCoin();
        cheat.IncLevel();
        cheat.IncLevel();
        cheat.Done();
        host.RunFor(1f);
        Assert.Equal(2, GameManager.I!.levelIndex);
        Assert.Equal(1_000_001_000L, UserData.Cache.coin);
        Assert.Single(Monster.All, m => !m.IsEnemy);
        // Only the run-wide services refuse a second start, as they should; nothing else goes wrong.
        var errors = host.Log.At(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.All(errors, e => Assert.True(
            e.Contains("already started") || e.Contains("already initialized"), "unexpected error: " + e));
    }

    private CheatPopup StartFirstLevel()
    {
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.RunFor(1f);
        // The walk-through's first step: only buying is allowed.
        Assert.Equal(1, GameManager.I!.Level);
        Assert.True(Grabber.lockMove);
        // The run-wide services refuse the reloaded scene's second start.
        host.ExpectError("FirebaseManager already started");
        host.ExpectError("AdsManager already initialized.");
        host.ExpectError("NotificationsManager already initialized.");
        return EngineObject.FindObjectsOfType<CheatPopup>().Single();
    }

    private static Vector3 Above(Vector2Int cell) => Cell.ToRealPos(cell) + new Vector3(0, 0, 0.3f);

    [Fact]
    public void A_reload_in_the_middle_of_the_tutorial_leaves_dragging_and_merging_open()
    {
        var cheat = StartFirstLevel();
        cheat.Add1BCoin();
        cheat.IncLevel();
        cheat.Done();
        host.RunFor(1f);
        Assert.Equal(2, GameManager.I!.Level);
        Assert.False(Grabber.lockMove);

        host.Click(UIManager.I!.spawnGroupUIs[(int)MonsterType.Melee].mainButton!);
        host.Step();
        var melee = Monster.All.Where(m => !m.IsEnemy).ToArray();
        Assert.Equal(2, melee.Length);
        Assert.All(melee, m => Assert.Equal((MonsterType.Melee, 0), (m.Type, m.Level)));

        host.DragWorld(Above(melee[1].XZCellPos), Above(melee[0].XZCellPos));
        host.RunFor(0.5f);
        var merged = Assert.Single(Monster.All, m => !m.IsEnemy);
        Assert.Equal(1, merged.Level);
        Assert.Equal(1, Assert.Single(UserData.Cache.units).level);
    }

    [Fact]
    public void A_reload_that_stays_on_the_first_level_walks_through_the_tutorial_again()
    {
        var cheat = StartFirstLevel();
        cheat.IncLevel();
        cheat.DecLevel();
        cheat.Done();
        host.RunFor(1f);
        Assert.Equal(1, GameManager.I!.Level);
        // The new scene's walk-through holds its own lock: the unload's reset came before it.
        Assert.True(Grabber.lockMove);
        var unit = Monster.All.Single(m => !m.IsEnemy);
        var from = unit.XZCellPos;
        host.DragWorld(Above(from), Above(new Vector2Int(-2, 1)));
        Assert.Equal(from, unit.XZCellPos);
    }
}
