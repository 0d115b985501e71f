namespace Mergefront.Desktop;

/// <summary>
/// Places rectangles in a sheet row by row: each row ("shelf") is as tall as the first rectangle put in it and
/// takes later ones of at most that height. Nothing is freed on its own; <see cref="Clear"/> starts the sheet over.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> shelves = new();
    private int nextY;

    public ShelfPacker(int width, int height, int gap)
    {
        Width = width;
        Height = height;
        Gap = gap;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Clear pixels kept between neighbours, so that filtering never reads a neighbour's edge.</summary>
    public int Gap { get; }

    /// <summary>The top-left corner for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the sheet has no room.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        // The lowest shelf that fits wastes the least height.
        int best = -1;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            if (s.Height >= h && s.X + w <= Width && (best < 0 || s.Height < shelves[best].Height)) best = i;
        }
        if (best < 0)
        {
            if (nextY + h > Height) return false;
            shelves.Add((nextY, h, 0));
            best = shelves.Count - 1;
            nextY += h + Gap;
        }
        var shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelves[best] = shelf with { X = shelf.X + w + Gap };
        return true;
    }

    public void Clear()
    {
        shelves.Clear();
        nextY = 0;
    }
}
