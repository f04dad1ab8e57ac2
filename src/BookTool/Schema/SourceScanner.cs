/*
 * Extracts a schema from C# source text with regular expressions and small bracket counters,
 * without compiling it. Scan is the way in: it finds key look-ups, reads the default behind each
 * one through RestArguments and Resolve, derives the kind, and merges the result into the schema
 * with Add. For actions it also collects exit points with ScanExits and entry points with
 * ScanEntries. The schema is the state that is built up: PlayerCatalog calls Scan on it once per
 * source file of a class and its bases, so results add to what is there. Helpers names further
 * classes, which PlayerCatalog scans in turn.
 */
using System.Text.RegularExpressions;

namespace BookTool.Schema;

/// <summary>
/// Reads, from the player's source text of a class, the record keys it looks up (with the look-up's kind and
/// default), the entry point names its InvokeMethod compares against and the exit points it fires.
/// </summary>
internal static partial class SourceScanner
{
    // Receivers that hold the record itself; look-ups on any other map are of nested maps.
    private static readonly HashSet<string> RecordReceivers = new(StringComparer.Ordinal) { "data", "record" };

    /// <summary>
    /// Groups are receiver, method, type argument and key. The match ends right after the key's
    /// closing quote, which is where RestArguments expects to start. The type argument may itself
    /// hold angle brackets, as in Get&lt;List&lt;BorValue&gt;&gt;("items").
    /// </summary>
    [GeneratedRegex(@"\b(\w+)\??\.(Get|GetFloat|GetInt|GetColor32|TryGetValue|ContainsKey)(?:<([^()]+?)>)?\(\s*""([^""]+)""")]
    private static partial Regex Lookup();

    // The record looked up by the reader's language: settings.Get<BorMap>(locale), data.TryGetValue(locale, …).
    [GeneratedRegex(@"\b(?:data|record|settings)\??\.(?:Get|TryGetValue|ContainsKey)(?:<[^()]+?>)?\(\s*(?:locale|(?:Player\.)?DefaultLocale)\b")]
    private static partial Regex LanguageLookup();

    /// <summary>
    /// A call that passes the record and a literal key to a method, such as X.Read(data, "size"),
    /// which yields "size".
    /// </summary>
    [GeneratedRegex(@"\b\w+\.\w+\((?:this\.)?data,\s*""([^""]+)""")]
    private static partial Regex HelperLookup();

    // A helper's key given as a parameter default: "Indices(BorMap data, string key = "indices")".
    [GeneratedRegex(@"\bstring\s+key\s*=\s*""([^""]+)""")]
    private static partial Regex DefaultKey();

    /// <summary>
    /// The lookbehind skips the declaration "void InvokeRelations(". The match ends on the opening
    /// parenthesis, and ScanExits relies on that position.
    /// </summary>
    [GeneratedRegex(@"(?<!void )\bInvokeRelations\(")]
    private static partial Regex Fire();

    /// <summary>
    /// Names the code tests for count as exit points too: exitPoint == "Up" and HasRelation("Up")
    /// both give "Up".
    /// </summary>
    [GeneratedRegex(@"\b(?:exitPoint\s*==|HasRelation\()\s*""([^""]+)""")]
    private static partial Regex ExitCompare();

    /// <summary>
    /// Captures the parameter's name, since ScanEntries searches the body for comparisons with that
    /// name.
    /// </summary>
    [GeneratedRegex(@"(?:override|virtual)\s+void\s+InvokeMethod\(string\??\s+(\w+)")]
    private static partial Regex InvokeMethod();

    [GeneratedRegex(@"""([^""\\]*)""")]
    private static partial Regex Literal();

    /// <summary>
    /// One bare name with optional space around it. Dotted names and calls such as Vector3.One do
    /// not match and are therefore not resolved.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:@)?[A-Za-z_]\w*\s*$")]
    private static partial Regex Identifier();

    /// <summary>
    /// Group 1 is filled by "new X(data", group 2 by "X.Read(data". The capital first letter leaves
    /// out calls on receivers with lower-case names.
    /// </summary>
    [GeneratedRegex(@"\b(?:new\s+([A-Z]\w+)\s*\(|([A-Z]\w+)\.\w+\()(?:this\.)?data\b")]
    private static partial Regex Helper();

