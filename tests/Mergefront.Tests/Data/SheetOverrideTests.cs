using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Newtonsoft.Json;
using Sheetcraft;

namespace Mergefront.Tests.Data;

[Collection("Engine")]
public sealed class SheetOverrideTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private static string OverrideKey => Security.Encrypt("SerializableSet" + Application.Version);

    private static SerializableSet Asset() => new()
    {
        MeleeDatas = new[] { new MeleeDataSheet(2, 300, 30), new MeleeDataSheet(0, 100, 10), new MeleeDataSheet(1, 200, 20) },
        RangedDatas = new[] { new RangedDataSheet(1, 150, 15), new RangedDataSheet(0, 50, 5) },
    };

    private static void StoreOverride(string json) => PlayerPrefs.SetString(OverrideKey, Security.Encrypt(json));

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

    [Fact]
    public void A_full_override_replaces_both_sheets()
    {
        StoreOverride("{\"MeleeDatas\":[{\"level\":0,\"hp\":1200,\"damage\":90}],\"RangedDatas\":[{\"level\":0,\"hp\":800,\"damage\":70},{\"level\":1,\"hp\":900,\"damage\":75}]}");
        // The zero padding is part of what the reader must skip.
        Assert.EndsWith("\0", Security.Decrypt(PlayerPrefs.GetString(OverrideKey)));

        Deserializer.Deserialize(Asset());

        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (1200, 90) }, Melee());
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (800, 70), [1] = (900, 75) }, Ranged());
    }

    [Fact]
    public void An_override_without_ranged_rows_leaves_them_to_the_asset()
    {
        StoreOverride("{\"MeleeDatas\":[{\"level\":0,\"hp\":1200,\"damage\":90}]}");

        Deserializer.Deserialize(Asset());

        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (1200, 90) }, Melee());
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (50, 5), [1] = (150, 15) }, Ranged());
    }

    [Fact]
    public void An_override_written_with_the_sheet_rows_own_json_reads_back()
    {
        var set = new SerializableSet { RangedDatas = new[] { new RangedDataSheet(0, 7, 3) } };
        StoreOverride(JsonConvert.SerializeObject(set, new JsonSerializerSettings { NullValueHandling = NullValueHandling.Ignore }));

        Deserializer.Deserialize(Asset());

        Assert.Equal(3, Melee().Count);
        Assert.Equal(new Dictionary<int, (long, int)> { [0] = (7, 3) }, Ranged());
    }

    public static TheoryData<string, string> BadOverrides()
    {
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
        var before = RangedDataSheet.GetDictionary();
        var asset = Asset();
        asset.MeleeDatas = new[] { new MeleeDataSheet(0, 1, 1), new MeleeDataSheet(0, 2, 2) };

        Assert.Throws<ArgumentException>(() => Deserializer.Deserialize(asset));

        Assert.Empty(MeleeDataSheet.GetDictionary());
        Assert.Same(before, RangedDataSheet.GetDictionary());
    }

    [Fact]
    public void A_doubled_ranged_level_fails_after_the_melee_sheet_is_built()
    {
        var asset = Asset();
        asset.RangedDatas = new[] { new RangedDataSheet(1, 1, 1), new RangedDataSheet(1, 2, 2) };

        Assert.Throws<ArgumentException>(() => Deserializer.Deserialize(asset));

        Assert.Equal(3, Melee().Count);
        Assert.Empty(RangedDataSheet.GetDictionary());
    }

    [Fact]
    public void A_missing_level_is_a_missing_key()
    {
        Deserializer.Deserialize(Asset());

        Assert.Throws<KeyNotFoundException>(() => MeleeDataSheet.Get(3));
        Assert.Throws<KeyNotFoundException>(() => RangedDataSheet.Get(-1));
    }
}
