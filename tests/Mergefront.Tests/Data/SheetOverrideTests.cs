/*
 * Checks how Deserializer.Deserialize fills the melee and ranged sheets from an asset and from an
 * optional encrypted JSON override kept in PlayerPrefs. A test puts an override in the fixture's
 * preference store, or leaves it empty, runs Deserialize, then reads the rows back through the
 * sheets' static dictionaries. A usable override wins sheet by sheet; one that can't be read or
 * played is logged once and the asset's rows are used instead. The last tests cover faults in the
 * asset itself, which throw, and lookups of absent levels.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Newtonsoft.Json;
using Sheetcraft;

namespace Mergefront.Tests.Data;

/// <summary>
/// The preference store and the sheets are static, so these tests must not run beside others that
/// use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class SheetOverrideTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// store and an empty log.
    /// </summary>
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// The entry's name is encrypted too, and is worked out again at each use. Storing and reading
    /// meet at the same entry only because equal text encrypts to equal text.
    /// </summary>
    private static string OverrideKey => Security.Encrypt("SerializableSet" + Application.Version);

    /// <summary>
    /// The rows are out of level order on purpose: the first melee row is level 2, so reading by
    /// array position would give level 0 an hp of 300 instead of 100. Each call makes new arrays,
    /// which lets a test replace one without touching another test's asset.
    /// </summary>
    private static SerializableSet Asset() => new()
    {
        MeleeDatas = new[] { new MeleeDataSheet(2, 300, 30), new MeleeDataSheet(0, 100, 10), new MeleeDataSheet(1, 200, 20) },
        RangedDatas = new[] { new RangedDataSheet(1, 150, 15), new RangedDataSheet(0, 50, 5) },
    };

    private static void StoreOverride(string json) => PlayerPrefs.SetString(OverrideKey, Security.Encrypt(json));

    /// <summary>
    /// Turns the rows into plain number tuples, so that Assert.Equal compares values rather than
    /// row objects.
    /// </summary>
    private static Dictionary<int, (long Hp, int Damage)> Melee() =>
        MeleeDataSheet.GetDictionary().ToDictionary(p => p.Key, p => ((long)p.Value.hp, (int)p.Value.damage));

    private static Dictionary<int, (long Hp, int Damage)> Ranged() =>
        RangedDataSheet.GetDictionary().ToDictionary(p => p.Key, p => ((long)p.Value.hp, (int)p.Value.damage));

    [Fact]
    public void Without_an_override_the_asset_rows_are_keyed_by_level()
    {
        Deserializer.Deserialize(Asset());

        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (100, 10), [1] = (200, 20), [2] = (300, 30) }, Melee());
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (50, 5), [1] = (150, 15) }, Ranged());
        Assert.Equal(200L, (long)MeleeDataSheet.Get(1).hp);
        Assert.Equal(5, (int)RangedDataSheet.Get(0).damage);
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    /// <summary>JSON rows for every unit level: hp = <paramref name="hp"/> + level, damage = <paramref name="damage"/> + level.</summary>
    private static string Rows(long hp, int damage) =>
        "[" + string.Join(",", Enumerable.Range(0, UnitLevels.COUNT).Select(l => $"{{\"level\":{l},\"hp\":{hp + l},\"damage\":{damage + l}}}")) + "]";

    /// <summary>
    /// Mirrors the formula in Rows: with hp 1200 and damage 90, level 3 is (1203, 93).
    /// </summary>
    private static Dictionary<int, (long, int)> Expected(long hp, int damage) =>
        Enumerable.Range(0, UnitLevels.COUNT).ToDictionary(l => l, l => (hp + l, damage + l));

    [Fact]
    public void A_full_override_replaces_both_sheets()
    {
        StoreOverride("{\"MeleeDatas\":" + Rows(1200, 90) + ",\"RangedDatas\":" + Rows(800, 70) + "}");
        // The zero padding is part of what the reader must skip.
        Assert.EndsWith("\0", Security.Decrypt(PlayerPrefs.GetString(OverrideKey)));

        Deserializer.Deserialize(Asset());

        Assert.Equal(Expected(1200, 90), Melee());
        Assert.Equal(Expected(800, 70), Ranged());
        Assert.Empty(store.Log.At(LogLevel.Error));
    }

    [Fact]
    public void An_override_without_ranged_rows_leaves_them_to_the_asset()
    {
        // An override has to list every unit level of a sheet it brings, yet may leave a whole
        // sheet out. The asset is not held to that: its two ranged rows are accepted as they are.
        StoreOverride("{\"MeleeDatas\":" + Rows(1200, 90) + "}");

        Deserializer.Deserialize(Asset());

        Assert.Equal(Expected(1200, 90), Melee());
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (50, 5), [1] = (150, 15) }, Ranged());
    }

    [Fact]
    public void An_override_written_with_the_sheet_rows_own_json_reads_back()
    {
        // Only the ranged rows are set, and Ignore keeps null properties out of the JSON, so the
        // melee rows still come from the asset. Level 2 is written with hp 9 and damage 3.
        var set = new SerializableSet { RangedDatas = Enumerable.Range(0, UnitLevels.COUNT).Select(l => new RangedDataSheet(l, 7 + l, 3)).ToArray() };
        StoreOverride(JsonConvert.SerializeObject(set, new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore }));

        Deserializer.Deserialize(Asset());

        Assert.Equal(3, Melee().Count);
        Assert.Equal(Enumerable.Range(0, UnitLevels.COUNT).ToDictionary(l => l, l => (7L + l, 3)), Ranged());
    }

    /// <summary>Overrides that decrypt and parse but could not be played with, and the problem the log names.</summary>
    public static TheoryData<string, string> UnusableOverrides()
    {
        // Each case spoils one spot of a complete set by text replacement, so the literals depend
        // on these two numbers: level 4 is hp 1204 and damage 94. With other numbers some
        // replacements would find nothing and leave a valid override.
        string good = Rows(1200, 90);
        return new TheoryData<string, string>
        {
            { "{\"MeleeDatas\":" + good.Replace("{\"level\":1,", "{\"level\":0,", StringComparison.Ordinal) + "}", "MeleeDatas[1]: melee level 0 is listed twice" },
            { "{\"MeleeDatas\":" + good.Replace("[", "[null,", StringComparison.Ordinal) + "}", "MeleeDatas[0]: the melee row is empty" },
            { "{\"MeleeDatas\":" + good.Replace("{\"level\":4,\"hp\":1204,\"damage\":94},", "", StringComparison.Ordinal) + "}", "MeleeDatas: melee level 4 is missing" },
            { "{\"RangedDatas\":" + good.Replace("\"hp\":1203", "\"hp\":0", StringComparison.Ordinal) + "}", "RangedDatas[3]: ranged level 3 has hp 0" },
            { "{\"RangedDatas\":" + good.Replace("\"hp\":1203", "\"hp\":-156", StringComparison.Ordinal) + "}", "ranged level 3 has hp -156" },
            { "{\"MeleeDatas\":" + good.Replace("\"damage\":92", "\"damage\":-10", StringComparison.Ordinal) + "}", "MeleeDatas[2]: melee level 2 has damage -10" },
            { "{\"MeleeDatas\":" + good.Replace("{\"level\":9,", "{\"level\":2147483647,", StringComparison.Ordinal) + "}", "melee level 2147483647 is not a unit level" },
            { "{\"MeleeDatas\":[]}", "there are no melee rows" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableOverrides))]
    public void An_override_that_reads_but_cannot_be_played_is_logged_and_the_asset_used(string json, string problem)
    {
        StoreOverride(json);
        store.ExpectError(problem);

        Deserializer.Deserialize(Asset());

        // Single also demands that one bad override gives one error, not one for each row.
        Assert.Contains(problem, Assert.Single(store.Log.At(LogLevel.Error)).Message, StringComparison.Ordinal);
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (100, 10), [1] = (200, 20), [2] = (300, 30) }, Melee());
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (50, 5), [1] = (150, 15) }, Ranged());
    }

    public static TheoryData<string, string> BadOverrides()
    {
        // The cases fail at successive steps: base64 decoding, decryption, JSON parsing, then
        // conversion of a value. The last one holds the same JSON as the "no melee rows" case
        // above but is encrypted by another class, so the different error shows that its text
        // never came through as JSON.
        return new TheoryData<string, string>
        {
            { "%% not base64 %%", "System.FormatException" },
            { Convert.ToBase64String(new byte[20]), "System.Security.Cryptography.CryptographicException" },
            { Security.Encrypt("{\"MeleeDatas\":[{\"level\":0,"), "Newtonsoft.Json." },
            { Security.Encrypt("{\"MeleeDatas\":[{\"level\":0,\"hp\":\"lots\"}]}"), "System.FormatException" },
            { Quorvel.Security.Encrypt("{\"MeleeDatas\":[]}"), "Newtonsoft.Json." },
        };
    }

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void An_unreadable_override_is_logged_and_the_asset_used(string stored, string errorStart)
    {
        // Stored as it stands, since StoreOverride would encrypt it once more and hide the fault.
        PlayerPrefs.SetString(OverrideKey, stored);
        store.ExpectError(errorStart);

        Deserializer.Deserialize(Asset());

        Assert.StartsWith(errorStart, Assert.Single(store.Log.At(LogLevel.Error)).Message);
        Assert.Equal(3, Melee().Count);
        Assert.Equal(2, Ranged().Count);
    }

    [Fact]
    public void A_doubled_melee_level_fails_and_leaves_both_sheets_unbuilt()
    {
        // Kept to show by reference, not just by content, that the ranged sheet is left alone.
        var before = RangedDataSheet.GetDictionary();
        var asset = Asset();
        asset.MeleeDatas = new[] { new MeleeDataSheet(0, 1, 1), new MeleeDataSheet(0, 2, 2) };

        Assert.Throws<ArgumentException>(() => Deserializer.Deserialize(asset));

        // The melee sheet is built first. Its second level 0 throws, so not even the first row
        // stays and the ranged sheet is never reached.
        Assert.Empty(MeleeDataSheet.GetDictionary());
        Assert.Same(before, RangedDataSheet.GetDictionary());
    }

    [Fact]
    public void A_doubled_ranged_level_fails_after_the_melee_sheet_is_built()
    {
        var asset = Asset();
        asset.RangedDatas = new[] { new RangedDataSheet(1, 1, 1), new RangedDataSheet(1, 2, 2) };

        Assert.Throws<ArgumentException>(() => Deserializer.Deserialize(asset));

        // Nothing is rolled back: the melee sheet finished before the ranged one threw.
        Assert.Equal(3, Melee().Count);
        Assert.Empty(RangedDataSheet.GetDictionary());
    }

    [Fact]
    public void A_missing_level_is_a_missing_key()
    {
        Deserializer.Deserialize(Asset());

        // The asset's melee levels end at 2; an absent level throws instead of giving a default
        // row.
        Assert.Throws<KeyNotFoundException>(() => MeleeDataSheet.Get(3));
        Assert.Throws<KeyNotFoundException>(() => RangedDataSheet.Get(-1));
    }
}
