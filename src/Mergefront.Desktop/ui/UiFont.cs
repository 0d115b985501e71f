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

    public static unsafe UiFont? Load(string path, int id)
    {
        if (!File.Exists(path))
        {
            EngineLog.Warning($"Font not found: {path}");
            return null;
        }
        byte[] file = File.ReadAllBytes(path);
        int[] codepoints = TrueTypeCmap.ReadCodepoints(file);
        Rl.Font font = LoadCompact(file, codepoints);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
        {
            EngineLog.Warning($"Font could not be loaded: {path}");
            return null;
        }
        Rl.Raylib.GenTextureMipmaps(&font.Texture);
        Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
        var ui = new UiFont(font, id);
        ui.ReadAdvances();
        return ui;
    }

    /// <summary>Raylib's padding around each glyph in the atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// What Raylib's LoadFontEx makes, held in less memory: the same atlas, cut off below the last glyph (Raylib makes
    /// a power-of-two square and leaves the rest empty; the glyphs keep their places, so they are drawn exactly as
    /// before), and no copy of each glyph's bitmap beside it (drawing reads only the texture and the rectangles).
    /// </summary>
    private static unsafe Rl.Font LoadCompact(byte[] file, int[] codepoints)
    {
        if (codepoints.Length == 0) return default;
        Rl.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            glyphs = Rl.Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, Rl.FontType.Default);
        }
        if (glyphs == null) return default;
        int count = codepoints.Length;
        Rl.Rectangle* recs;
        Rl.Image atlas = Rl.Raylib.GenImageFontAtlas(glyphs, &recs, count, BaseSize, GlyphPadding, 0);
        float used = 0;
        for (int i = 0; i < count; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
        int height = Math.Clamp((int)MathF.Ceiling(used), 1, atlas.Height);
        if (height < atlas.Height) Rl.Raylib.ImageCrop(&atlas, new Rl.Rectangle(0, 0, atlas.Width, height));
        var texture = Rl.Raylib.LoadTextureFromImage(atlas);
        Rl.Raylib.UnloadImage(atlas);
        for (int i = 0; i < count; i++)
        {
            Rl.Raylib.UnloadImage(glyphs[i].Image);
            // UnloadFont frees each glyph's bitmap again: nothing left to free.
            glyphs[i].Image = default;
        }
        return new Rl.Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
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
