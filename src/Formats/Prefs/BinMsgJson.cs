/*
 * Converts values of the kinds BinMsg holds to typed JSON text and back. ToJson hands the root to
 * the recursive Write, which wraps each non-null value in an object with a single property whose
 * name tells the kind. FromJson moves a reader to the first token and hands it to the recursive
 * Read, which picks the conversion from that name and rebuilds the CLR type. The tags in the two
 * switches must stay in step, or written text no longer reads back as the same type. Both
 * directions count nesting from 0 at the root and stop at BOR.MAX_DEPTH. No state is kept between
 * calls.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace FabletStandartAssets;

/// <summary>
/// Typed JSON for BinMsg values, in the same notation as <see cref="BorJson"/>: <c>null</c>, <c>{"i":n}</c>,
/// <c>{"f":x}</c>, <c>{"d":x}</c>, <c>{"s":"…"}</c>, <c>{"b":true}</c>, <c>{"t":seconds}</c>, <c>{"l":[…]}</c>,
/// <c>{"m":[[key,value],…]}</c>, plus the widths preference files rarely hold: <c>{"y":n}</c> (byte),
/// <c>{"i16":n}</c>, <c>{"u16":n}</c>, <c>{"u32":n}</c>, <c>{"i64":n}</c>, <c>{"u64":n}</c> and <c>{"ch":n}</c> (character code).
/// </summary>
public static class BinMsgJson
{
    /// <summary>The typed JSON text of a decoded BinMsg value.</summary>
    public static string ToJson(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = BorJson.CreateWriter(buffer, indented))
        {
            Write(writer, value, 0);
        }

        // The buffer is read only after the using block, because disposing the writer flushes its
        // pending bytes; read any earlier, the text could be cut short.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads typed JSON into BinMsg values; bad input throws <see cref="BorFormatException"/> with the byte offset.</summary>
    public static object? FromJson(ReadOnlySpan<byte> utf8)
    {
        var reader = BorJson.CreateReader(utf8);
        try
        {
            // Read expects the reader to stand on the first token of a value already, so the root
            // needs this one step first.
            BorJson.Next(ref reader);
            object? value = Read(ref reader, 0);
            if (reader.Read())
            {
                throw BorJson.Fail(ref reader, "Text after the root value");
            }

            return value;
        }
        catch (JsonException e)
        {
            // Syntax errors can surface from any reader step, including the check for trailing
            // text, so the whole parse sits inside the try and callers get one exception type.
            throw BorJson.SyntaxError(utf8, e);
        }
    }

    /// <inheritdoc cref="FromJson(ReadOnlySpan{byte})"/>
    public static object? FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Error offsets therefore count UTF-8 bytes, not characters of the string: after "é" they
        // run one ahead of the string index.
        return FromJson(Encoding.UTF8.GetBytes(json));
    }

    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }

        // Null has already returned, so a null is still written at the limit while any other value
        // there throws. The check also ends the recursion for a container that holds itself.
        if (depth >= BOR.MAX_DEPTH)
        {
            throw new InvalidOperationException("Value nested deeper than " + BOR.MAX_DEPTH + " levels");
        }

        w.WriteStartObject();
        // Cases match the exact boxed type, so a long holding 5 becomes {"i64":5}, not {"i":5}.
        // Arrays implement IList, so a byte array {1, 2} becomes {"l":[{"y":1},{"y":2}]}.
        switch (value)
        {
            case string s: w.WriteString("s", s); break;
            case int i: w.WriteNumber("i", i); break;
            case bool b: w.WriteBoolean("b", b); break;
            case float f:
                w.WritePropertyName("f");
                BorJson.WriteFloat(w, f);
                break;
            case double d:
                w.WritePropertyName("d");
                BorJson.WriteDouble(w, d);
                break;
            case byte y: w.WriteNumber("y", y); break;
            case short s: w.WriteNumber("i16", s); break;
            case ushort u: w.WriteNumber("u16", u); break;
            case uint u: w.WriteNumber("u32", u); break;
            case long l: w.WriteNumber("i64", l); break;
            case ulong u: w.WriteNumber("u64", u); break;
            case char c: w.WriteNumber("ch", c); break;
            case DateTime t: w.WriteNumber("t", BinMsg.ToSeconds(t)); break;
            case IDictionary map:
                w.WriteStartArray("m");
                // Entries are written as pairs rather than JSON properties, since keys are typed
                // values too: a = 1 gives [{"s":"a"},{"i":1}].
                foreach (DictionaryEntry e in map)
                {
                    w.WriteStartArray();
                    Write(w, e.Key, depth + 1);
                    Write(w, e.Value, depth + 1);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
                break;
            case IList list:
                w.WriteStartArray("l");
                foreach (object? item in list)
                {
                    Write(w, item, depth + 1);
                }

                w.WriteEndArray();
                break;
            default:
                throw new InvalidOperationException("BinMsg has no kind for " + value.GetType().Name);
        }

        w.WriteEndObject();
    }

    /// <summary>
    /// On entry the reader stands on the value's first token; on return it stands on its last, the
    /// null or the closing brace. The loops below rely on this to find the next element with a
    /// single Next.
    /// </summary>
    private static object? Read(ref Utf8JsonReader r, int depth)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (r.TokenType != JsonTokenType.StartObject)
        {
            throw BorJson.Fail(ref r, "Expected a typed value object or null");
        }

        if (BorJson.Next(ref r) != JsonTokenType.PropertyName)
        {
            throw BorJson.Fail(ref r, "Expected the kind of a typed value");
        }

        string tag = r.GetString()!;
        BorJson.Next(ref r);
        object? value;
        switch (tag)
        {
            case "i": value = BorJson.ReadInt(ref r, int.MinValue, int.MaxValue); break;
            case "f": value = BorJson.ReadFloat(ref r); break;
            case "d": value = BorJson.ReadDouble(ref r); break;
            case "s": value = BorJson.ReadString(ref r); break;
            case "b": value = BorJson.ReadBool(ref r); break;
            case "t": value = BinMsg.FromSeconds(BorJson.ReadUInt(ref r)); break;
            // The bounds passed here and in the next narrow cases are those of the target type,
            // which is what keeps the casts from dropping bits.
            case "y": value = (byte)BorJson.ReadInt(ref r, 0, 255); break;
            case "i16": value = (short)BorJson.ReadInt(ref r, short.MinValue, short.MaxValue); break;
            case "u16": value = (ushort)BorJson.ReadInt(ref r, 0, ushort.MaxValue); break;
            case "ch": value = (char)BorJson.ReadInt(ref r, 0, char.MaxValue); break;
            case "u32": value = BorJson.ReadUInt(ref r); break;
            case "i64": value = BorJson.ReadLong(ref r); break;
            case "u64": value = BorJson.ReadULong(ref r); break;
            case "l":
                {
                    Enter(ref r, depth);
                    var list = new List<object?>();
                    BorJson.StartArray(ref r);
                    // Each Next lands either on the closing bracket, which ends the list, or on
                    // the first token of an element, as Read requires.
                    while (BorJson.Next(ref r) != JsonTokenType.EndArray)
                    {
                        list.Add(Read(ref r, depth + 1));
                    }

                    value = list;
                    break;
                }

            case "m":
                {
                    Enter(ref r, depth);
                    var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                    BorJson.StartArray(ref r);
                    while (BorJson.Next(ref r) != JsonTokenType.EndArray)
                    {
                        BorJson.StartArray(ref r);
                        BorJson.Next(ref r);
                        // Taken before the key is read, because Read moves the reader on; the
                        // error then points to where the key starts.
                        long keyAt = r.TokenStartIndex;
                        // A null key fails this test as well as a typed value of another kind,
                        // such as {"i":1}.
                        if (Read(ref r, depth + 1) is not string key)
                        {
                            throw new BorFormatException("Preference map keys are strings", keyAt);
                        }

                        BorJson.Next(ref r);
                        // A repeated key overwrites the earlier value: pairs a = 1 then a = 2
                        // leave a = 2.
                        map[key] = Read(ref r, depth + 1);
                        if (BorJson.Next(ref r) != JsonTokenType.EndArray)
                        {
                            throw BorJson.Fail(ref r, "A map entry is [key, value]");
                        }
                    }

                    value = map;
                    break;
                }

            default:
                throw BorJson.Fail(ref r, "Unknown value kind \"" + tag + "\"");
        }

        // Rejects a second property, as in {"i":1,"b":true}. Each case must leave the reader on
        // the last token of its value for this step to see the closing brace.
        if (BorJson.Next(ref r) != JsonTokenType.EndObject)
        {
            throw BorJson.Fail(ref r, "A typed value has exactly one property");
        }

        return value;
    }

    /// <summary>
    /// Called only for lists and maps, before their children are read at depth + 1, so hostile
    /// nesting ends in a format error instead of exhausting the stack.
    /// </summary>
    private static void Enter(ref Utf8JsonReader r, int depth)
    {
        if (depth >= BOR.MAX_DEPTH)
        {
            throw BorJson.Fail(ref r, "Value nested deeper than " + BOR.MAX_DEPTH + " levels");
        }
    }
}
