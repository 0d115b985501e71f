using Mergefront.Battle;
using Quorvel;

namespace Mergefront.UI;

/// <summary>Celebrates a unit level reached for the first time.</summary>
public partial class NewUnitPopup : Singleton<NewUnitPopup>
{
    public int level;

    public virtual void Show(MonsterType type, int level)
    {
        this.level = level;
    }
}

/// <summary>Offers the coins earned while the player was away.</summary>
public partial class OfflineReward : Singleton<OfflineReward>
{
    public DateTime checkTime;

    public virtual void Show(DateTime checkTime)
    {
        this.checkTime = checkTime;
    }
}
