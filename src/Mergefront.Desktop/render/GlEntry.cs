using System.Runtime.InteropServices;

namespace Mergefront.Desktop.Render;

/// <summary>
/// OpenGL functions Raylib does not pass on (a copy into a texture, a wait for the driver, a state query),
/// looked up in the system's GL library by name.
/// </summary>
internal static class GlEntry
{
    private static readonly string Library = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>The function's address, or zero where the library or the function cannot be found.</summary>
    public static nint Find(string name) =>
        NativeLibrary.TryLoad(Library, out nint handle) && NativeLibrary.TryGetExport(handle, name, out nint fn) ? fn : 0;
}