    /// <summary>
    /// Singleline lets the dot cross line ends, so a summary spread over several lines is caught
    /// whole.
    /// </summary>
    [GeneratedRegex(@"///\s?<summary>(.*?)</summary>", RegexOptions.Singleline)]
    private static partial Regex Summary();

    /// <summary>Adds what <paramref name="text"/> (one source file) reads and fires to <paramref name="schema"/>.</summary>
    public static void Scan(string text, TypeSchema schema, bool ownClass)
    {
        foreach (Match m in Lookup().Matches(text))
        {
            string receiver = m.Groups[1].Value, method = m.Groups[2].Value, generic = m.Groups[3].Value, key = m.Groups[4].Value;
            // A key read from another map is noted by name alone, without kind or default.
            if (!RecordReceivers.Contains(receiver))
            {
                schema.NestedKeys.Add(key);
                continue;
            }

            // The argument after the key is a default just for the Get family; for TryGetValue it
            // is the out variable.
            string? def = method is "Get" or "GetFloat" or "GetInt" or "GetColor32" ? RestArguments(text, m.Index + m.Length) : null;
            // An explicit type argument decides the kind of a Get; without one the default's text
            // does. The presence tests give null, while a Get with nothing to infer from gives Any
            // and still counts as typed. For example data.GetFloat("speed", 1f) gives Number with
            // the default "1.0".
            ValueKind? kind = method switch
            {
                "GetFloat" => ValueKind.Number,
                "GetInt" => ValueKind.WholeNumber,
                "GetColor32" => ValueKind.Color,
                "Get" => generic.Length > 0 ? FromType(generic) : FromDefault(Resolve(text, def)),
                _ => null,
            };
            Add(schema, key, kind, string.IsNullOrWhiteSpace(def) ? null : Tidy(Resolve(text, def)!));
        }

        // Combined with |= so that a later file without a language look-up does not clear the
        // flag.
        schema.ByLanguage |= LanguageLookup().IsMatch(text);
        // These matches tell the key but not its type, so they are added without a kind and cannot
        // change one already known.
        foreach (Match m in HelperLookup().Matches(text).Concat(DefaultKey().Matches(text)))
        {
            Add(schema, m.Groups[1].Value, null, null);
        }

        // PlayerCatalog marks helper schemas as non-actions, so helper classes contribute keys but
        // no entry or exit points.
        if (schema.IsAction)
        {
            ScanExits(text, schema);
            ScanEntries(text, schema);
        }

        // The first summary found is kept, so later files of a partial class do not replace it.
        if (ownClass && schema.Summary.Length == 0)
        {
            int at = text.IndexOf("class " + schema.ClassName, StringComparison.Ordinal);
            // The last summary before the declaration is the nearest one above the class.
            Match? summary = at < 0 ? null : Summary().Matches(text[..at]).LastOrDefault();
            if (summary is not null)
            {
                schema.Summary = Plain(summary.Groups[1].Value);
            }
        }
    }

    /// <summary>Classes a file hands its record to (<c>new X(data</c>, <c>X.Read(data</c>): they read keys of it too.</summary>
    public static IEnumerable<string> Helpers(string text) =>
        Helper().Matches(text).Select(m => m.Groups[1].Success && m.Groups[1].Length > 0 ? m.Groups[1].Value : m.Groups[2].Value).Distinct();

    // A presence test (kind null) says nothing of the kind; typed look-ups of the same key widen each other.
    private static void Add(TypeSchema schema, string key, ValueKind? kind, string? def)
    {
        if (schema.Keys.TryGetValue(key, out RecordKey? earlier))
        {
            // An untyped entry holds Any as a placeholder, so the first typed look-up replaces it
            // instead of being joined with it. ContainsKey("size") followed by Get<int>("size", 3)
            // ends as Integer with default 3.
            ValueKind merged = kind is null ? earlier.Kind : earlier.Typed ? earlier.Kind.Union(kind) : kind;
            // The first default found stays. PlayerCatalog scans a class before its bases, so the
            // derived class's default wins.
            schema.Keys[key] = earlier with { Kind = merged, Default = earlier.Default ?? def, Typed = earlier.Typed || kind is not null };
        }
        else
        {
            schema.Keys[key] = new RecordKey(key, kind ?? ValueKind.Any, def) { Typed = kind is not null };
        }
    }

