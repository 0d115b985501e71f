using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Mergefront.Platform;

/// <summary>
/// The game's preference store, kept in one small JSON file plus a journal beside it.
/// <para>Entries live in memory. A save appends the whole store as one checked frame to
/// <c>&lt;file&gt;.journal</c> and syncs it: one sync per save, and a save cut off half-way is recognised
/// by its checksum and ignored, so the save before it stands. Every so often, at the first save of a run
/// and when the store closes, the journal is folded into the file itself: a temporary file in the same
/// folder, synced, renamed over the old one, the folder synced. The file always stays a complete
/// preferences document that an older game reads as it is.</para>
/// <para>A file it cannot read is moved aside, not overwritten; a damaged one gives what can still be read
/// and a copy is kept. A save that cannot be written is retried less and less often, logged once per kind
/// of failure, and reported through <see cref="WriteProblem"/>; nothing here throws at the game over a
/// file problem.</para>
/// <para>Text entries are Unicode text: a lone surrogate, which no UTF-8 file can hold, reads back as U+FFFD.</para>
/// </summary>
public sealed partial class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FormatName = PreferenceDocument.FormatName;
    public const int FormatVersion = PreferenceDocument.FormatVersion;
    public const string DefaultFileName = "preferences.json";

    /// <summary>Saves appended to the journal before it is folded into the file.</summary>
    internal const int CompactAfter = 64;

    /// <summary>Journal size at which it is folded into the file regardless of the count.</summary>
    internal const long CompactAtBytes = 256 * 1024;

    /// <summary>The journal grows by this much at a time, zero-filled.</summary>
    internal const int JournalStep = 16 * 1024;

    internal static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(0.5);
    internal static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(1);

    private const int FrameHeaderSize = 24;
    private static readonly byte[] FrameMagic = "MFJ1"u8.ToArray();

    // Entries; taken briefly by the game's thread and by the writer.
    private readonly object gate = new();
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private long changeVersion;
    private long writtenVersion;

    // One write at a time; everything below is the writer's.
    private readonly object writeGate = new();
    private readonly Func<TimeSpan> clock;
    private long sequence;
    private FileStream? journal;
    private long journalEnd;
    private long journalAllocated;
    private int appendsSinceCompaction;
    private bool compactNext = true;
    private bool journalCreatedSynced;
    private TimeSpan retryDelay;
    private TimeSpan nextAttemptAt;
    private readonly HashSet<string> failureKindsLogged = new(StringComparer.Ordinal);
    private volatile string? writeProblem;

    // An unreadable file that could not be moved aside stays where it is and is never written over;
    // a damaged one is not replaced before a copy of it is kept.
    private AsideNeed asideNeed;
    private string asideReason = "";

    // The background writer.
    private readonly object signal = new();
    private Thread? writer;
    private bool writeRequested;
    private bool closing;
    private bool disposed;

    private enum AsideNeed
    {
        None,
        Move,
        Copy,
    }

    public FilePreferenceStore(string path)
        : this(path, null)
    {
    }

    /// <param name="path">The preference file; a symbolic link is followed and its target written.</param>
    /// <param name="clock">Real time for the retry pauses; tests pass their own.</param>
    internal FilePreferenceStore(string path, Func<TimeSpan>? clock)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        TargetPath = ResolveTarget(FilePath);
        TempPath = TargetPath + ".tmp";
        JournalPath = TargetPath + ".journal";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        this.clock = clock ?? (() => watch.Elapsed);
        RemoveStaleTemp();
        Load();
    }

    /// <summary>Where the game keeps its preferences unless the host says otherwise.</summary>
    public static string DefaultPath => Path.Combine(Application.PersistentDataPath, DefaultFileName);

    /// <summary>The path the store was opened with.</summary>
    public string FilePath { get; }

    /// <summary>The file actually written: <see cref="FilePath"/>, or the final target when it is a symbolic link.</summary>
    public string TargetPath { get; }

    /// <summary>The name a rewrite goes to before it replaces <see cref="TargetPath"/>.</summary>
    public string TempPath { get; }

    /// <summary>Saves since the file was last rewritten.</summary>
    public string JournalPath { get; }

    /// <summary>True while there are changes that have not reached the disk.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate) return changeVersion != writtenVersion;
        }
    }

    public string? WriteProblem => writeProblem;

    public bool HasKey(string key)
    {
        lock (gate) return strings.ContainsKey(key) || ints.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            bool removed = ints.Remove(key);
            if (removed || !strings.TryGetValue(key, out var old) || old != value)
            {
                strings[key] = value;
                changeVersion++;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            bool removed = strings.Remove(key);
            if (removed || !ints.TryGetValue(key, out var old) || old != value)
            {
                ints[key] = value;
                changeVersion++;
            }
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (strings.Remove(key) | ints.Remove(key)) changeVersion++;
        }
    }

    /// <summary>
    /// Writes pending changes now and returns when they are on the disk, or when the write failed (logged,
    /// the old files as they were, the changes kept for the next try). A pause after failures does not
    /// hold this call back: it is the caller asking.
    /// </summary>
    public void Flush()
    {
        lock (writeGate) WritePending(respectPause: false);
    }

    /// <summary>
    /// Hands pending changes to the writer thread and returns at once; the game's frame never waits for
    /// the disk. After a failed write the writer waits a growing pause before it tries again.
    /// </summary>
    public void BeginFlush()
    {
        if (!IsDirty) return;
        lock (signal)
        {
            if (closing) return;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
                writer.Start();
            }
            writeRequested = true;
            Monitor.Pulse(signal);
        }
    }

    /// <summary>What the writer thread does on a request, run on the caller's thread (tests).</summary>
    internal void FlushDue()
    {
        lock (writeGate) WritePending(respectPause: true);
    }

    /// <summary>Finishes the writer's work, writes what is pending and folds the journal into the file.</summary>
    public void Dispose()
    {
        Thread? running;
        lock (signal)
        {
            if (closing) return;
            closing = true;
            running = writer;
            Monitor.Pulse(signal);
        }
        running?.Join();
        lock (writeGate)
        {
            WritePending(respectPause: false);
            if (writeProblem == null && (journalEnd > 0 || File.Exists(JournalPath))) Fold();
            CloseJournal();
            disposed = true;
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (signal)
            {
                while (!writeRequested && !closing) Monitor.Wait(signal);
                if (!writeRequested) return;
                writeRequested = false;
            }
            lock (writeGate) WritePending(respectPause: true);
        }
    }

    // ----- writing -----

    private void WritePending(bool respectPause)
    {
        if (disposed) return;
        lock (gate)
        {
            if (changeVersion == writtenVersion) return;
        }
        if (respectPause && clock() < nextAttemptAt) return;
        if (!TryKeepAside()) return;

        byte[] document;
        long version;
        lock (gate)
        {
            version = changeVersion;
            document = PreferenceDocument.Serialize(strings, ints, sequence + 1);
        }
        try
        {
            if (compactNext || appendsSinceCompaction >= CompactAfter || journalEnd >= CompactAtBytes) Compact(document);
            else Append(document);
            sequence++;
            lock (gate) writtenVersion = version;
            Succeeded();
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            Failed(ex);
        }
    }

    /// <summary>
    /// One frame after the last one, synced: the save is on the disk when this returns. The journal grows in
    /// zero-filled steps, so most saves overwrite space the file already has and sync only their data.
    /// </summary>
    private void Append(byte[] document)
    {
        FileStream j = OpenJournal();
        byte[] frame = new byte[FrameHeaderSize + document.Length];
        FrameMagic.CopyTo(frame, 0);
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(4), sequence + 1);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), document.Length);
        Checksum(frame.AsSpan(4, 12), document).CopyTo(frame.AsSpan(16));
        document.CopyTo(frame, FrameHeaderSize);
        long allocated = journalAllocated;
        long end = journalEnd + frame.Length;
        try
        {
            bool grows = end > allocated;
            if (grows)
            {
                // The new step first: on a full disk it fails before anything already in the file is touched.
                long grown = Math.Max(end, allocated + JournalStep);
                j.Position = allocated;
                j.Write(new byte[grown - allocated]);
                journalAllocated = grown;
            }
            j.Position = journalEnd;
            j.Write(frame);
            // A grown file needs its size on the disk as well; otherwise the data alone.
            if (grows) j.Flush(flushToDisk: true);
            else SyncData(j);
        }
        catch
        {
            // Give back a step that did not get through; a partial frame is ignored when read.
            try
            {
                if (j.Length > allocated) j.SetLength(allocated);
            }
            catch (Exception)
            {
                // The checksum still marks it as unfinished.
            }
            journalAllocated = allocated;
            CloseJournal();
            throw;
        }
        journalEnd = end;
        appendsSinceCompaction++;
        if (!journalCreatedSynced)
        {
            // A new journal's name must reach the disk as well, once.
            SyncDirectory(Path.GetDirectoryName(TargetPath)!);
            journalCreatedSynced = true;
        }
    }

    private FileStream OpenJournal()
    {
        if (journal != null) return journal;
        bool existed = File.Exists(JournalPath);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.Read,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var j = new FileStream(JournalPath, options);
        journalAllocated = j.Length;
        journalCreatedSynced |= existed;
        journal = j;
        return j;
    }

    /// <summary>fdatasync where there is one: the journal's size did not change, only its data must reach the disk.</summary>
    private static void SyncData(FileStream stream)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (FdataSync((int)stream.SafeFileHandle.DangerousGetHandle()) == 0) return;
                throw new IOException("Could not sync the preferences journal: " + Marshal.GetLastPInvokeErrorMessage(), Marshal.GetLastPInvokeError());
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Fall through to the full sync.
            }
        }
        stream.Flush(flushToDisk: true);
    }

    private void CloseJournal()
    {
        journal?.Dispose();
        journal = null;
    }

    /// <summary>Rewrites the file with the whole store and empties the journal.</summary>
    private void Compact(byte[] document)
    {
        if (Directory.Exists(TargetPath))
        {
            throw new IOException($"'{TargetPath}' is a folder", EIsDir);
        }
        WriteReplacing(document);
        appendsSinceCompaction = 0;
        compactNext = false;
        // The journal is written again from its start: every frame left in it is older than the file and
        // is ignored when read, so nothing needs to be erased or synced.
        journalEnd = 0;
    }

    /// <summary>At close: the file alone holds everything, the journal goes.</summary>
    private void Fold()
    {
        byte[] document;
        lock (gate) document = PreferenceDocument.Serialize(strings, ints, sequence + 1);
        try
        {
            WriteReplacing(document);
            sequence++;
            CloseJournal();
            File.Delete(JournalPath);
            journalEnd = 0;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            // The journal still holds the last save; the next start reads it.
            TryDelete(TempPath);
        }
    }

    private void WriteReplacing(byte[] bytes)
    {
        string directory = Path.GetDirectoryName(TargetPath)!;
        try
        {
            Directory.CreateDirectory(directory);
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            };
            // The player record is in here: readable by the player's account only.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(TempPath, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Onto the link's target, in the target's folder: the link itself stays a link.
            File.Move(TempPath, TargetPath, overwrite: true);
        }
        catch
        {
            TryDelete(TempPath);
            throw;
        }
        SyncDirectory(directory);
    }

    private void Succeeded()
    {
        if (writeProblem != null)
        {
            EngineLog.Info($"The preferences file '{FilePath}' is written again.");
            writeProblem = null;
        }
        retryDelay = TimeSpan.Zero;
        nextAttemptAt = TimeSpan.Zero;
        failureKindsLogged.Clear();
    }

    private void Failed(Exception ex)
    {
        compactNext = true;
        retryDelay = retryDelay == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, LongestRetry.Ticks));
        nextAttemptAt = clock() + retryDelay;
        string kind = ex.GetType().Name + "/" + ex.HResult.ToString(CultureInfo.InvariantCulture);
        if (failureKindsLogged.Add(kind))
        {
            EngineLog.Error($"Could not write the preferences file '{FilePath}': {ex.Message}. The old file is unchanged; the changes stay in memory and the save is tried again, less and less often.");
        }
        writeProblem = PlayerReason(ex);
    }

    /// <summary>A few words for the player about why nothing can be saved.</summary>
    internal static string PlayerReason(Exception ex) => ex switch
    {
        IOException { HResult: ENoSpc or EDQuot } => "the disk is full",
        IOException { HResult: EIsDir } => "a folder is in the way",
        IOException { HResult: ERoFs } => "the disk is read-only",
        UnauthorizedAccessException or IOException { HResult: EPerm or EAcces } => "the save file is write-protected",
        _ => "the save file cannot be written",
    };

    private const int EPerm = 1;
    private const int EAcces = 13;
    private const int EIsDir = 21;
    private const int ENoSpc = 28;
    private const int ERoFs = 30;
    private const int EDQuot = 122;

    private static bool IsFileProblem(Exception ex) => ex is IOException or UnauthorizedAccessException or NotSupportedException;

    // ----- reading -----

    private void Load()
    {
        PreferenceDocument.ReadResult? main = ReadMainFile();
        if (main != null)
        {
            foreach (var pair in main.Strings) strings[pair.Key] = pair.Value;
            foreach (var pair in main.Ints) ints[pair.Key] = pair.Value;
            sequence = main.Sequence;
        }
        ReplayJournal();
    }

    private PreferenceDocument.ReadResult? ReadMainFile()
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(TargetPath))
            {
                EngineLog.Error($"The preferences file '{FilePath}' is a folder. The game starts with empty preferences and cannot save until it is moved away.");
                return null;
            }
            if (!File.Exists(TargetPath)) return null;
            bytes = File.ReadAllBytes(TargetPath);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            SetAside(AsideNeed.Move, "it cannot be read: " + ex.Message);
            return null;
        }

        var result = PreferenceDocument.Read(bytes);
        if (result.IsClean) return result;
        if (result.Unusable != null)
        {
            // Whatever is wrong with the content, the game starts; the file is kept for a look later.
            SetAside(AsideNeed.Move, result.Unusable);
            return null;
        }
        string reason = string.Join("; ", result.Problems);
        foreach (string problem in result.Problems) EngineLog.Warning($"Preferences file '{FilePath}': {problem}.");
        SetAside(AsideNeed.Copy, reason, result.EntryCount);
        // Rewritten clean at the first save; the damaged original is kept beside it.
        changeVersion++;
        return result;
    }

    private void ReplayJournal()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(JournalPath)) return;
            bytes = File.ReadAllBytes(JournalPath);
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            EngineLog.Error($"The preferences journal '{JournalPath}' cannot be read ({ex.Message}); the saves in it are not used.");
            return;
        }

        long fileSequence = sequence;
        int pos = 0;
        int best = -1, bestLength = 0;
        long bestSequence = fileSequence;
        while (pos + FrameHeaderSize <= bytes.Length)
        {
            var header = bytes.AsSpan(pos, FrameHeaderSize);
            if (!header[..4].SequenceEqual(FrameMagic)) break;
            long seq = BinaryPrimitives.ReadInt64LittleEndian(header[4..]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            if (length <= 0 || length > bytes.Length - pos - FrameHeaderSize) break;
            var body = bytes.AsSpan(pos + FrameHeaderSize, length);
            if (!header[16..24].SequenceEqual(Checksum(header[4..16], body))) break;
            if (seq > bestSequence)
            {
                best = pos + FrameHeaderSize;
                bestLength = length;
                bestSequence = seq;
            }
            pos += FrameHeaderSize + length;
        }
        journalEnd = pos;
        // Zeros (room not yet used) and remains of frames older than the file are expected after the last
        // frame; a frame that begins there but does not check out is a save that was cut off.
        if (pos + FrameMagic.Length <= bytes.Length && bytes.AsSpan(pos, FrameMagic.Length).SequenceEqual(FrameMagic))
        {
            EngineLog.Info($"An unfinished save at the end of '{JournalPath}' was dropped; the save before it stands.");
        }
        if (best < 0) return;

        var result = PreferenceDocument.Read(bytes.AsSpan(best, bestLength).ToArray());
        if (!result.IsClean)
        {
            EngineLog.Error($"The last save in '{JournalPath}' cannot be used ({result.Unusable ?? string.Join("; ", result.Problems)}); the file's entries are used.");
            return;
        }
        strings.Clear();
        ints.Clear();
        foreach (var pair in result.Strings) strings[pair.Key] = pair.Value;
        foreach (var pair in result.Ints) ints[pair.Key] = pair.Value;
        sequence = bestSequence;
    }

    private static byte[] Checksum(ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(header);
        hash.AppendData(body);
        return hash.GetHashAndReset()[..8];
    }

    // ----- keeping damaged files -----

    private void SetAside(AsideNeed need, string reason, int recovered = 0)
    {
        asideNeed = need;
        asideReason = reason;
        if (TryMoveOrCopyAside(need, out string aside, out Exception? error))
        {
            asideNeed = AsideNeed.None;
            EngineLog.Error(need == AsideNeed.Move
                ? $"The preferences file '{FilePath}' is unusable ({reason}). It was kept as '{aside}' and the game starts with empty preferences."
                : $"The preferences file '{FilePath}' is damaged ({reason}). A copy was kept as '{aside}'; {Entries(recovered)} recovered and the rest dropped.");
        }
        else
        {
            EngineLog.Error(need == AsideNeed.Move
                ? $"The preferences file '{FilePath}' is unusable ({reason}) and could not be moved aside ({error!.Message}). It is left untouched and the game starts with empty preferences."
                : $"The preferences file '{FilePath}' is damaged ({reason}) and no copy of it could be kept ({error!.Message}). {Entries(recovered)} recovered; the file is not replaced until a copy is kept.");
        }
    }

    private static string Entries(int n) => n == 1 ? "1 entry was" : n.ToString(CultureInfo.InvariantCulture) + " entries were";

    /// <summary>Before the first write over a damaged file: a copy of it must exist.</summary>
    private bool TryKeepAside()
    {
        if (asideNeed == AsideNeed.None) return true;
        if (!File.Exists(TargetPath))
        {
            asideNeed = AsideNeed.None;
            return true;
        }
        if (!TryMoveOrCopyAside(asideNeed, out string aside, out Exception? error))
        {
            Failed(error ?? new IOException("No copy of the damaged file could be kept."));
            return false;
        }
        EngineLog.Warning($"Kept the damaged preferences file '{FilePath}' ({asideReason}) as '{aside}'.");
        asideNeed = AsideNeed.None;
        return true;
    }

    /// <summary>"&lt;name&gt;.corrupt-&lt;UTC stamp&gt;", adding "-1", "-2"... rather than replacing an older kept file.</summary>
    private bool TryMoveOrCopyAside(AsideNeed need, out string aside, out Exception? error)
    {
        string stem = TargetPath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        aside = stem;
        error = null;
        for (int n = 1; n <= 1000; n++)
        {
            if (!File.Exists(aside) && !Directory.Exists(aside))
            {
                try
                {
                    if (need == AsideNeed.Move) File.Move(TargetPath, aside, overwrite: false);
                    else File.Copy(TargetPath, aside, overwrite: false);
                    return true;
                }
                catch (Exception ex) when (IsFileProblem(ex))
                {
                    error = ex;
                    if (File.Exists(aside) && need == AsideNeed.Move) continue; // taken in the meantime: try the next name
                    if (need == AsideNeed.Copy) TryDelete(aside);
                    return false;
                }
            }
            aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        error ??= new IOException("No free name to keep the file under.");
        return false;
    }

    /// <summary>
    /// Writes an entry's value to "&lt;file&gt;.&lt;key&gt;.corrupt-&lt;UTC stamp&gt;" beside the file, where the
    /// damaged files are kept too.
    /// </summary>
    public string? KeepAside(string key)
    {
        string value;
        lock (gate)
        {
            if (!strings.TryGetValue(key, out string? text)) return null;
            value = text;
        }
        string stem = TargetPath + "." + key + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 1; n <= 1000; n++)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(TargetPath)!);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(aside, options))
                {
                    stream.Write(System.Text.Encoding.UTF8.GetBytes(value));
                    stream.Flush(flushToDisk: true);
                }
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (IsFileProblem(ex))
            {
                TryDelete(aside);
                return null;
            }
        }
        return null;
    }

    // ----- small file helpers -----

    private static string ResolveTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            return path;
        }
    }

    /// <summary>A temporary file left by a crash mid-write; the real file is still the last good save.</summary>
    private void RemoveStaleTemp()
    {
        try
        {
            if (!File.Exists(TempPath)) return;
            File.Delete(TempPath);
            EngineLog.Warning($"Removed the unfinished preferences write '{TempPath}'.");
        }
        catch (Exception)
        {
            // Whatever is in the way shows up again, logged, when a save tries to use the name.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception)
        {
            // Left for the next start to clean.
        }
    }

    /// <summary>
    /// Makes a rename or a new name durable: without syncing the folder, a power cut right after a save
    /// can bring back the old file. Only Linux needs and gets this; elsewhere it answers false.
    /// </summary>
    internal static bool SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            int fd = Open(directory, ORdOnly | DirectoryFlag());
            if (fd < 0) return false;
            try
            {
                return Fsync(fd) == 0;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ORdOnly = 0;

    // O_DIRECTORY differs between architectures; where unknown, a plain read-only open works for folders too.
    private static int DirectoryFlag() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x10000,
        Architecture.Arm or Architecture.Arm64 => 0x4000,
        _ => 0,
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int FdataSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
