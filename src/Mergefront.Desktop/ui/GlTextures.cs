using System.Runtime.InteropServices;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>The texture settings Raylib does not reach, set through the GL library its window uses.</summary>
internal static unsafe class GlTextures
{
    private const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;

    [KeptByDesign("whether this process's GL library can be called directly: found out once")]
    private static bool unreachable;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static extern void TexParameteriv(int target, int name, int* values);

    [DllImport("libGL.so.1", EntryPoint = "glGetTexParameteriv")]
    private static extern void GetTexParameteriv(int target, int name, int* values);

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (what a white picture with that alpha
    /// shows) and checks that the driver took it; false when it did not, or GL cannot be called here.
    /// </summary>
    public static bool ShowAsWhiteWithAlpha(uint texture)
    {
        if (unreachable) return false;
        int* wanted = stackalloc int[] { One, One, One, Red };
        int* got = stackalloc int[4];
        try
        {
            Rl.Rlgl.EnableTexture(texture);
            TexParameteriv(Texture2D, SwizzleRgba, wanted);
            GetTexParameteriv(Texture2D, SwizzleRgba, got);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unreachable = true;
            EngineLog.Debug($"GL is not reachable directly here: {e.Message}");
            return false;
        }
        finally
        {
            Rl.Rlgl.DisableTexture();
        }
        return new ReadOnlySpan<int>(wanted, 4).SequenceEqual(new ReadOnlySpan<int>(got, 4));
    }
}
