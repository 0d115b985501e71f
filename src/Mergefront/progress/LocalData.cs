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

    // The device tag, made on first use from the identifier the host has set by then.
    [RunState]
    private static string? uid;

    static LocalData() => StateRegistry.Run(typeof(LocalData), () =>
    {
        ForgetCachedBytes();
        uid = null;
    });

    private static string Uid => uid ??= MakeUid();

    public static void Save<T>(T data, bool encrypt)
        where T : class
    {
        string key = GetKey(typeof(T).Name);
        string json = JsonWrapper.ToJson(data);
        if (!encrypt)
        {
            // The cached bytes describe the encrypted entry; a plain write replaces it.
            cache.Remove(key);
            PlayerPrefs.SetString(key, json);
            return;
        }
        byte[] bytes = encoder.GetBytes(json);
        cache[key] = bytes;
        SaveWithId(key, Convert.ToBase64String(Security.Encrypt(bytes)));
    }

    /// <summary>
    /// A new T from the stored entry, or null when there is none or it carries another device's tag.
    /// Corrupt entries (Base64, cipher, JSON) throw.
    /// </summary>
    public static T? Load<T>(bool encrypt)
        where T : class
    {
        string key = GetKey(typeof(T).Name);
        if (!PlayerPrefs.HasKey(key)) return null;
        if (!encrypt) return JsonWrapper.FromJson<T>(PlayerPrefs.GetString(key));
        if (cache.TryGetValue(key, out byte[]? cached)) return JsonWrapper.FromJson<T>(ReadJson(cached));

        string? text = LoadWithId(key);
        if (text == null) return null;
        byte[] bytes = Security.Decrypt(Convert.FromBase64String(text));
        cache[key] = bytes;
        return JsonWrapper.FromJson<T>(ReadJson(bytes));
    }

    /// <summary>Forgets the plain bytes kept for the run: the next load reads the stored entry again.</summary>
    internal static void ForgetCachedBytes() => cache.Clear();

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

    /// <summary>The JSON ends at the first zero byte: what follows is the cipher's padding.</summary>
    private static string ReadJson(byte[] bytes)
    {
        int end = Array.IndexOf(bytes, (byte)0);
        return encoder.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }
}
