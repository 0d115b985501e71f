/*
 * Turns text and integer preference entries into indented JSON bytes and reads such bytes back,
 * saving what it can from a damaged file. Read decodes the bytes, then walks the JSON once with a
 * forward-only reader, passing the two tables to ReadTable, which stores entries through TakeText
 * and TakeInt. These methods share the reader and one ReadResult, and each must leave the reader
 * on the last token of the value it handled. Broken JSON raises JsonReaderException, which Read
 * catches, so entries stored up to then survive. A verdict at the end decides whether the result
 * is usable.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Mergefront.Platform;

/// <summary>
/// The text form of the preference store: one JSON object with a format marker, a version, the number of
/// the save that wrote it, and the text and integer entries. Reading keeps every entry it can make sense of:
/// a bad entry costs that entry, not the file (the player record sits in here next to the switches).
/// </summary>
internal static class PreferenceDocument
{
    public const string FormatName = "mergefront-prefs";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes Read refuse files written with the old
    /// one unless its version case is widened too.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Throwing on invalid bytes is what lets Read notice damage; Encoding.UTF8 would silently put
    /// U+FFFD in their place.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a file gave: its entries, and why anything in it had to be dropped.</summary>
    public sealed class ReadResult
    {
        public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

        /// <summary>Number of the save that wrote the file; 0 for files without one.</summary>
        public long Sequence { get; set; }

        /// <summary>One line per entry or part that could not be used.</summary>
        public List<string> Problems { get; } = new();

        /// <summary>Set when nothing of the file can be used.</summary>
        public string? Unusable { get; set; }

        public int EntryCount => Strings.Count + Ints.Count;

        /// <summary>
        /// A usable file with dropped entries is not clean: Unusable is null there, but Problems is
        /// not empty.
        /// </summary>
        public bool IsClean => Unusable == null && Problems.Count == 0;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, string> strings, IReadOnlyDictionary<string, int> ints, long sequence)
    {
        var sb = new StringBuilder(256);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw))
        {
            w.Formatting = Formatting.Indented;
            // Pure ASCII on disk, whatever the entries hold; the file never depends on an encoding guess.
            w.StringEscapeHandling = StringEscapeHandling.EscapeNonAscii;
            w.WriteStartObject();
            w.WritePropertyName("format");
            w.WriteValue(FormatName);
            w.WritePropertyName("version");
            w.WriteValue(FormatVersion);
            w.WritePropertyName("sequence");
            w.WriteValue(sequence);
            w.WritePropertyName("strings");
            w.WriteStartObject();
            // Sorting makes the output independent of dictionary order, so equal entries with an
            // equal sequence give equal bytes.
            foreach (var key in strings.Keys.Order(StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteValue(strings[key]);
            }
            w.WriteEndObject();
            // The integer table must follow the text table, because TakeInt finds keys used twice
            // by looking at the text entries already read.
            w.WritePropertyName("ints");
            w.WriteStartObject();
            foreach (var key in ints.Keys.Order(StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteValue(ints[key]);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        sb.Append('\n');
        // Non-ASCII characters are escaped by now, so even a lone surrogate in an entry cannot
        // make the strict encoder throw.
        return StrictUtf8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Reads a file's bytes. A byte-order mark and trailing NULs or white space are accepted as they are;
    /// anything else that is wrong is listed in <see cref="ReadResult.Problems"/> and the rest is kept.
    /// </summary>
    public static ReadResult Read(byte[] bytes)
    {
        var result = new ReadResult();
        // GetString does not strip a byte-order mark, so it is stepped over here.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        // The end moves back over padding: for EF BB BF 7B 7D 0A 00, start is 3 and end drops from
        // 7 to 5, leaving "{}".
        int end = bytes.Length;
        while (end > start && bytes[end - 1] is 0 or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') end--;
        if (end == start)
        {
            result.Unusable = "it is empty";
            return result;
        }

        string text;
        bool lossy = false;
        try
        {
            text = StrictUtf8.GetString(bytes, start, end - start);
        }
        catch (DecoderFallbackException)
        {
            // The lenient second pass replaces bad bytes with U+FFFD, so the JSON around them can
            // still be parsed; lossy tells TakeText to look for that character.
            text = Encoding.UTF8.GetString(bytes, start, end - start);
            lossy = true;
            result.Problems.Add("it holds bytes that are not UTF-8 text");
        }

        using var reader = new JsonTextReader(new StringReader(text))
        {
            // Text entries must come back exactly as written, never reinterpreted as dates or numbers.
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Decimal,
            MaxDepth = 16,
        };
        string? format = null;
        bool versionSeen = false;
        bool tablesSeen = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
            {
                result.Unusable = "it is not a JSON object";
                return result;
            }
            // Each pass starts on a member name and must finish on the last token of its value, or
            // the next Read would land inside that value and end the loop.
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                string member = (string)reader.Value!;
                if (!reader.Read()) break;
                switch (member)
                {
                    case "format":
                        // A marker that is not a string becomes "?", which fails the comparison
                        // below like any wrong name.
                        format = reader.TokenType == JsonToken.String ? (string)reader.Value! : "?";
                        if (format != FormatName)
                        {
                            result.Unusable = "it is not a Mergefront preferences document";
                            return result;
                        }
                        break;
                    case "version":
                        versionSeen = true;
                        // The reader boxes integers as long, and Equals on boxed values also
                        // compares types, so without the cast 1 would not match.
                        if (reader.TokenType != JsonToken.Integer || !Equals(reader.Value, (long)FormatVersion))
                        {
                            // A newer game's file may mean other things by the same entries: leave it alone.
                            result.Unusable = "unsupported version " + Describe(reader);
                            return result;
                        }
                        break;
                    case "sequence":
                        if (reader.TokenType == JsonToken.Integer && reader.Value is long s && s >= 0) result.Sequence = s;
                        else
                        {
                            // Describe has to run before Skip, which moves the reader off the
                            // offending value. Sequence stays 0 for a negative or oversized
                            // number.
                            result.Problems.Add("the save number " + Describe(reader) + " is not a whole number");
                            reader.Skip();
                        }
                        break;
                    case "strings":
                        tablesSeen = true;
                        ReadTable(reader, result, "text", lossy);
                        break;
                    case "ints":
                        tablesSeen = true;
                        ReadTable(reader, result, "integer", lossy);
                        break;
                    default:
                        // Unknown members are passed over without a problem, so they do not make
                        // the result unclean.
                        reader.Skip();
                        break;
                }
            }
            // The loop also ends when the text runs out; throwing here sends that case through the
            // same catch as garbled JSON.
            if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("the document ends early");
            if (reader.Read()) result.Problems.Add("there is extra content after the document");
        }
        catch (JsonReaderException e)
        {
            // Depth separates the two cases: after the outermost brace closes it is 0, while after
            // the brace of an inner table it is still 1, so a failure there counts as damage.
            result.Problems.Add(reader.TokenType == JsonToken.EndObject && reader.Depth == 0
                ? "there is extra content after the document"
                : $"it is cut off or garbled from line {reader.LineNumber}, position {reader.LinePosition} ({FirstSentence(e.Message)})");
        }

        // Without a marker, at least one entry must have been read: {"strings":{"a":"b"}} passes
        // with two problems noted below, {"a":1} does not.
        if (result.Unusable == null && format == null && !(tablesSeen && result.EntryCount > 0))
        {
            result.Unusable = "it is not a Mergefront preferences document";
        }
        else if (result.Unusable == null && result.EntryCount == 0 && result.Problems.Count > 0)
        {
            // With no entry left, the last problem becomes the reason. A document with empty
            // tables and no problems stays usable.
            result.Unusable = result.Problems[^1];
        }
        else if (result.Unusable == null)
        {
            // These notes come after the check for zero entries, so a missing version alone does
            // not make an empty document unusable.
            if (format == null) result.Problems.Add("its format marker is missing");
            if (!versionSeen) result.Problems.Add("its version is missing");
        }
        if (result.Unusable != null)
        {
            result.Strings.Clear();
            result.Ints.Clear();
        }
        return result;
    }

    /// <summary>
    /// Expects the reader on the table's value. The kind picks the Take method, "text" or anything
    /// else for integers, and also words the messages.
    /// </summary>
    private static void ReadTable(JsonTextReader reader, ReadResult result, string kind, bool lossy)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            result.Problems.Add($"the {kind} entries are {Describe(reader)}, not a table");
            reader.Skip();
            return;
        }
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            string key = (string)reader.Value!;
            if (!reader.Read()) break;
            string? problem = kind == "text" ? TakeText(reader, result, key, lossy) : TakeInt(reader, result, key);
            if (problem != null) result.Problems.Add($"{kind} entry '{key}' dropped: {problem}");
            // Does nothing on a plain value but jumps to the end of an object or array. For
            // "a":{"b":"c"} it keeps "b" from being read as an entry of the table.
            reader.Skip();
        }
        // Read catches this, and the entries already stored stay in the result.
        if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("the " + kind + " entries end early");
    }

    /// <summary>
    /// Returns null once the entry is stored, otherwise the reason it was dropped, which ReadTable
    /// reports.
    /// </summary>
    private static string? TakeText(JsonTextReader reader, ReadResult result, string key, bool lossy)
    {
        if (reader.TokenType != JsonToken.String) return Describe(reader) + " is not text";
        string value = (string)reader.Value!;
        // The character is only suspect after a lenient decode; in a valid file it may be a
        // genuine part of the value.
        if (lossy && value.Contains('\uFFFD', StringComparison.Ordinal)) return "it holds bytes that are not UTF-8 text";
        if (!result.Strings.TryAdd(key, value)) return "it is listed twice (the first is kept)";
        return null;
    }

    private static string? TakeInt(JsonTextReader reader, ReadResult result, string key)
    {
        // Integers beyond long arrive as another type and fail the pattern. 2147483647 is kept,
        // while 2147483648 and 3.0 are dropped.
        if (reader.TokenType != JsonToken.Integer || reader.Value is not long l || l < int.MinValue || l > int.MaxValue)
        {
            return Describe(reader) + " is not a 32-bit integer";
        }
        if (result.Strings.ContainsKey(key)) return "it is a text entry as well (the text is kept)";
        if (!result.Ints.TryAdd(key, (int)l)) return "it is listed twice (the first is kept)";
        return null;
    }

    /// <summary>
    /// Words the current token for a message without moving the reader; lowercasing turns .NET's
    /// "True" back into JSON's "true".
    /// </summary>
    private static string Describe(JsonTextReader reader) => reader.TokenType switch
    {
        JsonToken.String => "\"" + Shorten((string)reader.Value!) + "\"",
        JsonToken.Integer or JsonToken.Float or JsonToken.Boolean => Convert.ToString(reader.Value, CultureInfo.InvariantCulture)?.ToLowerInvariant() ?? "?",
        JsonToken.Null => "null",
        JsonToken.StartObject => "an object",
        JsonToken.StartArray => "an array",
        _ => reader.TokenType.ToString(),
    };

    /// <summary>
    /// A 30-character text becomes its first 24 plus an ellipsis, so a long record does not fill
    /// the message.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>
    /// Json.NET appends path and position after the first sentence; Read reports the position
    /// itself, so the rest is cut.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot < 0 ? message.TrimEnd('.') : message[..dot];
    }
}