    // A default named by a field or constant: its initial value, or its declared type when it has none.
    private static string? Resolve(string text, string? def)
    {
        // The words true, false and null look like identifiers but are already values, so they are
        // returned before the search.
        if (def is null || !Identifier().IsMatch(def) || def is "true" or "false" or "null")
        {
            return def;
        }

        // Takes the first declaration of that name in the file, be it a field, local or parameter,
        // which is why a comma or closing parenthesis may end it too. With "float speed = 2f;" the
        // default "speed" becomes "2f".
        Match d = Regex.Match(text, @"(bool|int|float|double|string|Vector2|Vector3|Vector4|BorColor32)\??\s+" + Regex.Escape(def.Trim()) + @"\s*(=\s*([^;,]+))?[;,)]");
        if (!d.Success)
        {
            return def;
        }

        if (d.Groups[3].Success)
        {
            return d.Groups[3].Value.Trim();
        }

        // Without an initial value the type's zero value is used. Types not listed here, such as
        // BorColor32, keep the name as it was written.
        return d.Groups[1].Value switch
        {
            "bool" => "false",
            "int" => "0",
            "float" => "0f",
            "string" => "null",
            "Vector2" => "Vector2.Zero",
            "Vector3" => "Vector3.Zero",
            "Vector4" => "Vector4.Zero",
            _ => def,
        };
    }

    private static void ScanExits(string text, TypeSchema schema)
    {
        foreach (Match m in Fire().Matches(text))
        {
            // The position is that of the opening parenthesis. Null means the list never closes,
            // and the call is skipped.
            string? args = RestArguments(text, m.Index + m.Length - 1, first: true);
            if (args is null)
            {
                continue;
            }

            // Literals are taken from the whole list, so up ? "Up" : "Down" gives both. From
            // "Item_" + i the fixed part "Item_" is kept, and GuideWriter prints a name ending in
            // an underscore with an N behind it.
            var literals = Literal().Matches(args).Select(x => x.Groups[1].Value).ToList();
            // A lone variable is traced to the literals assigned to it in this file.
            if (literals.Count == 0 && Identifier().IsMatch(args))
            {
                literals = Assigned(text, args.Trim());
            }

            // With no literal to be found the name is known only at run time, so the schema is
            // marked open.
            if (literals.Count == 0)
            {
                schema.OpenExits = true;
            }

            schema.ExitPoints.UnionWith(literals);
        }

        foreach (Match m in ExitCompare().Matches(text))
        {
            schema.ExitPoints.Add(m.Groups[1].Value);
        }
    }

    private static void ScanEntries(string text, TypeSchema schema)
    {
        foreach (Match m in InvokeMethod().Matches(text))
        {
            string parameter = m.Groups[1].Value;
            string body = Body(text, m.Index);
            // Three forms are recognised: a case label, == or != against the parameter, and an
            // "is" pattern with names joined by "or".
            foreach (Match c in Regex.Matches(body, @"case\s+""([^""]+)""|" + parameter + @"\s*(?:==|!=)\s*""([^""]+)""|" + parameter + @"\s+is\s+((?:""[^""]+""\s*(?:or\s*)?)+)"))
            {
                string found = c.Groups[1].Success ? c.Groups[1].Value : c.Groups[2].Success ? c.Groups[2].Value : c.Groups[3].Value;
                // The first two forms capture the bare name, in which Literal finds nothing, so
                // DefaultIfEmpty passes the name itself on. The third captures the quoted run:
                // "On" or "Start" is split into On and Start.
                schema.EntryPoints.UnionWith(Literal().Matches(found).Select(x => x.Groups[1].Value).DefaultIfEmpty(found).Where(s => !s.Contains('"')));
            }

            // A name looked up in a table or compared loosely: any name may mean something.
            schema.OpenEntries |= LooksUp(body, parameter);
        }
    }

