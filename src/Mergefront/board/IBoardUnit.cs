using Mergefront.Platform;

namespace Mergefront.Board;

/// <summary>What the records need of a unit standing on the board; the unit itself lives a layer above.</summary>
public interface IBoardUnit
{
    MonsterType Type { get; }

    int Level { get; }

    Vector2Int XZCellPos { get; }
}
