using System.Text;
using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// Whole records in the preference store, one text entry per record type: JSON, encrypted with the toolkit
/// cipher, as Base64 with a short device tag inserted, so a record copied from another device is never read.
/// The plain bytes of every encrypted record read or written are kept for the run, so reloading a record
/// costs one JSON parse.
/// </summary>
public static class LocalData
{
    public const string PREFIX = "Quorvel";
    public const int UID_LENGTH = 5;

    private const string UnsupportedDevice = "unsupported";

    private static readonly Encoding encoder = Encoding.UTF8;

    [RunState]
    private static readonly Dictionary<string, byte[]> cache = new();

    // The record each cached entry holds, parsed once; callers get copies, never this instance.
    [RunState]
    private static readonly Dictionary<string, object> records = new();

    // Entries found unreadable in this run, by key, with the stored text: read once, reported once.
    [RunState]
    private static readonly Dictionary<string, string> unreadable = new();

    // The device tag, made on first use from the identifier the host has set by then.
    [RunState]
    private static string? uid;

    static LocalData() => StateRegistry.Run(typeof(LocalData), () =>
    {
        ForgetReads();
        uid = null;
    });

    private static string Uid => uid ??= MakeUid();

    /// <summary>What reading a record gave: the record, where it came from, or why the entry is unusable.</summary>
    internal readonly record struct ReadResult<T>(T? Record, bool FromStorage, string? Damage, bool Corrupt, bool KnownDamage)
        where T : class;

    public static void Save<T>(T data, bool encrypt)
        where T : class
    {
        string key = KeyOf<T>.Value;
        string json = JsonWrapper.ToJson(data);
        unreadable.Remove(key);
        if (!encrypt)
        {
            // The cached bytes describe the encrypted entry; a plain write replaces it.
            cache.Remove(key);
            records.Remove(key);
            PlayerPrefs.SetString(key, json);
            return;
        }
        byte[] bytes = encoder.GetBytes(json);
        cache[key] = bytes;
        // A copy: the caller goes on changing its instance, the cache must keep what was saved.
        records[key] = RecordCopier.Copy(data);
        SaveWithId(key, Convert.ToBase64String(Security.Encrypt(bytes)));
    }

    /// <summary>
    /// A new T from the stored entry, or null when there is none or it carries another device's tag.
    /// Corrupt entries (Base64, cipher, JSON) throw.
    /// </summary>
    public static T? Load<T>(bool encrypt)
        where T : class
    {
        return LoadCore<T>(encrypt, out _);
    }

    /// <summary>
    /// Reads the encrypted entry of T without throwing. An entry that is there but cannot be read is
    /// described in <see cref="ReadResult{T}.Damage"/> the first time; later reads of the same stored text
    /// only say it is known (<see cref="ReadResult{T}.KnownDamage"/>).
    /// </summary>
    internal static ReadResult<T> Read<T>()
        where T : class
    {
        string key = KeyOf<T>.Value;
        if (!PlayerPrefs.HasKey(key)) return default;
        if (unreadable.TryGetValue(key, out string? known) && !cache.ContainsKey(key) && PlayerPrefs.GetString(key) == known)
        {
            return new ReadResult<T>(null, false, null, Corrupt: IsCorruptKind(known), KnownDamage: true);
        }
        try
        {
            T? record = LoadCore<T>(true, out bool fromStorage);
            if (record != null) return new ReadResult<T>(record, fromStorage, null, false, false);
            string stored = PlayerPrefs.GetString(key);
            unreadable[key] = stored;
            return new ReadResult<T>(null, true, WhyUntagged(stored), Corrupt: false, KnownDamage: false);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or Newtonsoft.Json.JsonException or ArgumentException)
        {
            unreadable[key] = PlayerPrefs.GetString(key);
            return new ReadResult<T>(null, true, WhyCorrupt(e), Corrupt: true, KnownDamage: false);
        }
    }

    /// <summary>The stored key of a record type, for messages and tests.</summary>
    internal static string KeyFor<T>() where T : class => KeyOf<T>.Value;

