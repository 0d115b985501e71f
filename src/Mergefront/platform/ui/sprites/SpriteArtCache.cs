using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mergefront.Platform;

/// <summary>
/// The interface art painted by earlier runs, kept in one file so that a start reads its pictures instead of
/// painting them. Each picture is filed under the hash of its recipe (<see cref="SpriteRecipe"/>); the file
/// belongs to one build of the game (another build, or another runtime, starts it afresh). Pictures are read
/// when first drawn. Anything wrong with the file (missing, cut short, damaged, from another build) only
/// means the art is painted again, and the next save writes a good file.
/// </summary>
/// <remarks>
/// File: "MFART" magic, format version, build id, entry count, then per entry its recipe hash, size, offset
/// and the hash of its pixels; a hash of all that; then the pixels (RGBA) of every entry.
/// </remarks>
public sealed class SpriteArtCache : IDisposable
{
    public const string FileName = "interface-art.bin";
    internal const int FormatVersion = 1;
    private const int EntrySize = 16 + 4 + 4 + 8 + 8;
    private const int MaxSide = 16384;
    private const int MaxEntries = 100_000;
    private static ReadOnlySpan<byte> Magic => "MFART\r\n\u001a"u8;

    /// <summary>
    /// The cache that canvases turned into textures on this thread read from and add to; none (paint
    /// everything) unless the host sets one on the thread that builds its scenes.
    /// </summary>
    public static SpriteArtCache? Current
    {
        get => current;
        set => current = value;
    }

    [ThreadStatic, KeptByDesign("set by a host on the thread that builds its scenes, and taken away when its cache closes")]
    private static SpriteArtCache? current;

    private readonly record struct Stored(int Width, int Height, long Offset, ulong Check);

    private readonly string path;
    private readonly ArtKey build;
    private readonly object gate = new();
    private Dictionary<ArtKey, Stored> stored = new(ArtKey.Comparer);
    private readonly Dictionary<ArtKey, (int Width, int Height, byte[] Pixels)> added = new(ArtKey.Comparer);
    private readonly List<PendingPixels> painting = new();
    private SafeFileHandle? file;
    private bool dirty;
    private bool warnedWrite;
    private Task? saving;

    private SpriteArtCache(string path, ArtKey build)
    {
        this.path = path;
        this.build = build;
    }

    /// <summary>The build the stored pictures must come from: the painter's assembly and the runtime.</summary>
    internal static ArtKey ThisBuild()
    {
        var h = new XxHash128();
        h.Append(BitConverter.GetBytes(FormatVersion));
        h.Append(typeof(SpriteCanvas).Module.ModuleVersionId.ToByteArray());
        h.Append(System.Text.Encoding.UTF8.GetBytes($"{Environment.Version}|{RuntimeInformation.ProcessArchitecture}|{BitConverter.IsLittleEndian}"));
        return ArtKey.Of(h);
    }

    /// <summary>Opens the cache file at <paramref name="path"/> (made at the first save when missing). Never throws.</summary>
    public static SpriteArtCache Open(string path) => Open(path, ThisBuild());

    internal static SpriteArtCache Open(string path, ArtKey build)
    {
        var cache = new SpriteArtCache(Path.GetFullPath(path), build);
        cache.Load();
        return cache;
    }

    /// <summary>How many pictures the file holds.</summary>
    public int StoredCount
    {
        get
        {
            lock (gate) return stored.Count;
        }
    }

