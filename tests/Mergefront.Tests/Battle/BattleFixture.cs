using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Battle;

/// <summary>
/// A small game scene for battle tests: plain unit models with known clip timings, three levels per kind,
/// a camera over the board, and the managers. Every test gets a fresh host and fresh class-wide state.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const float MeleeAttackClip = 0.5f;
    public const float MeleeHitTime = 0.25f;
    public const float RangedAttackClip = 0.6f;
    public const float RangedShotTime = 0.3f;
    public const int Levels = 3;

    public readonly HeadlessHost Host;
    public GameManager Game = null!;
    public Grabber Grabber = null!;
    public AudioManager Audio = null!;
    public readonly List<AudioClip> HitClips = new();
    public AudioClip LevelUpClip = null!;

    /// <summary>Where the scene's scenery variants land, so tests can see which one is shown.</summary>
    public GameObject[] Maps = Array.Empty<GameObject>();

    public BattleFixture(int levelCount = 5, Action<GameManager>? configure = null, Bullet? rangedBullet = null)
    {
        Host = new HeadlessHost();
        // No network in tests: the internet clock answers "no time" unless a test says otherwise.
        InternetTimeSettings.Source = () => Task.FromResult(InternetTime);
        SceneManager.LoadSceneNow("Battle", _ => Build(levelCount, configure, rangedBullet));
        Host.Step();
    }

    /// <summary>What the internet clock answers at start-up.</summary>
    public DateTime InternetTime = DateTime.MinValue;

    public void Dispose() => Host.Dispose();

    public static AudioClip Clip(string name) => new(name, new float[64]);

    private void Build(int levelCount, Action<GameManager>? configure, Bullet? rangedBullet)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 9, -4.5f);
        camGo.Transform.EulerAngles = new Vector3(55, 0, 0);
        cam.FieldOfView = 50;

        var units = new GameObject("Units");
        var cursor = new GameObject("Cursor");
        cursor.Transform.Position = new Vector3(0, 0.05f, 0);
        cursor.SetActive(false);

        Maps = new[] { new GameObject("map0"), new GameObject("map1"), new GameObject("map2") };
        foreach (var m in Maps) m.SetActive(false);

        var audioGo = new GameObject("AudioManager");
        Audio = audioGo.AddComponent<AudioManager>();
        for (int i = 0; i < 3; i++) HitClips.Add(Clip("hit" + i));
        LevelUpClip = Clip("levelUp");
        Audio.hitSounds = HitClips.ToArray();
        Audio.dieSounds = new[] { Clip("die0"), Clip("die1") };
        Audio.levelUp = LevelUpClip;
        Audio.win = Clip("win");
        Audio.lose = Clip("lose");
        Audio.buttonClick = Clip("click");
        Audio.reward = Clip("reward");
        Audio.buy = Clip("buy");

        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();

        var gmGo = new GameObject("GameManager");
        Game = gmGo.AddComponent<GameManager>();
        Game.monsterContainer = units.Transform;
        Game.maps = Maps;
        Game.cellMark = new GameObject("CellMark");
        Game.excelData = Sheets();
        Game.monsterResource = new MonsterResource
        {
            datas = new Monster[] { MeleeTemplate(), RangedTemplate(rangedBullet ?? BulletTemplate<SimpleBullet>()) },
            meleeAvatars = new Sprite?[Levels],
            rangedAvatars = new Sprite?[Levels],
        };
        Game.levelResource = new LevelResource { levels = Enumerable.Range(0, levelCount).Select(OneEnemyLevel).ToArray() };
        configure?.Invoke(Game);
        InstallStandIns();

        Grabber = new GameObject("Grabber").AddComponent<Grabber>();
        Grabber.cellCursor = cursor;
    }

    /// <summary>
    /// The level flow and the units call the HUD and the reward popups as in the game scene; a battle scene
    /// whose test built none of its own gets widget-less stand-ins that record what they were asked.
    /// </summary>
    private void InstallStandIns()
    {
        if (UIManager.I is null) new GameObject("UIManager").AddComponent<BareHud>();
        NewUnits = NewUnitPopup.I ?? new GameObject("NewUnitPopup").AddComponent<RecordingNewUnitPopup>();
        if (OfflineReward.I is null) new GameObject("OfflineReward").AddComponent<RecordingOfflineReward>();
    }

    /// <summary>The new-unit popup of the scene: the test's own, or the recording stand-in.</summary>
    public NewUnitPopup NewUnits = null!;

    private static LevelData OneEnemyLevel(int index) => new()
    {
        enemies = new List<MonsterIngameData> { new(MonsterType.Melee, 0, new Vector2Int(0, 4)) },
    };

    public static SerializableSet Sheets() => new()
    {
        MeleeDatas = Enumerable.Range(0, Levels).Select(l => new MeleeDataSheet(l, 100 * (l + 1), 10 * (l + 1))).ToArray(),
        RangedDatas = Enumerable.Range(0, Levels).Select(l => new RangedDataSheet(l, 80 * (l + 1), 20 * (l + 1))).ToArray(),
    };

    /// <summary>
    /// Clips of the six stages with the attack hit moment at a known time; a super-hero model's skill clip has
    /// no skill event (it reports the skill after a delay).
    /// </summary>
    public static AnimatorController Controller(float attackLength, float hitTime, bool skillEvent = true)
    {
        var c = new AnimatorController("test");
        c.AddParameter(ActionController.STAGE, AnimatorParameterType.Int);
        foreach (HeroActionType stage in Enum.GetValues<HeroActionType>())
        {
            bool loop = stage != HeroActionType.Die;
            var clip = new AnimationClip(stage.ToString(), stage == HeroActionType.Attack ? attackLength : 1f, loop);
            if (stage == HeroActionType.Attack) clip.AddEvent(hitTime, nameof(HeroActionController.OnAttack));
            if (stage == HeroActionType.Skill && skillEvent) clip.AddEvent(0.2f, nameof(HeroActionController.OnSkill));
            var state = c.AddState(stage.ToString(), clip);
            // Idle is where models start; no code asks for it, and a transition to it would pull previews back.
            if (stage != HeroActionType.Idle) c.AddAnyStateTransition(state).When(ActionController.STAGE, ConditionMode.Equals, (int)stage);
        }
        return c;
    }

    private static HeroActionController Model(string name, AnimatorController controller, bool withPoint)
    {
        var root = GameObject.CreateTemplate(name);
        var ac = root.AddComponent<HeroActionController>();
        root.AddComponent<Animator>().Controller = controller;
        root.AddComponent<Outline>().Enabled = false;
        ac.attackSound = Clip(name + "-attack");
        ac.skillSound = Clip(name + "-skill");
        if (withPoint)
        {
            var tip = new GameObject("Tip", root.Transform);
            tip.Transform.LocalPosition = new Vector3(0, 1.5f, 0.3f);
            ac.points = new[] { tip.Transform };
        }
        return ac;
    }

    public static MeleeHero MeleeTemplate()
    {
        var root = GameObject.CreateTemplate("Warrior");
        var m = root.AddComponent<MeleeHero>();
        var col = root.AddComponent<SphereCollider>();
        col.Center = new Vector3(0, 0.5f, 0);
        col.Radius = 0.35f;
        m.rootBar = new GameObject("Bar", root.Transform);
        var bar = GameObject.CreateUI("Health", m.rootBar.Transform);
        m.healthBar = bar.AddComponent<Image>();
        m.levelGO = new GameObject("Badge", root.Transform);
        m.levelText = GameObject.CreateUI("LevelText", m.levelGO.Transform).AddComponent<Text>();
        m.hitFx = GameObject.CreateTemplate("HitFx");
        m.levelUpFx = GameObject.CreateTemplate("LevelUpFx");
        m.levelUpFx.Transform.Position = new Vector3(0, 0.7f, 0);
        m.speed = 2f;
        m.attackRange = 1f;
        var controller = Controller(MeleeAttackClip, MeleeHitTime);
        m.arrActionControllerPrefab = Enumerable.Range(0, Levels).Select(l => (ActionController)Model("MeleeModel" + l, controller, false)).ToArray();
        return m;
    }

    public static RangedHero RangedTemplate(Bullet bullet)
    {
        var root = GameObject.CreateTemplate("Archer");
        var m = root.AddComponent<RangedHero>();
        var col = root.AddComponent<SphereCollider>();
        col.Center = new Vector3(0, 0.5f, 0);
        col.Radius = 0.35f;
        m.rootBar = new GameObject("Bar", root.Transform);
        m.healthBar = GameObject.CreateUI("Health", m.rootBar.Transform).AddComponent<Image>();
        var start = new GameObject("BulletStart", root.Transform);
        start.Transform.LocalPosition = new Vector3(0, 1, 0.2f);
        m.defaultBulletStartPos = start.Transform;
        var controller = Controller(RangedAttackClip, RangedShotTime);
        m.arrActionControllerPrefab = Enumerable.Range(0, Levels).Select(l => (ActionController)Model("RangedModel" + l, controller, l > 0)).ToArray();
        m.customDatas = Enumerable.Range(0, Levels).Select(_ => new RangedHeroCustomData { bulletPrefab = bullet, specialBulletPrefab = bullet }).ToArray();
        return m;
    }

    public static T BulletTemplate<T>(float speed = 5f) where T : Bullet, new()
    {
        var root = GameObject.CreateTemplate(typeof(T).Name);
        var b = root.AddComponent<T>();
        var col = root.AddComponent<SphereCollider>();
        col.Radius = 0.1f;
        b.speed = speed;
        b.destroyFx = GameObject.CreateTemplate(typeof(T).Name + "Impact");
        b.destroySound = Clip(typeof(T).Name + "-impact");
        return b;
    }

    // ----- helpers for tests -----

    public UserData Record => UserData.Cache;

    public IEnumerable<Monster> Player => Monster.All.Where(m => !m.IsEnemy);

    public IEnumerable<Monster> Enemies => Monster.All.Where(m => m.IsEnemy);

    /// <summary>Replaces the saved units and rebuilds the board (at once).</summary>
    public void SetSavedUnits(params MonsterIngameData[] units)
    {
        var data = UserData.Load();
        data.units = units.ToList();
        data.Save();
        Game.InitLevel(true);
    }

    public Monster Spawn(MonsterType type, int x, int y, int level = 0, bool enemy = false) =>
        Game.SpawnMonster(type, new Vector2Int(x, y), level, enemy);

    /// <summary>Clears the board at once: no units, no saved units.</summary>
    public void ClearBoard()
    {
        foreach (var m in Monster.All.ToArray()) EngineObject.DestroyImmediate(m.GameObject);
        Monster.All.Clear();
    }

    public void StartFight()
    {
        Game.StartFight();
    }
}

/// <summary>A HUD without widgets and without the first-level walk-through, which would lock the drag input.</summary>
public sealed class BareHud : UIManager
{
    public override void CheckAndShowTutorial()
    {
    }
}

/// <summary>Records the unit levels the popup was asked to celebrate.</summary>
public sealed class RecordingNewUnitPopup : NewUnitPopup
{
    public readonly List<(MonsterType Type, int Level)> Shown = new();

    public override void Show(MonsterType type, int level) => Shown.Add((type, level));
}

/// <summary>Records the offline rewards offered.</summary>
public sealed class RecordingOfflineReward : OfflineReward
{
    public readonly List<DateTime> Shown = new();

    public override void Show(DateTime checkTime) => Shown.Add(checkTime);
}
