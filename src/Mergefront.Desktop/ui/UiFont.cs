using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// One loaded face: every glyph the file holds rasterised once at a large size and measured for the layout code,
/// but put into the atlas texture only when a text first shows it (a fight shows digits and a few letters; the
/// whole face took some 4 MB a face with its mipmaps). The atlas grows downwards 128 rows at a time and is
/// mipmapped so that small captions stay smooth; the glyphs not placed yet wait packed in memory.
/// </summary>
internal sealed class UiFont : IFontMetrics, IDisposable
{
    /// <summary>Rasterising size in pixels; large so that big titles stay crisp.</summary>
    public const int BaseSize = 96;

    /// <summary>The atlas's width; its height grows by <see cref="RowStep"/> as glyphs are placed.</summary>
    internal const int AtlasWidth = 1024;

    internal const int RowStep = 128;

    // Room for every glyph of the face several times over; a glyph that finds none is drawn as nothing.
    internal const int MaxAtlasHeight = 8192;

    // Cells are rounded up to this, so that glyphs of about one size share a shelf.
    internal const int CellStep = 8;

    /// <summary>Glyphs placed before the first frame: the digits and signs every screen shows, and the fallback.</summary>
    internal const string Placed = "0123456789+-/%.,:!?x";

    private readonly Dictionary<int, int> indexOf = new();
    private readonly Dictionary<int, float> advances = new();
    private readonly GlyphAtlas atlas;
    private Rl.Font font;
    private float fallbackAdvance = 0.5f;
    private bool pending;

    private UiFont(Rl.Font font, GlyphAtlas atlas, int id)
    {
        this.font = font;
        this.atlas = atlas;
        Id = id;
    }

    /// <summary>The face as Raylib draws it; its texture is replaced when glyphs are added (see <see cref="Commit"/>).</summary>
    public Rl.Font Font => font;

    /// <summary>Tells faces apart in the layout cache.</summary>
    public int Id { get; }

    /// <summary>Rows of the atlas texture now, and how many glyphs it holds.</summary>
    internal (int Height, int Glyphs) AtlasSize => (font.Texture.Height, atlas.PlacedCount);

    public static UiFont? Load(string path, int id) => Upload(UiFontPrefetch.Take(path), path, id);

