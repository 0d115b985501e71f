using System.Text.Json;

namespace Mergefront.Platform;

/// <summary>
/// Where the desktop window was and how big, kept in the data folder between runs. A file that cannot be
/// read, or holds sizes no window can have, is left aside: the window then opens at its default size.
/// Read and written field by field: the serializer's reflection took some 350 ms of a start, on the way to
/// opening the window (and as long again at quit).
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest and largest side a remembered window may have.</summary>
    public const int MinSide = 64;

    public const int MaxSide = 16384;

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"Ignoring the window placement in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The placement a file holds: an object with the five fields (others are passed over).</summary>
    internal static WindowPlacement Parse(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        return new WindowPlacement(o.GetProperty(nameof(X)).GetInt32(), o.GetProperty(nameof(Y)).GetInt32(),
            o.GetProperty(nameof(Width)).GetInt32(), o.GetProperty(nameof(Height)).GetInt32(), o.GetProperty(nameof(Fullscreen)).GetBoolean());
    }

    /// <summary>The file's text for this placement (indented, as it has always been written).</summary>
    internal byte[] ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Indented))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(X), X);
            w.WriteNumber(nameof(Y), Y);
            w.WriteNumber(nameof(Width), Width);
            w.WriteNumber(nameof(Height), Height);
            w.WriteBoolean(nameof(Fullscreen), Fullscreen);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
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
