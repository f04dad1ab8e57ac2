/*
 * Interprets a glyph's bytecode on a small stack machine and builds an outline from it. Run resets
 * the state and hands the code to Execute, which pushes numbers, carries out operators and calls
 * itself for subroutines; two-byte operators go to Escape. Drawing operators read their operands
 * from the bottom of the stack and then empty it, while arithmetic works at the top. Operands are
 * relative moves, so the helpers advance a shared pen and append absolute points. Stack, pen, stem
 * count and step count belong to the glyph being run: an instance can be reused for one glyph
 * after another, but not by two callers at once.
 */
using System.Numerics;

namespace Platform.Rendering.Text;

/// <summary>
/// Runs Type 2 charstrings, the glyph programs of CFF fonts, into cubic outlines. Hints are read only to step
/// over them (stem counts decide how many mask bytes follow hintmask and cntrmask). The limits below bound the
/// work of any charstring: a hostile one fails with <see cref="InvalidDataException"/> instead of running away.
/// </summary>
internal sealed class Type2Charstring
{
    /// <summary>The argument stack's depth.</summary>
    public const int MAX_STACK = 48;

    /// <summary>How deeply subroutines may call each other.</summary>
    public const int MAX_DEPTH = 10;

    /// <summary>Operators and operands one glyph may execute, subroutines included.</summary>
    public const int MAX_STEPS = 100_000;

    /// <summary>Segments one glyph may draw.</summary>
    public const int MAX_SEGMENTS = 10_000;

    /// <summary>
    /// Slots 0 to 31 are valid; Slot refuses the rest.
    /// </summary>
    private const int TransientSize = 32;

    private readonly CffIndex globalSubrs;
    private readonly CffIndex localSubrs;
    private readonly int globalBias;
    private readonly int localBias;
    /// <summary>
    /// Values above sp are stale but stay in place until overwritten, which the flex operators rely
    /// on.
    /// </summary>
    private readonly float[] stack = new float[MAX_STACK];
    private readonly float[] transient = new float[TransientSize];
    private int sp;
    /// <summary>
    /// Total of stem hints declared so far in the glyph, over all stem operators and subroutines;
    /// it sets the length of every mask.
    /// </summary>
    private int stems;
    /// <summary>
    /// Set by the first operator that could carry a width, whether or not one was there.
    /// </summary>
    private bool widthSeen;
    /// <summary>
    /// Shared by all subroutine levels, so nested calls cannot multiply the work beyond MAX_STEPS.
    /// </summary>
    private int steps;
    /// <summary>
    /// The current point in absolute coordinates; a move, line or curve starts from here and leaves
    /// its end point here.
    /// </summary>
    private Vector2 pen;
    private GlyphOutline outline = new();

    public Type2Charstring(CffIndex globalSubrs, CffIndex localSubrs, float defaultWidth = 0f, float nominalWidth = 0f)
    {
        this.globalSubrs = globalSubrs;
        this.localSubrs = localSubrs;
        // Charstrings store subroutine numbers less the bias, so that small operands reach more of
        // them: with 10 subroutines the bias is 107 and operand -107 names subroutine 0.
        globalBias = Bias(globalSubrs.Count);
        localBias = Bias(localSubrs.Count);
        DefaultWidth = defaultWidth;
        NominalWidth = nominalWidth;
        Width = defaultWidth;
    }

    public float DefaultWidth { get; }

    public float NominalWidth { get; }

    /// <summary>The advance the last charstring run gave: nominal width plus its width operand, or the default width.</summary>
    public float Width { get; private set; }

    /// <summary>The number added to a subroutine operand, by the number of subroutines.</summary>
    public static int Bias(int count) => count < 1240 ? 107 : count < 33900 ? 1131 : 32768;

    /// <summary>Runs one glyph's charstring; throws <see cref="InvalidDataException"/> when it is malformed or exceeds a limit.</summary>
    public GlyphOutline Run(ReadOnlySpan<byte> code)
    {
        sp = 0;
        stems = 0;
        steps = 0;
        widthSeen = false;
        pen = Vector2.Zero;
        // Stands unless TakeWidth finds a width operand.
        Width = DefaultWidth;
        // A glyph must not see values an earlier one stored, so an unwritten slot reads as 0.
        Array.Clear(transient);
        // A new object for each run, so outlines already returned are not changed by later glyphs.
        outline = new GlyphOutline();
        Execute(code, 0);
        // Needed for code that ends without endchar, which has not closed the last contour itself.
        outline.Close();
        return outline;
    }

