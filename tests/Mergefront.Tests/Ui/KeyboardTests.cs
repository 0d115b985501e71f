/*
 * Runs the game scene in a headless host, presses keys through the engine's input and checks which
 * popup opens or closes, what is saved and which stage the game is in. xUnit makes a new instance
 * for each test, so the constructor writes a known record first; each test then calls Load, which
 * builds the scene on top of that record. From there Tap and Escape press a key and let game time
 * run, and the small properties look up the popup objects to be checked. The record, the settings
 * and the popup singletons are static, so the shared "Engine" collection keeps such tests from
 * running in parallel.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>The keyboard in the real game scene: Escape as the phone's back key, and the play keys.</summary>
[Collection("Engine")]
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the engine is already up when the record is
    /// loaded and saved there.
    /// </summary>
    private readonly HeadlessHost host = new(540, 960);

    public KeyboardTests()
    {
        // A fixed answer in place of a time lookup keeps the tests independent of the network and
        // of today's date.
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        var data = UserData.Load();
        // Levels are stored from zero: 4 here is what the cheat panel shows as "5".
        data.level = 4;
        data.units = new List<MonsterIngameData> { new(MonsterType.Melee, 2, new Vector2Int(0, 2)) };
        // Enough coins for the purchases made by key, so a missing unit can't be blamed on the
        // price.
        data.coin = 1_000_000;
        data.Save();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private void Load(bool cheats = false)
    {
        // Set before the scene loads, and on each Load, because the switch is static and would
        // otherwise carry over from an earlier test.
        CheatPopup.SwitchedOn = cheats;
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(10);
    }

    /// <summary>A tap of Escape shorter than a frame, then time for any slide or grow-in.</summary>
    private void Escape(float settle = 0.6f) => Tap(KeyCode.Escape, settle);

    /// <summary>
    /// The settle time matters as much as the key: popups slide or grow in, and a check made in the
    /// same frame could meet a half-finished state.
    /// </summary>
    private void Tap(KeyCode key, float settle = 0.6f)
    {
        host.Engine.Input.TapKey(key);
        host.RunFor(settle);
    }

    private static GameObject Quit => BackKey.I!.quitPopup!.popup!;

    private static GameObject CheatPanel => BackKey.I!.cheatPopup!.cheatPopup!;

    /// <summary>
    /// Found by the component's own object, since the panel that is shown and hidden is its child
    /// field, not the object named "CardPopup".
    /// </summary>
    private GameObject Cards => host.RequireObject("CardPopup").GetComponent<CardPopup>()!.popup!;

    private static GameObject Settings => SettingPopup.I!.popup!;

    /// <summary>
    /// Escape works as a toggle here: the first press opens the question, the second closes it
    /// without quitting, the third opens it again so that its button can be clicked.
    /// </summary>
    [Fact]
    public void With_no_popup_open_escape_asks_whether_to_quit_a_second_escape_stays_and_quit_quits()
    {
        Load();
        Escape();
        Assert.True(Quit.ActiveInHierarchy);
        Assert.False(CheatPanel.ActiveInHierarchy);
        Escape();
        Assert.False(Quit.ActiveInHierarchy);
        Assert.False(Application.QuitRequested);
        Escape();
        host.Click(host.RequireObject("QuitButton").GetComponent<Button>()!);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_popup_drawn_on_top_first_then_the_one_under_it()
    {
        Load();
        // Opened first on purpose: if the order of opening decided, the cards would close first
        // and the check after the next Escape would fail.
        SettingPopup.I!.ShowPopup();
        var cards = host.RequireObject("CardPopup").GetComponent<CardPopup>()!;
        cards.ShowPopup();
        host.RunFor(0.6f);
        Assert.True(Settings.ActiveInHierarchy && Cards.ActiveInHierarchy);
        // Settings were built after the cards, so they lie over them whichever opened first.
        Escape();
        Assert.False(Settings.ActiveInHierarchy);
        Assert.True(Cards.ActiveInHierarchy);
        Escape();
        Assert.False(Cards.ActiveInHierarchy);
        // The press that closed the last popup must not also bring up the quit question.
        Assert.False(Quit.ActiveInHierarchy);
    }

    [Fact]
    public void The_cheat_panel_never_opens_without_the_switch()
    {
        Load(cheats: false);
        // Three taps leave the quit question open, closed and open again, so the panel is checked
        // in both situations.
        for (int i = 0; i < 3; i++) Escape();
        Assert.False(CheatPanel.ActiveInHierarchy);
        // A key held for a second takes another path than a tap: it stays down over many frames,
        // and the extra step after letting go lets the release be seen too.
        host.Engine.Input.SetKey(KeyCode.Escape, true);
        host.RunFor(1f);
        host.Engine.Input.SetKey(KeyCode.Escape, false);
        host.Step();
        Assert.False(CheatPanel.ActiveInHierarchy);
    }

    [Fact]
    public void With_the_switch_escape_opens_the_panel_showing_the_level_stored_at_each_opening()
    {
        Load(cheats: true);
        var cheat = BackKey.I!.cheatPopup!;
        Escape();
        Assert.True(CheatPanel.ActiveInHierarchy);
        Assert.False(Quit.ActiveInHierarchy);
        Assert.Equal("5", cheat.levelText!.Content);
        Escape();
        Assert.False(CheatPanel.ActiveInHierarchy);
        // The level moves on while the program runs (a won level, say); the panel tells the level of now.
        var data = UserData.Load();
        data.level = 11;
        data.Save();
        Escape();
        Assert.Equal("12", cheat.levelText!.Content);
    }

    [Fact]
    public void A_result_that_comes_while_the_cards_are_open_lies_over_them_and_escape_closes_it_once_it_can_be_closed()
    {
        Load();
        var cards = host.RequireObject("CardPopup").GetComponent<CardPopup>()!;
        cards.ShowPopup();
        host.RunFor(0.5f);
        var result = UIManager.I!.endGamePopup!;
        UIManager.I.ShowEndgamePopup(true);
        host.Step();
        Assert.Same(result, BackKey.Topmost());
        Assert.True(BackKey.DrawnAfter(result.GameObject, Cards));
        // The toast still shows over the result.
        Assert.True(BackKey.DrawnAfter(UIManager.I.toastText!.GameObject, result.GameObject));
        // Until the refusal button has grown in, the result offers no way out, and Escape leaves it.
        Escape(0.5f);
        Assert.True(result.GameObject.ActiveInHierarchy);
        // Waits on the condition with a limit of 10, so the test doesn't depend on the exact
        // length of the grow-in.
        Assert.True(host.RunUntil(() => result.noThankButton!.GameObject.ActiveInHierarchy, 10f));
        Escape();
        Assert.False(result.GameObject.ActiveInHierarchy);
        Assert.True(Cards.ActiveInHierarchy);
    }

    /// <summary>
    /// The seeded army has one melee unit, so one press of 1 makes two, while two presses of 2 make
    /// two ranged from none. Counting in the reloaded record proves the purchases were saved.
    /// </summary>
    [Fact]
    public void One_and_two_buy_a_melee_and_a_ranged_unit_as_the_shop_buttons_do()
    {
        Load();
        Tap(KeyCode.Alpha1);
        Tap(KeyCode.Alpha2);
        Tap(KeyCode.Alpha2);
        var units = UserData.Load().units;
        Assert.Equal(2, units.Count(u => u.type == MonsterType.Melee));
        Assert.Equal(2, units.Count(u => u.type == MonsterType.Ranged));
    }

    [Fact]
    public void Keys_do_nothing_while_a_popup_covers_their_buttons()
    {
        Load();
        var cards = host.RequireObject("CardPopup").GetComponent<CardPopup>()!;
        cards.ShowPopup();
        host.RunFor(0.5f);
        Tap(KeyCode.Alpha1);
        Tap(KeyCode.Space);
        // The single unit is the seeded one: 1 bought nothing, and Space left the stage at
        // Prepare.
        Assert.Single(UserData.Load().units);
        Assert.Equal(GameStage.Prepare, GameManager.I!.Stage);
    }

    /// <summary>
    /// The first press must turn both settings off and the second both on, which only holds because
    /// they start enabled. The toggle is read as well, since it has to follow a change that didn't
    /// come through it.
    /// </summary>
    [Fact]
    public void Space_starts_the_fight_and_m_mutes_and_unmutes_everything_and_the_switches_follow()
    {
        Load();
        Tap(KeyCode.Space);
        Assert.Equal(GameStage.Fight, GameManager.I!.Stage);
        Tap(KeyCode.M);
        Assert.False(SettingData.SoundEnable);
        Assert.False(SettingData.MusicEnable);
        Assert.False(SettingPopup.I!.soundToggle!.isOn);
        Tap(KeyCode.M);
        Assert.True(SettingData.SoundEnable && SettingData.MusicEnable);
        Assert.True(SettingPopup.I.soundToggle.isOn);
    }
}
