using Mergefront.Platform;

namespace Mergefront.Board;

/// <summary>
/// Board cells: column -2..2, row 0..5 (0-2 the player's half, 3-5 the enemy's). Enemy rows sit one unit
/// further along z, leaving the strip z = 3 between the halves.
/// </summary>
public static class Cell
{
    public const int WIDTH = 5;
    public const int HEIGHT = 6;
    public const float Y_OFFSET = 0.0f;

    private static readonly Vector2Int[] allMyPos = BuildMyPos();
    private static readonly Vector2Int[] allEnemyPos = allMyPos.Select(c => new Vector2Int(c.x, c.y + 3)).ToArray();

    /// <summary>The player's cells, rows 0, 1, 2 in turn and columns 2 down to -2 within each. Shared: copy before changing.</summary>
    public static Vector2Int[] AllMyPos => allMyPos;

    /// <summary><see cref="AllMyPos"/> moved 3 rows up, same order. Shared: copy before changing.</summary>
    public static Vector2Int[] AllEnemyPos => allEnemyPos;

    /// <summary>The cell under a world position; z on the strip (above 2.5, up to 4.5) counts as row 3.</summary>
    public static Vector2Int ToXZCellPos(Vector3 pos)
    {
        // Halves go to the even neighbour, as everywhere in the game's arithmetic.
        int c = (int)Math.Round((double)pos.X, MidpointRounding.ToEven);
        int r = (int)Math.Round((double)pos.Z, MidpointRounding.ToEven);
        return r <= 3 ? new Vector2Int(c, r) : new Vector2Int(c, r - 1);
    }

    public static Vector3 ToRealPos(Vector2Int xzCellPos) =>
        new(xzCellPos.x, Y_OFFSET, xzCellPos.y > 2 ? xzCellPos.y + 1 : xzCellPos.y);

    /// <summary>A world position snapped to the centre of the cell under it.</summary>
    public static Vector3 ClampPos(Vector3 pos) => ToRealPos(ToXZCellPos(pos));

    public static bool InMyRange(Vector2Int xzCellPos) =>
        xzCellPos.x >= -2 && xzCellPos.x <= 2 && xzCellPos.y >= 0 && xzCellPos.y <= 2;

    private static Vector2Int[] BuildMyPos()
    {
        var cells = new Vector2Int[WIDTH * HEIGHT / 2];
        int i = 0;
        for (int row = 0; row < HEIGHT / 2; row++)
        {
            for (int column = 2; column >= -2; column--) cells[i++] = new Vector2Int(column, row);
        }
        return cells;
    }
}
