/*
 * Converts BorValue trees to typed JSON and back. Writing starts in ToJson or the public Write,
 * then one recursive method switches on the value's kind and calls itself for list items, map keys
 * and map values. Reading mirrors it: FromJson creates a forward-only token reader, and the
 * recursive Read picks a parser by the property name. Both directions carry a depth count and stop
 * at BOR.MAX_DEPTH. The parsing helpers share one convention: they start on the first token of
 * their value and finish on its last, so whoever called them advances the reader next. Malformed
 * syntax and unexpected tokens are reported as BorFormatException with a byte offset.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FabletStandartAssets;

/// <summary>
/// Typed JSON for BOR trees, readable and exact: every value is an object whose one property names its kind
/// (<c>{"i":1}</c>, <c>{"f":0.5}</c>, <c>{"s":"x"}</c>, <c>{"v3":[x,y,z]}</c>, <c>{"m":[[key,value],…]}</c>, …;
/// null is <c>null</c>). Floats are printed in their shortest round-trip form (negative zero as <c>-0.0</c>), NaN and infinities as the
/// strings "NaN", "Infinity" and "-Infinity" (a NaN with unusual bits as "NaN:0x" and its bits in hex), so
/// BOR → JSON → BOR gives the same bytes.
/// </summary>
public static class BorJson
{
    // Each BOR nesting level takes up to three JSON levels ({"m":[[k,v]]}).
    internal const int JSON_MAX_DEPTH = (BOR.MAX_DEPTH * 3) + 8;

    /// <summary>The typed JSON text of <paramref name="value"/>.</summary>
    public static string ToJson(BorValue value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds output back until it is flushed, and disposing it does that. The block
        // must therefore end before the buffer is turned into a string, or the text would be cut
        // short.
        using (var writer = CreateWriter(buffer, indented))
        {
            Write(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes <paramref name="value"/> as typed JSON.</summary>
    public static void Write(Utf8JsonWriter writer, BorValue value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        // The root is at depth 0. The writer stays the caller's: nothing here flushes or disposes
        // it.
        Write(writer, value, 0);
    }

    /// <summary>Reads typed JSON text; bad input throws <see cref="BorFormatException"/> with the byte offset in the UTF-8 text.</summary>
    public static BorValue FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Offsets in errors count bytes of this UTF-8 copy, not characters of the string, so they
        // differ once a non-ASCII character comes before the error.
        return FromJson(Encoding.UTF8.GetBytes(json));
    }

    /// <inheritdoc cref="FromJson(string)"/>
    public static BorValue FromJson(ReadOnlySpan<byte> utf8)
    {
        var reader = CreateReader(utf8);
        try
        {
            // A new reader stands before the first token, while Read expects to be on one. Empty
            // input makes the reader throw a JsonException here, which is converted below.
            Next(ref reader);
            BorValue value = Read(ref reader, 0);
            // One more read past the root makes sure nothing but whitespace or comments follows,
            // so trailing text is refused instead of silently ignored.
            if (reader.Read())
            {
                throw Fail(ref reader, "Text after the root value");
            }

            return value;
        }
        catch (JsonException e)
        {
            // Only the reader's own syntax errors are converted here. A BorFormatException from
            // the helpers is not a JsonException and passes through with the offset it already
            // has.
            throw SyntaxError(utf8, e);
        }
    }

    /// <summary>
    /// The depth limit has room to spare beyond the containers: a value inside the deepest allowed
    /// list can still open three levels, as {"av3":[[x,y,z]]} does. The relaxed encoder leaves
    /// non-ASCII letters and characters such as &lt; and &amp; readable, so the text needs escaping
    /// before it is placed in HTML.
    /// </summary>
    internal static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output, bool indented) => new(output, new JsonWriterOptions
    {
        Indented = indented,
        MaxDepth = JSON_MAX_DEPTH,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>
    /// Uses the same depth limit as the writer, so text nested as deeply as the writer allows can
    /// be read back. Comments are skipped inside the reader and never reach the parsers as tokens.
    /// </summary>
    internal static Utf8JsonReader CreateReader(ReadOnlySpan<byte> utf8) => new(utf8, new JsonReaderOptions
    {
        MaxDepth = JSON_MAX_DEPTH,
        CommentHandling = JsonCommentHandling.Skip,
    });

    /// <summary>
    /// The depth argument counts the lists and maps around this value. Only those two kinds check
    /// it, so a scalar or a typed array may sit at BOR.MAX_DEPTH while another list or map there is
    /// refused.
    /// </summary>
    private static void Write(Utf8JsonWriter w, BorValue v, int depth)
    {
        // Null is the one value without a wrapping object, so it has to be handled before the
        // object is opened.
        if (v.IsNull)
        {
            w.WriteNullValue();
            return;
        }

        w.WriteStartObject();
        switch (v.Kind)
        {
            case BorKind.Integer:
                w.WriteNumber("i", v.AsInt);
                break;
            case BorKind.Float:
                w.WritePropertyName("f");
                WriteFloat(w, v.AsFloat);
                break;
            case BorKind.Double:
                w.WritePropertyName("d");
                WriteDouble(w, v.AsDouble);
                break;
            case BorKind.String:
                w.WriteString("s", v.AsString);
                break;
            case BorKind.Boolean:
                w.WriteBoolean("b", v.AsBool);
                break;
            case BorKind.Timestamp:
                // Read takes this number back as an unsigned 32-bit integer, from 0 to 4294967295.
                w.WriteNumber("t", v.TimestampSeconds);
                break;
            case BorKind.Vector2:
                w.WritePropertyName("v2");
                WriteVector(w, v.AsVector2);
                break;
            case BorKind.Vector3:
                w.WritePropertyName("v3");
                WriteVector(w, v.AsVector3);
                break;
            case BorKind.Vector4:
                w.WritePropertyName("v4");
                WriteVector(w, v.AsVector4);
                break;
            case BorKind.Color:
                w.WritePropertyName("c");
                WriteColor(w, v.AsColor);
                break;
            case BorKind.BoolArray:
                w.WriteStartArray("ab");
                foreach (bool b in v.AsBoolArray)
                {
                    w.WriteBooleanValue(b);
                }

                w.WriteEndArray();
                break;
            case BorKind.ByteArray:
                // Bytes are written as plain numbers, not Base64: the bytes 1 and 255 give
                // {"ay":[1,255]}.
                w.WriteStartArray("ay");
                foreach (byte b in v.AsByteArray)
                {
                    w.WriteNumberValue(b);
                }

                w.WriteEndArray();
                break;
            case BorKind.IntArray:
                w.WriteStartArray("ai");
                foreach (int i in v.AsIntArray)
                {
                    w.WriteNumberValue(i);
                }

                w.WriteEndArray();
                break;
            case BorKind.FloatArray:
                w.WriteStartArray("af");
                foreach (float f in v.AsFloatArray)
                {
                    WriteFloat(w, f);
                }

                w.WriteEndArray();
                break;
            case BorKind.Vector2Array:
                w.WriteStartArray("av2");
                foreach (Vector2 x in v.AsVector2Array)
                {
                    WriteVector(w, x);
                }

                w.WriteEndArray();
                break;
            case BorKind.Vector3Array:
                w.WriteStartArray("av3");
                foreach (Vector3 x in v.AsVector3Array)
                {
                    WriteVector(w, x);
                }

                w.WriteEndArray();
                break;
            case BorKind.Vector4Array:
                w.WriteStartArray("av4");
                foreach (Vector4 x in v.AsVector4Array)
                {
                    WriteVector(w, x);
                }

                w.WriteEndArray();
                break;
            case BorKind.ColorArray:
                w.WriteStartArray("ac");
                foreach (BorColor32 c in v.AsColorArray)
                {
                    WriteColor(w, c);
                }

                w.WriteEndArray();
                break;
            case BorKind.List:
                // Checked before any item is visited, so recursion is bounded. When it throws, the
                // enclosing objects have already been started in the writer, so its output is
                // incomplete and must be dropped.
                CheckDepth(depth);
                w.WriteStartArray("l");
                foreach (BorValue item in v.AsList)
                {
                    Write(w, item, depth + 1);
                }

                w.WriteEndArray();
                break;
            case BorKind.Map:
                CheckDepth(depth);
                // Keys are typed values themselves and cannot serve as JSON property names, so
                // each entry becomes a two-element array. A map from integer 1 to true gives
                // {"m":[[{"i":1},{"b":true}]]}.
                w.WriteStartArray("m");
                foreach (var entry in v.AsMap)
                {
                    w.WriteStartArray();
                    Write(w, entry.Key, depth + 1);
                    Write(w, entry.Value, depth + 1);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
                break;
        }

        w.WriteEndObject();
    }

    private static void CheckDepth(int depth)
    {
        // With a limit of N, the innermost of N nested lists has depth N-1 and passes; one more
        // list inside it has depth N and throws. Unlike reading, this raises
        // InvalidOperationException, because the fault lies in the value and there is no input
        // offset.
        if (depth >= BOR.MAX_DEPTH)
        {
            throw new InvalidOperationException("Value nested deeper than " + BOR.MAX_DEPTH + " levels");
        }
    }

    private static void WriteVector(Utf8JsonWriter w, Vector2 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X);
        WriteFloat(w, v.Y);
        w.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X);
        WriteFloat(w, v.Y);
        WriteFloat(w, v.Z);
        w.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter w, Vector4 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X);
        WriteFloat(w, v.Y);
        WriteFloat(w, v.Z);
        WriteFloat(w, v.W);
        w.WriteEndArray();
    }

    /// <summary>
    /// The order r, g, b, a must match ReadColor, which assigns the numbers by position.
    /// </summary>
    private static void WriteColor(Utf8JsonWriter w, BorColor32 c)
    {
        w.WriteStartArray();
        w.WriteNumberValue(c.r);
        w.WriteNumberValue(c.g);
        w.WriteNumberValue(c.b);
        w.WriteNumberValue(c.a);
        w.WriteEndArray();
    }

    internal static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // Comparing with 0 is true for both zeros, so the sign bit has to be tested separately to
        // keep a negative zero.
        if (f == 0 && float.IsNegative(f))
        {
            WriteNegativeZero(w);
        }
        else if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            // JSON has no number form for these values, so they become strings. A NaN is compared
            // by its bits because NaN never equals itself. The runtime's float.NaN has the bits
            // FFC00000, so a NaN with the bits 7FC00000 is written as "NaN:0x7FC00000".
            w.WriteStringValue(float.IsNaN(f) ? NaNText(BitConverter.SingleToUInt32Bits(f), BitConverter.SingleToUInt32Bits(float.NaN), 8) : f > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>
    /// Same rules as WriteFloat, but a NaN's bits take 16 hex digits. The number text alone does
    /// not tell a float from a double; the surrounding tag does.
    /// </summary>
    internal static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (d == 0 && double.IsNegative(d))
        {
            WriteNegativeZero(w);
        }
        else if (double.IsFinite(d))
        {
            w.WriteNumberValue(d);
        }
        else
        {
            w.WriteStringValue(double.IsNaN(d) ? NaNText(BitConverter.DoubleToUInt64Bits(d), BitConverter.DoubleToUInt64Bits(double.NaN), 16) : d > 0 ? "Infinity" : "-Infinity");
        }
    }

    // "-0" reads back as the integer 0 in many JSON readers; "-0.0" is a negative zero in all of them.
    private static void WriteNegativeZero(Utf8JsonWriter w) => w.WriteRawValue("-0.0"u8, skipInputValidation: true);

    // The usual NaN is "NaN"; any other bit pattern carries its bits, so no document changes on the way through JSON.
    private static string NaNText(ulong bits, ulong usual, int digits) =>
        bits == usual ? "NaN" : "NaN:0x" + bits.ToString("X" + digits, CultureInfo.InvariantCulture);

    /// <summary>
    /// For the plain "NaN" it returns true with bits left at 0, so callers must look at usual
    /// before using bits. For "NaN:0x7FC00001" the six-character prefix is skipped and the hex
    /// digits are parsed; no digits, or a value over 64 bits, returns false. It does not check that
    /// the bits really encode a NaN, which is left to the callers.
    /// </summary>
    private static bool TryParseNaN(string? text, out ulong bits, out bool usual)
    {
        usual = text == "NaN";
        bits = 0;
        return usual || (text is not null && text.StartsWith("NaN:0x", StringComparison.Ordinal)
            && ulong.TryParse(text.AsSpan(6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits));
    }

    /// <summary>
    /// On entry the reader must be on the value's first token; on return it is on the last one,
    /// either null or the closing brace. For {"i":1} the tokens passed are the opening brace, the
    /// property name, the number and the closing brace.
    /// </summary>
    private static BorValue Read(ref Utf8JsonReader r, int depth)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return BorValue.Null;
        }

        if (r.TokenType != JsonTokenType.StartObject)
        {
            throw Fail(ref r, "Expected a typed value object or null");
        }

        // An empty object fails just below, because its closing brace arrives where a property
        // name is required.
        Next(ref r);
        if (r.TokenType != JsonTokenType.PropertyName)
        {
            throw Fail(ref r, "Expected the kind of a typed value");
        }

        string tag = r.GetString()!;
        Next(ref r);
        BorValue value;
        switch (tag)
        {
            case "i":
                value = ReadInt(ref r, int.MinValue, int.MaxValue);
                break;
            case "f":
                value = ReadFloat(ref r);
                break;
            case "d":
                value = ReadDouble(ref r);
                break;
            case "s":
                value = ReadString(ref r);
                break;
            case "b":
                value = ReadBool(ref r);
                break;
            case "t":
                value = BorValue.FromTimestampSeconds(ReadUInt(ref r));
                break;
            case "v2":
                value = ReadVector2(ref r);
                break;
            case "v3":
                value = ReadVector3(ref r);
                break;
            case "v4":
                value = ReadVector4(ref r);
                break;
            case "c":
                value = ReadColor(ref r);
                break;
            case "ab":
                value = ReadArray(ref r, static (ref Utf8JsonReader x) => ReadBool(ref x)).ToArray();
                break;
            case "ay":
                // The cast cannot lose bits, since ReadInt has already refused anything outside 0
                // to 255.
                value = ReadArray(ref r, static (ref Utf8JsonReader x) => (byte)ReadInt(ref x, 0, 255)).ToArray();
                break;
            case "ai":
                value = ReadArray(ref r, static (ref Utf8JsonReader x) => ReadInt(ref x, int.MinValue, int.MaxValue)).ToArray();
                break;
            case "af":
                value = ReadArray(ref r, ReadFloat).ToArray();
                break;
            case "av2":
                value = ReadArray(ref r, ReadVector2).ToArray();
                break;
            case "av3":
                value = ReadArray(ref r, ReadVector3).ToArray();
                break;
            case "av4":
                value = ReadArray(ref r, ReadVector4).ToArray();
                break;
            case "ac":
                value = ReadArray(ref r, ReadColor).ToArray();
                break;
            case "l":
                {
                    // Checked before recursing, so deeply nested input ends in a format error with
                    // an offset instead of unbounded recursion.
                    Enter(ref r, depth);
                    var list = new List<BorValue>();
                    StartArray(ref r);
                    // The loop condition both advances and tests: inside the body the reader is on
                    // an item's first token, as Read requires. An empty array ends the loop at
                    // once and gives an empty list.
                    while (Next(ref r) != JsonTokenType.EndArray)
                    {
                        list.Add(Read(ref r, depth + 1));
                    }

                    value = list;
                    break;
                }

            case "m":
                {
                    Enter(ref r, depth);
                    var map = new BorMap();
                    StartArray(ref r);
                    while (Next(ref r) != JsonTokenType.EndArray)
                    {
                        // The loop condition has already moved to the entry, which must itself be
                        // an array. StartArray only checks that, so the following Next is what
                        // moves to the key.
                        StartArray(ref r);
                        Next(ref r);
                        // Remembered so that a null key is reported at the position where the key
                        // starts.
                        long keyAt = r.TokenStartIndex;
                        BorValue key = Read(ref r, depth + 1);
                        if (key.IsNull)
                        {
                            throw new BorFormatException("Map key is null", keyAt);
                        }

                        // For an entry holding only a key this lands on the closing bracket, which
                        // Read then refuses as not being a value.
                        Next(ref r);
                        map[key] = Read(ref r, depth + 1);
                        // A third element in the entry is refused here.
                        if (Next(ref r) != JsonTokenType.EndArray)
                        {
                            throw Fail(ref r, "A map entry is [key, value]");
                        }
                    }

                    value = map;
                    break;
                }

            default:
                // The reader has already moved past the tag, so the reported offset is that of the
                // property's value, while the message names the tag.
                throw Fail(ref r, "Unknown value kind \"" + tag + "\"");
        }

        // Each parser stops on the last token of its value, so the closing brace must come next.
        // {"i":1,"f":2} fails here on the second property name.
        if (Next(ref r) != JsonTokenType.EndObject)
        {
            throw Fail(ref r, "A typed value has exactly one property");
        }

        return value;
    }

    private static void Enter(ref Utf8JsonReader r, int depth)
    {
        // Same limit as CheckDepth on the writing side, so nesting that can be written can also be
        // read. Here the error is a BorFormatException at the container's opening token.
        if (depth >= BOR.MAX_DEPTH)
        {
            throw Fail(ref r, "Value nested deeper than " + BOR.MAX_DEPTH + " levels");
        }
    }

    /// <summary>
    /// A custom delegate is needed because Func cannot take a ref parameter. The reader is a
    /// struct, so passing it by value would advance only a copy.
    /// </summary>
    internal delegate T ElementReader<T>(ref Utf8JsonReader r);

    /// <summary>
    /// Starts on the opening bracket and stops on the closing one. The element callback must
    /// consume exactly one element and stay on its last token, or the loop would misread what
    /// follows.
    /// </summary>
    internal static List<T> ReadArray<T>(ref Utf8JsonReader r, ElementReader<T> element)
    {
        StartArray(ref r);
        var items = new List<T>();
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            items.Add(element(ref r));
        }

        return items;
    }

    /// <summary>
    /// Checks the current token only and does not advance; callers follow it with Next to reach the
    /// first element.
    /// </summary>
    internal static void StartArray(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw Fail(ref r, "Expected an array");
        }
    }

    /// <summary>
    /// Used where another token is required, so running out of tokens is an error. Text cut off in
    /// the middle normally makes Read throw a JsonException instead, which FromJson converts.
    /// </summary>
    internal static JsonTokenType Next(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new BorFormatException("JSON ends too early", r.BytesConsumed);
        }

        return r.TokenType;
    }

    private static Vector2 ReadVector2(ref Utf8JsonReader r)
    {
        Span<float> f = stackalloc float[2];
        ReadFloats(ref r, f);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 ReadVector3(ref Utf8JsonReader r)
    {
        Span<float> f = stackalloc float[3];
        ReadFloats(ref r, f);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Vector4 ReadVector4(ref Utf8JsonReader r)
    {
        Span<float> f = stackalloc float[4];
        ReadFloats(ref r, f);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// The length of target fixes how many components are required. For a three-component vector,
    /// [1,2] fails when the closing bracket comes third, and [1,2,3,4] fails after the loop. The
    /// scoped modifier promises that the span is not kept in the reader, which lets callers pass
    /// stack memory.
    /// </summary>
    private static void ReadFloats(ref Utf8JsonReader r, scoped Span<float> target)
    {
        StartArray(ref r);
        for (int i = 0; i < target.Length; i++)
        {
            if (Next(ref r) == JsonTokenType.EndArray)
            {
                throw Fail(ref r, "Expected " + target.Length + " components");
            }

            target[i] = ReadFloat(ref r);
        }

        if (Next(ref r) != JsonTokenType.EndArray)
        {
            throw Fail(ref r, "Expected " + target.Length + " components");
        }
    }

    /// <summary>
    /// Needs exactly four integers, each from 0 to 255. Alpha has no default, so [r, g, b] is
    /// refused.
    /// </summary>
    private static BorColor32 ReadColor(ref Utf8JsonReader r)
    {
        Span<byte> c = stackalloc byte[4];
        StartArray(ref r);
        for (int i = 0; i < 4; i++)
        {
            if (Next(ref r) == JsonTokenType.EndArray)
            {
                throw Fail(ref r, "A colour is [r, g, b, a]");
            }

            c[i] = (byte)ReadInt(ref r, 0, 255);
        }

        if (Next(ref r) != JsonTokenType.EndArray)
        {
            throw Fail(ref r, "A colour is [r, g, b, a]");
        }

        return new BorColor32(c[0], c[1], c[2], c[3]);
    }

    internal static int ReadInt(ref Utf8JsonReader r, int min, int max)
    {
        // The token type is tested first because TryGetInt64 throws on anything but a number.
        // Parsing as 64-bit lets 3000000000 reach the range test, and forms such as 1.0 or 1e2 are
        // refused. Both bounds are ints, so the cast below cannot overflow.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long n) || n < min || n > max)
        {
            throw Fail(ref r, "Expected an integer from " + min + " to " + max);
        }

        return (int)n;
    }

    internal static long ReadLong(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long n))
        {
            throw Fail(ref r, "Expected a 64-bit integer");
        }

        return n;
    }

    /// <summary>
    /// Covers the values above 9223372036854775807 that ReadLong cannot hold; negative numbers are
    /// refused.
    /// </summary>
    internal static ulong ReadULong(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetUInt64(out ulong n))
        {
            throw Fail(ref r, "Expected an unsigned 64-bit integer");
        }

        return n;
    }

    internal static uint ReadUInt(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetUInt32(out uint n))
        {
            throw Fail(ref r, "Expected an unsigned 32-bit integer");
        }

        return n;
    }

    /// <summary>
    /// Strict: the numbers 0 and 1 and the string "true" are all refused.
    /// </summary>
    internal static bool ReadBool(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Fail(ref r, "Expected true or false"),
    };

    internal static string ReadString(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.String)
        {
            throw Fail(ref r, "Expected a string");
        }

        try
        {
            return r.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new BorFormatException("Invalid string: " + e.Message, r.TokenStartIndex);
        }
    }

    internal static float ReadFloat(ref Utf8JsonReader r)
    {
        // The raw digits are parsed directly as a float. Going through double first could round
        // twice and break the exact round trip. The sign of -0.0 is kept.
        if (r.TokenType == JsonTokenType.Number
            && float.TryParse(r.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            return f;
        }

        if (r.TokenType == JsonTokenType.String)
        {
            string? text = r.GetString();
            // Bits wider than 32 are refused before the cast, which would otherwise drop the upper
            // part: "NaN:0x17FC00000" needs 33 bits and is not accepted.
            if (TryParseNaN(text, out ulong bits, out bool usual) && bits <= uint.MaxValue)
            {
                float nan = usual ? float.NaN : BitConverter.UInt32BitsToSingle((uint)bits);
                // Hex bits that are not a NaN are refused, so this form cannot smuggle in an
                // ordinary number: "NaN:0x3F800000" would be 1.0, matches neither infinity below
                // and ends in the error.
                if (float.IsNaN(nan))
                {
                    return nan;
                }
            }

            switch (text)
            {
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }

        throw Fail(ref r, "Expected a number, \"NaN\", \"Infinity\" or \"-Infinity\"");
    }

    /// <summary>
    /// Works like ReadFloat without a width check, since TryParseNaN already refuses hex values
    /// that do not fit in 64 bits.
    /// </summary>
    internal static double ReadDouble(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number
            && double.TryParse(r.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            return d;
        }

        if (r.TokenType == JsonTokenType.String)
        {
            string? text = r.GetString();
            if (TryParseNaN(text, out ulong bits, out bool usual))
            {
                double nan = usual ? double.NaN : BitConverter.UInt64BitsToDouble(bits);
                if (double.IsNaN(nan))
                {
                    return nan;
                }
            }

            switch (text)
            {
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }

        throw Fail(ref r, "Expected a number, \"NaN\", \"Infinity\" or \"-Infinity\"");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write throw themselves and the
    /// compiler knows that the path ends there. The offset is the start of the current token.
    /// </summary>
    internal static BorFormatException Fail(ref Utf8JsonReader r, string message) => new(message, r.TokenStartIndex);

    internal static BorFormatException SyntaxError(ReadOnlySpan<byte> utf8, JsonException e)
    {
        // The reader reports line and column; tools report one offset, so count the way there.
        long offset = 0;
        // The line number counts from zero, so it equals the number of line breaks to pass; for an
        // error on the first line the loop does not run and offset stays 0.
        long line = e.LineNumber ?? 0;
        for (int i = 0; i < utf8.Length && line > 0; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                line--;
                offset = i + 1;
            }
        }

        offset += e.BytePositionInLine ?? 0;
        string message = e.Message;
        // The reader's message ends with its own line and byte position. That tail is cut because
        // the offset replaces it; if the marker is not found, the whole message is kept.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return new BorFormatException("Invalid JSON: " + (cut > 0 ? message[..cut] : message).TrimEnd(), offset);
    }
}
