using System.Runtime.Intrinsics;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// One loaded face: rasterised once at a large size with every glyph the file holds, mipmapped so that
/// small captions stay smooth, and measured for the layout code. Only the atlas texture and the glyph table are
/// kept.
/// </summary>
internal sealed class UiFont : IFontMetrics, IDisposable
{
    /// <summary>Rasterising size in pixels; large so that big titles stay crisp.</summary>
    public const int BaseSize = 96;

    private readonly Dictionary<int, float> advances = new();
    private float fallbackAdvance = 0.5f;

    private UiFont(Rl.Font font, int id)
    {
        Font = font;
        Id = id;
    }

    public Rl.Font Font { get; }

    /// <summary>Tells faces apart in the layout cache.</summary>
    public int Id { get; }

    public static UiFont? Load(string path, int id) => Upload(UiFontPrefetch.Take(path), path, id);

    /// <summary>
    /// The part of loading a face that needs no window: every glyph rasterised and packed into one atlas
    /// image, done the way Raylib's own font loading does it (default glyphs, its TrueType padding, its
    /// default packing), so that the result is the same. Any thread; null when the face cannot be read.
    /// </summary>
    internal static unsafe RasterisedFont? Rasterise(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] data = File.ReadAllBytes(path);
        int[] codepoints = TrueTypeCmap.ReadCodepoints(data);
        if (codepoints.Length == 0) return null;
        Rl.GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.Raylib.LoadFontData(file, data.Length, BaseSize, cps, codepoints.Length, Rl.FontType.Default);
        }
        if (glyphs == null) return null;
        Rl.Rectangle* recs = null;
        var atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // Raylib makes the atlas a power-of-two square and leaves what lies below the last glyph empty: that part
        // is cut off. The height stays a multiple of 128, so every mipmap level a caption uses averages the very
        // same pixels as before, and the glyphs keep their places: text looks exactly as it did.
        float used = 0;
        for (int i = 0; i < codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
        int height = Math.Min(atlas.Height, ((int)MathF.Ceiling(used) + 127) / 128 * 128);
        if (height < atlas.Height) Rl.Raylib.ImageCrop(&atlas, new Rl.Rectangle(0, 0, atlas.Width, height));
        // Drawing reads only the atlas and the rectangles: the glyphs' own bitmaps are not kept beside it
        // (UnloadFont frees each again, so each is left empty).
        for (int i = 0; i < codepoints.Length; i++)
        {
            Rl.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Raylib's atlas is white everywhere with the coverage in its alpha: only the coverage is kept (one byte a
        // pixel, half the texture), and the texture shows it as white with that alpha.
        int pixels = atlas.Width * atlas.Height;
        bool coverageOnly = CoverageOnly(new Span<byte>(atlas.Data, pixels * 2));
        // Mipmapped here, off the window's thread, so that small captions stay smooth.
        var chain = coverageOnly
            ? MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, pixels), atlas.Width, atlas.Height, 1, Rl.PixelFormat.UncompressedGrayscale)
            : MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, pixels * 2), atlas.Width, atlas.Height, 2, atlas.Format);
        Rl.Raylib.UnloadImage(atlas);
        return new RasterisedFont(glyphs, recs, codepoints.Length, chain);
    }

    /// <summary>
    /// When every pixel of a grey-and-alpha picture is white, moves the alphas to its first half, one byte a
    /// pixel in place, and says so; otherwise leaves it as it is.
    /// </summary>
    internal static bool CoverageOnly(Span<byte> grayAlpha)
    {
        int pixels = grayAlpha.Length / 2;
        // Sixteen bytes at a time where the processor has the vectors (a face's atlas is megabytes).
        int i = 0;
        ref byte at = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(grayAlpha);
        if (Vector128.IsHardwareAccelerated)
        {
            // The alpha bytes (odd places) forced to 255: what is left is 255 everywhere only when every grey is.
            var alphas = Vector128.Create((byte)0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255, 0, 255);
            for (; i + 8 <= pixels; i += 8)
            {
                if (!Vector128.EqualsAll(Vector128.LoadUnsafe(ref at, (nuint)(2 * i)) | alphas, Vector128<byte>.AllBitsSet)) return false;
            }
        }
        for (; i < pixels; i++)
        {
            if (grayAlpha[2 * i] != 255) return false;
        }
        // Front to back: each alpha moves to an index no later than its own, and a block is read before it is written.
        i = 0;
        if (Vector128.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            for (; i + 16 <= pixels; i += 16)
            {
                var a = Vector128.LoadUnsafe(ref at, (nuint)(2 * i)).AsUInt16();
                var b = Vector128.LoadUnsafe(ref at, (nuint)(2 * i + 16)).AsUInt16();
                // Each pixel's alpha is the high byte of its little-endian pair.
                Vector128.Narrow(Vector128.ShiftRightLogical(a, 8), Vector128.ShiftRightLogical(b, 8)).StoreUnsafe(ref at, (nuint)i);
            }
        }
        for (; i < pixels; i++) grayAlpha[i] = grayAlpha[2 * i + 1];
        return true;
    }

    /// <summary>A coverage chain back as white with alpha, two bytes a pixel, for a driver that cannot swizzle.</summary>
    internal static unsafe Rl.Image WithWhite(Rl.Image coverage)
    {
        long bytes = MipChain.Bytes(coverage.Width, coverage.Height, 1);
        byte* data = (byte*)Rl.Raylib.MemAlloc((uint)(bytes * 2));
        var src = new ReadOnlySpan<byte>(coverage.Data, checked((int)bytes));
        var dst = new Span<byte>(data, checked((int)bytes * 2));
        for (int i = 0; i < src.Length; i++)
        {
            dst[2 * i] = 255;
            dst[2 * i + 1] = src[i];
        }
        return coverage with { Data = data, Format = Rl.PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Raylib's padding around TrueType glyphs in the atlas.</summary>
    private const int GlyphPadding = 4;

    private static unsafe UiFont? Upload(RasterisedFont? raster, string path, int id)
    {
        if (!File.Exists(path))
        {
            EngineLog.Warning($"Font not found: {path}");
            return null;
        }
        if (raster is not { } r)
        {
            EngineLog.Warning($"Font could not be loaded: {path}");
            return null;
        }
        var font = new Rl.Font
        {
            BaseSize = BaseSize,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Rl.Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        if (r.Atlas.Format == Rl.PixelFormat.UncompressedGrayscale && font.Texture.Id != 0 && !GlTextures.ShowAsWhiteWithAlpha(font.Texture.Id))
        {
            // The driver would show the coverage as grey on black: upload it the way Raylib does.
            Rl.Raylib.UnloadTexture(font.Texture);
            var both = WithWhite(r.Atlas);
            font.Texture = Rl.Raylib.LoadTextureFromImage(both);
            Rl.Raylib.UnloadImage(both);
        }
        Rl.Raylib.UnloadImage(r.Atlas);
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning($"Font could not be loaded: {path}");
            Rl.Raylib.UnloadFont(font);
            return null;
        }
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        var ui = new UiFont(font, id);
        ui.ReadAdvances();
        return ui;
    }

    private unsafe void ReadAdvances()
    {
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            var g = Font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
            advances[g.Value] = adv / Font.BaseSize;
        }
        if (advances.TryGetValue('?', out var q)) fallbackAdvance = q;
    }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    public void Dispose() => Rl.Raylib.UnloadFont(Font);
}

/// <summary>A face's glyphs and atlas in Raylib's memory, before the atlas becomes a texture.</summary>
internal readonly unsafe struct RasterisedFont
{
    public RasterisedFont(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, int count, Rl.Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public Rl.GlyphInfo* Glyphs { get; }

    public Rl.Rectangle* Recs { get; }

    public int Count { get; }

    public Rl.Image Atlas { get; }
}

/// <summary>
/// Rasterising the interface's faces takes a good part of a start; the program starts it on a worker before
/// it opens the window, and the interface takes the result when it loads its fonts (or rasterises then, if
/// nobody started it).
/// </summary>
internal static class UiFontPrefetch
{
    [KeptByDesign("faces being rasterised for the one interface of this process; each is taken once")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<RasterisedFont?>> started = new();

    public static void Start(string path)
    {
        string full = Path.GetFullPath(path);
        started.GetOrAdd(full, p => Task.Run(() => UiFont.Rasterise(p)));
    }

    public static RasterisedFont? Take(string path) =>
        started.TryRemove(Path.GetFullPath(path), out var job) ? job.GetAwaiter().GetResult() : UiFont.Rasterise(path);
}
