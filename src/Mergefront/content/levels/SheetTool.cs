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

    /// <summary>
    /// The readable table turned into the stored JSON. A table the game cannot play, or one that does not
    /// read, throws <see cref="SheetTableException"/> with one line per problem, each naming its line.
    /// </summary>
    public static string ToStored(string readableCsv)
    {
        ArgumentNullException.ThrowIfNull(readableCsv);
        return Write(ParseReadable(readableCsv));
    }

    /// <summary>The stored JSON turned back into the readable table, melee rows first, each kind by level; refused like <see cref="ToStored"/>.</summary>
    public static string ToReadable(string storedJson)
    {
        var (set, lines) = ReadStoredWithLines(storedJson);
        var problems = new List<string>();
        problems.AddRange(SheetRules.Check("melee", set.MeleeDatas, i => "Line " + lines.Melee[i], "Line " + lines.MeleeMember));
        problems.AddRange(SheetRules.Check("ranged", set.RangedDatas, i => "Line " + lines.Ranged[i], "Line " + lines.RangedMember));
        if (problems.Count > 0) throw new SheetTableException(problems);
        var sb = new StringBuilder();
        sb.Append(HEADER).Append('\n');
        AppendRows(sb, "melee", set.MeleeDatas ?? Array.Empty<MeleeDataSheet>());
        AppendRows(sb, "ranged", set.RangedDatas ?? Array.Empty<RangedDataSheet>());
        return sb.ToString();
    }

    /// <summary>The sheets of a stored JSON text, their numbers still scrambled. A text that does not read throws <see cref="FormatException"/> naming the line.</summary>
    public static SerializableSet ReadStored(string storedJson) => ReadStoredWithLines(storedJson).Set;

    private sealed record Lines(int MeleeMember, int[] Melee, int RangedMember, int[] Ranged);

    private static (SerializableSet Set, Lines Lines) ReadStoredWithLines(string storedJson)
    {
        ArgumentNullException.ThrowIfNull(storedJson);
        JObject root;
        try
        {
            root = JObject.Parse(storedJson, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load });
        }
        catch (JsonReaderException e)
        {
            throw new SheetTableException(new[] { $"Line {Math.Max(1, e.LineNumber)}: the stored sheets are not valid JSON ({e.Message})" });
        }
        // Refuse plain sheets: read as scrambled, their numbers would turn into garbage without a sound.
        if ((string?)root["format"] != FORMAT) throw new SheetTableException(new[] { $"Line {LineOf(root["format"] ?? root)}: stored sheets must declare \"format\": \"{FORMAT}\"" });
        var problems = new List<string>();
        var melee = ReadRows(root, "MeleeDatas", (l, hp, dmg) => new MeleeDataSheet { level = l, hp = hp, damage = dmg }, problems, out int meleeAt, out int[] meleeLines);
        var ranged = ReadRows(root, "RangedDatas", (l, hp, dmg) => new RangedDataSheet { level = l, hp = hp, damage = dmg }, problems, out int rangedAt, out int[] rangedLines);
        if (problems.Count > 0) throw new SheetTableException(problems);
        return (new SerializableSet { MeleeDatas = melee, RangedDatas = ranged }, new Lines(meleeAt, meleeLines, rangedAt, rangedLines));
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
        var meleeLines = new List<int>();
        var rangedLines = new List<int>();
        var problems = new List<string>();
        string[] lines = csv.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int headerLine = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int lineNo = i + 1;
            if (headerLine == 0)
            {
                if (!string.Equals(line.Replace(" ", "", StringComparison.Ordinal), HEADER, StringComparison.OrdinalIgnoreCase))
                {
                    throw new SheetTableException(new[] { $"Line {lineNo}: expected the header \"{HEADER}\"" });
                }
                headerLine = lineNo;
                continue;
            }
            string[] cells = line.Split(',');
            if (cells.Length != 4)
            {
                problems.Add($"Line {lineNo}: expected 4 values, found {cells.Length}");
                continue;
            }
            string? bad = null;
            int level = ParseNumber<int>(cells[1], lineNo, "level", ref bad);
            long hp = ParseNumber<long>(cells[2], lineNo, "hp", ref bad);
            int damage = ParseNumber<int>(cells[3], lineNo, "damage", ref bad);
            string kind = cells[0].Trim().ToLowerInvariant();
            if (kind is not ("melee" or "ranged")) bad ??= $"Line {lineNo}: kind must be melee or ranged, not \"{cells[0].Trim()}\"";
            if (bad != null)
            {
                problems.Add(bad);
                continue;
            }
            if (kind == "melee")
            {
                melee.Add(new MeleeDataSheet(level, hp, damage));
                meleeLines.Add(lineNo);
            }
            else
            {
                ranged.Add(new RangedDataSheet(level, hp, damage));
                rangedLines.Add(lineNo);
            }
        }
        if (headerLine == 0) throw new SheetTableException(new[] { $"Line {lines.Length}: the table is empty; it needs the header \"{HEADER}\"" });
        int last = Array.FindLastIndex(lines, l => l.Trim().Length > 0) + 1;
        problems.AddRange(SheetRules.Check("melee", melee, i => "Line " + meleeLines[i], "Line " + last));
        problems.AddRange(SheetRules.Check("ranged", ranged, i => "Line " + rangedLines[i], "Line " + last));
        if (problems.Count > 0) throw new SheetTableException(problems);
        return new SerializableSet
        {
            MeleeDatas = melee.OrderBy(r => r.level).ToArray(),
            RangedDatas = ranged.OrderBy(r => r.level).ToArray(),
        };
    }

    private static T ParseNumber<T>(string text, int lineNo, string what, ref string? bad) where T : INumber<T>
    {
        if (T.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out T? v)) return v;
        bad ??= $"Line {lineNo}: {what} \"{text.Trim()}\" is not a whole number in range";
        return T.Zero;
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

    private static TRow[]? ReadRows<TRow>(JObject root, string member, Func<int, EncryptedLong, EncryptedInt, TRow> make, List<string> problems, out int memberLine, out int[] rowLines)
    {
        JToken? token = root[member];
        memberLine = LineOf(token ?? root);
        rowLines = Array.Empty<int>();
        if (token == null || token.Type == JTokenType.Null) return null;
        if (token is not JArray array)
        {
            problems.Add($"Line {memberLine}: {member} must be a list of rows, not {Describe(token)}");
            return null;
        }
        var rows = new TRow[array.Count];
        rowLines = new int[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            int line = rowLines[i] = LineOf(array[i]);
            if (array[i] is not JObject o)
            {
                problems.Add($"Line {line}: {member}[{i}] must be a row with level, hp and damage, not {Describe(array[i])}");
                continue;
            }
            if (!Whole(o["level"], int.MinValue, int.MaxValue, out long level) || !Whole(o["hp"], long.MinValue, long.MaxValue, out long hp) || !Whole(o["damage"], int.MinValue, int.MaxValue, out long damage))
            {
                problems.Add($"Line {line}: {member}[{i}] needs level, hp and damage as whole numbers in range");
                continue;
            }
            rows[i] = make((int)level, EncryptedLong.FromStored(hp), EncryptedInt.FromStored((int)damage));
        }
        return rows;
    }

    private static bool Whole(JToken? token, long min, long max, out long value)
    {
        value = 0;
        if (token is not JValue { Type: JTokenType.Integer, Value: long v } || v < min || v > max) return false;
        value = v;
        return true;
    }

    private static int LineOf(JToken token) => ((IJsonLineInfo)token).HasLineInfo() ? ((IJsonLineInfo)token).LineNumber : 1;

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "a list",
        JTokenType.Null => "null",
        _ => token.ToString(Formatting.None),
    };
}

/// <summary>A stat-sheet table the tool refuses: one line per problem, each naming where it is.</summary>
public sealed class SheetTableException : FormatException
{
    public SheetTableException(IEnumerable<string> problems)
        : base(string.Join("\n", problems))
    {
        Problems = problems.ToList();
    }

    public IReadOnlyList<string> Problems { get; }
}
