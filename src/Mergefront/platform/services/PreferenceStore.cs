namespace Mergefront.Platform;

/// <summary>
/// Text and integer entries under text keys, kept between runs. The game's settings switches and its
/// encrypted player record live here.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to storage and returns when they are there. A store without storage does nothing.</summary>
    void Flush();

    /// <summary>Starts writing pending changes without waiting for the disk; the engine calls it after every frame.</summary>
    void BeginFlush() => Flush();

    /// <summary>Why saving does not work at the moment, in a few words for the player; null while it works.</summary>
    string? WriteProblem => null;

    /// <summary>
    /// Keeps a copy of an entry's current value somewhere safe before it is overwritten (a damaged
    /// record). Returns where, or null when it could not be kept.
    /// </summary>
    string? KeepAside(string key) => null;
}

/// <summary>A store that lives in memory only: tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> strings = new();
    private readonly Dictionary<string, int> ints = new();

    public int FlushCount { get; private set; }

    /// <summary>Values kept by <see cref="KeepAside"/>, in order.</summary>
    public List<(string Key, string Value)> KeptAside { get; } = new();

    public string? KeepAside(string key)
    {
        if (!strings.TryGetValue(key, out var value)) return null;
        KeptAside.Add((key, value));
        return "memory:" + key;
    }

    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        strings.Remove(key);
        ints.Remove(key);
    }

    public void Flush() => FlushCount++;
}

/// <summary>
/// The game's way to the preference store of the running engine. The store is swapped by the host
/// (a file for the game, memory for tests).
/// </summary>
public static class PlayerPrefs
{
    [RunState]
    private static IPreferenceStore store = new MemoryPreferenceStore();

    static PlayerPrefs() => StateRegistry.Run(typeof(PlayerPrefs), () => store = new MemoryPreferenceStore());

    public static IPreferenceStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void Save() => store.Flush();
}
