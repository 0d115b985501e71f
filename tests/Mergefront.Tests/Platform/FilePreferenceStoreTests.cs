using System.Text;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class FilePreferenceStoreTests : IDisposable
{
    private const string ValidDocument =
        "{\"format\":\"mergefront-prefs\",\"version\":1,\"strings\":{\"name\":\"Ada\"},\"ints\":{\"MusicEnable\":1}}";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mf-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly CapturingLogSink log = new();

    public FilePreferenceStoreTests()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "preferences.json");
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Entries_survive_a_restart_exactly()
    {
        var store = new FilePreferenceStore(file);
        string[] texts = { "", "plain", "2020-01-01T00:00:00Z", "123", "quote \" and \\ slash", "Vượt ải 关卡", "line\nbreak\0nul" };
        for (int i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Flush();

        var reopened = new FilePreferenceStore(file);

        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], reopened.GetString("s" + i, "?"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.True(reopened.HasKey("zero"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.IsDirty);
        Assert.Empty(log.Entries);
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_a_clean_store_writes_nothing()
    {
        string nested = Path.Combine(folder, "a", "b", "prefs.json");
        var store = new FilePreferenceStore(nested);
        Assert.False(store.HasKey("anything"));
        store.Flush();
        Assert.False(File.Exists(nested));

        store.SetInt("level", 3);
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3, new FilePreferenceStore(nested).GetInt("level"));

        // Nothing changed since: a flush must not write again.
        File.Delete(nested);
        store.Flush();
        Assert.False(File.Exists(nested));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Setting_the_same_value_again_is_not_a_change()
    {
        File.WriteAllText(file, ValidDocument);
        var store = new FilePreferenceStore(file);
        store.SetString("name", "Ada");
        store.SetInt("MusicEnable", 1);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
        store.SetInt("MusicEnable", 0);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void A_text_and_an_integer_under_one_key_replace_each_other()
    {
        var store = new FilePreferenceStore(file);
        store.SetString("k", "text");
        store.SetInt("k", 5);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(5, store.GetInt("k"));
        store.SetString("j", "later");
        store.SetInt("j", 1);
        store.SetString("j", "text again");
        store.Flush();

        var reopened = new FilePreferenceStore(file);
        Assert.Equal(5, reopened.GetInt("k"));
        Assert.Equal("none", reopened.GetString("k", "none"));
        Assert.Equal("text again", reopened.GetString("j"));
        Assert.Equal(-1, reopened.GetInt("j", -1));

        reopened.DeleteKey("k");
        Assert.False(reopened.HasKey("k"));
    }

    [Fact]
    public void A_write_that_cannot_start_leaves_the_old_file_and_retries_at_the_next_flush()
    {
        File.WriteAllText(file, ValidDocument);
        byte[] before = File.ReadAllBytes(file);
        var store = new FilePreferenceStore(file);
        Directory.CreateDirectory(store.TempPath); // the temporary name is taken by a folder

        store.SetString("name", "Grace");
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.True(store.IsDirty);
        Assert.Equal("Grace", store.GetString("name"));
        AssertOneErrorNamingTheFile("Could not write");

        Directory.Delete(store.TempPath);
        store.Flush();

        Assert.False(store.IsDirty);
        Assert.Equal("Grace", new FilePreferenceStore(file).GetString("name"));
        Assert.Single(log.At(LogLevel.Error));
    }

    [SkippableFact]
    public void A_disk_full_mid_write_leaves_the_old_file_and_no_temporary_file()
    {
        Skip.IfNot(File.Exists("/dev/full"), "Linux only: needs /dev/full, the device that is always full");

        File.WriteAllText(file, ValidDocument);
        byte[] before = File.ReadAllBytes(file);
        var store = new FilePreferenceStore(file);
        File.CreateSymbolicLink(store.TempPath, "/dev/full");

        store.SetString("name", new string('x', 100_000));
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.TempPath));
        AssertOneErrorNamingTheFile("Could not write");
        Assert.Contains("No space left", log.At(LogLevel.Error).Single().Message, StringComparison.Ordinal);

        store.Flush();
        Assert.Equal(100_000, new FilePreferenceStore(file).GetString("name").Length);
    }

    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes(ValidDocument[..40]) },
        { "empty", Array.Empty<byte>() },
        { "only NULs", new byte[64] },
        { "foreign object", Encoding.UTF8.GetBytes("{\"volume\":0.5,\"player\":\"x\"}") },
        { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "newer version", Encoding.UTF8.GetBytes(ValidDocument.Replace("\"version\":1", "\"version\":2")) },
        { "binary garbage", new byte[] { 0x7B, 0xFF, 0xFE, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x80 } },
        { "every entry bad", Encoding.UTF8.GetBytes(ValidDocument.Replace("\"Ada\"", "7").Replace("\"MusicEnable\":1", "\"MusicEnable\":1.5")) },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_and_the_store_starts_empty(string kind, byte[] content)
    {
        File.WriteAllBytes(file, content);

        var store = new FilePreferenceStore(file);

        Assert.False(store.HasKey("name"), kind);
        Assert.False(store.HasKey("MusicEnable"), kind);
        Assert.False(File.Exists(file), kind);
        string kept = Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        AssertOneErrorNamingTheFile("unusable");
        Assert.Contains(kept, log.At(LogLevel.Error).Single().Message, StringComparison.Ordinal);

        store.SetInt("fresh", 1);
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(file).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    [Theory]
    [InlineData("byte-order mark", "\uFEFF" + ValidDocument)]
    [InlineData("trailing NULs", ValidDocument + "\0\0\0\0\0\0\0\0")]
    [InlineData("trailing white space", ValidDocument + "\n\n  \t\r\n")]
    [InlineData("all three", "\uFEFF" + ValidDocument + " \n\0\0")]
    public void A_byte_order_mark_and_trailing_nuls_or_white_space_are_accepted_as_they_are(string kind, string content)
    {
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(content));

        var store = new FilePreferenceStore(file);

        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(1, store.GetInt("MusicEnable"));
        Assert.False(store.IsDirty, kind);
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    /// <summary>A damaged file: what it still gives, and the entries it loses (each named in one warning).</summary>
    public static TheoryData<string, byte[], string[], string[]> DamagedFiles()
    {
        const string Doc = "{\"format\":\"mergefront-prefs\",\"version\":1,\"strings\":{\"name\":\"Ada\",\"record\":\"Zm9v\"},\"ints\":{\"MusicEnable\":1,\"SoundEnable\":0}}";
        static byte[] B(string s) => Encoding.UTF8.GetBytes(s);
        var all = new[] { "name", "record", "MusicEnable", "SoundEnable" };
        return new TheoryData<string, byte[], string[], string[]>
        {
            { "fraction for a switch", B(Doc.Replace("\"MusicEnable\":1", "\"MusicEnable\":1.5")), new[] { "name", "record", "SoundEnable" }, new[] { "integer entry 'MusicEnable' dropped: 1.5 is not a 32-bit integer" } },
            { "switch beyond 32 bits", B(Doc.Replace("\"MusicEnable\":1", "\"MusicEnable\":99999999999")), new[] { "name", "record", "SoundEnable" }, new[] { "integer entry 'MusicEnable' dropped: 99999999999 is not a 32-bit integer" } },
            { "switch as text", B(Doc.Replace("\"MusicEnable\":1", "\"MusicEnable\":\"0\"")), new[] { "name", "record", "SoundEnable" }, new[] { "integer entry 'MusicEnable' dropped: \"0\" is not a 32-bit integer" } },
            { "switch as null", B(Doc.Replace("\"MusicEnable\":1", "\"MusicEnable\":null")), new[] { "name", "record", "SoundEnable" }, new[] { "integer entry 'MusicEnable' dropped: null is not a 32-bit integer" } },
            { "text entry as a number", B(Doc.Replace("\"Ada\"", "7")), new[] { "record", "MusicEnable", "SoundEnable" }, new[] { "text entry 'name' dropped: 7 is not text" } },
            { "text entry as an object", B(Doc.Replace("\"Ada\"", "{\"a\":[1,2]}")), new[] { "record", "MusicEnable", "SoundEnable" }, new[] { "text entry 'name' dropped: an object is not text" } },
            { "three stray bytes after", B(Doc).Concat(new byte[] { 0x13, 0xFF, 0x37 }).ToArray(), all, new[] { "it holds bytes that are not UTF-8 text", "there is extra content after the document" } },
            { "a second document after", B(Doc + "{}"), all, new[] { "there is extra content after the document" } },
            { "a key twice", B(Doc.Replace("\"name\":\"Ada\"", "\"name\":\"Ada\",\"name\":\"Bob\"")), all, new[] { "text entry 'name' dropped: it is listed twice (the first is kept)" } },
            { "cut off in the integers", B(Doc[..Doc.IndexOf("\"SoundEnable", StringComparison.Ordinal)]), new[] { "name", "record", "MusicEnable" }, new[] { "it is cut off or garbled from line 1" } },
            { "no format marker", B(Doc.Replace("\"format\":\"mergefront-prefs\",", "")), all, new[] { "its format marker is missing" } },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_every_entry_it_still_holds_and_a_copy_is_kept(string kind, byte[] content, string[] kept, string[] problems)
    {
        File.WriteAllBytes(file, content);

        var store = new FilePreferenceStore(file);

        foreach (string key in new[] { "name", "record", "MusicEnable", "SoundEnable" })
        {
            Assert.True(kept.Contains(key) == store.HasKey(key), $"{kind}: {key}");
        }
        if (kept.Contains("name")) Assert.Equal("Ada", store.GetString("name"));
        if (kept.Contains("record")) Assert.Equal("Zm9v", store.GetString("record"));
        string copy = Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(copy));
        // One warning per problem, naming it, and one error that says where the copy is.
        var warnings = log.At(LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(problems.Length, warnings.Length);
        for (int i = 0; i < problems.Length; i++) Assert.Contains(problems[i], warnings[i], StringComparison.Ordinal);
        LogEntry error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(copy, error.Message, StringComparison.Ordinal);
        Assert.Contains($"{kept.Length} entries were recovered", error.Message, StringComparison.Ordinal);
        // The damaged file stays in place until the store is written clean over it.
        Assert.Equal(content, File.ReadAllBytes(file));
        Assert.True(store.IsDirty);

        store.Flush();

        var reopened = new FilePreferenceStore(file);
        foreach (string key in kept) Assert.True(reopened.HasKey(key), key);
        Assert.Single(log.At(LogLevel.Error));
        Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
    }

    [Fact]
    public void A_second_unusable_file_never_replaces_one_kept_before()
    {
        File.WriteAllText(file, "first");
        _ = new FilePreferenceStore(file);
        File.WriteAllText(file, "second");
        _ = new FilePreferenceStore(file);

        string[] kept = Directory.GetFiles(folder, "preferences.json.corrupt-*");
        Assert.Equal(new[] { "first", "second" }, kept.Select(File.ReadAllText).Order());
        Assert.Equal(2, log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_removed_and_the_last_save_stands()
    {
        File.WriteAllText(file, ValidDocument);
        File.WriteAllText(file + ".tmp", "{\"format\":\"mergefront-pr");

        var store = new FilePreferenceStore(file);

        Assert.Equal("Ada", store.GetString("name"));
        Assert.False(File.Exists(store.TempPath));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Syncing_the_folder_works_on_linux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), FilePreferenceStore.SyncDirectory(folder));
    }

    private void AssertOneErrorNamingTheFile(string fragment)
    {
        LogEntry error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
        Assert.Contains(file, error.Message, StringComparison.Ordinal);
    }
}
