using Mergefront.Platform;

namespace Mergefront.Board;

/// <summary>The stored form of a cell; converts to and from <see cref="Vector2Int"/> member for member.</summary>
[Serializable]
public struct MyVector2Int
{
    public int x;
    public int y;

    public MyVector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static implicit operator Vector2Int(MyVector2Int v) => new(v.x, v.y);

    public static implicit operator MyVector2Int(Vector2Int v) => new(v.x, v.y);

    public override readonly string ToString() => $"({x}, {y})";
}
