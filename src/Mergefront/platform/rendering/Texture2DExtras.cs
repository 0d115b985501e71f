namespace Mergefront.Platform;

public sealed partial class Texture2D
{
    /// <summary>The pixels as a PNG file (RGBA, alpha kept).</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(Width, Height, Pixels);

    /// <summary>A texture from PNG bytes.</summary>
    public static Texture2D FromPNG(byte[] png)
    {
        var img = PngDecoder.Decode(png);
        var tex = new Texture2D(img.Width, img.Height);
        img.Rgba.CopyTo(tex.Pixels, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Copies the whole of a render texture (as much as fits) into this texture's top-left corner.</summary>
    public void ReadPixels(RenderTexture source) =>
        CopyFrom(RenderBackend.Current.ReadPixels(source), source.Width, source.Height, 0, 0, Math.Min(Width, source.Width), Math.Min(Height, source.Height), 0, 0);

    /// <summary>
    /// Copies a rectangle of the active render texture (<see cref="RenderTexture.Active"/>) to (destX, destY)
    /// of this texture. Coordinates count from the top-left corner, as this texture's rows do.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        var source = RenderTexture.Active ?? throw new InvalidOperationException("No active render texture to read pixels from");
        CopyFrom(RenderBackend.Current.ReadPixels(source), source.Width, source.Height, x, y, width, height, destX, destY);
    }

    private void CopyFrom(byte[] src, int srcW, int srcH, int x, int y, int width, int height, int destX, int destY)
    {
        for (int row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            if ((uint)sy >= (uint)srcH || (uint)dy >= (uint)Height) continue;
            int sx0 = Math.Max(x, 0), dx0 = destX + (sx0 - x);
            int n = Math.Min(Math.Min(x + width, srcW) - sx0, Width - dx0);
            if (dx0 < 0)
            {
                sx0 -= dx0;
                n += dx0;
                dx0 = 0;
            }
            if (n <= 0) continue;
            Buffer.BlockCopy(src, (sy * srcW + sx0) * 4, Pixels, (dy * Width + dx0) * 4, n * 4);
        }
    }
}
