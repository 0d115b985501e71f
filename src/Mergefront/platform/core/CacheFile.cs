using Microsoft.Win32.SafeHandles;

namespace Mergefront.Platform;

/// <summary>
/// What the program's cache files share: a file is replaced whole (written beside it, then moved over it), so
/// a reader sees the old file or the new one and never half of one; a writer that died midway leaves only a
/// temporary file, which a later write clears away; reads take exactly what they ask for or fail.
/// </summary>
public static class CacheFile
{
    /// <summary>How old a temporary file must be to count as left behind (the program ended while writing it).</summary>
    public static readonly TimeSpan StrayAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Writes <paramref name="path"/> anew through <paramref name="write"/>: into a temporary file in the same
    /// folder, which then takes the file's place. Throws what the disk throws; the temporary file is gone either way.
    /// </summary>
    public static void Replace(string path, Action<FileStream> write)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        SweepStrays(folder, Path.GetFileName(path));
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16)) write(file);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Removes temporary files of <paramref name="name"/> that a program which ended in the middle of writing left
    /// behind; one being written now is younger than <see cref="StrayAge"/>.
    /// </summary>
    private static void SweepStrays(string folder, string name)
    {
        try
        {
            foreach (var stray in Directory.EnumerateFiles(folder, $".{name}.*.tmp"))
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(stray) > StrayAge) File.Delete(stray);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to try again.
        }
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; a file that ends first is an <see cref="EndOfStreamException"/>.</summary>
    public static void ReadExactly(SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) throw new EndOfStreamException("it ends early");
            into = into[n..];
            offset += n;
        }
    }
}
