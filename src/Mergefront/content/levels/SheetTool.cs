using System.Globalization;
using System.Numerics;
using System.Text;
using Mergefront.Battle;
using Mergefront.Board;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json;
using Sheetcraft;

namespace Mergefront.Content.Levels;

/// <summary>
/// Converts the stat sheets between the table a designer edits and the form the game ships.
/// <para>Readable form: CSV with the header <c>kind,level,hp,damage</c> and one row per unit level, kind
/// being <c>melee</c> or <c>ranged</c>.</para>
/// <para>Stored form: JSON <c>{"format":"obscured-1","MeleeDatas":[{"level":0,"hp":…,"damage":…}],"RangedDatas":[…]}</c>
/// where hp and damage are the scrambled numbers, exactly as the obscured number types keep them in
/// memory. The plain values never appear in the file.</para>
/// </summary>
public static class SheetTool
{
    public const string FORMAT = "obscured-1";
    public const string HEADER = "kind,level,hp,damage";

    /// <summary>The readable table turned into the stored JSON. Bad input throws <see cref="FormatException"/> naming the line.</summary>
    public static string ToStored(string readableCsv)
    {
        ArgumentNullException.ThrowIfNull(readableCsv);
        return Write(ParseReadable(readableCsv));
    }

    /// <summary>The stored JSON turned back into the readable table, melee rows first, each kind by level.</summary>
    public static string ToReadable(string storedJson)
    {
        var set = ReadStored(storedJson);
        var sb = new StringBuilder();
        sb.Append(HEADER).Append('\n');
        AppendRows(sb, "melee", set.MeleeDatas ?? Array.Empty<MeleeDataSheet>());
        AppendRows(sb, "ranged", set.RangedDatas ?? Array.Empty<RangedDataSheet>());
        return sb.ToString();
    }

    /// <summary>The sheets of a stored JSON text, their numbers still scrambled.</summary>
    public static SerializableSet ReadStored(string storedJson)
    {
        ArgumentNullException.ThrowIfNull(storedJson);
        JObject root;
        try
        {
            root = JObject.Parse(storedJson);
        }
        catch (JsonReaderException e)
        {
            throw new FormatException("Stored sheets are not valid JSON: " + e.Message, e);
        }
        // Refuse plain sheets: read as scrambled, their numbers would turn into garbage without a sound.
        if ((string?)root["format"] != FORMAT) throw new FormatException($"Stored sheets must declare \"format\": \"{FORMAT}\"");
        return new SerializableSet
        {
            MeleeDatas = ReadRows(root, "MeleeDatas", (l, hp, dmg) => new MeleeDataSheet { level = l, hp = hp, damage = dmg }),
            RangedDatas = ReadRows(root, "RangedDatas", (l, hp, dmg) => new RangedDataSheet { level = l, hp = hp, damage = dmg }),
        };
    }

    /// <summary>The stored JSON of a set of sheets.</summary>
    public static string Write(SerializableSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var root = new JObject
        {
            ["format"] = FORMAT,
            ["MeleeDatas"] = RowsToJson(set.MeleeDatas ?? Array.Empty<MeleeDataSheet>()),
            ["RangedDatas"] = RowsToJson(set.RangedDatas ?? Array.Empty<RangedDataSheet>()),
        };
        return root.ToString(Formatting.Indented).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    private static SerializableSet ParseReadable(string csv)
    {
        var melee = new List<MeleeDataSheet>();
        var ranged = new List<RangedDataSheet>();
        string[] lines = csv.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        bool headerSeen = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int lineNo = i + 1;
            if (!headerSeen)
            {
                if (!string.Equals(line.Replace(" ", "", StringComparison.Ordinal), HEADER, StringComparison.OrdinalIgnoreCase))
                    throw new FormatException($"Line {lineNo}: expected the header \"{HEADER}\"");
                headerSeen = true;
                continue;
            }
            string[] cells = line.Split(',');
            if (cells.Length != 4) throw new FormatException($"Line {lineNo}: expected 4 values, found {cells.Length}");
            int level = ParseNumber<int>(cells[1], lineNo, "level");
            long hp = ParseNumber<long>(cells[2], lineNo, "hp");
            int damage = ParseNumber<int>(cells[3], lineNo, "damage");
            if (level < 0) throw new FormatException($"Line {lineNo}: level must not be negative");
            switch (cells[0].Trim().ToLowerInvariant())
            {
                case "melee":
                    melee.Add(new MeleeDataSheet(level, hp, damage));
                    break;
                case "ranged":
                    ranged.Add(new RangedDataSheet(level, hp, damage));
                    break;
                default:
                    throw new FormatException($"Line {lineNo}: kind must be melee or ranged, not \"{cells[0].Trim()}\"");
            }
        }
        if (!headerSeen) throw new FormatException($"The table is empty; it needs the header \"{HEADER}\"");
        CheckDistinct(melee.Select(r => r.level), "melee");
        CheckDistinct(ranged.Select(r => r.level), "ranged");
        return new SerializableSet
        {
            MeleeDatas = melee.OrderBy(r => r.level).ToArray(),
            RangedDatas = ranged.OrderBy(r => r.level).ToArray(),
        };
    }

    private static T ParseNumber<T>(string text, int lineNo, string what) where T : INumber<T>
    {
        if (T.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out T? v)) return v;
        throw new FormatException($"Line {lineNo}: {what} \"{text.Trim()}\" is not a whole number in range");
    }

    private static void CheckDistinct(IEnumerable<int> levels, string kind)
    {
        var seen = new HashSet<int>();
        foreach (int l in levels)
        {
            if (!seen.Add(l)) throw new FormatException($"The {kind} sheet lists level {l} twice");
        }
    }

    private static void AppendRows<TSelf>(StringBuilder sb, string kind, IEnumerable<DataSheet<TSelf>> rows)
        where TSelf : DataSheet<TSelf>
    {
        foreach (var r in rows.OrderBy(r => r.level))
        {
            sb.Append(kind).Append(',')
              .Append(r.level.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(((long)r.hp).ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(((int)r.damage).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
    }

    private static JArray RowsToJson<TSelf>(IEnumerable<DataSheet<TSelf>> rows) where TSelf : DataSheet<TSelf>
    {
        var array = new JArray();
        foreach (var r in rows)
        {
            array.Add(new JObject { ["level"] = r.level, ["hp"] = r.hp.Stored, ["damage"] = r.damage.Stored });
        }
        return array;
    }

    private static TRow[]? ReadRows<TRow>(JObject root, string member, Func<int, EncryptedLong, EncryptedInt, TRow> make)
    {
        if (root[member] is not JArray array) return null;
        var rows = new TRow[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject o || o["level"] is null || o["hp"] is null || o["damage"] is null)
                throw new FormatException($"{member}[{i}] needs level, hp and damage");
            rows[i] = make(
                o.Value<int>("level"),
                EncryptedLong.FromStored(o.Value<long>("hp")),
                EncryptedInt.FromStored(o.Value<int>("damage")));
        }
        return rows;
    }
}
