
namespace Mergefront.Platform;

/// <summary>Glyph widths of a font, as fractions of the font size (a backend measures its real font).</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/>, for a font size of 1.</summary>
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a slice of <see cref="TextLayout.Codepoints"/> and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Text broken into lines for a width: breaks at spaces, between CJK characters and at line feeds; a word
/// wider than the line is cut between letters. Auto-shrink lowers the size until the text fits.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(int[] codepoints, List<TextLine> lines, float fontSize, float lineAdvance)
    {
        Codepoints = codepoints;
        Lines = lines;
        FontSize = fontSize;
        LineAdvance = lineAdvance;
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        Width = w;
        Height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineAdvance + fontSize;
    }

    public int[] Codepoints { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The size actually used (smaller than asked for when auto-shrink acted).</summary>
    public float FontSize { get; }

    public float LineAdvance { get; }

    public float Width { get; }

    public float Height { get; }

    public static int[] ToCodepoints(string s)
    {
        var list = new List<int>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                list.Add(char.ConvertToUtf32(s[i], s[i + 1]));
                i++;
            }
            else
            {
                list.Add(s[i]);
            }
        }
        return list.ToArray();
    }

    /// <summary>Lays out the text of a widget for a rectangle of <paramref name="size"/>.</summary>
    public static TextLayout Build(Text text, Vector2 size, IFontMetrics metrics) =>
        Build(text.Content, metrics, text.FontSize, text.LineSpacing, text.Wrap ? size.X : float.PositiveInfinity,
            text.AutoShrink, text.MinFontSize, size);

    public static TextLayout Build(string content, IFontMetrics metrics, float fontSize, float lineSpacing,
        float wrapWidth, bool autoShrink, float minFontSize, Vector2 box)
    {
        var cps = ToCodepoints(content);
        float size = MathF.Max(0.01f, fontSize);
        var layout = Lay(cps, metrics, size, lineSpacing, wrapWidth);
        if (!autoShrink) return layout;
        float min = MathF.Max(0.01f, MathF.Min(minFontSize, size));
        while (size > min && (layout.Height > box.Y + 0.01f || layout.Width > box.X + 0.01f))
        {
            size = MathF.Max(min, size - MathF.Max(0.5f, size * 0.05f));
            layout = Lay(cps, metrics, size, lineSpacing, wrapWidth);
        }
        return layout;
    }

    private static TextLayout Lay(int[] cps, IFontMetrics metrics, float size, float lineSpacing, float wrapWidth)
    {
        var lines = new List<TextLine>();
        int n = cps.Length, lineStart = 0;
        while (true)
        {
            float width = 0;
            int lastBreak = -1; // where the line may end (exclusive): after a space, around a CJK character
            int j = lineStart;
            bool overflow = false;
            for (; j < n && cps[j] != '\n'; j++)
            {
                int c = cps[j];
                if (IsCjk(c) && j > lineStart) lastBreak = j;
                float adv = metrics.Advance(c) * size;
                // Spaces may hang past the edge; anything else starts a new line.
                if (width + adv > wrapWidth + 0.01f && j > lineStart && c != ' ')
                {
                    overflow = true;
                    break;
                }
                width += adv;
                if (c == ' ' || IsCjk(c)) lastBreak = j + 1;
            }
            if (!overflow)
            {
                AddLine(lines, cps, lineStart, j, metrics, size);
                if (j >= n) break;
                lineStart = j + 1;
                continue;
            }
            int end = lastBreak > lineStart ? lastBreak : j;
            AddLine(lines, cps, lineStart, end, metrics, size);
            lineStart = end;
            while (lineStart < n && cps[lineStart] == ' ') lineStart++;
        }
        return new TextLayout(cps, lines, size, size * lineSpacing);
    }

    private static void AddLine(List<TextLine> lines, int[] cps, int start, int end, IFontMetrics metrics, float size)
    {
        while (end > start && cps[end - 1] == ' ') end--;
        lines.Add(new TextLine(start, end - start, Measure(cps, start, end, metrics, size)));
    }

    private static float Measure(int[] cps, int from, int to, IFontMetrics metrics, float size)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += metrics.Advance(cps[i]) * size;
        return w;
    }

    private static bool IsCjk(int c) => c >= 0x2E80 && c <= 0x9FFF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;

    /// <summary>
    /// Where each line starts inside <paramref name="rect"/> (widget-local, y up): the upper-left corner of the
    /// line's box.
    /// </summary>
    public Vector2 LineOrigin(int line, Rect rect, TextAnchor anchor)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float w = Lines[line].Width;
        float x = col switch
        {
            0 => rect.XMin,
            1 => rect.Center.X - w * 0.5f,
            _ => rect.XMax - w,
        };
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + Height * 0.5f,
            _ => rect.YMin + Height,
        };
        return new Vector2(x, top - line * LineAdvance);
    }
}
