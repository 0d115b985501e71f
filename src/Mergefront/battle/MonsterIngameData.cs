using Mergefront.Platform;

namespace Mergefront.Battle;

/// <summary>One unit as saved in the player record or listed in an enemy formation.</summary>
[Serializable]
public partial class MonsterIngameData
{
    public MonsterType type;

    /// <summary>0-based; the player sees it plus one.</summary>
    public int level;

    public MyVector2Int xzPos;

    public MonsterIngameData()
    {
    }

    public MonsterIngameData(MonsterType type, int level, Vector2Int xzPos)
    {
        this.type = type;
        this.level = level;
        this.xzPos = xzPos;
    }
}
