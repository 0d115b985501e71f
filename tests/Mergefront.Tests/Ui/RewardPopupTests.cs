/*
 * Drives the three popups that pay for rewarded videos (new unit, offline and flying bonus) and
 * checks coins, claim time and analytics after each choice. A PopupScene supplies the built popups
 * and the scripted videos: a click only queues the reward, and nothing is paid until the test
 * calls CompleteAll, so offer and payment can be checked apart. Balances are compared with the 500
 * coins seeded for each test. The flight of the bonus chest is checked by position over game time,
 * including how the fight ends it.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

[Collection("Engine")]
public sealed class RewardPopupTests : IDisposable
{
    /// <summary>
    /// Fixed UTC times make the absence exactly nine hours, whatever the clock says when the tests
    /// run.
    /// </summary>
    private static readonly DateTime LastClaim = new(2025, 5, 1, 8, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime CheckTime = LastClaim.AddHours(9);

    /// <summary>
    /// No units are seeded, so PopupScene adds one melee unit itself; without it the game would
    /// take this for a first run and reset the 500 coins.
    /// </summary>
    private readonly PopupScene s = new(record: d =>
    {
        d.level = 2;
        d.coin = 500;
    });

    public void Dispose() => s.Dispose();

    private NewUnitPopup NewUnit => s.Popups.NewUnit;

    private OfflineReward Offline => s.Popups.Offline;

    private BattyReward Batty => s.Popups.Batty;

    /// <summary>
    /// Drags without a pointer by calling the monster's own methods. The start position is read
    /// before the move, because Release needs the place the drag began and the transform has
    /// changed by then.
    /// </summary>
    private static void Drop(Monster m, Monster onto)
    {
        var start = m.Transform.Position;
        m.MoveByMouse(onto.Transform.Position);
        m.Release(start);
    }

    /// <summary>
    /// The cast to string is reached only for the parameter named "why", so values of other types
    /// in the same event do no harm. The query is lazy and reads the log anew each time it is
    /// enumerated.
    /// </summary>
    private IEnumerable<(string Name, AnalyticsParameter[] Parameters)> AdsCompleted(string why) =>
        s.Host.Analytics.Events.Where(e => e.Name == "ads_completed" && e.Parameters.Any(p => p.Name == "why" && (string)p.Value == why));

    [Theory]
    [InlineData(MonsterType.Melee, false)]
    [InlineData(MonsterType.Ranged, true)]
    public void Merging_level_0_twins_opens_the_new_unit_popup_only_for_rangers(MonsterType kind, bool opens)
    {
        s.F.ClearBoard();
        var a = s.F.Spawn(kind, -1, 0);
        var b = s.F.Spawn(kind, 1, 0);
        // Brings the record in line with the units just spawned before the merge works on them.
        Monster.SaveAllMonsterData();
        Drop(a, b);
        s.Host.RunFor(0.3f);

        // Checked for both kinds: the merge itself succeeds either way, and only the popup depends
        // on the kind.
        Assert.Equal(1, b.Level);
        Assert.Equal(opens, NewUnit.popup!.ActiveSelf);
        if (!opens) return;
        Assert.Equal(1, NewUnit.level);
        Assert.Equal(UnitNames.Rangers[1], NewUnit.card!.txtName!.Content);
        Assert.Equal(Utils.NumberToKMB(s.Record.GetReward(true) * 5), NewUnit.rewardNumber!.Content);
        var preview = s.Preview.Hero;
        // Index 1 is the merged level, so the preview must show that very model and not merely
        // some ranged one.
        Assert.Same(preview.arrRangedAC[1], preview.ac);
        Assert.True(preview.ac!.GameObject.ActiveInHierarchy);
        Assert.True(preview.activeRotate);
        // Full scale after 0.3 seconds means the grow-in has ended.
        Assert.Equal(Vector3.One, NewUnit.popup.Transform.LocalScale);
    }

    [Fact]
    public void Every_completed_new_unit_video_pays_five_rewards_without_a_click_and_the_popup_stays_open()
    {
        NewUnit.Show(MonsterType.Ranged, 2);
        s.Host.RunFor(0.3f);
        long reward = s.Record.GetReward(true);
        int clicks = s.Clicks;

        s.Click(NewUnit, "VideoButton");
        // Still 500 after the click, since the video is only queued at this point.
        Assert.Equal(500, s.Coins);
        s.Videos.CompleteAll();
        Assert.Equal(500 + 5 * reward, s.Coins);
        Assert.True(NewUnit.popup!.ActiveSelf);

        s.Click(NewUnit, "VideoButton");
        s.Videos.CompleteAll();
        s.Host.Step(3);
        // Two videos of five rewards each. The popup stayed open after the first, so the same
        // button could be used again.
        Assert.Equal(500 + 10 * reward, s.Coins);
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(2, s.Host.Log.Count(LogLevel.Info, "Reward Video Completed"));
        var events = AdsCompleted("NewUnitPopup").ToList();
        Assert.Equal(2, events.Count);
        // The event says 3, one more than the 2 held by both the record and the shown unit.
        // Convert accepts the boxed number whether it is an int or a long.
        Assert.Contains(events[0].Parameters, p => p.Name == "level" && Convert.ToInt64(p.Value) == 3);

        s.Click(NewUnit, "CloseButton");
        Assert.False(NewUnit.popup.ActiveSelf);
    }

    [Fact]
    public void A_refused_video_toasts_and_pays_nothing_the_new_unit_popup_stays_and_the_others_close()
    {
        // Each request is now counted but returns false and queues nothing, which is how three
        // requests can leave the balance at 500.
        s.Videos.Ready = false;
        NewUnit.Show(MonsterType.Ranged, 1);
        s.Host.RunFor(0.3f);
        s.Click(NewUnit, "VideoButton");
        Assert.True(NewUnit.popup!.ActiveSelf);
        Assert.Equal("REWARD VIDEO NOT AVAILABLE", s.Hud.toastText!.Content);

        Batty.Show();
        Offline.Show(CheckTime);
        s.Host.RunFor(0.3f);
        s.Click(Offline, "VideoButton");
        s.Click(Batty, "VideoButton");
        Assert.False(Offline.popup!.ActiveSelf);
        Assert.False(Batty.popup!.ActiveSelf);
        Assert.Equal(3, s.Videos.Requests);
        Assert.Equal(500, s.Coins);
        // A refused video must not use up the offline claim, so no claim time is stamped.
        Assert.Equal(0, s.Record.lastLogin);
    }

    public enum OfflineChoice
    {
        Claim,
        Video,
        Close,
    }

    /// <summary>
    /// With the amount A for nine hours away, the balance ends at 500 + A for Claim, 500 + 3A for
    /// Video and 500 for Close. Only the first two move the claim time forward.
    /// </summary>
    [Theory]
    [InlineData(OfflineChoice.Claim, 1, true)]
    [InlineData(OfflineChoice.Video, 3, true)]
    [InlineData(OfflineChoice.Close, 0, false)]
    public void The_offline_popup_pays_its_amount_once_or_three_times_and_stamps_the_claim(OfflineChoice choice, int times, bool stamped)
    {
        var data = UserData.Load();
        data.lastLogin = LastClaim.Ticks;
        data.Save();
        // Nine hours away: three level rewards.
        long amount = data.GetOfflineReward(CheckTime);
        Assert.Equal(3 * data.GetReward(true), amount);

        Offline.Show(CheckTime);
        s.Host.RunFor(0.3f);
        Assert.Equal("+" + Utils.NumberToKMB(amount), Offline.coin!.Content);
        string button = choice switch
        {
            OfflineChoice.Claim => "ClaimButton",
            OfflineChoice.Video => "VideoButton",
            _ => "CloseButton",
        };
        s.Click(Offline, button);
        Assert.False(Offline.popup!.ActiveSelf);
        // Does nothing for Claim and Close, whose clicks queue no video; running it anyway proves
        // that they don't pay later.
        s.Videos.CompleteAll();
        s.Host.Step(3);

        Assert.Equal(500 + times * amount, s.Coins);
        // The stamp is the time handed to Show, not the moment of the click.
        Assert.Equal(stamped ? CheckTime.Ticks : LastClaim.Ticks, UserData.Load().lastLogin);
        Assert.Equal(choice == OfflineChoice.Video ? 1 : 0, AdsCompleted("GetOfflineReward").Count());
    }

    [Fact]
    public void The_bonus_flies_back_and_forth_and_a_second_start_does_not_restart_it()
    {
        var chest = Batty.battyGO!;
        Assert.False(chest.ActiveSelf);
        Batty.ShowBattyGO();
        // Kept to compare by reference: a restarted flight would be a different tween object.
        var flight = Batty.battyGOTween;
        Assert.Equal(new Vector3(-5f, 3f, 3.5f), chest.Transform.Position);
        Assert.True(Batty.battyClickButton!.ActiveSelf);

        s.Host.RunFor(4f);
        float x = chest.Transform.Position.X;
        // Four seconds from x = -5 to x = -1 gives a speed of one unit per second.
        Assert.Equal(-1f, x, 1);
        Batty.ShowBattyGO();
        Assert.Same(flight, Batty.battyGOTween);
        Assert.Equal(x, chest.Transform.Position.X);

        s.Host.RunFor(8f);
        // Twelve seconds in all: ten take the chest from -5 to 5, and the last two bring it back
        // to 3. A flight restarted by the second call would be at 3 on its way out too, which is
        // why the tween and position are compared above.
        Assert.Equal(3f, chest.Transform.Position.X, 1);
        Assert.Equal(3f, chest.Transform.Position.Y);
        Assert.Equal(3.5f, chest.Transform.Position.Z);
    }

    [Fact]
    public void The_fight_stops_the_flight_and_a_fight_without_one_changes_nothing()
    {
        s.Hud.StartFight();
        Assert.False(Batty.battyGO!.ActiveSelf);
        // One frame after a fight that had no flight to stop, so that trouble in the next update
        // would show up here.
        s.Host.Step();

        // Sets the level up again, so the second half can start a flight and a fight of its own.
        s.F.Game.InitLevel(true);
        Batty.ShowBattyGO();
        s.Host.RunFor(1f);
        s.Hud.StartFight();
        Assert.False(Batty.battyGO.ActiveSelf);
        Assert.False(Batty.battyClickButton!.ActiveSelf);
        Assert.False(Batty.battyGOTween!.IsActive);
        float x = Batty.battyGO.Transform.Position.X;
        s.Host.RunFor(1f);
        // A hidden chest could still be moved by a running tween; the unchanged x shows that the
        // motion has really stopped.
        Assert.Equal(x, Batty.battyGO.Transform.Position.X);
    }

    [Fact]
    public void Tapping_the_flying_chest_offers_twelve_rewards_and_pays_what_the_record_gives_at_completion()
    {
        Batty.ShowBattyGO();
        s.Host.RunFor(5f);
        // The tap target sits over the chest on screen.
        var button = Batty.battyClickButton!.RectTransform!;
        var chestOnScreen = HeadlessHost.WorldToScreen(Batty.battyGO!.Transform.Position);
        // Less than one pixel is allowed between the button's centre and the projected chest,
        // checked in mid-flight so that a target left at the starting point would fail.
        Assert.True(Vector2.Distance(UiGeometry.ScreenRect(button).Center, chestOnScreen) < 1f);
        s.Host.Click(button);
        s.Host.RunFor(0.3f);
        Assert.True(Batty.popup!.ActiveSelf);
        Assert.Equal("+" + Utils.NumberToKMB(s.Record.GetReward(true) * BattyReward.RATIO), Batty.coin!.Content);

        s.Click(Batty, "VideoButton");
        Assert.False(Batty.popup.ActiveSelf);
        var data = UserData.Load();
        // Raises the level between the click and the end of the video, so a payment fixed at the
        // time of the offer would give the wrong sum.
        data.level = 7;
        data.Save();
        s.Videos.CompleteAll();
        s.Host.Step(3);

        // Written as 12 rather than RATIO, so a changed ratio fails here even though the label
        // above would follow it.
        long paid = 12 * UserData.Load().GetReward(true);
        Assert.Equal(500 + paid, s.Coins);
        // Taking the offer doesn't end the flight; the chest is still active afterwards.
        Assert.True(Batty.battyGO!.ActiveSelf);
        var e = Assert.Single(AdsCompleted("BattyReward"));
        Assert.Contains(e.Parameters, p => p.Name == "coin" && Convert.ToInt64(p.Value) == paid);
    }
}
