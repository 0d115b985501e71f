using System.Text.RegularExpressions;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>The interface in Chinese (the default, with the caption and the shop's word as they always were) and in English.</summary>
[Collection("Engine")]
public sealed class LanguageTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);

    public void Dispose() => host.Dispose();

    private void Load(long coins = 10)
    {
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        var data = UserData.Load();
        data.level = 2;
        data.coin = coins;
        data.units = new List<MonsterIngameData> { new(MonsterType.Melee, 0, new Vector2Int(0, 2)) };
        data.Save();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(5);
    }

    private Text Label(string name) => host.RequireObject(name).GetComponent<Text>()!;

    [Fact]
    public void By_default_the_caption_and_the_free_label_keep_their_texts_and_the_rest_of_ours_is_chinese()
    {
        Load();
        Assert.Equal(GameLanguage.Chinese, Lang.Current);
        Assert.StartsWith("关卡 3/", UIManager.I!.levelText!.Content);
        Assert.Equal("免费", UIManager.I.spawnGroupUIs[0].costText!.Content);
        Assert.Equal("战斗", Label("FightText").Content);
    }

    [Fact]
    public void The_settings_switch_shows_english_at_once_and_the_choice_is_kept_for_the_next_start()
    {
        Load();
        SettingPopup.I!.SwitchLanguage();
        Assert.Equal("Level 3/", UIManager.I!.levelText!.Content[..8]);
        Assert.Equal("Free", UIManager.I.spawnGroupUIs[0].costText!.Content);
        Assert.Equal("FIGHT", Label("FightText").Content);
        Assert.Equal("ENGLISH", SettingPopup.I.languageText!.Content);
        Assert.Equal(GameLanguage.English, SettingData.Language);

        // A new scene (as at the next start) reads the kept choice; the run-wide services refuse a second start.
        host.ExpectError("FirebaseManager already started");
        host.ExpectError("AdsManager already initialized.");
        host.ExpectError("NotificationsManager already initialized.");
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(5);
        Assert.StartsWith("Level 3/", UIManager.I!.levelText!.Content);
        Assert.Equal("FIGHT", Label("FightText").Content);
        SettingPopup.I!.SwitchLanguage();
        Assert.StartsWith("关卡 3/", UIManager.I.levelText!.Content);
    }

    /// <summary>Latin words a Chinese screen may still show: amounts, the version line, the multipliers.</summary>
    private static readonly Regex Allowed = new(@"^(MERGEFRONT|x\d+|\d+x|[KMBT])$");

    [Fact]
    public void In_chinese_no_text_of_ours_is_left_in_english()
    {
        Load(coins: 1_000_000);
        var faults = new List<string>();
        foreach (var t in host.Engine.AllComponentsOfType<Text>())
        {
            if (UiGeometry.FindCanvas(t.Transform) is not { RenderMode: CanvasRenderMode.ScreenOverlay } canvas) continue;
            // The stand-in ad's own texts are not ours; the forecast's live line is written by the forecast in English.
            if (canvas.Name is LocalAdBanner.RootName or LocalAdOverlay.RootName || t.Name == "ForecastText") continue;
            foreach (Match m in Regex.Matches(t.Content, "[A-Za-z]{2,}"))
            {
                if (!Allowed.IsMatch(m.Value)) faults.Add($"{t.Name}: '{t.Content}'");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
