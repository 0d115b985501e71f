using System.Numerics;
using Mergefront.Content.Models;
using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Draws text widgets: layouts are cached per string and box; glyphs go out as codepoint runs under a
/// transform (no native string per frame). Outlines are the text drawn around itself in the outline
/// colour, the drop shadow once below it, fake bold a second pass a hair to the right. An outlined text
/// (8 or 16 copies of every glyph, each blended over the last) is drawn once into a small picture of its
/// own and then shown as one quad while its words, colours and size on screen stay the same.
/// </summary>
internal sealed class UiTextDrawer : IDisposable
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
        // Every record the cache can hold, made now: a fight that reaches the cap for the first time makes none.
        for (int i = 0; i <= MaxPictures; i++) spare.Push(new Picture());
    }

    public int CachedLayouts => layouts.Count;

    /// <summary>Each face's atlas: its rows and the glyphs placed in it (for the benchmark).</summary>
    internal IEnumerable<(int Rows, int Glyphs)> Atlases => bold is null ? new[] { regular.AtlasSize } : new[] { regular.AtlasSize, bold.AtlasSize };

    /// <summary>Outlined texts kept as pictures (their count stays at most <see cref="MaxPictures"/>).</summary>
    public int CachedPictures => pictures.Count;

    /// <summary>Outlined texts painted into a new picture since the start (for checks and the benchmark).</summary>
    public int PicturesPainted { get; private set; }

    private const int MaxPictures = 96;
    private const int MaxPictureSide = 1024;
    // Sizes on screen are rounded up to steps of an eighth of an octave, so that a text that grows or shrinks
    // a little reuses its picture, drawn at most 9% smaller than painted.
    private const float ScaleSteps = 8f;

    internal readonly record struct PictureKey(TextLayout Layout, Rect Rect, TextAnchor Anchor, uint Fill, uint Outline, uint Shadow,
        float OutlineWidth, Vector2 ShadowOffset, float BoldShift, int Steps, int ScaleStep);

    internal sealed class Picture
    {
        public Rl.RenderTexture2D Target;
        public Vector2 Min, Max;
        public long LastUsed, Painted;
        // Where it sits in its target (the whole of an own target, a cell of the shared sheet), in pixels from the top left.
        public int X, Y, W, H;
        public bool Shared;
    }

    // Small pictures share one sheet: a run of them (the damage numbers of a fight) then goes out as one draw,
    // not one texture switch each. When the sheet is full it starts over and its pictures are painted again.
    private const int SheetSide = 512, MaxSharedWidth = 256, MaxSharedHeight = 128;
    private readonly ShelfPacker packer = new(SheetSide, SheetSide, 2);
    private Rl.RenderTexture2D sheet;
    private bool premultiplied;

    /// <summary>Times the shared sheet was full and started over (for checks and the benchmark).</summary>
    public int SheetRestarts { get; private set; }

    // Room for every picture from the start: they come and go all through a fight.
    private readonly Dictionary<PictureKey, Picture> pictures = new(MaxPictures + 1);
    private long frame;

    /// <summary>Call once a frame before the texts are drawn.</summary>
    public void NextFrame() => frame++;

    private TextLayout Layout(Text text, UiFont font, Vector2 box)
    {
        float wrap = text.Wrap ? box.X : float.PositiveInfinity;
        // Box size matters only when it changes the result.
        var key = new LayoutKey(text.Content, font.Id, text.FontSize, text.LineSpacing, wrap, text.AutoShrink,
            text.AutoShrink ? text.MinFontSize : 0f, text.AutoShrink ? box.X : 0f, text.AutoShrink ? box.Y : 0f);
        if (layouts.TryGetValue(key, out var layout)) return layout;
        if (layouts.Count >= MaxCachedLayouts) layouts.Clear();
        layout = TextLayout.Build(text, box, font);
        // Its glyphs go into the face's atlas now, once, before it is first drawn (they are never taken out).
        font.Ensure(layout.Codepoints);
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
        float boldShift = fakeBold ? layout.FontSize * 0.035f : 0f;
        int steps = text.OutlineWidth * pixelScale >= 2.5f ? 16 : 8;
        // Painted (when new) before the text's matrix is set: painting fills the same array with its own.
        var picture = text.OutlineWidth > 0 && text.OutlineColor.a > 0 ? PictureOf(text, layout, font, rect, color, boldShift, steps, pixelScale) : null;
        Array.Clear(matrix);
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
            if (picture is not null) Show(picture, color.a);
            else
            {
                EndPictures();
                DrawPasses(text, layout, font, rect, color, color.a, boldShift, steps);
            }
        }
        finally
        {
            Rl.Rlgl.PopMatrix();
        }
    }

    /// <summary>Shadow, outline and face of a text, in text space under the current matrix; shadow and outline colours are scaled by <paramref name="alpha"/>.</summary>
    private static void DrawPasses(Text text, TextLayout layout, UiFont font, Rect rect, Color color, float alpha, float boldShift, int steps)
    {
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
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.Tau / steps;
                DrawPass(font, layout, rect, text.Alignment, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), rc, boldShift);
            }
        }
        DrawPass(font, layout, rect, text.Alignment, Vector2.Zero, ToRl(color), boldShift);
    }

    private static uint Pack(Rl.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>
    /// The text's picture for these words, colours and size, painted first when there is none; null when the
    /// text is too large for one (then it is drawn pass by pass).
    /// </summary>
    private Picture? PictureOf(Text text, TextLayout layout, UiFont font, Rect rect, Color color, float boldShift, int steps, float pixelScale)
    {
        var (key, scale) = KeyFor(text, layout, rect, color, boldShift, steps, pixelScale);
        var face = color;
        face.a = 1f;
        if (!Find(pictures, ref key, frame, out var picture))
        {
            // Text space (canvas units, y down): the lines' boxes, widened by everything drawn around them.
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < layout.Lines.Count; i++)
            {
                if (layout.Lines[i].Length == 0) continue;
                Vector2 o = layout.LineOrigin(i, rect, text.Alignment);
                min = Vector2.Min(min, new Vector2(o.X, -o.Y));
                max = Vector2.Max(max, new Vector2(o.X + layout.Lines[i].Width, -o.Y + layout.LineAdvance));
            }
            if (min.X > max.X) return null;
            float pad = text.OutlineWidth + MathF.Max(MathF.Abs(text.ShadowOffset.X), MathF.Abs(text.ShadowOffset.Y)) + boldShift + layout.FontSize * 0.25f;
            min -= new Vector2(pad);
            max += new Vector2(pad);
            int w = (int)MathF.Ceiling((max.X - min.X) * scale), h = (int)MathF.Ceiling((max.Y - min.Y) * scale);
            if (w > MaxPictureSide || h > MaxPictureSide || w <= 0 || h <= 0) return null;
            if (pictures.Count >= MaxPictures) DropOldest();
            // Painting sets blending of its own.
            EndPictures();
            picture = Rent(spare);
            picture.Min = min;
            picture.Max = min + new Vector2(w, h) / scale;
            picture.W = w;
            picture.H = h;
            if (w <= MaxSharedWidth && h <= MaxSharedHeight && HasSheet())
            {
                if (!packer.TryPlace(w, h, out picture.X, out picture.Y))
                {
                    RestartSheet();
                    packer.TryPlace(w, h, out picture.X, out picture.Y);
                }
                picture.Target = sheet;
                picture.Shared = true;
            }
            else
            {
                // Flat text: the picture needs no depth buffer.
                picture.Target = RenderTargets.ColourOnly(w, h);
                if (picture.Target.Id == 0)
                {
                    spare.Push(picture);
                    return null;
                }
                Rl.Raylib.SetTextureFilter(picture.Target.Texture, Rl.TextureFilter.Bilinear);
            }
            Paint(picture, text, layout, font, rect, face, boldShift, steps, scale);
            pictures[key] = picture;
            picture.Painted = frame;
            PicturesPainted++;
        }
        picture.LastUsed = frame;
        return picture;
    }

    // A text shrinking on screen (a damage number's pop) shows the picture it was just painted in, drawn up to
    // three more eighths of an octave smaller (at most 1.41x), rather than painting one at every step it passes.
    // Only a fresh picture stands in: a text that stays at its new size gets a sharp picture of its own soon after.
    internal const int LargerStepsShown = 3;
    internal const long StandInFrames = 60;

    /// <summary>The picture for <paramref name="key"/>, or a fresh one of the same text painted a little larger (then <paramref name="key"/> becomes its key).</summary>
    internal static bool Find(Dictionary<PictureKey, Picture> pictures, ref PictureKey key, long frame, out Picture picture)
    {
        if (pictures.TryGetValue(key, out picture!)) return true;
        for (int k = 1; k <= LargerStepsShown; k++)
        {
            var larger = key with { ScaleStep = key.ScaleStep + k };
            if (pictures.TryGetValue(larger, out picture!) && frame - picture.Painted <= StandInFrames)
            {
                key = larger;
                return true;
            }
        }
        picture = null!;
        return false;
    }

    /// <summary>
    /// What a picture depends on (all but the fade), and the scale it is painted at: the text's pixels per
    /// canvas unit rounded up to the next eighth of an octave.
    /// </summary>
    internal static (PictureKey Key, float Scale) KeyFor(Text text, TextLayout layout, Rect rect, Color color, float boldShift, int steps, float pixelScale)
    {
        int scaleStep = (int)MathF.Ceiling(MathF.Log2(MathF.Max(pixelScale, 1e-3f)) * ScaleSteps - 1e-3f);
        float scale = MathF.Pow(2f, scaleStep / ScaleSteps);
        var face = color;
        face.a = 1f;
        var key = new PictureKey(layout, rect, text.Alignment, Pack(ToRl(face)), Pack(ToRl(text.OutlineColor)), Pack(ToRl(text.ShadowColor)),
            text.OutlineWidth, text.ShadowOffset, boldShift, steps, scaleStep);
        return (key, scale);
    }

    /// <summary>
    /// The picture as one quad under the current matrix, faded by <paramref name="alpha"/>. Pictures shown one
    /// after another share the blending; <see cref="EndPictures"/> goes back to plain blending.
    /// </summary>
    private void Show(Picture picture, float alpha)
    {
        // The picture holds premultiplied colour: the fade scales all four channels.
        byte a = Texture2D.ToByte(alpha);
        if (!premultiplied)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Raylib.BeginBlendMode(Rl.BlendMode.AlphaPremultiply);
            premultiplied = true;
        }
        var tex = picture.Target.Texture;
        Rl.Rlgl.SetTexture(tex.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(a, a, a, a);
        // Render textures keep their bottom row first.
        float u0 = (float)picture.X / tex.Width, u1 = (float)(picture.X + picture.W) / tex.Width;
        float vTop = 1f - (float)picture.Y / tex.Height, vBottom = 1f - (float)(picture.Y + picture.H) / tex.Height;
        FlippedQuad.Corners(picture.Min.X, picture.Min.Y, picture.Max.X, picture.Max.Y, u0, vTop, u1, vBottom);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    /// <summary>Back to plain blending after pictures; call before drawing anything else.</summary>
    public void EndPictures()
    {
        if (!premultiplied) return;
        Rl.Raylib.EndBlendMode();
        premultiplied = false;
    }

    private bool HasSheet()
    {
        if (sheet.Id != 0) return true;
        sheet = RenderTargets.ColourOnly(SheetSide, SheetSide);
        if (sheet.Id == 0) return false;
        Rl.Raylib.SetTextureFilter(sheet.Texture, Rl.TextureFilter.Bilinear);
        ClearSheet();
        return true;
    }

    // Only space never used since the last clear is handed out, so the sheet is cleared whole, and only here.
    private void ClearSheet()
    {
        Rl.Raylib.BeginTextureMode(sheet);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        Rl.Raylib.EndTextureMode();
    }

    private void RestartSheet()
    {
        shared.Clear();
        foreach (var (k, p) in pictures)
        {
            if (p.Shared) shared.Add(k);
        }
        foreach (var k in shared)
        {
            if (pictures.Remove(k, out var gone)) spare.Push(gone);
        }
        packer.Clear();
        ClearSheet();
        SheetRestarts++;
    }

    private readonly List<PictureKey> shared = new(MaxPictures + 1);

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    /// <summary>Paints the passes into the picture with premultiplied alpha (so that it can be blended once, faded or not).</summary>
    private unsafe void Paint(Picture picture, Text text, TextLayout layout, UiFont font, Rect rect, Color face, float boldShift, int steps, float scale)
    {
        Rl.Raylib.BeginTextureMode(picture.Target);
        // A cell of the sheet is clear already; the scissor keeps the neighbours safe.
        if (picture.Shared) Rl.Raylib.BeginScissorMode(picture.X, picture.Y, picture.W, picture.H);
        else Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        Rl.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        Array.Clear(matrix);
        matrix[0] = scale;
        matrix[5] = scale;
        matrix[10] = 1f;
        matrix[12] = picture.X - picture.Min.X * scale;
        matrix[13] = picture.Y - picture.Min.Y * scale;
        matrix[15] = 1f;
        Rl.Rlgl.PushMatrix();
        fixed (float* mp = matrix) Rl.Rlgl.MultMatrixf(mp);
        DrawPasses(text, layout, font, rect, face, 1f, boldShift, steps);
        Rl.Rlgl.PopMatrix();
        Rl.Raylib.EndBlendMode();
        if (picture.Shared) Rl.Raylib.EndScissorMode();
        // Back to the window, with the same projection as before.
        Rl.Raylib.EndTextureMode();
    }

    private void DropOldest()
    {
        PictureKey oldest = default;
        long when = long.MaxValue;
        foreach (var (k, p) in pictures)
        {
            if (p.LastUsed < when)
            {
                when = p.LastUsed;
                oldest = k;
            }
        }
        // A cell of the sheet is not handed out again before the sheet starts over.
        if (!pictures.Remove(oldest, out var gone)) return;
        if (!gone.Shared) RenderTargets.Unload(gone.Target);
        spare.Push(gone);
    }

    // Pictures come and go all through a fight (damage numbers at every size their pop passes through):
    // their records are reused, so that a steady frame allocates nothing.
    private readonly Stack<Picture> spare = new(MaxPictures + 1);

    /// <summary>A picture record with every field reset: nothing of its last use survives.</summary>
    internal static Picture Rent(Stack<Picture> spare)
    {
        if (!spare.TryPop(out var picture)) return new Picture();
        picture.Target = default;
        picture.Min = picture.Max = Vector2.Zero;
        picture.LastUsed = picture.Painted = 0;
        picture.X = picture.Y = picture.W = picture.H = 0;
        picture.Shared = false;
        return picture;
    }

    public void Dispose()
    {
        foreach (var p in pictures.Values)
        {
            if (!p.Shared) RenderTargets.Unload(p.Target);
        }
        pictures.Clear();
        RenderTargets.Unload(sheet);
        sheet = default;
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
