using System.Runtime.InteropServices;

namespace Mergefront.Desktop.Render;

/// <summary>How the window smooths edges: multisampling on, off, or chosen by the graphics driver.</summary>
public enum MsaaMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// Multisampling costs a software renderer (Mesa's llvmpipe, softpipe) about as much as the whole scene, so
/// there it stays off; a graphics card affords it. The driver's name comes from GL_RENDERER once a window exists.
/// </summary>
internal static unsafe class Antialiasing
{
    private const uint GlRenderer = 0x1F01;

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe" };

    /// <summary>Whether the named renderer draws on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareRenderers.Any(s => renderer.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether a window should have multisampling, given the mode and the driver's name ("" when unknown).</summary>
    public static bool Wanted(MsaaMode mode, string renderer) => mode switch
    {
        MsaaMode.On => true,
        MsaaMode.Off => false,
        _ => !IsSoftware(renderer),
    };

    /// <summary>GL_RENDERER of the current context; "" when it cannot be read.</summary>
    public static string RendererName()
    {
        nint fn = GlEntry.Find("glGetString");
        if (fn == 0) return "";
        var glGetString = (delegate* unmanaged<uint, byte*>)fn;
        byte* text = glGetString(GlRenderer);
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }
}
