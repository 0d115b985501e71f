/*
 * Writes generated player records and preference documents, reads them back and demands equal
 * content, then feeds damaged bytes to the same reader. Record tests go through the store fixture,
 * which can change the device identifier and imitate a restart of the program; document tests work
 * on byte arrays alone. FixedSeeds repeats the same cases on every run. The class belongs to the
 * "Engine" collection, so xUnit does not run it in parallel with the other tests there.
 */
using CsCheck;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Tests.Data;
using Quorvel;

namespace Mergefront.Tests.Properties;

/// <summary>Whatever a player record and a preference file hold, they come back exactly.</summary>
[Collection("Engine")]
public sealed class RecordStoreProperties : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private static readonly Gen<MonsterIngameData> Unit =
        Gen.Select(Gen.Int[0, 1], Gen.Int[0, UnitLevels.TOP], Gen.Int[-2, 2], Gen.Int[0, 2],
            (type, level, x, y) => new MonsterIngameData((MonsterType)type, level, new Vector2Int(x, y)));

    /// <summary>
    /// Ranges keep to values a record may hold: coin takes any long, while counts and levels are
    /// not negative and the login ticks stay within what DateTime can represent.
    /// </summary>
    private static readonly Gen<UserData> Record =
        Gen.Select(Gen.Long, Gen.Int[0, 100_000], Gen.Int[0, int.MaxValue], Gen.Long[0, DateTime.MaxValue.Ticks], Unit.List[0, 15],
            (coin, level, ads, login, units) => new UserData { coin = coin, level = level, adsCount = ads, lastLogin = login, units = units });

    /// <summary>
    /// Any text: every code point, NULs, controls and characters beyond the first plane (surrogate pairs)
    /// included. A lone surrogate is no text and has no form in a UTF-8 file; it reads back as U+FFFD.
    /// </summary>
    private static readonly Gen<string> AnyText = Gen.OneOf(Gen.Int[0, 0x7F], Gen.Int[0, 0xD7FF], Gen.Int[0xE000, 0x10FFFF])
        .Array[0, 30].Select(points => string.Concat(points.Select(char.ConvertFromUtf32)));

    /// <summary>
    /// The record is loaded twice, once in the same run and once after Restart, so a value that
    /// lived only in memory would fail the second comparison. Comparing the JSON text covers every
    /// serialised field at once. No warning may be logged on the way.
    /// </summary>
    [Fact]
    public void A_saved_record_reads_back_equal_in_the_same_run_and_in_the_next()
    {
        FixedSeeds.Check(Gen.Select(Record, AnyText), t =>
        {
            var (record, device) = t;
            store.SwitchDevice(device);
            record.Save();
            string json = JsonWrapper.ToJson(record);
            Assert.Equal(json, JsonWrapper.ToJson(UserData.Load()));

            store.Restart();
            Assert.Equal(json, JsonWrapper.ToJson(UserData.Load()));
            Assert.DoesNotContain(store.Log.Entries, e => e.Level >= LogLevel.Warning);
        }, cases: 150, seed: 20_261_224);
    }

    [Fact]
    public void A_preference_document_reads_back_every_entry_exactly()
    {
        var entries = Gen.Select(
            Gen.Dictionary(AnyText, AnyText)[0, 8],
            Gen.Dictionary(AnyText, Gen.Int)[0, 8],
            Gen.Long[0, long.MaxValue]);
        FixedSeeds.Check(entries, t =>
        {
            var (texts, numbers, sequence) = t;
            // A key may belong to one kind of entry only, so a key drawn for both is kept as text
            // and dropped from the numbers.
            foreach (string key in texts.Keys) numbers.Remove(key);
            byte[] file = PreferenceDocument.Serialize(texts, numbers, sequence);

            var read = PreferenceDocument.Read(file);

            Assert.True(read.IsClean, string.Join("; ", read.Problems));
            Assert.Equal(texts.OrderBy(p => p.Key, StringComparer.Ordinal), read.Strings.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Equal(numbers.OrderBy(p => p.Key, StringComparer.Ordinal), read.Ints.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Equal(sequence, read.Sequence);
            // The file must be plain ASCII without NUL bytes, although the texts hold any
            // character; everything else has to be written escaped.
            Assert.All(file, b => Assert.InRange(b, (byte)1, (byte)127));
        }, cases: 300, seed: 7_001);
    }

    [Fact]
    public void Any_bytes_read_as_a_preference_file_give_entries_or_a_reason_and_never_throw()
    {
        var bytes = Gen.OneOf(
            Gen.Byte.Array[0, 200],
            // Damage to a real file: a few bytes changed, cut, or appended.
            Gen.Select(Gen.Int[0, 120], Gen.Byte, Gen.Int[0, 3], (at, b, how) =>
            {
                var doc = PreferenceDocument.Serialize(new Dictionary<string, string> { ["record"] = "abc" }, new Dictionary<string, int> { ["MusicEnable"] = 1 }, 3).ToList();
                // The position is drawn up to 120 and clamped to the last byte, so every drawn
                // value is a valid index whatever the document's length.
                at = Math.Min(at, doc.Count - 1);
                if (how == 0) doc[at] = b;
                else if (how == 1) doc.RemoveRange(at, doc.Count - at);
                else if (how == 2) doc.Insert(at, b);
                else doc.Add(b);
                return doc.ToArray();
            }));
        FixedSeeds.Check(bytes, b =>
        {
            // Three outcomes are allowed: unusable with no entries at all, clean, or partly read
            // with at least one problem listed. An exception fails the case.
            var read = PreferenceDocument.Read(b);
            if (read.Unusable != null) Assert.Equal(0, read.EntryCount);
            else Assert.True(read.IsClean || read.Problems.Count > 0);
        }, cases: 400, seed: 9_100);
    }
}
