using Mergefront.Platform;

namespace Mergefront.Board;

/// <summary>One unit as saved in the player record or listed in an enemy formation.</summary>
[Serializable]
public class MonsterIngameData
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

    /// <summary>The record of a live unit: its kind, level and current cell.</summary>
    public static MonsterIngameData FromMonster(IBoardUnit monster) =>
        new(monster.Type, monster.Level, monster.XZCellPos);
}
