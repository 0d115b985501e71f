/*
 * Fixes the JSON text of a player record, since records already stored on a device must stay
 * readable. One half compares the written text character by character, so a renamed, reordered or
 * added member fails. The other half feeds JsonWrapper.FromJson complete, partial and malformed
 * text.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Newtonsoft.Json;
using Quorvel;

namespace Mergefront.Tests.Data;

public sealed class RecordJsonTests
{
    /// <summary>
    /// Enums are written as numbers (Melee is 0) and a position as an object with only x and y.
    /// </summary>
    private const string FirstRun =
        "{\"coin\":1000,\"level\":0,\"adsCount\":0,\"lastLogin\":0,\"units\":[{\"type\":0,\"level\":0,\"xzPos\":{\"x\":0,\"y\":2}}]}";

    [Fact]
    public void First_run_record_has_the_stored_layout()
    {
        var data = new UserData { coin = 1000 };
        data.units.Add(new MonsterIngameData(MonsterType.Melee, 0, new Vector2Int(0, 2)));

        Assert.Equal(FirstRun, JsonWrapper.ToJson(data));
    }

    [Fact]
    public void New_record_is_empty()
    {
        Assert.Equal("{\"coin\":0,\"level\":0,\"adsCount\":0,\"lastLogin\":0,\"units\":[]}", JsonWrapper.ToJson(new UserData()));
    }

    [Fact]
    public void Reading_gives_back_every_member()
    {
        // Uses a negative coin count and negative x, and a tick value beyond the int range, to
        // show that signs and 64-bit width survive.
        const string json =
            "{\"coin\":-5,\"level\":12,\"adsCount\":3,\"lastLogin\":638000000000000000,\"units\":[{\"type\":1,\"level\":4,\"xzPos\":{\"x\":-2,\"y\":1}},{\"type\":0,\"level\":0,\"xzPos\":{\"x\":2,\"y\":0}}]}";

        var data = JsonWrapper.FromJson<UserData>(json);

        Assert.Equal((-5L, 12, 3, 638000000000000000L), (data.coin, data.level, data.adsCount, data.lastLogin));
        Assert.Equal(MonsterType.Ranged, data.units[0].type);
        Assert.Equal(new Vector2Int(-2, 1), (Vector2Int)data.units[0].xzPos);
        Assert.Equal(json, JsonWrapper.ToJson(data));
    }

    [Fact]
    public void Missing_members_keep_new_record_values_and_unknown_ones_are_ignored()
    {
        // The unit lacks type and xzPos, and must read as Melee at (0, 0); unknown members are
        // skipped at both levels.
        var data = JsonWrapper.FromJson<UserData>("{\"level\":7,\"gems\":99,\"units\":[{\"level\":2,\"colour\":\"red\"}]}");

        Assert.Equal(7, data.level);
        Assert.Equal(0, data.coin);
        Assert.Equal(0, data.lastLogin);
        MonsterIngameData unit = Assert.Single(data.units);
        Assert.Equal((MonsterType.Melee, 2, 0, 0), (unit.type, unit.level, unit.xzPos.x, unit.xzPos.y));
    }

    [Fact]
    public void An_absent_list_stays_an_empty_list()
    {
        Assert.Empty(JsonWrapper.FromJson<UserData>("{\"coin\":1}").units);
    }

    /// <summary>
    /// Covers no text, a literal null, a cut-off object, an array, and a second value after a
    /// complete record. ThrowsAny also accepts subclasses of JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"coin\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"coin\":1}{}")]
    public void Text_without_one_record_is_an_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonWrapper.FromJson<UserData>(json));
    }
}
