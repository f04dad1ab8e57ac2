/*
 * Runs Type 2 charstrings, written as words and encoded by Cff.Code, through Type2Charstring. Good
 * ones are judged by the outline as Cff.Describe prints it and by the width found on the way.
 * Damaged ones must end in an InvalidDataException. The drawing cases share the Locals and Globals
 * subroutines, while the tests of long lists and hostile input build their own. Subroutine
 * operands are the index less a bias, so -107 means subroutine 0 in a short list.
 */
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering.Text;

public sealed class Type2CharstringTests
{
    /// <summary>
    /// The width of a glyph that states none. A stated width is added to NominalWidth instead, so
    /// operand 7 gives 107 and -8 gives 92.
    /// </summary>
    private const float DefaultWidth = 50f;
    private const float NominalWidth = 100f;

    // Local subroutines 0-2 and global subroutine 0, called through the bias of 107 that short lists take.
    private static readonly CffIndex Locals = Cff.ReadIndex(
        Cff.Code("10 0 rlineto return"),
        Cff.Code("0 10 rlineto -107 callgsubr return"),
        Cff.Code("5 5 rlineto endchar"));

    /// <summary>
    /// Draws 10 to the left. Local subroutine 1 calls it after going up, so locals 0 and 1 together
    /// trace three sides of a square.
    /// </summary>
    private static readonly CffIndex Globals = Cff.ReadIndex(Cff.Code("-10 0 rlineto return"));

