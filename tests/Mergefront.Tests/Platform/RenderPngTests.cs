/*
 * Checks the PNG encoder, decoder and checksum against each other and against fixed points of the
 * PNG format. Round trips alone would miss an error made the same way on both sides, so the header
 * bytes and known CRC-32 values are tested too. The remaining tests pin which exception damaged
 * files and bad sizes give.
 */
using System.Text;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class RenderPngTests
{
    /// <summary>
    /// The seed is fixed, so a failure can be repeated. Pixels with alpha 0 keep their colour
    /// values, which shows up an encoder that drops the colour of invisible pixels or multiplies it
    /// by alpha.
    /// </summary>
    private static byte[] Pattern(int w, int h)
    {
        var px = new byte[w * h * 4];
        var rng = new Random(7);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Smooth areas and noise, so that every row filter gets chosen somewhere.
                px[i] = (byte)(x * 3);
                px[i + 1] = (byte)(y * 5);
                px[i + 2] = (byte)(x < w / 2 ? rng.Next(256) : 90);
                px[i + 3] = (byte)((x + y) % 4 == 0 ? 0 : (x * 7 + y) & 0xFF);
            }
        }
        return px;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 40)]
    [InlineData(257, 3)]
    public void Encoded_pictures_decode_to_the_same_pixels_with_alpha(int w, int h)
    {
        var px = Pattern(w, h);
        var png = PngEncoder.Encode(w, h, px);
        var img = PngDecoder.Decode(png);
        Assert.Equal(w, img.Width);
        Assert.Equal(h, img.Height);
        Assert.Equal(px, img.Rgba);
    }

    [Fact]
    public void A_texture_round_trips_through_png_keeping_transparent_pixels()
    {
        var tex = new Texture2D(5, 4);
        tex.SetPixel(1, 2, new Color(1f, 0f, 0f, 1f));
        tex.SetPixel(3, 0, new Color(0f, 1f, 0f, 0.5f));
        var back = Texture2D.FromPNG(tex.EncodeToPNG());
        Assert.Equal(tex.Pixels, back.Pixels);
        Assert.Equal(0f, back.GetPixel(0, 0).a);
        // Channels are stored as bytes: 0.5 x 255 = 127.5 is rounded up to 128, so the alpha does
        // not come back as exactly 0.5.
        Assert.Equal(128 / 255f, back.GetPixel(3, 0).a);
    }

    [Fact]
    public void The_file_starts_with_the_png_signature_and_a_rgba_header()
    {
        var png = PngEncoder.Encode(2, 2, new byte[16]);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // After the 8 signature bytes a chunk has a 4-byte length, then its name at 12 and its
        // data from 16. Width and height fill 16 to 23, which puts bit depth at 24. The closing
        // chunk has no data, so its name is followed only by 4 checksum bytes.
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(8, png[24]); // bit depth
        Assert.Equal(6, png[25]); // colour type RGBA
        Assert.Equal("IEND", Encoding.ASCII.GetString(png, png.Length - 8, 4));
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_standard_check_values(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Compute(bytes));
        // Append must carry on from a finished checksum. "123456789" is split into 4 and 5 bytes;
        // "a" gives an empty first part.
        int half = bytes.Length / 2;
        Assert.Equal(expected, Crc32.Append(Crc32.Compute(bytes.AsSpan(0, half)), bytes.AsSpan(half)));
    }

    [Fact]
    public void A_damaged_file_is_refused()
    {
        var png = PngEncoder.Encode(8, 8, Pattern(8, 8));
        var broken = (byte[])png.Clone();
        broken[40] ^= 0x55; // inside the pixel data: its checksum no longer matches
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(broken));
        // Twenty bytes end inside the header chunk, after the width.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png[..20]));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(Encoding.ASCII.GetBytes("GIF89a not a png")));
    }

    [Fact]
    public void Encoding_refuses_a_pixel_array_smaller_than_the_size()
    {
        // Assert.Throws wants the exact type, so a derived ArgumentOutOfRangeException would fail
        // here. The array is one byte short of 64.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, new byte[4 * 4 * 4 - 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 4, Array.Empty<byte>()));
    }
}
