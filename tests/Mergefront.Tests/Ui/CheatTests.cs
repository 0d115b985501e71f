/*
 * Tests the testers' cheat panel: opening it with Escape, changing the level or the coins, hiding
 * the interface and starting the bonus flight. Level buttons write to the stored record at once
 * and mark that a reload is needed; the running game keeps its level until Done reloads the scene.
 * Levels are stored from 0 and shown from 1, so most checks compare a stored number with a text
 * one higher.
 */
using Mergefront.Battle;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

[Collection("Engine")]
public sealed class CheatTests : IDisposable
{
    private readonly PopupScene s = new(record: d =>
    {
        d.level = 1;
        d.coin = 700;
    });

    // The panel is for testers: the program switches it on with --cheats.
    public CheatTests() => CheatPopup.SwitchedOn = true;

    public void Dispose() => s.Dispose();

    private CheatPopup Cheat => s.Popups.Cheat;

    /// <summary>
    /// The key state is set before the frames run and stays until changed, so more frames with the
    /// key down mean holding it.
    /// </summary>
    private void Escape(bool down, int frames = 1)
    {
        s.Host.Engine.Input.SetKey(KeyCode.Escape, down);
        s.Host.Step(frames);
    }

    private void Open()
    {
        Escape(true);
        Escape(false);
        Assert.True(Cheat.cheatPopup!.ActiveSelf);
    }

    [Fact]
    public void The_panel_starts_hidden_with_the_stored_level_as_a_number()
    {
        Assert.False(Cheat.cheatPopup!.ActiveSelf);
        Assert.Equal("2", Cheat.levelText!.Content);
    }

    [Fact]
    public void Holding_escape_opens_the_panel_once_and_does_not_clear_needReload_while_it_is_open()
    {
        Escape(true);
        Assert.True(Cheat.cheatPopup!.ActiveSelf);
        Assert.False(Cheat.needReload);
        s.Click(Cheat, "LevelUp");
        Assert.True(Cheat.needReload);
        // Opening clears needReload, so if the held key opened the panel again in one of these
        // frames, the pending reload would be lost.
        Escape(true, frames: 5);
        Assert.True(Cheat.needReload);
        Escape(false);
        Assert.True(Cheat.cheatPopup.ActiveSelf);
    }

    [Fact]
    public void Two_level_ups_and_done_reload_the_scene_at_the_stored_level_plus_two()
    {
        var oldGame = s.F.Game;
        Open();
        s.Click(Cheat, "LevelUp");
        s.Click(Cheat, "LevelUp");
        Assert.Equal("4", Cheat.levelText!.Content);
        Assert.Equal(3, UserData.Load().level);
        // The game that is running still plays the level it was started with.
        Assert.Equal(1, oldGame.levelIndex);

        // The analytics service is run-wide and refuses the reloaded scene's start.
        s.Host.ExpectError("FirebaseManager already started");
        s.Click(Cheat, "Done");
        s.Host.Step();
        Assert.False(oldGame.IsAlive);
        Assert.NotSame(oldGame, s.F.Game);
        Assert.Equal(3, s.F.Game.levelIndex);
        // Level 3 counted from 0 is shown as 4.
        Assert.Equal("关卡 4/5", s.Hud.levelText!.Content);
        Assert.False(s.Popups.Cheat.cheatPopup!.ActiveSelf);
        Assert.Equal("4", s.Popups.Cheat.levelText!.Content);
    }

    [Fact]
    public void Done_without_a_level_change_only_hides_the_panel_and_the_coins_stay()
    {
        var game = s.F.Game;
        Open();
        s.Click(Cheat, "AddCoins");
        Assert.Equal(700 + 1_000_000_000L, UserData.Load().coin);
        // The total of 1,000,000,700 is below ten billions, so the HUD shows 1000M.
        Assert.Equal(Quorvel.Utils.NumberToKMB(700 + 1_000_000_000L), s.Hud.coinText!.Content);
        s.Click(Cheat, "Done");
        s.Host.Step();
        Assert.True(game.IsAlive);
        Assert.Same(game, s.F.Game);
        Assert.False(Cheat.cheatPopup!.ActiveSelf);
        // Read once more after Done: hiding the panel does not take the coins back.
        Assert.Equal(700 + 1_000_000_000L, UserData.Load().coin);
    }

    [Fact]
    public void Show_hide_ui_twice_restores_the_interface_and_the_bonus_button_starts_the_flight()
    {
        Open();
        s.Click(Cheat, "ShowHideUI");
        Assert.False(s.HudRoot.ActiveInHierarchy);
        s.Click(Cheat, "ShowHideUI");
        Assert.True(s.HudRoot.ActiveInHierarchy);
        s.Click(Cheat, "Batty");
        Assert.True(s.Popups.Batty.battyGO!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "1")]
    [InlineData(4, 3, "4")]
    public void Level_down_stores_one_level_less_but_never_below_the_first(int stored, int expected, string shown)
    {
        // Stored after the scene was built at level 1, so the button has to work from the record
        // as it is now: 4 becomes 3, while 0 stays 0.
        var data = UserData.Load();
        data.level = stored;
        data.Save();
        Open();
        s.Click(Cheat, "LevelDown");
        Assert.Equal(expected, UserData.Load().level);
        Assert.Equal(shown, Cheat.levelText!.Content);
        // The reload is marked in both rows, even where the level was already the first and did
        // not change.
        Assert.True(Cheat.needReload);
    }
}
