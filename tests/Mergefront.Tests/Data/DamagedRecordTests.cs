/*
 * Stores unreadable or odd player records under the UserData key, loads them as a game start
 * would, and checks the data, the log and the copy kept aside. A stored record is encrypted JSON
 * in Base64 with a short device tag inserted about two thirds in; Cipher and Tagged build that
 * text, so a test can spoil one layer and leave the others intact. StoreFixture supplies the
 * preference store, the log and the restart. Tests that swap the static PlayerPrefs.Store must put
 * the fixture's store back.
 */
using System.Text;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.Tests.Data;

/// <summary>
/// Every kind of stored player record that cannot be read: what the game plays with, what is kept aside,
/// and the one line the log gets. Then records that read but hold what cannot exist.
/// </summary>
[Collection("Engine")]
public sealed class DamagedRecordTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private static string UserKey => LocalData.KeyFor<UserData>();

    /// <summary>
    /// The tag is the first five characters of the encrypted device name, so the same device always
    /// gives the same tag.
    /// </summary>
    private static string Tag(string device) => Quorvel.Security.Encrypt(device)[..5];

    /// <summary>
    /// Uses the byte overload, so the result is the Base64 body without a tag.
    /// </summary>
    private static string Cipher(string json) => Convert.ToBase64String(Quorvel.Security.Encrypt(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// The division comes first and drops the remainder: the 88 characters of an encrypted GoodJson
    /// give 88 / 3 * 2 = 58. The reader expects the tag at that place, so a shift of 3 leaves a
    /// real tag where it is not accepted.
    /// </summary>
    private static string Tagged(string body, string device = "device-A", int shift = 0) => body.Insert(body.Length / 3 * 2 + shift, Tag(device));

    /// <summary>
    /// Readable as it stands, so the damage a row adds is its only fault. Its coins and level
    /// differ from a new record's zeros, which would expose a damaged record that was accepted
    /// after all.
    /// </summary>
    private const string GoodJson = "{\"coin\":123456,\"level\":7,\"adsCount\":0,\"lastLogin\":0,\"units\":[]}";

    /// <summary>Kind of damage, the stored text, the reason the log gives, and whether the first read kept nothing.</summary>
    public static TheoryData<string, string, string> DamagedRecords() => new()
    {
        { "empty", "", "it is empty" },
        { "too short", "abcde", "it is too short to hold a record (5 characters)" },
        { "bad Base64", Tagged("%%%% not base64, not at all %%%%"), "it is not Base64 text" },
        { "tag shifted", Tagged(Cipher(GoodJson), shift: 3), "its device tag is not where it belongs" },
        { "another device", Tagged(Cipher(GoodJson), "device-B"), "it carries no tag of this device" },
        { "no device tag", Cipher(GoodJson), "it carries no tag of this device" },
        { "not whole blocks", Tagged(Convert.ToBase64String(new byte[20])), "it cannot be decrypted" },
        { "another key", Tagged(Convert.ToBase64String(Sheetcraft.Security.Encrypt(Encoding.UTF8.GetBytes(GoodJson)))), "its decrypted text is not a record" },
        { "cut-off JSON", Tagged(Cipher(GoodJson[..20])), "its decrypted text is not a record" },
        { "not an object", Tagged(Cipher("[1,2,3]")), "its decrypted text is not a record" },
        { "null", Tagged(Cipher("null")), "its decrypted text is not a record" },
    };

    /// <summary>
    /// Each row gets past the checks before the one it aims at: "bad Base64" has a proper tag, "not
    /// whole blocks" is valid Base64 of 20 bytes, and "another key" decrypts to whole blocks of
    /// nonsense. A wrong tag and a missing one give the same reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_kept_aside_and_reported_once_before_a_new_record_replaces_it(string kind, string stored, string why)
    {
        PlayerPrefs.SetString(UserKey, stored);

        // A start reads the record several times before its first save.
        UserData first = UserData.Cache;
        UserData.Load();
        UserData.Load();

        Assert.Equal((0L, 0), (first.coin, first.level));
        // Three reads, through Cache and two Loads, must leave one warning, not three.
        LogEntry line = Assert.Single(store.Log.At(LogLevel.Warning));
        Assert.Contains("UserData", line.Message, StringComparison.Ordinal);
        Assert.Contains(UserKey, line.Message, StringComparison.Ordinal);
        Assert.Contains(why, line.Message, StringComparison.Ordinal);
        Assert.Contains("memory:" + UserKey, line.Message, StringComparison.Ordinal);
        Assert.Empty(store.Log.At(LogLevel.Error));
        // The copy must equal the stored text exactly, and repeated reads must not add a second
        // one.
        Assert.Equal((UserKey, stored), Assert.Single(store.Prefs.KeptAside));
        Assert.Equal(stored, PlayerPrefs.GetString(UserKey)); // untouched until the first save

        var data = UserData.Load();
        data.coin = 1000;
        // The first save is what replaces the damaged text, so the copy has to exist by now.
        data.Save();
        store.Restart();

        Assert.True(UserData.Load().coin == 1000, kind);
        // The log is not cleared by Restart, so a single warning means that the new record was
        // read without complaint. The kind is passed as the message above so that a failure names
        // its row.
        Assert.Single(store.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void The_file_store_keeps_the_damaged_value_beside_the_preference_file()
    {
        // A unique folder keeps runs apart and lets the search below find just this test's files.
        string folder = Path.Combine(Path.GetTempPath(), "mf-record-aside-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = new FilePreferenceStore(Path.Combine(folder, "preferences.json"));
            PlayerPrefs.Store = file;
            string stored = Tagged("%%%% not base64, not at all %%%%");
            PlayerPrefs.SetString(UserKey, stored);

            UserData.Load();

            // The file name carries the preference key, which tells a single spoilt value from a
            // copy of the whole preference file.
            string aside = Assert.Single(Directory.GetFiles(folder, $"preferences.json.{UserKey}.corrupt-*"));
            Assert.Equal(stored, File.ReadAllText(aside));
            Assert.Contains(aside, Assert.Single(store.Log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
            file.Dispose();
        }
        finally
        {
            // The store is static, so it is put back before the folder goes; later tests would
            // otherwise use a store whose folder is deleted. The folder is checked first because
            // this test does not create it itself.
            PlayerPrefs.Store = store.Prefs;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// None of the three values is a 32-bit integer: a fraction, a number beyond 2,147,483,647 and
    /// a string.
    /// </summary>
    [Theory]
    [InlineData("\"MusicEnable\": 1.5")]
    [InlineData("\"MusicEnable\": 99999999999")]
    [InlineData("\"MusicEnable\": \"0\"")]
    public void A_bad_switch_a_byte_order_mark_and_stray_bytes_cost_only_the_switch_not_the_player_record(string badSwitch)
    {
        // A file the previous version wrote, with a player record at level 7 and 123,456 coins.
        string legacy = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "files", "preferences-v1.json"));
        string folder = Path.Combine(Path.GetTempPath(), "mf-bad-switch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "preferences.json");
            // Three kinds of damage at once: a byte order mark in front, the bad switch inside,
            // and bytes after the end, of which 0xFF is never valid in UTF-8.
            byte[] damaged = Encoding.UTF8.GetPreamble()
                .Concat(Encoding.UTF8.GetBytes(legacy.Replace("\"MusicEnable\": 0", badSwitch, StringComparison.Ordinal)))
                .Concat(new byte[] { 0x13, 0xFF, 0x37 }).ToArray();
            File.WriteAllBytes(path, damaged);
            // The record carries the tag of the device that wrote it, so the device must be
            // switched before the load, or the record would be refused as another device's.
            store.SwitchDevice("legacy-device");
            store.ExpectError("is damaged");
            var file = new FilePreferenceStore(path);
            PlayerPrefs.Store = file;

            UserData data = UserData.Load();

            // Reading the coins, level and both units shows that the record survived the damage
            // around it.
            Assert.Equal((123_456L, 7, 2), (data.coin, data.level, data.units.Count));
            Assert.True(SettingData.MusicEnable); // the dropped switch reads as its default
            Assert.Contains(store.Log.At(LogLevel.Warning), e => e.Message.Contains("'MusicEnable' dropped", StringComparison.Ordinal));
            // The copy holds the file's bytes as they were, stray ones included, not the repaired
            // text.
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"))));
            file.Dispose();
        }
        finally
        {
            PlayerPrefs.Store = store.Prefs;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Encrypts and tags the JSON correctly, so the record is readable and only its content is on
    /// trial.
    /// </summary>
    private static string StoreRecordJson(string json)
    {
        PlayerPrefs.SetString(UserKey, Tagged(Cipher(json)));
        return json;
    }

    /// <summary>A unit list as stored, and the units (kind, level, x, y) that a start keeps of it.</summary>
    public static TheoryData<string, string, (int, int, int, int)[]> OddUnits() => new()
    {
        { "unknown kind", "[{\"type\":7,\"level\":0,\"xzPos\":{\"x\":0,\"y\":0}},{\"type\":1,\"level\":2,\"xzPos\":{\"x\":1,\"y\":0}}]", new[] { (1, 2, 1, 0) } },
        { "unknown level", "[{\"type\":0,\"level\":99,\"xzPos\":{\"x\":0,\"y\":0}},{\"type\":0,\"level\":9,\"xzPos\":{\"x\":1,\"y\":0}}]", new[] { (0, 9, 1, 0) } },
        { "negative level", "[{\"type\":0,\"level\":-1,\"xzPos\":{\"x\":0,\"y\":0}},{\"type\":0,\"level\":0,\"xzPos\":{\"x\":1,\"y\":0}}]", new[] { (0, 0, 1, 0) } },
        { "off the board", "[{\"type\":0,\"level\":0,\"xzPos\":{\"x\":3,\"y\":0}},{\"type\":0,\"level\":0,\"xzPos\":{\"x\":0,\"y\":6}},{\"type\":0,\"level\":0,\"xzPos\":{\"x\":0,\"y\":-1}},{\"type\":0,\"level\":1,\"xzPos\":{\"x\":-2,\"y\":2}}]", new[] { (0, 1, -2, 2) } },
        { "no unit", "[null,{\"type\":1,\"level\":0,\"xzPos\":{\"x\":0,\"y\":1}}]", new[] { (1, 0, 0, 1) } },
    };

    /// <summary>
    /// Valid units have a known type, a level from 0 to 9, and a cell in columns -2 to 2 and rows 0
    /// to 5. Each row mixes bad units with one good one, which must survive unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddUnits))]
    public void Units_that_cannot_exist_are_dropped_once_and_the_record_saved(string kind, string units, (int, int, int, int)[] kept)
    {
        StoreRecordJson("{\"coin\":500,\"level\":3,\"adsCount\":0,\"lastLogin\":0,\"units\":" + units + "}");

        UserData data = UserData.Cache;
        UserData.Load();

        Assert.Equal(kept, data.units.Select(u => ((int)u.type, u.level, u.xzPos.x, u.xzPos.y)).ToArray());
        Assert.Equal((500L, 3), (data.coin, data.level));
        // One line covers the whole repair, even where three units are dropped, and the second
        // read adds none.
        LogEntry line = Assert.Single(store.Log.At(LogLevel.Warning));
        Assert.Contains("repaired", line.Message, StringComparison.Ordinal);
        Assert.Contains("dropped", line.Message, StringComparison.Ordinal);

        // Saved as repaired: the next start reads it without a word.
        store.Restart();
        Assert.True(UserData.Load().units.Count == kept.Length, kind);
        Assert.Single(store.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_record_without_a_unit_list_gets_an_empty_one()
    {
        StoreRecordJson("{\"coin\":500,\"level\":3,\"adsCount\":0,\"lastLogin\":0,\"units\":null}");

        UserData data = UserData.Load();

        Assert.NotNull(data.units);
        Assert.Empty(data.units);
        // 200 is the price with no units owned, so the new list can be used for pricing straight
        // away.
        Assert.Equal(200, data.CalCost(MonsterType.Melee));
        Assert.Contains("no unit list", Assert.Single(store.Log.At(LogLevel.Warning)).Message, StringComparison.Ordinal);
        store.Restart();
        Assert.NotNull(UserData.Load().units);
        Assert.Single(store.Log.At(LogLevel.Warning));
    }

    /// <summary>
    /// Row 4 belongs to the enemy half but is still on the board, so the repair must leave the unit
    /// alone and log nothing above Info.
    /// </summary>
    [Fact]
    public void A_unit_on_the_enemy_half_stays_in_the_record()
    {
        StoreRecordJson("{\"coin\":500,\"level\":3,\"adsCount\":0,\"lastLogin\":0,\"units\":[{\"type\":0,\"level\":0,\"xzPos\":{\"x\":0,\"y\":4}}]}");

        UserData data = UserData.Load();

        Assert.Equal(new Vector2Int(0, 4), (Vector2Int)Assert.Single(data.units).xzPos);
        Assert.DoesNotContain(store.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
