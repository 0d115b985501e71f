/*
 * Covers how a record travels between UserData, LocalData and PlayerPrefs: JSON, encrypted, turned
 * into Base64, with a five-character device tag inserted, under a hashed key. Tests take the
 * stored text apart, or plant altered text and watch what Load returns and logs. store.Restart
 * stands for a new run, which must read the entry again, while LocalData.ForgetReads drops just
 * the remembered bytes and keeps the current record. Caches and preferences are static, hence the
 * Engine collection and a StoreFixture for each test.
 */
using System.Security.Cryptography;
using System.Text;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.Tests.Data;

[Collection("Engine")]
public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// Computed from MD5 directly, independently of the project's own helper: "D" plus the first 15
    /// uppercase hex digits make 16 characters. A changed prefix or type name would orphan stored
    /// records.
    /// </summary>
    private static readonly string UserKey =
        "D" + Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("QuorvelUserData")))[..15];

    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// A single string member lets a test choose the record's size: the JSON is the text plus 8
    /// fixed characters.
    /// </summary>
    private sealed class TagProbe : BaseData<TagProbe>
    {
        public string s = "";
    }

    /// <summary>
    /// The tag is the first five characters of the encrypted device identifier.
    /// </summary>
    private static string TagOf(string device) => Security.Encrypt(device)[..5];

    /// <summary>A stored value with the tag of <paramref name="device"/> put where the reader looks for it.</summary>
    private static string WithTag(string body, string device) => body.Insert(body.Length / 3 * 2, TagOf(device));

    [Fact]
    public void Record_is_stored_under_the_hashed_type_name_with_the_device_tag_inside()
    {
        var data = new UserData { coin = 1000 };
        data.units.Add(new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(0, 2)));
        data.Save();

        Assert.Equal(16, UserKey.Length);
        string stored = PlayerPrefs.GetString(UserKey);
        // The tag's 5 characters come off first, then the division rounds down before doubling: a
        // 69-character entry gives 64 / 3 = 21, so the index is 42.
        int p = (stored.Length - 5) / 3 * 2;
        Assert.Equal(TagOf("device-A"), stored.Substring(p, 5));
        byte[] plain = Security.Decrypt(Convert.FromBase64String(stored.Remove(p, 5)));
        // The cipher works on 16-byte blocks and the JSON is filled up with zero bytes, which
        // TrimEnd removes below.
        Assert.Equal(0, plain.Length % 16);
        Assert.Equal(JsonWrapper.ToJson(data), Encoding.UTF8.GetString(plain).TrimEnd('\0'));
    }

    /// <summary>
    /// For 20 characters the JSON has 28 bytes, padded to 32, which is 44 characters of Base64; 44
    /// / 3 = 14, doubled is 28. The lengths 24, 44 and 64 leave remainders 0, 2 and 1, so rounding
    /// is covered.
    /// </summary>
    [Theory]
    [InlineData(3, 24, 16)]
    [InlineData(20, 44, 28)]
    [InlineData(30, 64, 42)]
    public void Device_tag_goes_two_thirds_into_the_base64(int textLength, int base64Length, int index)
    {
        new TagProbe { s = new string('x', textLength) }.Save();

        string key = "D" + Security.GetMD5("QuorvelTagProbe")[..15];
        string stored = PlayerPrefs.GetString(key);
        Assert.Equal(base64Length + 5, stored.Length);
        Assert.Equal(TagOf("device-A"), stored.Substring(index, 5));

        store.Restart();
        Assert.Equal(textLength, TagProbe.Load().s.Length);
    }

    [Fact]
    public void Record_read_back_in_a_later_run_equals_the_saved_one()
    {
        var data = UserData.Load();
        data.coin = 4321;
        data.level = 7;
        data.units.Add(new MonsterIngameData(MonsterType.Ranged, 3, new Vector2Int(-2, 1)));
        data.Save();
        string json = JsonWrapper.ToJson(data);

        store.Restart();

        Assert.Equal(json, JsonWrapper.ToJson(UserData.Cache));
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Record_of_another_device_reads_as_a_new_record()
    {
        new UserData { coin = 999, level = 4 }.Save();

        store.SwitchDevice("device-B");

        // A foreign tag means no record rather than damage, so nothing is logged as an error and
        // UserData.Load falls back to a new record.
        Assert.Null(LocalData.Load<UserData>(true));
        UserData data = UserData.Load();
        Assert.Equal((0L, 0), (data.coin, data.level));
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// The cases are no text, text only as long as a tag, and 24 letters that have no valid tag at
    /// the place where one belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcde")]
    [InlineData("abcdefghijklmnopqrstuvwx")]
    public void Short_or_untagged_entry_reads_as_no_record(string stored)
    {
        PlayerPrefs.SetString(UserKey, stored);

        Assert.Null(LocalData.Load<UserData>(true));
        Assert.Equal(0, UserData.Load().coin);
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Each entry carries the right tag, so it passes the device check and fails at a later stage:
    /// Base64 decoding, decryption (20 bytes is not a multiple of 16), or parsing of JSON that was
    /// cut off before encryption.
    /// </summary>
    public static TheoryData<string, string> CorruptEntries()
    {
        return new TheoryData<string, string>
        {
            { WithTag("%%%% not base64 at all %%%%", "device-A"), "it is not Base64 text" },
            { WithTag(Convert.ToBase64String(new byte[20]), "device-A"), "it cannot be decrypted" },
            { WithTag(Convert.ToBase64String(Security.Encrypt(Encoding.UTF8.GetBytes("{\"coin\":"))), "device-A"), "its decrypted text is not a record" },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptEntries))]
    public void Corrupt_entry_is_logged_and_the_current_record_stays(string corrupt, string why)
    {
        new UserData { coin = 55 }.Save();
        store.Restart();
        UserData current = UserData.Load();
        PlayerPrefs.SetString(UserKey, corrupt);
        // Forget the run's bytes so that the entry is read again.
        LocalData.ForgetReads();

        // With a record already current, a failed read returns that same instance instead of a
        // blank one.
        Assert.Same(current, UserData.Load());
        Assert.Same(current, UserData.Load());
        Assert.Equal(55, current.coin);
        // Two loads yield one warning, so the same damaged entry is not reported again.
        Assert.Contains(why, Assert.Single(store.Log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.Empty(store.Log.At(LogLevel.Error));
        Assert.Equal(corrupt, PlayerPrefs.GetString(UserKey));
        // The raw text is set aside once under its key, and the entry itself is left as it was.
        Assert.Equal((UserKey, corrupt), Assert.Single(store.Prefs.KeptAside));
    }

    [Theory]
    [MemberData(nameof(CorruptEntries))]
    public void Corrupt_entry_on_first_load_starts_a_new_record(string corrupt, string why)
    {
        PlayerPrefs.SetString(UserKey, corrupt);

        // Nothing is current yet, so the failed read gives a new record with 0 coins.
        Assert.Equal(0, UserData.Cache.coin);
        Assert.Contains(why, Assert.Single(store.Log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        Assert.Equal(corrupt, PlayerPrefs.GetString(UserKey));

        // The next save overwrites it with a readable record.
        UserData.Cache.Save();
        store.Restart();
        UserData.Load();
        // The log spans the restart: the single warning is the earlier one, and the rewritten
        // entry added none.
        Assert.Single(store.Log.At(LogLevel.Warning));
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Saved_record_reloads_from_memory_without_the_cipher()
    {
        new UserData { coin = 77 }.Save();
        // Were the entry decrypted, this would fail; the run's cached bytes answer instead.
        PlayerPrefs.SetString(UserKey, "garbage that no cipher reads");

        Assert.Equal(77, UserData.Load().coin);
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Entry_removed_from_the_store_is_gone_despite_the_cached_bytes()
    {
        new UserData { coin = 77 }.Save();
        // Cached bytes count only while the key exists; changing the entry's text, as in the test
        // above, does not invalidate them, but deleting it does.
        PlayerPrefs.DeleteKey(UserKey);

        Assert.Null(LocalData.Load<UserData>(true));
    }

    [Fact]
    public void Each_load_gives_a_fresh_instance_and_drops_unsaved_changes()
    {
        new UserData { coin = 10 }.Save();

        UserData first = UserData.Load();
        first.coin = 500;
        UserData second = UserData.Load();

        Assert.NotSame(first, second);
        Assert.Equal(10, second.coin);
        // Cache follows the latest Load, so a reference kept from an earlier load is no longer the
        // current record.
        Assert.Same(second, UserData.Cache);
    }

    [Fact]
    public void Cache_loads_once_and_save_makes_an_instance_current()
    {
        UserData cached = UserData.Cache;
        Assert.Same(cached, UserData.Cache);

        var other = new UserData { coin = 3 };
        other.Save();

        Assert.Same(other, UserData.Cache);
    }

    /// <summary>
    /// An identifier of "n/a" or an empty one is replaced by "unsupported", so such devices get the
    /// same tag.
    /// </summary>
    [Theory]
    [InlineData("n/a", "unsupported")]
    [InlineData("", "unsupported")]
    [InlineData("4f1c9e0b2a", "4f1c9e0b2a")]
    public void Device_tag_comes_from_the_identifier(string device, string used)
    {
        store.SwitchDevice(device);
        new UserData { coin = 1 }.Save();

        string stored = PlayerPrefs.GetString(UserKey);
        Assert.Equal(TagOf(used), stored.Substring((stored.Length - 5) / 3 * 2, 5));
        Assert.True(store.Log.Contains(LogLevel.Info, "deviceUniqueIdentifier = " + used));
    }

    [Fact]
    public void Plain_form_is_the_json_itself()
    {
        var data = new UserData { coin = 8 };
        // Both forms share one key; the encrypted save comes first so that the plain one has
        // something to replace.
        LocalData.Save(data, true);
        LocalData.Save(new UserData { coin = 9 }, false);

        Assert.Equal(JsonWrapper.ToJson(new UserData { coin = 9 }), PlayerPrefs.GetString(UserKey));
        Assert.Equal(9, LocalData.Load<UserData>(false)!.coin);
    }
}
