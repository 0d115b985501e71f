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

    /// <summary>
    /// One level down: each pixel the rounded average of the 2 x 2 block at twice its place (a side of one pixel
    /// repeats its only row or column). Pointers and no clamping inside: a start halves the faces' large atlases.
    /// </summary>
    internal static unsafe void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int w2, int h2, int channels)
    {
        if (src.Length < w * h * channels || dst.Length < w2 * h2 * channels) throw new ArgumentException("the levels do not fit their buffers");
        int rowBytes = w * channels;
        // The second column and row of a block: the next one, or the same one on a side of one pixel.
        int nextX = w > 1 ? channels : 0;
        int nextY = h > 1 ? rowBytes : 0;
        fixed (byte* s = src)
        fixed (byte* d = dst)
        {
            for (int y = 0; y < h2; y++)
            {
                byte* r0 = s + 2 * y * rowBytes;
                byte* r1 = r0 + nextY;
                byte* o = d + y * w2 * channels;
                if (channels == 4)
                {
                    for (int x = 0; x < w2; x++, r0 += 8, r1 += 8, o += 4)
                    {
                        o[0] = (byte)((r0[0] + r0[nextX] + r1[0] + r1[nextX] + 2) >> 2);
                        o[1] = (byte)((r0[1] + r0[nextX + 1] + r1[1] + r1[nextX + 1] + 2) >> 2);
                        o[2] = (byte)((r0[2] + r0[nextX + 2] + r1[2] + r1[nextX + 2] + 2) >> 2);
                        o[3] = (byte)((r0[3] + r0[nextX + 3] + r1[3] + r1[nextX + 3] + 2) >> 2);
                    }
                }
                else
                {
                    for (int x = 0; x < w2; x++, r0 += 2 * channels, r1 += 2 * channels)
                    {
                        for (int c = 0; c < channels; c++, o++) *o = (byte)((r0[c] + r0[nextX + c] + r1[c] + r1[nextX + c] + 2) >> 2);
                    }
                }
            }
        }
    }
}
