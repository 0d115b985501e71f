/*
 * Loads the real game scene from a prepared save, taps and drags on the board, and reads the
 * card's texts and the saved units. The constructor must write the record before it loads the
 * scene, then waits until the board is set up, so each test starts from the same three units.
 * Cells are turned into screen points, so a tap takes the same way as a pointer press.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>A tap on a unit (no drag) shows its card; the next press anywhere closes it.</summary>
[Collection("Engine")]
public sealed class UnitCardTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManager game;

    public UnitCardTests()
    {
        // Answers at once with a fixed time, so the scene does not wait for a network reply. It is
        // set before the scene loads.
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        GameScene.Register();
        var record = UserData.Load();
        record.level = 8;
        // One unit for each case: one that can still merge, one at the top level, and one to drag.
        record.units = new List<MonsterIngameData>
        {
            new(MonsterType.Melee, 3, new Vector2Int(0, 2)),
            new(MonsterType.Ranged, UnitLevels.TOP, new Vector2Int(1, 0)),
            new(MonsterType.Melee, 1, new Vector2Int(-2, 2)),
        };
        record.Save();
        SceneManager.LoadSceneNow(GameScene.Name);
        game = GameManager.I!;
        Assert.True(host.RunUntil(() => game.BoardIsSetUp()));
        host.Step(5);
    }

    public void Dispose() => host.Dispose();

    private void Tap(Vector2Int cell) => host.Click(HeadlessHost.WorldToScreen(Cell.ToRealPos(cell)));

    [Fact]
    public void A_tap_shows_name_kind_level_stats_and_what_a_merge_gives_and_the_next_tap_closes_it()
    {
        var card = UnitCard.I!;
        Assert.False(card.IsShown);
        Tap(new Vector2Int(0, 2));
        Assert.True(card.IsShown);
        // Stored levels count from 0 and the card adds one: stored level 3 reads LEVEL 4, and the
        // merge result, sheet entry 4, reads LEVEL 5.
        var next = MeleeDataSheet.Get(4);
        Assert.Equal(
            new[] { "Soldier", "MELEE · LEVEL 4", $"HP {Utils.NumberToKMB(MeleeDataSheet.Get(3).hp)}   DAMAGE {Utils.NumberToKMB(MeleeDataSheet.Get(3).damage)}",
                $"MERGE WITH A TWIN → VETERAN (LEVEL 5): HP {Utils.NumberToKMB(next.hp)}, DAMAGE {Utils.NumberToKMB(next.damage)}" },
            new[] { card.txtName!.Content, card.txtKind!.Content, card.txtStats!.Content, card.txtMerge!.Content });
        // The unit stayed where it was.
        Assert.Contains(UserData.Cache.units, u => u.type == MonsterType.Melee && u.level == 3 && (Vector2Int)u.xzPos == new Vector2Int(0, 2));

        // The next press anywhere, here an empty cell, closes it.
        Tap(new Vector2Int(1, 1));
        Assert.False(card.IsShown);
    }

    [Fact]
    public void A_top_level_unit_says_it_cannot_merge_and_a_drag_shows_no_card()
    {
        var card = UnitCard.I!;
        Tap(new Vector2Int(1, 0));
        Assert.Equal("Archmage", card.txtName!.Content);
        Assert.Equal("TOP LEVEL: NO MERGE", card.txtMerge!.Content);
        Tap(new Vector2Int(1, 0));
        Assert.True(card.IsShown, "a tap closes the card and a tap on a unit opens one again");
        host.Click(new Vector2(5, 5));
        Assert.False(card.IsShown);

        // The target cell is empty, so the unit moves and does not merge. Finding it there in the
        // save proves that the drag really happened, and that the card did not stay away because
        // of a missed press.
        host.DragWorld(Cell.ToRealPos(new Vector2Int(-2, 2)), Cell.ToRealPos(new Vector2Int(-1, 1)));
        Assert.False(card.IsShown);
        Assert.Contains(UserData.Cache.units, u => u.level == 1 && (Vector2Int)u.xzPos == new Vector2Int(-1, 1));
    }
}
