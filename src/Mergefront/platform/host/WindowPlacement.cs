using System.Text;
using Newtonsoft.Json;

namespace Mergefront.Platform;

/// <summary>
/// Where the desktop window was and how big, kept in the data folder between runs. A file that cannot be
/// read, or holds sizes no window can have, is left aside: the window then opens at its default size.
/// Read and written field by field: the serializer's reflection took some 350 ms of a start, on the way to
/// opening the window (and as long again at quit). The reader and writer are the JSON library the game
/// loads anyway for its records: a second one only for these five fields held about a megabyte more.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest and largest side a remembered window may have.</summary>
    public const int MinSide = 64;

    public const int MaxSide = 16384;

    /// <summary>The placement stored in <paramref name="dataDir"/>, or null when there is none or it is unusable.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = Parse(File.ReadAllBytes(path));
            if (!Plausible(p))
            {
                EngineLog.Warning($"Ignoring the window placement in {path}: its sizes are out of range");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"Ignoring the window placement in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The placement a file holds: an object with the five fields (others are passed over).</summary>
    internal static WindowPlacement Parse(byte[] json)
    {
        using var text = new StreamReader(new MemoryStream(json), Encoding.UTF8);
        using var r = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Decimal };
        if (!r.Read() || r.TokenType != JsonToken.StartObject) throw new FormatException("it is not a JSON object");
        int? x = null, y = null, width = null, height = null;
        bool? fullscreen = null;
        while (true)
        {
            if (!r.Read()) throw new FormatException("the object is not closed");
            if (r.TokenType == JsonToken.EndObject) break;
            if (r.TokenType != JsonToken.PropertyName) throw new FormatException($"unexpected {r.TokenType} at {r.Path}");
            string name = (string)r.Value!;
            switch (name)
            {
                case nameof(X): x = Int(r); break;
                case nameof(Y): y = Int(r); break;
                case nameof(Width): width = Int(r); break;
                case nameof(Height): height = Int(r); break;
                case nameof(Fullscreen): fullscreen = Bool(r); break;
                default:
                    if (!r.Read()) throw new FormatException($"{name} has no value");
                    r.Skip();
                    break;
            }
        }
        // Nothing may follow the object (the reader throws on text after it).
        if (r.Read()) throw new FormatException("text follows the object");
        return new WindowPlacement(x ?? throw Missing(nameof(X)), y ?? throw Missing(nameof(Y)),
            width ?? throw Missing(nameof(Width)), height ?? throw Missing(nameof(Height)), fullscreen ?? throw Missing(nameof(Fullscreen)));
    }

    private static FormatException Missing(string name) => new($"it has no {name}");

    private static int Int(JsonTextReader r)
    {
        string name = r.Path;
        if (!r.Read() || r.TokenType != JsonToken.Integer || r.Value is not long v || v < int.MinValue || v > int.MaxValue)
        {
            throw new FormatException($"{name} is not a whole number");
        }
        return (int)v;
    }

    private static bool Bool(JsonTextReader r)
    {
        string name = r.Path;
        if (!r.Read() || r.TokenType != JsonToken.Boolean) throw new FormatException($"{name} is not true or false");
        return (bool)r.Value!;
    }

    /// <summary>The file's text for this placement (indented, as it has always been written).</summary>
    internal byte[] ToJson()
    {
        var text = new StringWriter();
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 2 })
        {
            w.WriteStartObject();
            w.WritePropertyName(nameof(X));
            w.WriteValue(X);
            w.WritePropertyName(nameof(Y));
            w.WriteValue(Y);
            w.WritePropertyName(nameof(Width));
            w.WriteValue(Width);
            w.WritePropertyName(nameof(Height));
            w.WriteValue(Height);
            w.WritePropertyName(nameof(Fullscreen));
            w.WriteValue(Fullscreen);
            w.WriteEndObject();
        }
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    /// <summary>Writes the placement; a folder that refuses it costs only the memory of the window.</summary>
    public void Save(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllBytes(tmp, ToJson());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not keep the window placement in {path}: {e.Message}");
        }
    }

    private static bool Plausible(WindowPlacement p) =>
        p.Width is >= MinSide and <= MaxSide && p.Height is >= MinSide and <= MaxSide &&
        Math.Abs((long)p.X) <= MaxSide * 4L && Math.Abs((long)p.Y) <= MaxSide * 4L;
}
