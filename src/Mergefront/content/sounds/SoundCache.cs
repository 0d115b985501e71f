using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>
/// The synthesised clips kept on disk, so a start reads them instead of making them again. The file names the
/// key it was written for (the clip names, the sample rate and this build of the code that makes them), so a
/// changed recipe is never served from an old file; a file that does not read whole and checked (cut short,
/// damaged, another key) is simply not used, and the sounds are made again.
/// <para>Layout, little-endian: "MFSOUNDS", format (int32), key (32 bytes), clip count (int32), per clip its
/// UTF-8 name (int32 length, bytes), sample rate and sample count (int32 each); then every clip's 16-bit samples
/// in that order; last the SHA-256 of everything before it.</para>
/// </summary>
public static class SoundCache
{
    public const int Format = 1;

    private static ReadOnlySpan<byte> Magic => "MFSOUNDS"u8;

    private const int HashBytes = 32;

    // More clips or longer names than this are not a file this game wrote.
    private const int MaxClips = 4096;
    private const int MaxNameBytes = 256;

    /// <summary>
    /// The key of a set: its clip names in order, the sample rate, and the build of the code that makes them (the
    /// assembly's module version id changes whenever that code does).
    /// </summary>
    public static byte[] KeyFor(IReadOnlyList<string> names, int sampleRate)
    {
        var text = new StringBuilder();
        text.Append("sounds/").Append(Format).Append('/').Append(sampleRate).Append('/');
        text.Append(typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        foreach (var n in names) text.Append('/').Append(n);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// The clips stored under <paramref name="key"/>, named as <paramref name="names"/> and in that order; null
    /// when the file is missing or cannot be used (<paramref name="why"/> says why, null for a missing file).
    /// </summary>
    public static short[][]? TryRead(string path, ReadOnlySpan<byte> key, IReadOnlyList<string> names, int sampleRate, out string? why) =>
        TryOpen(path, key, names, sampleRate, _ => false, out why)?.Select(c => ((Pcm16Array)c).Samples).ToArray();

    /// <summary>
    /// As <see cref="TryRead"/>, but the clips that <paramref name="leaveOnDisk"/> picks are checked and then left
    /// in the file: they are read from it a block at a time as they are played (the file stays open for that; it
    /// is only ever replaced, never changed in place, so what was checked is what is read).
    /// </summary>
    public static IPcm16Source[]? TryOpen(string path, ReadOnlySpan<byte> key, IReadOnlyList<string> names, int sampleRate, Func<int, bool> leaveOnDisk, out string? why)
    {
        why = null;
        if (!BitConverter.IsLittleEndian)
        {
            why = "not kept on a big-endian machine";
            return null;
        }
        SafeFileHandle? handle = null;
        bool keepOpen = false;
        try
        {
            // Sharing delete lets another start replace the file while this one still plays from it; the samples
            // left on disk are read through this very handle, so they are the bytes checked here.
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var file = new HandleReader(handle);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var head = new byte[Magic.Length + 4 + HashBytes + 4];
            Read(file, hash, head);
            if (!head.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return Fail("not a sound cache", out why);
            if (BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(Magic.Length)) != Format) return Fail("another format", out why);
            if (!head.AsSpan(Magic.Length + 4, HashBytes).SequenceEqual(key)) return Fail("made by another build", out why);
            int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(Magic.Length + 4 + HashBytes));
            if (count != names.Count) return Fail("another set of clips", out why);
            var lengths = new int[count];
            var word = new byte[4];
            long total = 0;
            for (int i = 0; i < count; i++)
            {
                int nameBytes = ReadInt(file, hash, word);
                if (nameBytes <= 0 || nameBytes > MaxNameBytes) return Fail("a damaged clip table", out why);
                var name = new byte[nameBytes];
                Read(file, hash, name);
                if (Encoding.UTF8.GetString(name) != names[i]) return Fail("another set of clips", out why);
                if (ReadInt(file, hash, word) != sampleRate) return Fail("another sample rate", out why);
                lengths[i] = ReadInt(file, hash, word);
                total += lengths[i];
                if (lengths[i] < 0 || total * 2 + HashBytes > file.Length) return Fail("cut short", out why);
            }
            var result = new IPcm16Source[count];
            byte[]? block = null;
            for (int i = 0; i < count; i++)
            {
                if (leaveOnDisk(i))
                {
                    // Checked as it goes by, in blocks, and not kept.
                    result[i] = new FileSamples(handle, file.Position, lengths[i]);
                    keepOpen = true;
                    block ??= new byte[1 << 16];
                    for (long left = lengths[i] * 2L; left > 0; left -= block.Length)
                    {
                        Read(file, hash, block.AsSpan(0, (int)Math.Min(left, block.Length)));
                    }
                    continue;
                }
                var samples = new short[lengths[i]];
                Read(file, hash, MemoryMarshal.AsBytes(samples.AsSpan()));
                result[i] = new Pcm16Array(samples);
            }
            Span<byte> stored = stackalloc byte[HashBytes];
            Read(file, null, stored);
            Span<byte> actual = stackalloc byte[HashBytes];
            hash.GetHashAndReset(actual);
            if (!actual.SequenceEqual(stored)) return Fail("damaged (its checksum does not match)", out why);
            if (file.Position != file.Length) return Fail("longer than it should be", out why);
            return result;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        catch (EndOfStreamException)
        {
            return Fail("cut short", out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Fail(e.Message, out why);
        }
        finally
        {
            if (!keepOpen || why is not null) handle?.Dispose();
        }
    }

    /// <summary>
    /// Writes the clips under <paramref name="key"/>: into a file beside <paramref name="path"/> first, then moved
    /// over it, so a reader never meets half a file (a crash at worst leaves the old one or a stray temporary).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> key, IReadOnlyList<string> names, IReadOnlyList<short[]> clips, int sampleRate)
    {
        if (names.Count != clips.Count) throw new ArgumentException("One name per clip.", nameof(names));
        if (!BitConverter.IsLittleEndian) return;
        byte[] keyBytes = key.ToArray();
        CacheFile.Replace(path, file =>
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            Span<byte> word = stackalloc byte[4];
            Write(file, hash, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(word, Format);
            Write(file, hash, word);
            Write(file, hash, keyBytes);
            BinaryPrimitives.WriteInt32LittleEndian(word, clips.Count);
            Write(file, hash, word);
            for (int i = 0; i < clips.Count; i++)
            {
                var name = Encoding.UTF8.GetBytes(names[i]);
                BinaryPrimitives.WriteInt32LittleEndian(word, name.Length);
                Write(file, hash, word);
                Write(file, hash, name);
                BinaryPrimitives.WriteInt32LittleEndian(word, sampleRate);
                Write(file, hash, word);
                BinaryPrimitives.WriteInt32LittleEndian(word, clips[i].Length);
                Write(file, hash, word);
            }
            foreach (var c in clips) Write(file, hash, MemoryMarshal.AsBytes(c.AsSpan()));
            file.Write(hash.GetHashAndReset());
        });
    }

    /// <summary>How old a temporary file must be to count as left behind (see <see cref="CacheFile"/>).</summary>
    internal static TimeSpan StrayAge => CacheFile.StrayAge;

    /// <summary>A clip's samples in the cache file, read where they lie.</summary>
    private sealed class FileSamples : IPcm16Source
    {
        private readonly SafeFileHandle file;
        private readonly long at;

        public FileSamples(SafeFileHandle file, long at, int count)
        {
            this.file = file;
            this.at = at;
            Count = count;
        }

        public int Count { get; }

        public int Read(int offset, Span<short> destination)
        {
            int n = Math.Clamp(Count - offset, 0, destination.Length);
            if (n == 0) return 0;
            var bytes = MemoryMarshal.AsBytes(destination[..n]);
            int got = 0;
            try
            {
                while (got < bytes.Length)
                {
                    int r = RandomAccess.Read(file, bytes[got..], at + offset * 2L + got);
                    if (r <= 0) break;
                    got += r;
                }
            }
            catch (IOException)
            {
                // A disk that fails now is heard as silence, not as a stopped game.
            }
            bytes[got..].Clear();
            return n;
        }
    }

    private static IPcm16Source[]? Fail(string reason, out string? why)
    {
        why = reason;
        return null;
    }

    /// <summary>Reads a file handle front to back.</summary>
    private sealed class HandleReader
    {
        private readonly SafeFileHandle handle;

        public HandleReader(SafeFileHandle handle)
        {
            this.handle = handle;
            Length = RandomAccess.GetLength(handle);
        }

        public long Length { get; }

        public long Position { get; private set; }

        public void ReadExactly(Span<byte> into)
        {
            CacheFile.ReadExactly(handle, into, Position);
            Position += into.Length;
        }
    }

    private static void Read(HandleReader s, IncrementalHash? hash, Span<byte> into)
    {
        s.ReadExactly(into);
        hash?.AppendData(into);
    }

    private static int ReadInt(HandleReader s, IncrementalHash hash, byte[] word)
    {
        Read(s, hash, word);
        return BinaryPrimitives.ReadInt32LittleEndian(word);
    }

    private static void Write(Stream s, IncrementalHash hash, ReadOnlySpan<byte> bytes)
    {
        s.Write(bytes);
        hash.AppendData(bytes);
    }
}
