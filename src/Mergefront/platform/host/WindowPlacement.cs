using System.Text.Json;

namespace Mergefront.Platform;

/// <summary>
/// Where the desktop window was and how big, kept in the data folder between runs. A file that cannot be
/// read, or holds sizes no window can have, is left aside: the window then opens at its default size.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest and largest side a remembered window may have.</summary>
    public const int MinSide = 64;

    public const int MaxSide = 16384;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The placement stored in <paramref name="dataDir"/>, or null when there is none or it is unusable.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            if (p is null || !Plausible(p))
            {
                EngineLog.Warning($"Ignoring the window placement in {path}: its sizes are out of range");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            EngineLog.Warning($"Ignoring the window placement in {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the placement; a folder that refuses it costs only the memory of the window.</summary>
    public void Save(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, Json));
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
