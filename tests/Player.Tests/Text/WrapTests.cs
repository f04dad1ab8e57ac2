/*
 * Tests the word-wrapper in two ways: Wrap is called directly as a function from text and half
 * width to text with line breaks, and the SmartTextMesh component is left to lay itself out during
 * an engine step. A last test checks the bounds that the text mesh reports. All share one mesh
 * with a fixed-width font, so the expected widths can be worked out by hand.
 */
using Fablet.Components;
using Platform.Core;
using Platform.Rendering.Text;

namespace Fablet.Tests.Text;

/// <summary>The word-wrapper: lines within the width, long words cut, Cyrillic, and widths that leave no room.</summary>
public sealed class WrapTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions());
    private readonly TextMesh mesh;

    public WrapTests()
    {
        mesh = new SceneObject("t").AddComponent<TextMesh>();
        mesh.font = Font.CreateFixed();
        mesh.fontSize = 10;
        mesh.characterSize = 1f;
    }

    // The fixed font: every character is 0.6 em wide; one em is 1 unit here, so a character is 0.6 units.
    public static TheoryData<string, float, string> Cases => new()
    {
        { "aa bb cc", 10f, "aa bb cc " },
        { "aa bb cc", 1.6f, "aa bb\ncc " },
        { "aa bb cc", 0.7f, "aa\nbb\ncc " },
        { "abcdefgh", 1.5f, "abcde\nfgh " },
        { "ab abcdefgh", 1.2f, "ab\nabcd\nefgh " },
        { "Медвежонок идёт в лес", 3.2f, "Медвежонок\nидёт в лес " },
        { "Ёж", 0.25f, "Ё\nж " },
        { "a b", 0.1f, "a\nb " },
        { "one two", 0f, "one two" },
        { "one two", -3f, "one two" },
    };

    /// <summary>
    /// The width given is half a line. With 1.6 a line holds 3.2 units: "aa bb" takes 5 * 0.6 = 3.0
    /// and fits, while adding " cc" makes 4.8 and wraps. With 0.1 not even one character fits, yet
    /// each line still takes one, so the wrapping ends. Zero and negative widths return the text
    /// untouched, without the trailing space that wrapped text gets.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesStayWithinTheWidthAndEveryStepMovesOn(string text, float halfWidth, string expected)
    {
        string wrapped = SmartTextMesh.Wrap(mesh, text, halfWidth);

        Assert.Equal(expected, wrapped);
        if (halfWidth > 0f)
        {
            foreach (string line in wrapped.Split('\n'))
            {
                string shown = line.TrimEnd(' ');
                // Trailing spaces don't count towards the width, and a single character may be too
                // wide because it can't be cut further. The small tolerance covers lines that fill
                // the width exactly, such as "abcde" at 1.5.
                Assert.True(shown.Length <= 1 || mesh.MeasureWidth(shown, 0, shown.Length) / 2f <= halfWidth + 1e-4f, "too wide: " + shown);
            }
        }
    }

    [Fact]
    public void TheWrapperLaysOutOnceAndMarksItsTextCompleted()
    {
        SmartTextMesh wrapper = mesh.sceneObject.AddComponent<SmartTextMesh>();
        wrapper.textMesh = mesh;
        // The text holds a backslash followed by the letter n, not a real line break;
        // convertNewLines makes a break of the pair.
        wrapper.unwrappedText = "one\\ntwo three";
        wrapper.convertNewLines = true;
        wrapper.maxWidth = 0.35f;

        // One frame must be enough: nothing here calls the layout directly.
        engine.Step(1f / 60f);

        Assert.True(wrapper.textWrapCompleted);
        Assert.False(wrapper.needsLayout);
        Assert.Equal(SmartTextMesh.WRAPPED_CHARACTER_SIZE, mesh.characterSize);
        // The first break comes from the converted pair and the second from the narrow width.
        Assert.Equal(["one", "two", "three"], mesh.plainText.Split('\n').Select(l => l.TrimEnd()));
    }

    [Fact]
    public void BoundsFollowTheAnchorAndTagsDoNotCount()
    {
        // The longer line has 4 visible characters, so the width is 4 * 0.6 = 2.4; counting the
        // tag would make it far wider. By default the text hangs right and down from its origin,
        // so its left and top edges are at 0.
        mesh.text = "ab\n<color=#ff0000>abcd</color>";
        Assert.Equal("ab\nabcd", mesh.plainText);
        Assert.Equal(2, mesh.LineCount);
        Rect b = mesh.bounds;
        Assert.Equal(0f, b.xMin, 4);
        Assert.Equal(0f, b.yMax, 4);
        Assert.Equal(2.4f, b.width, 4);

        // Centring moves the box by half its size: the left edge goes to -2.4 / 2 = -1.2 and the
        // top to half the height.
        mesh.anchor = TextAnchor.MiddleCenter;
        Assert.Equal(-1.2f, mesh.bounds.xMin, 4);
        Assert.Equal(mesh.bounds.height / 2f, mesh.bounds.yMax, 4);
    }

    public void Dispose() => engine.Dispose();
}