    /// <summary>
    /// Rows hold the code, the expected outline and the expected width. An operand beyond what the
    /// first clearing operator needs is the width: "9 1 2 hstem" has three where a stem takes two,
    /// hence 109. That row then has 1 + 8 stems, and nine bits need two mask bytes. In "1 2 3 3 1
    /// roll drop" the top value moves to the bottom, giving 3 1 2, and the drop leaves 3 1 for the
    /// line. Open contours end in Z even when the code has no endchar.
    /// </summary>
    public static TheoryData<string, string, float> Charstrings => new()
    {
        // Moves, lines and the width operand of the first stack-clearing operator.
        { "10 20 rmoveto 30 0 rlineto 0 40 rlineto endchar", "M 10,20 L 40,20 L 40,60 Z", DefaultWidth },
        { "7 10 20 rmoveto 30 0 rlineto endchar", "M 10,20 L 40,20 Z", 107 },
        { "-8 10 hmoveto 5 vmoveto 1 1 rlineto endchar", "M 10,5 L 11,6 Z", 92 },
        { "7 endchar", string.Empty, 107 },
        { "0 0 rmoveto 10 20 30 hlineto endchar", "M 0,0 L 10,0 L 10,20 L 40,20 Z", DefaultWidth },
        { "0 0 rmoveto 10 20 vlineto", "M 0,0 L 0,10 L 20,10 Z", DefaultWidth },

        // Hints: the stems counted (including those implied before a mask) decide how many mask bytes are
        // skipped; #0e would end the glyph if it were read as an operator.
        { "1 2 3 4 hstemhm 5 6 hintmask #0e 10 20 rmoveto 5 0 rlineto endchar", "M 10,20 L 15,20 Z", DefaultWidth },
        { "9 1 2 hstem 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 vstem hintmask #ff #0e 10 20 rmoveto 5 0 rlineto endchar", "M 10,20 L 15,20 Z", 109 },
        { "1 2 hstem cntrmask #0e 0 0 rmoveto 1 1 rlineto endchar", "M 0,0 L 1,1 Z", DefaultWidth },
        { "3 1 2 hintmask #0e 4 4 rmoveto 1 2 vstemhm hintmask #0e 1 0 rlineto endchar", "M 4,4 L 5,4 Z", 103 },

        // Curves.
        { "0 0 rmoveto 1 2 3 4 5 6 rrcurveto endchar", "M 0,0 C 1,2 4,6 9,12 Z", DefaultWidth },
        { "0 0 rmoveto 5 10 20 30 40 hhcurveto endchar", "M 0,0 C 10,5 30,35 70,35 Z", DefaultWidth },
        { "0 0 rmoveto 10 20 30 40 vvcurveto endchar", "M 0,0 C 0,10 20,40 20,80 Z", DefaultWidth },
        { "0 0 rmoveto 10 20 30 40 50 hvcurveto endchar", "M 0,0 C 10,0 30,30 80,70 Z", DefaultWidth },
        { "0 0 rmoveto 10 20 30 40 1 2 3 4 vhcurveto endchar", "M 0,0 C 0,10 20,40 60,40 C 61,40 63,43 63,47 Z", DefaultWidth },
        { "0 0 rmoveto 1 2 3 4 5 6 7 8 rcurveline endchar", "M 0,0 C 1,2 4,6 9,12 L 16,20 Z", DefaultWidth },
        { "0 0 rmoveto 1 2 3 4 5 6 7 8 rlinecurve endchar", "M 0,0 L 1,2 C 4,6 9,12 16,20 Z", DefaultWidth },

        // The four flexes, each two curves.
        { "0 0 rmoveto 1 2 3 4 5 6 7 8 9 10 11 12 50 flex endchar", "M 0,0 C 1,2 4,6 9,12 C 16,20 25,30 36,42 Z", DefaultWidth },
        { "0 0 rmoveto 10 20 30 40 50 60 70 hflex endchar", "M 0,0 C 10,0 30,30 70,30 C 120,30 180,0 250,0 Z", DefaultWidth },
        { "0 0 rmoveto 1 2 3 4 5 6 7 8 9 hflex1 endchar", "M 0,0 C 1,2 4,6 9,6 C 15,6 22,14 31,0 Z", DefaultWidth },
        { "0 0 rmoveto 10 1 10 1 10 1 10 -1 10 -1 10 flex1 endchar", "M 0,0 C 10,1 20,2 30,3 C 40,2 50,1 60,0 Z", DefaultWidth },
        { "0 0 rmoveto 1 10 1 10 1 10 -1 10 -1 10 10 flex1 endchar", "M 0,0 C 1,10 2,20 3,30 C 2,40 1,50 0,60 Z", DefaultWidth },

        // Subroutines: local ones nest a global one; endchar inside a subroutine ends the glyph.
        { "0 0 rmoveto -107 callsubr -106 callsubr endchar", "M 0,0 L 10,0 L 10,10 L 0,10 Z", DefaultWidth },
        { "0 0 rmoveto -105 callsubr 99 99 rlineto", "M 0,0 L 5,5 Z", DefaultWidth },

        // Arithmetic, the transient array and stack shuffles.
        { "0 0 rmoveto 3 4 add 2 mul 0 rlineto 7 2 div 1.5 rlineto endchar", "M 0,0 L 14,0 L 17.5,1.5 Z", DefaultWidth },
        { "0 0 rmoveto 5 0 put 0 get 0 get rlineto 1 2 exch rlineto 1 2 3 3 1 roll drop rlineto endchar", "M 0,0 L 5,5 L 7,6 L 10,7 Z", DefaultWidth },
        { "0 0 rmoveto 1 2 3 4 ifelse 1 2 5 4 ifelse rlineto 4 9 1 index sub rlineto 3 neg 0 rlineto endchar", "M 0,0 L 1,2 L 5,7 L 2,7 Z", DefaultWidth },
    };

    [Theory]
    [MemberData(nameof(Charstrings))]
    public void CharstringsDrawTheirOutlineAndGiveTheirWidth(string code, string outline, float width)
    {
        // A new interpreter for each case, so that no width or stack is carried over from another
        // charstring.
        var run = new Type2Charstring(Globals, Locals, DefaultWidth, NominalWidth);

        Assert.Equal(outline, Cff.Describe(run.Run(Cff.Code(code))));
        // Read only after Run, because the width comes from the operands met while the charstring
        // runs.
        Assert.Equal(width, run.Width);
    }

