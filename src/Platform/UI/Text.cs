using System.Numerics;
using Platform.Backends;
using Platform.Core;
using Platform.Rendering.Text;

namespace Platform.UI;

/// <summary>
/// Text in the rectangle: font, size (UI units), colour, wrapping, alignment and line spacing; with
/// <see cref="resizeTextForBestFit"/> the largest size from <see cref="resizeTextMaxSize"/> down to
/// <see cref="resizeTextMinSize"/> that fits is used.
/// </summary>
public sealed class Text : Graphic
{
    private TextLayout? cached;
    private (string Text, Font Font, float Size, Rect Rect, TextAnchor Align, bool Wrap, float Spacing) cacheKey;

    // The atlas the geometry was last built from: its texture is the one drawn (a best-fit size has its own).
    private GlyphAtlas? populated;

    public string text { get; set => SetSetting(ref field, value); } = string.Empty;

    public Font? font { get; set => SetSetting(ref field, value); }

    public int fontSize { get; set => SetSetting(ref field, value); } = 14;

    public TextAnchor alignment { get; set => SetSetting(ref field, value); } = TextAnchor.UpperLeft;

    /// <summary>Whether lines wrap at the rectangle's width.</summary>
    public bool wrap { get; set => SetSetting(ref field, value); } = true;

    public float lineSpacing { get; set => SetSetting(ref field, value); } = 1f;

    public bool resizeTextForBestFit { get; set => SetSetting(ref field, value); }

    public int resizeTextMinSize { get; set => SetSetting(ref field, value); } = 10;

    public int resizeTextMaxSize { get; set => SetSetting(ref field, value); } = 40;

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float preferredWidth => UsedFont.MeasureWidth(text ?? string.Empty, fontSize);

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => Layout(fontSize).Height;

    /// <summary>The layout last drawn (lines and glyph boxes in local space).</summary>
    public TextLayout CurrentLayout => Layout(UsedSize());

    private Font UsedFont => font ?? Font.Default;

    internal override DeviceTexture? MainDeviceTexture(IGraphicsDevice device, float canvasScale) =>
        (populated ?? UsedFont.Atlas(device, PixelSize(canvasScale)))?.Texture;

    // Texture coordinates built before the atlas grew into a new texture point at the wrong texels.
    private protected override long ContentStamp => populated?.Generation ?? 0;

    internal override void Populate(UiMesh mesh, float alpha, float canvasScale)
    {
        float size = UsedSize();
        TextLayout layout = Layout(size);
        Color c = Faded(alpha);
        GlyphAtlas? atlas = UsedFont.Atlas(Engine.Backends.Graphics, PixelSize(canvasScale * size / Math.Max(1, fontSize)));
        if (atlas is not null && layout.Glyphs.Any(g => atlas.Lacks(g.Codepoint)))
        {
            atlas.Add([.. layout.Glyphs.Select(static g => g.Codepoint)]);
        }

        atlas = atlas?.Texture is null ? null : atlas;
        populated = atlas;
        foreach (GlyphPlacement g in layout.Glyphs)
        {
            Rect uv = new(0, 0, 1, 1);
            Rect box = g.Box;
            if (atlas is not null && atlas.GlyphRects.TryGetValue(g.Codepoint, out Rect px))
            {
                float tw = atlas.Texture?.Width ?? 1;
                float th = atlas.Texture?.Height ?? 1;

                // Atlas rows run from the top; the box's top edge takes the rectangle's first row.
                uv = new Rect(px.xMin / tw, px.yMax / th, px.width / tw, -px.height / th);
            }

            mesh.AddQuad(box, uv, c);
        }
    }

    private int PixelSize(float canvasScale) => Math.Max(4, (int)MathF.Round(fontSize * canvasScale));

    private float UsedSize()
    {
        if (!resizeTextForBestFit)
        {
            return fontSize;
        }

        Rect r = rectTransform.rect;
        for (int s = Math.Max(resizeTextMaxSize, resizeTextMinSize); s > resizeTextMinSize; s--)
        {
            TextLayout l = Layout(s);
            if (l.Height <= r.height && (!wrap ? l.Width <= r.width : l.Lines.All(x => UsedFont.MeasureWidth(x, s) <= r.width + 0.01f)))
            {
                return s;
            }
        }

        return resizeTextMinSize;
    }

    private TextLayout Layout(float size)
    {
        var key = (text ?? string.Empty, UsedFont, size, rectTransform.rect, alignment, wrap, lineSpacing);
        if (cached is null || key != cacheKey)
        {
            cached = TextLayout.Build(key.Item2, key.Item1, size, key.Item4, alignment, wrap, lineSpacing);
            cacheKey = key;
        }

        return cached;
    }
}
