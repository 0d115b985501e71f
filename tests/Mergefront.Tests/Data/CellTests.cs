/*
 * Pins the mapping between world positions and board cells, and the order in which cells are
 * listed. A strip lies across the middle of the board, so the centres of rows 3 to 5 are at z =
 * row + 1. ToXZCellPos, ToRealPos and ClampPos must agree on that shift.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Tests.Data;

public sealed class CellTests
{
    /// <summary>
    /// The cases fit rounding first and then taking 1 off a rounded z of 4 or more: 4.5 rounds to 4
    /// and gives row 3, while 4.51 rounds to 5 and gives row 4. Columns are only rounded: 0.5 gives
    /// 0 and 1.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0)]
    [InlineData(1.5f, 1.5f, 2, 2)]
    [InlineData(-0.5f, 2.5f, 0, 2)]
    [InlineData(-1.5f, 0f, -2, 0)]
    [InlineData(2.5f, 2.51f, 2, 3)]
    [InlineData(0f, 3.0f, 0, 3)]
    [InlineData(0f, 3.5f, 0, 3)]
    [InlineData(0f, 4.0f, 0, 3)]
    [InlineData(0f, 4.5f, 0, 3)]
    [InlineData(0f, 4.51f, 0, 4)]
    [InlineData(0f, 5.0f, 0, 4)]
    [InlineData(0f, 5.5f, 0, 5)]
    [InlineData(0f, 6.0f, 0, 5)]
    [InlineData(0f, -0.51f, 0, -1)]
    public void World_position_rounds_halves_to_even_and_folds_the_strip_into_row_3(float x, float z, int column, int row)
    {
        Assert.Equal(new Vector2Int(column, row), Cell.ToXZCellPos(new Vector3(x, 42f, z)));
    }

    [Theory]
    [InlineData(0, 2, 0f, 2f)]
    [InlineData(0, 3, 0f, 4f)]
    [InlineData(-2, 5, -2f, 6f)]
    [InlineData(2, 0, 2f, 0f)]
    public void Cell_centre_skips_the_strip(int column, int row, float x, float z)
    {
        Assert.Equal(new Vector3(x, 0f, z), Cell.ToRealPos(new Vector2Int(column, row)));
    }

    [Fact]
    public void Clamp_drops_the_height_and_snaps_the_strip_to_row_3()
    {
        // x = 1.4 rounds to column 1 and z = 3.2 to row 3, whose centre is at z = 4.
        Assert.Equal(new Vector3(1f, 0f, 4f), Cell.ClampPos(new Vector3(1.4f, 7.0f, 3.2f)));
    }

    /// <summary>
    /// The player's half is columns -2 to 2 and rows 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(-2, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(3, 0, false)]
    [InlineData(-3, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(0, -1, false)]
    public void My_range_is_the_players_half(int column, int row, bool expected)
    {
        Assert.Equal(expected, Cell.InMyRange(new Vector2Int(column, row)));
    }

    [Fact]
    public void Cell_orders_go_row_by_row_from_column_2_down()
    {
        Vector2Int[] mine = Cell.AllMyPos;
        Vector2Int[] enemy = Cell.AllEnemyPos;

        Assert.Equal(15, mine.Length);
        Assert.Equal(
            new[] { new Vector2Int(2, 0), new Vector2Int(1, 0), new Vector2Int(0, 0), new Vector2Int(-1, 0), new Vector2Int(-2, 0), new Vector2Int(2, 1) },
            mine.Take(6));
        Assert.Equal(new Vector2Int(-2, 2), mine[^1]);
        // The enemy order is the player's moved up three rows, so equal indexes share a column.
        Assert.Equal(mine.Select(c => new Vector2Int(c.x, c.y + 3)), enemy);
        Assert.Equal(new Vector2Int(2, 3), enemy[0]);
        Assert.Equal(new Vector2Int(-2, 5), enemy[^1]);
        Assert.All(mine, c => Assert.True(Cell.InMyRange(c)));
        // Callers get one shared array, so writing to it would change the order for everyone.
        Assert.Same(mine, Cell.AllMyPos);
    }

    [Fact]
    public void Stored_cell_converts_member_for_member()
    {
        MyVector2Int stored = new Vector2Int(-2, 5);
        Vector2Int back = stored;

        Assert.Equal((-2, 5), (stored.x, stored.y));
        Assert.Equal(new Vector2Int(-2, 5), back);
    }
}
