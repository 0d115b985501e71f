/*
 * Checks that fight speed changes how many frames run per picture and not how the fight goes. One
 * theory plays the same fights through FightSimulation at speeds 1 and 3 and compares the results.
 * The other tests start a headless host: one clicks the speed button through a whole fight in the
 * game scene, one reads bad stored values back through SettingData.
 */
using Mergefront.Board;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Ui;

/// <summary>The speed button runs more frames per picture, never longer ones: a fight ends the same at every speed.</summary>
[Collection("Engine")]
public sealed class FightSpeedTests
{
    /// <summary>
    /// Each row is a level and a board text, joined by the test into one request such as
    /// "3|M2@0,2|R1@2,0|R0@-2,0".
    /// </summary>
    public static TheoryData<int, string> Fights() => new()
    {
        { 3, "M2@0,2|R1@2,0|R0@-2,0" },
        { 9, "M4@0,2|M3@-1,2|R3@2,0|R2@1,0" },
        { 14, "M5@0,2|M4@1,2|M2@-1,2|R4@2,0|R3@-2,0" },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void The_same_fight_at_x1_and_x3_has_the_same_winner_hit_points_and_steps(int level, string board)
    {
        var units = FightSimulation.ParseRequest(level + "|" + board).Units;
        var slow = FightSimulation.Play(level, units, speed: 1);
        var fast = FightSimulation.Play(level, units, speed: 3);

        Assert.Equal(slow.Won, fast.Won);
        Assert.Equal(slow.Hp, fast.Hp);
        Assert.Equal(slow.FixedSteps, fast.FixedSteps);
        // Rules out a fight that ends so early that equal results would prove nothing.
        Assert.True(slow.FixedSteps > 50, $"a fight of {slow.FixedSteps} steps says little");
        // Three frames per picture: a third of the pictures, give or take the one that decided the fight.
        Assert.InRange(fast.Frames, slow.Frames / 3 - 1, slow.Frames / 3 + 1);
    }

    [Fact]
    public void The_button_cycles_x1_x2_x3_remembers_the_choice_and_shows_only_during_the_fight()
    {
        using var host = new HeadlessHost();
        Mergefront.Content.GameScene.Register();
        var record = UserData.Load();
        record.level = 4;
        record.units = new List<MonsterIngameData> { new(MonsterType.Melee, 2, new Vector2Int(0, 2)) };
        // Saved before the scene loads, so that the board is set up from this record.
        record.Save();
        SceneManager.LoadSceneNow(Mergefront.Content.GameScene.Name);
        var game = Mergefront.Battle.GameManager.I!;
        Assert.True(host.RunUntil(() => AutoPlayer.BoardIsSetUp(game)));
        host.Step();
        var button = host.Require<Button>("FightSpeedButton");
        var text = host.Require<Text>("FightSpeedText");
        Assert.False(button.GameObject.ActiveInHierarchy);
        Assert.Equal(1, Time.FramesPerStep);

        host.Click(Mergefront.UI.UIManager.I!.startFightBtn!);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.Equal("×1", text.Content);
        var seen = new List<(string, int, int)>();
        for (int i = 0; i < 3; i++)
        {
            // Label, stored setting and running speed must change together on each click, and the
            // third click wraps from 3 back to 1.
            host.Click(button);
            seen.Add((text.Content, SettingData.FightSpeed, Time.FramesPerStep));
        }
        Assert.Equal(new[] { ("×2", 2, 2), ("×3", 3, 3), ("×1", 1, 1) }, seen);
        // Leaves the speed at 2, so the end of the fight can tell two things apart: the running
        // speed drops back to 1, while the player's stored choice stays 2.
        host.Click(button);
        Assert.True(host.RunUntil(() => game.Stage != Mergefront.Board.GameStage.Fight, 120f));
        Assert.Equal(1, Time.FramesPerStep);
        host.Step();
        Assert.False(button.GameObject.ActiveInHierarchy);
        Assert.Equal(2, SettingData.FightSpeed);
    }

    /// <summary>
    /// Values outside 1 to 3 fall back to 1 and are not clamped to the nearest: a stored 4 reads as
    /// 1, not 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 1)]
    [InlineData(-7, 1)]
    [InlineData(2, 2)]
    public void A_stored_speed_out_of_range_reads_as_x1(int stored, int read)
    {
        using var host = new HeadlessHost();
        // Written straight to the preferences, so that the check is on reading the setting.
        PlayerPrefs.SetInt("FightSpeed", stored);
        Assert.Equal(read, SettingData.FightSpeed);
    }
}
