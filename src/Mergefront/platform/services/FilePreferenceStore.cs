using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mergefront.Platform;

/// <summary>
/// The game's preference store, kept in one small JSON file. Entries live in memory; <see cref="Flush"/>
/// writes the whole store to a temporary file, syncs it to disk and renames it over the old one, so a
/// crash or a full disk leaves either the old file or the new one, never half of one. A file it cannot
/// read is moved aside, not overwritten, and nothing here throws at the game over a file problem.
/// </summary>
public sealed partial class FilePreferenceStore : IPreferenceStore
{
    public const string FormatName = "mergefront-prefs";
    public const int FormatVersion = 1;
    public const string DefaultFileName = "preferences.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object gate = new();
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private bool dirty;

    // An unreadable file that could not be moved aside stays where it is and is never written over.
    private bool unreadableInPlace;

    public FilePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        TempPath = FilePath + ".tmp";
        RemoveStaleTemp();
        Load();
    }

    /// <summary>Where the game keeps its preferences unless the host says otherwise.</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, DefaultFileName);

    public string FilePath { get; }

    /// <summary>The name a write goes to before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate) return dirty;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return strings.ContainsKey(key) || ints.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            bool removed = ints.Remove(key);
            if (removed || !strings.TryGetValue(key, out var old) || old != value)
            {
                strings[key] = value;
                dirty = true;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool removed = strings.Remove(key);
            if (removed || !ints.TryGetValue(key, out var old) || old != value)
            {
                ints[key] = value;
                dirty = true;
            }
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            bool removed = strings.Remove(key) | ints.Remove(key);
            dirty |= removed;
        }
    }

    /// <summary>
    /// Writes the store if it has changes. A failed write is logged, leaves the old file as it was and
    /// keeps the changes pending, so the next call tries again.
    /// </summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!dirty) return;
            if (unreadableInPlace && File.Exists(FilePath))
            {
                if (!TryMoveAside(out string aside, out Exception? error))
                {
                    EngineLog.Error($"Preferences not saved: the unreadable preferences file '{FilePath}' could not be moved aside ({error!.Message}) and is not overwritten. The changes stay in memory.");
                    return;
                }
                EngineLog.Warning($"Moved the unreadable preferences file '{FilePath}' aside as '{aside}'.");
            }
            unreadableInPlace = false;

            try
            {
                WriteReplacing(Serialize());
                dirty = false;
            }
            catch (Exception ex)
            {
                TryDelete(TempPath);
                EngineLog.Error($"Could not write the preferences file '{FilePath}': {ex.Message}. The old file is unchanged; the changes stay in memory and are written at the next save.");
            }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            SetAside("it cannot be read: " + ex.Message);
            return;
        }

        var readStrings = new Dictionary<string, string>(StringComparer.Ordinal);
        var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            Parse(bytes, readStrings, readInts);
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the content, the game starts; the file is kept for a look later.
            SetAside(ex.Message);
            return;
        }

        foreach (var pair in readStrings) strings[pair.Key] = pair.Value;
        foreach (var pair in readInts) ints[pair.Key] = pair.Value;
    }

    private void SetAside(string reason)
    {
        if (TryMoveAside(out string aside, out Exception? error))
        {
            EngineLog.Error($"The preferences file '{FilePath}' is unusable ({reason}). It was kept as '{aside}' and the game starts with empty preferences.");
        }
        else
        {
            unreadableInPlace = true;
            EngineLog.Error($"The preferences file '{FilePath}' is unusable ({reason}) and could not be moved aside ({error!.Message}). It is left untouched and the game starts with empty preferences.");
        }
    }

    /// <summary>Renames the file to "&lt;name&gt;.corrupt-&lt;UTC stamp&gt;", adding "-1", "-2"... rather than replacing an older kept file.</summary>
    private bool TryMoveAside(out string aside, out Exception? error)
    {
        string stem = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        aside = stem;
        error = null;
        for (int n = 1; n <= 1000; n++)
        {
            if (!File.Exists(aside) && !Directory.Exists(aside))
            {
                try
                {
                    File.Move(FilePath, aside, overwrite: false);
                    return true;
                }
                catch (Exception ex)
                {
                    error = ex;
                    if (File.Exists(aside)) continue; // taken in the meantime: try the next name
                    return false;
                }
            }
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        error ??= new IOException("No free name to keep the file under.");
        return false;
    }

    private static void Parse(byte[] bytes, Dictionary<string, string> readStrings, Dictionary<string, int> readInts)
    {
        string text = StrictUtf8.GetString(bytes);
        using var reader = new JsonTextReader(new StringReader(text))
        {
            // Text entries must come back exactly as written, never reinterpreted as dates or numbers.
            DateParseHandling = DateParseHandling.None,
            MaxDepth = 16,
        };
        var settings = new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
        JToken root = JToken.ReadFrom(reader, settings);
        if (reader.Read()) throw new InvalidDataException("extra content after the document");

        if (root is not JObject doc) throw new InvalidDataException("not a JSON object");
        if (doc["format"] is not JValue { Type: JTokenType.String, Value: FormatName })
        {
            throw new InvalidDataException("not a Mergefront preferences document");
        }
        if (doc["version"] is not JValue { Type: JTokenType.Integer } version || !Equals(version.Value, (long)FormatVersion))
        {
            throw new InvalidDataException("unsupported version " + (doc["version"]?.ToString(Formatting.None) ?? "(none)"));
        }
        if (doc["strings"] is not JObject stringTable || doc["ints"] is not JObject intTable)
        {
            throw new InvalidDataException("the entry tables are missing");
        }

        foreach (var property in stringTable.Properties())
        {
            if (property.Value is not JValue { Type: JTokenType.String, Value: string s })
            {
                throw new InvalidDataException($"text entry '{property.Name}' is not text");
            }
            readStrings[property.Name] = s;
        }
        foreach (var property in intTable.Properties())
        {
            if (property.Value is not JValue { Type: JTokenType.Integer, Value: long l } || l < int.MinValue || l > int.MaxValue)
            {
                throw new InvalidDataException($"integer entry '{property.Name}' is not a 32-bit integer");
            }
            if (readStrings.ContainsKey(property.Name))
            {
                throw new InvalidDataException($"entry '{property.Name}' is both text and integer");
            }
            readInts[property.Name] = (int)l;
        }
    }

    private byte[] Serialize()
    {
        var sb = new StringBuilder();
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
            w.WritePropertyName("strings");
            w.WriteStartObject();
            foreach (var key in strings.Keys.Order(StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteValue(strings[key]);
            }
            w.WriteEndObject();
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
        return StrictUtf8.GetBytes(sb.ToString());
    }

    private void WriteReplacing(byte[] bytes)
    {
        string directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        // The player record is in here: readable by the player's account only.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(TempPath, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(TempPath, FilePath, overwrite: true);
        SyncDirectory(directory);
    }

    /// <summary>A temporary file left by a crash mid-write; the real file is still the last good save.</summary>
    private void RemoveStaleTemp()
    {
        try
        {
            if (!File.Exists(TempPath)) return;
            File.Delete(TempPath);
            EngineLog.Warning($"Removed the unfinished preferences write '{TempPath}'.");
        }
        catch (Exception)
        {
            // Whatever is in the way shows up again, logged, when a save tries to use the name.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception)
        {
            // Left for the next start to clean.
        }
    }

    /// <summary>
    /// Makes the rename itself durable: without syncing the folder, a power cut right after a save can
    /// bring back the old file. Only Linux needs and gets this; elsewhere it answers false.
    /// </summary>
    internal static bool SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = Open(directory, ORdOnly | DirectoryFlag());
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ORdOnly = 0;

    // O_DIRECTORY differs between architectures; where unknown, a plain read-only open works for folders too.
    private static int DirectoryFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x10000,
        Architecture.Arm or Architecture.Arm64 => 0x4000,
        _ => 0,
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
