using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

// The unit shop: buy onto a free cell, upgrade the lowest unit on a full board, or take either for a video
// when the coins fall short; and the buy-max offer from level 4 up.
public partial class UIManager
{
    public void OnMeleeClick() => OnSpawnClick(MonsterType.Melee);

    public void OnRangedClick() => OnSpawnClick(MonsterType.Ranged);

    private void OnSpawnClick(MonsterType type)
    {
        AudioManager.PlayClick();
        var data = UserData.Load();
        Action onVideoCompleted;
        if (!IsBoardFull(data))
        {
            if (BuyUnit(type, 0, data)) return;
            onVideoCompleted = () => OnSpawnVideoCompleted(type, 0);
        }
        else
        {
            var unit = FirstLowestUnit(data, type);
            // The lowest level belongs to the other kind only: nothing to buy, nothing to offer; say so.
            if (unit is null)
            {
                ShowToastText(type == MonsterType.Melee ? NO_MELEE_TO_UPGRADE : NO_RANGED_TO_UPGRADE);
                return;
            }
            if (UpgradeUnit(unit)) return;
            Vector2Int cell = unit.xzPos;
            onVideoCompleted = () => OnUpgradeVideoCompleted(cell);
        }
        if (!AdRequests.ShowRewardedAd(onVideoCompleted)) ShowToastText("REWARD VIDEO NOT AVAILABLE");
    }

    /// <summary>The toasts of a full board whose lowest units are all of the other kind.</summary>
    public const string NO_MELEE_TO_UPGRADE = "BOARD FULL: UPGRADE OR MERGE YOUR RANGED UNITS FIRST";

    public const string NO_RANGED_TO_UPGRADE = "BOARD FULL: UPGRADE OR MERGE YOUR MELEE UNITS FIRST";

    /// <summary>The toast of an upgrade or merge past the last level.</summary>
    public const string MAX_LEVEL = "HERO HAS REACHED MAXIMUM LEVEL";

    private static bool IsBoardFull(UserData data) => data.units.Count >= Cell.AllMyPos.Length;

    /// <summary>The first unit in record order of that kind that holds the lowest level of both kinds.</summary>
    private static MonsterIngameData? FirstLowestUnit(UserData data, MonsterType type)
    {
        if (data.units.Count == 0) return null;
        int minLevel = data.units.Min(u => u.level);
        return data.units.FirstOrDefault(u => u.type == type && u.level == minLevel);
    }

    private bool BuyUnit(MonsterType type, int level, UserData userData)
    {
        long price = userData.CalCost(type, level);
        if (userData.coin < price) return false;
        userData.coin -= price;
        SpawnMonster(type, userData, level);
        SetCoinAndButton();
        return true;
    }

    private static void SpawnMonster(MonsterType type, UserData userData, int level)
    {
        var unit = GameManager.Required.SpawnMonster(type, level);
        if (unit is null) return;
        AudioManager.PlaySound(AudioManager.Required.buy);
        userData.units.Add(MonsterIngameData.FromMonster(unit));
        userData.Save();
    }

    /// <summary>True when the upgrade was paid for or refused at the highest level; false when the coins fall short.</summary>
    private bool UpgradeUnit(MonsterIngameData unit)
    {
        long price = UserData.Cache.CalCost(unit.type, unit.level);
        if (UserData.Cache.coin < price) return false;
        if (UpgradeMonster(unit.xzPos))
        {
            var data = UserData.Load();
            data.coin -= price;
            data.Save();
            SetCoinAndButton();
        }
        return true;
    }

    private bool UpgradeMonster(Vector2Int xzCellPos)
    {
        var monster = Monster.GetMonster(xzCellPos);
        if (monster is null)
        {
            // The record names a cell the board has no unit on; nothing can be raised there.
            EngineLog.Error($"No unit on cell {xzCellPos} to upgrade");
            return false;
        }
        if (monster.LevelUp())
        {
            Monster.SaveAllMonsterData();
            return true;
        }
        ShowToastText(MAX_LEVEL);
        return false;
    }

    private void OnSpawnVideoCompleted(MonsterType type, int level)
    {
        SpawnMonster(type, UserData.Load(), level);
        SetCoinAndButton();
        LogAdsCompleted("Add" + type);
    }

    private void OnUpgradeVideoCompleted(Vector2Int xzCellPos)
    {
        if (UpgradeMonster(xzCellPos)) SetCoinAndButton();
        LogAdsCompleted("UpgradeUnit");
    }

    private void SetSpawnButtonUI(MonsterType type)
    {
        if ((int)type >= spawnGroupUIs.Length || spawnGroupUIs[(int)type] is not { } group) return;
        var data = UserData.Cache;
        long coins = data.coin;
        long price = data.CalCost(type);
        bool full = IsBoardFull(data);
        bool upgrade = false;
        if (full && FirstLowestUnit(data, type) is { } unit)
        {
            upgrade = true;
            price = data.CalCost(type, unit.level);
        }
        SetShown(group.upgradeIcon, upgrade);
        SetShown(group.coinIcon, coins >= price);
        SetShown(group.videoIcon, coins < price);
        if (group.costText is not null) group.costText.Content = coins < price ? Lang.Free : Utils.NumberToKMB(price);

        var avatars = GameManager.Required.monsterResource.AvatarsOf(type);
        int maxLevel = AUTO_BUY_MIN_LEVEL;
        while (maxLevel < avatars.Length && coins >= data.CalCost(type, maxLevel)) maxLevel++;
        maxLevel--;

        var button = group.buyMaxButton;
        if (button is null) return;
        if (full || maxLevel < AUTO_BUY_MIN_LEVEL)
        {
            button.GameObject.SetActive(false);
            return;
        }
        button.GameObject.SetActive(true);
        if (group.buyMaxCost is not null) group.buyMaxCost.Content = Utils.NumberToKMB(data.CalCost(type, maxLevel));
        if (group.buyMaxAvatar is { } avatar)
        {
            avatar.Sprite = GameManager.Required.monsterResource.Avatar(type, maxLevel);
            // A missing portrait leaves the frame empty rather than drawing a plain block.
            avatar.Enabled = avatar.Sprite is not null;
        }
        int level = maxLevel;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            AudioManager.PlayClick();
            BuyUnit(type, level, UserData.Load());
        });
    }

    private static void SetShown(Component? widget, bool shown)
    {
        if (widget is not null && widget.GameObject.ActiveSelf != shown) widget.GameObject.SetActive(shown);
    }
}
