using System.Numerics;
using Platform.Backends;
using Platform.Core;

namespace Platform.Rendering.Text;

/// <summary>
/// Text drawn in a scene: lines broken only at "\n", placed by <see cref="anchor"/> around the object's origin
/// and aligned by <see cref="alignment"/>. One em is <see cref="fontSize"/> × <see cref="characterSize"/> / 10
/// scene units. The glyphs are rasterised at the pixel size the text covers on screen and placed on whole
/// pixels, so text stays crisp at every window size. Rich-text tags "&lt;color=#rrggbb&gt;" (or #rrggbbaa),
/// "&lt;/color&gt;", "&lt;b&gt;" and "&lt;i&gt;" are understood when <see cref="richText"/> is set; character
/// positions (<see cref="SetColorRange"/>) count the text without its tags.
/// </summary>
/// <remarks>
/// Layout runs when the text or a setting changes, from the font's own metrics, so <see cref="bounds"/> is the
/// same with and without a window. Drawing writes the glyph quads into the view's scratch buffers: a frame that
/// changes nothing allocates nothing.
/// </remarks>
public sealed class TextMesh : Renderer
{
    /// <summary>The font size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 13;

    private string textValue = string.Empty;
    private Font? fontValue;
    private int fontSizeValue;
    private float characterSizeValue = 1f;
    private TextAnchor anchorValue = TextAnchor.UpperLeft;
    private TextAlignment alignmentValue = TextAlignment.Left;
    private float lineSpacingValue = 1f;
    private FontStyle fontStyleValue;
    private bool richTextValue = true;
    private bool dirty = true;

    private Glyph[] glyphs = [];
    private int glyphCount;

    // The atlas (and its generation) that holds every glyph of the current layout, so a redraw does not look
    // each one up again.
    private GlyphAtlas? glyphsIn;
    private int glyphsInGeneration;
    private float[] lineWidths = [];
    private int lineCount;
    private string plain = string.Empty;
    private int highlightStart;
    private int highlightEnd;
    private Color highlightColor = Color.white;
    private Rect boundsValue;

    /// <summary>The text, with its tags when <see cref="richText"/> is set.</summary>
    public string text
    {
        get => textValue;
        set => Change(ref textValue, value ?? string.Empty);
    }

    /// <summary>The font; null draws with <see cref="Font.Default"/>.</summary>
    public Font? font
    {
        get => fontValue;
        set
        {
            if (!ReferenceEquals(fontValue, value))
            {
                fontValue = value;
                dirty = true;
            }
        }
    }

    /// <summary>The font's size (0 uses <see cref="DefaultFontSize"/>).</summary>
    public int fontSize
    {
        get => fontSizeValue;
        set => Change(ref fontSizeValue, Math.Max(0, value));
    }

    /// <summary>Scales the whole text: one em is fontSize × characterSize / 10 units.</summary>
    public float characterSize
    {
        get => characterSizeValue;
        set => Change(ref characterSizeValue, float.IsFinite(value) ? Math.Max(0f, value) : 1f);
    }

    /// <summary>Which point of the text block sits at the object's origin.</summary>
    public TextAnchor anchor
    {
        get => anchorValue;
        set => Change(ref anchorValue, value);
    }

    /// <summary>How lines line up with each other inside the block.</summary>
    public TextAlignment alignment
    {
        get => alignmentValue;
        set => Change(ref alignmentValue, value);
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => lineSpacingValue;
        set => Change(ref lineSpacingValue, float.IsFinite(value) ? value : 1f);
    }

    public FontStyle fontStyle
    {
        get => fontStyleValue;
        set => Change(ref fontStyleValue, value);
    }

    /// <summary>Whether colour and style tags in the text are read as tags.</summary>
    public bool richText
    {
        get => richTextValue;
        set => Change(ref richTextValue, value);
    }

    /// <summary>Colour of text outside colour tags (white by default); its alpha fades all of it.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>
    /// A rectangle in the object's own space outside which nothing is drawn; glyphs that cross it are cut at its
    /// edge. Null draws everything.
    /// </summary>
    public Rect? clipRect { get; set; }

    /// <summary>The text without its tags: what character positions count.</summary>
    public string plainText
    {
        get
        {
            EnsureLayout();
            return plain;
        }
    }

    /// <summary>The block the text covers in the object's own space (y up).</summary>
    public Rect bounds
    {
        get
        {
            EnsureLayout();
            return boundsValue;
        }
    }

