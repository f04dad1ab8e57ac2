/*
 * Build runs in two passes. BreakParagraph first splits each paragraph into lists of code points,
 * then Build measures the finished lines and places their glyphs, since vertical alignment needs
 * the line count and horizontal alignment each line's final width. Both passes take advances from
 * the same Font at the same size, so wrapping and placement agree. The result is exposed through
 * get-only properties, and a changed text or rectangle needs a new Build.
 */
using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>
/// Text broken into lines and glyphs placed in a rectangle (y up). Lines wrap at spaces when a word would pass
/// the width (a word longer than the width breaks between letters); "\n" always breaks.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<string> lines, List<GlyphPlacement> glyphs, float width, float height, float lineHeight)
    {
        Lines = lines;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        LineHeight = lineHeight;
    }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>
    /// Glyphs with an empty box are left out, so an index here does not match a character index in
    /// Lines.
    /// </summary>
    public IReadOnlyList<GlyphPlacement> Glyphs { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines.</summary>
    public float Height { get; }

    public float LineHeight { get; }

    /// <summary>Lays text out in <paramref name="rect"/>; without <paramref name="wrap"/> lines only break at "\n".</summary>
    public static TextLayout Build(Font font, string? text, float size, Rect rect, TextAnchor alignment, bool wrap, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        size = Math.Max(0f, size);
        // An infinite width makes the overflow test in BreakParagraph always false, which turns
        // wrapping off.
        float maxWidth = wrap ? Math.Max(rect.width, 0f) : float.PositiveInfinity;
        var lines = new List<List<int>>();
        foreach (string paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            BreakParagraph(font, paragraph, size, maxWidth, lines);
        }

        float lineHeight = size * font.LineHeightFraction * lineSpacing;
        // The last line counts only its size, not its spacing: three lines of size 10 with a line
        // height of 12 give 34.
        float height = lines.Count == 0 ? 0f : ((lines.Count - 1) * lineHeight) + size;
        // The anchor's number encodes a 3 by 3 grid: 5 gives row 1 and column 2, centred
        // vertically and flush right.
        int row = (int)alignment / 3;
        int column = (int)alignment % 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMin + ((rect.height + height) / 2f),
            _ => rect.yMin + height,
        };
        var glyphs = new List<GlyphPlacement>();
        var texts = new List<string>(lines.Count);
        float widest = 0f;
        float ascent = size * font.AscentFraction;
        for (int li = 0; li < lines.Count; li++)
        {
            List<int> line = lines[li];
            float w = LineWidth(font, line, size);
            widest = Math.Max(widest, w);
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.xMin + ((rect.width - w) / 2f),
                _ => rect.xMax - w,
            };
            // With y up, later lines lie lower: top 100, ascent 8 and line height 12 put the third
            // baseline at 68.
            float baseline = top - ascent - (li * lineHeight);
            var sb = new System.Text.StringBuilder();
            foreach (int cp in line)
            {
                sb.Append(char.ConvertFromUtf32(cp));
                int drawn = font.Resolve(cp);
                Rect box = font.GlyphBox(drawn, size);
                if (box.width > 0f && box.height > 0f)
                {
                    glyphs.Add(new GlyphPlacement(drawn, new Rect(x + box.x, baseline + box.y, box.width, box.height), li));
                }

                // The pen moves even when no glyph was placed, which is how spaces leave their
                // gap.
                x += font.Advance(cp, size);
            }

            texts.Add(sb.ToString());
        }

        return new TextLayout(texts, glyphs, widest, height, lineHeight);
    }

    private static void BreakParagraph(Font font, string paragraph, float size, float maxWidth, List<List<int>> lines)
    {
        var line = new List<int>();
        float width = 0f;
        int lastSpace = -1;
        foreach (int raw in Font.Codepoints(paragraph))
        {
            int cp = raw == '\t' ? ' ' : raw;
            if (cp < 32 && cp != ' ')
            {
                continue;
            }

            float adv = font.Advance(cp, size);
            // Spaces never start a new line, and a line must hold something before it breaks, so
            // even zero width puts one letter on each line.
            if (cp != ' ' && width + adv > maxWidth + 0.001f && line.Count > 0)
            {
                if (lastSpace >= 0)
                {
                    // With "ab cd" overflowing at "e", "ab" is finished, the space is dropped and
                    // "cd" carries over to receive the "e".
                    List<int> rest = line.GetRange(lastSpace + 1, line.Count - lastSpace - 1);
                    line.RemoveRange(lastSpace, line.Count - lastSpace);
                    lines.Add(TrimEnd(line));
                    line = rest;
                }
                else
                {
                    lines.Add(line);
                    line = [];
                }

                width = LineWidth(font, line, size);
                lastSpace = line.LastIndexOf(' ');
            }

            if (cp == ' ')
            {
                // Taken before the Add below, so the count is the index this space will get.
                lastSpace = line.Count;
            }

            line.Add(cp);
            width += adv;
        }

        // Runs for empty paragraphs too, so blank lines keep their height.
        lines.Add(TrimEnd(line));
    }

    private static List<int> TrimEnd(List<int> line)
    {
        while (line.Count > 0 && line[^1] == ' ')
        {
            line.RemoveAt(line.Count - 1);
        }

        return line;
    }

    private static float LineWidth(Font font, List<int> line, float size)
    {
        float w = 0f;
        foreach (int cp in line)
        {
            w += font.Advance(cp, size);
        }

        return w;
    }
}
