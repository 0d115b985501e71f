using System.Collections;
using System.Globalization;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Battle;

/// <summary>
/// Runs the levels: sets up the board, starts the fight on request, decides the level when one side has
/// no living unit, pays the reward and opens the end-of-level popup.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public SerializableSet excelData = new();
    public MonsterResource monsterResource = new();
    public LevelResource levelResource = new();
    public Transform? monsterContainer;
    public GameObject? spawnMonsterFx;
    public ParticleSystem? winFx;
    public GameObject[] maps = Array.Empty<GameObject>();
    public GameObject[] maps2 = Array.Empty<GameObject>();
    public GameObject? cellMark;
    public int levelIndex;

    public GameStage Stage { get; private set; } = GameStage.Prepare;

    /// <summary>The level number the player sees.</summary>
    public int Level => levelIndex + 1;

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicate) return;
        FixWidthCamera.Fix();
        Deserializer.Deserialize(excelData);
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        Application.TargetFrameRate = 60;
        levelIndex = UserData.Cache.level;
        InitLevel(true);
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Utils.GetTimeFromInternet();
        DateTime checkTime = Utils.internetTimeResult;
        if (checkTime <= DateTime.MinValue) yield break;
        if (UserData.Cache.lastLogin <= 0)
        {
            var data = UserData.Load();
            data.lastLogin = checkTime.Ticks;
            data.Save();
            yield break;
        }
        long offline = UserData.Cache.GetOfflineReward(checkTime);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "lastLogin={0} offlineReward={1}",
            new DateTime(UserData.Cache.lastLogin), offline));
        if (UserData.Cache.GetReward(true) < offline) OfflineReward.Required.Show(checkTime);
    }

    /// <summary>Sets up level <see cref="levelIndex"/>; at program start all at once, later over frames.</summary>
    public void InitLevel(bool onStart)
    {
        if (levelIndex < 0)
        {
            // A negative index can only come from a damaged save; the first level is the safe place to be.
            EngineLog.Error($"Level index {levelIndex} is below 0; playing level index 0");
            levelIndex = 0;
        }
        Stage = GameStage.Prepare;
        cellMark?.SetActive(true);
        ShowScenery(maps);
        ShowScenery(maps2);
        StartRoutine(SetUp(onStart));
    }

    private void ShowScenery(GameObject[]? array)
    {
        if (array is null || array.Length == 0) return;
        int show = levelIndex / 3 % array.Length;
        for (int i = 0; i < array.Length; i++)
        {
            if (i == show) array[i].SetActive(true);
            else if (array[i].ActiveInHierarchy) array[i].SetActive(false);
        }
    }

    private IEnumerator SetUp(bool onStart)
    {
        var data = UserData.Load();
        if (data.units.Count == 0)
        {
            data.units.Add(new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(0, 2)));
            data.coin = 1000;
            data.Save();
        }
        if (!onStart) yield return null;

        while (Monster.All.Count > 0)
        {
            var m = Monster.All[0];
            Monster.All.RemoveAt(0);
            if (m.IsAlive) Destroy(m.GameObject);
            if (!onStart) yield return null;
        }

        int count = levelResource.levels.Length;
        levelIndex = Math.Min(levelIndex, count - 1);
        var level = levelResource.levels[levelIndex];
        UIManager.Required.SetLevelText(Lang.LevelCaption((levelIndex + 1).ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture)));

        foreach (var e in level.enemies)
        {
            SpawnMonster(e.type, e.xzPos, e.level, true);
            if (!onStart) yield return null;
        }

        foreach (var u in data.units)
        {
            if (Cell.InMyRange(u.xzPos))
            {
                SpawnMonster(u.type, u.xzPos, u.level, false);
            }
            else
            {
                EngineLog.Error("Spawn hero on Enemy zone");
                var free = new List<Vector2Int>(Cell.AllMyPos);
                foreach (var r in data.units) free.Remove(r.xzPos);
                if (free.Count > 0) SpawnMonster(u.type, free[0], u.level, false);
            }
            if (!onStart) yield return null;
        }

        UIManager.Required.CheckAndShowTutorial();
    }

    public void NextLevel()
    {
        levelIndex += 1;
        var data = UserData.Load();
        data.level = levelIndex;
        data.Save();
        FirebaseManager.SetMaxLevel(levelIndex);
        InitLevel(false);
    }

    public void RetryLevel() => InitLevel(false);

    public Monster SpawnMonster(MonsterType monsterType, Vector2Int xzPos, int level, bool isEnemy)
    {
        var template = monsterResource.GetByType(monsterType);
        var unit = Instantiate(template, monsterContainer);
        unit.Transform.Position = Cell.ToRealPos(xzPos);
        unit.Init(level, isEnemy);
        return unit;
    }

    /// <summary>The shop's placement: the first free cell of the kind's order, or null on a full half.</summary>
    public Monster? SpawnMonster(MonsterType monsterType, int level)
    {
        var free = new List<Vector2Int>(Cell.AllMyPos);
        foreach (var m in Monster.All) free.Remove(m.XZCellPos);
        if (free.Count == 0) return null;
        // Melee units go to the front, ranged ones to the back.
        if (monsterType == MonsterType.Melee) free.Reverse();
        var unit = SpawnMonster(monsterType, free[0], level, false);
        if (spawnMonsterFx is not null)
        {
            var p = unit.Transform.Position;
            VfxPool.Spawn(spawnMonsterFx, new Vector3(p.X, spawnMonsterFx.Transform.Position.Y, p.Z - 0.2f), spawnMonsterFx.Transform.Rotation);
        }
        Vector3 scale = unit.Transform.LocalScale;
        unit.Transform.TweenScale(scale, 0.4f).From(new Vector3(0.2f, 0.2f, 0.2f)).SetEase(Ease.OutQuart);
        return unit;
    }

    public void StartFight()
    {
        Stage = GameStage.Fight;
        cellMark?.SetActive(false);
        // The same board then fights the same way, however long the player took to prepare it.
        Time.AlignFixedSteps();
        DamageNumbers.I?.PrepareFight(Monster.All);
        FightPools.Prepare(Monster.All);
        foreach (var m in Monster.All.ToArray()) m.StartFight();
    }

    /// <summary>
    /// True once the level's set-up, which is spread over frames, has placed every enemy and every saved
    /// unit, and nothing of the last fight is left on the board.
    /// </summary>
    public bool BoardIsSetUp()
    {
        var levels = levelResource.levels;
        if (levels.Length == 0) return false;
        int enemies = 0, players = 0;
        foreach (var m in Monster.All)
        {
            if (!m.IsAlive || m.Hp <= 0) return false;
            if (m.IsEnemy) enemies++;
            else players++;
        }
        int index = Math.Clamp(levelIndex, 0, levels.Length - 1);
        return enemies == levels[index].enemies.Count && players == UserData.Cache.units.Count;
    }

    /// <summary>Decides the level once one side has no living unit; later deaths change nothing.</summary>
    public void CheckEndgame()
    {
        if (Stage == GameStage.End) return;
        bool playerAlive = false, enemyAlive = false;
        foreach (var m in Monster.All)
        {
            if (m.Hp <= 0) continue;
            if (m.IsEnemy) enemyAlive = true;
            else playerAlive = true;
        }
        if (playerAlive && enemyAlive) return;
        EndLevel(won: playerAlive);
    }

    // Apart from the check, which runs at every death: the callbacks below capture the result, and their
    // closure would otherwise be made at every call.
    private void EndLevel(bool won)
    {
        Stage = GameStage.End;
        var data = UserData.Load();
        if (won)
        {
            this.Delay(1f, () =>
            {
                winFx?.Play();
                if (SettingData.VibrationEnable) Vibration.Vibrate();
                AudioManager.PlaySound(AudioManager.Required.win);
            });
        }
        else
        {
            this.Delay(1.5f, () =>
            {
                if (SettingData.VibrationEnable) Vibration.Vibrate();
                AudioManager.PlaySound(AudioManager.Required.lose);
            });
        }
        data.coin += data.GetReward(won);
        data.Save();
        this.Delay(2f, () => UIManager.Required.ShowEndgamePopup(won));
        if (Level >= 3)
        {
            FirebaseManager.LogEvent(won ? "win" : "lose",
                new AnalyticsParameter("level", Level),
                new AnalyticsParameter("adsCount", data.adsCount));
        }
    }
}
