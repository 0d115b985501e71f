using Mergefront.Battle;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Content;

/// <summary>The cheat panel reloads the real game scene: the game must come back at the stored level.</summary>
[Collection("Engine")]
public sealed class GameSceneReloadTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public GameSceneReloadTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        host.Dispose();
    }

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
}
