/*
 * Plays levels to their end on a headless HUD and checks the popup that follows: its win and loss
 * looks, the swinging marker that sets the video multiplier, the payout, and the next board being
 * made ready behind it. Two theories check the marker arithmetic through static functions and need
 * no HUD. The others build their own HudFixture, call FinishLevel to fight and open the popup, and
 * mostly call RunUntilSettled before they click or hide it. That order matters, because the next
 * level is set up only a short while after the popup has settled.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. These need that, since
/// they share static state such as UserData, AdRequests.StandIn and Time.TimeScale.
/// </summary>
[Collection("Engine")]
public sealed class EndGamePopupTests : IDisposable
{
    /// <summary>
    /// Assigned inside each test that needs a HUD. The two arithmetic theories leave it null, hence
    /// the null check in Dispose.
    /// </summary>
    private HudFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <summary>
    /// Looked up through f on each use, so it works only once the test has built its fixture.
    /// </summary>
    private EndGamePopup P => f.Popup;

    /// <summary>
    /// Each band is 100 units wide, so 99.9 is still band 0 and 100 begins band 1. The far end,
    /// 500, gives band 5, one past the last index; users of the band wrap it, and 5 % 5 = 0 pays
    /// the first multiplier, 5.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 5)]
    [InlineData(99.9, 0, 5)]
    [InlineData(100.0, 1, 8)]
    [InlineData(250.0, 2, 10)]
    [InlineData(499.0, 4, 5)]
    [InlineData(500.0, 5, 5)]
    public void The_marker_bands_pay_5_8_10_7_5_and_the_right_end_counts_as_the_first(double p, int band, int multiplier)
    {
        int[] bands = { 5, 8, 10, 7, 5 };
        Assert.Equal(band, EndGamePopup.Band(p, bands.Length));
        Assert.Equal(multiplier, bands[band % bands.Length]);
    }

    /// <summary>
    /// The position is a triangle wave of 250 units per second with a period of four seconds. At
    /// 3.0 s it has come back from 500 to 250, and 4.4 s equals 0.4 s into the next round, which is
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.4, 100.0)]
    [InlineData(1.0, 250.0)]
    [InlineData(2.0, 500.0)]
    [InlineData(3.0, 250.0)]
    [InlineData(4.0, 0.0)]
    [InlineData(4.4, 100.0)]
    public void The_marker_runs_out_and_back_over_500_units_in_four_seconds(double gameTime, double p)
    {
        Assert.Equal(p, EndGamePopup.MarkerPosition(gameTime), 6);
    }

    [Fact]
    public void The_marker_swings_from_minus_250_to_250_and_the_video_amount_follows_its_band()
    {
        f = new HudFixture();
        f.FinishLevel(win: true);
        long reward = P.reward;
        Assert.Equal(UserData.Cache.GetReward(true), reward);
        // The amount is set afresh at the first band change; a border comes at least every 0.4 s.
        Assert.True(f.Host.RunUntil(() => P.xReward > 0, 0.45f));
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            f.Host.Step();
            double p = EndGamePopup.MarkerPosition(Time.GameTimeAsDouble);
            // The marker's 0 to 500 is centred on the bar by taking off 250, so 0 lies at -250 and
            // 500 at +250.
            Assert.Equal((float)(p - 250), P.spinArrow!.LocalPosition.X, 3);
            int band = EndGamePopup.Band(p, 5);
            // The modulo covers a frame that lands exactly on 500, where the band is 5 and would
            // overrun the five multipliers.
            Assert.Equal(reward * P.arrXReward[band % 5], P.xReward);
            Assert.Equal(Utils.NumberToKMB(P.xReward), P.videoRewardNumber!.Content);
            min = Math.Min(min, P.spinArrow.LocalPosition.X);
            max = Math.Max(max, P.spinArrow.LocalPosition.X);
        }
        // Guards the loop itself: if 300 steps did not carry the arrow close to both ends, the
        // checks above would have seen only part of the swing.
        Assert.True(min < -240 && max > 240, $"{min}..{max}");
    }

    [Fact]
    public void A_win_shows_the_win_look_counts_the_reward_up_and_sets_the_next_level_up_behind_the_open_popup()
    {
        f = new HudFixture();
        f.FinishLevel(win: true);
        Assert.True(P.winBanner!.GameObject.ActiveSelf);
        Assert.False(P.loseBanner!.GameObject.ActiveSelf);
        Assert.Same(P.winBg, P.bg!.Sprite);
        // Read right after the popup opens, before the count-up has moved; the full amount is
        // checked at the end of the test.
        Assert.Equal("+0", P.rewardNumber!.Content);
        Assert.False(P.noThankButton!.GameObject.ActiveSelf);
        Assert.Equal(1, f.Game.levelIndex);

        f.RunUntilSettled();
        // The two waits bracket the delay of the level change: nothing has moved 0.25 s after
        // settling, and by 0.35 s both the game and the saved record are at the next level.
        f.Host.RunFor(0.25f);
        Assert.Equal(1, f.Game.levelIndex);
        f.Host.RunFor(0.1f);
        Assert.Equal(2, f.Game.levelIndex);
        Assert.Equal(2, UserData.Load().level);
        Assert.True(P.GameObject.ActiveSelf);
        f.Host.RunFor(1.5f);
        Assert.Equal("+" + Utils.NumberToKMB(P.reward), P.rewardNumber.Content);
        Assert.Equal(new Color(0, 0, 0, 0.5f), P.bgHero!.Color);
    }

    [Fact]
    public void A_loss_shows_the_lose_look_with_a_red_backdrop_and_retries_the_level_behind_the_popup()
    {
        f = new HudFixture(levelIndex: 3);
        f.FinishLevel(win: false);
        Assert.True(P.loseBanner!.GameObject.ActiveSelf);
        Assert.False(P.winBanner!.GameObject.ActiveSelf);
        Assert.Same(P.loseBg, P.bg!.Sprite);
        Assert.Equal(GameStage.End, f.Game.Stage);
        // Gives the backdrop time to reach its final colour; a win ends on black with the same
        // half opacity.
        f.Host.RunFor(1f);
        Assert.Equal(new Color(0.6f, 0, 0, 0.5f), P.bgHero!.Color);

        f.RunUntilSettled();
        // Past the same delay as after a win, but the level index must stay at 3 while the stage
        // returns to Prepare.
        f.Host.RunFor(0.35f);
        Assert.Equal(GameStage.Prepare, f.Game.Stage);
        Assert.Equal(3, f.Game.levelIndex);
        Assert.True(P.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_video_in_the_centre_band_pays_ten_times_the_reward_in_all()
    {
        f = new HudFixture();
        // Has to come before the video is completed, or the event checked at the end would not
        // count.
        f.WaitForAnalytics();
        f.FinishLevel(win: true);
        f.RunUntilSettled();
        Assert.True(f.Host.RunUntil(() => P.z2 == 2, 5f));
        long coinsBefore = UserData.Load().coin;
        f.Host.Click(f.Host.RequireObject("VideoButton").GetComponent<Button>()!);
        Assert.True(P.showVideoClicked);
        Assert.Equal(10 * P.reward, P.xReward);

        f.Ads.CompleteAll();
        // The popup shows ten rewards but the video adds nine, because the win's plain reward is
        // the tenth. With a reward of 100 the balance rises by 900 and the label reads 1000.
        Assert.Equal(coinsBefore + 9 * P.reward, UserData.Load().coin);
        Assert.Contains(f.Host.Log.At(LogLevel.Info), e => e.Message == "Reward Video Completed");
        Assert.False(P.group1!.ActiveSelf);
        Assert.True(P.group2!.ActiveSelf);
        Assert.Equal(Utils.NumberToKMB(10 * P.reward), P.group2RewardNumber!.Content);
        Assert.True(f.EventLogged("ads_completed", "EndGameXCoin", f.Game.Level));

        f.Host.Click(f.Host.RequireObject("CollectButton").GetComponent<Button>()!);
        Assert.False(P.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_refused_video_shows_the_toast_once_and_freezes_the_marker_for_the_showing()
    {
        f = new HudFixture();
        // The fake still counts the request but returns false and keeps no callback, so nothing
        // can be paid later.
        f.Ads.Ready = false;
        f.FinishLevel(win: true);
        f.RunUntilSettled();
        long coins = UserData.Load().coin;
        var video = f.Host.RequireObject("VideoButton").GetComponent<Button>()!;
        f.Host.Click(video);
        Assert.Equal("REWARD VIDEO NOT AVAILABLE", f.Ui.toastText!.Content);
        var toast = f.Ui.toastTextTween;
        float x = P.spinArrow!.LocalPosition.X;
        long frozen = P.xReward;
        f.Host.RunFor(0.6f);
        // This second click falls while the toast of the first is still running. It must neither
        // ask for another ad nor replace the toast's tween.
        f.Host.Click(video);
        f.Host.RunFor(0.6f);
        Assert.Equal(1, f.Ads.RewardedRequests);
        Assert.Same(toast, f.Ui.toastTextTween);
        Assert.Equal(x, P.spinArrow.LocalPosition.X);
        Assert.Equal(frozen, P.xReward);
        Assert.Equal(coins, UserData.Load().coin);
    }

    [Fact]
    public void The_refusal_button_grows_in_two_seconds_of_real_time_after_the_popup_settles_even_with_time_stopped()
    {
        f = new HudFixture();
        f.FinishLevel(win: true);
        f.RunUntilSettled();
        Time.TimeScale = 0f;
        // With the time scale at 0 only real time can bring the button up. It must be missing at
        // 1.9 s and there at 2.05 s.
        f.Host.RunFor(1.9f);
        Assert.False(P.noThankButton!.GameObject.ActiveSelf);
        f.Host.RunFor(0.15f);
        Assert.True(P.noThankButton.GameObject.ActiveSelf);
        Time.TimeScale = 1f;
        // The full size is checked only after game time runs again, so this test does not settle
        // which clock the growth itself uses.
        f.Host.RunFor(0.35f);
        Assert.Equal(Vector3.One, P.noThankButton.Transform.LocalScale);
    }

    /// <summary>
    /// The level number is the index plus one. Winning at index 4 leads to number 6, which earns
    /// the bonus; winning at index 3 leads to 5, which does not. A loss earns it at either index
    /// tried.
    /// </summary>
    [Theory]
    [InlineData(4, true, true)]
    [InlineData(3, true, false)]
    [InlineData(3, false, true)]
    [InlineData(1, false, true)]
    public void Closing_starts_the_flying_bonus_after_a_loss_or_when_the_new_level_number_is_a_multiple_of_3(int levelIndex, bool win, bool bonus)
    {
        f = new HudFixture(levelIndex: levelIndex);
        f.FinishLevel(win);
        Assert.True(f.Host.RunUntil(() => P.noThankButton!.GameObject.ActiveSelf, 6f));
        f.Host.RunFor(0.4f);
        // Counted beforehand because only the one sound added by this click matters.
        int clicks = f.Host.AudioBackend.OneShots.Count(c => c.ClipName == "click");
        f.Host.Click(P.noThankButton!);
        Assert.False(P.GameObject.ActiveSelf);
        Assert.Equal(bonus ? 1 : 0, f.Batty.Shows);
        Assert.Equal(1, f.Ads.Interstitials);
        Assert.Equal(clicks + 1, f.Host.AudioBackend.OneShots.Count(c => c.ClipName == "click"));
        f.Host.RunFor(1.1f);
        Assert.Equal(Utils.NumberToKMB(UserData.Cache.coin), f.Ui.coinText!.Content);
    }

    [Fact]
    public void Closing_before_the_board_behind_is_set_up_still_moves_on_to_the_next_level()
    {
        f = new HudFixture();
        f.FinishLevel(win: true);
        // Hides without waiting for the popup to settle, so the delayed level change has not run
        // yet and Hide has to bring it about.
        P.Hide();
        Assert.Equal(2, f.Game.levelIndex);
        Assert.True(f.Ui.bot!.ActiveSelf);
        f.Host.RunFor(1f);
        // Still 2 a second later: the change that was pending must not advance the level again.
        Assert.Equal(2, f.Game.levelIndex);
        Assert.Equal(GameStage.Prepare, f.Game.Stage);
    }

    [Theory]
    [InlineData(2, true, MonsterType.Ranged, HeroActionType.Victory)]
    [InlineData(3, true, MonsterType.Melee, HeroActionType.Victory)]
    [InlineData(3, false, MonsterType.Melee, HeroActionType.Idle)]
    public void The_preview_shows_the_strongest_unit_of_the_kind_the_level_number_favours(int levelIndex, bool win, MonsterType shown, HeroActionType stage)
    {
        // The two level 5 units tie in strength, so only the level's favoured kind can decide
        // between them; the level 2 unit must never win.
        f = new HudFixture(levelIndex: levelIndex, withPreview: true, seed: d =>
        {
            d.coin = 0;
            d.units = new List<MonsterIngameData>
            {
                new(MonsterType.Melee, 2, new Vector2Int(0, 0)),
                new(MonsterType.Melee, 5, new Vector2Int(1, 0)),
                new(MonsterType.Ranged, 5, new Vector2Int(2, 0)),
            };
        });
        f.FinishLevel(win);
        Assert.Equal((shown, 5, false, stage), f.Preview!.Calls[^1]);

        f.RunUntilSettled();
        P.Hide();
        // Closing puts the preview back to a plain level 1 melee unit standing idle.
        Assert.Equal((MonsterType.Melee, 1, false, HeroActionType.Idle), f.Preview.Calls[^1]);
    }

    [Fact]
    public void Without_a_3d_preview_the_popup_shows_the_units_portrait()
    {
        f = new HudFixture(levelIndex: 2, seed: d =>
        {
            d.units = new List<MonsterIngameData> { new(MonsterType.Ranged, 4, new Vector2Int(0, 0)) };
        });
        f.FinishLevel(win: true);
        // The portrait array is indexed by unit level, so a level 4 unit shows entry 4.
        Assert.Same(f.RangedPortraits[4].Texture, P.heroIcon!.Texture);
        Assert.Equal(Color.White, P.heroIcon.Color);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_ribbon_stays_clear_of_the_presented_unit_and_on_the_screen(bool win)
    {
        f = new HudFixture();
        f.FinishLevel(win);
        f.RunUntilSettled();
        var banner = UiGeometry.ScreenRect((win ? P.winBanner! : P.loseBanner!).GameObject.RectTransform!);
        var hero = UiGeometry.ScreenRect(P.heroIcon!.RectTransform!);
        // Screen y runs up: the ribbon sits wholly above the unit's picture, and below the top of the window.
        Assert.True(banner.YMin >= hero.YMax - 0.5f, $"the ribbon {banner} cuts into the unit {hero}");
        Assert.True(banner.YMax <= Screen.Height, $"the ribbon {banner} runs off the top of the {Screen.Height} px window");
        // Keeps the two checks above from being met by a picture shrunk to almost nothing.
        Assert.True(hero.YMax - hero.YMin > Screen.Height * 0.2f, $"the unit's picture {hero} is too small");
    }
}
