using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Mipmaps made on the processor: each level the 2 x 2 average of the one above (floor halving, as GL sizes
/// its levels), all levels one after another in one buffer of Raylib's, the way an image with mipmaps holds
/// them. A software GL driver makes mipmaps slowly and compiles code for it on first use (a good tenth of a
/// second at start-up); this is a few milliseconds and can run on any thread.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain for a texture of that size: down to 1 x 1.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of all levels of a full chain.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        int w = width, h = height;
        for (int i = 0; i < Levels(width, height); i++)
        {
            total += (long)w * h * channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// An image of <paramref name="pixels"/> (<paramref name="channels"/> bytes a pixel, rows top first) with its
    /// whole chain, in memory of Raylib's (free it with UnloadImage).
    /// </summary>
    public static unsafe Rl.Image Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, Rl.PixelFormat format)
    {
        int levels = Levels(width, height);
        long bytes = Bytes(width, height, channels);
        byte* data = (byte*)Rl.Raylib.MemAlloc((uint)bytes);
        var all = new Span<byte>(data, checked((int)bytes));
        pixels[..(width * height * channels)].CopyTo(all);
        int w = width, h = height, at = 0;
        for (int level = 1; level < levels; level++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            var src = all.Slice(at, w * h * channels);
            var dst = all.Slice(at + w * h * channels, w2 * h2 * channels);
            Halve(src, w, h, dst, w2, h2, channels);
            at += w * h * channels;
            (w, h) = (w2, h2);
        }
        return new Rl.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int w2, int h2, int channels)
    {
        for (int y = 0; y < h2; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            int r0 = y0 * w * channels, r1 = y1 * w * channels, d = y * w2 * channels;
            for (int x = 0; x < w2; x++)
            {
                int x0 = Math.Min(2 * x, w - 1) * channels, x1 = Math.Min(2 * x + 1, w - 1) * channels;
                for (int c = 0; c < channels; c++)
                {
                    int sum = src[r0 + x0 + c] + src[r0 + x1 + c] + src[r1 + x0 + c] + src[r1 + x1 + c];
                    dst[d + x * channels + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
