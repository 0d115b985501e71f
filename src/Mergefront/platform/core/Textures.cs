namespace Mergefront.Platform;

/// <summary>An image the renderer can draw. <see cref="Version"/> grows whenever the pixels change.</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public int Version { get; protected set; }

    public string Name { get; set; } = "";

    /// <summary>The backend's upload of this texture (a GPU handle on the desktop); null headless.</summary>
    internal object? BackendHandle { get; set; }
}

/// <summary>Pixels in memory: RGBA, 8 bits each, row 0 at the top.</summary>
public sealed partial class Texture2D : Texture
{
    public Texture2D(int width, int height) : base(width, height)
    {
        Pixels = new byte[width * height * 4];
    }

    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r);
        Pixels[i + 1] = ToByte(c.g);
        Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera renders into (unit previews, portraits, screenshots).</summary>
public sealed partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>The render texture that pixel reads come from; null means the screen.</summary>
    [RunState]
    public static RenderTexture? Active { get; set; }

    /// <summary>Marks the content changed (the renderer calls this after drawing into it).</summary>
    public void MarkRendered() => Version++;
}
