/*
 * Checks that a refused action tells the player why and leaves the record alone, and that paid
 * rewards appear on screen at the right moment. The tests of the first class build a HudFixture
 * with the board or coins they need, act through clicks and drags, and compare the toast, the
 * counter and the reloaded record. Its scripted ads split a video into earning and closing, which
 * lets a test look at the state in between. The second class uses a PopupScene instead, to follow
 * the new unit popup's label through payment and reopening.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>Nothing is refused in silence, and a reward is counted up where the player can see it.</summary>
[Collection("Engine")]
public sealed class RefusalToastTests : IDisposable
{
    /// <summary>
    /// Built inside each test because the starting record differs; Dispose therefore allows for a
    /// test that failed before it was set.
    /// </summary>
    private HudFixture f = null!;

    public void Dispose() => f?.Dispose();

    private static MonsterIngameData Unit(MonsterType type, int level, int x, int y) => new(type, level, new Vector2Int(x, y));

    /// <summary>
    /// Null while the toast is hidden, so text left over from an earlier message can't pass for a
    /// new one.
    /// </summary>
    private string? Toast => f.Ui.toastText!.GameObject.ActiveSelf ? f.Ui.toastText.Content : null;

    [Fact]
    public void The_bow_button_with_no_ranged_unit_to_upgrade_on_a_full_board_says_why_and_changes_nothing()
    {
        const MonsterType clicked = MonsterType.Ranged, lowest = MonsterType.Melee;
        const string toast = UIManager.NO_RANGED_TO_UPGRADE;
        f = new HudFixture();
        // Fifteen units: the weakest (level 0) are all of the other kind.
        var units = Cell.AllMyPos.Select((c, i) => new MonsterIngameData(i < 3 ? lowest : clicked, i < 3 ? 0 : 2, c)).ToArray();
        // The first three cells hold level 0 melee units and the other twelve level 2 ranged ones,
        // so no cell is free and none of the weakest units is of the clicked kind.
        f.SetBoard(1_000_000_000, units);
        f.Host.Click(f.Group(clicked).mainButton!);
        Assert.Equal(Lang.T(toast), Toast);
        var saved = UserData.Load();
        Assert.Equal(1_000_000_000, saved.coin);
        Assert.Equal(units.Select(u => u.level), saved.units.Select(u => u.level));
        // Wealth is not the obstacle here, so the refusal must not fall back on offering a video.
        Assert.Equal(0, f.Ads.RewardedRequests);
    }

    [Fact]
    public void Twins_at_the_last_level_dropped_on_each_other_say_so_and_the_dragged_one_goes_back()
    {
        f = new HudFixture();
        // Unit levels count from zero, so the last one is one less than their number.
        int top = HudFixture.UnitLevels - 1;
        f.SetBoard(0, Unit(MonsterType.Melee, top, -1, 2), Unit(MonsterType.Melee, top, 1, 2));
        // The refusal also logs an error, which has to be announced to the host before the drag
        // causes it.
        f.Host.ExpectError("Max level");
        f.Host.DragWorld(new Vector3(-1, 0, 2.2f), new Vector3(1, 0, 2.2f));
        Assert.Equal(UIManager.MAX_LEVEL, Toast);
        var saved = UserData.Load().units;
        Assert.Equal(2, saved.Count);
        // Two units left shows that nothing merged; one of them at (-1, 2) shows that the dragged
        // unit returned to its own cell.
        Assert.Contains(saved, u => (Vector2Int)u.xzPos == new Vector2Int(-1, 2));
    }

    [Fact]
    public void A_video_closed_before_its_end_says_so_and_the_offer_can_be_taken_again()
    {
        f = new HudFixture();
        f.FinishLevel(win: true);
        f.RunUntilSettled();
        var popup = f.Popup;
        var video = f.Host.RequireObject("VideoButton").GetComponent<Button>()!;
        // Read after the win has settled, so the plain reward is already part of this balance.
        long coins = UserData.Load().coin;
        f.Host.Click(video);
        Assert.True(popup.showVideoClicked);
        f.Host.RunFor(0.5f);
        f.Ads.Close(earned: false);
        f.Host.Step();
        Assert.Equal(Lang.T(EndGamePopup.VIDEO_CLOSED_EARLY), Toast);
        Assert.False(popup.showVideoClicked);
        // The marker swings again.
        float x = popup.spinArrow!.LocalPosition.X;
        f.Host.RunFor(0.3f);
        Assert.NotEqual(x, popup.spinArrow.LocalPosition.X);
        Assert.Equal(coins, UserData.Load().coin);
        // The button takes a second try, and that one pays.
        f.Host.Click(video);
        Assert.Equal(2, f.Ads.RewardedRequests);
        f.Ads.CompleteAll();
        Assert.True(popup.group2!.ActiveSelf);
        // The video adds only the difference to what was paid before: with a reward of 100 and an
        // xReward of 300 the balance would grow by 200.
        Assert.Equal(coins + popup.xReward - popup.reward, UserData.Load().coin);
    }

    [Fact]
    public void The_reward_of_a_video_counts_up_only_once_the_video_has_closed()
    {
        f = new HudFixture(seed: d => d.coin = 1000);
        long before = UserData.Load().coin;
        f.Host.Click(f.Host.RequireObject("InGameReward").GetComponent<Button>()!);
        // Grants the reward while the video is still on screen; closing it is a separate call
        // further down.
        f.Ads.EarnWhileShowing();
        long after = UserData.Load().coin;
        Assert.True(after > before);
        // Paid and saved at once, but the counter waits behind the video.
        f.Host.RunFor(1.5f);
        Assert.Equal(Utils.NumberToKMB(before), f.Ui.coinText!.Content);
        f.Ads.Close(earned: true);
        f.Host.RunFor(0.3f);
        // The two checks bracket the count: not finished 0.3 seconds after closing, finished at
        // 1.3.
        Assert.NotEqual(Utils.NumberToKMB(after), f.Ui.coinText.Content);
        f.Host.RunFor(1f);
        Assert.Equal(Utils.NumberToKMB(after), f.Ui.coinText.Content);
    }
}

[Collection("Engine")]
public sealed class NewUnitCollectedTests : IDisposable
{
    private readonly PopupScene s = new(record: d => d.level = 2);

    public void Dispose() => s.Dispose();

    [Fact]
    public void The_new_unit_popup_shows_its_five_rewards_were_collected()
    {
        var popup = s.Popups.NewUnit;
        popup.Show(MonsterType.Ranged, 1);
        s.Host.RunFor(0.3f);
        long coins = s.Coins;
        s.Click(popup, "VideoButton");
        s.Videos.CompleteAll();
        long paid = s.Coins - coins;
        // Measured as a difference, so the starting balance plays no part.
        Assert.Equal(5 * UserData.Cache.GetReward(true), paid);
        Assert.Equal(NewUnitPopup.COLLECTED + " +" + Utils.NumberToKMB(paid), popup.rewardNumber!.Content);
        // The next new unit offers its five rewards afresh.
        popup.Hide();
        popup.Show(MonsterType.Ranged, 2);
        // The amount is the same as before although the unit is a level higher, because the reward
        // comes from the record, whose level hasn't changed.
        Assert.Equal(Utils.NumberToKMB(paid), popup.rewardNumber.Content);
    }
}
