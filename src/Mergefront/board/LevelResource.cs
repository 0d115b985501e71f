namespace Mergefront.Board;

/// <summary>The formations of all levels, indexed by the 0-based level index.</summary>
[Serializable]
public class LevelResource
{
    public LevelData[] levels = Array.Empty<LevelData>();
}