    private void Load()
    {
        SafeFileHandle? handle = null;
        try
        {
            if (!File.Exists(path)) return;
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            int fixedHead = Magic.Length + 4 + 16 + 4;
            if (length < fixedHead + 8) throw new InvalidDataException("it is too short");
            var head = new byte[fixedHead];
            CacheFile.ReadExactly(handle, head, 0);
            if (!head.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("it is not an art cache");
            int at = Magic.Length;
            int version = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at));
            var fileBuild = ArtKey.Read(head.AsSpan(at + 4));
            int count = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 20));
            if (version != FormatVersion || fileBuild != build)
            {
                // Another build's pictures: nothing wrong, just not ours. The next save replaces them.
                handle.Dispose();
                return;
            }
            if (count < 0 || count > MaxEntries || fixedHead + (long)count * EntrySize + 8 > length) throw new InvalidDataException("its index is damaged");
            var index = new byte[fixedHead + count * EntrySize + 8];
            CacheFile.ReadExactly(handle, index, 0);
            var indexed = index.AsSpan(0, index.Length - 8);
            if (XxHash3.HashToUInt64(indexed) != BinaryPrimitives.ReadUInt64LittleEndian(index.AsSpan(index.Length - 8))) throw new InvalidDataException("its index is damaged");
            var entries = new Dictionary<ArtKey, Stored>(count, ArtKey.Comparer);
            for (int i = 0; i < count; i++)
            {
                var e = index.AsSpan(fixedHead + i * EntrySize, EntrySize);
                var key = ArtKey.Read(e);
                int w = BinaryPrimitives.ReadInt32LittleEndian(e[16..]);
                int h = BinaryPrimitives.ReadInt32LittleEndian(e[20..]);
                long offset = BinaryPrimitives.ReadInt64LittleEndian(e[24..]);
                ulong check = BinaryPrimitives.ReadUInt64LittleEndian(e[32..]);
                if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || offset < index.Length || offset + (long)w * h * 4 > length) throw new InvalidDataException("its index is damaged");
                entries[key] = new Stored(w, h, offset, check);
            }
            stored = entries;
            file = handle;
            handle = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            EngineLog.Warning($"The interface art cache '{path}' cannot be used ({e.Message}); the art is painted afresh");
            stored = new();
            dirty = true;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>Whether a picture of that recipe and size is stored.</summary>
    internal bool Has(ArtKey recipe, int width, int height)
    {
        lock (gate)
        {
            return (added.TryGetValue(recipe, out var a) && a.Width == width && a.Height == height)
                || (stored.TryGetValue(recipe, out var s) && s.Width == width && s.Height == height);
        }
    }

    /// <summary>The stored picture, checked; null when it is missing or damaged (then it is painted and stored again).</summary>
    internal byte[]? Read(ArtKey recipe, int width, int height)
    {
        lock (gate)
        {
            if (added.TryGetValue(recipe, out var a) && a.Width == width && a.Height == height) return (byte[])a.Pixels.Clone();
            if (!stored.TryGetValue(recipe, out var s) || s.Width != width || s.Height != height || file is null) return null;
            var px = new byte[width * height * 4];
            try
            {
                CacheFile.ReadExactly(file, px, s.Offset);
                if (XxHash3.HashToUInt64(px) == s.Check) return px;
                EngineLog.Warning($"A picture in the interface art cache '{path}' is damaged; it is painted afresh");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                EngineLog.Warning($"The interface art cache '{path}' cannot be read ({e.Message}); the art is painted afresh");
            }
            stored.Remove(recipe);
            dirty = true;
            return null;
        }
    }

    /// <summary>A freshly painted picture, written at the next save.</summary>
    internal void Add(ArtKey recipe, int width, int height, byte[] pixels)
    {
        lock (gate)
        {
            // A copy: the texture's own pixels may still be changed by the game after this.
            added[recipe] = (width, height, (byte[])pixels.Clone());
            dirty = true;
        }
    }

    /// <summary>A picture being painted: a save waits for it, so that it is kept too.</summary>
    internal void Painting(PendingPixels job)
    {
        lock (gate) painting.Add(job);
    }

    /// <summary>Saves on a worker thread once everything being painted is done (see <see cref="Save"/>).</summary>
    public void SaveInBackground()
    {
        lock (gate)
        {
            if (saving is { IsCompleted: false }) return;
            saving = Task.Run(Save);
        }
    }

    /// <summary>
    /// Waits for the pictures being painted, then writes the file when anything is new (a new file beside it,
    /// then moved over it, so a reader sees the old file or the new one). A failed write is logged once.
    /// </summary>
    public void Save()
    {
        PendingPixels[] jobs;
        lock (gate)
        {
            jobs = painting.ToArray();
            painting.Clear();
        }
        foreach (var job in jobs)
        {
            try
            {
                job.Get();
            }
            catch (Exception)
            {
                // A picture that fails to paint fails where it is drawn; the cache just lacks it.
            }
        }
        lock (gate)
        {
            if (!dirty) return;
            try
            {
                var entries = new List<(ArtKey Key, int W, int H, byte[] Px)>();
                foreach (var (key, s) in stored)
                {
                    if (added.ContainsKey(key) || file is null) continue;
                    var px = new byte[s.Width * s.Height * 4];
                    CacheFile.ReadExactly(file, px, s.Offset);
                    if (XxHash3.HashToUInt64(px) == s.Check) entries.Add((key, s.Width, s.Height, px));
                }
                foreach (var (key, a) in added) entries.Add((key, a.Width, a.Height, a.Pixels));
                int fixedHead = Magic.Length + 4 + 16 + 4;
                var index = new byte[fixedHead + entries.Count * EntrySize + 8];
                Magic.CopyTo(index);
                BinaryPrimitives.WriteInt32LittleEndian(index.AsSpan(Magic.Length), FormatVersion);
                build.Write(index.AsSpan(Magic.Length + 4));
                BinaryPrimitives.WriteInt32LittleEndian(index.AsSpan(Magic.Length + 20), entries.Count);
                long offset = index.Length;
                var placed = new Dictionary<ArtKey, Stored>(entries.Count, ArtKey.Comparer);
                for (int i = 0; i < entries.Count; i++)
                {
                    var (key, w, h, px) = entries[i];
                    var e = index.AsSpan(fixedHead + i * EntrySize, EntrySize);
                    ulong check = XxHash3.HashToUInt64(px);
                    key.Write(e);
                    BinaryPrimitives.WriteInt32LittleEndian(e[16..], w);
                    BinaryPrimitives.WriteInt32LittleEndian(e[20..], h);
                    BinaryPrimitives.WriteInt64LittleEndian(e[24..], offset);
                    BinaryPrimitives.WriteUInt64LittleEndian(e[32..], check);
                    placed[key] = new Stored(w, h, offset, check);
                    offset += px.Length;
                }
                BinaryPrimitives.WriteUInt64LittleEndian(index.AsSpan(index.Length - 8), XxHash3.HashToUInt64(index.AsSpan(0, index.Length - 8)));
                CacheFile.Replace(path, output =>
                {
                    output.Write(index);
                    foreach (var entry in entries) output.Write(entry.Px);
                });
                file?.Dispose();
                file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                stored = placed;
                added.Clear();
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (!warnedWrite) EngineLog.Warning($"Cannot write the interface art cache '{path}': {e.Message}");
                warnedWrite = true;
            }
        }
    }

    /// <summary>Saves what is new and closes the file.</summary>
    public void Dispose()
    {
        Task? pending;
        lock (gate) pending = saving;
        try
        {
            pending?.Wait();
        }
        catch (AggregateException)
        {
            // Save logs its own failures; nothing else can come out of it.
        }
        Save();
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