    // True when endchar ended the glyph, false when the code returned (or simply ran out).
    private bool Execute(ReadOnlySpan<byte> code, int depth)
    {
        // The position is local to each level, so a caller resumes right after its call operator.
        int i = 0;
        while (i < code.Length)
        {
            if (++steps > MAX_STEPS)
            {
                throw new InvalidDataException("charstring runs too long");
            }

            int b0 = code[i++];
            // Byte 28 lies among the operators but introduces a 16-bit number.
            if (b0 >= 32 || b0 == 28)
            {
                Push(Number(code, b0, ref i));
                continue;
            }

            switch (b0)
            {
                case 1 or 3 or 18 or 23:
                    Stems();
                    break;
                case 19 or 20:
                    // Operands left before a mask are vertical stems of their own (an implied vstemhm).
                    Stems();
                    // One bit per stem, rounded up to whole bytes: 8 stems take 1 byte, 9 take 2.
                    // A wrong stem count would make mask bytes run as operators.
                    i += (stems + 7) / 8;
                    if (i > code.Length)
                    {
                        throw new InvalidDataException("truncated hint mask");
                    }

                    break;
                case 21:
                    // The delta is read only after MoveBy has taken out a width, so its operands
                    // always start at index 0.
                    MoveBy(2, a => new Vector2(stack[a], stack[a + 1]));
                    break;
                case 22:
                    MoveBy(1, a => new Vector2(stack[a], 0f));
                    break;
                case 4:
                    MoveBy(1, a => new Vector2(0f, stack[a]));
                    break;
                case 5:
                    // Operands come in pairs; a single one left over is dropped.
                    for (int a = 0; a + 1 < sp; a += 2)
                    {
                        Line(stack[a], stack[a + 1]);
                    }

                    sp = 0;
                    break;
                case 6 or 7:
                    // The operator sets only the first direction; after that lines alternate, so 6
                    // with operands 10, 20, 30 goes across, up, across.
                    bool horizontal = b0 == 6;
                    for (int a = 0; a < sp; a++, horizontal = !horizontal)
                    {
                        Line(horizontal ? stack[a] : 0f, horizontal ? 0f : stack[a]);
                    }

                    sp = 0;
                    break;
                case 8:
                    Curves(0, sp);
                    sp = 0;
                    break;
                case 24:
                {
                    // The last two operands are held back for the closing line: of 14, twelve make
                    // two curves and indices 12 and 13 the line.
                    int curves = Curves(0, sp - 2);
                    if (sp - (curves * 6) >= 2)
                    {
                        Line(stack[curves * 6], stack[(curves * 6) + 1]);
                    }

                    sp = 0;
                    break;
                }

                case 25:
                {
                    int a = 0;
                    // Draws lines while more than six operands remain, leaving the last six for
                    // the curve: of 10, four make two lines and the curve starts at index 4.
                    for (; a + 6 < sp; a += 2)
                    {
                        Line(stack[a], stack[a + 1]);
                    }

                    Curves(a, sp);
                    sp = 0;
                    break;
                }

                case 26 or 27:
                    AlignedCurves(vertical: b0 == 26);
                    break;
                case 30 or 31:
                    AlternatingCurves(vertical: b0 == 30);
                    break;
                case 10 or 29:
                {
                    bool global = b0 == 29;
                    // The operand is on top of the stack; whatever lies below it stays there as
                    // input for the subroutine.
                    int index = (int)Pop() + (global ? globalBias : localBias);
                    // The glyph itself runs at depth 0, so ten nested calls pass and an eleventh
                    // fails.
                    if (depth + 1 > MAX_DEPTH)
                    {
                        throw new InvalidDataException("subroutines nest too deeply");
                    }

                    if (!(global ? globalSubrs : localSubrs).TryGet(index, out ReadOnlySpan<byte> subr))
                    {
                        throw new InvalidDataException((global ? "global" : "local") + " subroutine " + index + " does not exist");
                    }

                    // An endchar inside a subroutine ends the whole glyph, so true is passed up
                    // through every caller and no code after the call runs.
                    if (Execute(subr, depth + 1))
                    {
                        return true;
                    }

                    break;
                }

                case 11:
                    // Leaves the stack as it is, so a subroutine can hand operands back to its
                    // caller.
                    return false;
                // endchar takes no operands or four, so a count of one or five means a width comes
                // first.
                case 14:
                    // Four operands (an accented character built of two others) take no part in the outline here.
                    TakeWidth(sp is 1 or 5);
                    sp = 0;
                    outline.Close();
                    return true;
                case 12:
                    if (i >= code.Length)
                    {
                        throw new InvalidDataException("truncated escape operator");
                    }

                    Escape(code[i++]);
                    break;
                default:
                    throw new InvalidDataException("reserved charstring operator " + b0);
            }
        }

        return false;
    }

