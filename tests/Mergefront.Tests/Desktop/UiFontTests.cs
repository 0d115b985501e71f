using Mergefront.Desktop;
using Rl = Raylib_cs;

namespace Mergefront.Tests.Desktop;

/// <summary>
/// The interface's faces are rasterised off the window's thread, and their mipmaps made on the processor:
/// the glyphs must be exactly Raylib's own loading's (in an atlas cut off below the last of them, with no bitmap
/// kept beside it), and every mipmap level the average of the one above.
/// </summary>
public sealed class UiFontTests
{
    public static TheoryData<string> Faces => new() { "MergefrontSans-Regular.ttf", "MergefrontSans-Bold.ttf" };

    [Theory]
    [MemberData(nameof(Faces))]
    public unsafe void A_face_rasterised_ahead_has_the_very_glyphs_of_raylibs_loading(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);
        int[] codepoints = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(path));
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Without a window Raylib loads everything but the texture.
        var theirs = Rl.Raylib.LoadFontEx(path, UiFont.BaseSize, codepoints, codepoints.Length);
        var ours = UiFont.Rasterise(path) ?? throw new InvalidOperationException("not rasterised");
        try
        {
            Assert.Equal(theirs.GlyphCount, ours.Count);
            Assert.True(ours.Count > 100);
            for (int i = 0; i < ours.Count; i++)
            {
                var (a, b) = (theirs.Glyphs[i], ours.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                var rec = ours.Recs[i];
                Assert.Equal(theirs.Recs[i], rec);
                // Raylib cuts each glyph's picture from its atlas; ours keeps only the atlas, and the glyph is there.
                Assert.True(b.Image.Data == null, $"glyph {a.Value} keeps a bitmap beside the atlas");
                Assert.Equal((a.Image.Width, a.Image.Height, Rl.PixelFormat.UncompressedGrayAlpha), ((int)rec.Width, (int)rec.Height, a.Image.Format));
                Assert.True(rec.Y + rec.Height <= ours.Atlas.Height, $"glyph {a.Value} cut off the atlas");
                // Theirs is white with the coverage as alpha; ours keeps the coverage alone, shown as white with that alpha.
                for (int row = 0; row < a.Image.Height; row++)
                {
                    var theirRow = new ReadOnlySpan<byte>((byte*)a.Image.Data + row * a.Image.Width * 2, a.Image.Width * 2);
                    var ourRow = new ReadOnlySpan<byte>((byte*)ours.Atlas.Data + ((int)rec.Y + row) * ours.Atlas.Width + (int)rec.X, a.Image.Width);
                    for (int x = 0; x < a.Image.Width; x++)
                    {
                        if (theirRow[2 * x] != 255 || theirRow[2 * x + 1] != ourRow[x]) Assert.Fail($"glyph {a.Value}, row {row}, pixel {x}: theirs {theirRow[2 * x]}/{theirRow[2 * x + 1]}, ours {ourRow[x]}");
                    }
                }
            }
            Assert.Equal(Rl.PixelFormat.UncompressedGrayscale, ours.Atlas.Format);
            Assert.Equal(MipChain.Levels(ours.Atlas.Width, ours.Atlas.Height), ours.Atlas.Mipmaps);
            // Nothing but empty rows is cut, and the height keeps the first seven mipmap levels aligned as before.
            Assert.Equal(0, ours.Atlas.Height % 128);
        }
        finally
        {
            Rl.Raylib.UnloadFont(theirs);
            Rl.Raylib.UnloadFont(new Rl.Font { GlyphCount = ours.Count, Glyphs = ours.Glyphs, Recs = ours.Recs });
            Rl.Raylib.UnloadImage(ours.Atlas);
        }
    }

    [Fact]
    public void Only_a_wholly_white_picture_gives_up_its_grey()
    {
        byte[] white = { 255, 0, 255, 7, 255, 128, 255, 255 };
        Assert.True(UiFont.CoverageOnly(white));
        Assert.Equal(new byte[] { 0, 7, 128, 255 }, white[..4]);

        byte[] grey = { 255, 0, 254, 7, 255, 128 };
        byte[] before = (byte[])grey.Clone();
        Assert.False(UiFont.CoverageOnly(grey));
        Assert.Equal(before, grey);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(7, -1)]
    [InlineData(8, -1)]
    [InlineData(37, -1)]
    [InlineData(4096, -1)]
    [InlineData(4096, 0)]
    [InlineData(4096, 9)]
    [InlineData(4096, 4095)]
    [InlineData(37, 36)]
    public void Coverage_is_kept_alone_only_when_every_grey_is_white_at_any_size(int pixels, int greyAt)
    {
        // Sizes and places on both sides of a sixteen-byte block, against the plain pixel-by-pixel rule.
        var picture = new byte[pixels * 2];
        new Random(pixels).NextBytes(picture);
        for (int i = 0; i < pixels; i++) picture[2 * i] = 255;
        if (greyAt >= 0) picture[2 * greyAt] = 254;
        var before = (byte[])picture.Clone();
        bool white = UiFont.CoverageOnly(picture);
        Assert.Equal(greyAt < 0, white);
        if (!white)
        {
            Assert.Equal(before, picture);
            return;
        }
        for (int i = 0; i < pixels; i++) Assert.Equal(before[2 * i + 1], picture[i]);
    }

    [Fact]
    public unsafe void A_coverage_chain_goes_back_to_white_with_alpha_level_for_level()
    {
        byte[] pixels = { 0, 40, 80, 120, 160, 200 };
        var coverage = MipChain.Build(pixels, 3, 2, 1, Rl.PixelFormat.UncompressedGrayscale);
        var both = UiFont.WithWhite(coverage);
        try
        {
            Assert.Equal((3, 2, coverage.Mipmaps, Rl.PixelFormat.UncompressedGrayAlpha), (both.Width, both.Height, both.Mipmaps, both.Format));
            var one = new ReadOnlySpan<byte>(coverage.Data, (int)MipChain.Bytes(3, 2, 1));
            var two = new ReadOnlySpan<byte>(both.Data, (int)MipChain.Bytes(3, 2, 2));
            for (int i = 0; i < one.Length; i++) Assert.Equal(((byte)255, one[i]), (two[2 * i], two[2 * i + 1]));
        }
        finally
        {
            Rl.Raylib.UnloadImage(coverage);
            Rl.Raylib.UnloadImage(both);
        }
    }

    public static TheoryData<int, int, int> Sizes => new()
    {
        { 1, 1, 1 },
        { 2, 2, 2 },
        { 5, 3, 3 },
        { 338, 61, 9 },
        { 2048, 2048, 12 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_chain_halves_down_to_one_pixel_as_gl_sizes_its_levels(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        long expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += (long)w * h;
        Assert.Equal(expected * 4, MipChain.Bytes(width, height, 4));
    }

    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(1, 9, 1)]
    [InlineData(9, 1, 4)]
    [InlineData(7, 5, 1)]
    [InlineData(64, 33, 4)]
    [InlineData(33, 64, 2)]
    [InlineData(338, 61, 4)]
    public void A_level_down_averages_each_block_with_a_single_row_or_column_repeated(int width, int height, int channels)
    {
        var src = new byte[width * height * channels];
        new Random(width * 1000 + height).NextBytes(src);
        int w2 = Math.Max(1, width / 2), h2 = Math.Max(1, height / 2);
        var got = new byte[w2 * h2 * channels];
        MipChain.Halve(src, width, height, got, w2, h2, channels);
        for (int y = 0; y < h2; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < w2; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                for (int c = 0; c < channels; c++)
                {
                    int At(int px, int py) => src[(py * width + px) * channels + c];
                    int expected = (At(x0, y0) + At(x1, y0) + At(x0, y1) + At(x1, y1) + 2) >> 2;
                    Assert.Equal(expected, got[(y * w2 + x) * channels + c]);
                }
            }
        }
    }

    [Fact]
    public unsafe void Each_level_is_the_rounded_average_of_two_by_two_pixels_above_it()
    {
        // 5 x 3, one channel: level 1 is 2 x 1 (the odd column and row fall away), level 2 is 1 x 1.
        byte[] pixels =
        {
            10, 20, 30, 40, 250,
            50, 61, 70, 80, 250,
            250, 250, 250, 250, 250,
        };
        var image = MipChain.Build(pixels, 5, 3, 1, Rl.PixelFormat.UncompressedGrayscale);
        try
        {
            var all = new ReadOnlySpan<byte>(image.Data, (int)MipChain.Bytes(5, 3, 1));
            Assert.Equal(3, image.Mipmaps);
            Assert.True(all[..15].SequenceEqual(pixels));
            // (10 + 20 + 50 + 61) / 4 = 35.25 -> 35; (30 + 40 + 70 + 80) / 4 = 55; then a 2 x 1 level halves to its own average.
            Assert.Equal(new byte[] { 35, 55, 45 }, all[15..].ToArray());
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }
}
