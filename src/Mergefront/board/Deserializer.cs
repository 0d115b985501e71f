using Mergefront.Platform;
using Newtonsoft.Json;
using Sheetcraft;

namespace Mergefront.Board;

/// <summary>Fills the two stat sheets at start-up: from the asset, or from an encrypted override in the preference store.</summary>
public static class Deserializer
{
    /// <summary>
    /// Each sheet comes from the override when the override has it, otherwise from <paramref name="set"/>.
    /// An override that cannot be read, or that reads but could not be played with (a level missing or
    /// given twice, an empty row, hit points below 1, negative damage, a level no unit has), is logged and
    /// ignored as a whole. The asset is content: two of its rows with one level throw
    /// <see cref="ArgumentException"/>; when the melee sheet throws, the ranged one is left unbuilt.
    /// </summary>
    public static void Deserialize(SerializableSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        SerializableSet? overrideSet = ReadOverride();
        MeleeDataSheet.SetDictionary(BuildLookup(overrideSet?.MeleeDatas ?? set.MeleeDatas, r => r.level));
        RangedDataSheet.SetDictionary(BuildLookup(overrideSet?.RangedDatas ?? set.RangedDatas, r => r.level));
    }

    private static SerializableSet? ReadOverride()
    {
        try
        {
            // The key is itself ciphertext, so the entry's name gives nothing away; it changes with every version.
            string key = Security.Encrypt("SerializableSet" + Application.Version);
            if (!PlayerPrefs.HasKey(key)) return null;
            string text = Security.Decrypt(PlayerPrefs.GetString(key));
            var read = JsonConvert.DeserializeObject<SerializableSet>(text.TrimEnd('\0'));
            if (read == null) return null;
            var problems = new List<string>();
            if (read.MeleeDatas != null) problems.AddRange(SheetRules.Check("melee", read.MeleeDatas, i => $"MeleeDatas[{i}]", "MeleeDatas"));
            if (read.RangedDatas != null) problems.AddRange(SheetRules.Check("ranged", read.RangedDatas, i => $"RangedDatas[{i}]", "RangedDatas"));
            if (problems.Count == 0) return read;
            EngineLog.Error("The stored sheet override cannot be played with, so the game's own sheets are used: " + string.Join("; ", problems));
            return null;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    private static Dictionary<int, TRow> BuildLookup<TRow>(TRow[]? rows, Func<TRow, int> levelOf)
    {
        var lookup = new Dictionary<int, TRow>();
        if (rows == null) return lookup;
        // Add, not the indexer: a level given twice is a broken sheet and must fail loudly.
        foreach (TRow row in rows) lookup.Add(levelOf(row), row);
        return lookup;
    }
}
