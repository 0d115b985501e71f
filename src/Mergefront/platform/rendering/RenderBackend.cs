using System.Runtime.InteropServices;

namespace Mergefront.Platform;

/// <summary>What draws cameras into render textures and reads them back. The desktop sets its own.</summary>
public interface IRenderBackend
{
    /// <summary>Renders <paramref name="camera"/> once into <paramref name="target"/>.</summary>
    void RenderCamera(Camera camera, RenderTexture target);

    /// <summary>The pixels of a render texture: RGBA, 8 bits each, top row first.</summary>
    byte[] ReadPixels(RenderTexture source);

    /// <summary>Frees whatever the backend holds for the texture; the next use makes it anew.</summary>
    void ReleaseTexture(Texture texture);
}

/// <summary>The backend in use; headless runs keep the null backend.</summary>
public static class RenderBackend
{
    [RunState]
    private static IRenderBackend current = new NullRenderBackend();

    static RenderBackend() => StateRegistry.Run(typeof(RenderBackend), () => current = new NullRenderBackend());

    public static IRenderBackend Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// Draws nothing: rendering a camera only clears the texture's pixels to what the camera clears with,
/// so that pictures taken headless have the right size and background.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int RenderCount { get; private set; }

    public void RenderCamera(Camera camera, RenderTexture target)
    {
        RenderCount++;
        var px = target.CpuPixels;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Fill(px, target.Width, target.Height, camera.ClearColor, camera.ClearColor);
                break;
            case CameraClearFlags.Gradient:
                Fill(px, target.Width, target.Height, RenderSettings.BackgroundTop, RenderSettings.BackgroundBottom);
                break;
        }
    }

    public byte[] ReadPixels(RenderTexture source) => (byte[])source.CpuPixels.Clone();

    public void ReleaseTexture(Texture texture)
    {
    }

    private static void Fill(byte[] px, int w, int h, Color top, Color bottom)
    {
        // A pixel's four bytes go out as one 32-bit store, and a row like the one above it is copied whole:
        // a headless fight clears the unit portraits taken in its first frames this way.
        var pixels = MemoryMarshal.Cast<byte, uint>(px.AsSpan(0, w * h * 4));
        Span<byte> rgba = stackalloc byte[4];
        uint last = 0;
        for (int y = 0; y < h; y++)
        {
            var c = h > 1 ? Color.Lerp(top, bottom, y / (float)(h - 1)) : top;
            rgba[0] = Texture2D.ToByte(c.r);
            rgba[1] = Texture2D.ToByte(c.g);
            rgba[2] = Texture2D.ToByte(c.b);
            rgba[3] = Texture2D.ToByte(c.a);
            uint packed = MemoryMarshal.Read<uint>(rgba);
            var row = pixels.Slice(y * w, w);
            if (y > 0 && packed == last)
            {
                pixels.Slice((y - 1) * w, w).CopyTo(row);
                continue;
            }
            for (int x = 0; x < row.Length; x++) row[x] = packed;
            last = packed;
        }
    }
}
