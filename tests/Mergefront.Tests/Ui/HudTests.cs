/*
 * Clicks through the shop buttons, toasts and coin counter of a headless HUD and compares the
 * screen with the saved record. Most tests call Start, which seeds coins and units before the
 * board is built, then click a button and reload UserData to see what was really stored. Expected
 * prices come from CalCost on a record holding the same units, so no price is written into a test.
 * Videos end only when the test calls CompleteAll on the fake ads, which lets it look at the state
 * between request and reward.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Ui;

/// <summary>
/// Keeps these tests from running beside others of the same collection, with which they share
/// static state such as UserData and PlayerPrefs.Store.
/// </summary>
[Collection("Engine")]
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Set by Start, or directly by a test that needs other fixture options. Nothing else here
    /// works before that.
    /// </summary>
    private HudFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <summary>
    /// The seed runs before the board is set up, so buttons and prices show these coins and units
    /// from the first frame. The fixture's default level index of 1 also keeps the tutorial of
    /// index 0 out of the way.
    /// </summary>
    private void Start(long coins, params MonsterIngameData[] units)
    {
        f = new HudFixture(seed: d =>
        {
            d.coin = coins;
            d.units = units.ToList();
        });
    }

    private static MonsterIngameData Unit(MonsterType type, int level, int x, int y) => new(type, level, new Vector2Int(x, y));

    /// <summary>
    /// Serves both as the board's only unit and in the records used to work out prices. The two
    /// must match, because the price depends on the units owned.
    /// </summary>
    private static readonly MonsterIngameData StartUnit = Unit(MonsterType.Melee, 0, 0, 2);

    private int RewardSounds => Sounds("reward");

    /// <summary>
    /// Counts from the start of the fixture, so tests can compare with exact totals.
    /// </summary>
    private int Sounds(string clip) => f.Host.AudioBackend.OneShots.Count(c => c.ClipName == clip);

    [Theory]
    [InlineData(MonsterType.Melee)]
    [InlineData(MonsterType.Ranged)]
    public void Enough_coins_buy_a_level_0_unit_and_the_counter_shows_the_rest_at_once(MonsterType type)
    {
        long price = new UserData { units = { StartUnit } }.CalCost(type);
        // Seven coins over the price, so the balance left after buying is known to be 7 whatever
        // the price is.
        Start(price + 7, StartUnit);
        var group = f.Group(type);
        Assert.True(group.coinIcon!.GameObject.ActiveSelf);
        Assert.False(group.videoIcon!.GameObject.ActiveSelf);
        Assert.Equal(price.ToString(), group.costText!.Content);

        f.Host.Click(group.mainButton!);

        var saved = UserData.Load();
        Assert.Equal(7, saved.coin);
        Assert.Equal(2, saved.units.Count);
        Assert.Equal((type, 0), (saved.units[1].type, saved.units[1].level));
        // Read without stepping the host after the click: spending sets the counter directly, with
        // no count-up and no reward sound.
        Assert.Equal("7", f.Ui.coinText!.Content);
        Assert.Equal(0, RewardSounds);
        Assert.Equal(1, Sounds("buy"));
        Assert.Equal(0, f.Ads.RewardedRequests);
    }

    [Theory]
    [InlineData(MonsterType.Melee, "AddMelee")]
    [InlineData(MonsterType.Ranged, "AddRanged")]
    public void One_coin_short_offers_the_unit_for_a_video_and_gives_it_free_when_watched(MonsterType type, string why)
    {
        long price = new UserData { units = { StartUnit } }.CalCost(type);
        // One coin below the price is the edge at which the button turns from coins to a video.
        Start(price - 1, StartUnit);
        var group = f.Group(type);
        Assert.True(group.videoIcon!.GameObject.ActiveSelf);
        Assert.False(group.coinIcon!.GameObject.ActiveSelf);
        Assert.Equal("免费", group.costText!.Content);
        f.WaitForAnalytics();

        f.Host.Click(group.mainButton!);
        Assert.Equal(1, f.Ads.RewardedRequests);
        // The request alone gives nothing; the unit comes with the callback that CompleteAll runs.
        Assert.Single(UserData.Load().units);

        f.Ads.CompleteAll();
        var saved = UserData.Load();
        // The balance is untouched, so the watched video replaces the whole price and not just the
        // missing coin.
        Assert.Equal(price - 1, saved.coin);
        Assert.Equal((type, 0), (saved.units[1].type, saved.units[1].level));
        Assert.Equal(2, f.Battle.Player.Count());
        Assert.Equal(1, Sounds("buy"));
        Assert.True(f.EventLogged("ads_completed", why, f.Game.Level));
    }

    [Fact]
    public void No_video_ready_shows_the_toast_and_buys_nothing()
    {
        Start(10, StartUnit);
        // The ad request now returns false and its callback is dropped, so neither coins nor units
        // may change.
        f.Ads.Ready = false;
        f.Host.Click(f.Group(MonsterType.Ranged).mainButton!);
        Assert.True(f.Ui.toastText!.GameObject.ActiveSelf);
        Assert.Equal("REWARD VIDEO NOT AVAILABLE", f.Ui.toastText.Content);
        Assert.Single(UserData.Load().units);
        Assert.Equal(10, UserData.Load().coin);
        Assert.Equal(0, Sounds("buy"));
    }

    [Fact]
    public void A_full_board_upgrades_the_first_lowest_unit_of_the_clicked_kind_for_its_level_price()
    {
        // Cells 3 and 7 hold the lowest level (1); cell 3 comes first in record order.
        var units = HudFixture.FullBoard(MonsterType.Melee, 2, (3, MonsterType.Melee, 1), (7, MonsterType.Melee, 1), (0, MonsterType.Ranged, 2));
        // Coins are plentiful, so only the levels on the board decide which button offers the
        // upgrade. The one ranged unit is level 2, above the lowest level of 1, and so the ranged
        // button shows no upgrade icon.
        Start(1_000_000, units);
        // Priced by the level of the unit to be upgraded, 1, and read before the click changes the
        // record.
        long price = UserData.Cache.CalCost(MonsterType.Melee, 1);
        var group = f.Group(MonsterType.Melee);
        Assert.True(group.upgradeIcon!.GameObject.ActiveSelf);
        Assert.Equal(Quorvel.Utils.NumberToKMB(price), group.costText!.Content);
        Assert.False(f.Group(MonsterType.Ranged).upgradeIcon!.GameObject.ActiveSelf);

        f.Host.Click(group.mainButton!);

        var saved = UserData.Load();
        Assert.Equal(1_000_000 - price, saved.coin);
        var cell3 = Cell.AllMyPos[3];
        var cell7 = Cell.AllMyPos[7];
        // Looked up by cell and not by list position, so the check holds wherever the upgraded
        // unit ends up in the record.
        Assert.Equal(2, saved.units.Single(u => (Vector2Int)u.xzPos == cell3).level);
        Assert.Equal(1, saved.units.Single(u => (Vector2Int)u.xzPos == cell7).level);
        Assert.Equal(15, saved.units.Count);
        // An upgrade is a merge in all but name: the merge sound, not the buying one.
        Assert.Equal(1, Sounds("levelUp"));
        Assert.Equal(0, Sounds("buy"));
    }

    [Fact]
    public void A_full_board_whose_lowest_level_is_the_other_kind_makes_the_click_change_nothing_and_say_why()
    {
        var units = HudFixture.FullBoard(MonsterType.Melee, 2, (5, MonsterType.Ranged, 1));
        Start(5, units);
        var group = f.Group(MonsterType.Melee);
        Assert.False(group.upgradeIcon!.GameObject.ActiveSelf);
        Assert.True(f.Group(MonsterType.Ranged).upgradeIcon!.GameObject.ActiveSelf);
        // The level-0 price is shown, and the coins do not reach it.
        Assert.Equal("免费", group.costText!.Content);

        f.Host.Click(group.mainButton!);

        // The label offers the unit for a video, yet there is no free cell and no melee unit to
        // upgrade, so a video must not even be asked for.
        Assert.Equal(0, f.Ads.RewardedRequests);
        Assert.True(f.Ui.toastText!.GameObject.ActiveSelf);
        Assert.Equal(Mergefront.UI.Lang.T(Mergefront.UI.UIManager.NO_MELEE_TO_UPGRADE), f.Ui.toastText.Content);
        Assert.Equal(5, UserData.Load().coin);
        Assert.All(UserData.Load().units, u => Assert.Equal(u.type == MonsterType.Ranged ? 1 : 2, u.level));
    }

    [Fact]
    public void Upgrading_a_unit_at_its_highest_level_shows_the_toast_keeps_the_coins_and_offers_no_video()
    {
        // The top level is 9, as levels count from 0. The huge balance rules out a refusal for
        // lack of coins, and a quarter of the maximum leaves room for sums without overflow.
        Start(long.MaxValue / 4, HudFixture.FullBoard(MonsterType.Melee, HudFixture.UnitLevels - 1));
        // Announced before the click, because the click itself logs this error.
        f.Host.ExpectError("Max level");
        f.Host.Click(f.Group(MonsterType.Melee).mainButton!);
        Assert.Equal("HERO HAS REACHED MAXIMUM LEVEL", f.Ui.toastText!.Content);
        Assert.Equal(long.MaxValue / 4, UserData.Load().coin);
        Assert.Equal(0, f.Ads.RewardedRequests);
    }

    [Theory]
    [InlineData(MonsterType.Melee)]
    [InlineData(MonsterType.Ranged)]
    public void Buy_max_offers_the_highest_affordable_level_from_4_and_buys_it(MonsterType type)
    {
        var probe = new UserData { units = { StartUnit } };
        // One coin short of level 7, which makes level 6 the dearest one within reach. The next
        // line confirms that level 6 can in fact be paid for.
        long coins = probe.CalCost(type, 7) - 1;
        Assert.True(coins >= probe.CalCost(type, 6));
        Start(coins, StartUnit);
        var group = f.Group(type);
        Assert.True(group.buyMaxButton!.GameObject.ActiveSelf);
        Assert.Equal(Quorvel.Utils.NumberToKMB(probe.CalCost(type, 6)), group.buyMaxCost!.Content);
        var portraits = type == MonsterType.Melee ? f.MeleePortraits : f.RangedPortraits;
        // Portraits are indexed by level, so the offer for level 6 shows entry 6.
        Assert.Same(portraits[6], group.buyMaxAvatar!.Sprite);

        f.Host.Click(group.buyMaxButton);

        var saved = UserData.Load();
        Assert.Equal(coins - probe.CalCost(type, 6), saved.coin);
        Assert.Equal((type, 6), (saved.units[^1].type, saved.units[^1].level));
        Assert.Equal(6, f.Battle.Player.Last().Level);
    }

    /// <summary>
    /// Each row breaks one condition of the offer and leaves the others met. The text picks the
    /// board: "full" fills each cell, the other two place only the start unit.
    /// </summary>
    public static TheoryData<string, long, int> BuyMaxHidden => new()
    {
        // A full board, however rich.
        { "full", long.MaxValue / 4, HudFixture.UnitLevels },
        // Level 4 one coin too dear.
        { "dear", new UserData { units = { StartUnit } }.CalCost(MonsterType.Melee, 4) - 1, HudFixture.UnitLevels },
        // Only four portraits: there is no level 4 to offer.
        { "short", long.MaxValue / 4, 4 },
    };

    [Theory]
    [MemberData(nameof(BuyMaxHidden))]
    public void Buy_max_is_hidden_on_a_full_board_when_level_4_is_too_dear_and_without_a_fifth_portrait(string board, long coins, int portraits)
    {
        var units = board == "full" ? HudFixture.FullBoard(MonsterType.Melee, 0) : new[] { StartUnit };
        // Built here and not through Start, which has no way to pass the number of portraits.
        f = new HudFixture(portraits: portraits, seed: d =>
        {
            d.coin = coins;
            d.units = units.ToList();
        });
        Assert.False(f.Group(MonsterType.Melee).buyMaxButton!.GameObject.ActiveSelf);
    }

    /// <summary>A store whose saves fail, as a full disk would make them.</summary>
    private sealed class UnwritableStore(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Null means that saving works; a test sets a text to make the store report a failure.
        /// </summary>
        public string? Problem;

        public string? WriteProblem => Problem;

        public bool HasKey(string key) => inner.HasKey(key);

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        /// <summary>
        /// Values still reach the inner store, so the game goes on reading what it wrote. Only
        /// WriteProblem tells of the failure.
        /// </summary>
        public void SetString(string key, string value) => inner.SetString(key, value);

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value) => inner.SetInt(key, value);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        /// <summary>
        /// Does nothing, so a flush never reaches the inner store.
        /// </summary>
        public void Flush()
        {
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_to_the_player_once()
    {
        Start(1000, StartUnit);
        var store = new UnwritableStore(PlayerPrefs.Store);
        // Wraps the store already in use, so the record seeded by Start stays readable.
        PlayerPrefs.Store = store;
        var toast = f.Ui.toastText!;
        // Without a problem the wrapper alone must raise no toast; otherwise the check after the
        // failure would prove nothing.
        f.Host.RunFor(0.5f);
        Assert.False(toast.GameObject.ActiveSelf);

        store.Problem = "the disk is full";
        f.Host.Step();
        Assert.True(toast.GameObject.ActiveSelf);
        // The reason from the store is put into the message in capitals.
        Assert.Equal("PROGRESS CAN'T BE SAVED: THE DISK IS FULL", toast.Content);

        // Still failing, the reason changed: no second toast.
        f.Host.RunFor(2f);
        Assert.False(toast.GameObject.ActiveSelf);
        store.Problem = "the save file is write-protected";
        f.Host.RunFor(1f);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_toast_restarts_from_the_bottom_and_only_it_hides_the_toast()
    {
        Start(1000, StartUnit);
        var toast = f.Ui.toastText!;
        f.Ui.ShowToastText("first");
        f.Host.RunFor(0.6f);
        // Halfway through, the toast is nearly opaque and has risen from its start at -900, so the
        // reset checked next is a real change.
        Assert.True(toast.Color.a > 0.9f);
        Assert.True(toast.Transform.LocalPosition.Y > -800f);

        f.Ui.ShowToastText("second");
        Assert.Equal(-900f, toast.Transform.LocalPosition.Y);
        Assert.Equal(0f, toast.Color.a);
        Assert.Equal("second", toast.Content);

        // The first toast would have ended 1.2 s after it began; the second still shows.
        f.Host.RunFor(0.75f);
        Assert.True(toast.GameObject.ActiveSelf);
        // Now 1.25 s after the second toast began, just past its 1.2 s, so it has hidden itself at
        // the top of its path, -700.
        f.Host.RunFor(0.5f);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal(-700f, toast.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_count_up_starts_from_at_least_10_with_the_reward_sound_and_a_pulse()
    {
        Start(1000, StartUnit);
        var text = f.Ui.coinText!;
        // The start is raised from 0 to 10, above the goal of 5, so this count runs downwards and
        // must still end exactly on 5.
        f.Ui.TweenCoin(0, 5);
        f.Host.Step();
        Assert.Equal("10", text.Content);
        Assert.Equal(1, RewardSounds);
        // At 0.2 s the pulse is at its widest, 1.2 times the size; it is back to 1 when the count
        // has ended.
        f.Host.RunFor(0.2f);
        Assert.Equal(1.2f, f.Ui.coinContainer!.LocalScale.X, 2);
        f.Host.RunFor(1.1f);
        Assert.Equal("5", text.Content);
        Assert.Equal(1f, f.Ui.coinContainer.LocalScale.X, 3);
    }

    [Fact]
    public void A_new_count_up_stops_the_running_one_where_it_stands()
    {
        Start(1000, StartUnit);
        f.Ui.TweenCoin(100, 200);
        f.Host.RunFor(0.5f);
        // Held on to before the second call, so that the test can ask the replaced tween whether
        // it still runs.
        var first = f.Ui.arrTweenCoin[0]!;
        f.Ui.TweenCoin(500, 600);
        Assert.False(first.IsActive);
        f.Host.RunFor(1.1f);
        // Had the first count gone on, it could have written its own goal, 200, over this one.
        Assert.Equal("600", f.Ui.coinText!.Content);
    }

    [Fact]
    public void The_in_game_video_pays_the_dearer_level_0_price_reckoned_when_the_reward_is_earned()
    {
        // The level 1 ranged unit makes ranged the dearer kind at first, which is the amount the
        // button shows.
        Start(50, StartUnit, Unit(MonsterType.Ranged, 1, 2, 0));
        f.WaitForAnalytics();
        Assert.Equal("+" + UserData.Cache.CalCost(MonsterType.Ranged), f.Ui.inGameRewardText!.Content);
        f.Host.Click(f.Host.RequireObject("InGameReward").GetComponent<Button>()!);
        Assert.Equal(1, f.Ads.RewardedRequests);

        // Two more melee units before the video ends make melee the dearer kind.
        var data = UserData.Load();
        data.units.Add(Unit(MonsterType.Melee, 1, -1, 2));
        data.units.Add(Unit(MonsterType.Melee, 1, -2, 2));
        // Saved while the video is still open, so the reward callback finds the changed record.
        data.Save();
        long amount = Math.Max(data.CalCost(MonsterType.Melee), data.CalCost(MonsterType.Ranged));
        // Makes sure the dearer kind really has switched to melee; otherwise a reward fixed at the
        // click could pass as well.
        Assert.Equal(data.CalCost(MonsterType.Melee), amount);

        f.Ads.CompleteAll();
        Assert.Equal(50 + amount, UserData.Load().coin);
        Assert.Equal(1, RewardSounds);
        f.Host.RunFor(1.1f);
        Assert.Equal((50 + amount).ToString(), f.Ui.coinText!.Content);
        Assert.True(f.EventLogged("ads_completed", "InGameButton", f.Game.Level));
    }
}
