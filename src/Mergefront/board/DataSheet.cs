using Mergefront.Platform;
using Sheetcraft;

namespace Mergefront.Board;

/// <summary>
/// One row of a per-level stat sheet, and the sheet's class-wide lookup from level to row. Each sheet class
/// (melee, ranged) has its own lookup, filled once at start-up by <see cref="Deserializer"/>.
/// </summary>
[Serializable]
public abstract class DataSheet<TSelf>
    where TSelf : DataSheet<TSelf>
{
    [RunState]
    private static Dictionary<int, TSelf> dictionary = new();

    static DataSheet() => StateRegistry.Run(typeof(DataSheet<TSelf>), () => dictionary = new());

    /// <summary>The unit level (0-based) this row describes; the row's key.</summary>
    public int level;

    public EncryptedLong hp = new(0);

    public EncryptedInt damage = new(0);

    /// <summary>The row of <paramref name="level"/>; a level the sheet lacks throws <see cref="KeyNotFoundException"/>.</summary>
    public static TSelf Get(int level) => dictionary[level];

    public static Dictionary<int, TSelf> GetDictionary() => dictionary;

    public static void SetDictionary(Dictionary<int, TSelf> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        dictionary = dic;
    }
}
