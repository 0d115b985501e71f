using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The board: a raised slab of turf on an earth base, one tile per cell for both halves (chequered, the
/// enemy's half a little warmer and duller), the sandy strip between the halves, the markings of the
/// player's cells and the drag highlight. Tile tops are at the board plane, y = 0.
/// </summary>
public static class BoardBuilder
{
    public const float TILE = 0.94f;
    public const float TILE_HEIGHT = 0.12f;

    /// <summary>Height of the ground around the board: the slab stands this far above it.</summary>
    public const float GROUND_Y = -0.5f;

    /// <summary>Height at which the drag highlight floats so it shows over the tiles.</summary>
    public const float CURSOR_Y = 0.03f;

    public static readonly Color PlayerLight = SceneParts.Rgb(146, 212, 96);
    public static readonly Color PlayerDark = SceneParts.Rgb(122, 194, 78);
    public static readonly Color EnemyLight = SceneParts.Rgb(160, 204, 92);
    public static readonly Color EnemyDark = SceneParts.Rgb(138, 184, 76);
    public static readonly Color Turf = SceneParts.Rgb(70, 138, 50);
    public static readonly Color Earth = SceneParts.Rgb(136, 98, 60);
    public static readonly Color EarthDark = SceneParts.Rgb(104, 74, 46);
    public static readonly Color Sand = SceneParts.Rgb(222, 196, 136);
    public static readonly Color MarkRing = SceneParts.Rgb(214, 244, 168);
    public static readonly Color CursorGlow = SceneParts.Rgb(255, 206, 60);

    /// <summary>The tile colour of a cell: chequered, each half in its own tint.</summary>
    public static Color TileColor(Vector2Int cell)
    {
        bool light = ((cell.x + cell.y) & 1) == 0;
        bool mine = Cell.InMyRange(cell);
        return mine ? (light ? PlayerLight : PlayerDark) : (light ? EnemyLight : EnemyDark);
    }

    public static void BuildBoard()
    {
        var board = new GameObject("Board").Transform;
        // Earth base, then the turf the tiles sit in: the turf shows between the tiles as grout lines.
        const float baseTop = -0.05f;
        SceneParts.Box(board, "Base", new Vector3(0f, (GROUND_Y + baseTop) * 0.5f, 3f), new Vector3(5.64f, baseTop - GROUND_Y, 7.64f), Earth);
        SceneParts.Box(board, "BaseFoot", new Vector3(0f, GROUND_Y + 0.06f, 3f), new Vector3(5.8f, 0.14f, 7.8f), EarthDark);
        SceneParts.Box(board, "Turf", new Vector3(0f, -0.07f, 3f), new Vector3(5.44f, 0.08f, 7.44f), Turf);
        for (int row = 0; row < Cell.HEIGHT; row++)
        {
            for (int col = -2; col <= 2; col++)
            {
                var cell = new Vector2Int(col, row);
                var p = Cell.ToRealPos(cell);
                SceneParts.Box(board, $"Tile {col},{row}", new Vector3(p.X, -TILE_HEIGHT * 0.5f, p.Z),
                    new Vector3(TILE, TILE_HEIGHT, TILE), TileColor(cell), 0.05f);
            }
        }
        BuildStrip(board);
    }

    private static void BuildStrip(Transform board)
    {
        var strip = SceneParts.Group(board, "Strip", new Vector3(0f, 0f, 3f));
        SceneParts.Box(strip, "Sand", new Vector3(0f, -0.055f, 0f), new Vector3(5.3f, 0.11f, 0.86f), Sand, 0.04f);
        var rng = new Random(3);
        for (int i = 0; i < 9; i++)
        {
            float x = -2.4f + i * 0.6f + (float)rng.NextDouble() * 0.3f;
            float z = ((float)rng.NextDouble() - 0.5f) * 0.6f;
            float s = 0.08f + (float)rng.NextDouble() * 0.07f;
            SceneParts.Part(strip, "Pebble", PrimitiveMesh.Sphere, new Vector3(x, 0f, z), new Vector3(s * 1.4f, s * 0.6f, s),
                SceneParts.Shade(Sand, 0.78f + (float)rng.NextDouble() * 0.1f), 0.1f);
        }
    }

    /// <summary>
    /// The markings of the player's 15 cells, shown while a level is prepared: a soft pale ring with
    /// rounded corners inset on each tile.
    /// </summary>
    public static GameObject BuildCellMark()
    {
        var mark = new GameObject("CellMark");
        foreach (var cell in Cell.AllMyPos)
        {
            var p = Cell.ToRealPos(cell);
            SceneParts.RoundedSquare(mark.Transform, $"Mark {cell.x},{cell.y}", new Vector3(p.X, 0.004f, p.Z), 0.82f, 0.14f, 0.006f, MarkRing);
            SceneParts.RoundedSquare(mark.Transform, $"Inset {cell.x},{cell.y}", new Vector3(p.X, 0.007f, p.Z), 0.72f, 0.09f, 0.006f,
                SceneParts.Shade(TileColor(cell), 1.04f));
        }
        return mark;
    }

    /// <summary>The drag highlight: a glowing rounded square over one cell, hidden until a unit is picked up.</summary>
    public static GameObject BuildCellCursor()
    {
        var cursor = new GameObject("CellCursor");
        cursor.Transform.Position = new Vector3(0f, CURSOR_Y, 0f);
        var glow = new Color(CursorGlow.r * 0.35f, CursorGlow.g * 0.3f, CursorGlow.b * 0.2f, 1f);
        SceneParts.RoundedSquare(cursor.Transform, "Ring", Vector3.Zero, 0.96f, 0.16f, 0.01f, CursorGlow, glow);
        var fill = SceneParts.Box(cursor.Transform, "Fill", new Vector3(0f, 0.002f, 0f), new Vector3(0.7f, 0.006f, 0.7f),
            new Color(1f, 0.88f, 0.4f, 0.35f));
        fill.Unlit = true;
        cursor.AddComponent<GlowPulse>();
        cursor.SetActive(false);
        return cursor;
    }
}