    /// <summary>
    /// The part of loading a face that needs no window: every glyph rasterised the way Raylib's own font loading
    /// does it (default glyphs, its TrueType padding), kept packed, and an atlas image holding the glyphs of
    /// <see cref="Placed"/>, mipmapped. Any thread; null when the face cannot be read.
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
        var recs = (Rl.Rectangle*)Rl.Raylib.MemAlloc((uint)(codepoints.Length * sizeof(Rl.Rectangle)));
        var atlas = new GlyphAtlas(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            // Coverage, one byte a pixel (Raylib's atlas would make it white with this as alpha).
            var image = glyphs[i].Image;
            int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
            recs[i] = new Rl.Rectangle(0, 0, w, h);
            atlas.Keep(i, w, h, image.Data == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(image.Data, w * h));
            // Drawing reads only the atlas and the rectangles: the glyphs' own bitmaps are not kept beside it
            // (UnloadFont frees each again, so each is left empty).
            Rl.Raylib.UnloadImage(image);
            glyphs[i].Image = default;
        }
        var font = new RasterisedFont(glyphs, recs, codepoints.Length, atlas, default);
        foreach (char c in Placed) atlas.Place(font.IndexOf(c), recs);
        return new RasterisedFont(glyphs, recs, codepoints.Length, atlas, atlas.Image());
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
    internal const int GlyphPadding = 4;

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
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        font.Texture = r.Store.Upload(r.Atlas);
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning($"Font could not be loaded: {path}");
            Rl.Raylib.UnloadFont(font);
            return null;
        }
        var ui = new UiFont(font, r.Store, id);
        ui.ReadAdvances();
        return ui;
    }

    private unsafe void ReadAdvances()
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            advances[g.Value] = adv / font.BaseSize;
            indexOf.TryAdd(g.Value, i);
        }
        if (advances.TryGetValue('?', out var q)) fallbackAdvance = q;
    }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var a) ? a : fallbackAdvance;

    /// <summary>
    /// Puts the glyph Raylib draws for <paramref name="codepoint"/> into the atlas unless it is there (a codepoint
    /// the face lacks is drawn as its "?"); the texture follows at <see cref="Commit"/>.
    /// </summary>
    public unsafe void Place(int codepoint)
    {
        // Raylib draws no glyph for these, only moves on.
        if (codepoint is ' ' or '\t' or '\n') return;
        int i = indexOf.TryGetValue(codepoint, out int at) ? at : indexOf.GetValueOrDefault('?');
        if (atlas.IsPlaced(i)) return;
        atlas.Place(i, font.Recs);
        pending = true;
    }

    /// <summary>
    /// Makes the texture again when glyphs were placed since the last time. What Raylib has batched so far is
    /// drawn first, with the texture it was batched with. Needs the window.
    /// </summary>
    public void Commit()
    {
        if (!pending) return;
        pending = false;
        Rl.Rlgl.DrawRenderBatchActive();
        var texture = atlas.Upload(atlas.Image());
        if (texture.Id == 0)
        {
            EngineLog.Warning("The text atlas could not be uploaded again: new glyphs may show wrong");
            return;
        }
        Rl.Raylib.UnloadTexture(font.Texture);
        font.Texture = texture;
    }

    /// <summary>Places every glyph of <paramref name="codepoints"/> and commits: call before drawing them.</summary>
    public void Ensure(ReadOnlySpan<int> codepoints)
    {
        foreach (int cp in codepoints) Place(cp);
        Commit();
    }

    public void Dispose() => Rl.Raylib.UnloadFont(font);
}

/// <summary>
/// A face's glyphs waiting packed, and the atlas they are placed in: its top rows, one byte of coverage a pixel,
/// kept to make the texture again when glyphs are added.
/// </summary>
internal sealed class GlyphAtlas
{
    private readonly byte[][] packed;
    private readonly int[] widths, heights;
    private readonly bool[] placed;
    private readonly ShelfPacker shelves = new(UiFont.AtlasWidth, UiFont.MaxAtlasHeight, 0);
    private byte[] pixels = Array.Empty<byte>();
    private int rows;
    private bool swizzleRefused, fullTold;

    public GlyphAtlas(int count)
    {
        packed = new byte[count][];
        widths = new int[count];
        heights = new int[count];
        placed = new bool[count];
    }

    public int PlacedCount => placed.Count(p => p);

    public bool IsPlaced(int glyph) => glyph < 0 || glyph >= placed.Length || placed[glyph];

    public void Keep(int glyph, int width, int height, ReadOnlySpan<byte> coverage)
    {
        widths[glyph] = width;
        heights[glyph] = height;
        packed[glyph] = coverage.Length == width * height ? GlyphBits.Pack(coverage) : Array.Empty<byte>();
    }

    /// <summary>The atlas's rows in use (a multiple of <see cref="UiFont.RowStep"/>) and their coverage.</summary>
    internal (int Rows, ReadOnlyMemory<byte> Coverage) Pixels => (rows, pixels.AsMemory(0, rows * UiFont.AtlasWidth));

