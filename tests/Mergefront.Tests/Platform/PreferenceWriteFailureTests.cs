/*
 * Puts FilePreferenceStore in places where a write cannot succeed and checks what is left on the
 * disk, in WriteProblem and in the log. Each test gets its store from Open, which hands it the
 * fake clock in now, so pauses pass by assignment instead of by waiting. Writes are blocked by a
 * folder at the file's path, the immutable flag, a small tmpfs mount or /dev/full, and a test
 * skips when its obstacle cannot be set up. The helpers record what they changed in fields, and
 * Dispose undoes it in a fixed order.
 */
using System.Diagnostics;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>
/// Saves that cannot be written: retried after growing pauses, logged once per kind of failure, reported
/// for the player, and nothing already on the disk is changed.
/// </summary>
[Collection("Engine")]
public sealed class PreferenceWriteFailureTests : IDisposable
{
    /// <summary>
    /// Holds a "record" that the immutable-file test never sets itself, so reading "level 7" back
    /// shows that loaded data outlives a failed save.
    /// </summary>
    private const string ValidDocument =
        "{\"format\":\"mergefront-prefs\",\"version\":1,\"strings\":{\"record\":\"level 7\"},\"ints\":{\"MusicEnable\":1}}";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "mf-prefs-fail-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly CapturingLogSink log = new();
    private readonly List<string> immutable = new();
    private readonly List<FilePreferenceStore> opened = new();
    private string? mounted;
    /// <summary>
    /// The stores read this through a closure, so assigning it moves the time of a store that is
    /// already open. It starts at zero in each test, because xUnit builds a new instance per test.
    /// </summary>
    private TimeSpan now;

