using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;

namespace Mergefront.Battle;

/// <summary>
/// One unit on the board, the player's or the enemy's. It owns its model (an <see cref="ActionController"/>
/// made from the template of its level) and replaces it at every level change.
/// </summary>
public abstract partial class Monster : Behaviour, IBoardUnit
{
    public const int MAX_FURY = int.MaxValue;
    public const int FURY_PER_ATTACK_MIN = 25;
    public const int FURY_PER_ATTACK_MAX = 40;
    public const float BASE_SCALE = 0.7f;
    public const float SCALE_PER_LEVEL = 0.05f;

    /// <summary>Every unit object that exists, of both sides, in creation order; decides every "first" choice.</summary>
    [SceneState]
    public static readonly List<Monster> All = new();

    // Units are scene objects: none outlives the scene that made it.
    static Monster() => StateRegistry.Scene(typeof(Monster), All.Clear);

    public ActionController[] arrActionControllerPrefab = Array.Empty<ActionController>();
    public GameObject? rootBar;
    public Image? healthBar;
    public GameObject? levelUpFx;
    public GameObject? levelGO;
    public Text? levelText;
    public GameObject? hitFx;
    public float speed = 1f;
    public float attackRange = 1f;

    public int Level;

    int IBoardUnit.Level => Level;
    public long Hp;
    public int Damage;
    public bool IsEnemy;
    public int Fury;
    public ActionController? AC;
    public long maxHp;
    public Monster? target;
    internal Routine? fightRoutine;

    public abstract MonsterType Type { get; }

    public Vector2Int XZCellPos => Cell.ToXZCellPos(Transform.Position);

    protected override void Awake()
    {
        rootBar?.SetActive(false);
        All.Add(this);
    }

    protected override void OnDestroy()
    {
        All.Remove(this);
    }

    public virtual void Init(int level, bool isEnemy)
    {
        IsEnemy = isEnemy;
        if (isEnemy && healthBar is not null) healthBar.Color = new Color(1, 0, 0, 1);
        ChangeLevel(level);
    }

    /// <summary>Gives the unit a level: a new model, its scale and facing, and full health from the sheet.</summary>
    public virtual bool ChangeLevel(int level)
    {
        if (level < 0 || level >= arrActionControllerPrefab.Length)
        {
            EngineLog.Error("Max level");
            return false;
        }
        if (AC is not null && AC.IsAlive) Destroy(AC.GameObject);
        AC = Instantiate(arrActionControllerPrefab[level], Transform);
        float s = BASE_SCALE + SCALE_PER_LEVEL * Math.Min(level, 10);
        AC.Transform.LocalScale = new Vector3(s, s, s);
        AC.Transform.LocalRotation = IsEnemy ? Rotation.Euler(0, 180, 0) : Quaternion.Identity;
        AC.monster = this;
        Level = level;
        if (levelText is not null) levelText.Content = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        long hp;
        switch (Type)
        {
            case MonsterType.Melee:
            {
                var row = MeleeDataSheet.Get(level);
                Damage = row.damage;
                hp = row.hp;
                break;
            }
            case MonsterType.Ranged:
            {
                var row = RangedDataSheet.Get(level);
                Damage = row.damage;
                hp = row.hp;
                break;
            }
            default:
                return true;
        }
        Hp = hp;
        maxHp = hp;
        return true;
    }

    /// <summary>One level up, with its effect, its sound and the new-unit check.</summary>
    public virtual bool LevelUp()
    {
        if (!ChangeLevel(Level + 1)) return false;
        if (levelUpFx is not null)
        {
            var p = Transform.Position;
            VfxPool.Spawn(levelUpFx, new Vector3(p.X, levelUpFx.Transform.Position.Y, p.Z), levelUpFx.Transform.Rotation);
        }
        AudioManager.PlaySound(AudioManager.Required.levelUp);

        // Another saved unit of this kind at this level or higher means the level is not new.
        var here = XZCellPos;
        foreach (var record in UserData.Cache.units)
        {
            if (record.level < Level) continue;
            if ((Vector2Int)record.xzPos == here) continue;
            if (record.type == Type) return true;
        }
        NewUnitPopup.Required.Show(Type, Level);
        return true;
    }

    /// <summary>The drop of a dragged unit: move, swap, merge or return to where the drag began.</summary>
    public void Release(Vector3 monsterStartPos)
    {
        var cell = XZCellPos;
        bool merged = false;
        if (!Cell.InMyRange(cell))
        {
            Transform.Position = monsterStartPos;
            AC?.SetOutline(false);
            return;
        }
        var other = GetMonster(cell, this);
        if (other is null)
        {
            Transform.Position = Cell.ClampPos(Transform.Position);
        }
        else if (other.Type != Type || other.Level != Level)
        {
            Transform.Position = other.Transform.Position;
            other.Transform.Position = monsterStartPos;
        }
        else if (other.LevelUp())
        {
            Destroy(GameObject);
            All.Remove(this);
            merged = true;
        }
        else
        {
            // Twins at the last level: back to where the drag began, and the player learns why.
            Transform.Position = monsterStartPos;
            if (!IsEnemy) UIManager.Required.ShowToastText(UIManager.MAX_LEVEL);
        }
        if (!IsEnemy)
        {
            SaveAllMonsterData();
            if (merged) UIManager.Required.SetCoinAndButton();
        }
        AC?.SetOutline(false);
    }

    /// <summary>Called every frame of a drag: outline on, unit at the pointer.</summary>
    public void MoveByMouse(Vector3 newPos)
    {
        AC?.SetOutline(true);
        Transform.Position = newPos;
    }

    public void SetActiveRootBar(bool value) => rootBar?.SetActive(value);

    /// <summary>Sets the unit up for a portrait at <paramref name="level"/>; false when the level does not exist.</summary>
    public bool PrepareToPhoto(int level)
    {
        try
        {
            if (!ChangeLevel(level)) return false;
        }
        catch (Exception)
        {
            // A sheet without this level still has a model worth photographing.
        }
        if (AC is not null) AC.Transform.LocalScale = Vector3.One;
        rootBar?.SetActive(false);
        levelGO?.SetActive(false);
        return true;
    }

    /// <summary>The first registered unit on the cell (both sides, dead ones too), or null.</summary>
    public static Monster? GetMonster(Vector2Int xzCellPos)
    {
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i].XZCellPos == xzCellPos) return All[i];
        }
        return null;
    }

    public static Monster? GetMonster(Vector2Int xzCellPos, Monster ignore)
    {
        for (int i = 0; i < All.Count; i++)
        {
            var m = All[i];
            if (!ReferenceEquals(m, ignore) && m.XZCellPos == xzCellPos) return m;
        }
        return null;
    }

    /// <summary>Rewrites the record's unit list from the live player's units, in registry order, and saves.</summary>
    public static void SaveAllMonsterData()
    {
        var data = UserData.Load();
        data.units.Clear();
        foreach (var m in All)
        {
            if (!m.IsEnemy) data.units.Add(MonsterIngameData.FromMonster(m));
        }
        data.Save();
    }
}