    /// <summary>
    /// The first pattern finds the parameter passed as first argument, as in
    /// table.TryGetValue(name, the second finds string methods called on it, as in
    /// name.StartsWith(.
    /// </summary>
    private static bool LooksUp(string body, string parameter) =>
        Regex.IsMatch(body, @"(TryGetValue|ContainsKey|StartsWith|Equals|IndexOf|Contains)\(\s*" + parameter + @"\b")
        || Regex.IsMatch(body, @"\b" + parameter + @"\s*\.\s*(StartsWith|Equals|ToLower\w*|ToUpper\w*|Split|Substring)\b");

    // The string literals assigned to a variable anywhere in the file ("exitPoint = up ? "Up" : "Down";").
    private static List<string> Assigned(string text, string variable) =>
        [.. Regex.Matches(text, @"\b" + Regex.Escape(variable) + @"\s*=\s*([^;=][^;]*);")
            .SelectMany(a => Literal().Matches(a.Groups[1].Value).Select(x => x.Groups[1].Value))
            .Where(s => s.Length > 0)];

    // The text of a method from its signature to its closing brace (or its expression body).
    private static string Body(string text, int from)
    {
        // Whichever comes first after the signature decides the form: a brace opens a block, an
        // equals sign begins the arrow of an expression body.
        int open = text.IndexOfAny(['{', '='], from);
        if (open < 0)
        {
            return string.Empty;
        }

        if (text[open] == '=')
        {
            int end = text.IndexOf(';', open);
            return end < 0 ? text[open..] : text[open..end];
        }

        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            depth += text[i] == '{' ? 1 : text[i] == '}' ? -1 : 0;
            if (depth == 0)
            {
                return text[open..(i + 1)];
            }
        }

