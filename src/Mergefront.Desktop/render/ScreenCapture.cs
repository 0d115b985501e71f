using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>Reads the finished frame from the back buffer (after the interface, before the swap) into a PNG.</summary>
internal static class ScreenCapture
{
    public static unsafe byte[] ReadFrame(out int width, out int height)
    {
        width = Rl.Raylib.GetRenderWidth();
        height = Rl.Raylib.GetRenderHeight();
        Rl.Rlgl.DrawRenderBatchActive();
        // Raylib's read already flips the rows to top first and makes every pixel opaque.
        byte* data = Rl.Rlgl.ReadScreenPixels(width, height);
        try
        {
            return new ReadOnlySpan<byte>(data, width * height * 4).ToArray();
        }
        finally
        {
            Rl.Raylib.MemFree(data);
        }
    }

    /// <summary>Writes the frame as PNG to <paramref name="path"/> (through a temporary file, so no half picture is left).</summary>
    public static void WritePng(string path)
    {
        var rgba = ReadFrame(out int w, out int h);
        var png = PngEncoder.Encode(w, h, rgba);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, png);
        File.Move(tmp, full, overwrite: true);
    }
}
