using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>
/// The font and size the reader's choices give a text: the dyslexia-friendly face in place of the book's when
/// it is chosen and installed, drawn so its letters look as large as the book's (faces differ much in how large
/// their letters are at one size), and the authored size times the chosen size factor. Texts with a box of
/// their own step their size back down, never below the authored one, until they fit it again.
/// </summary>
public static class ReadingLook
{
    /// <summary>The face to draw text in whose book chose <paramref name="bookFont"/>.</summary>
    public static Font FontFor(ReadingOptions options, Font bookFont)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.DyslexicFont && ReadingFonts.Dyslexic is { } easy ? easy : bookFont;
    }

    /// <summary>
    /// The size to draw text at whose book chose <paramref name="bookFont"/> at <paramref name="authored"/> (0 is
    /// the text mesh's default size).
    /// </summary>
    public static int SizeFor(ReadingOptions options, int authored, Font bookFont)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(bookFont);
        Font face = FontFor(options, bookFont);
        float match = ReferenceEquals(face, bookFont) ? 1f : Math.Clamp(bookFont.XHeightFraction / face.XHeightFraction, 0.5f, 2f);
        int size = authored > 0 ? authored : TextMesh.DefaultFontSize;
        return Math.Max(size, (int)MathF.Round(size * options.SizeFactor * match));
    }

    /// <summary>
    /// Sets <paramref name="mesh"/>'s font and size for the options, lays it out with <paramref name="layout"/>
    /// and, while <paramref name="fits"/> says it does not fit, lays it out again one size smaller, down to the
    /// authored size. Returns the size kept.
    /// </summary>
    public static int Apply(TextMesh mesh, ReadingOptions options, Font bookFont, int authored, Action layout, Func<bool> fits)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(fits);
        int floor = authored > 0 ? authored : TextMesh.DefaultFontSize;
        mesh.font = FontFor(options, bookFont);
        int size = SizeFor(options, authored, bookFont);
        for (; ; size--)
        {
            mesh.fontSize = size;
            layout();
            if (size <= floor || fits())
            {
                return size;
            }
        }
    }
}
