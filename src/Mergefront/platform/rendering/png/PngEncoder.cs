/*
 * Builds PNG files from RGBA pixels and holds the row filters used in both directions. Encode
 * writes the signature, then IHDR, a single IDAT and IEND through WriteChunk, which adds length,
 * type and checksum. Compress tries the five filters on each row and sends the best-scoring result
 * to a zlib stream. PngFilters.Apply and Undo must predict alike, so a change to the prediction in
 * one has to be made in the other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mergefront.Platform;

/// <summary>Writes 8-bit RGBA pictures as PNG files.</summary>
public static class PngEncoder
{
    /// <summary>
    /// PngDecoder compares files against this same array, so its contents must stay unchanged.
    /// </summary>
    internal static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>PNG bytes of a picture given as RGBA, 8 bits each, top row first.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        ArgumentNullException.ThrowIfNull(rgba);
        // The long product keeps large sizes from wrapping. A longer array is accepted, and its
        // extra bytes are ignored.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Fewer pixels than the size says.", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", header);

        WriteChunk(output, "IDAT", Compress(width, height, rgba, level));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, byte[] rgba, CompressionLevel level)
    {
        int stride = width * 4;
        var filtered = new byte[stride + 1];
        var best = new byte[stride + 1];
        using var data = new MemoryStream();
        // Disposing the zlib stream writes its last bytes, so this block must end before data is
        // read out.
        using (var z = new ZLibStream(data, level, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var row = new ReadOnlySpan<byte>(rgba, y * stride, stride);
                var prev = y > 0 ? new ReadOnlySpan<byte>(rgba, (y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
                // The filter with the smallest sum of signed bytes usually compresses best.
                long bestScore = long.MaxValue;
                // Only a strictly lower score replaces the best, so on a tie the lower filter
                // number wins.
                for (byte f = 0; f <= 4; f++)
                {
                    filtered[0] = f;
                    long score = PngFilters.Apply(f, row, prev, filtered.AsSpan(1));
                    if (score < bestScore)
                    {
                        // Swapping the two buffers keeps the winner without copying; the next try
                        // overwrites the other one.
                        bestScore = score;
                        (best, filtered) = (filtered, best);
                    }
                }
                z.Write(best);
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII characters, and the length written counts the body alone.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        // Continuing the type's checksum over the body avoids joining both in one buffer.
        uint crc = Crc32.Append(Crc32.Compute(head[4..]), body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

/// <summary>The five PNG row filters, shared by the encoder and the decoder.</summary>
internal static class PngFilters
{
    /// <summary>Filters one row (4 bytes per pixel) into <paramref name="dst"/>; returns the sum of |signed byte| as a score.</summary>
    public static long Apply(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, Span<byte> dst, int bpp = 4)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Left, above and upper-left neighbours; those outside the picture count as 0.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            int p = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256: 5 - 10 is stored as 251, scores 5 as a signed byte,
            // and Undo gets 251 + 10 = 261, which wraps back to 5.
            byte v = (byte)(row[i] - p);
            dst[i] = v;
            int signed = (sbyte)v;
            score += signed < 0 ? -signed : signed;
        }
        return score;
    }

    /// <summary>Undoes a filter in place; <paramref name="prev"/> is the previous unfiltered row or empty.</summary>
    public static void Undo(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        if (filter > 4) throw new InvalidDataException($"Unknown PNG filter {filter}");
        // Must run left to right, since row[i - bpp] has to be restored before it is used.
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = i >= bpp && !prev.IsEmpty ? prev[i - bpp] : 0;
            int p = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            row[i] = (byte)(row[i] + p);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
