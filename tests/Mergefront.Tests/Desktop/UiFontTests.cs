/*
 * Tests three things the interface font rests on: glyph atlases filled on demand, the byte packing
 * of glyph bitmaps, and the mipmap chains. The atlas tests rasterise a font file from the test's
 * output folder, place glyphs through the returned Store and read the coverage back, with Raylib's
 * own loading as the reference in one of them. The packing tests go there and back through
 * GlyphBits, while the mipmap tests work out sizes and averages themselves and compare. Raylib
 * images and glyph arrays live in unmanaged memory, so they are handed back in finally blocks even
 * when an assertion throws.
 */
using Mergefront.Desktop;
using Rl = Raylib_cs;

namespace Mergefront.Tests.Desktop;

/// <summary>
/// The interface's faces are rasterised off the window's thread, and their mipmaps made on the processor:
/// the glyphs must be exactly Raylib's own loading's, each put into the atlas (and only then) with its padding
/// clear around it, no bitmap kept beside it, and every mipmap level the average of the one above.
/// </summary>
public sealed class UiFontTests
{
    public static TheoryData<string> Faces => new() { "MergefrontSans-Regular.ttf", "MergefrontSans-Bold.ttf" };

    [Theory]
    [MemberData(nameof(Faces))]
    public unsafe void A_face_rasterised_ahead_has_the_very_glyphs_of_raylibs_loading_wherever_they_are_placed(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file);
        // The codepoints come from the face's own table, and the loops below compare glyph i with
        // glyph i, so both loadings must list them in the same order.
        int[] codepoints = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(path));
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // Without a window Raylib loads everything but the texture.
        var theirs = Rl.Raylib.LoadFontEx(path, UiFont.BaseSize, codepoints, codepoints.Length);
        var ours = UiFont.Rasterise(path) ?? throw new InvalidOperationException("not rasterised");
        try
        {
            Assert.Equal(theirs.GlyphCount, ours.Count);
            Assert.True(ours.Count > 100);
            // Only the glyphs every screen shows are placed ahead; the rest wait for a text that shows them.
            var ahead = UiFont.Placed.Select(c => ours.IndexOf(c)).ToHashSet();
            // Comparing the two answers checks both directions: a glyph missing from the ones
            // placed ahead fails, and so does one placed too early.
            for (int i = 0; i < ours.Count; i++) Assert.Equal(ahead.Contains(i), ours.Store.IsPlaced(i));
            Assert.Equal(Rl.PixelFormat.UncompressedGrayscale, ours.Atlas.Format);
            // A few steps of rows, not the face's 1,536 x 2,048.
            Assert.Equal((UiFont.AtlasWidth, ours.Store.Pixels.Rows), (ours.Atlas.Width, ours.Atlas.Height));
            Assert.True(ours.Atlas.Height % UiFont.RowStep == 0 && ours.Atlas.Height <= 2 * UiFont.RowStep, $"{ours.Atlas.Height} rows for the glyphs placed ahead");
            Assert.Equal(MipChain.Levels(ours.Atlas.Width, ours.Atlas.Height), ours.Atlas.Mipmaps);
            // Then every glyph, as texts would ask for them.
            for (int i = 0; i < ours.Count; i++) ours.Store.Place(i, ours.Recs);
            // Read only after the last Place, because placing can add rows; the height of the
            // atlas image made earlier may be too small by now.
            var (rows, coverage) = ours.Store.Pixels;
            Assert.Equal(0, rows % UiFont.RowStep);
            Assert.True(rows <= UiFont.MaxAtlasHeight);
            var atlas = coverage.Span;
            // Each pixel belongs to at most one glyph's padded rectangle.
            var owner = new int[atlas.Length];
            for (int i = 0; i < ours.Count; i++)
            {
                var (a, b) = (theirs.Glyphs[i], ours.Glyphs[i]);
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                var rec = ours.Recs[i];
                Assert.Equal((theirs.Recs[i].Width, theirs.Recs[i].Height), (rec.Width, rec.Height));
                Assert.True(b.Image.Data == null, $"glyph {a.Value} keeps a bitmap beside the atlas");
                // The rectangle in Recs covers the glyph alone, so the padded one starts pad
                // pixels up and left of it and is 2 * pad wider and higher.
                int pad = UiFont.GlyphPadding, x0 = (int)rec.X - pad, y0 = (int)rec.Y - pad, w = (int)rec.Width, h = (int)rec.Height;
                Assert.True(x0 >= 0 && y0 >= 0 && x0 + w + 2 * pad <= UiFont.AtlasWidth && y0 + h + 2 * pad <= rows, $"glyph {a.Value} at {rec} leaves the atlas");
                // Raylib's is white with the coverage as alpha; ours keeps the coverage alone. Around it, the padding Raylib draws with is clear.
                for (int y = y0; y < y0 + h + 2 * pad; y++)
                {
                    for (int x = x0; x < x0 + w + 2 * pad; x++)
                    {
                        int at = y * UiFont.AtlasWidth + x;
                        Assert.True(owner[at] == 0, $"glyph {a.Value} overlaps glyph {owner[at] - 1}");
                        // Stored as the index plus one, since zero in the new array means that no
                        // glyph owns the pixel; the overlap message takes the one off again.
                        owner[at] = i + 1;
                        int gx = x - (int)rec.X, gy = y - (int)rec.Y;
                        // Raylib's bitmap has two bytes a pixel, and the + 1 picks the alpha:
                        // pixel (3, 2) of a glyph 10 wide is byte (2 * 10 + 3) * 2 + 1 = 47. In
                        // the padding gx or gy is negative or past the size, so the range test
                        // must come first to keep the pointer inside the bitmap.
                        byte expected = gx >= 0 && gy >= 0 && gx < w && gy < h ? ((byte*)a.Image.Data)[(gy * w + gx) * 2 + 1] : (byte)0;
                        if (atlas[at] != expected) Assert.Fail($"glyph {a.Value}, pixel ({gx}, {gy}): Raylib's {expected}, ours {atlas[at]}");
                    }
                }
                // Every glyph sits alike on the grid of the first mipmap levels.
                Assert.Equal((pad, pad), ((int)rec.X % UiFont.CellStep, (int)rec.Y % UiFont.CellStep));
            }
            // What no glyph owns is clear.
            for (int at = 0; at < atlas.Length; at++)
            {
                if (owner[at] == 0 && atlas[at] != 0) Assert.Fail($"pixel {at % UiFont.AtlasWidth}, {at / UiFont.AtlasWidth} of the atlas is {atlas[at]} outside every glyph");
            }
        }
        finally
        {
            Rl.Raylib.UnloadFont(theirs);
            // UnloadFont takes a whole Font, so our arrays are wrapped in one with their count;
            // the atlas is an image of its own and is unloaded separately.
            Rl.Raylib.UnloadFont(new Rl.Font { GlyphCount = ours.Count, Glyphs = ours.Glyphs, Recs = ours.Recs });
            Rl.Raylib.UnloadImage(ours.Atlas);
        }
    }

    /// <summary>
    /// Follows one glyph that is not placed ahead: it is placed together with many others, the
    /// store grows, and a newly made image must show it where Recs says it is.
    /// </summary>
    [Fact]
    public unsafe void A_glyph_placed_later_is_in_the_next_image_and_grows_it_by_whole_steps()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "MergefrontSans-Regular.ttf");
        var ours = UiFont.Rasterise(path) ?? throw new InvalidOperationException("not rasterised");
        try
        {
            int zh = ours.IndexOf('关');
            // If the lookup gave the question mark's index, the face would lack this character and
            // the rest would test the wrong glyph.
            Assert.NotEqual(ours.IndexOf('?'), zh);
            Assert.False(ours.Store.IsPlaced(zh));
            int before = ours.Store.Pixels.Rows;
            // Enough tall glyphs to need more rows than the first step.
            var cjk = Enumerable.Range(0, ours.Count).Where(i => ours.Glyphs[i].Value > 0x3000).ToList();
            Assert.True(cjk.Count > 40);
            foreach (int i in cjk) ours.Store.Place(i, ours.Recs);
            var (rows, _) = ours.Store.Pixels;
            Assert.True(rows > before && rows % UiFont.RowStep == 0, $"{before} -> {rows} rows");
            // This image is separate from ours.Atlas, so it has its own finally inside the outer
            // one.
            var image = ours.Store.Image();
            try
            {
                Assert.Equal((UiFont.AtlasWidth, rows, MipChain.Levels(UiFont.AtlasWidth, rows)), (image.Width, image.Height, image.Mipmaps));
                var rec = ours.Recs[zh];
                // The glyph's middle row holds ink in the new image.
                var row = new ReadOnlySpan<byte>((byte*)image.Data + ((int)rec.Y + (int)rec.Height / 2) * image.Width + (int)rec.X, (int)rec.Width);
                // Coverage above 200 of 255 is nearly solid, so clear space or a faint edge at a
                // wrong position does not pass for the glyph.
                Assert.Contains(row.ToArray(), v => v > 200);
            }
            finally
            {
                Rl.Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Rl.Raylib.UnloadFont(new Rl.Font { GlyphCount = ours.Count, Glyphs = ours.Glyphs, Recs = ours.Recs });
            Rl.Raylib.UnloadImage(ours.Atlas);
        }
    }

    /// <summary>
    /// The cases run from nothing at all through single bytes, equal and unequal pairs, and clear
    /// runs just below, at and above 128 bytes, to runs of three, a count in which no two
    /// neighbours are equal, noise and a glyph-like picture. The fixed seed makes the noise the
    /// same in every run.
    /// </summary>
    public static TheoryData<byte[]> Bitmaps()
    {
        var random = new Random(7);
        byte[] noise = new byte[1000];
        random.NextBytes(noise);
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(),
            new byte[] { 9 },
            new byte[] { 1, 2 },
            new byte[] { 5, 5 },
            new byte[127],
            new byte[128],
            new byte[129],
            new byte[300],
            Enumerable.Range(0, 300).Select(i => (byte)(i / 3)).ToArray(),
            Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(),
            noise,
            Strokes(),
        };
    }

    /// <summary>A glyph's kind of picture: clear, a soft edge, solid, a soft edge, clear, row after row.</summary>
    private static byte[] Strokes()
    {
        byte[] strokes = new byte[96 * 60];
        // Each row is 96 wide: columns 20 to 22 rise through 80, 160 and 240, columns 23 to 49 are
        // solid, and columns 50 to 52 fall through 175, 95 and 15. The clear end of one row joins
        // the clear start of the next into a run of 63 bytes.
        for (int i = 0; i < strokes.Length; i++) strokes[i] = (i % 96) switch { < 20 => 0, < 23 => (byte)(80 * (i % 96 - 19)), < 50 => 255, < 53 => (byte)(255 - 80 * (i % 96 - 49)), _ => 0 };
        return strokes;
    }

    [Theory]
    [MemberData(nameof(Bitmaps))]
    public void A_packed_glyph_unpacks_to_its_very_bytes(byte[] pixels)
    {
        byte[] packed = GlyphBits.Pack(pixels);
        var back = new byte[pixels.Length];
        // The caller sizes the destination, so the original length has to be known outside the
        // packed bytes.
        GlyphBits.Unpack(packed, back);
        Assert.Equal(pixels, back);
        // Unpacking into the wrong length is an error, not a silent half glyph.
        Assert.Throws<InvalidDataException>(() => GlyphBits.Unpack(packed, new byte[pixels.Length + 1]));
    }

    [Fact]
    public void A_glyph_of_clear_space_and_solid_strokes_packs_small()
    {
        byte[] strokes = Strokes();
        // The picture is 96 * 60 = 5,760 bytes, so it must pack into fewer than 1,152.
        Assert.True(GlyphBits.Pack(strokes).Length * 5 < strokes.Length, $"{GlyphBits.Pack(strokes).Length} bytes for {strokes.Length}");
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
            // The chain is 3 x 2 and then 1 x 1, so one channel takes 7 bytes and two take 14; the
            // loop thus covers the smaller level as well as the first.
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

    /// <summary>
    /// Width, height and the expected number of levels. The longer side decides: 338 goes through
    /// 169, 84, 42, 21, 10, 5 and 2 to 1, which makes 9.
    /// </summary>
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
        // A side that has reached one pixel stays there while the other goes on halving. For 5 x 3
        // the sum is 15 + 2 + 1 = 18 pixels, or 72 bytes at four channels.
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
            // The clamp acts only when the side is a single pixel, where both indices become 0. A
            // longer odd side loses its last row or column instead: a width of 7 gives 3 blocks,
            // which read columns 0 to 5.
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < w2; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                for (int c = 0; c < channels; c++)
                {
                    int At(int px, int py) => src[(py * width + px) * channels + c];
                    // Adding 2 before the shift rounds to the nearest value, with halves going up:
                    // a sum of 141 gives 35 and 142 gives 36.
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
        // The 250s fill only the column and row that fall away, so any of them leaking into an
        // average would push it well above the expected value.
        var image = MipChain.Build(pixels, 5, 3, 1, Rl.PixelFormat.UncompressedGrayscale);
        try
        {
            // The levels lie one after another without gaps: 15 bytes, then 2, then 1. The last is
            // (35 + 55 + 35 + 55 + 2) >> 2 = 45, its single row counted twice.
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
