using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.UI;

/// <summary>
/// The game's two languages. Chinese, the default, keeps the level caption "关卡" and the "免费" of the shop
/// as they always were and shows every other text of ours in Chinese; English shows them all in English.
/// A few fixed messages (the toasts "REWARD VIDEO NOT AVAILABLE", "HERO HAS REACHED MAXIMUM LEVEL") are the
/// same in both. The choice is a setting; a change shows at once.
/// </summary>
public static class Lang
{
    /// <summary>Told after the language changed; texts that show a translation redraw themselves.</summary>
    [RunState]
    public static event Action? Changed;

    static Lang() => StateRegistry.Run(typeof(Lang), () => Changed = null);

    public static GameLanguage Current
    {
        get => SettingData.Language;
        set
        {
            if (SettingData.Language == value) return;
            SettingData.Language = value;
            Changed?.Invoke();
        }
    }

    /// <summary>A text of ours in the current language; a text without a translation as it is.</summary>
    public static string T(string english) =>
        Current == GameLanguage.Chinese && Chinese.TryGetValue(english, out var zh) ? zh : english;

    /// <summary>Whether the text has a Chinese form.</summary>
    public static bool IsTranslated(string english) => Chinese.ContainsKey(english);

    /// <summary>The level caption: "关卡 3/80", or "Level 3/80" in English.</summary>
    public static string LevelCaption(string numbers) => (Current == GameLanguage.English ? "Level " : "关卡 ") + numbers;

    /// <summary>The shop's word when the coins do not reach the price (the unit then comes with a video).</summary>
    public static string Free => Current == GameLanguage.English ? "Free" : "免费";

    /// <summary>The language's own name, as its button shows it.</summary>
    public static string Name(GameLanguage language) => language == GameLanguage.English ? "ENGLISH" : "中文";

    [KeptByDesign("a fixed table of translations, filled once from code")]
    private static readonly Dictionary<string, string> Chinese = new()
    {
        ["FIGHT"] = "战斗",
        ["CARDS"] = "卡牌",
        ["SETTINGS"] = "设置",
        ["VIBRATION"] = "震动",
        ["SOUND"] = "音效",
        ["MUSIC"] = "音乐",
        ["FORECAST"] = "预测",
        ["PAUSE IN BACKGROUND"] = "后台暂停",
        ["LANGUAGE"] = "语言",
        ["VICTORY"] = "胜利",
        ["DEFEAT"] = "失败",
        ["WIN"] = "胜",
        ["LOSS"] = "负",
        ["TOTAL"] = "总计",
        ["REWARD"] = "奖励",
        ["COLLECT"] = "领取",
        ["No thanks"] = "不用了",
        ["COLLECTED"] = "已领取",
        ["CLAIM"] = "领取",
        ["NEW UNIT!"] = "新单位！",
        ["WELCOME BACK!"] = "欢迎回来！",
        ["BONUS CHEST!"] = "奖励宝箱！",
        ["OPEN"] = "打开",
        ["QUIT?"] = "退出？",
        ["QUIT"] = "退出",
        ["STAY"] = "继续",
        ["MAX"] = "最高",
        ["MELEE"] = "近战",
        ["RANGED"] = "远程",
        ["WARRIORS"] = "勇士",
        ["RANGERS"] = "射手",
        ["UNITS"] = "单位",
        ["LEVEL"] = "等级",
        ["DURATION"] = "时长",
        ["TAP!"] = "点击！",
        ["Drag to merge"] = "拖动合并",
        ["Your army kept fighting while you were away!"] = "你离开时，你的军队一直在战斗！",
        ["Caught it! Watch a video to open the chest."] = "抓到了！看视频打开宝箱。",
        ["Leave the game? Your army and coins are saved."] = "离开游戏？你的军队和金币已保存。",
        ["SOUND ON"] = "声音开",
        ["SOUND OFF"] = "声音关",
        ["VIDEO CLOSED EARLY: NO REWARD"] = "视频提前关闭：没有奖励",
        ["BOARD FULL: UPGRADE OR MERGE YOUR RANGED UNITS FIRST"] = "棋盘已满：先升级或合并远程单位",
        ["BOARD FULL: UPGRADE OR MERGE YOUR MELEE UNITS FIRST"] = "棋盘已满：先升级或合并近战单位",
        ["FORECAST UNAVAILABLE"] = "预测不可用",
        ["TOP LEVEL: NO MERGE"] = "已达最高等级：不能合并",
        ["CHEATS"] = "作弊",
        ["LEVEL –"] = "等级 –",
        ["LEVEL +"] = "等级 +",
        ["+1B COINS"] = "+1B 金币",
        ["SHOW / HIDE UI"] = "显示 / 隐藏界面",
        ["FLYING BONUS"] = "飞行奖励",
        ["DONE"] = "完成",
    };
}

/// <summary>A text widget whose English text of ours follows the language.</summary>
public class LocalizedText : Behaviour
{
    /// <summary>The English text; the widget shows its translation.</summary>
    public string key = "";

    private Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        Lang.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy() => Lang.Changed -= Apply;

    public void Apply()
    {
        if (text is not null && IsAlive) text.Content = Lang.T(key);
    }
}
