/*
 * Checks that the in-memory copy behind UserData.Load stays apart from the objects that callers
 * hold. The tests save or load a record, change the instance they hold, and compare the next load
 * with the expected state as JSON, which covers nested units in one step. The last test puts
 * RecordCopier through the same demand with a type made of many member shapes. The record cache
 * and PlayerPrefs are static, so the class joins the Engine collection, whose tests do not run in
 * parallel, and each test gets its own StoreFixture.
 */
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.Tests.Data;

/// <summary>Reloads from memory hand out copies of what was last saved: never a stale or a shared record.</summary>
[Collection("Engine")]
public sealed class RecordCacheTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    /// <summary>
    /// Builds a new instance on each call, so a later call gives an untouched expected value after
    /// a test has altered its own copy.
    /// </summary>
    private static UserData Sample() => new()
    {
        coin = 123_456,
        level = 7,
        adsCount = 3,
        lastLogin = 638_000_000_000_000_000,
        units = { new MonsterIngameData(MonsterType.Melee, 2, new Vector2Int(0, 2)), new MonsterIngameData(MonsterType.Ranged, 1, new Vector2Int(-1, 0)) },
    };

    [Fact]
    public void Changes_to_a_saved_instance_after_its_save_never_reach_a_reload()
    {
        var data = Sample();
        data.Save();
        // Three depths are changed: a plain member, a member of a listed unit, and the list
        // itself. A shallow copy would stop only the first.
        data.coin = 1;
        data.units[0].level = 9;
        data.units.Add(new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(2, 2)));

        UserData loaded = UserData.Load();

        Assert.Equal(JsonWrapper.ToJson(Sample()), JsonWrapper.ToJson(loaded));
    }

    [Fact]
    public void Changes_to_a_loaded_instance_never_reach_the_next_load()
    {
        Sample().Save();
        UserData first = UserData.Load();
        first.units[1].xzPos = new Vector2Int(2, 0);
        first.units.RemoveAt(0);
        first.level = 8;

        UserData second = UserData.Load();

        Assert.NotSame(first.units, second.units);
        Assert.NotSame(first.units[0], second.units[0]);
        Assert.Equal(JsonWrapper.ToJson(Sample()), JsonWrapper.ToJson(second));
    }

    [Fact]
    public void Each_save_is_what_the_next_load_gives()
    {
        // Each pass builds on the last: 50 passes adding 10 coins and one unit to an empty record
        // end at 500 coins and 50 units. The modulo terms vary type, level and position.
        for (int i = 0; i < 50; i++)
        {
            var data = UserData.Load();
            data.coin += 10;
            data.units.Add(new MonsterIngameData((MonsterType)(i % 2), i % 10, Cell.AllMyPos[i % 15]));
            data.Save();
            Assert.Equal(JsonWrapper.ToJson(data), JsonWrapper.ToJson(UserData.Load()));
        }
        // Until here loads could be answered from memory; after the restart the totals must come
        // from the stored entry.
        store.Restart();
        Assert.Equal(500, UserData.Load().coin);
        Assert.Equal(50, UserData.Cache.units.Count);
    }

    [Fact]
    public void A_plain_save_replaces_what_the_cache_held()
    {
        Sample().Save();
        // Loads once through the encrypted path, so cached bytes exist that the plain save then
        // has to displace.
        UserData.Load();
        LocalData.Save(new UserData { coin = 9 }, false);

        Assert.Equal(9, LocalData.Load<UserData>(false)!.coin);
        // The encrypted reading finds the plain text: it is no record of this device, not the old cache.
        Assert.NotEqual(123_456, UserData.Load().coin);
    }

    private sealed class Nested
    {
        public int n;
        public List<string> words = new();
    }

    /// <summary>
    /// A struct holding a reference, so the copier meets a value type that is not just plain bits.
    /// </summary>
    private struct Point
    {
        public int x;
        public string name;
    }

    /// <summary>
    /// One member for each shape the copier has to handle: number, string, struct, value array,
    /// array with null elements, list, dictionary and nullable object.
    /// </summary>
    private sealed class Everything
    {
        public int i;
        public string s = "";
        public Point point;
        public int[] numbers = Array.Empty<int>();
        public Nested?[] nested = Array.Empty<Nested?>();
        public List<Nested> list = new();
        public Dictionary<string, int> map = new();
        public Nested? maybe;
    }

    [Fact]
    public void A_copy_shares_nothing_that_can_change_and_writes_the_same_json()
    {
        var original = new Everything
        {
            i = 5,
            s = "five",
            point = new Point { x = 3, name = "p" },
            numbers = new[] { 1, 2, 3 },
            nested = new Nested?[] { new() { n = 1, words = { "a" } }, null },
            list = { new Nested { n = 2, words = { "b", "c" } } },
            map = { ["k"] = 4 },
            maybe = new Nested { n = 3 },
        };
        string before = JsonWrapper.ToJson(original);

        Everything copy = RecordCopier.Copy(original);
        Assert.Equal(before, JsonWrapper.ToJson(copy));

        // Each line alters a different mutable part of the copy; one shared array, list, map or
        // object would show up in the JSON below. Strings can't change, so sharing them would be
        // harmless.
        copy.numbers[0] = 99;
        copy.nested[0]!.words.Add("z");
        copy.list[0].n = 99;
        copy.list.Add(new Nested());
        copy.map["k"] = 99;
        copy.maybe!.n = 99;
        Assert.Equal(before, JsonWrapper.ToJson(original));
    }
}