    /// <summary>Number of lines.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return lineCount;
        }
    }

    /// <summary>First character of the coloured range; the range is empty when start ≥ end.</summary>
    public int HighlightStart => highlightStart;

    /// <summary>End (exclusive) of the coloured range.</summary>
    public int HighlightEnd => highlightEnd;

    /// <summary>One em in the object's units.</summary>
    public float EmSize => (fontSizeValue > 0 ? fontSizeValue : DefaultFontSize) * characterSizeValue / 10f;

    private Font UsedFont => (fontValue ?? Font.Default).ForStyle(fontStyleValue);

    private protected override bool HasContent => textValue.Length > 0;

    /// <summary>
    /// Width in the object's units of characters <paramref name="start"/> to <paramref name="start"/> +
    /// <paramref name="length"/> of <paramref name="line"/> on one line at the current settings.
    /// </summary>
    public float MeasureWidth(string line, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(line);
        start = Math.Clamp(start, 0, line.Length);
        length = Math.Clamp(length, 0, line.Length - start);
        Font f = UsedFont;
        float em = 0f;
        for (int i = start; i < start + length; i++)
        {
            char c = line[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < start + length && char.IsLowSurrogate(line[i + 1]))
            {
                cp = char.ConvertToUtf32(c, line[i + 1]);
                i++;
            }

            em += f.Advance(cp, 1f);
        }

        return em * EmSize;
    }

    /// <summary>Draws characters [start, end) of <see cref="plainText"/> in <paramref name="rangeColor"/>, over any colour tags.</summary>
    public void SetColorRange(int start, int end, Color rangeColor)
    {
        highlightStart = Math.Max(0, start);
        highlightEnd = Math.Max(highlightStart, end);
        highlightColor = rangeColor;
    }

    /// <summary>Removes the coloured range.</summary>
    public void ClearColorRange()
    {
        highlightStart = 0;
        highlightEnd = 0;
    }

    internal override void Render(RenderContext context)
    {
        EnsureLayout();
        if (glyphCount == 0)
        {
            return;
        }

        Matrix4x4 model = transform.localToWorldMatrix;
        Vector2 p0 = context.WorldToPixel(Vector3.Transform(Vector3.Zero, model));
        Vector2 ax = context.WorldToPixel(Vector3.Transform(Vector3.UnitX, model)) - p0;
        Vector2 ay = context.WorldToPixel(Vector3.Transform(Vector3.UnitY, model)) - p0;
        float pixelsPerUnit = ay.Length();
        float em = EmSize;
        if (!(pixelsPerUnit > 0f) || !(em > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            return;
        }

        // Whole-pixel placement needs the text upright and unmirrored on screen.
        bool upright = ax.X > 0f && ay.Y > 0f && MathF.Abs(ax.Y) < ax.X * 1e-3f && MathF.Abs(ay.X) < ay.Y * 1e-3f;
        int pixelSize = Math.Max(1, (int)MathF.Round(em * pixelsPerUnit));
        Font f = UsedFont;
        GlyphAtlas? atlas = f.Atlas(context.Device, pixelSize);
        if (atlas is not null)
        {
            AddGlyphs(atlas);
            atlas = atlas.Texture is null ? null : atlas;
        }

        // With an atlas of another size (clamped), its bitmaps are scaled to the size wanted.
        float atlasScale = atlas is { PixelSize: > 0 } ? pixelSize / (float)atlas.PixelSize : 1f;
        float unitsX = upright ? 1f / ax.X : 1f / pixelsPerUnit;
        float unitsY = 1f / pixelsPerUnit;

        // Pens and lines are placed at the exact size the text covers, as the layout measures them; only the
        // bitmaps come at the whole pixel size. Placing by the rounded size would drift up to half a pixel per
        // em from the layout, putting the last words of a long line beside their measured boxes.
        float emX = em / unitsX;
        float emY = em / unitsY;
        float lineHeight = emY * f.LineHeightFraction * lineSpacingValue;
        float ascent = emY * f.AscentFraction;
        Rect block = boundsValue;
        float blockWidthPx = block.width / em * emX;

        Material? material = sharedMaterial;
        Color tint = material?.color ?? Color.white;
        Span<DrawVertex> v = context.Vertices(glyphCount * 4);
        Span<int> idx = context.Indices(glyphCount * 6);
        int nv = 0;
        int ni = 0;
        Rect? clip = clipRect;
        float tw = atlas?.Texture?.Width ?? 1;
        float th = atlas?.Texture?.Height ?? 1;
        for (int gi = 0; gi < glyphCount; gi++)
        {
            ref readonly Glyph g = ref glyphs[gi];
            float lineWidthPx = lineWidths[g.Line] * emX;
            float lineX = alignmentValue switch
            {
                TextAlignment.Center => (blockWidthPx - lineWidthPx) / 2f,
                TextAlignment.Right => blockWidthPx - lineWidthPx,
                _ => 0f,
            };

            // The pen at the top of its line, in pixels from the block's top-left corner (y up).
            float penX = lineX + (g.Pen * emX);
            float penY = -g.Line * lineHeight;
            float localX = block.xMin + (penX * unitsX);
            float localY = block.yMax + (penY * unitsY);
            if (upright)
            {
                // To whole screen pixels and back, so the bitmap's texels land on pixels.
                float sx = MathF.Round(p0.X + (localX * ax.X));
                float sy = MathF.Round(p0.Y + (localY * ay.Y));
                localX = (sx - p0.X) / ax.X;
                localY = (sy - p0.Y) / ay.Y;
            }

            Rect quad;
            Rect uv;
            if (atlas is not null && atlas.GlyphRects.TryGetValue(g.Codepoint, out Rect px))
            {
                Vector2 off = atlas.GlyphOffsets.TryGetValue(g.Codepoint, out Vector2 o) ? o * atlasScale : Vector2.Zero;
                float w = px.width * atlasScale;
                float h = px.height * atlasScale;
                quad = new Rect(localX + (off.X * unitsX), localY - ((off.Y + h) * unitsY), w * unitsX, h * unitsY);
                uv = Rect.MinMaxRect(px.xMin / tw, px.yMin / th, px.xMax / tw, px.yMax / th);
            }
            else
            {
                Rect box = f.GlyphBox(g.Codepoint, emY);
                if (box.width <= 0f || box.height <= 0f)
                {
                    continue;
                }

                float baseline = localY - (ascent * unitsY);
                quad = new Rect(localX + (box.x * unitsX), baseline + (box.y * unitsY), box.width * unitsX, box.height * unitsY);
                uv = new Rect(0f, 0f, 1f, 1f);
            }

            if (quad.width <= 0f || quad.height <= 0f)
            {
                continue;
            }

            if (clip is { } c && !Crop(ref quad, ref uv, c))
            {
                continue;
            }

            bool lit = g.Index >= highlightStart && g.Index < highlightEnd;
            Color col = lit ? highlightColor : g.Color ?? color;
            float alpha = lit || g.Color is not null ? col.a * color.a : color.a;
            uint rgba = DrawVertex.Pack(col.r * tint.r, col.g * tint.g, col.b * tint.b, alpha * tint.a);

            // uv rows run from the top of the atlas: the quad's top edge takes the bitmap's first row.
            v[nv] = new DrawVertex(Vector3.Transform(new Vector3(quad.xMin, quad.yMin, 0f), model), new Vector2(uv.xMin, uv.yMax), Vector2.Zero, rgba);
            v[nv + 1] = new DrawVertex(Vector3.Transform(new Vector3(quad.xMax, quad.yMin, 0f), model), new Vector2(uv.xMax, uv.yMax), Vector2.Zero, rgba);
            v[nv + 2] = new DrawVertex(Vector3.Transform(new Vector3(quad.xMax, quad.yMax, 0f), model), new Vector2(uv.xMax, uv.yMin), Vector2.Zero, rgba);
            v[nv + 3] = new DrawVertex(Vector3.Transform(new Vector3(quad.xMin, quad.yMax, 0f), model), new Vector2(uv.xMin, uv.yMin), Vector2.Zero, rgba);
            idx[ni] = nv;
            idx[ni + 1] = nv + 1;
            idx[ni + 2] = nv + 2;
            idx[ni + 3] = nv;
            idx[ni + 4] = nv + 2;
            idx[ni + 5] = nv + 3;
            nv += 4;
            ni += 6;
        }

        if (ni == 0)
        {
            return;
        }

        context.Device.Draw(v[..nv], idx[..ni], new DrawState(material, atlas?.Texture, null, name, sortingOrder));
    }

    // Bitmaps are made as characters first appear, all of a text's new ones at once.
    private void AddGlyphs(GlyphAtlas atlas)
    {
        if (ReferenceEquals(atlas, glyphsIn) && atlas.Generation == glyphsInGeneration)
        {
            return;
        }

        glyphsIn = atlas;
        glyphsInGeneration = atlas.Generation;
        for (int i = 0; i < glyphCount; i++)
        {
            if (atlas.Lacks(glyphs[i].Codepoint))
            {
                int[] codepoints = new int[glyphCount];
                for (int j = 0; j < glyphCount; j++)
                {
                    codepoints[j] = glyphs[j].Codepoint;
                }

                atlas.Add(codepoints);
                glyphsInGeneration = atlas.Generation;
                return;
            }
        }
    }

    // Cuts a quad (and its uv rectangle in proportion) to the clip rectangle; false when nothing is left.
    private static bool Crop(ref Rect quad, ref Rect uv, Rect clip)
    {
        float x0 = Math.Max(quad.xMin, clip.xMin);
        float x1 = Math.Min(quad.xMax, clip.xMax);
        float y0 = Math.Max(quad.yMin, clip.yMin);
        float y1 = Math.Min(quad.yMax, clip.yMax);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }

        if (x0 == quad.xMin && x1 == quad.xMax && y0 == quad.yMin && y1 == quad.yMax)
        {
            return true;
        }

        // uv y grows downwards on the quad: its bottom edge has uv.yMax.
        float u0 = uv.xMin + ((x0 - quad.xMin) / quad.width * uv.width);
        float u1 = uv.xMin + ((x1 - quad.xMin) / quad.width * uv.width);
        float vTop = uv.yMin + ((quad.yMax - y1) / quad.height * uv.height);
        float vBottom = uv.yMin + ((quad.yMax - y0) / quad.height * uv.height);
        quad = Rect.MinMaxRect(x0, y0, x1, y1);
        uv = Rect.MinMaxRect(u0, vTop, u1, vBottom);
        return true;
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }

    private void EnsureLayout()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        glyphsIn = null;
        Font f = UsedFont;
        var sb = new System.Text.StringBuilder(textValue.Length);
        var colours = new Stack<Color>();
        glyphCount = 0;
        lineCount = 1;
        if (glyphs.Length < textValue.Length)
        {
            glyphs = new Glyph[textValue.Length];
        }

        if (lineWidths.Length < 4)
        {
            lineWidths = new float[4];
        }

        lineWidths[0] = 0f;
        float pen = 0f;
        for (int i = 0; i < textValue.Length; i++)
        {
            char c = textValue[i];
            if (c == '<' && richTextValue && TryTag(textValue, i, colours, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }

            int index = sb.Length;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < textValue.Length && char.IsLowSurrogate(textValue[i + 1]))
            {
                cp = char.ConvertToUtf32(c, textValue[i + 1]);
                sb.Append(c);
                i++;
                c = textValue[i];
            }

            sb.Append(c);
            if (cp == '\n')
            {
                lineWidths[lineCount - 1] = pen;
                if (lineWidths.Length <= lineCount)
                {
                    Array.Resize(ref lineWidths, lineWidths.Length * 2);
                }

                lineWidths[lineCount] = 0f;
                lineCount++;
                pen = 0f;
                continue;
            }

            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\t')
            {
                cp = ' ';
            }

            int drawn = f.Resolve(cp);
            if (cp != ' ')
            {
                glyphs[glyphCount++] = new Glyph(drawn, pen, lineCount - 1, index, colours.Count > 0 ? colours.Peek() : null);
            }

            pen += f.Advance(cp, 1f);
        }

        lineWidths[lineCount - 1] = pen;
        plain = sb.ToString();
        float widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            widest = Math.Max(widest, lineWidths[l]);
        }

        float em = EmSize;
        float width = widest * em;
        float height = (((lineCount - 1) * f.LineHeightFraction * lineSpacingValue) + 1f) * em;
        int row = (int)anchorValue / 3;
        int column = (int)anchorValue % 3;
        float left = column switch
        {
            0 => 0f,
            1 => -width / 2f,
            _ => -width,
        };
        float top = row switch
        {
            0 => 0f,
            1 => height / 2f,
            _ => height,
        };
        boundsValue = new Rect(left, top - height, width, height);
    }

    // "<color=#rrggbb>", "<color=#rrggbbaa>", "</color>", and the style tags, which are dropped.
    private static bool TryTag(string s, int at, Stack<Color> colours, out int end)
    {
        end = s.IndexOf('>', at);
        if (end < 0)
        {
            return false;
        }

        ReadOnlySpan<char> tag = s.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("/color"))
        {
            if (colours.Count > 0)
            {
                colours.Pop();
            }

            return true;
        }

        if (tag is "b" or "/b" or "i" or "/i")
        {
            return true;
        }

        if (tag.StartsWith("color=#") && (tag.Length == 13 || tag.Length == 15)
            && uint.TryParse(tag[7..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint hex))
        {
            uint rgba = tag.Length == 13 ? (hex << 8) | 0xFF : hex;
            colours.Push(Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba));
            return true;
        }

        return false;
    }

    private readonly record struct Glyph(int Codepoint, float Pen, int Line, int Index, Color? Color);
}
