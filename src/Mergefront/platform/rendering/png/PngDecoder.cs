/*
 * Turns PNG bytes into RGBA pixels in two stages. Decode walks the chunks, checks each one's CRC,
 * takes size and colour type from IHDR and gathers the IDAT bodies. Unfilter then inflates the
 * gathered bytes, undoes each row's filter through PngFilters and widens the pixels to four bytes.
 * Rows have to be handled top to bottom, because a filter may refer to the restored row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mergefront.Platform;

/// <summary>A decoded picture: RGBA, 8 bits each, top row first.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>
    /// Expects x below Width and y below Height. In a picture 10 wide, pixel (3, 2) starts at byte
    /// (2 * 10 + 3) * 4 = 92.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Reads the PNG files the game writes and the usual 8-bit ones: greyscale, RGB, grey with alpha and
/// RGBA, without interlacing. Checksums are verified.
/// </summary>
public static class PngDecoder
{
    public static PngImage Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(PngEncoder.Signature)) throw new InvalidDataException("Not a PNG file");
        // Reading starts after the 8 signature bytes. A colour type still at -1 after the loop
        // means no IHDR came, and the switch below rejects it.
        int pos = 8, width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // The smallest chunk takes 12 bytes: length, type and checksum, 4 each. A file without
            // IEND ends up here too.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG file cut short");
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // A length with its top bit set reads as negative. The long sum keeps a huge length
            // from wrapping past the check.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException("PNG chunk runs past the end");
            // The checksum covers type and body but not the length field.
            var typeAndBody = png.AsSpan(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            if (Crc32.Compute(typeAndBody) != crc) throw new InvalidDataException("PNG chunk checksum mismatch");
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("Only 8-bit PNG files are read");
                    colourType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNG files are not read");
                    if (width <= 0 || height <= 0) throw new InvalidDataException("PNG size is not positive");
                    break;
                case "IDAT":
                    // The IDAT bodies are pieces of one zlib stream, so they are joined in file
                    // order before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not read"),
        };
        return new PngImage(width, height, Unfilter(idat.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] compressed, int width, int height, int channels)
    {
        int stride = width * channels;
        // Each row has one filter byte in front of its pixels, hence stride + 1.
        var raw = new byte[(long)(stride + 1) * height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than asked for; only 0 means the stream has ended.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG pixel data cut short");
                read += n;
            }
        }
        var rgba = new byte[width * height * 4];
        var prev = Span<byte>.Empty;
        for (int y = 0; y < height; y++)
        {
            // With 2 RGB pixels a row, stride is 6: row 1 has its filter byte at 7 and its pixels
            // from 8.
            var row = raw.AsSpan(y * (stride + 1) + 1, stride);
            PngFilters.Undo(raw[y * (stride + 1)], row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int s = x * channels, d = (y * width + x) * 4;
                switch (channels)
                {
                    case 1:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s];
                        rgba[d + 3] = 255;
                        break;
                    case 2:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s];
                        rgba[d + 3] = row[s + 1];
                        break;
                    case 3:
                        rgba[d] = row[s];
                        rgba[d + 1] = row[s + 1];
                        rgba[d + 2] = row[s + 2];
                        rgba[d + 3] = 255;
                        break;
                    default:
                        row.Slice(s, 4).CopyTo(rgba.AsSpan(d));
                        break;
                }
            }
            // A view into raw, not a copy: Undo worked in place, so it already holds the restored
            // bytes the next row needs.
            prev = row;
        }
        return rgba;
    }
}
