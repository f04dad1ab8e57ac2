/*
 * Builds the JSON text of one analytics event or error report. Both public methods pass a callback
 * to Write, which wraps its output in the outer braces and returns the finished text. Event sends
 * its parameters through WriteValue, which picks a JSON form by runtime type and calls itself for
 * nested tables and lists. Nothing is kept between calls. The text stays on one line because the
 * writer does not indent by default and escapes line breaks inside strings.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BookStore;

/// <summary>
/// Turns events into one-line JSON objects: {"time":…,"event":…,"params":{…}}. Nested tables (such as
/// "device_info") become JSON objects, lists become arrays, enumerations their names.
/// </summary>
public static class AnalyticsJson
{
    /// <summary>
    /// The parameter table itself is depth 0, so containers at depth 16 are still written, but
    /// whatever they hold, plain values included, becomes null.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>One event as a single line of JSON (no line break).</summary>
    public static string Event(string eventName, IReadOnlyDictionary<string, object?> parameters, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        return Write(w =>
        {
            w.WriteString("time", utcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            w.WritePropertyName("params");
            WriteValue(w, parameters, 0);
        });
    }

    /// <summary>One error report as a single line of JSON.</summary>
    public static string Error(string error, string stackTrace, DateTime utcNow) => Write(w =>
    {
        w.WriteString("time", utcNow.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("error", error);
        w.WriteString("stack_trace", stackTrace);
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // This inner block must end before the stream is read: disposing the writer flushes its
        // buffered bytes into the stream.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            // A table that contains itself would otherwise never end.
            w.WriteNullValue();
            return;
        }

        // Case order matters: a string is also enumerable, and so are both kinds of table, so they
        // must be matched before the list case.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // Convert.ToInt64.
            case ulong u:
                w.WriteNumberValue(u);
                break;
            // JSON has no NaN or infinity and the writer throws on them, so non-finite numbers
            // fall through to the null case below.
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case float or double:
                w.WriteNullValue();
                break;
            case IEnumerable<KeyValuePair<string, object?>> table:
                w.WriteStartObject();
                foreach (KeyValuePair<string, object?> entry in table)
                {
                    w.WritePropertyName(entry.Key);
                    WriteValue(w, entry.Value, depth + 1);
                }

                w.WriteEndObject();
                break;
            // Catches tables with other type arguments: a Dictionary<string, int> does not match
            // the case above, since its entries are a different struct type.
            case IDictionary dictionary:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(w, entry.Value, depth + 1);
                }

                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(w, item, depth + 1);
                }

                w.WriteEndArray();
                break;
            // Other types become culture-independent text, so the char 'a' is written as "a".
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
