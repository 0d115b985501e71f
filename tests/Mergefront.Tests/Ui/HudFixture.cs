using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Content.UI;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Tests.Battle;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

/// <summary>Ad requests the test answers: ready or not, and the reward earned when the test says so.</summary>
public sealed class FakeAds : IAdRequests
{
    public bool Ready = true;
    public int RewardedRequests;
    public int Interstitials;
    public readonly List<Action> Pending = new();

    /// <summary>A video shown and not yet closed covers the screen.</summary>
    public bool Showing;

    public bool VideoOnScreen => Showing;

    public bool ShowRewardedAd(Action onComplete)
    {
        RewardedRequests++;
        if (!Ready) return false;
        Pending.Add(onComplete);
        Showing = true;
        return true;
    }

    public void ShowInterstitial() => Interstitials++;

    /// <summary>The player watched every video shown so far to the end and closed it.</summary>
    public void CompleteAll()
    {
        var done = Pending.ToArray();
        Pending.Clear();
        Showing = false;
        foreach (var a in done) a();
        AdRequests.VideoClosed(true);
    }

    /// <summary>The video pays at its end while it still covers the screen (its close button comes after).</summary>
    public void EarnWhileShowing()
    {
        var done = Pending.ToArray();
        Pending.Clear();
        foreach (var a in done) a();
    }

    /// <summary>The player closes the video; before its end nothing was earned.</summary>
    public void Close(bool earned)
    {
        Pending.Clear();
        Showing = false;
        AdRequests.VideoClosed(earned);
    }
}

public sealed class RecordingBatty : BattyReward
{
    public int Shows;
    public int Stops;

    public override void ShowBattyGO() => Shows++;

    public override void StopBattyGO() => Stops++;
}

public sealed class RecordingPreview : Hero3DOnUI
{
    public readonly List<(MonsterType Type, int Level, bool Rotate, HeroActionType Stage)> Calls = new();

    public override void SetHero(MonsterType type, int level, bool activeRotate, HeroActionType heroActionType) =>
        Calls.Add((type, level, activeRotate, heroActionType));
}

/// <summary>
/// The battle test scene with the real HUD on top: ten unit levels per kind with a portrait each, a fake ad
/// client, a recording flying bonus, and optionally a recording unit preview. The record is seeded before
/// the level flow starts.
/// </summary>
public sealed class HudFixture : IDisposable
{
    public const int UnitLevels = 10;

    public readonly BattleFixture Battle;
    public readonly FakeAds Ads = new();
    public HudObjects Hud = null!;
    public RecordingBatty Batty = null!;
    public RecordingPreview? Preview;
    public Sprite[] MeleePortraits = Array.Empty<Sprite>();
    public Sprite[] RangedPortraits = Array.Empty<Sprite>();

    /// <param name="levelIndex">The stored level index (0 is level 1, which runs the tutorial).</param>
    /// <param name="seed">Changes the record before the board is set up (units, coins).</param>
    public HudFixture(int levelIndex = 1, Action<UserData>? seed = null, int levelCount = 10, bool withPreview = false, int portraits = UnitLevels)
    {
        Battle = new BattleFixture(levelCount, gm =>
        {
            AdRequests.StandIn = Ads;
            gm.excelData = Sheets();
            MeleePortraits = Portraits("melee", portraits);
            RangedPortraits = Portraits("ranged", portraits);
            gm.monsterResource = new MonsterResource
            {
                datas = new Monster[] { Widen(BattleFixture.MeleeTemplate()), Widen(BattleFixture.RangedTemplate(BattleFixture.BulletTemplate<SimpleBullet>())) },
                meleeAvatars = MeleePortraits,
                rangedAvatars = RangedPortraits,
            };
            var data = UserData.Load();
            data.level = levelIndex;
            seed?.Invoke(data);
            data.Save();
            Hud = HudBuilder.Build();
            Batty = new GameObject("Batty").AddComponent<RecordingBatty>();
            if (withPreview) Preview = new GameObject("Preview").AddComponent<RecordingPreview>();
        });
    }

    public HeadlessHost Host => Battle.Host;