    /// <summary>
    /// Decodes one operand whose first byte is already read, and moves i past the rest. One byte
    /// covers -107 to 107 (139 is 0), and two bytes cover 108 to 1131 and the negatives: 247 then 0
    /// gives 108, 251 then 0 gives -108. Byte 28 leads a signed 16-bit integer. Byte 255 leads a
    /// 16.16 fixed-point number: 0, 1, 128, 0 gives 1.5.
    /// </summary>
    private static float Number(ReadOnlySpan<byte> code, int b0, ref int i)
    {
        int need = b0 switch
        {
            28 => 2,
            >= 247 and <= 254 => 1,
            255 => 4,
            _ => 0,
        };
        // Checked before i moves or a byte is read, so a cut-off number fails as malformed data
        // and not as an index error.
        if (i + need > code.Length)
        {
            throw new InvalidDataException("truncated charstring number");
        }

        int at = i;
        i += need;
        return b0 switch
        {
            28 => (short)((code[at] << 8) | code[at + 1]),
            <= 246 => b0 - 139,
            <= 250 => ((b0 - 247) * 256) + code[at] + 108,
            <= 254 => (-(b0 - 251) * 256) - code[at] - 108,
            _ => ((code[at] << 24) | (code[at + 1] << 16) | (code[at + 2] << 8) | code[at + 3]) / 65536f,
        };
    }

    private void Escape(int op)
    {
        switch (op)
        {
            case 0:
                // dotsection, an obsolete hint.
                sp = 0;
                break;
            case 3:
            {
                float b = Pop(), a = Pop();
                Push(a != 0f && b != 0f ? 1f : 0f);
                break;
            }

            case 4:
            {
                float b = Pop(), a = Pop();
                Push(a != 0f || b != 0f ? 1f : 0f);
                break;
            }

            case 5:
                Push(Pop() == 0f ? 1f : 0f);
                break;
            case 9:
                Push(MathF.Abs(Pop()));
                break;
            case 10:
                Push(Pop() + Pop());
                break;
            case 11:
            {
                // The operand pushed last comes off first, so b is the right-hand one: 7 then 2
                // gives 5.
                float b = Pop(), a = Pop();
                Push(a - b);
                break;
            }

            case 12:
            {
                float b = Pop(), a = Pop();
                // Division by zero gives 0, which keeps infinity and NaN from this step out of the
                // coordinates.
                Push(b == 0f ? 0f : a / b);
                break;
            }

            case 14:
                Push(-Pop());
                break;
            case 15:
                Push(Pop() == Pop() ? 1f : 0f);
                break;
            case 18:
                Pop();
                break;
            case 20:
            {
                // The slot number lies above the value, so it has to be popped first.
                int slot = Slot(Pop());
                transient[slot] = Pop();
                break;
            }

            case 21:
                Push(transient[Slot(Pop())]);
                break;
            case 22:
            {
                float v2 = Pop(), v1 = Pop(), s2 = Pop(), s1 = Pop();
                // Operands 10, 20, 3, 5 leave 10, because 3 is not above 5.
                Push(v1 <= v2 ? s1 : s2);
                break;
            }

            case 23:
                // Outlines must not change from one drawing to the next: the "random" number is fixed.
                Push(0.5f);
                break;
            case 24:
                Push(Pop() * Pop());
                break;
            case 26:
                // The absolute value keeps a negative operand from giving NaN.
                Push(MathF.Sqrt(MathF.Abs(Pop())));
                break;
            case 27:
            {
                float a = Pop();
                Push(a);
                Push(a);
                break;
            }

            case 28:
            {
                float b = Pop(), a = Pop();
                Push(b);
                Push(a);
                break;
            }

            case 29:
            {
                int k = (int)Pop();
                if (sp == 0)
                {
                    throw new InvalidDataException("index on an empty stack");
                }

                // Counts down from the top and clamps at both ends: with 4, 5, 6 on the stack, 1
                // copies 5, a negative number copies 6 and a large one copies 4.
                Push(stack[sp - 1 - Math.Clamp(k, 0, sp - 1)]);
                break;
            }

            case 30:
            {
                int j = (int)Pop();
                int n = (int)Pop();
                // Tested after both operands are popped, so n can cover only what really remains;
                // Roll depends on this for its slice.
                if (n < 0 || n > sp)
                {
                    throw new InvalidDataException("roll of " + n + " operands");
                }

                Roll(n, j);
                break;
            }

            case 34:
                // Only the first control point of the middle, stack[2], leaves the line; its
                // negative in the second curve brings the flex back to its starting height.
                Need(7);
                Flex(
                    new(stack[0], 0f), new(stack[1], stack[2]), new(stack[3], 0f),
                    new(stack[4], 0f), new(stack[5], -stack[2]), new(stack[6], 0f));
                break;
            case 35:
                // The thirteenth operand, the flex depth, must be present but is not used, since a
                // flex is drawn as two curves at every size.
                Need(13);
                Flex(
                    new(stack[0], stack[1]), new(stack[2], stack[3]), new(stack[4], stack[5]),
                    new(stack[6], stack[7]), new(stack[8], stack[9]), new(stack[10], stack[11]));
                break;
            case 36:
                Need(9);
                // The last step cancels the three vertical moves before it, so the flex ends at
                // the height it started from.
                Flex(
                    new(stack[0], stack[1]), new(stack[2], stack[3]), new(stack[4], 0f),
                    new(stack[5], 0f), new(stack[6], stack[7]), new(stack[8], -(stack[1] + stack[3] + stack[7])));
                break;
            case 37:
            {
                Need(11);
                float dx = 0f, dy = 0f;
                // Sums of 60 across and 4 up with a last operand of 10 give a last step of (10,
                // -4). Equal sums take the vertical branch.
                for (int a = 0; a < 10; a += 2)
                {
                    dx += stack[a];
                    dy += stack[a + 1];
                }

                // The last point moves along the main direction of the whole flex; the other way it returns to the start.
                Vector2 last = MathF.Abs(dx) > MathF.Abs(dy) ? new(stack[10], -dy) : new(-dx, stack[10]);
                Flex(
                    new(stack[0], stack[1]), new(stack[2], stack[3]), new(stack[4], stack[5]),
                    new(stack[6], stack[7]), new(stack[8], stack[9]), last);
                break;
            }

            default:
                throw new InvalidDataException("reserved charstring operator 12 " + op);
        }
    }