    /// <summary>Puts the glyph in the atlas with its padding clear around it and moves its rectangle there.</summary>
    public unsafe void Place(int glyph, Rl.Rectangle* recs)
    {
        if (IsPlaced(glyph)) return;
        placed[glyph] = true;
        int pad = UiFont.GlyphPadding, w = widths[glyph], h = heights[glyph];
        // Cells a multiple of 8 on both sides start on a multiple of 8, so every glyph sits alike on the grid of
        // the first mipmap levels and is filtered alike wherever it lands.
        int step = UiFont.CellStep, cellW = (w + 2 * pad + step - 1) / step * step, cellH = (h + 2 * pad + step - 1) / step * step;
        if (!shelves.TryPlace(cellW, cellH, out int x, out int y))
        {
            if (!fullTold) EngineLog.Warning($"The text atlas is full: glyph {glyph} is not drawn");
            fullTold = true;
            recs[glyph] = new Rl.Rectangle(0, 0, 0, 0);
            return;
        }
        int need = (y + cellH + UiFont.RowStep - 1) / UiFont.RowStep * UiFont.RowStep;
        if (need > rows)
        {
            Array.Resize(ref pixels, need * UiFont.AtlasWidth);
            rows = need;
        }
        if (w > 0 && h > 0 && packed[glyph].Length > 0)
        {
            byte[] bitmap = new byte[w * h];
            GlyphBits.Unpack(packed[glyph], bitmap);
            for (int row = 0; row < h; row++)
            {
                bitmap.AsSpan(row * w, w).CopyTo(pixels.AsSpan((y + pad + row) * UiFont.AtlasWidth + x + pad, w));
            }
        }
        recs[glyph] = new Rl.Rectangle(x + pad, y + pad, w, h);
    }

    /// <summary>The rows in use with their whole mipmap chain, in memory of Raylib's (free it with UnloadImage).</summary>
    public Rl.Image Image() => MipChain.Build(pixels.AsSpan(0, Math.Max(1, rows) * UiFont.AtlasWidth), UiFont.AtlasWidth, Math.Max(1, rows), 1, Rl.PixelFormat.UncompressedGrayscale);

    /// <summary>
    /// The chain as a texture, shown as white with the coverage as alpha; frees the image. A driver that cannot
    /// swizzle gets white and alpha uploaded as such (two bytes a pixel). Needs the window.
    /// </summary>
    public Rl.Texture2D Upload(Rl.Image image)
    {
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        // The swizzle is a setting of each texture; a driver that refused it once is not asked again.
        bool shown = texture.Id != 0 && !swizzleRefused && GlTextures.ShowAsWhiteWithAlpha(texture.Id);
        if (texture.Id != 0 && !shown)
        {
            // The driver would show the coverage as grey on black: upload it the way Raylib does.
            swizzleRefused = true;
            Rl.Raylib.UnloadTexture(texture);
            var both = UiFont.WithWhite(image);
            texture = Rl.Raylib.LoadTextureFromImage(both);
            Rl.Raylib.UnloadImage(both);
        }
        Rl.Raylib.UnloadImage(image);
        if (texture.Id != 0) Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Trilinear);
        return texture;
    }
}

/// <summary>A face's glyphs, their rectangles and the first atlas image, in Raylib's memory before the atlas becomes a texture.</summary>
internal readonly unsafe struct RasterisedFont
{
    public RasterisedFont(Rl.GlyphInfo* glyphs, Rl.Rectangle* recs, int count, GlyphAtlas store, Rl.Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Store = store;
        Atlas = atlas;
    }

    public Rl.GlyphInfo* Glyphs { get; }

    public Rl.Rectangle* Recs { get; }

    public int Count { get; }

    /// <summary>The glyphs kept for the atlas, and the atlas itself.</summary>
    public GlyphAtlas Store { get; }

    /// <summary>The atlas image with the glyphs placed so far, mipmapped.</summary>
    public Rl.Image Atlas { get; }

    /// <summary>The glyph Raylib draws for a codepoint: its own, else the "?", else the first.</summary>
    public int IndexOf(int codepoint)
    {
        int fallback = 0;
        for (int i = 0; i < Count; i++)
        {
            if (Glyphs[i].Value == codepoint) return i;
            if (Glyphs[i].Value == '?') fallback = i;
        }
        return fallback;
    }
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
