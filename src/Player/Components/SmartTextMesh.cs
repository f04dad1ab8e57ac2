using System.Text;
using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet.Components;

/// <summary>
/// The word-wrapper of every text block: it breaks <see cref="unwrappedText"/> into lines whose half-width stays
/// within <see cref="maxWidth"/> and hands the text mesh the result. Measured at a slightly larger character size
/// than it is drawn at, so wrapped lines keep a margin.
/// </summary>
public class SmartTextMesh : Behaviour
{
    /// <summary>Character size while measuring.</summary>
    public const float MEASURE_CHARACTER_SIZE = 0.205f;

    /// <summary>Character size of the wrapped text.</summary>
    public const float WRAPPED_CHARACTER_SIZE = 0.195f;

    public TextMesh? textMesh;

    public string unwrappedText = string.Empty;

    /// <summary>Half of the allowed line width; 0 or less leaves the text as it is.</summary>
    public float maxWidth;

    public bool needsLayout = true;

    /// <summary>Whether the two characters backslash-n in the text mean a line break.</summary>
    public bool convertNewLines;

    public bool textWrapCompleted;

    /// <summary>Lays the text out now (the wrapper also does it by itself in the next frame).</summary>
    public void Layout()
    {
        needsLayout = false;
        if (textMesh is null)
        {
            return;
        }

        if (convertNewLines)
        {
            unwrappedText = unwrappedText.Replace("\\n", "\n", StringComparison.Ordinal);
        }

        textMesh.characterSize = MEASURE_CHARACTER_SIZE;
        textMesh.text = maxWidth > 0f ? Wrap(textMesh, unwrappedText, maxWidth) : unwrappedText;
        textWrapCompleted = true;
        textMesh.characterSize = WRAPPED_CHARACTER_SIZE;
    }

    /// <summary>
    /// <paramref name="text"/> with line breaks before every word that would make its line's half-width pass
    /// <paramref name="halfWidth"/>, at the mesh's current character size. A word wider than a line on its own
    /// is cut into pieces that fit, each of at least one character, so every step moves on.
    /// </summary>
    public static string Wrap(TextMesh mesh, string text, float halfWidth)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(text);
        if (!(halfWidth > 0f))
        {
            return text;
        }

        var result = new StringBuilder(text.Length + 16);
        int lineStart = 0;
        foreach (string raw in text.Split(' '))
        {
            string word = raw;

            // A word with line breaks of its own starts a fresh line after each of them.
            int nl = word.LastIndexOf('\n');
            if (nl >= 0)
            {
                result.Append(word, 0, nl + 1);
                lineStart = result.Length;
                word = word[(nl + 1)..];
            }

            word = BreakWord(mesh, word, halfWidth, result, ref lineStart);
            int before = result.Length;
            result.Append(word).Append(' ');
            if (before > lineStart && HalfWidth(mesh, result, lineStart, result.Length - lineStart) > halfWidth)
            {
                result.Length = before;
                while (result.Length > lineStart && result[^1] == ' ')
                {
                    result.Length--;
                }

                result.Append('\n');
                lineStart = result.Length;
                result.Append(word).Append(' ');
            }
        }

        return result.ToString();
    }

    protected override void Update()
    {
        if (needsLayout && !string.IsNullOrEmpty(unwrappedText))
        {
            Layout();
        }
    }

    // Emits the pieces of a too-wide word that fit a line each, followed by line breaks; returns the rest.
    private static string BreakWord(TextMesh mesh, string word, float halfWidth, StringBuilder result, ref int lineStart)
    {
        while (word.Length > 1 && mesh.MeasureWidth(word, 0, word.Length) / 2f > halfWidth)
        {
            int fit = 1;
            while (fit < word.Length - 1 && mesh.MeasureWidth(word, 0, fit + 1) / 2f <= halfWidth)
            {
                fit++;
            }

            if (char.IsHighSurrogate(word[fit - 1]) && fit < word.Length - 1)
            {
                fit++;
            }

            if (result.Length > lineStart)
            {
                while (result.Length > lineStart && result[^1] == ' ')
                {
                    result.Length--;
                }

                result.Append('\n');
            }

            result.Append(word, 0, fit).Append('\n');
            lineStart = result.Length;
            word = word[fit..];
        }

        return word;
    }

    private static float HalfWidth(TextMesh mesh, StringBuilder text, int start, int length)
    {
        // Trailing spaces do not make a line wider on screen.
        while (length > 0 && text[start + length - 1] == ' ')
        {
            length--;
        }

        return mesh.MeasureWidth(text.ToString(start, length), 0, length) / 2f;
    }
}