    /// <summary>
    /// The cases sit on both sides of the two steps: the bias grows at 1240 and again at 33900
    /// subroutines.
    /// </summary>
    [Theory]
    [InlineData(0, 107)]
    [InlineData(1239, 107)]
    [InlineData(1240, 1131)]
    [InlineData(33899, 1131)]
    [InlineData(33900, 32768)]
    public void SubroutineBiasGrowsWithTheirNumber(int count, int bias) => Assert.Equal(bias, Type2Charstring.Bias(count));

    [Fact]
    public void ALongSubroutineListIsCalledThroughItsLargerBias()
    {
        // 1240 is the smallest count with a bias of 1131. Subroutine i draws a line of (1, i), so
        // the height gained shows which one was called.
        byte[][] subrs = [.. Enumerable.Range(0, 1240).Select(i => Cff.Code("1 " + i + " rlineto return"))];
        var run = new Type2Charstring(default, CffIndex.Read(Cff.Index(subrs), 0));

        // Operands -1131, 0 and 108 reach subroutines 0, 1131 and 1239, the first and last among
        // them. The heights add up to 0, 1131 and 1131 + 1239 = 2370.
        Assert.Equal("M 0,0 L 1,0 L 2,1131 L 3,2370 Z", Cff.Describe(run.Run(Cff.Code("0 0 rmoveto -1131 callsubr 0 callsubr 108 callsubr endchar"))));
    }

    /// <summary>
    /// Labels for the failure message, each with a charstring that must be refused. Subroutine
    /// operands refer to the list built in the test below: -104 is number 3, -103 is number 4, and
    /// 50 is number 157, which does not exist. The truncated mask declares 1 + 8 stems and so needs
    /// two mask bytes, but only one follows. Raw arrays are used where the bytes break off within a
    /// number or are no known operator.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "stack overflow", Cff.Code(string.Join(' ', Enumerable.Repeat("1", Type2Charstring.MAX_STACK + 1)) + " endchar") },
        { "self-calling subroutine", Cff.Code("-104 callsubr") },
        { "missing subroutine", Cff.Code("50 callsubr") },
        { "missing global subroutine", Cff.Code("-106 callgsubr") },
        { "truncated number", [28, 1] },
        { "truncated fixed number", [255, 0, 1] },
        { "truncated mask", Cff.Code("1 2 hstem 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 vstem 0 0 rmoveto hintmask #ff") },
        { "truncated escape", [12] },
        { "reserved operator", [2] },
        { "reserved escape", [12, 40] },
        { "move without operands", Cff.Code("rmoveto") },
        { "arithmetic on an empty stack", Cff.Code("add") },
        { "transient slot out of range", Cff.Code("1 40 put") },
        { "roll deeper than the stack", Cff.Code("1 5 1 roll") },
        { "flex without operands", Cff.Code("1 2 flex") },
        { "subroutine tree of exponential size", Cff.Code("-103 callsubr endchar") },
    };

    /// <summary>
    /// The tree starting at subroutine 4 has ten levels of ten calls, so running it to the end
    /// would draw 10^10 lines. It therefore has to be refused part of the way, and the test would
    /// not finish in reasonable time otherwise.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileCharstringsFailAsDamagedData(string what, byte[] code)
    {
        // Subroutine 3 calls itself; 4 to 13 each call the next ten times, 14 draws a line.
        byte[][] subrs =
        [
            .. Enumerable.Range(0, 3).Select(_ => Cff.Code("return")),
            Cff.Code("-104 callsubr return"),
            .. Enumerable.Range(4, 10).Select(k => Cff.Code(string.Concat(Enumerable.Repeat((k + 1 - 107) + " callsubr ", 10)) + "return")),
            Cff.Code("1 0 rlineto return"),
        ];
        // No global subroutines are given, so any callgsubr has nothing to call. The INDEX holds
        // 15 local ones, which keeps the bias at 107.
        var run = new Type2Charstring(default, CffIndex.Read(Cff.Index(subrs), 0));

        var e = Record.Exception(() => run.Run(code));

        // A run that ends without an exception leaves e null and fails too: damage must be
        // reported, not drawn as far as it goes.
        Assert.True(e is InvalidDataException, what + ": " + e);
    }
}
