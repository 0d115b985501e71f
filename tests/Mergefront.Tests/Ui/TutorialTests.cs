/*
 * Plays the first level's tutorial through the real HUD with clicks and drags, and checks the
 * camera's trip to the fight view and back. Each test builds its own HudFixture, because the level
 * index decides whether the tutorial runs. The properties and AssertShown read the live UI through
 * that fixture, so they work only once it is assigned. After a tutorial click or drag the host is
 * stepped before the visible state is compared.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

[Collection("Engine")]
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Null until a test assigns it; Dispose allows for that, so a fixture that fails to build does
    /// not cause a second error there.
    /// </summary>
    private HudFixture f = null!;

    public void Dispose() => f?.Dispose();

    private GameObject Melee => f.Group(MonsterType.Melee).mainButton!.GameObject;

    private GameObject Ranged => f.Group(MonsterType.Ranged).mainButton!.GameObject;

    private GameObject Fight => f.Ui.startFightBtn!.GameObject;

    private GameObject Hand => f.Ui.clickHandTutorial!;

    private void AssertShown(bool top, bool melee, bool ranged, bool fight, bool hand, bool drag, bool locked)
    {
        // Comparing one tuple makes a failure print all seven flags together, not just the first
        // wrong one. The drag lock is static state on Grabber, not part of the fixture.
        Assert.Equal(
            (top, melee, ranged, fight, hand, drag, locked),
            (f.Ui.topUI!.ActiveSelf, Melee.ActiveSelf, Ranged.ActiveSelf, Fight.ActiveSelf, Hand.ActiveSelf, f.Ui.dragTutorial!.ActiveSelf, Grabber.lockMove));
    }

    /// <summary>
    /// The shift is along z, across the board and not upwards. At 0.3 from the centre the point
    /// still lies in the same cell, so the drag picks up and drops on the cell given.
    /// </summary>
    private static Vector3 Above(Vector2Int cell) => Cell.ToRealPos(cell) + new Vector3(0, 0, 0.3f);

    [Fact]
    public void A_fresh_start_walks_through_buying_merging_and_the_fight()
    {
        f = new HudFixture(levelIndex: 0);
        // The level index counts from 0 and the level from 1, so index 0 is level 1.
        Assert.Equal(1, f.Game.Level);

        // 1: only the melee button, with the hand on it; dragging is locked.
        AssertShown(top: false, melee: true, ranged: false, fight: false, hand: true, drag: false, locked: true);
        Assert.Equal(Melee.Transform.Position, Hand.Transform.Position);

        f.Host.Click(f.Group(MonsterType.Melee).mainButton!);
        f.Host.Step();
        // 2: only the ranged button.
        AssertShown(top: false, melee: false, ranged: true, fight: false, hand: true, drag: false, locked: true);
        Assert.Equal(Ranged.Transform.Position, Hand.Transform.Position);

        f.Host.Click(f.Group(MonsterType.Ranged).mainButton!);
        f.Host.Step();
        // 3: the drag hint; dragging allowed.
        AssertShown(top: false, melee: false, ranged: false, fight: false, hand: false, drag: true, locked: false);

        var melee = UserData.Cache.units.Where(u => u.type == MonsterType.Melee).Select(u => (Vector2Int)u.xzPos).ToArray();
        // One unit stands on the board at the start and the first click bought the other.
        Assert.Equal(2, melee.Length);
        f.Host.DragWorld(Above(melee[1]), Above(melee[0]));
        f.Host.Step();
        // Two melee units and one ranged made three; the merge turns the melee pair into one,
        // which leaves two.
        Assert.Equal(2, UserData.Cache.units.Count);
        // 4: the fight button with the hand on it.
        AssertShown(top: false, melee: false, ranged: false, fight: true, hand: true, drag: false, locked: false);
        // The hand points at the button's edge and leaves its label readable, all the way through its bob.
        Assert.Equal(Fight.Transform.Find(UIManager.HandSpotName)!.Position, Hand.Transform.Position);
        var label = UiGeometry.ScreenRect(Fight.Transform.Find("FightText")!.GameObject.RectTransform!);
        var button = UiGeometry.ScreenRect(Fight.GetComponent<RectTransform>()!);
        // The hand moves, so its rectangle is read anew in each of the 60 frames, while the label
        // and button are measured once.
        for (int frame = 0; frame < 60; frame++)
        {
            var hand = UiGeometry.ScreenRect(Hand.Transform.Find("Hand")!.GameObject.RectTransform!);
            // The comparisons are strict, so rectangles that only share an edge do not count as
            // overlapping.
            bool overlap = hand.XMin < label.XMax && label.XMin < hand.XMax && hand.YMin < label.YMax && label.YMin < hand.YMax;
            Assert.False(overlap, $"the hand {hand} covers the label {label}");
            Assert.True(hand.XMin < button.XMax + 40f, $"the hand {hand} is not at the button {button}");
            Assert.True(hand.XMax <= Screen.Width, $"the hand {hand} leaves the screen");
            f.Host.Step();
        }

        f.Host.Click(f.Ui.startFightBtn!);
        f.Host.Step();
        // 5: everything back.
        Assert.Equal(GameStage.Fight, f.Game.Stage);
        AssertShown(top: true, melee: true, ranged: true, fight: true, hand: false, drag: false, locked: false);
    }

    [Fact]
    public void While_the_drag_lock_holds_the_player_cannot_move_a_unit()
    {
        f = new HudFixture(levelIndex: 0);
        var unit = f.Battle.Player.Single();
        var from = unit.XZCellPos;
        // The same kind of drag merges units in the walkthrough, but here nothing has been bought
        // yet, so the lock of the first step still holds.
        f.Host.DragWorld(Above(from), Above(new Vector2Int(-2, 1)));
        Assert.Equal(from, unit.XZCellPos);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void From_level_2_on_no_tutorial_starts(int levelIndex)
    {
        f = new HudFixture(levelIndex: levelIndex);
        // A few frames give a tutorial the chance to start, so the check does not pass merely by
        // looking too early.
        f.Host.Step(5);
        Assert.Equal(levelIndex + 1, f.Game.Level);
        AssertShown(top: true, melee: true, ranged: true, fight: true, hand: false, drag: false, locked: false);
    }

    [Fact]
    public void The_fight_button_hides_the_shop_and_moves_the_camera_to_the_fight_view_in_one_second_and_the_popup_brings_it_back()
    {
        f = new HudFixture();
        var cam = Camera.Main!.Transform;
        var start = cam.Position;
        var startRot = cam.EulerAngles;
        Assert.Equal(start, f.Ui.camStartPos);
        Assert.NotEqual(Vector3.Zero, f.Ui.camOffsetPos);

        f.Host.Click(f.Ui.startFightBtn!);
        Assert.False(f.Ui.bot!.ActiveSelf);
        Assert.Equal(GameStage.Fight, f.Game.Stage);
        Assert.Equal(1, f.Batty.Stops);
        f.Host.RunFor(0.5f);
        // Halfway through, the camera must not have arrived yet, which rules out a jump. The next
        // 0.55 seconds bring the total to 1.05, just past the one-second move.
        Assert.True(Vector3.Distance(cam.Position, start + f.Ui.camOffsetPos) > 0.01f);
        f.Host.RunFor(0.55f);
        AssertNear(start + f.Ui.camOffsetPos, cam.Position);
        AssertNear(startRot + f.Ui.camOffsetRot, cam.EulerAngles);

        f.EndLevel(win: true);
        Assert.True(f.Host.RunUntil(() => f.Popup.GameObject.ActiveSelf, 3f));
        // Counted from the moment the popup shows, since that is what starts the way back.
        f.Host.RunFor(1.05f);
        AssertNear(start, cam.Position);
        AssertNear(startRot, cam.EulerAngles);
    }

    /// <summary>
    /// The tolerance absorbs float error left by the camera move. Angles are compared as plain
    /// numbers too, so 360 and 0 degrees would count as far apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
