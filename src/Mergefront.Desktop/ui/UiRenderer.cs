using System.Numerics;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Draws the interface of <see cref="Engine.Current"/> over the 3D picture: every live canvas in drawing
/// order (world canvases, projected with the main camera, below the screen canvases), each widget with
/// its transform (position, rotation, scale, the press squash of its button), tint and group alpha.
/// Call <see cref="Load"/> after the window exists and <see cref="Draw"/> each frame after the 3D pass,
/// inside BeginDrawing/EndDrawing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly string fontPath;
    private readonly string? boldFontPath;
    private readonly List<UiDrawItem> items = new();
    private readonly List<UiVertex> vertices = new();
    private UiTextures? textures;
    private UiFont? regular;
    private UiFont? bold;
    private UiTextDrawer? text;

    /// <param name="fontPath">The regular face (a .ttf).</param>
    /// <param name="boldFontPath">The bold face; by default "NAME-Bold.ttf" beside a regular "NAME-Regular.ttf", when present.
    /// Without one, bold text is drawn twice, a hair apart.</param>
    public UiRenderer(string fontPath, string? boldFontPath = null)
    {
        this.fontPath = fontPath;
        this.boldFontPath = boldFontPath ?? GuessBold(fontPath);
    }

    /// <summary>The faces a renderer for <paramref name="fontPath"/> loads: the regular one and the bold one beside it, if any.</summary>
    public static IEnumerable<string> Faces(string fontPath)
    {
        yield return fontPath;
        if (GuessBold(fontPath) is { } bold) yield return bold;
    }

    private static string? GuessBold(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (!name.EndsWith("-Regular", StringComparison.Ordinal)) return null;
        string candidate = Path.Combine(Path.GetDirectoryName(path) ?? "", name[..^"-Regular".Length] + "-Bold" + Path.GetExtension(path));
        return File.Exists(candidate) ? candidate : null;
    }

    /// <summary>The interface's uploaded textures (see <see cref="UiTextures.Footprint"/>); none before <see cref="Load"/>.</summary>
    internal (int Count, long CpuBytes, long GpuBytes) TextureFootprint() => textures?.Footprint() ?? (0, 0, 0);

    /// <summary>The faces' atlases: rows and glyphs placed, a face each; none before <see cref="Load"/>.</summary>
    internal IEnumerable<(int Rows, int Glyphs)> FontAtlases() => text?.Atlases ?? Array.Empty<(int, int)>();

    /// <summary>Outlined text pictures painted and times their shared sheet started over, since the start, and text layouts kept (for the benchmark).</summary>
    internal (int Painted, int SheetRestarts, int Layouts) TextPictures() => text is null ? (0, 0, 0) : (text.PicturesPainted, text.SheetRestarts, text.CachedLayouts);

    /// <summary>Loads the fonts. Needs the window (a GL context).</summary>
    public void Load()
    {
        textures = new UiTextures();
        regular = UiFont.Load(fontPath, 0);
        if (boldFontPath is not null) bold = UiFont.Load(boldFontPath, 1);
        if (regular is null && bold is not null)
        {
            regular = bold;
            bold = null;
        }
        if (regular is not null) text = new UiTextDrawer(regular, bold);
        else EngineLog.Warning("No interface font: texts are not drawn");
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        if (textures is null) return;
        textures.Tick();
        text?.NextFrame();
        UiFrame.Build(items);
        if (items.Count == 0) return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        // Engine screen pixels have y up from the bottom; the window's run down from the top.
        var flip = new Matrix3x2(1, 0, 0, -1, 0, screenHeight);
        try
        {
            foreach (var item in items)
            {
                if (item.Color.a <= 0.002f || item.Graphic.RectTransform is not { } rt) continue;
                Matrix3x2 toWindow = item.ToScreen * flip;
                switch (item.Graphic)
                {
                    case Image image:
                        text?.EndPictures();
                        vertices.Clear();
                        ImageMesh.Build(image, rt.Rect, vertices);
                        DrawTriangles(image.Sprite?.Texture, toWindow, item.Color);
                        break;
                    case RawImage raw:
                        text?.EndPictures();
                        vertices.Clear();
                        ImageMesh.Build(raw, rt.Rect, vertices);
                        DrawTriangles(raw.Texture, toWindow, item.Color);
                        break;
                    case Text t:
                        text?.Draw(t, item.Color, toWindow);
                        break;
                }
            }
        }
        finally
        {
            items.Clear();
            text?.EndPictures();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawTriangles(Texture? texture, Matrix3x2 toWindow, Color color)
    {
        if (vertices.Count == 0) return;
        uint id;
        bool flipV = false;
        if (texture is null)
        {
            id = Rl.Rlgl.GetTextureIdDefault();
        }
        else
        {
            (id, flipV) = textures!.Resolve(texture);
            // A render texture that has not been rendered yet has nothing to show.
            if (id == 0) return;
        }
        var c = UiTextDrawer.ToRl(color);
        Rl.Rlgl.SetTexture(id);
        // Quads, not triangles: Raylib keeps the texture of a batch only across quads.
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            Emit(vertices[i], toWindow, flipV);
            Emit(vertices[i + 1], toWindow, flipV);
            Emit(vertices[i + 2], toWindow, flipV);
            Emit(vertices[i + 2], toWindow, flipV);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private static void Emit(UiVertex v, Matrix3x2 m, bool flipV)
    {
        Vector2 p = Vector2.Transform(v.Position, m);
        Rl.Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        Rl.Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        textures?.Dispose();
        textures = null;
        regular?.Dispose();
        bold?.Dispose();
        regular = bold = null;
        text?.Dispose();
        text = null;
    }
}