    public GameManager Game => Battle.Game;

    public UIManager Ui => Hud.Manager;

    public EndGamePopup Popup => Hud.EndGamePopup;

    public SpawnGroupUI Group(MonsterType type) => Ui.spawnGroupUIs[(int)type];

    public void Dispose() => Battle.Dispose();

    /// <summary>Replaces the record's units and coins and rebuilds the board at once.</summary>
    public void SetBoard(long coins, params MonsterIngameData[] units)
    {
        var data = UserData.Load();
        data.coin = coins;
        data.units = units.ToList();
        data.Save();
        Game.InitLevel(true);
        Ui.SetCoinAndButton();
    }

    /// <summary>Every own cell taken: level <paramref name="level"/> for all but the given exceptions (cell index, kind, level).</summary>
    public static MonsterIngameData[] FullBoard(MonsterType kind, int level, params (int Cell, MonsterType Type, int Level)[] except)
    {
        var cells = Cell.AllMyPos;
        var units = new MonsterIngameData[cells.Length];
        for (int i = 0; i < cells.Length; i++) units[i] = new MonsterIngameData(kind, level, cells[i]);
        foreach (var (cell, type, lvl) in except) units[cell] = new MonsterIngameData(type, lvl, cells[cell]);
        return units;
    }

    /// <summary>Ends the level now: the enemy (or every own unit) falls.</summary>
    public void EndLevel(bool win)
    {
        var losers = win ? Battle.Enemies : Battle.Player;
        foreach (var m in losers.ToArray()) m.TakeDamage(1_000_000);
    }

    /// <summary>Opens the popup the way the game does: a fight, then the decisive death, then two seconds.</summary>
    public void FinishLevel(bool win)
    {
        Host.Click(Ui.startFightBtn!);
        EndLevel(win);
        Assert.True(Host.RunUntil(() => Popup.GameObject.ActiveSelf, 3f));
    }

    /// <summary>Steps until the popup has settled (the shop panel is back under it).</summary>
    public void RunUntilSettled() => Assert.True(Host.RunUntil(() => Ui.bot!.ActiveSelf, 5f));

    /// <summary>The analytics client answers its check on another thread; events count only after that.</summary>
    public void WaitForAnalytics() =>
        Assert.True(Host.RunUntil(() => Mergefront.Services.FirebaseManager.I!.FirebaseInitialized, 2f, wallClockMsPerFrame: 2));

    /// <summary>Whether the event reached the analytics client (events leave their queue one per frame).</summary>
    public bool EventLogged(string name, string why, int level)
    {
        Host.Step(3);
        return Host.Analytics.Events.Any(e => e.Name == name
            && e.Parameters.Any(p => p.Name == "why" && Equals(p.Value, why))
            && e.Parameters.Any(p => p.Name == "level" && Equals(p.Value, (long)level)));
    }

    private static SerializableSet Sheets() => new()
    {
        MeleeDatas = Enumerable.Range(0, UnitLevels).Select(l => new MeleeDataSheet(l, 100 * (l + 1), 10 * (l + 1))).ToArray(),
        RangedDatas = Enumerable.Range(0, UnitLevels).Select(l => new RangedDataSheet(l, 80 * (l + 1), 20 * (l + 1))).ToArray(),
    };

    private static Sprite[] Portraits(string kind, int count) =>
        Enumerable.Range(0, count).Select(l => Sprite.Create(new Texture2D(8, 8) { Name = kind + l }, kind + l)).ToArray();

    /// <summary>Gives a three-level test template ten levels (the higher ones reuse the last model).</summary>
    private static T Widen<T>(T template) where T : Monster
    {
        var models = template.arrActionControllerPrefab;
        template.arrActionControllerPrefab = Enumerable.Range(0, UnitLevels).Select(l => models[Math.Min(l, models.Length - 1)]).ToArray();
        if (template is RangedHero ranged)
        {
            var custom = ranged.customDatas;
            ranged.customDatas = Enumerable.Range(0, UnitLevels).Select(l => custom[Math.Min(l, custom.Length - 1)]).ToArray();
        }
        return template;
    }
}