    /// <summary>
    /// A fraction is cut off, so 31.9 means slot 31; NaN fails both comparisons and is refused.
    /// </summary>
    private static int Slot(float v) =>
        v >= 0f && v < TransientSize ? (int)v : throw new InvalidDataException("transient slot " + v);

    /// <summary>
    /// Rotates the top n operands by j places, upwards when j is positive: 1, 2, 3 becomes 3, 1, 2
    /// for j = 1 and 2, 3, 1 for j = -1.
    /// </summary>
    private void Roll(int n, int j)
    {
        // Without this the remainder below would divide by zero.
        if (n == 0)
        {
            return;
        }

        // The remainder of a negative number is negative in C#, so n is added and the remainder
        // taken again: -1 of 3 becomes 2.
        int shift = ((j % n) + n) % n;
        Span<float> top = stack.AsSpan(sp - n, n);
        // At most MAX_STACK floats, because the caller has checked n against sp.
        Span<float> copy = stackalloc float[n];
        top.CopyTo(copy);
        for (int k = 0; k < n; k++)
        {
            top[(k + shift) % n] = copy[k];
        }
    }

    private void Push(float v)
    {
        if (sp >= MAX_STACK)
        {
            throw new InvalidDataException("charstring stack overflow");
        }

        stack[sp++] = v;
    }

    private float Pop() => sp > 0 ? stack[--sp] : throw new InvalidDataException("charstring stack underflow");

    // A flex reads its operands from the bottom of the stack after this has checked and cleared it.
    private void Need(int count)
    {
        // Surplus operands are accepted and dropped, since only the bottom ones are read.
        if (sp < count)
        {
            throw new InvalidDataException("too few operands for a flex");
        }

        sp = 0;
    }

    // The first stack-clearing operator may carry the glyph's width before its own operands.
    private void TakeWidth(bool present)
    {
        // Only one operator per glyph may take a width; a surplus operand later on is not a width.
        if (widthSeen)
        {
            return;
        }

        widthSeen = true;
        if (present && sp > 0)
        {
            Width = NominalWidth + stack[0];
            // Moves the real operands down to index 0, where the drawing code expects them. With a
            // nominal width of 500, operands -20, 50, 700 give a width of 480 and leave 50, 700.
            Array.Copy(stack, 1, stack, 0, sp - 1);
            sp--;
        }
    }

