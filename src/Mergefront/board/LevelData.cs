namespace Mergefront.Board;

/// <summary>The enemy formation of one level; list order is spawn order, cells are on rows 3-5.</summary>
[Serializable]
public class LevelData
{
    public List<MonsterIngameData> enemies = new();
}
