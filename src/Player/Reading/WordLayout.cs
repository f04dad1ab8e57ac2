using System.Numerics;
using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet.Reading;

/// <summary>
/// Where the words of a <see cref="TextMesh"/> sit: the same line breaks, pen advances, line height and
/// alignment its layout uses, so a tap can be turned into the word under it and a mark drawn under a word.
/// </summary>
public static class WordLayout
{
    /// <summary>Every word (run of non-space characters) of <paramref name="mesh"/>'s plain text with its box.</summary>
    public static List<WordBox> Words(TextMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        string plain = mesh.plainText;
        Rect bounds = mesh.bounds;
        float em = mesh.EmSize;
        Font font = (mesh.font ?? Font.Default).ForStyle(mesh.fontStyle);
        float lineStep = font.LineHeightFraction * mesh.lineSpacing * em;
        var words = new List<WordBox>();
        int lineStart = 0;
        int line = 0;
        while (lineStart <= plain.Length)
        {
            int lineEnd = plain.IndexOf('\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = plain.Length;
            }

            float lineWidth = mesh.MeasureWidth(plain, lineStart, lineEnd - lineStart);
            float x0 = bounds.xMin + (mesh.alignment switch
            {
                TextAlignment.Center => (bounds.width - lineWidth) / 2f,
                TextAlignment.Right => bounds.width - lineWidth,
                _ => 0f,
            });
            float top = bounds.yMax - (line * lineStep);
            int i = lineStart;
            while (i < lineEnd)
            {
                if (char.IsWhiteSpace(plain[i]))
                {
                    i++;
                    continue;
                }

                int start = i;
                while (i < lineEnd && !char.IsWhiteSpace(plain[i]))
                {
                    i++;
                }

                float left = x0 + mesh.MeasureWidth(plain, lineStart, start - lineStart);
                float width = mesh.MeasureWidth(plain, start, i - start);
                words.Add(new WordBox(start, i, new Rect(left, top - em, width, em)));
            }

            lineStart = lineEnd + 1;
            line++;
        }

        return words;
    }

    /// <summary>The word whose box holds <paramref name="local"/> (the text object's space), widened by a fifth of an em so small fingers hit; null for none.</summary>
    public static WordBox? WordAt(TextMesh mesh, Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float slack = mesh.EmSize * 0.2f;
        foreach (WordBox w in Words(mesh))
        {
            Rect b = w.Box;
            if (local.X >= b.xMin - slack && local.X <= b.xMax + slack && local.Y >= b.yMin - slack && local.Y <= b.yMax + slack)
            {
                return w;
            }
        }

        return null;
    }
}
