/*
 * Drives FilePreferenceStore through real files in a temporary folder and checks both the bytes on
 * disk and what a newly opened store reads back. A typical test saves a counter through SaveCoin,
 * inspects or damages the journal bytes with the help of Frames, then opens a second store on the
 * same path to stand for the next start. The order of saves matters: a store's first save rewrites
 * the preferences file, and the next ones go to the journal until a fold. Disposing a store folds
 * the journal and removes it, so tests that look at the journal leave their store open.
 */
using System.Text;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>Saves after the first of a run go to the journal beside the file; what each start reads back.</summary>
[Collection("Engine")]
public sealed class PreferenceJournalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each one its own folder
    /// and no journal carries over from another test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mf-journal-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly CapturingLogSink log = new();

    public PreferenceJournalTests()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "preferences.json");
        // Registered before a test opens its first store, so messages logged while loading are
        // caught as well as those from saving.
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        // The sink list belongs to the static EngineLog and outlives this instance; without the
        // removal, later tests would go on writing into this log.
        EngineLog.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Makes exactly one save per call, which the tests count on when they work out which save
    /// lands in the file and which in the journal. They read the disk as soon as this returns,
    /// hence Flush and not BeginFlush.
    /// </summary>
    private static void SaveCoin(FilePreferenceStore store, int coin)
    {
        store.SetInt("coin", coin);
        store.Flush();
    }

    [Fact]
    public void The_first_save_rewrites_the_file_and_later_ones_append_to_the_journal()
    {
        var store = new FilePreferenceStore(file);
        SaveCoin(store, 1);
        Assert.False(File.Exists(store.JournalPath));
        byte[] fileAfterFirst = File.ReadAllBytes(file);

        for (int i = 2; i <= 5; i++) SaveCoin(store, i);

        // Unchanged bytes show that saves 2 to 5 left the file alone, so the 5 read below can only
        // come from the journal.
        Assert.Equal(fileAfterFirst, File.ReadAllBytes(file));
        Assert.True(new FileInfo(store.JournalPath).Length > 0);
        Assert.Equal(5, new FilePreferenceStore(file).GetInt("coin"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_journal_is_folded_into_the_file_every_so_often_and_when_the_store_closes()
    {
        var store = new FilePreferenceStore(file);
        for (int i = 1; i <= FilePreferenceStore.CompactAfter + 4; i++) SaveCoin(store, i);
        // Folded once the count was reached (at save 66, the first after 64 appended ones); two appended since.
        Assert.Contains("\"coin\": 66", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.Equal(2, Frames(File.ReadAllBytes(store.JournalPath)).Count);

        store.Dispose();

        Assert.False(File.Exists(store.JournalPath));
        Assert.Equal(FilePreferenceStore.CompactAfter + 4, new FilePreferenceStore(file).GetInt("coin"));
        Assert.Contains("\"coin\": 68", File.ReadAllText(file), StringComparison.Ordinal);
    }

    /// <summary>Start and length of each whole frame at the head of a journal (header: magic, number, length, checksum).</summary>
    private static List<(int Start, int Length)> Frames(byte[] journal)
    {
        var frames = new List<(int, int)>();
        int pos = 0;
        // Stops at the zero fill, whose bytes are not 'M', or when fewer than 24 bytes remain for
        // a header. The checksum is not verified, so a damaged frame would still be listed.
        while (pos + 24 <= journal.Length && journal[pos] == (byte)'M')
        {
            // The stored length, at byte 12 of the header, covers only the payload; adding the 24
            // header bytes gives the distance to the next frame.
            int length = 24 + BitConverter.ToInt32(journal, pos + 12);
            frames.Add((pos, length));
            pos += length;
        }
        return frames;
    }

    [Fact]
    public void The_journal_grows_in_zero_filled_steps_and_saves_overwrite_them()
    {
        var store = new FilePreferenceStore(file);
        SaveCoin(store, 1);
        SaveCoin(store, 2);
        Assert.Equal(FilePreferenceStore.JournalStep, new FileInfo(store.JournalPath).Length);
        SaveCoin(store, 3);
        SaveCoin(store, 4);

        byte[] journal = File.ReadAllBytes(store.JournalPath);
        Assert.Equal(FilePreferenceStore.JournalStep, journal.Length);
        var frames = Frames(journal);
        // Save 1 went to the file, so the journal holds saves 2, 3 and 4.
        Assert.Equal(3, frames.Count);
        Assert.All(journal[(frames[^1].Start + frames[^1].Length)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_save_cut_off_in_the_journal_leaves_the_one_before()
    {
        var store = new FilePreferenceStore(file);
        SaveCoin(store, 1);
        SaveCoin(store, 2);
        SaveCoin(store, 3);
        byte[] whole = File.ReadAllBytes(store.JournalPath);
        // Frame 0 holds save 2 and frame 1 holds save 3, so losing frame 1 must bring back 2, not
        // the 1 in the file.
        var (start, length) = Frames(whole)[1];
        // The last frame cut short (file cut there), or only partly written over the zeros after it.
        foreach (int cut in new[] { length - 1, length / 2, 20, 1 })
        {
            File.WriteAllBytes(store.JournalPath, whole[..(start + cut)]);
            Assert.Equal(2, new FilePreferenceStore(file).GetInt("coin"));
            byte[] partly = (byte[])whole.Clone();
            Array.Clear(partly, start + cut, length - cut);
            File.WriteAllBytes(store.JournalPath, partly);
            Assert.Equal(2, new FilePreferenceStore(file).GetInt("coin"));
        }
        byte[] flipped = (byte[])whole.Clone();
        // Here the frame keeps its full size and its header, and one bit changes five bytes before
        // its end, so only the checksum can tell that it is damaged.
        flipped[start + length - 5] ^= 0x40;
        File.WriteAllBytes(store.JournalPath, flipped);
        Assert.Equal(2, new FilePreferenceStore(file).GetInt("coin"));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Garbage_in_the_middle_of_the_journal_ends_what_is_read_of_it()
    {
        var store = new FilePreferenceStore(file);
        SaveCoin(store, 1);
        SaveCoin(store, 2);
        SaveCoin(store, 3);
        SaveCoin(store, 4);
        byte[] bytes = File.ReadAllBytes(store.JournalPath);
        var first = Frames(bytes)[0];
        bytes[first.Start + first.Length / 2] ^= 0xFF;

        File.WriteAllBytes(store.JournalPath, bytes);
        var reopened = new FilePreferenceStore(file);

        // The damaged frame is save 2. Saves 3 and 4 behind it are intact but not reached, which
        // leaves the 1 from the file.
        Assert.Equal(1, reopened.GetInt("coin"));
        // The next saves go where the damage begins and read back.
        SaveCoin(reopened, 9);
        // A second save is needed to reach the journal, since the first one of a reopened store
        // rewrites the file.
        SaveCoin(reopened, 10);
        Assert.Equal(10, new FilePreferenceStore(file).GetInt("coin"));
    }

    [Fact]
    public void After_a_fold_the_journal_is_written_from_its_start_again()
    {
        var store = new FilePreferenceStore(file);
        // One save to the file and CompactAfter to the journal: the count is now full, and the
        // next save has to fold.
        for (int i = 1; i <= FilePreferenceStore.CompactAfter + 1; i++) SaveCoin(store, i);
        byte[] before = File.ReadAllBytes(store.JournalPath);
        SaveCoin(store, 100); // the fold: the file is rewritten, the journal left as it is
        Assert.Equal(before, File.ReadAllBytes(store.JournalPath));
        SaveCoin(store, 101);

        byte[] after = File.ReadAllBytes(store.JournalPath);
        // Equal length but a different head: the new frame was written over the old ones, without
        // truncating or extending the journal.
        Assert.Equal(before.Length, after.Length);
        Assert.NotEqual(before[..200], after[..200]);
        // What follows the new frame is older than the file: ignored.
        Assert.Equal(101, new FilePreferenceStore(file).GetInt("coin"));
        store.Dispose();
        Assert.Equal(101, new FilePreferenceStore(file).GetInt("coin"));
    }

    [Fact]
    public void Journal_frames_older_than_the_file_are_ignored()
    {
        var store = new FilePreferenceStore(file);
        SaveCoin(store, 1);
        SaveCoin(store, 2);
        byte[] journal = File.ReadAllBytes(store.JournalPath);
        // A later run rewrites the file (its first save) but dies before it empties the journal.
        var later = new FilePreferenceStore(file);
        SaveCoin(later, 7);
        File.WriteAllBytes(store.JournalPath, journal);

        // The restored journal holds coin 2 in a valid frame, so its checksum cannot rule it out.
        // Only its number, older than that of the file with 7, keeps it from winning.
        Assert.Equal(7, new FilePreferenceStore(file).GetInt("coin"));
    }

    [Fact]
    public void A_file_written_by_the_previous_version_loads_and_is_rewritten_in_place()
    {
        string legacy = Path.Combine(AppContext.BaseDirectory, "Data", "files", "preferences-v1.json");
        File.Copy(legacy, file);
        Assert.DoesNotContain("sequence", File.ReadAllText(file), StringComparison.Ordinal);

        var store = new FilePreferenceStore(file);

        // The default of -1 differs from the expected 0, so a missing key would fail here.
        Assert.Equal(0, store.GetInt("MusicEnable", -1));
        Assert.StartsWith("C1fzvm", store.GetString("DE3E46093A428D3A"), StringComparison.Ordinal);
        Assert.False(store.IsDirty);
        SaveCoin(store, 5);
        // Save 5 rewrites the old file and save 6 goes to the journal, so the reopened store has
        // to combine the two.
        SaveCoin(store, 6);
        var reopened = new FilePreferenceStore(file);
        Assert.Equal(6, reopened.GetInt("coin"));
        Assert.Equal(store.GetString("DE3E46093A428D3A"), reopened.GetString("DE3E46093A428D3A"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Saves_from_the_frame_loop_are_written_by_the_writer_thread()
    {
        var store = new FilePreferenceStore(file);
        for (int i = 1; i <= 20; i++)
        {
            store.SetInt("coin", i);
            // Only the final value is checked, so the test does not settle how many of the twenty
            // requests become separate writes.
            store.BeginFlush();
        }
        // Closing waits for the writer; the last value is on the disk.
        store.Dispose();

        Assert.False(store.IsDirty);
        Assert.Equal(20, new FilePreferenceStore(file).GetInt("coin"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_symbolic_link_is_written_through_to_its_target_in_the_target_folder()
    {
        // On Windows the test returns here and passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real-prefs.json");
        File.WriteAllText(target, "{\"format\":\"mergefront-prefs\",\"version\":1,\"strings\":{},\"ints\":{\"coin\":1}}");
        // The link text is relative and counts from the link's own folder, while TargetPath must
        // come out as the full path.
        File.CreateSymbolicLink(file, Path.Combine("elsewhere", "real-prefs.json"));

        var store = new FilePreferenceStore(file);
        Assert.Equal(target, store.TargetPath);
        Assert.Equal(1, store.GetInt("coin"));
        SaveCoin(store, 2);
        SaveCoin(store, 3);
        store.Dispose();

        // LinkTarget is null for an ordinary file, so this fails if a save replaced the link
        // itself.
        Assert.NotNull(new FileInfo(file).LinkTarget);
        Assert.Contains("\"coin\": 3", File.ReadAllText(target), StringComparison.Ordinal);
        // Exact listings of both folders also show that no journal or temporary file remains after
        // closing. The names are sorted because the file system gives them in no fixed order.
        Assert.Equal(new[] { "elsewhere", "preferences.json" }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
        Assert.Equal(new[] { "real-prefs.json" }, Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal(3, new FilePreferenceStore(file).GetInt("coin"));
    }

    [Fact]
    public void A_dangling_link_gets_its_target_created()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(folder, "made-later.json");
        File.CreateSymbolicLink(file, target);

        var store = new FilePreferenceStore(file);
        // A single save goes straight to the file, so the target can be read below without closing
        // the store.
        SaveCoin(store, 4);

        Assert.NotNull(new FileInfo(file).LinkTarget);
        Assert.Equal(4, new FilePreferenceStore(file).GetInt("coin"));
        Assert.True(File.Exists(target));
        Assert.Contains("\"coin\": 4", Encoding.UTF8.GetString(File.ReadAllBytes(target)), StringComparison.Ordinal);
    }
}