    private void Stems()
    {
        // Stems come as pairs of position and size, so an odd count reveals a width: five operands
        // are a width and two stems.
        TakeWidth(sp % 2 == 1);
        stems += sp / 2;
        sp = 0;
    }

    /// <summary>
    /// Shared by the three move operators; operands is how many the operator itself needs, so one
    /// more on the first of them is the width.
    /// </summary>
    private void MoveBy(int operands, Func<int, Vector2> delta)
    {
        TakeWidth(sp > operands);
        // Has to follow TakeWidth, which may have removed an operand.
        if (sp < operands)
        {
            throw new InvalidDataException("too few operands for a move");
        }

        pen += delta(0);
        outline.MoveTo(pen);
        sp = 0;
    }

    private void Line(float dx, float dy)
    {
        pen += new Vector2(dx, dy);
        Count();
        outline.LineTo(pen);
    }

    private void Curve(Vector2 d1, Vector2 d2, Vector2 d3)
    {
        // Each delta starts at the point before it, not at the pen: from (10, 0), deltas (5, 0),
        // (5, 10), (0, 5) give control points (15, 0) and (20, 10) and the end (20, 15).
        Vector2 c1 = pen + d1;
        Vector2 c2 = c1 + d2;
        pen = c2 + d3;
        Count();
        outline.CubicTo(c1, c2, pen);
    }

    private void Count()
    {
        // Called before a segment is appended, so the one that would exceed the limit is never
        // stored.
        if (outline.SegmentCount >= MAX_SEGMENTS)
        {
            throw new InvalidDataException("glyph has too many segments");
        }
    }

    // rrcurveto's groups of six from stack[from] while they fit below stack[to]; returns how many were drawn.
    private int Curves(int from, int to)
    {
        int n = 0;
        // Fewer than six left over are not drawn; the count returned lets the caller find where
        // they start.
        for (int a = from; a + 6 <= to; a += 6, n++)
        {
            Curve(new(stack[a], stack[a + 1]), new(stack[a + 2], stack[a + 3]), new(stack[a + 4], stack[a + 5]));
        }

        return n;
    }

    // hhcurveto and vvcurveto: curves that start and end along one axis; an odd operand first bends the first one.
    private void AlignedCurves(bool vertical)
    {
        int a = 0;
        float first = 0f;
        // Curves take four operands each, so a remainder of one is the extra: nine are one extra
        // and two curves.
        if (sp % 4 == 1)
        {
            first = stack[0];
            a = 1;
        }

        for (; a + 4 <= sp; a += 4)
        {
            if (vertical)
            {
                Curve(new(first, stack[a]), new(stack[a + 1], stack[a + 2]), new(0f, stack[a + 3]));
            }
            else
            {
                Curve(new(stack[a], first), new(stack[a + 1], stack[a + 2]), new(stack[a + 3], 0f));
            }

            // The extra operand bends only the first curve; later ones start exactly along the
            // axis.
            first = 0f;
        }

        sp = 0;
    }

    // hvcurveto and vhcurveto: curves whose start tangent alternates between the axes; a fifth operand at the
    // very end bends the last curve's end off its axis.
    private void AlternatingCurves(bool vertical)
    {
        for (int a = 0; a + 4 <= sp; a += 4)
        {
            // Exactly five left means this is the last curve and the fifth belongs to it: of nine
            // operands, the curve at index 4 takes 4 to 7 and index 8 as its extra.
            float extra = sp - a == 5 ? stack[a + 4] : 0f;
            if (vertical)
            {
                Curve(new(0f, stack[a]), new(stack[a + 1], stack[a + 2]), new(stack[a + 3], extra));
            }
            else
            {
                Curve(new(stack[a], 0f), new(stack[a + 1], stack[a + 2]), new(extra, stack[a + 3]));
            }

            // A curve that starts vertically ends horizontally, so the next one has to start
            // horizontally to join smoothly.
            vertical = !vertical;
        }

        sp = 0;
    }

    /// <summary>
    /// Draws the two halves one after the other; the second starts where the first left the pen,
    /// and each counts as a segment.
    /// </summary>
    private void Flex(Vector2 d1, Vector2 d2, Vector2 d3, Vector2 d4, Vector2 d5, Vector2 d6)
    {
        Curve(d1, d2, d3);
        Curve(d4, d5, d6);
    }
}
