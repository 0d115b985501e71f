using System.Runtime.InteropServices;
using Mergefront.Platform;

namespace Mergefront.Desktop;

/// <summary>
/// Hands memory back to the system once start-up has settled. Building the scene and the first frames leave
/// free space behind in both heaps: the collector's (it keeps regions it emptied, ready for more) and the C
/// heap's, where glibc keeps the pages that the graphics driver and Raylib freed (the start-up's temporary
/// pictures, font atlases and mipmaps among them) unless told to return them. Together some 25-30 MB of a
/// software-rendered fight; about 30 ms, once.
/// </summary>
internal static class MemoryGiveBack
{
    /// <summary>The frame after which it runs: a second in, when the first uploads are done.</summary>
    public const int SettledFrame = 60;

    [KeptByDesign("whether this C library can return free pages: a property of the process, found out once")]
    private static bool trimUnsupported;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    private const int MallocArenaMax = -8;

    /// <summary>
    /// One C heap for every thread, set before the window exists. By default glibc gives threads arenas of their
    /// own (up to eight a core); the software renderer's many threads and the runtime's then each keep free
    /// pages apart that none of the others can reuse: some 10-15 MB of a drawn fight. Few of those threads
    /// allocate while a frame is drawn, so they hardly wait for one another (a drawn fight takes as long).
    /// </summary>
    public static void OneHeap()
    {
        if (!OperatingSystem.IsLinux() || trimUnsupported) return;
        try
        {
            MallOpt(MallocArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            trimUnsupported = true;
            EngineLog.Debug($"The C heap keeps its own arenas here: {e.Message}");
        }
    }

    public static void Run()
    {
        // Compacting, and returning the regions that are left empty.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || trimUnsupported) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): its heap keeps what it keeps.
            trimUnsupported = true;
            EngineLog.Debug($"The C heap cannot be trimmed here: {e.Message}");
        }
    }
}