    public PreferenceWriteFailureTests()
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(folder, "preferences.json");
        // EngineLog is shared by the whole process. The "Engine" collection keeps its tests from
        // running side by side, so their messages do not end up in this sink.
        EngineLog.AddSink(log);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(log);
        // The flag has to go before the delete below: an immutable file cannot be removed, nor can
        // anything inside an immutable folder.
        foreach (string path in immutable) Run("chattr", "-i", path);
        // The journal stays open while a store lives; a mounted folder cannot go before it is closed.
        foreach (var store in opened) store.Dispose();
        // If the plain unmount fails, "-l" detaches the mount even while it is still in use, so
        // that the recursive delete does not stop at a busy mount point.
        if (mounted != null && !Run("umount", mounted)) Run("umount", "-l", mounted);
        Directory.Delete(folder, recursive: true);
    }

    private FilePreferenceStore Open(string path)
    {
        var store = new FilePreferenceStore(path, () => now);
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// The query runs again at each use, so it counts the errors logged up to that moment.
    /// </summary>
    private IEnumerable<LogEntry> WriteErrors => log.At(LogLevel.Error).Where(e => e.Message.StartsWith("Could not write", StringComparison.Ordinal));

    /// <summary>Every entry of the folder with its bytes (folders as "dir").</summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => Directory.Exists(p) ? "dir" : Convert.ToBase64String(File.ReadAllBytes(p)));

    [Fact]
    public void A_folder_in_place_of_the_file_is_retried_after_growing_pauses_and_logged_once()
    {
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "inside"), "keep me");
        var store = Open(file);
        // Taken after the store is opened, so the comparison judges only what the tries to write
        // do.
        var before = Snapshot(folder);
        store.SetInt("coin", 5);

        // A frame loop that runs for 20 minutes at 60 frames a second, asking every frame.
        for (int frame = 0; frame < 72_000; frame++)
        {
            now = TimeSpan.FromSeconds(frame / 60.0);
            store.FlushDue();
        }

        Assert.Single(WriteErrors);
        Assert.Equal("a folder is in the way", store.WriteProblem);
        Assert.True(store.IsDirty);
        Assert.Equal(before, Snapshot(folder));
        Assert.Equal(5, store.GetInt("coin"));
    }

    /// <summary>
    /// The times trace the pauses: the try at 0 s fails and sets the next for 0.5 s, the one at 0.6
    /// s fails and sets the next for 1.6 s. So 1.5 s must do nothing although the way is already
    /// free, and 1.7 s must write.
    /// </summary>
    [Fact]
    public void The_pause_between_tries_grows_and_a_try_after_it_succeeds()
    {
        Directory.CreateDirectory(file);
        var store = Open(file);
        store.SetInt("coin", 5);
        now = TimeSpan.Zero;
        store.FlushDue();          // fails; next try after 0.5 s
        now = TimeSpan.FromSeconds(0.6);
        store.FlushDue();          // fails; next try after 1 s more
        Directory.Delete(file);    // the player moves the folder away

        now = TimeSpan.FromSeconds(1.5);
        store.FlushDue();
        Assert.False(File.Exists(file)); // still within the grown pause

        now = TimeSpan.FromSeconds(1.7);
        store.FlushDue();
        Assert.False(store.IsDirty);
        Assert.Null(store.WriteProblem);
        // A second store knows only what is on the disk, so this proves the value was written and
        // not just kept in memory.
        Assert.Equal(5, new FilePreferenceStore(file).GetInt("coin"));
        Assert.Single(WriteErrors);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("written again", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each step is 60.6 s, just over the limit. Pauses that went on doubling from 0.5 s would
    /// reach 64 s at the eighth failure and far more by the fortieth, and the single try after the
    /// folder is gone would then come too early to write.
    /// </summary>
    [Fact]
    public void The_pause_never_grows_beyond_a_minute()
    {
        Directory.CreateDirectory(file);
        var store = Open(file);
        store.SetInt("coin", 5);
        for (int i = 0; i < 40; i++)
        {
            now += TimeSpan.FromMinutes(1.01);
            store.FlushDue();
        }
        Directory.Delete(file);
        now += TimeSpan.FromMinutes(1.01);
        store.FlushDue();
        Assert.False(store.IsDirty);
    }

    [SkippableFact]
    public void An_immutable_file_is_left_as_it_was()
    {
        File.WriteAllText(file, ValidDocument);
        Skip.IfNot(MakeImmutable(file), "needs chattr and root on a file system that has the immutable flag");
        var store = Open(file);
        var before = Snapshot(folder);

        store.SetInt("coin", 9);
        store.Flush();
        // The second failure is of the same kind, so it must not add another error to the log.
        store.Flush();

        Assert.Equal(before, Snapshot(folder));
        Assert.Equal("the save file is write-protected", store.WriteProblem);
        Assert.Single(WriteErrors);
        Assert.Equal("level 7", store.GetString("record"));
    }

    /// <summary>
    /// The flag on a folder forbids creating, renaming or deleting entries, but a file already
    /// inside can still be written in place. The snapshot therefore also catches a store that falls
    /// back to overwriting the file directly.
    /// </summary>
    [SkippableFact]
    public void An_immutable_folder_is_left_as_it_was()
    {
        File.WriteAllText(file, ValidDocument);
        Skip.IfNot(MakeImmutable(folder), "needs chattr and root on a file system that has the immutable flag");
        var store = Open(file);
        var before = Snapshot(folder);

        store.SetInt("coin", 9);
        store.Flush();

        Assert.Equal(before, Snapshot(folder));
        Assert.Equal("the save file is write-protected", store.WriteProblem);
        Assert.Single(WriteErrors);
    }

    [SkippableFact]
    public void A_full_disk_changes_nothing_and_the_save_gets_through_once_there_is_room()
    {
        string disk = Path.Combine(folder, "disk");
        Directory.CreateDirectory(disk);
        string prefs = Path.Combine(disk, "preferences.json");
        bool small = Mount(disk, "64k");
        var store = Open(prefs);
        store.SetString("record", "level 7");
        store.Flush();
        store.SetInt("coin", 1);
        store.Flush(); // the journal exists and holds one save
        Assert.False(store.IsDirty);
        // The skip comes after two ordinary saves, so those are checked even where mounting is not
        // possible. It must stay before Fill, which would otherwise fill the disk that holds the
        // temp folder.
        Skip.IfNot(small, "needs a small disk of its own (a tmpfs mount, as root); the /dev/full test stands in");
        string filler = Path.Combine(disk, "filler");
        Fill(filler);

        var before = Snapshot(disk);
        // 24 KiB cannot fit, since the filler has taken the room left on the 64 KiB disk.
        store.SetString("record", new string('x', 24 * 1024));
        store.Flush();
        now = TimeSpan.FromSeconds(5);
        // At 5 s the first pause is over, so this is a second failed try; the single error below
        // shows that it was not logged again.
        store.FlushDue();

        Assert.Equal(before, Snapshot(disk));
        Assert.Equal("the disk is full", store.WriteProblem);
        Assert.Contains("No space left", Assert.Single(WriteErrors).Message, StringComparison.Ordinal);
        // The last good save has to stay readable while the disk is full.
        Assert.Equal(1, new FilePreferenceStore(prefs).GetInt("coin"));

        File.Delete(filler);
        now = TimeSpan.FromSeconds(60);
        store.FlushDue();
        Assert.False(store.IsDirty);
        Assert.Equal(24 * 1024, new FilePreferenceStore(prefs).GetString("record").Length);
    }

    [SkippableFact]
    public void A_full_disk_under_the_journal_fails_the_save_and_the_next_try_rewrites_the_file()
    {
        Skip.IfNot(File.Exists("/dev/full"), "Linux only: needs /dev/full, the device that is always full");
        var store = Open(file);
        store.SetInt("coin", 1);
        store.Flush();
        // Creating the link throws if something already has that name, so the test relies on the
        // first save leaving no journal behind. From here on, whatever is appended to the journal
        // fails with "no space".
        File.CreateSymbolicLink(store.JournalPath, "/dev/full");
        // Only the file is compared. Snapshot would also read the link, and /dev/full yields zeros
        // without end.
        byte[] before = File.ReadAllBytes(file);

        store.SetInt("coin", 2);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal("the disk is full", store.WriteProblem);
        Assert.Contains("No space left", Assert.Single(WriteErrors).Message, StringComparison.Ordinal);
        Assert.True(store.IsDirty);

        now = TimeSpan.FromSeconds(1);
        store.FlushDue();
        Assert.False(store.IsDirty);
        Assert.Null(store.WriteProblem);
        // With the journal gone, the 2 read below can only come from the preference file itself.
        // This deletes the link, not the device.
        File.Delete(store.JournalPath);
        Assert.Equal(2, new FilePreferenceStore(file).GetInt("coin"));
    }

    /// <summary>
    /// The path is recorded only once the flag is set, so Dispose clears just the flags that this
    /// test made. False means the caller should skip.
    /// </summary>
    private bool MakeImmutable(string path)
    {
        if (OperatingSystem.IsWindows() || !Run("chattr", "+i", path)) return false;
        immutable.Add(path);
        return true;
    }

    private bool Mount(string dir, string size)
    {
        if (!OperatingSystem.IsLinux() || !Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir)) return false;
        mounted = dir;
        return true;
    }

    /// <summary>
    /// Ends only when a write throws, so call it only on a disk of limited size.
    /// </summary>
    private static void Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                // Flushing each block makes a full disk show up inside the try and not when the
                // stream is disposed.
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>
    /// True only if the program started, ended within 30 seconds and returned 0. A program that is
    /// not installed raises Win32Exception and counts as false, which lets tests skip instead of
    /// fail.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            // Passed one by one, arguments need no quoting, so a path with spaces arrives whole.
            foreach (string a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit(30_000);
            // HasExited is asked first because ExitCode throws while the process is still running.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
