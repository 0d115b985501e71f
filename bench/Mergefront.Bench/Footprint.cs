/*
 * Reports the memory of the running process as text, drawn from /proc/self/status, glibc's
 * allocator counters and the runtime's own GC and JIT figures. Stage returns a single line for a
 * moment in time, while Print writes the longer breakdown to the console. A libc without the
 * allocator call is tolerated, but Stage needs a readable /proc with a VmRSS line.
 */
using System.Runtime;
using System.Runtime.InteropServices;
using Mergefront.Content.Sounds;
using Mergefront.Desktop;

namespace Mergefront.Bench;

/// <summary>What a process holds, as far as it can tell itself: the managed heap, the native heap, the JIT's work,
/// and the game's content (sound samples, interface textures and their GPU copies).</summary>
internal static class Footprint
{
    // glibc's counters of the native heap; the fields are size_t.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// Matched to the C struct by position, so order, count and width must stay as they are,
        /// even for the fields that are not read here.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    /// <summary>
    /// Bound at the first call, so a missing library or function surfaces there as an exception,
    /// which both callers catch.
    /// </summary>
    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 ReadMallInfo();

    private static string Mb(double bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MB";

    private static long Rss()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel gives the figure in kB: "VmRSS:   2048 kB" becomes 2048 and then 2,097,152
        // bytes.
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0]) * 1024;
    }

    private static long NativeInUse()
    {
        try
        {
            var m = ReadMallInfo();
            // Blocks that malloc maps on their own are not counted in Uordblks, so the two are
            // added.
            return (long)(m.Uordblks + m.Hblkhd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>One line of the timeline: resident memory, the GC's committed memory and the native heap now.</summary>
    public static string Stage(string what) =>
        $"  {what,-28}: resident {Mb(Rss()),9}, GC committed {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes),9}, native heap {Mb(NativeInUse()),9}";

    public static void Print(DesktopExtras? extras)
    {
        // Describes the heap as the latest collection left it, not as it is now.
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        // The names follow the runtime's order of generations, with large objects at index 3 and
        // pinned ones at 4; an index it does not report prints its name alone.
        var gens = string.Join(", ", new[] { "gen0", "gen1", "gen2", "large", "pinned" }
            .Select((n, i) => i < gc.GenerationInfo.Length ? $"{n} {Mb(gc.GenerationInfo[i].SizeAfterBytes)}" : n));
        Console.WriteLine($"  GC heap: {Mb(gc.HeapSizeBytes)} in use after the last collection ({gens}), {Mb(gc.TotalCommittedBytes)} committed, {Mb(gc.FragmentedBytes)} fragmented; server GC {GCSettings.IsServerGC}, concurrent {GCSettings.LatencyMode}; collections 0/1/2: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        try
        {
            var m = ReadMallInfo();
            // Free arena space is memory the program has given back but malloc still holds, so it
            // can remain part of the resident figure.
            Console.WriteLine($"  native heap (malloc): {Mb((double)m.Uordblks + m.Hblkhd)} in use ({Mb(m.Hblkhd)} of it in mmap'd blocks), {Mb(m.Fordblks)} free in its arenas");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.WriteLine("  native heap: (no mallinfo2 here)");
        }
        Console.WriteLine($"  JIT: {System.Runtime.JitInfo.GetCompiledMethodCount():N0} methods, {System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0:0} KB of IL compiled; {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies loaded");
        long soundBytes = 0, musicBytes = 0;
        foreach (var c in GameSounds.Shared.All)
        {
            // Streamed clips count as nothing; for the others, 1,000 samples make 2,000 bytes at
            // 16 bits and 4,000 as floats. The cast makes the product 64-bit.
            long b = c.IsStreamed ? 0 : c.SampleCount * (long)(c.Is16Bit ? sizeof(short) : sizeof(float));
            if (c == GameSounds.Shared.BackgroundMusic) musicBytes += b;
            else soundBytes += b;
        }
        Console.WriteLine($"  sound samples kept in memory: music {Mb(musicBytes)}{(GameSounds.Shared.BackgroundMusic.IsStreamed ? " (streamed from the cache file)" : "")}, effects {Mb(soundBytes)}");
        if (extras is not null)
        {
            var (n, cpu, gpu) = extras.Ui.TextureFootprint();
            Console.WriteLine($"  interface textures: {n} uploaded, {Mb(cpu)} of pixels kept in memory, {Mb(gpu)} on the GPU (mipmaps included; the software renderer keeps them in this process)");
            // Kept as a list because the faces are gone through twice, for the text and for the
            // sum.
            var faces = extras.Ui.FontAtlases().ToList();
            // Counts one byte a pixel times 4/3, as each mipmap level adds a quarter of the one
            // before; the double keeps the division from truncating.
            Console.WriteLine($"  interface faces' atlases: {string.Join(", ", faces.Select(f => $"{UiFont.AtlasWidth} x {f.Rows} with {f.Glyphs} glyphs"))} ({Mb(faces.Sum(f => (double)UiFont.AtlasWidth * f.Rows * 4 / 3))} with their mipmaps)");
        }
    }
}
