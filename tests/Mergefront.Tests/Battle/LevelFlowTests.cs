using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Battle;

[Collection("Engine")]
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>
    /// Replaces the display methods with lists, so a test can check what was requested and in which
    /// order.
    /// </summary>
    internal sealed class RecordingHud : UIManager
    {
        public readonly List<string> Captions = new();
        public readonly List<bool> Popups = new();
        /// <summary>
        /// The check comes last in a set-up, so a rise in this count tells a test that the board is
        /// ready.
        /// </summary>
        public int TutorialChecks;

        public override void SetLevelText(string text) => Captions.Add(text);

        public override void CheckAndShowTutorial() => TutorialChecks++;

        public override void ShowEndgamePopup(bool isWin) => Popups.Add(isWin);
    }

    /// <summary>
    /// Created inside each test and not in a constructor, because the stored record has to be in
    /// place before the fixture starts the game. Dispose allows for a test that failed before
    /// creating it.
    /// </summary>
    private BattleFixture f = null!;
    private RecordingHud hud = null!;

    private void Start(int levels = 5, int storedLevel = 0, Action<BattleFixture>? before = null, DateTime? internetTime = null)
    {
        // The HUD must exist before the level flow starts, as in the game scene.
        f = new BattleFixture(levels, gm =>
        {
            hud = new GameObject("HUD").AddComponent<RecordingHud>();
            new GameObject("Offline").AddComponent<RecordingOfflineReward>();
            var data = UserData.Load();
            data.level = storedLevel;
            data.Save();
        });
    }

    public void Dispose() => f?.Dispose();

    [Fact]
    public void The_caption_names_the_level_and_the_tutorial_check_closes_every_set_up()
    {
        Start(levels: 50, storedLevel: 2);
        Assert.Equal(new[] { "关卡 3/50" }, hud.Captions);
        Assert.Equal(1, hud.TutorialChecks);
    }

    /// <summary>
    /// Index 60 is beyond the 50 levels, so index 49 is played. Winning stores 49 + 1 = 50, counted
    /// from the level played and not from the stored 60, and analytics receives the same number as
    /// text.
    /// </summary>
    [Fact]
    public void A_stored_level_beyond_the_last_replays_the_last_and_the_next_win_stores_one_more()
    {
        Start(levels: 50, storedLevel: 60);
        Assert.Equal(49, f.Game.levelIndex);
        Assert.Equal("关卡 50/50", hud.Captions[^1]);
        f.Game.NextLevel();
        Assert.Equal(50, UserData.Load().level);
        Assert.Equal("50", f.Host.Analytics.UserProperties["ml"]);
    }

    [Fact]
    public void A_stored_record_without_a_unit_list_starts_the_stored_level_with_its_enemies()
    {
        f = new BattleFixture(5, gm =>
        {
            hud = new GameObject("HUD").AddComponent<RecordingHud>();
            var data = UserData.Load();
            data.level = 3;
            // The missing list must be replaced during loading: the checks below read it and call
            // CalCost, and no error may be logged.
            data.units = null!;
            data.Save();
            // As at a new start: the record is read from the store, not from this run's memory.
            Quorvel.LocalData.ForgetReads();
            UserData.Load();
        });

        Assert.Equal("关卡 4/5", hud.Captions[^1]);
        Assert.NotEmpty(f.Enemies);
        Assert.Single(f.Player);
        Assert.NotNull(UserData.Cache.units);
        Assert.True(UserData.Cache.CalCost(MonsterType.Melee) > 0);
        Assert.Empty(f.Host.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_negative_stored_level_plays_the_first_level_and_is_logged()
    {
        Start(storedLevel: -3);
        // The error is logged while Start is still building the fixture, and f is assigned only
        // when that is done, so the expectation can only be registered afterwards.
        f.Host.ExpectError("Level index -3 is below 0; playing level index 0");
        Assert.Equal(0, f.Game.levelIndex);
        Assert.Equal("关卡 1/5", hud.Captions[^1]);
        Assert.Contains(f.Host.Log.At(LogLevel.Error), e => e.Message.Contains("below 0"));
    }

    /// <summary>
    /// The map is the level index divided by 3, wrapping around: 2 / 3 = 0, 7 / 3 = 2, and 9 / 3 =
    /// 3 starts again at map 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 0)]
    public void Scenery_changes_every_three_levels(int levelIndex, int shown)
    {
        Start(levels: 12, storedLevel: levelIndex);
        for (int i = 0; i < f.Maps.Length; i++) Assert.Equal(i == shown, f.Maps[i].ActiveSelf);
    }

    [Fact]
    public void Next_level_and_retry_set_the_board_up_over_frames_behind_the_end()
    {
        Start();
        f.Spawn(MonsterType.Melee, 1, 2);
        // Units are rebuilt from the record, so the added one must be saved to return on the next
        // board. That gives 1 enemy and 2 saved units, the 3 counted below.
        Monster.SaveAllMonsterData();
        f.Game.NextLevel();
        Assert.Equal(GameStage.Prepare, f.Game.Stage);
        // One frame after the record check, one per removed unit (3), one per enemy (1), one per saved unit (2).
        int frames = 0;
        // The first set-up already counted one check, so the second marks the end of this one. The
        // limit of 50 frames keeps a stalled set-up from looping forever.
        while (hud.TutorialChecks < 2 && frames < 50)
        {
            f.Host.Step();
            frames++;
        }
        Assert.Equal(7, frames);
        Assert.Equal(3, Monster.All.Count);
        Assert.Equal("关卡 2/5", hud.Captions[^1]);
        Assert.Equal(1, UserData.Load().level);

        f.Game.RetryLevel();
        Assert.True(f.Host.RunUntil(() => hud.TutorialChecks == 3, 2f));
        Assert.Equal(1, f.Game.levelIndex);
    }

    [Fact]
    public void The_end_of_level_popup_opens_two_seconds_after_the_decisive_death()
    {
        Start();
        // The damage kills the only enemy and decides the fight. The checks at 1.95 s and 2.05 s
        // bracket the two-second wait, and true stands for a win.
        f.Enemies.Single().TakeDamage(10_000);
        f.Host.RunFor(1.95f);
        Assert.Empty(hud.Popups);
        f.Host.RunFor(0.1f);
        Assert.Equal(new[] { true }, hud.Popups);
    }

    [Fact]
    public void A_first_start_with_an_internet_time_stamps_the_record_and_offers_nothing()
    {
        var now = new DateTime(2026, 3, 1, 20, 15, 0, DateTimeKind.Local);
        f = new BattleFixture(configure: _ => new GameObject("Offline").AddComponent<RecordingOfflineReward>());
        // The time source can be set after the fixture exists because the query waits before it
        // asks. With no earlier login to measure from, the start only records the time.
        InternetTimeNow(now);
        // The query starts half a second of real time after the start.
        Assert.True(f.Host.RunUntil(() => UserData.Cache.lastLogin != 0, 3f, wallClockMsPerFrame: 2));
        Assert.Equal(now.Ticks, UserData.Load().lastLogin);
        Assert.Empty(f.Host.FindObject("Offline")!.GetComponent<RecordingOfflineReward>()!.Shown);
    }

    /// <summary>
    /// An absence of 2.9 hours earns too little for an offer and 3.5 hours earns enough, so the
    /// limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.5, true)]
    public void The_offline_reward_is_offered_only_above_one_level_reward(double hoursAway, bool offered)
    {
        var now = new DateTime(2026, 3, 1, 20, 15, 0, DateTimeKind.Local);
        f = new BattleFixture(configure: _ =>
        {
            new GameObject("Offline").AddComponent<RecordingOfflineReward>();
            var data = UserData.Load();
            data.lastLogin = now.AddHours(-hoursAway).Ticks;
            data.Save();
        });
        InternetTimeNow(now);
        // The log entry shows that the reward has been worked out, so an empty list means it was
        // withheld and not still pending. The last assertion confirms that the wait did not simply
        // run out.
        f.Host.RunUntil(() => f.Host.Log.At(LogLevel.Info).Any(e => e.Message.StartsWith("lastLogin=")), 3f, wallClockMsPerFrame: 2);
        var shown = f.Host.FindObject("Offline")!.GetComponent<RecordingOfflineReward>()!.Shown;
        Assert.Equal(offered ? new[] { now } : Array.Empty<DateTime>(), shown);
        Assert.Contains(f.Host.Log.At(LogLevel.Info), e => e.Message.StartsWith("lastLogin=") && e.Message.Contains("offlineReward="));
    }

    /// <summary>
    /// Supplies an already completed task with a fixed time, so no network is involved and the
    /// hours away are exact.
    /// </summary>
    private void InternetTimeNow(DateTime now) => Quorvel.InternetTimeSettings.Source = () => Task.FromResult(now);
}
