using System.Numerics;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Draws text widgets: layouts are cached per string and box; glyphs go out as codepoint runs under a
/// transform (no native string per frame). Outlines are the text drawn around itself in the outline
/// colour, the drop shadow once below it, fake bold a second pass a hair to the right.
/// </summary>
internal sealed class UiTextDrawer
{
    private const int MaxCachedLayouts = 4096;

    private readonly record struct LayoutKey(string Content, int Font, float Size, float Spacing, float Wrap, bool Shrink,
        float MinSize, float BoxW, float BoxH);

    private readonly UiFont regular;
    private readonly UiFont? bold;
    private readonly Dictionary<LayoutKey, TextLayout> layouts = new();
    private readonly float[] matrix = new float[16];

    public UiTextDrawer(UiFont regular, UiFont? bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public int CachedLayouts => layouts.Count;

    private TextLayout Layout(Text text, UiFont font, Vector2 box)
    {
        float wrap = text.Wrap ? box.X : float.PositiveInfinity;
        // Box size matters only when it changes the result.
        var key = new LayoutKey(text.Content, font.Id, text.FontSize, text.LineSpacing, wrap, text.AutoShrink,
            text.AutoShrink ? text.MinFontSize : 0f, text.AutoShrink ? box.X : 0f, text.AutoShrink ? box.Y : 0f);
        if (layouts.TryGetValue(key, out var layout)) return layout;
        if (layouts.Count >= MaxCachedLayouts) layouts.Clear();
        layout = TextLayout.Build(text, box, font);
        layouts[key] = layout;
        return layout;
    }

    /// <summary>Draws the text; <paramref name="toRaylib"/> maps widget-local canvas units (y up) to window pixels (y down).</summary>
    public unsafe void Draw(Text text, Color color, Matrix3x2 toRaylib)
    {
        if (text.Content.Length == 0 || text.RectTransform is not { } rt) return;
        var font = text.Bold && bold is not null ? bold : regular;
        bool fakeBold = text.Bold && bold is null;
        Rect rect = rt.Rect;
        var layout = Layout(text, font, rect.Size);
        // Text space: canvas units with y down, so glyphs draw as Raylib expects.
        Matrix3x2 m = Matrix3x2.CreateScale(1f, -1f) * toRaylib;
        float pixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (pixelScale * layout.FontSize < 2f) return;
        matrix[0] = m.M11;
        matrix[1] = m.M12;
        matrix[4] = m.M21;
        matrix[5] = m.M22;
        matrix[10] = 1f;
        matrix[12] = m.M31;
        matrix[13] = m.M32;
        matrix[15] = 1f;
        // Rlgl transforms vertices as they are sent, so no batch flush is needed around the matrix.
        Rl.Rlgl.PushMatrix();
        fixed (float* mp = matrix) Rl.Rlgl.MultMatrixf(mp);
        try
        {
            float alpha = color.a;
            float boldShift = fakeBold ? layout.FontSize * 0.035f : 0f;
            if (text.ShadowOffset != Vector2.Zero && text.ShadowColor.a > 0)
            {
                var sc = text.ShadowColor;
                sc.a *= alpha;
                var off = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y);
                DrawPass(font, layout, rect, text.Alignment, off, ToRl(sc), boldShift);
            }
            if (text.OutlineWidth > 0 && text.OutlineColor.a > 0)
            {
                var oc = text.OutlineColor;
                oc.a *= alpha;
                var rc = ToRl(oc);
                float w = text.OutlineWidth;
                // Thick outlines need more directions or their diagonals show gaps.
                int steps = w * pixelScale >= 2.5f ? 16 : 8;
                for (int i = 0; i < steps; i++)
                {
                    float a = i * MathF.Tau / steps;
                    DrawPass(font, layout, rect, text.Alignment, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), rc, boldShift);
                }
            }
            DrawPass(font, layout, rect, text.Alignment, Vector2.Zero, ToRl(color), boldShift);
        }
        finally
        {
            Rl.Rlgl.PopMatrix();
        }
    }

    private static unsafe void DrawPass(UiFont font, TextLayout layout, Rect rect, TextAnchor anchor, Vector2 offset, Rl.Color color, float boldShift)
    {
        fixed (int* cps = layout.Codepoints)
        {
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                var line = layout.Lines[i];
                if (line.Length == 0) continue;
                Vector2 o = layout.LineOrigin(i, rect, anchor);
                var pos = new Vector2(o.X + offset.X, -o.Y + offset.Y);
                Rl.Raylib.DrawTextCodepoints(font.Font, cps + line.Start, line.Length, pos, layout.FontSize, 0f, color);
                if (boldShift > 0f)
                {
                    Rl.Raylib.DrawTextCodepoints(font.Font, cps + line.Start, line.Length, pos + new Vector2(boldShift, 0), layout.FontSize, 0f, color);
                }
            }
        }
    }

    internal static Rl.Color ToRl(Color c) =>
        new(Texture2D.ToByte(c.r), Texture2D.ToByte(c.g), Texture2D.ToByte(c.b), Texture2D.ToByte(c.a));
}
