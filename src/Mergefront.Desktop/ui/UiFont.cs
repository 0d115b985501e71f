using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// One loaded face: rasterised once at a large size with every glyph the file holds, mipmapped so that
/// small captions stay smooth, and measured for the layout code.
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
        int[] codepoints = TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(path));
        Rl.Font font = Rl.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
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