    private static T? LoadCore<T>(bool encrypt, out bool fromStorage)
        where T : class
    {
        fromStorage = false;
        string key = KeyOf<T>.Value;
        if (!PlayerPrefs.HasKey(key)) return null;
        if (!encrypt) return JsonWrapper.FromJson<T>(PlayerPrefs.GetString(key));
        if (records.TryGetValue(key, out object? parsed) && parsed is T record) return RecordCopier.Copy(record);
        if (cache.TryGetValue(key, out byte[]? cached)) return Remember(key, JsonWrapper.FromJson<T>(ReadJson(cached)));

        string? text = LoadWithId(key);
        if (text == null) return null;
        byte[] bytes = Security.Decrypt(Convert.FromBase64String(text));
        T fresh = JsonWrapper.FromJson<T>(ReadJson(bytes));
        cache[key] = bytes;
        fromStorage = true;
        return Remember(key, fresh);
    }

    private static T Remember<T>(string key, T record)
        where T : class
    {
        records[key] = record;
        return RecordCopier.Copy(record);
    }

    /// <summary>Forgets what this run read and wrote: the next load reads the stored entry again.</summary>
    internal static void ForgetReads()
    {
        cache.Clear();
        records.Clear();
        unreadable.Clear();
    }

    private static string MakeUid()
    {
        string id = DeviceInfo.UniqueIdentifier;
        // An empty identifier would give an empty ciphertext and no tag at all; it means "none" as well.
        if (string.IsNullOrEmpty(id) || id == DeviceInfo.NoIdentifier) id = UnsupportedDevice;
        string tag = Security.Encrypt(id).Substring(0, UID_LENGTH);
        EngineLog.Info("deviceUniqueIdentifier = " + id);
        return tag;
    }

    private static string GetKey(string className) => "D" + Security.GetMD5(PREFIX + className).Substring(0, 15);

    /// <summary>Each record type's key, hashed once per run.</summary>
    private static class KeyOf<T>
    {
        public static readonly string Value = GetKey(typeof(T).Name);
    }

    private static void SaveWithId(string key, string value)
    {
        PlayerPrefs.SetString(key, value.Insert(value.Length / 3 * 2, Uid));
    }

    private static string? LoadWithId(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key);
        int n = text.Length;
        if (n <= UID_LENGTH) return null;
        int p = (n - UID_LENGTH) / 3 * 2;
        if (string.CompareOrdinal(text, p, Uid, 0, UID_LENGTH) != 0) return null;
        return text.Remove(p, UID_LENGTH);
    }

    /// <summary>Why an entry without this device's tag where it belongs reads as no record.</summary>
    private static string WhyUntagged(string stored)
    {
        if (stored.Length == 0) return "it is empty";
        if (stored.Length <= UID_LENGTH) return $"it is too short to hold a record ({stored.Length} characters)";
        if (stored.Contains(Uid, StringComparison.Ordinal)) return "its device tag is not where it belongs";
        return "it carries no tag of this device (written on another device, or under another device identifier)";
    }

    private static string WhyCorrupt(Exception e) => e switch
    {
        FormatException => "it is not Base64 text (" + e.Message + ")",
        System.Security.Cryptography.CryptographicException => "it cannot be decrypted (" + e.Message + ")",
        _ => "its decrypted text is not a record (" + e.Message + ")",
    };

    // Only kinds whose first read threw keep the current instance on later reads.
    private static bool IsCorruptKind(string stored) => stored.Length > UID_LENGTH && LooksTagged(stored);

    private static bool LooksTagged(string stored)
    {
        int p = (stored.Length - UID_LENGTH) / 3 * 2;
        return string.CompareOrdinal(stored, p, Uid, 0, UID_LENGTH) == 0;
    }

    /// <summary>The JSON ends at the first zero byte: what follows is the cipher's padding.</summary>
    private static string ReadJson(byte[] bytes)
    {
        int end = Array.IndexOf(bytes, (byte)0);
        return encoder.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }
}