        // If the braces never balance, the rest of the file serves as the body.
        return text[open..];
    }

    // After a look-up's key: the remaining arguments up to the closing parenthesis, or null when there are none.
    // With first, the whole argument list after the opening parenthesis at position.
    private static string? RestArguments(string text, int position, bool first = false)
    {
        int i = position;
        if (first)
        {
            i++;
        }
        else
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
            {
                i++;
            }

            // Anything but a comma here means the key was the last argument, so there is no
            // default.
            if (i >= text.Length || text[i] != ',')
            {
                return null;
            }

            i++;
        }

        int start = i, depth = 0;
        bool quoted = false;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            // The look-behind at i - 1 stays in range because a parenthesis or comma has already
            // been passed.
            if (c == '"' && text[i - 1] != '\\')
            {
                quoted = !quoted;
            }
            else if (!quoted && c is '(' or '[' or '{')
            {
                depth++;
            }
            else if (!quoted && c is ')' or ']' or '}')
            {
                // A closing bracket at depth 0 belongs to the call itself and ends its arguments.
                if (depth == 0)
                {
                    return text[start..i].Trim();
                }

                depth--;
            }
            else if (!quoted && depth == 0 && c == ',' && !first)
            {
                // Without first, just the argument next to the key is returned. For
                // data.Get("size", new Vector2(1, 2), x) the inner comma is at depth 1 and is
                // passed over, the next one is at depth 0, and the result is new Vector2(1, 2).
                return text[start..i].Trim();
            }
        }

        return null;
    }

    /// <summary>
    /// The text must match exactly apart from a trailing question mark, so int? is Integer too. A
    /// float type argument gives Float, whereas GetFloat gives the wider Number.
    /// </summary>
    private static ValueKind FromType(string type) => type.TrimEnd('?') switch
    {
        "bool" => ValueKind.Bool,
        "int" => ValueKind.Integer,
        "float" => ValueKind.Float,
        "string" => ValueKind.Text,
        "BorMap" => ValueKind.Map,
        "List<BorValue>" => ValueKind.List,
        "Vector2" => ValueKind.Vector2,
        "Vector3" => ValueKind.Vector3,
        "Vector4" => ValueKind.Vector4,
        "Vector2[]" => ValueKind.Vector2List,
        "Vector3[]" => ValueKind.Vector3List,
        "BorColor32" => ValueKind.Color,
        "DateTime" => ValueKind.Timestamp,
        _ => ValueKind.Any,
    };

    /// <summary>
    /// Judges by the spelling alone: "1f" is Float, "1" is Integer, and "0.5" without the suffix
    /// falls through to Any, as does a missing default.
    /// </summary>
    private static ValueKind FromDefault(string? def)
    {
        string d = (def ?? string.Empty).Trim();
        if (d is "true" or "false")
        {
            return ValueKind.Bool;
        }

        if (d.StartsWith('"') || d == "string.Empty" || d.StartsWith("string.", StringComparison.Ordinal))
        {
            return ValueKind.Text;
        }

        if (Regex.IsMatch(d, @"^-?[0-9]*\.?[0-9]+f$"))
        {
            return ValueKind.Float;
        }

        if (Regex.IsMatch(d, @"^-?[0-9]+$"))
        {
            return ValueKind.Integer;
        }

        foreach (var (prefix, kind) in new[] { ("Vector2", ValueKind.Vector2), ("Vector3", ValueKind.Vector3), ("Vector4", ValueKind.Vector4) })
        {
            // Covers both constants and constructors, such as Vector3.One and new Vector3(0f, 1f,
            // 0f).
            if (Regex.IsMatch(d, @"^(new\s+)?" + prefix + @"\b"))
            {
                return kind;
            }
        }

        if (Regex.IsMatch(d, @"BorColor32|Color32|^White$|^Black$"))
        {
            return ValueKind.Color;
        }

        if (d.StartsWith("default(DateTime", StringComparison.Ordinal))
        {
            return ValueKind.Timestamp;
        }

        if (d.StartsWith("new BorMap", StringComparison.Ordinal) || d == "new BorMap()")
        {
            return ValueKind.Map;
        }

        if (d.StartsWith("new List<BorValue>", StringComparison.Ordinal) || d == "[]")
        {
            return ValueKind.List;
        }

        return ValueKind.Any;
    }

    // A default as an author would write it: 1f → 1.0, Vector3.One → [1, 1, 1], string.Empty → "".
    private static string Tidy(string def)
    {
        string d = def.Trim();
        // Constructor arguments are split and stripped of their suffix, so new Vector2(0.5f, 2f)
        // becomes [0.5, 2.0]. Text that fits no case is returned unchanged, and GuideWriter prints
        // a dash for it unless it looks like a literal.
        return d switch
        {
            "string.Empty" => "\"\"",
            "Vector3.Zero" => "[0, 0, 0]",
            "Vector3.One" => "[1, 1, 1]",
            "Vector2.Zero" => "[0, 0]",
            "Vector2.One" => "[1, 1]",
            "Vector4.Zero" => "[0, 0, 0, 0]",
            _ when Regex.IsMatch(d, @"^-?[0-9]*\.?[0-9]+f$") => FloatText(d[..^1]),
            _ when Regex.Match(d, @"^new\s+Vector[234]\((.*)\)$") is { Success: true } v => "[" + string.Join(", ", v.Groups[1].Value.Split(',').Select(x => FloatText(x.Trim().TrimEnd('f')))) + "]",
            _ => d,
        };
    }

    /// <summary>
    /// Adds the point a Float value has to be written with: "2" becomes "2.0" and "0.5" stays.
    /// </summary>
    private static string FloatText(string d) => d.Contains('.') ? d : d + ".0";

    private static string Plain(string doc)
    {
        string text = Regex.Replace(doc, @"^\s*///\s?", " ", RegexOptions.Multiline);
        // References must be replaced before the general tag removal below, which would drop their
        // names. A cref of Player.DefaultLocale leaves DefaultLocale.
        text = Regex.Replace(text, @"<(?:see|paramref|typeparamref)\s+(?:cref|name|langword)=""([^""]+)""\s*/>", m => m.Groups[1].Value.Split('.').Last());
        text = Regex.Replace(text, @"</?c>", "`");
        text = Regex.Replace(text, @"<[^>]+>", string.Empty);
        // Runs last, so the line ends and the spaces put in for the comment marks shrink to single
        // spaces.
        return Regex.Replace(text, @"\s+", " ").Trim();
    }
}
