/*
 * Covers moving units on the board by drag and drop: merging, swapping, snapping to a cell,
 * returning, and saving the result. The first tests call MoveByMouse and Release on the Monster
 * through Drop, which leaves out pointer handling. The later ones send pointer events through the
 * host and step it, so that Grabber does the picking and releasing. Results are read from the live
 * units and, where saving matters, from the units that UserData.Load returns.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Battle;

[Collection("Engine")]
public sealed class DropAndDragTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The starting position has to be read before MoveByMouse moves the unit, because Release
    /// needs it to send a refused unit back.
    /// </summary>
    private static void Drop(Monster m, Vector3 at)
    {
        var start = m.Transform.Position;
        m.MoveByMouse(at);
        m.Release(start);
    }

    private static int SavedCount => UserData.Load().units.Count;

    [Fact]
    public void Dropping_on_a_twin_merges_into_the_next_level_with_full_health()
    {
        var a = f.Player.Single();
        var b = f.Spawn(MonsterType.Melee, 1, 2);
        // Both units are saved first, so the count of 1 after the merge proves that the drop
        // itself updated the record.
        Monster.SaveAllMonsterData();
        // With the twin at 1 health, the 200 checked below can only come from a refill at the new
        // level, not from adding up what was left.
        b.Hp = 1;
        Drop(a, b.Transform.Position + new Vector3(0.2f, 0, 0.1f));
        // The dragged unit leaves Monster.All at once, but its object is destroyed only after the
        // next step, which is why IsAlive is checked later.
        Assert.DoesNotContain(a, Monster.All);
        Assert.Equal(1, b.Level);
        Assert.Equal(200, b.Hp);
        Assert.Equal(1, SavedCount);
        f.Host.Step();
        Assert.False(a.IsAlive);
        Assert.Contains(f.Host.AudioBackend.OneShots, c => c.ClipName == "levelUp" && c.RequestedVolume == 1f);
    }

    [Fact]
    public void Dropping_on_another_kind_swaps_places_and_saves_both_cells()
    {
        f.ClearBoard();
        var ranged = f.Spawn(MonsterType.Ranged, -1, 0, 2);
        var melee = f.Spawn(MonsterType.Melee, 1, 1, 2);
        // The point (1.1, 0.8) rounds to cell (1, 1), where the melee unit stands. Level and
        // position are checked for both, since a swap must not change levels.
        Drop(ranged, new Vector3(1.1f, 0, 0.8f));
        Assert.Equal(new Vector3(1, 0, 1), ranged.Transform.Position);
        Assert.Equal(new Vector3(-1, 0, 0), melee.Transform.Position);
        Assert.Equal(2, ranged.Level);
        Assert.Equal(2, melee.Level);
        var saved = UserData.Load().units;
        // The ranged unit was spawned first and is still saved first, now with the cell it was
        // dropped on.
        Assert.Equal(new[] { new Vector2Int(1, 1), new Vector2Int(-1, 0) }, saved.Select(u => (Vector2Int)u.xzPos));
    }

    [Fact]
    public void Twins_at_the_last_level_refuse_to_merge_and_the_dragged_one_returns()
    {
        f.ClearBoard();
        var a = f.Spawn(MonsterType.Melee, -2, 0, 2);
        var b = f.Spawn(MonsterType.Melee, 2, 0, 2);
        // Level 2 is the last one the fixture's units have, so the merge is refused with a logged
        // error that the host has to be told to expect.
        f.Host.ExpectError("Max level");
        Drop(a, b.Transform.Position);
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "Max level"));
        Assert.Equal(new Vector3(-2, 0, 0), a.Transform.Position);
        Assert.Equal(2, SavedCount);
        Assert.Contains(a, Monster.All);
    }

    [Fact]
    public void A_drop_on_an_empty_cell_snaps_to_its_centre_and_a_drop_on_the_strip_returns_unsaved()
    {
        var m = f.Player.Single();
        // X -1.3 and Z 0.8 round to cell (-1, 1), and the height of 0.4 is dropped. In the second
        // drop Z 3.2 rounds to row 3, which is not accepted, so the unit goes back to the cell it
        // last held and the record keeps that cell.
        Drop(m, new Vector3(-1.3f, 0.4f, 0.8f));
        Assert.Equal(new Vector3(-1, 0, 1), m.Transform.Position);
        Assert.Equal(new Vector2Int(-1, 1), (Vector2Int)UserData.Load().units[0].xzPos);

        Drop(m, new Vector3(0, 0, 3.2f));
        Assert.Equal(new Vector3(-1, 0, 1), m.Transform.Position);
        Assert.Equal(new Vector2Int(-1, 1), (Vector2Int)UserData.Load().units[0].xzPos);
    }

    [Fact]
    public void New_unit_popup_shows_for_a_level_no_other_saved_unit_of_the_kind_has()
    {
        var popup = (RecordingNewUnitPopup)f.NewUnits;
        f.ClearBoard();
        var a = f.Spawn(MonsterType.Ranged, 2, 0);
        var b = f.Spawn(MonsterType.Ranged, 1, 0);
        var c = f.Spawn(MonsterType.Ranged, 0, 0);
        var d = f.Spawn(MonsterType.Ranged, -1, 0);
        // The record now holds four ranged units of level 0 and none of level 1, which makes the
        // first merge into level 1 a new one.
        Monster.SaveAllMonsterData();
        Drop(a, b.Transform.Position);
        Assert.Equal(new[] { (MonsterType.Ranged, 1) }, popup.Shown);
        // The saved list now holds the level-1 unit, so the second merge into level 1 is not new.
        Drop(c, d.Transform.Position);
        Assert.Single(popup.Shown);
    }

    // ----- the drag input -----

    private void Press(Vector3 world)
    {
        f.Host.PointerDown(HeadlessHost.WorldToScreen(world));
        f.Host.Step();
    }

    private void Release(Vector3 world)
    {
        f.Host.PointerUp(HeadlessHost.WorldToScreen(world));
        f.Host.Step();
    }

    /// <summary>
    /// The pick takes 0.3 off the touched Z before rounding to a cell. For the unit in row 2, 2.2
    /// gives 1.9 and 2.75 gives 2.45, both row 2, while 2.9 gives 2.6 and lands in row 3.
    /// </summary>
    [Theory]
    [InlineData(2.2f, true)]
    [InlineData(2.75f, true)]
    [InlineData(2.9f, false)]
    public void A_touch_picks_the_cell_0_3_nearer_the_player(float z, bool picks)
    {
        f.ClearBoard();
        var m = f.Spawn(MonsterType.Melee, 1, 2);
        Press(new Vector3(1f, 0, z));
        Assert.Equal(picks ? m : null, f.Grabber.selectedMonster);
        if (picks)
        {
            Assert.True(f.Grabber.cellCursor!.ActiveSelf);
            Assert.False(Input.CursorVisible);
        }
    }

    [Fact]
    public void Drag_and_drop_moves_a_unit_to_another_cell_and_saves_it()
    {
        var m = f.Player.Single();
        // With the 0.3 offset taken off, the drag runs from cell (0, 2) to cell (-2, 1). The
        // remaining assertions check that the drag's visible traces are undone: hidden pointer,
        // cell cursor and outline.
        f.Host.DragWorld(new Vector3(0, 0, 2.3f), new Vector3(-2, 0, 1.3f));
        Assert.Null(f.Grabber.selectedMonster);
        Assert.Equal(new Vector3(-2, 0, 1), m.Transform.Position);
        Assert.Equal(new Vector2Int(-2, 1), (Vector2Int)UserData.Load().units[0].xzPos);
        Assert.True(Input.CursorVisible);
        Assert.False(f.Grabber.cellCursor!.ActiveSelf);
        Assert.False(m.AC!.GetComponent<Outline>()!.Enabled);
    }

    [Fact]
    public void An_interface_element_under_the_pointer_blocks_the_pick()
    {
        var canvasGo = GameObject.CreateUI("Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var panel = GameObject.CreateUI("Panel", canvasGo.Transform);
        // The panel fills the canvas, so the point that picks the unit in other tests now lies
        // under an interface element.
        panel.RectTransform!.Stretch();
        panel.AddComponent<Image>();
        f.Host.Step();
        Press(new Vector3(0, 0, 2.3f));
        Assert.Null(f.Grabber.selectedMonster);
    }

    [Fact]
    public void Locked_input_and_the_fight_ignore_the_pointer_and_a_frozen_drag_waits()
    {
        var m = f.Player.Single();
        // The lock is static and outlives a Grabber, so the test opens it again before it ends.
        Grabber.lockMove = true;
        Press(new Vector3(0, 0, 2.3f));
        Assert.Null(f.Grabber.selectedMonster);
        Release(new Vector3(0, 0, 2.3f));

        Grabber.lockMove = false;
        Press(new Vector3(0, 0, 2.3f));
        Assert.Same(m, f.Grabber.selectedMonster);
        Grabber.lockMove = true;
        f.Host.PointerMove(HeadlessHost.WorldToScreen(new Vector3(2, 0, 0.3f)));
        f.Host.Step();
        // Letting go while locked is ignored: the unit stays in hand and on its cell, although the
        // pointer has moved to (2, 0).
        Release(new Vector3(2, 0, 0.3f));
        Assert.Same(m, f.Grabber.selectedMonster);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), m.Transform.Position) < 1e-3f, "the frozen unit stays where it was");

        Grabber.lockMove = false;
        Release(new Vector3(0, 0, 2.3f));
        // Empties the hand explicitly, so the null checked after the last press can only mean that
        // the fight refused the pick.
        f.Grabber.selectedMonster = null;
        f.StartFight();
        Press(new Vector3(0, 0, 2.3f));
        Assert.Null(f.Grabber.selectedMonster);
    }
    [Fact]
    public void The_unit_in_hand_is_drawn_on_top_of_every_other_unit_until_it_is_let_go()
    {
        f.ClearBoard();
        var held = f.Spawn(MonsterType.Ranged, -1, 0, 2);
        var target = f.Spawn(MonsterType.Melee, 1, 1, 2);
        // The fixture's models are bare: give each a body and a weapon to draw.
        foreach (var m in new[] { held, target })
        {
            foreach (string part in new[] { "Body", "Weapon" })
            {
                var go = new GameObject(part);
                go.AddComponent<MeshRenderer>();
                go.Transform.SetParent(m.AC!.Transform, false);
            }
        }
        static MeshRenderer[] Shapes(Monster m) => m.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        // Assert.All passes on an empty list, so this count makes sure the checks below have
        // something to look at.
        Assert.Equal(2, Shapes(held).Length);

        // Here the pointer goes down on the unit's own position: Z 0 less 0.3 still rounds to row
        // 0, so the pick succeeds.
        f.Host.PointerDown(HeadlessHost.WorldToScreen(held.Transform.Position));
        f.Host.Step();
        // Over the other unit's cell, which is nearer the camera's side of the drag.
        f.Host.PointerMove(HeadlessHost.WorldToScreen(target.Transform.Position + new Vector3(0, 0, 0.3f)));
        f.Host.Step(2);
        Assert.Same(held, f.Grabber.selectedMonster);
        Assert.All(Shapes(held), r => Assert.True(r.DrawOnTop, r.Name + " of the held unit is drawn in the scene's depth order"));
        Assert.All(Shapes(target), r => Assert.False(r.DrawOnTop));

        f.Host.PointerUp(HeadlessHost.WorldToScreen(target.Transform.Position + new Vector3(0, 0, 0.3f)));
        f.Host.Step();
        Assert.Null(f.Grabber.selectedMonster);
        // The units are of different kinds, so the drop swaps them. Both must then be back in
        // normal depth order.
        Assert.Equal(new Vector3(1, 0, 1), held.Transform.Position);
        Assert.All(Shapes(held).Concat(Shapes(target)), r => Assert.False(r.DrawOnTop));
    }
}
